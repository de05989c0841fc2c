using OxbelInteractive.Shared;
using System.Collections;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel.Generic;

namespace OxbelInteractive.Tessel;

/// <summary>How the loading screen shows its progress.</summary>
public enum LoadingTypes
{
    Bar = 0,
    Icon = 1,
}

/// <summary>
/// Loads <see cref="GameManager.NextSceneToLoad"/> in the background behind a progress bar or icon and
/// activates it when both the load and the bar are nearly complete. Its delays run on game time.
/// </summary>
public sealed class Tessel_LoadingScreen : Component
{
    public float DelayTime = 3.0f;
    public LoadingTypes LoadingType = LoadingTypes.Bar;
    public SceneObject? LoadingBar;
    public UiImage? LoadingBarFill;
    public SceneObject? LoadingIcon;
    public SceneLoad? Async;
    public bool LevelLoadComplete;

    protected override void OnFirstFrame()
    {
        InitializeController();
        StartRoutine(StartLevelLoad());
        InitializeAds();
    }

    public void InitializeController()
    {
        LoadingBar?.SetActive(false);
        LoadingIcon?.SetActive(false);
        if (LoadingBarFill != null) LoadingBarFill.FillAmount = 0f;
        if (LoadingType == LoadingTypes.Icon) LoadingIcon?.SetActive(true);
        else if (LoadingType == LoadingTypes.Bar) LoadingBar?.SetActive(true);
    }

    public void InitializeAds()
    {
        AdsManager.ShowAds(PlacementNames.LoadingScreen);
        AdsManager.ShowCrosspromoNativeAd();
    }

    public IEnumerator StartLevelLoad()
    {
        yield return Wait.Seconds(DelayTime);
        Async = SceneDirectory.LoadInBackground(GameManager.Instance.NextSceneToLoad.ToString());
        if (Async == null) yield break;
        Async.AllowActivation = false;
        yield return Async;
    }

    protected override void OnFrame()
    {
        if (Async == null || Async.IsDone) return;
        UpdateBar(GameClock.DeltaTime);
    }

    /// <summary>One frame of the bar: follows the load up to 0.8, then eases to full; starts activation once both are nearly done.</summary>
    internal void UpdateBar(float dt)
    {
        if (Async == null) return;
        float fill = LoadingBarFill?.FillAmount ?? 0f;
        bool activate = StepBar(ref fill, Async.Progress, dt, LevelLoadComplete);
        if (LoadingBarFill != null) LoadingBarFill.FillAmount = fill;
        if (activate)
        {
            LevelLoadComplete = true;
            StartRoutine(ActivateLevel());
        }
    }

    /// <summary>The bar rule on plain values; returns whether activation starts now.</summary>
    internal static bool StepBar(ref float fill, float progress, float dt, bool levelLoadComplete)
    {
        if (fill < 0.8f)
        {
            fill += (progress - fill) * Math.Clamp(dt, 0f, 1f);
            return false;
        }
        if (fill != 1f) fill += (1f - fill) * Math.Clamp(5f * dt, 0f, 1f);
        return fill >= 0.98f && progress >= 0.9f && !levelLoadComplete;
    }

    public IEnumerator ActivateLevel()
    {
        var gm = GameManager.Instance;
        if (gm.NextSceneToLoad == Scenes.GamePlay && gm.TryGetSFXController(out var sfx))
        {
            sfx.Initialized = false;
            sfx.StartRoutine(sfx.FadeSwitchAudio(sfx.SoundFadeDuration, FadeType.Out, sfx.GamePlayMusic));
        }
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        FadeSystem.Instance?.LoadScene((string?)null);
        yield return Wait.Seconds(1f);
        if (Async != null) Async.AllowActivation = true;
        yield return null;
    }
}
