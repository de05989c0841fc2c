using System.Collections;
using Kiln;
using Kiln.Quality;
using Kiln.UI;

namespace Tarn.Gameplay;

/// <summary>
/// Measures the frame rate and steps the engine's quality level down when it is below
/// <see cref="LowerFPSThreshold"/> and up when it is above <see cref="UpperFPSThreshold"/>, once every
/// <see cref="TimeIntervalToAdaptQualitySettings"/> seconds of game time, until it is stable (four steady
/// intervals) or flickers (a second drop after a rise); then it removes itself and the level stays.
/// The rate is taken from real frame time, so a paused game (time scale 0.01) does not read as fast.
/// </summary>
public sealed class QualityAdaption : Component
{
    public int numberOfDataPoints;
    public float currentAverageFps;
    public float TimeIntervalToAdaptQualitySettings = 10f;
    public float LowerFPSThreshold = 25f;
    public float UpperFPSThreshold = 40f;
    public int stability;
    public bool lastMovementWasDown;
    public int flickering;
    public bool enableDebugging;
    public UiLabel? debugText;

    /// <summary>Raised after each adaptation step with the mean rate it judged (the bench prints them).</summary>
    public event Action<float, QualityPreset>? Adapted;

    protected override void OnFirstFrame()
    {
        StartRoutine(AdaptQuality());
        updateDebug();
    }

    protected override void OnFrame()
    {
        float dt = GameClock.UnscaledDeltaTime;
        // A frame of no length has no rate.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        UpdateCumulativeAverageFPS(1f / dt);
    }

    /// <summary>Adds one rate to the running mean and returns the mean.</summary>
    public float UpdateCumulativeAverageFPS(float newFPS)
    {
        ++numberOfDataPoints;
        currentAverageFps += (newFPS - currentAverageFps) / numberOfDataPoints;
        return currentAverageFps;
    }

    public IEnumerator AdaptQuality()
    {
        while (true)
        {
            yield return Wait.Seconds(TimeIntervalToAdaptQualitySettings);
            if (Step()) yield break;
        }
    }

    /// <summary>One judgement of the mean; true when the component has removed itself.</summary>
    internal bool Step()
    {
        float judged = currentAverageFps;
        bool remove = false;
        if (currentAverageFps < LowerFPSThreshold)
        {
            QualityLevels.Lower();
            --stability;
            if (!lastMovementWasDown) ++flickering;
            lastMovementWasDown = true;
            if (flickering >= 2) remove = true;
        }
        else if (currentAverageFps > UpperFPSThreshold)
        {
            QualityLevels.Raise();
            --stability;
            if (lastMovementWasDown) ++flickering;
            lastMovementWasDown = false;
        }
        else ++stability;
        if (stability > 3) remove = true;
        currentAverageFps = 0f;
        numberOfDataPoints = 0;
        updateDebug();
        Adapted?.Invoke(judged, QualityLevels.Current);
        if (remove) Destroy(this);
        return remove;
    }

    public void updateDebug()
    {
        if (enableDebugging)
        {
            if (debugText != null) debugText.Text = QualityLevels.CurrentName;
        }
        else
        {
            var canvas = GetComponentInChildren<ScreenCanvas>(includeInactive: true);
            canvas?.Object.SetActive(false);
        }
    }
}
