/*
 * Shows one player at a time from the configured list and ties it to the save record's unlock
 * flags, level and cash. The first frame sizes the saved unlock list before GetPlayerInfo draws
 * the screen, because the lock check reads that list by the same index as Players. The index
 * currentPlayer is the shared state: paging moves it, GetPlayerInfo draws from it, and
 * PurchasePlayer and NextButton act on it. A purchase changes the record, saves it and redraws,
 * and leaving in either direction goes through one KitScreen flag.
 */
using OxbelInteractive.Shared;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel.Generic;
using Tarn.Platform;

namespace OxbelInteractive.Tessel;

/// <summary>The player selection screen's views.</summary>
public sealed class Selection_UI
{
    public UiLabel? PlayerName;
    public UiLabel? PlayerInfoText;
    public SceneObject? PlayerInfoObject;
    public UiLabel? CoinsAmount;
    public UiButton? PurchaseButton_Virtual;
    public UiLabel? PurchaseAmount_Virtual;
    /// <summary>
    /// Must hold as many bars as the shown player has Attributes; they are paired by position, and
    /// on a mismatch no bar is updated.
    /// </summary>
    public UiImage[] AtrributeFillBars = Array.Empty<UiImage>();
    public UiButton? PlayLevel;
    public UiButton? NextPlayer;
    public UiButton? PreviousPlayer;
}

/// <summary>One selectable player: name, look, locked text, attribute percentages and how it is unlocked.</summary>
public sealed class PlayerAttributes
{
    public string PlayerName = "";
    public SceneObject? PlayerObject;
    public string PlayerInfo = "";
    /// <summary>
    /// Percentages: 75 fills its bar to 0.75.
    /// </summary>
    public int[] Attributes = Array.Empty<int>();
    public ItemPurchaseTypes PurchaseType;
    /// <summary>
    /// Cash taken when PurchaseType is VirtualItem; the lock check ignores it for other types.
    /// </summary>
    public int VirtualItemPrice;
    /// <summary>
    /// Lowest saved Level that unlocks a LevelBased player: with 5, level 5 is enough and level 4
    /// is not.
    /// </summary>
    public int LevelRequired;
}

/// <summary>
/// The player selection: pages through the players, shows their attribute bars and lock state, sells
/// locked players for coins (the save file's cash) and records the choice.
/// </summary>
public sealed class Tessel_PlayerSelection : Component
{
    public Scenes PreviousScene = Scenes.SplashScreen;
    public Scenes NextScene = Scenes.SplashScreen;
    public bool EnableLoadingScreen;
    public Selection_UI SelectionUI = new();
    public PlayerAttributes[] Players = Array.Empty<PlayerAttributes>();
    /// <summary>
    /// Zero-based index into Players and into the saved PlayersData, so reordering Players would
    /// hand existing unlocks to different players.
    /// </summary>
    public int currentPlayer;
    public bool StartLoadNextScene;
    public Scenes CurrentScene;

    protected override void OnCreated() => KitScreen.Open(InitializeController, PlacementNames.PlayerSelection);

    protected override void OnFirstFrame()
    {
        KitScreen.FirstFrame(CurrentScene);
        // The screen opens with the players sized and the first one shown.
        InitializePlayers();
        GetPlayerInfo();
    }

    public void InitializeController()
    {
        GameManager.Instance.OnGameInitialized -= InitializeController;
        CurrentScene = Scenes.PlayerSelection;
        UpdateCoinsAmount();
    }

    public void InitializeScene() => UpdateCoinsAmount();

    public void InitializePlayers()
    {
        TesselSettings.Instance.TotalPlayers = Players.Length;
        // Needs a live save record: a null Instance throws here. The list is resized before the
        // save below so that the file holds the new entries.
        PlayerUnlocks.SizeTo(SaveData.Instance!.PlayersData, Players.Length);
        Tessel_SaveSystem.SaveProgress();
    }

