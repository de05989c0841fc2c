using System.Collections;
using Kiln;
using Kiln.Animation;

namespace Tarn.Gameplay;

/// <summary>Gives a background character some life: a random playback speed and a random animation every 7 seconds.</summary>
public sealed class AnimationController : Component
{
    public ClipAnimator? anim;

    /// <summary>The random source of the speed and the animation picks.</summary>
    public GameRandom Rng = GameRandom.Default;

    protected override void OnFirstFrame()
    {
        anim = GetComponent<ClipAnimator>();
        if (anim != null) anim.Speed = Rng.Range(0.8f, 1f);
        StartRoutine(PlayRandomAnimations());
    }

    IEnumerator PlayRandomAnimations()
    {
        while (true)
        {
            yield return Wait.Seconds(7f);
            anim?.SetTrigger(Rng.Range(1, 5).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
