using Kiln;
using Kiln.Player;
using Kiln.UI;
using OxbelInteractive.Tessel;

namespace Tarn.Gameplay;

/// <summary>Links the settings' LOOK slider to the saved look sensitivity and to the first-person camera.</summary>
public sealed class SensitvityController : Component
{
    public FirstPersonCamera? Cam;
    public UiSlider? slider;

    protected override void OnFirstFrame()
    {
        if (Cam == null) Cam = SceneDirectory.FindComponent<FirstPersonCamera>();
        if (Cam == null) Log.Error("Character Camera not found!");
        else Cam.SensitivitySource ??= SavedSensitivity;
    }

    /// <summary>The camera's rotation speed: the saved sensitivity.</summary>
    public static float SavedSensitivity() => SaveData.Instance?.Sensitivity ?? FirstPersonCamera.DefaultSensitivity;

    protected override void OnEnabled()
    {
        var save = SaveData.Instance;
        if (save != null) slider?.SetValueWithoutNotify(save.Sensitivity);
    }

    protected override void OnDisabled() => Tessel_SaveSystem.SaveProgress();

    /// <summary>Bound to the slider: the value is stored and the camera told.</summary>
    public void UpdateSentsitvityValue()
    {
        var save = SaveData.Instance;
        if (save == null || slider == null) return;
        save.Sensitivity = slider.Value;
        Cam?.SensitivityChanged();
    }
}
