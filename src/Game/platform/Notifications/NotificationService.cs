using System.Globalization;
using Kiln;

namespace Tarn.Platform.Notifications;

/// <summary>Whether the player lets the game show notifications.</summary>
public enum NotificationPermission
{
    NotDetermined = 0,
    Denied = 1,
    Authorized = 2,
    Provisional = 3,
}

/// <summary>What a permission request asks for (the platform's bit values).</summary>
[Flags]
public enum NotificationOptions
{
    None = 0,
    Badge = 1,
    Sound = 2,
    Alert = 4,
    InAppNotificationSettings = 32,
}

/// <summary>The notification settings of the application as the platform reports them.</summary>
public sealed record NotificationSettings(NotificationPermission PermissionStatus);

/// <summary>Fires a number of seconds after it is scheduled, once or again at that interval.</summary>
public sealed class TimeIntervalTrigger
{
    public double Interval;
    public bool Repeats;

    public TimeIntervalTrigger() { }

    public TimeIntervalTrigger(double interval, bool repeats)
    {
        Interval = interval;
        Repeats = repeats;
    }
}

/// <summary>A local notification: identifier, title, body and trigger.</summary>
public sealed class LocalNotification
{
    public string Identifier = "";
    public string Title = "";
    public string Body = "";
    public TimeIntervalTrigger Trigger = new();

    public LocalNotification() { }

    public LocalNotification(string identifier) => Identifier = identifier ?? "";
}

/// <summary>One scheduled notification with its next due time (wall clock, UTC).</summary>
public sealed class ScheduledNotification
{
    public LocalNotification Notification = new();
    /// <summary>ISO 8601 UTC time of the next delivery.</summary>
    public string DueAt = "";

    internal DateTimeOffset Due
    {
        get => DateTimeOffset.TryParse(DueAt, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var d) ? d : DateTimeOffset.MinValue;
        set => DueAt = value.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture);
    }
}

/// <summary>What the platform keeps of the game's notifications between runs.</summary>
public sealed class NotificationRecord
{
    public NotificationPermission Permission = NotificationPermission.NotDetermined;
    public List<ScheduledNotification> Scheduled = new();
}

/// <summary>
/// The platform's local notifications: permission (asked with an explanatory dialog, then Allow / Don't Allow,
/// and remembered), scheduling by identifier (a new one replaces an old one of the same identifier) with the
/// due times kept on the wall clock in "notifications.json", and delivery while the game runs: a due
/// notification with permission shows as an in-game toast and on the desktop. A repeating notification
/// moves on to its next slot after now, so a sleeping machine gets no burst; reminders that fell due while
/// the game was closed are not shown. Answers arrive a frame later, on the main thread.
/// </summary>
public static class NotificationService
{
    public const string FileName = "notifications.json";
    /// <summary>The shortest interval of a repeating notification, as the platform allows it.</summary>
    public const double MinimumRepeatSeconds = 60;

    static readonly DataFile<NotificationRecord> RecordFile = new(FileName, "notification schedule");
    static NotificationRecord? _record;

    /// <summary>The wall clock (tests put their own).</summary>
    public static Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>Raised on the main thread for every notification delivered while the game runs.</summary>
    public static event Action<LocalNotification>? Delivered;

    /// <summary>How a delivered notification shows inside the game (the toast by default).</summary>
    public static Action<LocalNotification>? InGameSink { get; set; } = NotificationToast.Enqueue;

    /// <summary>How a delivered notification reaches the desktop (the D-Bus notifier by default).</summary>
    public static Action<LocalNotification>? DesktopSink { get; set; } = DesktopNotifier.Shared.Post;

    static NotificationService()
    {
        EngineReset.Register(() =>
        {
            _record = null;
            Clock = () => DateTimeOffset.UtcNow;
            Delivered = null;
            InGameSink = NotificationToast.Enqueue;
            DesktopSink = DesktopNotifier.Shared.Post;
        });
    }

    static NotificationRecord Record
    {
        get
        {
            if (_record != null) return _record;
            _record = RecordFile.Load();
            _record.Scheduled ??= new List<ScheduledNotification>();
            SkipMissed(_record);
            EngineLoop.GetSystem<NotificationDelivery>();
            return _record;
        }
    }

    /// <summary>The notifications waiting, soonest first.</summary>
    public static IReadOnlyList<ScheduledNotification> Pending => Record.Scheduled.OrderBy(s => s.Due).ToList();

    public static NotificationPermission Permission => Record.Permission;

    /// <summary>Forgets the in-memory schedule so the next use reads the file again (a restart in tests).</summary>
    internal static void Reload() => _record = null;

    /// <summary>Removes every notification the game has scheduled.</summary>
    public static void CancelAllScheduledNotifications()
    {
        if (Record.Scheduled.Count == 0) return;
        Record.Scheduled.Clear();
        Save();
    }

    /// <summary>The notification settings, a frame later.</summary>
    public static void GetSettings(Action<NotificationSettings> callback)
    {
        var status = Record.Permission;
        PlatformCallbacks.NextFrame(() => callback(new NotificationSettings(status)));
    }

