using System.Globalization;
using System.Text;
using System.Text.Json;
using Kiln;
using Kiln.Player;
using Kiln.Quality;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Generic;
using Tarn.Content;
using Tarn.Content.Kit;
using Tarn.Gameplay;
using Tarn.Platform;
using Tarn.Platform.Analytics;
using Tarn.Platform.Notifications;

namespace Tarn.Game.Tests.Fuzz;

/// <summary>
/// The game's other files in the data folder, each read by the component that reads it in the game. Now and then
/// (an eighth of the inputs, picked by their bytes so a seed replays the same way) the file is held locked by
/// another program while it is read, the I/O error a file of another user or a file in use gives: such a file
/// must never be written over.
/// </summary>
public static class DataFileTargets
{
    /// <summary>Whether this input is read while another program holds the file (about one input in eight).</summary>
    internal static bool HeldWhileRead(byte[] bytes)
    {
        uint h = 2166136261;
        foreach (var b in bytes) h = (h ^ b) * 16777619;
        return h % 8 == 5;
    }

    /// <summary>Holds <paramref name="path"/> as another program that keeps it open for itself does: opening it to read fails.</summary>
    internal static FileStream Hold(string path) => new(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

    internal static bool Holds(string path, byte[] bytes) => File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);

    /// <summary>Throws unless the file still holds <paramref name="bytes"/> or a copy of them lies beside it.</summary>
    internal static void KeptOrCopied(string path, byte[] bytes, string what)
    {
        if (Holds(path, bytes)) return;
        var dir = Path.GetDirectoryName(path)!;
        var copies = Directory.Exists(dir) ? Directory.GetFiles(dir, Path.GetFileName(path) + ".*") : Array.Empty<string>();
        if (!copies.Any(c => Holds(c, bytes))) throw new PropertyBroken(what + " was replaced without a copy of what it held");
    }

    static void LogsSomething(CaseFolder folder, string what)
    {
        if (folder.Log.Lines.Count == 0) throw new PropertyBroken(what + " without a log line");
    }

    // ------------------------------------------------------------------ the game's settings in the key-value store

    static readonly (PlayerAction Action, Key Key)[] Rebound = { (PlayerAction.Forward, Key.Up), (PlayerAction.Pause, Key.P) };

    static OptionValues ChosenOptions() => new()
    {
        FieldOfView = 84f, CameraMotion = false, InterfaceScale = 1.25f, ColourSafe = true, InvertY = true, Fullscreen = false,
        Width = 1600, Height = 900, VSync = false, FrameCap = 144,
    };

    static string ValidSettingsStore()
    {
        using var folder = new CaseFolder();
        EngineLoop.Reset();
        PlayerOptions.Set(ChosenOptions());
        PlayerOptions.Store();
        foreach (var (a, k) in Rebound) PlayerBindings.BindKey(a, new KeyBinding(k));
        PlayerBindings.BindPad(PlayerAction.Fullscreen, GamepadButton.North);
        PlayerBindings.Store();
        SettingsStore.SetString(QualityLevels.SettingKey, "Low");
        SettingsStore.SetInt("ConsentGiven", 1);
        SettingsStore.Save();
        var text = File.ReadAllText(SettingsStore.FilePath);
        SettingsStore.Unload();
        EngineLoop.Reset();
        return text;
    }

    static bool NotReadWhole(CaseFolder folder) =>
        folder.Complaints.Any(c => c.Contains("is broken (", StringComparison.Ordinal) || c.Contains("unreadable settings", StringComparison.Ordinal));

    static string Describe(OptionValues v) => string.Create(CultureInfo.InvariantCulture,
        $"fov {v.FieldOfView} motion {v.CameraMotion} scale {v.InterfaceScale} safe {v.ColourSafe} invert {v.InvertY} full {v.Fullscreen} {v.Width}x{v.Height} vsync {v.VSync} cap {v.FrameCap}");

    static string Bindings() => string.Join(",", PlayerBindings.Actions.Select(a => PlayerBindings.KeyFor(a).Name + "/" + PlayerBindings.PadFor(a)));

