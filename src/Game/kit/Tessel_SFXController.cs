using System.Collections;
using Kiln;
using Kiln.Audio;
using OxbelInteractive.Tessel.Generic;

namespace OxbelInteractive.Tessel;

/// <summary>Direction of one half of a music switch.</summary>
public enum FadeType
{
    In = 0,
    Out = 1,
}

/// <summary>
/// The one persistent audio component: the music loop on one source, sound effects on another, music
/// switches with a fade-out and fade-in on real time, and the saved levels applied to the mixer.
/// Levels are linear gains from 0 to 1.
/// </summary>
public sealed class Tessel_SFXController : Component
{
    public static Tessel_SFXController? Instance { get; set; }

    static Tessel_SFXController() => EngineReset.Register(() => Instance = null);

    public float SoundFadeDuration = 0.5f;
    public SoundClip? SplashScreen;
    public SoundClip? MenusMusic;
    public SoundClip? GamePlayMusic;
    public float MenusMusicVolume;
    public float GamePlayVolume;
    public SoundClip? LevelComplete;
    public SoundClip? LevelFailed;
    public SoundClip? CountDown;
    public SoundClip? ButtonPress;
    public SoundClip? VirtualItemPurchase;
    public SoundSource? BGAudioSource;
    public SoundSource? SFXAudioSource;
    public Mixer? SoundMixer;
    public bool Initialized;

    SoundClip? _switchingTo;

    /// <summary>
    /// True while the gameplay music plays on the music source or a switch to it is under way. The gameplay
    /// scene's own request for the menu loop is skipped then, so the loading screen's switch to the gameplay
    /// music is not undone when the scene opens.
    /// </summary>
    public bool GamePlayMusicOn =>
        GamePlayMusic != null && (_switchingTo == GamePlayMusic || (BGAudioSource != null && BGAudioSource.Clip == GamePlayMusic && BGAudioSource.IsPlaying));

    protected override void OnCreated()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            DestroyNow(Object);
            return;
        }
        Instance = this;
        Object.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void PlayMusicLoop(SoundType audioType)
    {
        if (BGAudioSource == null) return;
        switch (audioType)
        {
            case SoundType.GamePlayMusic:
                BGAudioSource.Clip = GamePlayMusic;
                BGAudioSource.Play();
                break;
            case SoundType.MenusMusic:
                if (Initialized) return;
                Initialized = true;
                BGAudioSource.Volume = MenusMusicVolume;
                BGAudioSource.Clip = MenusMusic;
                BGAudioSource.Play();
                break;
        }
    }

    public void CrossFadeMusicLoop(SoundType audioType)
    {
        SoundClip? target = null;
        if (audioType == SoundType.GamePlayMusic)
        {
            Initialized = false;
            target = GamePlayMusic;
        }
        else if (audioType == SoundType.MenusMusic) target = MenusMusic;
        StartRoutine(FadeSwitchAudio(SoundFadeDuration, FadeType.Out, target));
    }

    /// <summary>
    /// One half of a music switch, on real time: moves the music volume from 1 (<see cref="FadeType.Out"/>) or
    /// 0 (<see cref="FadeType.In"/>) to <see cref="GamePlayVolume"/>; the out half then puts <paramref name="audio"/>
    /// on the music source and starts the in half.
    /// </summary>
    public IEnumerator FadeSwitchAudio(float timer, FadeType fadeType, SoundClip? audio)
    {
        if (fadeType == FadeType.Out) _switchingTo = audio;
        float start = fadeType == FadeType.In ? 0f : 1f;
        float step = timer > 0f ? 1f / timer : float.PositiveInfinity;
        float i = 0f;
        while (true)
        {
            float frame = GameClock.UnscaledDeltaTime;
            i += step * frame;
            if (BGAudioSource != null) BGAudioSource.Volume = start + Math.Clamp(i, 0f, 1f) * (GamePlayVolume - start);
            // A product of floats can land a hair above a whole number of frames (2 x 1/60 does), which would
            // hold each pass one frame longer than asked: 10 microseconds of slack keeps a half at its length.
            yield return Wait.RealSeconds(float.IsInfinity(step) ? 0f : Math.Max(0f, step * frame - 1e-5f));
            if (i <= 1f) continue;
            break;
        }
        if (fadeType == FadeType.Out)
        {
            if (_switchingTo == audio) _switchingTo = null;
            if (BGAudioSource != null)
            {
                BGAudioSource.Clip = audio;
                BGAudioSource.Play();
            }
            StartRoutine(FadeSwitchAudio(SoundFadeDuration, FadeType.In, audio));
        }
    }

    public void PauseMusicLoop() => BGAudioSource?.Pause();

    public void ResumMusicLoop() => BGAudioSource?.Resume();

    public void StopMusicLoop()
    {
        Initialized = false;
        _switchingTo = null;
        BGAudioSource?.Stop();
    }

    public void PlaySingleSFX(SoundType audioType)
    {
        if (SFXAudioSource == null) return;
        switch (audioType)
        {
            case SoundType.GameSplash: SFXAudioSource.Clip = SplashScreen; break;
            case SoundType.LevelComplete: SFXAudioSource.Clip = LevelComplete; break;
            case SoundType.LevelFailed: SFXAudioSource.Clip = LevelFailed; break;
            case SoundType.ButtonPressed: SFXAudioSource.Clip = ButtonPress; break;
            case SoundType.CountDown: SFXAudioSource.Clip = CountDown; break;
            case SoundType.VirtualItemPurchased: SFXAudioSource.Clip = VirtualItemPurchase; break;
        }
        SFXAudioSource.Play();
    }

    public void SetMusicVolume(float volume) => SoundMixer?.SetFloat("MusicVolume", volume);

    public void SetSFXVolume(float volume) => SoundMixer?.SetFloat("SFXVolume", volume);

    public void LoadDefaultVolumes()
    {
        var save = SaveData.Instance;
        if (save == null || SoundMixer == null) return;
        SoundMixer.SetFloat("MusicVolume", save.MusicVolume);
        SoundMixer.SetFloat("SFXVolume", save.SFXVolume);
    }

    public void Initialize() => LoadDefaultVolumes();
}
