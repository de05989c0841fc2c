using System.Collections;
using Kiln;
using Kiln.Rendering;

namespace OxbelInteractive.Mediation;

/// <summary>Sets the in-game ad SDK up with the gameplay camera and plays audio ads while the gameplay scene runs.</summary>
public sealed class HY_InGameAds : Component
{
    public bool continuousAudio;
    public float adDelay = 45f;
    public CameraView? MainCamera;

    public void Initialize(CameraView? camera) => UpdateCamera(camera);

    public void UpdateCamera(CameraView? camera) => MainCamera = camera;

    public void ShowAudioAdSingle() { }

    public void ShowAudioContinuous() { }

    public IEnumerator AudioAds()
    {
        continuousAudio = true;
        yield break;
    }
}
