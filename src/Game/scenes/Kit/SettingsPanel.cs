/*
 * Builds the first settings page: volume sliders, a quality row, and the DISCARD and SAVE buttons
 * that settle them. The sliders and buttons call into one Tessel_GameSettings component on the
 * root, while the quality row keeps and reverts its own state. SettingsMorePage later finds the
 * panel and both buttons by their object names and adds its listeners to them.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel.Controllers;

namespace Tarn.Content.Kit;

/// <summary>The settings panel shared by the main menu and the gameplay scene: music and effects sliders, save and discard.</summary>
public static class SettingsPanel
{
    /// <summary>Builds the panel (inactive) under <paramref name="canvas"/>; <paramref name="onClosed"/> runs after save or discard.</summary>
    public static Tessel_GameSettings Build(SceneObject canvas, Action? onClosed = null)
    {
        var root = UiBuild.Box(canvas, "SettingsScreen");
        root.Stretch();
        // Switched off before the contents are added and left so; the caller opens the panel by
        // activating it.
        root.Object.SetActive(false);
        UiBuild.FullImage(root.Object, "Dim", KitStyle.Dim);
        var panel = KitStyle.RoundedPanel(root.Object, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 620), KitStyle.Panel, 36);
        KitStyle.Label(panel.Object, "Title", "SETTINGS", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(900, 80), 60, KitStyle.Text, bold: true);

        var music = SliderRow(panel.Object, "MUSIC", 180);
        var sfx = SliderRow(panel.Object, "SOUND", 280);
        var quality = QualityChooser.Row(panel.Object, 380);
        // The sliders must exist first because the component is given them here; their listeners
        // come after, as they call the component.
        var settings = root.Object.AddComponent(new Tessel_GameSettings { MusicSlider = music, SFXSlider = sfx });
        music.OnValueChanged.AddListener(_ => settings.SetMusicVolume());
        sfx.OnValueChanged.AddListener(_ => settings.SetSFXVolume());

        // onClosed runs last, so the caller's code sees the old values already back. The same
        // order holds for SAVE.
        KitStyle.Button(panel.Object, "Discard", "DISCARD", new Vector2(0.5f, 1f), new Vector2(-200, -50), new Vector2(340, 100), KitStyle.Muted,
            () => { quality.Revert(); settings.DiscardSettings(); onClosed?.Invoke(); });
        KitStyle.Button(panel.Object, "Save", "SAVE", new Vector2(0.5f, 1f), new Vector2(200, -50), new Vector2(340, 100), KitStyle.Teal,
            () => { quality.Keep(); settings.SaveSettings(); onClosed?.Invoke(); });
        return settings;
    }

    /// <summary>A labelled slider row of the panel at height <paramref name="y"/>.</summary>
    public static UiSlider SliderRow(SceneObject panel, string label, float y, float min = 0f, float max = 1f, float value = 1f)
    {
        KitStyle.Label(panel, label + " Label", label, new Vector2(0f, 0f), new Vector2(80, y), new Vector2(260, 60), 40, KitStyle.SoftText,
            TextAlign.Left, bold: true);
        var s = UiBuild.Slider(panel, label + " Slider", min, max, value);
        // The 40-unit slider is centred on its 60-unit label, hence the 10.
        s.Object.GetComponent<UiRect>()!.Place(new Vector2(0f, 0f), new Vector2(360, y + 10), new Vector2(560, 40));
        var track = s.Object.Find("Background")!.GetComponent<UiImage>()!;
        // A radius of half the height gives the track round ends.
        track.Texture = KitStyle.RoundedTexture(560, 40, 20);
        track.Color = KitStyle.Night;
        var fill = s.Object.Find("Fill")!.GetComponent<UiImage>()!;
        fill.Color = KitStyle.Teal;
        var handle = s.Object.Find("Handle")!.GetComponent<UiImage>()!;
        // The handle spans the track's height; 16 more makes it a 56-unit disc.
        handle.Rect.SizeDelta = new Vector2(56, 16);
        handle.Texture = KitStyle.RoundedTexture(56, 56, 28);
        handle.Color = KitStyle.Amber;
        return s;
    }
}
