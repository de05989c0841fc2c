using Kiln;

namespace OxbelInteractive.Tessel.Controllers;

/// <summary>Buttons of the main menu that it shows or hides by platform and stage.</summary>
public sealed class MainMenu_UI
{
    public SceneObject? SurvivalButton;
    public SceneObject? ExitScreen;
    public SceneObject? RateUs;
    public SceneObject? MoreGames;
    public SceneObject? Reset;
    public SceneObject? GameStore;
    public SceneObject? Facebook;
    public SceneObject? Youtube;
    public SceneObject? Instagram;
}
