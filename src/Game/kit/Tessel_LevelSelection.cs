/*
 * Sets up the level buttons once and then reacts to clicks. InitializeLevels collects and orders
 * the buttons, attaches their listeners and selects a starting level. Each selection goes through
 * SelectLevel, which stores the level in GameManager, updates the description and lets
 * SwitchLevelState redo the locks and the highlight from the save's day and the settings.
 * GameManager and SaveData must therefore exist before the set-up runs.
 */
using Kiln;
using Kiln.UI;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel.Generic;

namespace OxbelInteractive.Tessel;

/// <summary>
/// The level selection: numbers the buttons under <see cref="LevelsPanel"/>, locks the levels beyond the
/// current day and the playable levels, highlights the chosen one and shows its description.
/// </summary>
public sealed class Tessel_LevelSelection : Component
{
    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.PlayerSelection;
    public bool EnableLoadingScreen = true;
    public bool EnableDynamicLabels = true;
    public bool EnableLevelInfo;
    public string[] LevelInfo = Array.Empty<string>();
    public SceneObject? LevelsPanel;
    public SceneObject? HighlightState;
    public SceneObject? InfoPanel;
    public UiLabel? InfoText;
    public bool StartLoadNextScene;
    public Scenes CurrentScene = Scenes.LevelSelection;
    /// <summary>
    /// After InitializeLevels, index i holds the button of level i + 1; SwitchLevelState relies on
    /// this order.
    /// </summary>
    public List<UiButton> LevelButtons = new();

    protected override void OnCreated() => KitScreen.Open(InitializeController, PlacementNames.LevelSelection);

    protected override void OnFirstFrame() => KitScreen.FirstFrame(CurrentScene);

    public void InitializeController()
    {
        // Unsubscribing keeps a later raise of the event from running the set-up again, which
        // would add the buttons and their listeners a second time. Removing a handler that was not
        // added does nothing.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        // Must come before InitializeLevels, which shows the highlight again on the selected
        // button.
        HighlightState?.SetActive(false);
        InfoPanel?.SetActive(EnableLevelInfo);
        InitializeLevels();
    }

    public void InitializeLevels()
    {
        if (LevelsPanel == null) return;
        var found = new List<UiButton>();
        // Hidden buttons get no number, so the levels count on without a gap.
        foreach (var b in LevelsPanel.GetComponentsInChildren<UiButton>())
            if (b.Object.ActiveInHierarchy) found.Add(b);
        for (int i = 0; i < found.Count; i++)
        {
            found[i].Object.Name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            LevelButtons.Add(found[i]);
        }
        // Sorts by the number in the name, so "10" comes after "2", which a text sort would
        // reverse. Names that are not numbers go last, and equal ones keep their list order.
        LevelButtons = LevelButtons
            .Select((b, i) => (b, i))
            .OrderBy(p => int.TryParse(p.b.Object.Name, out var n) ? n : int.MaxValue)
            .ThenBy(p => p.i)
            .Select(p => p.b)
            .ToList();

        for (int i = 0; i < LevelButtons.Count; i++)
        {
            // Declared inside the loop so that each click listener captures its own level;
            // capturing i would give them all its final value.
            int level = i + 1;
            var button = LevelButtons[i];
            var label = FirstLabel(button);
            if (label != null)
            {
                if (EnableDynamicLabels)
                {
                    label.Text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    label.Enabled = true;
                }
                else label.Enabled = false;
            }
            button.OnClick.AddListener(() => SelectLevel(level));
            if (GameManager.Instance.IsSFXControllerAvailable()) button.OnClick.AddListener(ButtonPressed);
            // Runs after the label was enabled, because SwitchLevelState hides the labels of
            // locked buttons. CurrentLevel moves along with each pass until the selection after
            // the loop sets the real start.
            SelectLevel(level);
        }

        var save = SaveData.Instance!;
        // With locking on and 10 playable levels, day 4 starts at level 4 and day 12 at level 10;
        // with locking off it is level 1.
        int start = TesselSettings.GetLockLevels() ? Math.Min(save.Day, TesselSettings.GetPlayableLevels()) : 1;
        SelectLevel(start);
    }