    public void UpdateCoinsAmount()
    {
        if (SelectionUI.CoinsAmount != null && SaveData.Instance != null)
            SelectionUI.CoinsAmount.Text = SaveData.Instance.Cash.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Null when the index is outside the array, which includes every index when no players are
    /// configured.
    /// </summary>
    PlayerAttributes? Shown => currentPlayer >= 0 && currentPlayer < Players.Length ? Players[currentPlayer] : null;

    public bool IsPlayerUnlocked()
    {
        var p = Shown;
        if (p == null) return false;
        // Virtual items depend on their saved flag and level-based players on the saved level; any
        // other purchase type counts as unlocked.
        return p.PurchaseType switch
        {
            ItemPurchaseTypes.VirtualItem => IsEntryUnlocked(currentPlayer),
            ItemPurchaseTypes.LevelBased => SaveData.Instance!.Level >= p.LevelRequired,
            _ => true,
        };
    }

    static bool IsEntryUnlocked(int index)
    {
        var list = SaveData.Instance!.PlayersData;
        // A missing or null entry counts as locked, so a list shorter than Players does not throw.
        return index >= 0 && index < list.Count && list[index] != null && list[index].isUnlocked;
    }

    public void GetPlayerInfo()
    {
        var p = Shown;
        if (p == null)
        {
            Log.Error("Tessel: player index " + currentPlayer + " is outside the " + Players.Length + " configured players.");
            // With three players, index 3 becomes 2 and -1 becomes 0. The inner Max keeps the
            // upper bound at 0 for an empty array, since Clamp throws when the upper bound is
            // below the lower; Shown is then still null and the method returns.
            currentPlayer = Math.Clamp(currentPlayer, 0, Math.Max(0, Players.Length - 1));
            p = Shown;
            if (p == null) return;
        }
        var ui = SelectionUI;
        for (int i = 0; i < Players.Length; i++) Players[i].PlayerObject?.SetActive(i == currentPlayer);
        if (ui.PlayerName != null) ui.PlayerName.Text = p.PlayerName;

        if (ui.AtrributeFillBars.Length == p.Attributes.Length)
        {
            for (int k = 0; k < p.Attributes.Length; k++)
                if (ui.AtrributeFillBars[k] != null) ui.AtrributeFillBars[k].FillAmount = p.Attributes[k] / 100f;
        }
        else Log.Error("Quanitity of UI attribute fillbars and Player # " + (currentPlayer + 1) + " atrributes do not match !");

        // Hidden first on each redraw, so the button of a previously shown locked player does not
        // stay; only the locked VirtualItem branch shows it again.
        ui.PurchaseButton_Virtual?.Object.SetActive(false);
        // With locking switched off, the play button and the info text keep the state they already
        // have.
        if (TesselSettings.GetLockPlayers())
        {
            if (IsPlayerUnlocked())
            {
                if (ui.PlayLevel != null) ui.PlayLevel.Interactable = true;
                // The locked-player text belongs to locked players only.
                ui.PlayerInfoObject?.SetActive(false);
            }
            else
            {
                ui.PlayerInfoObject?.SetActive(true);
                if (ui.PlayerInfoText != null) ui.PlayerInfoText.Text = p.PlayerInfo;
                if (p.PurchaseType == ItemPurchaseTypes.VirtualItem && ui.PurchaseButton_Virtual != null)
                {
                    // Each redraw of a locked player adds a listener; without clearing the old
                    // ones, one click would run the purchase several times.
                    ui.PurchaseButton_Virtual.OnClick.RemoveAllListeners();
                    ui.PurchaseButton_Virtual.OnClick.AddListener(() => PurchasePlayer(ItemPurchaseTypes.VirtualItem));
                    ui.PurchaseButton_Virtual.Object.SetActive(true);
                    if (ui.PurchaseAmount_Virtual != null)
                        ui.PurchaseAmount_Virtual.Text = p.VirtualItemPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }
                if (ui.PlayLevel != null) ui.PlayLevel.Interactable = false;
            }
            SetSelectionButtonsState();
        }
        SetSelectionButtonsState();
    }

    public void SetSelectionButtonsState()
    {
        if (SelectionUI.PreviousPlayer != null) SelectionUI.PreviousPlayer.Interactable = currentPlayer > 0;
        // With three players, index 1 allows next (2 < 3) and index 2 does not (3 < 3).
        if (SelectionUI.NextPlayer != null) SelectionUI.NextPlayer.Interactable = currentPlayer + 1 < Players.Length;
    }

    public void PurchasePlayer(ItemPurchaseTypes purchaseType)
    {
        var p = Shown;
        var save = SaveData.Instance;
        if (purchaseType == ItemPurchaseTypes.VirtualItem && p != null && save != null)
        {
            // Cash equal to the price is enough: 500 against a price of 500 leaves 0.
            if (save.Cash < p.VirtualItemPrice)
            {
                NativeServices.ShowAlert("Purchase Failed", "You need " + p.VirtualItemPrice + " coins to buy this item.", "Ok", null);
            }
            else if (!IsEntryUnlocked(currentPlayer))
            {
                save.Cash -= p.VirtualItemPrice;
                if (currentPlayer < save.PlayersData.Count) save.PlayersData[currentPlayer].isUnlocked = true;
                if (GameManager.Instance.TryGetSFXController(out var sfx)) sfx.PlaySingleSFX(SoundType.VirtualItemPurchased);
                NativeServices.ShowAlert("Player Unlocked", "You have unlocked " + p.PlayerName + ".", "Ok", null);
            }
        }
        // Saving comes after the cash and the unlock flag change so that both reach the file
        // together. It also comes before the redraw, because a save attempt can load a file that
        // has become readable again and so change the values shown.
        Tessel_SaveSystem.SaveProgress();
        UpdateCoinsAmount();
        GetPlayerInfo();
    }

    public void SelectPrevious()
    {
        ButtonPressed();
        // Moves only the index; GetPlayerInfo draws the new player and clamps an index that has
        // left the range.
        currentPlayer--;
    }

    public void SelectNext()
    {
        ButtonPressed();
        currentPlayer++;
    }

    public void NextButton()
    {
        if (!KitScreen.StartLeaving(ref StartLoadNextScene)) return;
        // The game manager counts players from 1, so index 0 is stored as 1.
        GameManager.Instance.CurrentPlayer = currentPlayer + 1;
        GameManager.Instance.SessionStartScene = CurrentScene;
        KitScreen.Load(NextScene, EnableLoadingScreen);
    }

    public void BackButton()
    {
        // Uses the same flag as NextButton and goes straight to the previous scene, whatever
        // EnableLoadingScreen says.
        if (KitScreen.StartLeaving(ref StartLoadNextScene)) KitScreen.Load(PreviousScene, throughLoadingScreen: false);
    }

    public void ButtonPressed() => KitScreen.ButtonSound();
}
