using System.Collections;
using Kiln;
using Kiln.Animation;
using OxbelInteractive.Shared;

namespace OxbelInteractive.Tessel;

/// <summary>
/// Every change of scene goes through this one persistent component: the fader covers the screen ("FadeOut"),
/// the next scene is loaded when the fade-out animation completes, and the fader uncovers it ("FadeIn").
/// </summary>
public sealed class FadeSystem : Component
{
    public const string LandscapeFader = "OxbelInteractive/FadeSystem/Fader (Landscape)";
    public const string PortraitFader = "OxbelInteractive/FadeSystem/Fader (Portrait)";

    public static FadeSystem? Instance { get; set; }

    static FadeSystem() => EngineReset.Register(() => Instance = null);

    public ClipAnimator? fadeAnim;
    public string? SceneName;
    public SceneObject? hideObj;
    public SceneObject? showObj;
    public event Action? OnSceneLoaded;

    protected override void OnCreated()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            DestroyNow(Object);
            return;
        }
        Instance = this;
        string path = SharedUtils.GameOrientation == Orientation.Portrait ? PortraitFader : LandscapeFader;
        var template = KitResources.LoadTemplate(path);
        if (template != null) template.Instantiate(Object);
        else Log.Error("Tessel: the fader \"" + path + "\" is missing; scene changes happen without a fade.");
        fadeAnim = Object.GetComponentInChildren<ClipAnimator>(includeInactive: true);
        Object.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Fades out and, when the fade-out completes, loads the scene of that name; without a name it only fades out and in.</summary>
    public void LoadScene(string? sceneName)
    {
        Trigger("FadeOut");
        if (sceneName != null) SceneName = sceneName;
        OnSceneLoaded += OnLoadSceneCompleted;
    }

    /// <summary>Fades out and, when the fade-out completes, swaps the two objects and fades in.</summary>
    public void LoadScene(SceneObject? ObjectToHide, SceneObject? ObjectToShow)
    {
        Trigger("FadeOut");
        hideObj = ObjectToHide;
        showObj = ObjectToShow;
        OnSceneLoaded += OnLoadSceneCompleted;
    }

    /// <summary>Fades out, waits <paramref name="interval"/> seconds of game time and fades in.</summary>
    public Routine LoadScene(float interval) => StartRoutine(FadeForInterval(interval));

    IEnumerator FadeForInterval(float interval)
    {
        Trigger("FadeOut");
        yield return Wait.Seconds(interval);
        Trigger("FadeIn");
    }

    /// <summary>The completion step, run when the fade-out animation's event fires.</summary>
    public void OnLoadSceneCompleted()
    {
        if (hideObj != null && !hideObj.IsDestroyed) hideObj.SetActive(false);
        if (showObj != null && !showObj.IsDestroyed) showObj.SetActive(true);
        if (SceneName != null) SceneDirectory.Load(SceneName);
        OnSceneLoaded -= OnLoadSceneCompleted;
        SceneName = null;
        Trigger("FadeIn");
    }

    internal void RaiseSceneLoaded() => OnSceneLoaded?.Invoke();

    internal bool HasSceneLoadedHandlers => OnSceneLoaded != null;

    void Trigger(string name)
    {
        if (fadeAnim != null && !fadeAnim.IsDestroyed)
        {
            // A trigger left over from a transition that did not need it must not replay later.
            fadeAnim.ResetTrigger(name == "FadeOut" ? "FadeIn" : "FadeOut");
            fadeAnim.SetTrigger(name);
        }
        else if (name == "FadeOut")
            // Without a fader there is nothing to wait for: complete at once so the transition still happens.
            CallLater(() => RaiseSceneLoaded(), 0f);
    }
}

/// <summary>On the fader overlay; the end of the fade-out animation calls <see cref="OnFadeCompleted"/>.</summary>
public sealed class FadeEvents : Component
{
    public void OnFadeCompleted()
    {
        var fs = FadeSystem.Instance;
        if (fs != null && fs.HasSceneLoadedHandlers) fs.RaiseSceneLoaded();
    }
}
