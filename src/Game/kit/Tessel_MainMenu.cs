/*
 * Sets up the main menu and answers its buttons. On creation, InitializeController is handed to
 * KitScreen.Open as a callback; it hides the settings panel and the buttons that have no link or
 * do not suit the platform or project stage. The first frame fills in day and cash from the live
 * save record and ties the cash text to the store's close event until OnDestroyed unties it. Play
 * passes KitScreen's leaving flag before a scene is loaded, while the other buttons open panels,
 * call platform services or rebuild the save.
 */
using Kiln;
using Kiln.UI;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel.Controllers;
using OxbelInteractive.Tessel.Generic;
using OxbelInteractive.Tessel.Settings;
using Tarn.Platform;

namespace OxbelInteractive.Tessel;

/// <summary>
/// The main menu: day and cash, play, settings, exit, share, rate, more games, social links, privacy and
/// (in testing builds) the progress reset.
/// </summary>
public sealed class Tessel_MainMenu : Component
{
    public Scenes NextScene = Scenes.MainMenu;
    public bool EnableLoadingScreen;
    public SceneObject? SettingsScreen;
    public SceneObject? ExitScreen;
    public UiLabel? CashText;
    public UiLabel? DayText;
    public MainMenu_UI MainMenuUI = new();
    /// <summary>
    /// Handed by reference to KitScreen.StartLeaving, whose result decides whether a press of play
    /// goes on.
    /// </summary>
    public bool StartLoadNextScene;
    public Scenes CurrentScene = Scenes.MainMenu;

    protected override void OnCreated()
    {
        KitScreen.Open(InitializeController, PlacementNames.MainMenu);
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        AdsManager.ShowCrosspromoIcon();
        AdsManager.ShowCrosspromoVideo();
        AdsManager.HideCrosspromoIcon();
    }

    public void InitializeController()
    {
        // Removing a handler that is not subscribed does nothing in C#, so this method can also be
        // called directly.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        SettingsScreen?.SetActive(false);
        HideWithoutLink(MainMenuUI.Facebook, TesselSettings.GetFacebookURL());
        HideWithoutLink(MainMenuUI.Youtube, TesselSettings.GetYoutubeURL());
        HideWithoutLink(MainMenuUI.Instagram, TesselSettings.GetInstagramURL());
        // These buttons are only ever hidden here, so they must start out active in the scene to
        // appear on other platforms.
        if (TesselSettings.Instance.Platform == Platforms.UDP)
        {
            MainMenuUI.RateUs?.SetActive(false);
            MainMenuUI.MoreGames?.SetActive(false);
        }
        if (TesselSettings.GetProjectStage() == Stage.PRODUCTION) MainMenuUI.Reset?.SetActive(false);
    }

    static void HideWithoutLink(SceneObject? button, string? link)
    {
        // The match is case-sensitive and finds "Not" anywhere in the link: "NotSet" hides the
        // button, "notset" does not. An empty link leaves it as it was.
        if (link == null || link.Contains("Not", StringComparison.Ordinal)) button?.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        KitScreen.FirstFrame(CurrentScene);
        var save = SaveData.Instance;
        // Without a save record the labels keep their scene text and the store event is not
        // subscribed.
        if (save == null) return;
        UpdateCashText();
        if (DayText != null) DayText.Text = "DAY : " + save.Day.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Tessel_StoreManager.Instance != null) Tessel_StoreManager.Instance.OnStoreClosed += UpdateCashText;
    }

    protected override void OnDestroyed()
    {
        // The delegate held by the store would otherwise keep this destroyed menu reachable and
        // call it at the next close.
        if (Tessel_StoreManager.Instance != null) Tessel_StoreManager.Instance.OnStoreClosed -= UpdateCashText;
    }

    /// <summary>The cash chip: <see cref="SaveData.Cash"/> followed by "$" (again after the store closes).</summary>
    public void UpdateCashText()
    {
        var save = SaveData.Instance;
        if (save != null && CashText != null) CashText.Text = save.Cash.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$";
    }

    public void PlayLevelsMode()
    {
        // A false result ends the call before the session's start scene is recorded or a load
        // begins.
        if (!KitScreen.StartLeaving(ref StartLoadNextScene)) return;
        GameManager.Instance.SessionStartScene = CurrentScene;
        LoadNextScene();
    }

    public void LoadNextScene() => KitScreen.Load(NextScene, EnableLoadingScreen);

    public void OpenSettingsScreen() { ButtonPressed(); SettingsScreen?.SetActive(true); }
    public void CloseSettingsScreen() { ButtonPressed(); SettingsScreen?.SetActive(false); }
    public void OpenExitScreen() { ButtonPressed(); ExitScreen?.SetActive(true); }
    public void CloseExitScreen() { ButtonPressed(); ExitScreen?.SetActive(false); }

    public void ExitGame() => EngineLoop.RequestQuit();

    public void OpenMoreGames()
    {
        ButtonPressed();
        NativeServices.OpenURL(TesselSettings.GetMoreGamesURL());
    }

    public void RateGame()
    {
        // Two platforms ask for the native review prompt and one opens the rating link; on any
        // other platform the call does nothing.
        switch (TesselSettings.Instance.Platform)
        {
            case Platforms.Google:
            case Platforms.Apple:
                NativeServices.RequestReview();
                break;
            case Platforms.Amazon:
                NativeServices.OpenURL(TesselSettings.GetRateUsURL());
                break;
        }
    }

    public void Facebook() => NativeServices.OpenURL(TesselSettings.GetFacebookURL());
    public void Instagram() => NativeServices.OpenURL(TesselSettings.GetInstagramURL());
    public void Youtube() => NativeServices.OpenURL(TesselSettings.GetYoutubeURL());

    /// <summary>The share text: the product name, a line break and the invitation.</summary>
    public static string ShareText => NativeServices.ProductName + "\n Get this game now , It is awesome !";

    public void ShareGame()
    {
        var sheet = new ShareSheet();
        sheet.AddText(ShareText);
        sheet.AddURL(TesselSettings.GetRateUsURL());
        sheet.SetCompletionCallback(result =>
        {
            // Only a completed share is thanked; other results end without a message.
            if (result == ShareResult.Shared)
                NativeServices.ShowAlert("Share Successfull", "Thank you for sharing our game.", "Ok", null);
        });
        sheet.Show();
    }

    public void PrivacyDialogue()
    {
        var halyard = OxbelInteractive.Mediation.Halyard.Instance;
        if (halyard != null) halyard.ShowConsentDialogue();
        else SharedUtils.ShowWarning_Tessel("Halyard Instance Not Available !");
    }

    public void ResetGame()
    {
        // The order matters. The file goes first, then a fresh record takes the old one's place,
        // so LoadProgress finds no file and writes the fresh record as a new one. If the deletion
        // fails, LoadProgress reads the old file back into the fresh record, and the progress
        // stays.
        SaveData.Instance = null;
        Tessel_SaveSystem.DeleteProgress();
        SaveData.Instance = new SaveData();
        Tessel_SaveSystem.LoadProgress();
    }

    public void ButtonPressed() => KitScreen.ButtonSound();
}
