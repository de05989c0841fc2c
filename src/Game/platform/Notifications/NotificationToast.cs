using System.Numerics;
using Kiln;
using Kiln.UI;
using Tarn.Content.Kit;

namespace Tarn.Platform.Notifications;

/// <summary>
/// The in-game banner of a delivered notification: a rounded card at the top of the screen, above every
/// other canvas and across scene loads, with the title and the body. Notifications that come while one is
/// shown wait their turn; each stays <see cref="ShowSeconds"/> real seconds.
/// </summary>
public sealed class NotificationToast : Component
{
    public const float ShowSeconds = 4f;
    const float FadeSeconds = 0.3f;

    static NotificationToast? _instance;
    readonly Queue<LocalNotification> _waiting = new();
    UiGroup _group = null!;
    UiLabel _title = null!;
    UiLabel _body = null!;
    double _shownUntil = double.NegativeInfinity;

    static NotificationToast() => EngineReset.Register(() => _instance = null);

    /// <summary>The notification on screen, if any.</summary>
    public LocalNotification? Current { get; private set; }

    /// <summary>How many wait behind the one on screen.</summary>
    public int Waiting => _waiting.Count;

    public static NotificationToast? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>Queues a notification for the banner (made on first use).</summary>
    public static void Enqueue(LocalNotification notification) => (Instance ?? Build())._waiting.Enqueue(notification);

    static NotificationToast Build()
    {
        var canvas = UiBuild.Canvas("Notification Toast", sortOrder: 990);
        canvas.Object.KeepAcrossLoads();
        var toast = canvas.Object.AddComponent<NotificationToast>();
        var card = KitStyle.RoundedPanel(canvas.Object, "Card", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(960, 150), new Color(0.97f, 0.97f, 0.98f,
            0.98f), 30);
        card.RaycastTarget = false;
        toast._group = card.Object.AddComponent(new UiGroup { Alpha = 0f, BlocksPointer = false, Interactable = false });
        var badge = KitStyle.RoundedPanel(card.Object, "Badge", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(90, 90), KitStyle.Amber, 22);
        badge.RaycastTarget = false;
        KitStyle.Label(badge.Object, "Mark", "T", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90), 56, KitStyle.Night, bold: true);
        toast._title = KitStyle.Label(card.Object, "Title", "", new Vector2(0f, 0f), new Vector2(150, 22), new Vector2(780, 50), 38, new Color(0.1f, 0.1f,
            0.12f), TextAlign.Left, bold: true);
        toast._body = KitStyle.Label(card.Object, "Body", "", new Vector2(0f, 0f), new Vector2(150, 74), new Vector2(780, 56), 32, new Color(0.3f, 0.32f,
            0.36f), TextAlign.Left);
        _instance = toast;
        return toast;
    }

    protected override void OnFrame()
    {
        double now = GameClock.RealTimeAsDouble;
        if (Current != null && now >= _shownUntil + FadeSeconds) Current = null;
        if (Current == null && _waiting.Count > 0)
        {
            Current = _waiting.Dequeue();
            _title.Text = Current.Title;
            _body.Text = Current.Body;
            _shownUntil = now + ShowSeconds;
        }
        float alpha = 0f;
        if (Current != null) alpha = now <= _shownUntil ? 1f : (float)Math.Clamp(1 - (now - _shownUntil) / FadeSeconds, 0, 1);
        _group.Alpha = alpha;
    }
}
