/*
 * Checks the engine's basic services: logging, the data folder, the clipboard, random numbers,
 * opening web addresses and loading resources. Apart from GameRandom, these are reached through
 * static members, so a change made by one test would be seen by the next. Tests therefore put back
 * what they replace, mostly in finally blocks, and collect log output in a MemoryLogSink that they
 * add and remove themselves. File-based tests work in folders below CoreTestSetup.DataRoot.
 */
namespace Kiln.Tests;

public class CoreServicesTests
{
    [Fact]
    public void Lines_logged_from_many_threads_at_once_all_reach_every_sink_whole()
    {
        var log = new MemoryLogSink();
        var second = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // Holds the eight threads until all have arrived, so that they log at the same time
            // instead of one after another.
            using var go = new Barrier(8);
            var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
            {
                go.SignalAndWait();
                for (int i = 0; i < 5000; i++)
                {
                    Log.Info($"thread {t} line {i}");
                    // Sinks come and go on the main thread while workers log.
                    if (t == 0 && i % 500 == 0) Log.AddSink(second);
                    // Thread 0 adds the second sink at 0, 500, 1000 and so on, and removes it 250
                    // lines later, so the sink list changes ten times each way while the other
                    // threads are logging.
                    if (t == 0 && i % 500 == 250) Log.RemoveSink(second);
                }
            })).ToList();
            threads.ForEach(x => x.Start());
            threads.ForEach(x => x.Join());
            Assert.Equal(8 * 5000, log.Lines.Count);
            // Every message holds a unique pair of thread and line number, so 40000 distinct texts
            // mean that none was lost, doubled or mixed with another.
            Assert.Equal(8 * 5000, log.Lines.Select(l => l.Message).Distinct().Count());
        }
        finally
        {
            Log.RemoveSink(log);
            Log.RemoveSink(second);
        }
    }

    [Fact]
    public void The_data_folder_follows_the_chosen_folder_and_tests_never_use_the_default()
    {
        Assert.StartsWith(CoreTestSetup.DataRoot, AppInfo.PersistentDataPath);
        var dir = Path.Combine(CoreTestSetup.DataRoot, "cli");
        AppInfo.UseDataFolder(dir);
        Assert.Equal(dir, AppInfo.PersistentDataPath);
        // Choosing a folder must also leave it existing on disk, since the test never creates it.
        Assert.True(Directory.Exists(dir));
        Assert.Equal("OxbelInteractive", AppInfo.CompanyName);
        Assert.Equal("TarnCheckpoint", AppInfo.ProductName);
        Assert.False(string.IsNullOrWhiteSpace(AppInfo.Version));
        // The chosen folder is shared by the whole process, so the test does not leave its own
        // "cli" folder selected.
        CoreTestSetup.FreshDataFolder();
    }

    [Fact]
    public void The_clipboard_copies_through_the_backend_and_reports_a_missing_or_failing_one()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // No writer is set at this point, which is the missing-backend case: the result is
            // false and nothing is thrown.
            Assert.False(Clipboard.Write("nowhere"));
            var copied = new List<string>();
            Clipboard.Writer = copied.Add;
            Assert.True(Clipboard.Write("plate TRN-042"));
            Assert.Equal(new[] { "plate TRN-042" }, copied);
            // An exception from the writer must turn into a false result and an error line that
            // carries the exception's message.
            Clipboard.Writer = _ => throw new InvalidOperationException("no display");
            Assert.False(Clipboard.Write("lost"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("no display"));
        }
        finally
        {
            Clipboard.Writer = null;
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_ranges_hold_their_bounds()
    {
        var a = new GameRandom(1234);
        var b = new GameRandom(1234);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());
        // Fixed figures: the sequence must not change between builds or platforms (xoshiro128** seeded through SplitMix64).
        var c = new GameRandom(42);
        var first = new[] { c.Range(0, 1000), c.Range(0, 1000), c.Range(0, 1000) };
        Assert.Equal(new[] { 47, 426, 936 }, first);
        var again = new GameRandom(42);
        Assert.Equal(first, new[] { again.Range(0, 1000), again.Range(0, 1000), again.Range(0, 1000) });
        var bits = new GameRandom(1234);
        // Pins the raw 32-bit output, while the figures above pin how Range maps it. A change to
        // either would alter every sequence made from a saved seed.
        Assert.Equal(new uint[] { 2699275346, 202982494, 3263587400 }, new[] { bits.NextUInt(), bits.NextUInt(), bits.NextUInt() });

        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(-3, 3);
            // For integers the upper bound is exclusive: Range(-3, 3) can give -3 to 2. Those are
            // the six values counted after the loop, and 2000 draws make missing one of them
            // vanishingly unlikely.
            Assert.InRange(v, -3, 2);
            seen.Add(v);
            float f = r.Range(2f, 5f);
            Assert.InRange(f, 2f, 5f);
            Assert.InRange(r.Value, 0f, 1f);
        }
        Assert.Equal(6, seen.Count);
        Assert.Equal(5, r.Range(5, 5));
        // An empty or reversed range gives back the lower argument instead of throwing.
        Assert.Equal(5, r.Range(5, 2));
        // The width of this range is 4294967295, which does not fit in an int; a signed
        // subtraction would wrap to -1.
        Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Theory]
    [InlineData("https://example.com/page?x=1", true)]
    [InlineData("http://127.0.0.1:5080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_addresses_reach_the_browser(string? url, bool opened)
    {
        var got = new List<string>();
        var before = Browser.TestHook;
        // The hook receives the address in place of a real browser, so the test can count what
        // would have been opened. A refused address must both return false and never reach it.
        Browser.TestHook = got.Add;
        try
        {
            Assert.Equal(opened, Browser.Open(url));
            Assert.Equal(opened ? 1 : 0, got.Count);
        }
        finally { Browser.TestHook = before; }
    }

    /// <summary>
    /// Target type for the JSON loads. Tint is written in the file as the name of an enum value, so
    /// loading it also covers names being turned into values.
    /// </summary>
    public sealed class Asset
    {
        public string Title = "";
        public StorageTests.Colour Tint;
    }

    /// <summary>A resources folder of its own with "Maker/Kit/Settings.json" holding <paramref name="settings"/> and a cut-off "Broken.json".</summary>
    static string ResourceFolder(string settings)
    {
        // The random suffix gives each call a separate folder, so files from one test can't be
        // picked up by another.
        var root = Path.Combine(CoreTestSetup.DataRoot, "res-" + Guid.NewGuid().ToString("N")[..6]);
        Directory.CreateDirectory(Path.Combine(root, "Maker", "Kit"));
        File.WriteAllText(Path.Combine(root, "Maker", "Kit", "Settings.json"), settings);
        File.WriteAllText(Path.Combine(root, "Maker", "Kit", "Broken.json"), "{\"Title\": ");
        return root;
    }

    [Fact]
    public void Resources_come_from_the_registry_or_shipped_json_and_missing_ones_log_and_give_null()
    {
        new HeadlessHost();
        var root = ResourceFolder("{\"Title\": \"T\", \"Tint\": \"Blue\"}");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        var oldRoot = ResourceLibrary.Root;
        try
        {
            ResourceLibrary.Root = root;
            var s = ResourceLibrary.Load<Asset>("Maker/Kit/Settings");
            Assert.NotNull(s);
            Assert.Equal(StorageTests.Colour.Blue, s!.Tint);
            // A second load of the same path returns the same object, so callers share one
            // instance and see each other's changes to it.
            Assert.Same(s, ResourceLibrary.Load<Asset>("Maker/Kit/Settings"));

            ResourceLibrary.Register("Made/Fresh", () => new Asset { Title = "fresh" });
            var shared = new Asset { Title = "shared" };
            ResourceLibrary.Register("Made/Shared", shared);
            // A path registered with a factory builds a new object on each load, while one
            // registered with an instance hands out that instance.
            Assert.NotSame(ResourceLibrary.Load<Asset>("Made/Fresh"), ResourceLibrary.Load<Asset>("Made/Fresh"));
            Assert.Same(shared, ResourceLibrary.Load<Asset>("Made/Shared"));

            // Covers an absent file, cut-off JSON, a path that climbs out of the root, an absolute
            // path and an empty one. Each must give null and exactly one log line.
            foreach (var bad in new[] { "Maker/Kit/Missing", "Maker/Kit/Broken", "../outside", "/etc/passwd", "" })
            {
                int before = log.Lines.Count;
                Assert.Null(ResourceLibrary.Load<Asset>(bad));
                Assert.Equal(before + 1, log.Lines.Count);
            }
            // The path is registered, but its object is an Asset, so asking for another type gives
            // null rather than a cast exception.
            Assert.Null(ResourceLibrary.Load<string>("Made/Shared"));
        }
        finally
        {
            Log.RemoveSink(log);
            ResourceLibrary.Root = oldRoot;
            ResourceLibrary.Unregister("Made/Fresh");
            ResourceLibrary.Unregister("Made/Shared");
        }
    }

    [Fact]
    public void Warming_a_json_asset_ahead_keeps_nothing_and_never_complains()
    {
        new HeadlessHost();
        var root = ResourceFolder("{\"Title\": \"before\"}");
        var file = Path.Combine(root, "Maker", "Kit", "Settings.json");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        var oldRoot = ResourceLibrary.Root;
        try
        {
            ResourceLibrary.Root = root;
            // Load logs a line for bad paths like these, but warming must pass over them in
            // silence.
            foreach (var path in new[] { "Maker/Kit/Settings", "Maker/Kit/Missing", "Maker/Kit/Broken", "../outside", "" })
                ResourceLibrary.Prewarm<Asset>(path);
            Assert.Empty(log.Lines);
            // What a load reads is the file as it is then, not what the warming read.
            File.WriteAllText(file, "{\"Title\": \"after\"}");
            Assert.Equal("after", ResourceLibrary.Load<Asset>("Maker/Kit/Settings")!.Title);
        }
        finally
        {
            Log.RemoveSink(log);
            ResourceLibrary.Root = oldRoot;
        }
    }
}
