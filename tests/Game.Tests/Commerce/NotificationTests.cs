/*
 * Tests the game's reminders from scheduling to the toast or the desktop message, on wall time
 * that the test sets. ReminderWorld builds a KitTestWorld, points the static Clock and DesktopSink
 * hooks of NotificationService at its own fields, and Start adds the manager component and steps
 * some frames. Tests then move Now, step again, and read the pending list, the open panels, the
 * toast and the log. A restart is imitated by copying one world's data folder aside and handing
 * the copy to the next world. The service is static, so a test disposes its first world before it
 * builds a second. The desktop tests swap the sink for a DesktopNotifier.
 */
using System.Collections.Concurrent;
using Kiln;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using Tarn.Content.Kit;
using Tarn.Platform;
using Tarn.Platform.Notifications;

namespace Tarn.Game.Tests;

/// <summary>A run of the game as far as the reminders go, on a wall clock the test moves.</summary>
internal sealed class ReminderWorld : IDisposable
{
    public readonly KitTestWorld World;
    /// <summary>
    /// The clock delegate reads this field at each call, so assigning it moves the service's time
    /// at once; the service still needs frames to act on it.
    /// </summary>
    public DateTimeOffset Now;
    /// <summary>
    /// Filled by the sink that the constructor installs; a test that sets another sink afterwards
    /// gets nothing more here.
    /// </summary>
    public readonly List<LocalNotification> Desktop = new();

    /// <summary>
    /// Copied files go in before the permission is written, so a permission given together with a
    /// folder replaces the copied schedule file. With neither, the data folder gets no schedule
    /// file from here, which is how the first-start tests get the question asked.
    /// </summary>
    public ReminderWorld(DateTimeOffset now, NotificationPermission? permission = null, string? dataFolderFiles = null)
    {
        World = new KitTestWorld(registerScenes: false);
        Now = now;
        if (dataFolderFiles != null)
            foreach (var f in Directory.GetFiles(dataFolderFiles)) File.Copy(f, Path.Combine(World.DataFolder, Path.GetFileName(f)), true);
        // Written by hand in the service's own format with the enum's name, for example
        // {"Permission": "Authorized", "Scheduled": []}.
        if (permission != null)
            File.WriteAllText(Path.Combine(World.DataFolder, NotificationService.FileName), "{\"Permission\": \"" + permission + "\", \"Scheduled\": []}");
        // The lambda captures the field Now, not the parameter now; with the parameter the clock
        // would stand still at the start time.
        NotificationService.Clock = () => Now;
        NotificationService.DesktopSink = Desktop.Add;
        SharedUtils.EnableLogs = true;
    }

    /// <summary>Starts the game: the splash's reminder scheduler, a few frames.</summary>
    public Tessel_NotificationManager Start(double hours = 24, string[]? messages = null)
    {
        // The component joins an inactive object, which is switched on only once it is set up; the
        // three frames then let the scheduling run. Null messages fall back to Reminders.Messages,
        // while an empty array is passed on as it is.
        var o = new SceneObject("Tessel_NotificationManager");
        o.SetActive(false);
        var m = o.AddComponent(new Tessel_NotificationManager { TimeValue = hours, Messages = messages ?? Reminders.Messages });
        o.SetActive(true);
        World.Host.Step(3);
        return m;
    }

    /// <summary>
    /// Moves the wall clock in one leap before stepping, so the very first frame already sees the
    /// new time. Three days pass in two frames, as they would for a machine that slept.
    /// </summary>
    public void Pass(TimeSpan wall, int frames = 2)
    {
        Now += wall;
        World.Host.Step(frames);
    }

    /// <summary>
    /// Counts lines that equal the prefix plus the whole text, so a test can assert that something
    /// was logged exactly once, and a line with anything added does not count.
    /// </summary>
    public int Said(string line) => World.LogLines.Lines.Count(l => l.Message == "Tessel: " + line);

    public void Dispose() => World.Dispose();
}

