using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.Rendering;
using Kiln.UI;
using OxbelInteractive.Tessel;

namespace Tarn.Content.Kit;

/// <summary>Pieces every kit scene shares: the camera behind the menus, the persistent audio controller, icons.</summary>
public static class KitShell
{
    /// <summary>A plain camera so the 3D view behind the menus is cleared to the backdrop colour.</summary>
    public static CameraView MenuCamera()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var view = cam.AddComponent<CameraView>();
        view.Sky = false;
        view.Background = KitStyle.Backdrop;
        return view;
    }

    /// <summary>How every menu scene opens: the menu camera, then a full-screen canvas with the backdrop (returned).</summary>
    public static SceneObject OpenMenuScene(string canvasName)
    {
        MenuCamera();
        var canvas = UiBuild.Canvas(canvasName).Object;
        KitStyle.AddBackdrop(canvas);
        return canvas;
    }

    /// <summary>A screen controller on its own object, built inactive so it wakes once the whole scene is there.</summary>
    public static T ScreenController<T>(string name) where T : Component, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o.AddComponent<T>();
    }

    /// <summary>The audio controller with its music and effects sources routed to the game mixer.</summary>
    public static Tessel_SFXController AudioController()
    {
        var c = InactiveAudioController("Tessel_SFXController");
        c.MenusMusicVolume = 0.8f;
        c.GamePlayVolume = 0.6f;
        c.SoundFadeDuration = 0.5f;
        KitSounds.Assign(c);
        c.Object.SetActive(true);
        return c;
    }

    /// <summary>
    /// An audio controller on a new inactive object, its music source (looping) and effects source routed to the
    /// game mixer's "Music" and "SFX" groups, without clips: activate the object once the clips are given.
    /// </summary>
    public static Tessel_SFXController InactiveAudioController(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var mixer = Mixer.CreateGameMixer();
        var music = o.AddComponent<SoundSource>();
        music.Loop = true;
        music.Output = mixer.FindGroup("Music");
        var sfx = o.AddComponent<SoundSource>();
        sfx.Output = mixer.FindGroup("SFX");
        var c = o.AddComponent<Tessel_SFXController>();
        c.BGAudioSource = music;
        c.SFXAudioSource = sfx;
        c.SoundMixer = mixer;
        return c;
    }

    /// <summary>A round icon button: a coloured disc with a glyph or short caption.</summary>
    public static UiButton RoundButton(SceneObject parent, string name, string glyph, Vector2 anchor, Vector2 position, float size, Color colour,
        Action? onClick, float fontSize = 44)
    {
        var b = KitStyle.Button(parent, name, glyph, anchor, position, new Vector2(size, size), colour, onClick, fontSize);
        b.Object.GetComponent<UiImage>()!.Texture = KitStyle.RoundedTexture((int)size, (int)size, (int)size / 2);
        return b;
    }

    /// <summary>A caption under a round button.</summary>
    public static UiLabel Caption(SceneObject parent, string text, Vector2 anchor, Vector2 position, float width = 200)
        => KitStyle.Label(parent, "Caption " + text, text, anchor, position, new Vector2(width, 40), 26, KitStyle.SoftText);
}
