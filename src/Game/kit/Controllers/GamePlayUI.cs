using Kiln;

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
    public object[] RewardsText = Array.Empty<object>();
    public SceneObject? ReasonPanel;
    public SceneObject? SettingsScreen;
    public object? ReasonIcon;
    public object? ReasonText;
    public SceneObject? GameTimer;
    public object? TimerText;
    public object? BriefingText;
    public object? ObjectiveText;
}
