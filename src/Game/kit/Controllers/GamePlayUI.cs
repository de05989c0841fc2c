using Kiln;
using Kiln.UI;

namespace OxbelInteractive.Tessel.Controllers;

/// <summary>References to the gameplay screens. The kit acts on the pause screen, the level brief and the settings screen.</summary>
public sealed class GamePlayUI
{
    public SceneObject? PauseScreen;
    public SceneObject? LevelBrief;
    public SceneObject? LevelComplete;
    public SceneObject? LevelFailed;
    public SceneObject? GameComplete;
    public SceneObject? RewardsPanel;
    public UiLabel[] RewardsText = Array.Empty<UiLabel>();
    public SceneObject? ReasonPanel;
    public SceneObject? SettingsScreen;
    public UiImage? ReasonIcon;
    public UiLabel? ReasonText;
    public SceneObject? GameTimer;
    public UiLabel? TimerText;
    public UiLabel? BriefingText;
    public UiLabel? ObjectiveText;
}