    /// <summary>
    /// The player's settings as the game reads them from the key-value store (options, controls, quality level): no
    /// exception; every option in its range and either its default or what the store holds; no key bound twice;
    /// a stored value that was not taken is logged; reading writes nothing; after the game stores its settings the
    /// file holds what was read plus every other entry that was readable, and reads back the same.
    /// </summary>
    public static FuzzTarget SettingsValues() => new("settings-values", HostileInput.Mutants(ValidSettingsStore()), bytes =>
    {
        using var folder = new CaseFolder();
        EngineLoop.Reset();
        SettingsStore.Unload();
        var path = SettingsStore.FilePath;
        File.WriteAllBytes(path, bytes);
        bool held = HeldWhileRead(bytes);
        OptionValues v;
        string bindings;
        string? quality;
        using (held ? Hold(path) : null)
        {
            PlayerOptions.Load();
            v = PlayerOptions.Current;
            bindings = Bindings();
            quality = QualityLevels.StoredName;
        }
        if (!Holds(path, bytes)) throw new PropertyBroken("reading the settings wrote the file");
        var d = new OptionValues { Fullscreen = Display.Fullscreen };
        if (!(v.FieldOfView is >= PlayerOptions.MinFieldOfView and <= PlayerOptions.MaxFieldOfView)
            || !(v.InterfaceScale is >= PlayerOptions.MinInterfaceScale and <= PlayerOptions.MaxInterfaceScale)
            || Array.IndexOf(PlayerOptions.FrameCaps, v.FrameCap) < 0
            || (v.Width, v.Height) != (0, 0) && !(v.Width is >= 320 and <= 16384 && v.Height is >= 180 and <= 16384))
            throw new PropertyBroken("an option out of its range was taken: " + Describe(v));
        void Either<T>(string key, T got, T fallback, T stored)
        {
            if (EqualityComparer<T>.Default.Equals(got, fallback)) return;
            if (!EqualityComparer<T>.Default.Equals(got, stored)) throw new PropertyBroken($"'{key}' is {got}, neither its default nor the stored value");
        }
        var p = PlayerOptions.Prefix;
        Either(p + "fov", v.FieldOfView, d.FieldOfView, SettingsStore.GetFloat(p + "fov", float.NaN));
        Either(p + "interfaceScale", v.InterfaceScale, d.InterfaceScale, SettingsStore.GetFloat(p + "interfaceScale", float.NaN));
        Either(p + "frameCap", v.FrameCap, d.FrameCap, SettingsStore.GetInt(p + "frameCap", int.MinValue));
        foreach (var (name, got, fallback) in new[] { ("cameraMotion", v.CameraMotion, d.CameraMotion), ("colourSafe", v.ColourSafe, d.ColourSafe),
                     ("invertY", v.InvertY, d.InvertY), ("fullscreen", v.Fullscreen, d.Fullscreen), ("vsync", v.VSync, d.VSync) })
        {
            Either(p + name, got, fallback, SettingsStore.GetInt(p + name, int.MinValue) == 1);
            // A flag stored as something other than 0 or 1 is refused with a line.
            if (SettingsStore.HasKey(p + name) && SettingsStore.GetInt(p + name, int.MinValue) is not (0 or 1)
                && !folder.Log.Lines.Any(l => l.Message.Contains(p + name, StringComparison.Ordinal)))
                throw new PropertyBroken($"'{p + name}' was refused without a log line");
        }
        var keys = PlayerBindings.Actions.Select(PlayerBindings.KeyFor).Where(k => !k.IsNone).ToList();
        if (keys.Distinct().Count() != keys.Count) throw new PropertyBroken("a key is bound to two actions: " + bindings);
        var pads = PlayerBindings.Actions.Select(PlayerBindings.PadFor).Where(b => b != null).ToList();
        if (pads.Distinct().Count() != pads.Count) throw new PropertyBroken("a gamepad button is bound to two actions: " + bindings);
        if (quality != null && QualityLevels.IndexOf(quality) < 0) throw new PropertyBroken("a stored quality level that does not exist: " + quality);
        bool consent = SettingsStore.HasKey("ConsentGiven");
        int consentValue = SettingsStore.GetInt("ConsentGiven", -7);

        // The game keeps its settings (the SAVE of the settings pages); a file held by another program stays held meanwhile.
        using (held ? Hold(path) : null)
        {
            PlayerOptions.Store();
            PlayerBindings.Store();
            SettingsStore.Save();
        }
        if (held)
        {
            if (!Holds(path, bytes)) throw new PropertyBroken("a settings file that could not be read was written over");
            // Let go, the file reads, and the next save keeps what it held (a copy when it was broken).
            SettingsStore.SetInt("Fuzz.Later", 1);
            SettingsStore.Save();
            if (!Holds(path, bytes) && NotReadWhole(folder)) KeptOrCopied(path, bytes, "a settings file that was not read whole");
            SettingsStore.Unload();
            if (SettingsStore.GetInt("Fuzz.Later") != 1) throw new PropertyBroken("the settings were not saved once the file could be read");
        }
        else
        {
            if (!Holds(path, bytes) && NotReadWhole(folder)) KeptOrCopied(path, bytes, "a settings file that was not read whole");
            SettingsStore.Unload();
            PlayerOptions.Load();
            if (Describe(PlayerOptions.Current) != Describe(v) || Bindings() != bindings)
                throw new PropertyBroken("the stored settings do not read back the same: " + Describe(PlayerOptions.Current));
            if (consent && SettingsStore.GetInt("ConsentGiven", -7) != consentValue) throw new PropertyBroken("an entry the game does not read was lost");
        }
        folder.NothingOutside();
        SettingsStore.Unload();
        EngineLoop.Reset();
    });