    static UiLabel? FirstLabel(UiButton b) => b.Object.GetComponentInChildren<UiLabel>(includeInactive: true);

    public void SelectLevel(int Level)
    {
        GameManager.Instance.CurrentLevel = Level;
        if (EnableLevelInfo)
        {
            // With 10 playable levels and 9 texts, each selection only warns and InfoText keeps
            // what it showed; extra texts do no harm.
            if (LevelInfo.Length < TesselSettings.GetPlayableLevels())
                SharedUtils.ShowWarning_Tessel("LevelInfo text string must be equal to the number of levels defined.");
            else if (Level - 1 >= 0 && Level - 1 < LevelInfo.Length && InfoText != null)
                InfoText.Text = LevelInfo[Level - 1];
        }
        SwitchLevelState(Level);
    }

    public void SwitchLevelState(int Level)
    {
        var save = SaveData.Instance!;
        bool lockLevels = TesselSettings.GetLockLevels();
        int playable = TesselSettings.GetPlayableLevels();
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            var button = LevelButtons[i];
            // i counts from 0, so day 3 opens indexes 0 to 2, levels 1 to 3. The playable limit
            // applies even when locking is off.
            if ((lockLevels && i >= save.Day) || i >= playable)
            {
                button.Interactable = false;
                var label = FirstLabel(button);
                if (label != null) label.Enabled = false;
            }
            else if (i == Level - 1)
            {
                // This branch leaves Interactable as it is; a button is switched on in the passes
                // that select another level.
                if (HighlightState != null)
                {
                    HighlightState.SetActive(true);
                    // One highlight object serves all buttons, so moving it here also takes it off
                    // the previous one. It is moved before the anchors are set, as those relate to
                    // the parent.
                    HighlightState.SetParent(button.Object, keepWorldPose: false);
                    var rect = HighlightState.GetComponent<UiRect>();
                    if (rect != null)
                    {
                        rect.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
                        // Offsets are given with +Y up: (0, 85) lower left and (0, -20) upper right.
                        SetOffsetsYUp(rect, new System.Numerics.Vector2(0, 85), new System.Numerics.Vector2(0, -20));
                    }
                }
            }
            else button.Interactable = true;
        }
    }

    /// <summary>Sets the rectangle's offsets from lower-left and upper-right offsets given with +Y pointing up.</summary>
    static void SetOffsetsYUp(UiRect rect, System.Numerics.Vector2 lowerLeft, System.Numerics.Vector2 upperRight)
    {
        // Our boxes measure +Y down from the top-left corner: the lower edge offset is -lowerLeft.Y from the
        // bottom and the upper edge offset is -upperRight.Y from the top.
        rect.OffsetMin = new System.Numerics.Vector2(lowerLeft.X, -upperRight.Y);
        // For (0, 85) and (0, -20) this gives OffsetMin (0, 20) and OffsetMax (0, -85): the top
        // edge sits 20 below the button's top, the bottom edge 85 above its bottom.
        rect.OffsetMax = new System.Numerics.Vector2(upperRight.X, -lowerLeft.Y);
    }

    public void NextButton()
    {
        // BackButton passes the same flag by reference, so both buttons share one leaving state;
        // on false, nothing is recorded or loaded.
        if (!KitScreen.StartLeaving(ref StartLoadNextScene)) return;
        GameManager.Instance.SessionStartScene = CurrentScene;
        KitScreen.Load(NextScene, EnableLoadingScreen);
    }

    public void BackButton()
    {
        // Going back skips the loading screen whatever EnableLoadingScreen says, and leaves
        // SessionStartScene unchanged.
        if (KitScreen.StartLeaving(ref StartLoadNextScene)) KitScreen.Load(PreviousScene, throughLoadingScreen: false);
    }

    public void ButtonPressed() => KitScreen.ButtonSound();
}
