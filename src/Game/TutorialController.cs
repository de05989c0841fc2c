/*
 * Takes the player through the child pages of this object, or hides the object at once when the
 * save does not ask for them. The first frame collects the pages, makes them invisible, hooks up
 * their buttons and opens the first. Button clicks drive the rest: Next swaps one page for the
 * following one, and the last page's button calls EndTutorial, which saves, fades out the page and
 * then the panel, and starts the game.
 */
using Kiln;
using Kiln.Tweening;
using Kiln.UI;
using OxbelInteractive.Tessel;
using Tarn.Gameplay;

namespace Tarn;

/// <summary>
/// The first-run tutorial of the gameplay scene: a panel whose direct children are pages shown one after
/// another, each closed by its own button. It shows only while the saved tutorial flag is set; closing the
/// last page clears the flag and starts the opening camera move.
/// </summary>
public sealed class TutorialController : Component
{
    public bool UseFade = true;
    public float FadeSpeed = 0.5f;
    public SceneObject? Self;
    public int ChildCount;
    public UiGroup? SelfPanel;
    public List<SceneObject> Childs = new();
    /// <summary>
    /// Pages opened so far, and so the index in Childs of the one to open next: 1 while the first
    /// page shows.
    /// </summary>
    public int currentTutorial;

    protected override void OnFirstFrame()
    {
        Self = Object;
        ChildCount = Object.ChildCount;
        SelfPanel = GetComponent<UiGroup>() ?? Object.AddComponent<UiGroup>();
        SetGroup(SelfPanel, 0f, false);

        // Child order becomes page order. A page without a group gets one here, because the later
        // steps fetch it without a null check.
        Childs.Clear();
        foreach (var page in Object.Children.ToArray())
        {
            Childs.Add(page);
            var group = page.GetComponent<UiGroup>() ?? page.AddComponent<UiGroup>();
            page.SetActive(false);
            SetGroup(group, 0f, false);
        }

        var save = SaveData.Instance;
        if (save != null && save.Tutorial)
        {
            Object.SetActive(true);
            FadeTo(SelfPanel, 1f, null);
            SelfPanel.Interactable = true;
            SelfPanel.BlocksPointer = true;
            AttachListeners();
            Next();
        }
        else
        {
            Object.SetActive(false);
        }
    }

    void AttachListeners()
    {
        for (int i = 0; i < Childs.Count; i++)
            PageButton(Childs[i])?.OnClick.AddListener(Next);
        if (Childs.Count == 0) return;
        var last = PageButton(Childs[^1]);
        if (last == null) return;
        last.OnClick.RemoveListener(Next);
        last.OnClick.AddListener(EndTutorial);
    }

    /// <summary>
    /// The pages are already inactive when the listeners are attached, so the search has to include
    /// inactive objects.
    /// </summary>
    static UiButton? PageButton(SceneObject page) => page.GetComponentInChildren<UiButton>(includeInactive: true);

    public void Next()
    {
        // With three pages, the first frame's call opens page 0 and two clicks swap 0 for 1 and 1
        // for 2; the third click goes to EndTutorial instead.
        if (currentTutorial == 0) StartTutorial();
        else if (currentTutorial < Childs.Count) ToggleCanvasGroup(Childs[currentTutorial - 1], Childs[currentTutorial]);
        currentTutorial++;
    }

    public void StartTutorial()
    {
        if (Childs.Count == 0) return;
        var page = Childs[0];
        page.SetActive(true);
        var group = page.GetComponent<UiGroup>()!;
        FadeTo(group, 1f, null);
        group.Interactable = true;
        group.BlocksPointer = true;
    }

    public void ToggleCanvasGroup(SceneObject hide, SceneObject show)
    {
        var group = hide.GetComponent<UiGroup>()!;
        FadeTo(group, 0f, () => TurnOnNext(hide, show));
        // Input goes off at once rather than after the fade, so a second click cannot call Next
        // again and skip a page.
        group.Interactable = false;
        group.BlocksPointer = false;
    }

    public void TurnOnNext(SceneObject hide, SceneObject show)
    {
        hide.SetActive(false);
        show.SetActive(true);
        var group = show.GetComponent<UiGroup>()!;
        FadeTo(group, 1f, null);
        group.Interactable = true;
        group.BlocksPointer = true;
    }

    public void EndTutorial()
    {
        // Saved before the fades start, so quitting during them does not bring the tutorial back.
        if (SaveData.Instance != null)
        {
            SaveData.Instance.Tutorial = false;
            Tessel_SaveSystem.SaveProgress();
        }
        if (Childs.Count == 0)
        {
            TurnOffObject(Object);
            return;
        }
        var last = Childs[^1];
        var group = last.GetComponent<UiGroup>()!;
        FadeTo(group, 0f, () => TurnOffTutorial(last));
        group.Interactable = false;
        group.BlocksPointer = false;
    }

    public void TurnOffTutorial(SceneObject page)
    {
        page.SetActive(false);
        var panel = SelfPanel!;
        FadeTo(panel, 0f, () => TurnOffObject(Object));
        panel.Interactable = false;
        panel.BlocksPointer = false;
    }

    public static void TurnOffObject(SceneObject obj)
    {
        Tarn_GameController.Instance?.StartGame();
        obj.SetActive(false);
    }

    void FadeTo(UiGroup group, float alpha, Action? then)
    {
        // Without fading, the follow-up runs inside this call, so the whole closing chain is done
        // before the click handler returns.
        if (!UseFade)
        {
            group.Alpha = alpha;
            then?.Invoke();
            return;
        }
        var tween = Tween.Float(() => group.Alpha, a => group.Alpha = a, alpha, FadeSpeed, group);
        if (then != null) tween.OnComplete(then);
    }

    static void SetGroup(UiGroup group, float alpha, bool interactive)
    {
        group.Alpha = alpha;
        group.Interactable = interactive;
        group.BlocksPointer = interactive;
    }
}