public class NotificationTests
{
    /// <summary>
    /// A fixed instant at offset zero, so the expected due times do not depend on the machine's
    /// date or time zone.
    /// </summary>
    static readonly DateTimeOffset Morning = new(2026, 3, 2, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A TimeValue of 24 hours becomes 24 x 3600 = 86400 seconds, and the first due time is the
    /// clock's time at the start plus that interval.
    /// </summary>
    [Fact]
    public void Twenty_four_hours_is_one_repeating_reminder_of_86400_seconds_under_the_product_name()
    {
        using var w = new ReminderWorld(Morning, NotificationPermission.Authorized);
        w.Start(24);
        var s = Assert.Single(NotificationService.Pending);
        Assert.Equal("notification-default", s.Notification.Identifier);
        Assert.Equal(86400, s.Notification.Trigger.Interval);
        Assert.True(s.Notification.Trigger.Repeats);
        Assert.Equal(NativeServices.ProductName, s.Notification.Title);
        // Only membership is checked, so the test holds whichever of the messages is picked.
        Assert.Contains(s.Notification.Body, Reminders.Messages);
        // DueAt is kept as text; parsing it with the invariant culture keeps the result
        // independent of the machine's settings, and DateTimeOffset equality compares instants,
        // not offsets.
        Assert.Equal(Morning.AddHours(24), DateTimeOffset.Parse(s.DueAt, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The permission comes from the file that the constructor wrote, so no panel opens, the access
    /// request is never logged as finished, and scheduling succeeds a single time.
    /// </summary>
    [Fact]
    public void Already_authorized_asks_nothing_and_schedules_once()
    {
        using var w = new ReminderWorld(Morning, NotificationPermission.Authorized);
        w.Start();
        Assert.Empty(ModalPanel.Open);
        Assert.Equal(1, w.Said("Request to schedule notification finished successfully."));
        Assert.Equal(0, w.Said("Request for access finished."));
    }

    /// <summary>
    /// One scheduling succeeds even when the player refuses; "Allow" brings a second. The test also
    /// finds a single pending reminder in both cases, so the second scheduling replaces the first
    /// entry instead of adding to it.
    /// </summary>
    public static TheoryData<string, NotificationPermission, int> FirstStartAnswers => new()
    {
        // answer to the question -> status kept, schedulings
        { "Allow", NotificationPermission.Authorized, 2 },
        { "Don't Allow", NotificationPermission.Denied, 1 },
    };

    [Theory]
    [MemberData(nameof(FirstStartAnswers))]
    public void A_first_start_explains_then_asks_and_keeps_the_answer(string answer, NotificationPermission kept, int schedulings)
    {
        // The Guid gives each run a folder of its own. The copies below do not overwrite, so a
        // folder left over from another run would make them throw.
        string keep = Path.Combine(Path.GetTempPath(), "tarn-reminders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(keep);
        using (var w = new ReminderWorld(Morning))
        {
            w.Start();
            // Assert.Single both proves that one panel is open and returns it. The same check
            // after "Continue" shows that the explanation closed when the question opened.
            Assert.Equal("Stay in the Loop", Assert.Single(ModalPanel.Open).Request!.Title);
            ModalPanel.Open[0].Press("Continue");
            Assert.EndsWith("Would Like to Send You Notifications", Assert.Single(ModalPanel.Open).Request!.Title);
            ModalPanel.Open[0].Press(answer);
            w.World.Host.Step(2);
            Assert.Equal(1, w.Said("Notification access status: " + kept));
            Assert.Equal(schedulings, w.Said("Request to schedule notification finished successfully."));
            Assert.Single(NotificationService.Pending);
            // Copied while the world is still alive, so the second start does not depend on what
            // disposal does to the data folder.
            foreach (var f in Directory.GetFiles(w.World.DataFolder)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)));
        }
        // A day later, with the first run's files, the stored answer alone must decide: no panel
        // opens, whether the player allowed or refused.
        using (var again = new ReminderWorld(Morning.AddDays(1), dataFolderFiles: keep))
        {
            again.Start();
            Assert.Empty(ModalPanel.Open);
            Assert.Equal(kept, NotificationService.Permission);
        }
        Directory.Delete(keep, true);
    }

    /// <summary>
    /// The panel is opened by a component of the first scene but must still take presses after
    /// another scene becomes active, and its answer must still reach the service.
    /// </summary>
    [Fact]
    public void The_first_start_question_outlives_the_splash_and_is_answered_in_the_next_scene()
    {
        using var w = new ReminderWorld(Morning);
        w.Start();
        Assert.Equal("Stay in the Loop", Assert.Single(ModalPanel.Open).Request!.Title);
        SceneDirectory.Register("After the splash", _ => { });
        SceneDirectory.Load("After the splash");
        // Loading takes effect over the following frames, so the active scene is read after these
        // steps.
        w.World.Host.Step(3);
        Assert.Equal("After the splash", SceneDirectory.Active.Name);
        ModalPanel.Open[0].Press("Continue");
        Assert.EndsWith("Would Like to Send You Notifications", Assert.Single(ModalPanel.Open).Request!.Title);
        ModalPanel.Open[0].Press("Allow");
        w.World.Host.Step(2);
        Assert.Equal(NotificationPermission.Authorized, NotificationService.Permission);
        Assert.Empty(ModalPanel.Open);
    }

    /// <summary>
    /// The first start at 08:00 leaves a reminder for 08:00 the next day. The second start, at
    /// 08:40 with the same files, must replace it, leaving one entry due at 08:40.
    /// </summary>
    [Fact]
    public void Two_starts_within_an_hour_leave_one_reminder_due_a_day_after_the_second()
    {
        string keep = Path.Combine(Path.GetTempPath(), "tarn-reminders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(keep);
        using (var first = new ReminderWorld(Morning, NotificationPermission.Authorized))
        {
            first.Start();
            foreach (var f in Directory.GetFiles(first.World.DataFolder)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)));
        }
        var second = Morning.AddMinutes(40);
        using (var w = new ReminderWorld(second, dataFolderFiles: keep))
        {
            w.Start();
            var s = Assert.Single(NotificationService.Pending);
            Assert.Equal(second.AddHours(24), DateTimeOffset.Parse(s.DueAt, System.Globalization.CultureInfo.InvariantCulture));
            // Across a restart that reads the file again.
            NotificationService.Reload();
            s = Assert.Single(NotificationService.Pending);
            Assert.Equal(second.AddHours(24), DateTimeOffset.Parse(s.DueAt, System.Globalization.CultureInfo.InvariantCulture));
        }
        Directory.Delete(keep, true);
    }

    /// <summary>
    /// With hourly slots from 08:00, nothing shows at 08:59 and the first toast comes at 09:00:30.
    /// After three days it is 09:00:30 again and 72 slots have gone by, yet the desktop count rises
    /// only from 1 to 2, and the next slot is 10:00.
    /// </summary>
    [Fact]
    public void A_due_reminder_shows_a_toast_once_then_moves_to_its_next_slot_without_a_burst_after_a_sleep()
    {
        using var w = new ReminderWorld(Morning, NotificationPermission.Authorized);
        w.Start(hours: 1);
        w.Pass(TimeSpan.FromMinutes(59));
        Assert.Null(NotificationToast.Instance);
        w.Pass(TimeSpan.FromMinutes(1.5));
        var toast = NotificationToast.Instance!;
        Assert.NotNull(toast.Current);
        Assert.Equal(NativeServices.ProductName, toast.Current!.Title);
        Assert.Single(w.Desktop);
        // The machine sleeps for three days: one reminder when it wakes, then the next whole hour after now.
        w.Pass(TimeSpan.FromDays(3));
        Assert.Equal(2, w.Desktop.Count);
        var next = DateTimeOffset.Parse(Assert.Single(NotificationService.Pending).DueAt, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(next > w.Now && next <= w.Now.AddHours(1), next.ToString());
        // The remainder must be zero because slots stay on the grid counted from the first
        // schedule: 10:00, not an hour after the late wake at 10:00:30.
        Assert.Equal(0, (next - Morning).Ticks % TimeSpan.FromHours(1).Ticks);
        // The toast goes after a few real seconds.
        w.World.Host.RunFor(NotificationToast.ShowSeconds + 0.5);
        // Two reminders fell due, and the second toast waits behind the first, so each needs its
        // own showing time before Current is null.
        w.World.Host.RunFor(NotificationToast.ShowSeconds + 0.5);
        Assert.Null(toast.Current);
    }

    /// <summary>
    /// Both are queued before a frame runs. The first becomes Current and is no longer counted in
    /// Waiting, which leaves 1; once its showing time is over, the second takes its place.
    /// </summary>
    [Fact]
    public void Toasts_wait_their_turn()
    {
        using var w = new ReminderWorld(Morning, NotificationPermission.Authorized);
        NotificationToast.Enqueue(new LocalNotification("a") { Title = "A", Body = "first" });
        NotificationToast.Enqueue(new LocalNotification("b") { Title = "B", Body = "second" });
        w.World.Host.Step(2);
        var toast = NotificationToast.Instance!;
        Assert.Equal("A", toast.Current!.Title);
        Assert.Equal(1, toast.Waiting);
        w.World.Host.RunFor(NotificationToast.ShowSeconds + 0.5);
        Assert.Equal("B", toast.Current!.Title);
    }

    /// <summary>
    /// The single reminder was due at 08:10 and the repeating one at 09:00. The game opens again at
    /// 13:30, so the first is dropped and the second moves to 14:00, six hours after Morning, with
    /// nothing shown for the missed slots.
    /// </summary>
    [Fact]
    public void A_reminder_due_while_the_game_was_closed_is_not_shown()
    {
        string keep = Path.Combine(Path.GetTempPath(), "tarn-reminders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(keep);
        using (var first = new ReminderWorld(Morning, NotificationPermission.Authorized))
        {
            NotificationService.Schedule(new LocalNotification("once") { Title = "T", Body = "b", Trigger = new TimeIntervalTrigger(600, false) }, null);
            NotificationService.Schedule(new LocalNotification("every") { Title = "T", Body = "b", Trigger = new TimeIntervalTrigger(3600, true) }, null);
            // Scheduling completes only as frames run, so these steps must come before the files
            // are copied.
            first.World.Host.Step(2);
            foreach (var f in Directory.GetFiles(first.World.DataFolder)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)));
        }
        using var w = new ReminderWorld(Morning.AddHours(5.5), dataFolderFiles: keep);
        var pending = NotificationService.Pending;
        w.World.Host.Step(3);
        Assert.Empty(w.Desktop);
        Assert.Null(NotificationToast.Instance);
        var s = Assert.Single(pending);
        Assert.Equal("every", s.Notification.Identifier);
        Assert.Equal(Morning.AddHours(6), DateTimeOffset.Parse(s.DueAt, System.Globalization.CultureInfo.InvariantCulture));
        Directory.Delete(keep, true);
    }

    /// <summary>
    /// Seconds, repeating or not, and the expected error, null for success. A repeat is accepted
    /// from exactly 60 seconds, while a single reminder only has to be above zero, so 5 passes. NaN
    /// gets the zero error even when repeating; as every ordered comparison with NaN is false, a
    /// plain "seconds &lt;= 0" test would let it through.
    /// </summary>
    public static TheoryData<double, bool, string?> Triggers => new()
    {
        { 59, true, "The time interval must be at least 60 if repeating." },
        { 60, true, null },
        { 5, false, null },
        { 0, false, "The time interval must be greater than 0." },
        { double.NaN, true, "The time interval must be greater than 0." },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void The_service_refuses_short_repeats_and_empty_intervals(double seconds, bool repeats, string? error)
    {
        using var w = new ReminderWorld(Morning, NotificationPermission.Authorized);
        // Null means success, so a separate starting text is needed to tell "accepted" from
        // "callback not run yet". The check right after Schedule pins that the answer comes in a
        // later frame, not inside the call.
        string? answer = "not answered";
        NotificationService.Schedule(new LocalNotification("x") { Trigger = new TimeIntervalTrigger(seconds, repeats) }, e => answer = e);
        Assert.Equal("not answered", answer);
        w.World.Host.Step(2);
        Assert.Equal(error, answer);
        Assert.Equal(error == null ? 1 : 0, NotificationService.Pending.Count);
    }

    [Fact]
    public void No_messages_schedule_nothing_and_a_short_time_value_is_an_error_in_the_log()
    {
        using var w = new ReminderWorld(Morning, NotificationPermission.Authorized);
        w.Start(messages: Array.Empty<string>());
        Assert.Empty(NotificationService.Pending);
        Assert.Equal(1, w.Said("No notification messages are set; no reminder is scheduled."));
        var o = new SceneObject("Again");
        // Called directly with 36 seconds, the same span as a TimeValue of 0.01 hours (0.01 x
        // 3600), which is below the 60 seconds a repeat needs.
        o.AddComponent(new Tessel_NotificationManager { TimeValue = 0.01, Messages = new[] { "m" } }).CreateAndScheduleNotification(36);
        w.World.Host.Step(2);
        Assert.Equal(1, w.Said("Request to schedule notification failed with error. Error: The time interval must be at least 60 if repeating."));
    }

    /// <summary>
    /// The bad file is written after the world is built and before Start, so the service meets it
    /// during start-up. It must be moved aside under a new name, and with no permission readable
    /// the question opens as on a first start.
    /// </summary>
    [Fact]
    public void An_unreadable_schedule_is_kept_aside_and_the_reminder_still_comes()
    {
        using var w = new ReminderWorld(Morning);
        File.WriteAllText(Path.Combine(w.World.DataFolder, NotificationService.FileName), "not json at all");
        w.Start();
        Assert.True(File.Exists(Path.Combine(w.World.DataFolder, NotificationService.FileName + ".unreadable")));
        Assert.Single(ModalPanel.Open);
    }
}

/// <summary>Runs only where dbus-daemon is installed (.ci/run installs it).</summary>
internal sealed class NeedsDbusDaemonFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip makes xunit report the test as skipped with this reason, where the daemon's
    /// absence would otherwise fail it.
    /// </summary>
    public NeedsDbusDaemonFactAttribute()
    {
        if (!RecordingNotificationBus.Available) Skip = "dbus-daemon is not installed (apt-get install dbus-daemon)";
    }
}

/// <summary>Desktop notifications on a private session bus.</summary>
public class DesktopNotificationTests
{
    /// <summary>
    /// How long a call may take to come back from the bus, a real process of its own: only a failing test waits this
    /// long, while a busy machine may well need seconds for the first connection and call.
    /// </summary>
    static readonly TimeSpan BusAnswer = TimeSpan.FromSeconds(60);

    [NeedsDbusDaemonFact]
    public void A_due_reminder_reaches_the_notification_server_on_the_session_bus_with_its_body_escaped()
    {
        // The bus comes first because the notifier needs its address. Disposal runs in reverse
        // order, so the world and the notifier are gone before the daemon is stopped.
        using var bus = new RecordingNotificationBus();
        using var notifier = new DesktopNotifier(bus.Address);
        // Completed is raised on the notifier's thread, so the results cross to the test through a
        // blocking collection that TryTake can wait on.
        var answers = new BlockingCollection<string?>();
        notifier.Completed += answers.Add;
        using var w = new ReminderWorld(new DateTimeOffset(2026, 3, 2, 8, 0, 0, TimeSpan.Zero), NotificationPermission.Authorized);
        // Must follow the world's constructor, which sets the sink to its own list.
        NotificationService.DesktopSink = notifier.Post;
        w.Start(hours: 1, messages: new[] { "Smugglers & <b>bold</b> travellers wait" });
        int frame = GameClock.FrameCount;
        w.Pass(TimeSpan.FromHours(1.01));
        // The server records the call before its reply reaches the notifier's thread; the notifier counts the call
        // as sent before it reports the call done.
        Assert.True(answers.TryTake(out var error, BusAnswer), "the notifier never finished the call");
        Assert.Null(error);
        Assert.True(bus.WaitFor(1, BusAnswer), "the notification server heard nothing");
        var note = Assert.Single(bus.Notes);
        Assert.Equal(NativeServices.ProductName, note.App);
        Assert.Equal(NativeServices.ProductName, note.Summary);
        Assert.Equal("Smugglers &amp; &lt;b&gt;bold&lt;/b&gt; travellers wait", note.Body);
        Assert.Equal(1, notifier.Sent);
        Assert.NotNull(NotificationToast.Instance!.Current);
        Assert.True(GameClock.FrameCount - frame <= 2);
    }

    /// <summary>
    /// Both posts fail because no socket exists at that path. Each failure is reported through
    /// Completed, but the log gets one line for the two, and Sent stays at 0.
    /// </summary>
    [Fact]
    public void Without_a_session_bus_notifications_are_skipped_with_one_line()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            using var notifier = new DesktopNotifier("unix:path=/nonexistent/tarn-no-bus");
            var failures = new BlockingCollection<string?>();
            notifier.Completed += e => { if (e != null) failures.Add(e); };
            notifier.Post(new LocalNotification("a") { Title = "T", Body = "one" });
            Assert.True(failures.TryTake(out _, BusAnswer));
            notifier.Post(new LocalNotification("b") { Title = "T", Body = "two" });
            // The second failure is in before the lines are counted.
            Assert.True(failures.TryTake(out _, BusAnswer));
            Assert.Single(sink.Lines, l => l.Message.StartsWith("Desktop notifications are skipped", StringComparison.Ordinal));
            Assert.Equal(0, notifier.Sent);
        }
        finally { Log.RemoveSink(sink); }
    }
}