    // ------------------------------------------------------------------ the notification schedule

    static readonly DateTimeOffset Now = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    static string ValidSchedule()
    {
        var record = new NotificationRecord
        {
            Permission = NotificationPermission.Authorized,
            Scheduled =
            {
                new ScheduledNotification
                {
                    Notification = new LocalNotification("notification-default") { Title = "Tarn Checkpoint", Body = "The checkpoint is waiting.",
                        Trigger = new TimeIntervalTrigger(86400, true) },
                    DueAt = Now.AddHours(3).ToString("o", CultureInfo.InvariantCulture),
                },
                new ScheduledNotification
                {
                    Notification = new LocalNotification("notification-once") { Title = "Shift", Body = "One more shift?", Trigger = new TimeIntervalTrigger(7200, false) },
                    DueAt = Now.AddHours(1).ToString("o", CultureInfo.InvariantCulture),
                },
            },
        };
        return JsonRecords.ToJson(record, pretty: true, enums: JsonEnums.AsNames);
    }

    static string Entry(ScheduledNotification s) =>
        $"{s.Notification.Identifier}|{s.Notification.Title}|{s.Notification.Body}|{s.Notification.Trigger.Interval.ToString("R", CultureInfo.InvariantCulture)}|{s.Notification.Trigger.Repeats}";

