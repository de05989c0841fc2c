using Kiln;
using Kiln.Player;
using Kiln.UI;
using OxbelInteractive.Tessel.Controllers;
using OxbelInteractive.Tessel.Generic;
using Tarn.Gameplay;

namespace Tarn.Content.GamePlay;

/// <summary>
/// What happens around a shift in the gameplay scene: once a completed shift ends the ad break starts
/// (<see cref="Tarn_GameController.ShowAd"/>), which ends on the statistics panel with a way to start the
/// next shift or go back to the menu; once the penalty limit ends a shift, the retry panel offers
/// <see cref="Tarn_GameController.Replay"/>. The player stands still and the pointer is free while a panel shows,
/// the kit's pause, settings and level-brief screens included. Escape pauses the shift and, on the pause screen,
/// resumes it: with the pointer locked for looking, the key is the desktop player's way to the pause button.
/// </summary>
public sealed class ShiftFlow : Component
{
    public Tarn_GameController? Controller;
    public FirstPersonInput? PlayerInput;
    public SceneObject? RetryPanel;
    public SceneObject? TutorialPanel;
    /// <summary>The kit's controller whose pause, settings and level-brief screens also stop the player.</summary>
    public Tessel_GameController? Kit;
    /// <summary>Seconds between the failed shift and the retry panel (the banner shows meanwhile).</summary>
    public float RetryDelay = 2.5f;

    bool _wasRunning;

    /// <summary>Raised when a shift ends: true when it was completed and paid.</summary>
    public event Action<bool>? ShiftEnded;

    protected override void OnFirstFrame()
    {
        RetryPanel?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!PlayerBindings.WasPressed(PlayerAction.Pause) || Kit == null || ModalDialog.OpenDialogs.Count > 0) return;
        if (Shown(Kit.Interface.PauseScreen)) { if (UiFocusSystem.TryClaimBack()) Kit.ResumeGame(); }
        else if (!AnyPanelShown() && UiFocusSystem.TryClaimBack()) Kit.PauseGame();
    }

    bool AnyPanelShown()
    {
        var gc = Controller;
        bool kit = Kit != null && (Shown(Kit.Interface.PauseScreen) || Shown(Kit.Interface.SettingsScreen) || Shown(Kit.Interface.LevelBrief));
        // Whatever else covers the screen (an ad, a dialog, the payment sheet) holds the player too and frees the
        // pointer, so that its buttons can be clicked.
        return kit || (gc != null && (Shown(gc.StatPanel) || Shown(gc.LoadingAdPanel))) || Shown(RetryPanel) || Shown(TutorialPanel)
               || ScreenOverlays.AnyShowing();
    }

    protected override void OnLateFrame()
    {
        var gc = Controller;
        if (gc == null) return;
        if (_wasRunning && !gc.ShiftRunning)
        {
            bool paid = gc.CheckedPeople > 0 && gc.PenaltyCount < gc.PenaltyLimit;
            bool failed = gc.CheckedPeople > 0 && gc.PenaltyCount >= gc.PenaltyLimit;
            if (paid) gc.StartRoutine(gc.ShowAd());
            else if (failed) CallLater(nameof(ShowRetry), RetryDelay);
            ShiftEnded?.Invoke(paid);
        }
        _wasRunning = gc.ShiftRunning;

        if (PlayerInput != null && PlayerInput.Enabled)
        {
            PlayerInput.Frozen = AnyPanelShown();
        }
    }

    static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    public void ShowRetry() => RetryPanel?.SetActive(true);

    /// <summary>The statistics panel's button: closes the panel and starts the next shift at once.</summary>
    public void NextShift()
    {
        var gc = Controller;
        if (gc == null) return;
        gc.StatPanel?.SetActive(false);
        if (!gc.ShiftRunning) gc.StartShift();
    }

    /// <summary>Back to the main menu, through the kit's fade when the scene has it.</summary>
    public void MainMenu()
    {
        const string menu = nameof(Scenes.MainMenu);
        if (SceneDirectory.IsRegistered(menu)) SceneDirectory.Load(menu);
        else Log.Warning("Tarn: there is no main menu scene to go back to.");
    }

    public void Retry()
    {
        RetryPanel?.SetActive(false);
        Controller?.Replay();
    }
}