    /// <summary>
    /// Asks the player for permission: first the explanatory dialog when <paramref name="showExplanation"/>,
    /// then the platform's question. A permission already decided is answered a frame later without asking.
    /// </summary>
    public static void RequestPermission(NotificationOptions options, bool showExplanation, Action<NotificationPermission, string?> callback)
    {
        if (Record.Permission != NotificationPermission.NotDetermined)
        {
            var known = Record.Permission;
            PlatformCallbacks.NextFrame(() => callback(known, null));
            return;
        }
        if ((options & (NotificationOptions.Alert | NotificationOptions.Sound | NotificationOptions.Badge)) == 0)
        {
            PlatformCallbacks.NextFrame(() => callback(NotificationPermission.NotDetermined, "No notification kind was asked for."));
            return;
        }
        void Ask() => NativeServices.ShowConfirm("\u201C" + NativeServices.ProductName + "\u201D Would Like to Send You Notifications",
            "Notifications may include alerts, sounds and icon badges. These can be configured in Settings.",
            "Don't Allow", "Allow", () => Decide(NotificationPermission.Authorized, callback), () => Decide(NotificationPermission.Denied, callback));
        if (showExplanation)
            NativeServices.ShowAlert("Stay in the Loop", "Turn on notifications to hear when the next shift at the checkpoint is waiting for you.", "Continue",
                Ask);
        else Ask();
    }

    static void Decide(NotificationPermission status, Action<NotificationPermission, string?> callback)
    {
        Record.Permission = status;
        Save();
        callback(status, null);
    }

    /// <summary>
    /// Schedules <paramref name="notification"/>; one already scheduled with the same identifier is replaced.
    /// The callback hears the error, or null, a frame later. A repeating interval under a minute is refused.
    /// </summary>
    public static void Schedule(LocalNotification notification, Action<string?>? callback)
    {
        string? error = Validate(notification);
        if (error == null)
        {
            var list = Record.Scheduled;
            list.RemoveAll(s => s.Notification.Identifier == notification.Identifier);
            var copy = new LocalNotification(notification.Identifier)
            {
                Title = notification.Title,
                Body = notification.Body,
                Trigger = new TimeIntervalTrigger(notification.Trigger.Interval, notification.Trigger.Repeats),
            };
            var entry = new ScheduledNotification { Notification = copy };
            entry.Due = Clock() + TimeSpan.FromSeconds(copy.Trigger.Interval);
            list.Add(entry);
            if (!Save()) error = "The notification could not be stored.";
        }
        if (callback != null) PlatformCallbacks.NextFrame(() => callback(error));
    }

    static string? Validate(LocalNotification? n)
    {
        if (n == null) return "No notification was given.";
        if (string.IsNullOrEmpty(n.Identifier)) return "A notification needs an identifier.";
        if (n.Trigger == null) return "A notification needs a trigger.";
        double s = n.Trigger.Interval;
        if (!double.IsFinite(s) || s <= 0) return "The time interval must be greater than 0.";
        if (s > TimeSpan.MaxValue.TotalSeconds / 4) return "The time interval is too long.";
        if (n.Trigger.Repeats && s < MinimumRepeatSeconds) return "The time interval must be at least 60 if repeating.";
        return null;
    }

    /// <summary>Delivers what is due now (the delivery system calls it every frame).</summary>
    internal static void DeliverDue()
    {
        var record = _record;
        if (record == null || record.Scheduled.Count == 0) return;
        var now = Clock();
        List<LocalNotification>? due = null;
        for (int i = record.Scheduled.Count - 1; i >= 0; i--)
        {
            var s = record.Scheduled[i];
            if (s.Due > now) continue;
            (due ??= new List<LocalNotification>()).Add(s.Notification);
            if (s.Notification.Trigger.Repeats) s.Due = NextSlot(s.Due, s.Notification.Trigger.Interval, now);
            else record.Scheduled.RemoveAt(i);
        }
        if (due == null) return;
        Save();
        if (record.Permission is not (NotificationPermission.Authorized or NotificationPermission.Provisional)) return;
        foreach (var n in due)
        {
            try { Delivered?.Invoke(n); }
            catch (Exception e) { Log.Error("A notification handler failed: " + e.Message); }
            try { InGameSink?.Invoke(n); }
            catch (Exception e) { Log.Error("The notification could not be shown in the game: " + e.Message); }
            try { DesktopSink?.Invoke(n); }
            catch (Exception e) { Log.Error("The desktop notification could not be sent: " + e.Message); }
        }
    }

    /// <summary>The first slot of a repeating notification after <paramref name="now"/>.</summary>
    static DateTimeOffset NextSlot(DateTimeOffset due, double interval, DateTimeOffset now)
    {
        if (due > now) return due;
        double behind = (now - due).TotalSeconds;
        double steps = Math.Floor(behind / interval) + 1;
        return due + TimeSpan.FromSeconds(steps * interval);
    }

    /// <summary>What fell due while the game was closed is not shown: repeating ones move on, others go.</summary>
    static void SkipMissed(NotificationRecord record)
    {
        var now = Clock();
        bool changed = false;
        int dropped = 0;
        for (int i = record.Scheduled.Count - 1; i >= 0; i--)
        {
            var s = record.Scheduled[i];
            if (s?.Notification?.Trigger == null || Validate(s.Notification) != null)
            {
                record.Scheduled.RemoveAt(i);
                changed = true;
                dropped++;
                continue;
            }
            if (s.Due > now) continue;
            if (s.Notification.Trigger.Repeats) s.Due = NextSlot(s.Due, s.Notification.Trigger.Interval, now);
            else record.Scheduled.RemoveAt(i);
            changed = true;
        }
        if (dropped > 0)
        {
            Log.Warning($"The notification schedule {RecordFile.Path} held {dropped} notification(s) that cannot be scheduled; they are dropped, "
                + $"and a copy of the schedule is kept as {RecordFile.Path + DataFile<NotificationRecord>.UnreadableSuffix}.");
            RecordFile.KeepCopy();
        }
        if (changed) RecordFile.Save(record);
    }

    static bool Save() => _record != null && RecordFile.Save(_record);
}

/// <summary>Delivers due notifications once per frame, early, on the main thread.</summary>
public sealed class NotificationDelivery : IEngineSystem
{
    public FramePhase Phase => FramePhase.EarlyFrame;
    public int Order => 110;
    public void Run() => NotificationService.DeliverDue();
}