    /// <summary>
    /// The notification schedule, read at start by the notification service, then a day of reminders: no exception;
    /// what is pending is valid and due after now; every valid entry of a readable file stays scheduled (a missed
    /// one-shot aside); a file not taken leaves nothing of itself behind, is logged and kept aside; one that could
    /// not be read is never written over; a new notification is kept together with the old ones.
    /// </summary>
    public static FuzzTarget NotificationSchedule() => new("notification-schedule", HostileInput.Mutants(ValidSchedule()), bytes =>
    {
        using var folder = new CaseFolder();
        var host = new HeadlessHost();
        var clock = Now;
        NotificationService.Clock = () => clock;
        var delivered = new List<LocalNotification>();
        NotificationService.InGameSink = delivered.Add;
        NotificationService.DesktopSink = null;
        var path = Path.Combine(folder.Data, NotificationService.FileName);
        File.WriteAllBytes(path, bytes);
        bool held = HeldWhileRead(bytes);
        IReadOnlyList<ScheduledNotification> pending;
        NotificationPermission permission;
        using (held ? Hold(path) : null)
        {
            pending = NotificationService.Pending;
            permission = NotificationService.Permission;
        }
        foreach (var s in pending)
            if (s?.Notification?.Trigger == null || string.IsNullOrEmpty(s.Notification.Identifier) || !double.IsFinite(s.Notification.Trigger.Interval)
                || s.Notification.Trigger.Interval <= 0 || s.Notification.Trigger.Repeats && s.Notification.Trigger.Interval < NotificationService.MinimumRepeatSeconds)
                throw new PropertyBroken("an invalid notification stayed scheduled");
        if (pending.Any(s => s.Due <= Now)) throw new PropertyBroken("a notification due while the game was closed is still due");
        var read = held ? JsonResult<NotificationRecord>.Failure("held") : JsonRecords.FromJson<NotificationRecord>(Encoding.UTF8.GetString(bytes), JsonEnums.AsNames);
        if (!read.Ok || read.Value == null)
        {
            if (pending.Count > 0 || permission != NotificationPermission.NotDetermined) throw new PropertyBroken("a schedule that was not taken left entries behind");
            if (!held && bytes.Length > 0 && !bytes.All(b => b is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t')) LogsSomething(folder, "a schedule was rejected");
        }
        else
        {
            if (permission != read.Value.Permission) throw new PropertyBroken("the permission is not the one the file holds");
            var kept = pending.Select(Entry).ToHashSet();
            int invalid = 0;
            foreach (var s in read.Value.Scheduled ?? new List<ScheduledNotification>())
            {
                if (!(s?.Notification?.Trigger is { } t && !string.IsNullOrEmpty(s.Notification.Identifier) && double.IsFinite(t.Interval) && t.Interval > 0
                      && t.Interval <= TimeSpan.MaxValue.TotalSeconds / 4 && !(t.Repeats && t.Interval < NotificationService.MinimumRepeatSeconds)))
                    invalid++;
                else if ((t.Repeats || s.Due > Now) && !kept.Contains(Entry(s)))
                    throw new PropertyBroken("a valid notification was dropped: " + Entry(s));
            }
            if (invalid > 0)
            {
                KeptOrCopied(path, bytes, "a schedule that lost entries");
                LogsSomething(folder, "notifications were dropped");
            }
        }
        // A day of play: reminders fall due, move on, and a new one is scheduled.
        for (int hour = 0; hour < 26; hour++)
        {
            clock = Now.AddHours(hour);
            host.Step(1);
        }
        string? error = "none yet";
        NotificationService.Schedule(new LocalNotification("fuzz-new") { Title = "T", Body = "B", Trigger = new TimeIntervalTrigger(3600, true) }, e => error = e);
        host.Step(2);
        if (held)
        {
            KeptOrCopied(path, bytes, "a schedule that could not be read");
            if (error == null) throw new PropertyBroken("a schedule that could not be read was reported as stored");
        }
        else
        {
            if (error != null) throw new PropertyBroken("a new notification could not be stored: " + error);
            if (!(read.Ok && read.Value != null) && !Holds(path, bytes)) KeptOrCopied(path, bytes, "a schedule that was not taken");
            var before = NotificationService.Pending.Select(Entry).OrderBy(x => x, StringComparer.Ordinal).ToList();
            NotificationService.Reload();
            var after = NotificationService.Pending.Select(Entry).OrderBy(x => x, StringComparer.Ordinal).ToList();
            if (!before.SequenceEqual(after)) throw new PropertyBroken("the stored schedule does not read back the same");
            if (!after.Contains(Entry(new ScheduledNotification { Notification = new LocalNotification("fuzz-new") { Title = "T", Body = "B", Trigger = new TimeIntervalTrigger(3600, true) } })))
                throw new PropertyBroken("the new notification was not kept");
        }
        folder.NothingOutside();
        EngineLoop.Reset();
    });

    // ------------------------------------------------------------------ the store's files, through the main menu's store

    const int SavedCash = 350, SavedGems = 7;

    static GrantLedgerRecord ValidLedgerRecord() => new()
    {
        Entries =
        {
            new GrantEntry { TransactionId = "TX-A", ProductId = StoreScreen.CoinPack, State = GrantState.Granted, Currency = CurrencyTypes.Coins, Amount = 1000,
                Before = SavedCash - 1000, After = SavedCash },
            new GrantEntry { TransactionId = "TX-B", ProductId = StoreScreen.GemPack, State = GrantState.Pending, Currency = CurrencyTypes.Gems, Amount = 60,
                Before = SavedGems, After = SavedGems + 60 },
        },
    };

    static StoreSdkRecord ValidStoreRecord() => new()
    {
        Transactions =
        {
            new StoreTransaction { TransactionId = "TX-A", ProductId = StoreScreen.CoinPack, Finished = true, PurchasedAt = "2026-12-20T10:00:00.0000000+00:00" },
            new StoreTransaction { TransactionId = "TX-B", ProductId = StoreScreen.GemPack, Finished = false, PurchasedAt = "2026-12-24T10:00:00.0000000+00:00" },
        },
    };

    static string Json(object record) => JsonRecords.ToJson(record, pretty: true, enums: JsonEnums.AsNames);

    /// <summary>A saved game with the balances the ledger's notes refer to; the store opens on the main menu.</summary>
    static (HeadlessHost Host, CaseFolder Folder) StoreWorld()
    {
        var folder = new CaseFolder();
        var host = new HeadlessHost();
        TesselSettings.SetInstance(null);
        SceneCatalog.RegisterAll();
        SaveData.Instance = new SaveData { Cash = SavedCash, Gems = SavedGems, Day = 3, Tutorial = false, IsFristTimePlay = false };
        Tessel_SaveSystem.SaveProgress();
        SaveData.Instance = null;
        return (host, folder);
    }

    static void OpenMainMenu(HeadlessHost host)
    {
        SceneDirectory.Load("MainMenu");
        host.Step(4);
    }

    static void NoEscapedException(CaseFolder folder)
    {
        var escaped = folder.Log.Lines.FirstOrDefault(l => l.Level == LogLevel.Error && l.Message.Contains("Exception", StringComparison.Ordinal));
        if (escaped.Message != null) throw new PropertyBroken("an exception escaped: " + escaped.Message);
    }

    /// <summary>
    /// The store ledger, read when the main menu's store starts (the store holds one finished and one unfinished
    /// payment): no exception; only the unfinished payment is granted, once, and for what its pack gives; balances
    /// stay in range; every note of a payment is settled; a ledger not taken whole is kept aside and logged, one that
    /// could not be read is never written over.
    /// </summary>
    public static FuzzTarget StoreLedger() => new("store-ledger", HostileInput.Mutants(Json(ValidLedgerRecord())), bytes =>
    {
        var (host, folder) = StoreWorld();
        using var _ = folder;
        var path = Path.Combine(folder.Data, PurchaseLedger.FileName);
        File.WriteAllBytes(path, bytes);
        File.WriteAllText(Path.Combine(folder.Data, StoreSdk.FileName), Json(ValidStoreRecord()));
        bool held = HeldWhileRead(bytes);
        using (held ? Hold(path) : null) OpenMainMenu(host);
        host.Step(2);
        NoEscapedException(folder);
        var save = SaveData.Instance ?? throw new PropertyBroken("the game did not load its save");
        if (save.Cash < 0 || save.Gems < 0) throw new PropertyBroken($"a balance below zero: {save.Cash} coins, {save.Gems} gems");
        var packs = StoreScreen.Packs();
        int gemPack = packs.Single(p => p.ProductId == StoreScreen.GemPack).ItemToGive.Amount;
        // The only transaction the store delivers is TX-B (60 gems); coins never change.
        if (save.Cash != SavedCash) throw new PropertyBroken($"coins changed to {save.Cash} though no coin pack was delivered");
        if (save.Gems != SavedGems && save.Gems != SavedGems + gemPack) throw new PropertyBroken($"gems are {save.Gems}: a grant applied twice or a made-up one");
        if (!held)
        {
            // Notes of the store's two payments are settled; a note of a payment the store never took grants nothing and may wait.
            var paid = ValidStoreRecord().Transactions;
            if (PurchaseLedger.Entries.Any(e => e == null || e.State != GrantState.Granted && paid.Any(t => t.TransactionId == e.TransactionId && t.ProductId == e.ProductId)))
                throw new PropertyBroken("a note of a payment was left unsettled");
            var read = JsonRecords.FromJson<GrantLedgerRecord>(Encoding.UTF8.GetString(bytes), JsonEnums.AsNames);
            if (!(read.Ok && read.Value?.Entries != null && read.Value.Entries.All(e => e != null)) && !Holds(path, bytes))
            {
                KeptOrCopied(path, bytes, "a ledger that was not taken");
                LogsSomething(folder, "a ledger was rejected");
            }
        }
        else KeptOrCopied(path, bytes, "a ledger that could not be read");
        folder.NothingOutside();
        EngineLoop.Reset();
    });

    /// <summary>
    /// The store's transaction record, read when the main menu's store starts: no exception; only an unfinished
    /// transaction of a pack the game sells is granted, once; a record not taken is kept aside and logged, one that
    /// could not be read is never written over; after a second start nothing more is granted.
    /// </summary>
    public static FuzzTarget StoreTransactions() => new("store-transactions", HostileInput.Mutants(Json(ValidStoreRecord())), bytes =>
    {
        var (host, folder) = StoreWorld();
        using var _ = folder;
        var path = Path.Combine(folder.Data, StoreSdk.FileName);
        File.WriteAllBytes(path, bytes);
        var ledger = ValidLedgerRecord();
        ledger.Entries.RemoveAt(1);
        File.WriteAllText(Path.Combine(folder.Data, PurchaseLedger.FileName), Json(ledger));
        bool held = HeldWhileRead(bytes);
        using (held ? Hold(path) : null) OpenMainMenu(host);
        host.Step(2);
        NoEscapedException(folder);
        var save = SaveData.Instance ?? throw new PropertyBroken("the game did not load its save");
        var packs = StoreScreen.Packs();
        var read = held ? JsonResult<StoreSdkRecord>.Failure("held") : JsonRecords.FromJson<StoreSdkRecord>(Encoding.UTF8.GetString(bytes), JsonEnums.AsNames);
        // What may be granted: each unfinished transaction of a sold pack not granted before (TX-A is in the ledger).
        long coins = 0, gems = 0;
        bool unlocks = false;
        if (read.Ok && read.Value?.Transactions != null)
            foreach (var t in read.Value.Transactions.Where(t => t != null && !t.Finished && t.TransactionId != "TX-A").DistinctBy(t => t.TransactionId))
                if (packs.FirstOrDefault(p => p.ProductId == t.ProductId) is { } item)
                {
                    if (item.UnlocksAllPlayers) unlocks = true;
                    else if (item.ItemToGive.Currency == CurrencyTypes.Coins) coins += item.ItemToGive.Amount;
                    else gems += item.ItemToGive.Amount;
                }
        if (save.Cash < SavedCash || save.Cash > SavedCash + coins) throw new PropertyBroken($"coins are {save.Cash}, beyond what was paid for");
        if (save.Gems < SavedGems || save.Gems > SavedGems + gems) throw new PropertyBroken($"gems are {save.Gems}, beyond what was paid for");
        if (!unlocks && save.PlayersData != null && save.PlayersData.Skip(1).Any(p => p != null && p.isUnlocked))
            throw new PropertyBroken("inspectors were unlocked without a payment");
        var granted = (save.Cash, save.Gems);
        if (held) KeptOrCopied(path, bytes, "a transaction record that could not be read");
        else if (!(read.Ok && read.Value?.Transactions != null && read.Value.Transactions.All(t => t != null)) && !Holds(path, bytes))
        {
            KeptOrCopied(path, bytes, "a transaction record that was not taken");
            LogsSomething(folder, "a transaction record was rejected");
        }
        // A second start delivers nothing again.
        EngineLoop.Reset();
        TesselSettings.SetInstance(null);
        SceneCatalog.RegisterAll();
        OpenMainMenu(host);
        host.Step(2);
        NoEscapedException(folder);
        if ((SaveData.Instance!.Cash, SaveData.Instance.Gems) != granted && !held) throw new PropertyBroken("a second start granted again");
        folder.NothingOutside();
        EngineLoop.Reset();
    });

    // ------------------------------------------------------------------ the analytics queue and event log

    static string EventLine(string id, int n) => $"{{\"id\":\"{id}\",\"category\":\"design\",\"event_id\":\"shift:end\",\"value\":{n}}}";

    static string ValidQueue() => string.Concat(Enumerable.Range(1, 4).Select(n => EventLine("ev-" + n, n) + "\n"));

    static AnalyticsPipelineOptions QueueOptions(string folder, string endpoint) => new()
    {
        Folder = folder, Endpoint = endpoint, GameKey = "tarn-analytics-game-01", SecretKey = "fuzz-secret", SendInterval = TimeSpan.FromHours(1),
        FirstRetry = TimeSpan.FromHours(1), RequestTimeout = TimeSpan.FromSeconds(5),
    };

    /// <summary>Waits (at most a few real seconds) until the pipeline's worker has read its queue.</summary>
    static List<string> Started(AnalyticsPipeline p, List<string> messages, bool unreadable)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            while (p.TryTakeMessage(out var m)) messages.Add(m);
            if (!unreadable || messages.Any(m => m.Contains("cannot be read", StringComparison.Ordinal))) break;
            Thread.Sleep(5);
        }
        return messages;
    }

