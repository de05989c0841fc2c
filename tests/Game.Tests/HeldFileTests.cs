/*
 * Checks that the settings store and the analytics queue leave a file alone while it cannot be
 * read, and pick up its content afterwards. Each test starts from a fresh data folder, puts a held
 * file or a folder at the expected path, works through the store or the pipeline, and then looks
 * at what is on disk. The settings tests share the static SettingsStore and log, so they unload
 * the store before and after and remove their sink in a finally block. The analytics test runs two
 * pipelines in turn over one folder to act out two starts.
 */
using Kiln;
using Tarn.Game.Tests.Fuzz;
using Tarn.Platform.Analytics;

namespace Tarn.Game.Tests;

/// <summary>
/// Files another program holds open for itself (the I/O error a file of another user or one in use gives; tests run
/// as root, so no file mode keeps them out) are never written over, and what they hold is taken once they read.
/// </summary>
public class HeldFileTests
{
    const string Stored = "{\n  \"Kept\": {\n    \"int\": 5\n  },\n  \"Gone\": {\n    \"int\": 6\n  }\n}\n";

    [Fact]
    public void A_held_settings_file_is_left_as_it_is_and_merged_under_the_changes_once_it_reads()
    {
        var dir = SharedTestSetup.FreshDataFolder();
        new HeadlessHost();
        // Drops whatever is loaded in the static store, so the next read has to go to the file
        // written below.
        SettingsStore.Unload();
        var path = Path.Combine(dir, SettingsStore.FileName);
        File.WriteAllText(path, Stored);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using (DataFileTargets.Hold(path))
            {
                // The stored 5 is out of reach while the file is held, so the fallback comes back.
                Assert.Equal(-1, SettingsStore.GetInt("Kept", -1));
                SettingsStore.SetInt("New", 1);
                SettingsStore.DeleteKey("Gone");
                Assert.False(SettingsStore.Save());
                // A second change and a second failed save: the newer value must replace the
                // pending 1, and neither warning may be logged again.
                SettingsStore.SetInt("New", 2);
                Assert.False(SettingsStore.Save());
            }
            Assert.Equal(Stored, File.ReadAllText(path));
            Assert.Single(log.Lines, l => l.Message.StartsWith("Cannot read the settings file", StringComparison.Ordinal));
            Assert.Single(log.Lines, l => l.Message.StartsWith("The settings are not saved", StringComparison.Ordinal));
            // The first save that can read the file merges by key: Kept stays 5 from disk, New
            // becomes the pending 2, and the pending delete removes Gone.
            Assert.True(SettingsStore.Save());
            // Without this the values below could come from memory and prove nothing about the
            // file.
            SettingsStore.Unload();
            Assert.Equal((5, 2, -1), (SettingsStore.GetInt("Kept", -1), SettingsStore.GetInt("New", -1), SettingsStore.GetInt("Gone", -1)));
            Assert.DoesNotContain(Directory.GetFiles(dir), f => f != path);
        }
        finally
        {
            Log.RemoveSink(log);
            SettingsStore.Unload();
        }
    }

    [Fact]
    public void A_folder_in_place_of_the_settings_file_is_refused_once_and_never_replaced()
    {
        var dir = SharedTestSetup.FreshDataFolder();
        new HeadlessHost();
        SettingsStore.Unload();
        Directory.CreateDirectory(Path.Combine(dir, SettingsStore.FileName));
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            for (int i = 0; i < 3; i++)
            {
                SettingsStore.SetInt("New", i);
                Assert.False(SettingsStore.Save());
            }
            Assert.True(Directory.Exists(Path.Combine(dir, SettingsStore.FileName)));
            // Three failed saves give two warnings in all, so the count does not grow with the
            // attempts.
            Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
            Assert.Equal(2, SettingsStore.GetInt("New", -1));
        }
        finally
        {
            Log.RemoveSink(log);
            SettingsStore.Unload();
        }
    }

    [Fact]
    public void A_held_analytics_queue_is_never_rewritten_and_its_events_go_at_the_next_start()
    {
        var dir = SharedTestSetup.FreshDataFolder();
        var path = Path.Combine(dir, AnalyticsPipeline.PendingFile);
        var queued = "{\"id\":\"old-1\"}\n{\"id\":\"old-2\"}\n";
        File.WriteAllText(path, queued);
        var posted = new List<string>();
        using var server = new AcceptingServer(posted);
        // With an hour between sends, the posts checked below do not depend on the periodic send;
        // Stop with send: true brings them out.
        var options = new AnalyticsPipelineOptions { Folder = dir, Endpoint = server.Url, GameKey = "k", SecretKey = "s", SendInterval = TimeSpan.FromHours(1) };
        using (DataFileTargets.Hold(path))
        {
            var held = new AnalyticsPipeline(options);
            held.Add("new-1", "{\"id\":\"new-1\"}");
            held.Stop(send: true, TimeSpan.FromSeconds(20));
            Assert.Equal(new[] { "new-1" }, posted);
            Assert.Contains(Messages(held), m => m.Contains("cannot be read", StringComparison.Ordinal));
        }
        Assert.Equal(queued, File.ReadAllText(path));
        // Nothing is added to this second pipeline, so the two old events it posts can only come
        // from the queue file.
        var next = new AnalyticsPipeline(options);
        next.Stop(send: true, TimeSpan.FromSeconds(20));
        Assert.Equal(new[] { "new-1", "old-1", "old-2" }, posted);
        Assert.Equal("", File.ReadAllText(path));
    }

    static List<string> Messages(AnalyticsPipeline p)
    {
        var list = new List<string>();
        while (p.TryTakeMessage(out var m)) list.Add(m);
        return list;
    }
}
