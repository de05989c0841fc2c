using System.Numerics;
using Kiln;
using Kiln.UI;
using Tarn.Content.Kit;

namespace OxbelInteractive.Tessel;

/// <summary>
/// A strip across the top of the screen that tells the player progress is not being saved, and why. It stays
/// over every scene for <see cref="ShownSeconds"/> of real time, takes no clicks, and then goes away.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const float ShownSeconds = 12f;

    float _left = ShownSeconds;

    /// <summary>The notice on screen now, if any.</summary>
    public static SaveProblemNotice? Current { get; private set; }

    public string Message { get; private set; } = "";

    static SaveProblemNotice()
    {
        EngineReset.Register(() => Current = null);
    }

    /// <summary>Shows <paramref name="message"/> (replacing a notice already up).</summary>
    public static SaveProblemNotice Show(string message)
    {
        if (Current != null && !Current.IsDestroyed) Destroy(Current.Object);
        var canvas = UiBuild.Canvas("Save Problem Notice", sortOrder: 950);
        canvas.Object.KeepAcrossLoads();
        var notice = canvas.Object.AddComponent<SaveProblemNotice>();
        notice.Message = message;
        var strip = KitStyle.RoundedPanel(canvas.Object, "Strip", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(1500, 110), KitStyle.Danger, 26);
        strip.RaycastTarget = false;
        var label = KitStyle.Label(strip.Object, "Message", message, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1440, 100), 32, KitStyle.Text,
            bold: true);
        label.Wrap = true;
        Current = notice;
        return notice;
    }

    protected override void OnFrame()
    {
        _left -= GameClock.UnscaledDeltaTime;
        if (_left <= 0f) Destroy(Object);
    }

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
    }
}