    /// <summary>Sends what is pending, stops the pipeline and takes its log lines; an exception that stopped the worker breaks the property.</summary>
    static void Finish(AnalyticsPipeline p, List<string> messages)
    {
        p.Stop(send: true, TimeSpan.FromSeconds(20));
        while (p.TryTakeMessage(out var m)) messages.Add(m);
        if (messages.FirstOrDefault(m => m.Contains("pipeline stopped", StringComparison.Ordinal)) is { } stopped) throw new PropertyBroken(stopped);
    }

    /// <summary>
    /// The analytics queue, read when the pipeline starts, then one new event and a send to a server that takes
    /// everything: no exception stops the pipeline; every readable event of the queue, and the new one, reaches the
    /// server in order, once each; skipped lines are logged and the queue kept aside before it is written again; a
    /// queue that could not be read is never written over.
    /// </summary>
    public static FuzzTarget AnalyticsPending() => new("analytics-pending", HostileInput.Mutants(ValidQueue()), bytes =>
    {
        using var folder = new CaseFolder();
        var dir = Path.Combine(folder.Data, "analytics");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, AnalyticsPipeline.PendingFile);
        File.WriteAllBytes(path, bytes);
        bool held = HeldWhileRead(bytes);
        var posted = new List<string>();
        using var server = new AcceptingServer(posted);
        var messages = new List<string>();
        // Another program holds the queue for the whole run: only the new event, kept in memory, can go.
        using (held ? Hold(path) : null)
        {
            var first = new AnalyticsPipeline(QueueOptions(dir, server.Url));
            Started(first, messages, held);
            first.Add("fuzz-new", EventLine("fuzz-new", 0));
            Finish(first, messages);
        }
        var expected = new List<string>();
        var lines = new UTF8Encoding(false).GetString(bytes).Split(["\r\n", "\r", "\n"], StringSplitOptions.None).Where(l => l.Length > 0).ToList();
        foreach (var l in lines)
            if (AnalyticsPipeline.IdOf(l) is { } id && !expected.Contains(id)) expected.Add(id);
        var want = expected.Append("fuzz-new").Distinct().ToList();
        if (held)
        {
            if (!Holds(path, bytes)) throw new PropertyBroken("a queue that could not be read was written over");
            if (!messages.Any(m => m.Contains("cannot be read", StringComparison.Ordinal))) throw new PropertyBroken("an unreadable queue without a log line");
            if (!posted.Contains("fuzz-new")) throw new PropertyBroken("the new event was not sent while the queue was held");
            // Let go: the next start sends what the queue held.
            var second = new AnalyticsPipeline(QueueOptions(dir, server.Url));
            Finish(second, messages);
            want = expected.Prepend("fuzz-new").Distinct().ToList();
        }
        var sent = posted.Distinct().ToList();
        if (!sent.SequenceEqual(want)) throw new PropertyBroken($"sent [{string.Join(",", sent)}], queued [{string.Join(",", want)}]");
        if (lines.Any(l => AnalyticsPipeline.IdOf(l) == null))
        {
            // Sent events leave the queue; lines that are no event are kept aside first.
            KeptOrCopied(path, bytes, "a queue with unreadable lines");
            if (!messages.Any(m => m.Contains("unreadable line", StringComparison.Ordinal))) throw new PropertyBroken("skipped lines without a log line");
        }
        folder.NothingOutside();
    });

    /// <summary>
    /// The analytics event log (only ever appended to and rotated): whatever it holds, a new event is appended after
    /// it, or the old log moves whole to the rotated file; nothing else in the folder changes and nothing stops.
    /// </summary>
    public static FuzzTarget AnalyticsEvents() => new("analytics-events", HostileInput.Mutants(ValidQueue()), bytes =>
    {
        using var folder = new CaseFolder();
        var dir = Path.Combine(folder.Data, "analytics");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, AnalyticsPipeline.EventsFile);
        File.WriteAllBytes(path, bytes);
        var options = QueueOptions(dir, "http://127.0.0.1:9/analytics/events");
        options.RotateBytes = 4096;
        var pipeline = new AnalyticsPipeline(options);
        var line = EventLine("fuzz-new", 0) + "\n";
        pipeline.Add("fuzz-new", EventLine("fuzz-new", 0));
        pipeline.Stop(send: false, TimeSpan.FromSeconds(20));
        var messages = new List<string>();
        while (pipeline.TryTakeMessage(out var m)) messages.Add(m);
        if (messages.FirstOrDefault(m => m.Contains("pipeline stopped", StringComparison.Ordinal)) is { } stopped) throw new PropertyBroken(stopped);
        var now = File.ReadAllBytes(path);
        var rotated = Path.Combine(dir, AnalyticsPipeline.RotatedFile);
        bool appended = now.AsSpan().SequenceEqual([.. bytes, .. Encoding.UTF8.GetBytes(line)]);
        bool moved = Holds(rotated, bytes) && now.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(line));
        if (!appended && !moved) throw new PropertyBroken("the event log was neither appended to nor rotated whole");
        if (AnalyticsPipeline.IdOf(File.ReadAllLines(Path.Combine(dir, AnalyticsPipeline.PendingFile)).Single()) != "fuzz-new")
            throw new PropertyBroken("the new event is not queued");
        folder.NothingOutside();
    });

    // ------------------------------------------------------------------ shift reports

    static string ValidReport()
    {
        using var folder = new CaseFolder();
        var report = new ShiftReport
        {
            Version = 1, Day = 4, Completed = true, EndedUtc = new DateTime(2026, 12, 24, 11, 0, 0, DateTimeKind.Utc), Salary = 240,
        };
        return ReportJson(report);
    }

    static string ReportJson(ShiftReport report)
    {
        ShiftReports.Write(report);
        var file = ShiftReports.Files().Single();
        return File.ReadAllText(file);
    }

    /// <summary>
    /// A shift report in the reports folder beside an older good one, read by the main menu's DAY label and the
    /// report view: no exception; the report shown is the hostile one only if it reads whole, else the older one;
    /// a broken one is moved aside byte for byte with a log line, and never shown; nothing else is touched.
    /// </summary>
    public static FuzzTarget ShiftReportFile() => new("shift-report", HostileInput.Mutants(ValidReport()), bytes =>
    {
        using var folder = new CaseFolder();
        var host = new HeadlessHost();
        var older = new ShiftReport { Version = 1, Day = 3, Completed = true, EndedUtc = new DateTime(2026, 12, 23, 11, 0, 0, DateTimeKind.Utc), Salary = 120 };
        ShiftReports.Write(older);
        var olderFile = ShiftReports.Files().Single();
        var olderBytes = File.ReadAllBytes(olderFile);
        var path = Path.Combine(ShiftReports.Folder, "shift-20261224T110000000Z.json");
        File.WriteAllBytes(path, bytes);
        bool held = HeldWhileRead(bytes);
        ShiftReport? latest;
        var view = ShiftReportView.Build();
        using (held ? Hold(path) : null) latest = ShiftReports.Latest();
        if (latest == null) throw new PropertyBroken("no report is shown though an older good one is there");
        view.Show(latest);
        host.Step(1);
        for (int page = 1; page < view.PageCount; page++)
        {
            view.Next.Press();
            host.Step(1);
        }
        NoEscapedException(folder);
        if (!Holds(olderFile, olderBytes)) throw new PropertyBroken("the older report was changed");
        if (latest.Day != older.Day)
        {
            if (held) throw new PropertyBroken("a report that could not be read was shown");
            if (!Holds(path, bytes)) throw new PropertyBroken("a report that was shown was changed");
        }
        else if (!held)
        {
            if (File.Exists(path)) throw new PropertyBroken("a broken report was left where it is shown from");
            if (!Directory.GetFiles(ShiftReports.Folder, "shift-*.json.unreadable*").Any(f => Holds(f, bytes)))
                throw new PropertyBroken("a broken report was not kept aside byte for byte");
            LogsSomething(folder, "a report was rejected");
        }
        else if (!Holds(path, bytes)) throw new PropertyBroken("a report that could not be read was moved or changed");
        folder.NothingOutside();
        EngineLoop.Reset();
    });
}

/// <summary>A loopback analytics endpoint that takes every batch and answers as the product server does; it keeps the ids in order.</summary>
internal sealed class AcceptingServer : IDisposable
{
    readonly Tarn.TestSupport.LoopbackHttpServer _server;
    public readonly string Url;

    public AcceptingServer(List<string> ids)
    {
        _server = new Tarn.TestSupport.LoopbackHttpServer(request =>
        {
            int n = 0;
            try
            {
                using var doc = JsonDocument.Parse(request.Body);
                lock (ids)
                    foreach (var e in doc.RootElement.EnumerateArray())
                    {
                        ids.Add(e.GetProperty("id").GetString()!);
                        n++;
                    }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
            {
                return Tarn.TestSupport.LoopbackReply.Text("Invalid batch", 400);
            }
            return Tarn.TestSupport.LoopbackReply.Json($"{{\"accepted\":{n},\"duplicates\":0}}");
        });
        Url = _server.Url("analytics/events");
    }

    public void Dispose() => _server.Dispose();
}
