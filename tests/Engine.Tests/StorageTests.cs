/*
 * Checks how data gets to disk and back: JsonRecords for text, AtomicFile for whole-file writes,
 * SettingsStore for key-value settings and FileLogSink for the log. The JSON tests use the small
 * Record type and need no engine. The file tests call CoreTestSetup.FreshDataFolder first, and the
 * settings tests use SettingsStore.Unload to drop what is in memory, so that the next read comes
 * from the file.
 */
using System.Text.Json.Serialization;

namespace Kiln.Tests;

public class StorageTests
{
    public enum Colour { Red, Green, Blue }

    public sealed class Item
    {
        public bool isUnlocked;
        public Item() { }
        public Item(bool unlocked) { isUnlocked = unlocked; }
    }

    public sealed class Record
    {
        /// <summary>
        /// The defaults differ from zero and false, so a member that was reset can be told from one
        /// that was left alone.
        /// </summary>
        public float Volume = 1f;
        public int Day = 1;
        public bool Flag = true;
        public Colour Tint = Colour.Green;
        public List<Item> Items = new();
        public string? Note;
        /// <summary>
        /// Static, so it is not part of a record and its name must not appear in the text.
        /// </summary>
        public static int NotWritten = 5;
    }

    [Fact]
    public void Records_are_written_by_exact_names_in_declaration_order_and_repeat_byte_for_byte()
    {
        var r = new Record { Items = { new Item(true), new Item(false) }, Note = "é & <x>" };
        var a = JsonRecords.ToJson(r);
        var b = JsonRecords.ToJson(r);
        Assert.Equal(a, b);
        // Line ends are a bare \n on every platform, which keeps the output the same byte for
        // byte.
        Assert.DoesNotContain("\r", a);
        Assert.DoesNotContain("NotWritten", a);
        var order = new[] { "\"Volume\"", "\"Day\"", "\"Flag\"", "\"Tint\"", "\"Items\"", "\"Note\"" }.Select(n => a.IndexOf(n,
            StringComparison.Ordinal)).ToArray();
        // IndexOf gives -1 for a missing name. The order check alone would accept that for the
        // first member, so presence is checked first.
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Contains("\n  \"Day\": 1,", a);
        // Enums are written as numbers by default: Green is the second value, so 1.
        Assert.Contains("\"Tint\": 1", a);
        Assert.Contains("\"isUnlocked\": true", a);
        Assert.Contains("é & <x>", a);
        Assert.Contains("\"Tint\": \"Green\"", JsonRecords.ToJson(r, enums: JsonEnums.AsNames));
        Assert.DoesNotContain("\n", JsonRecords.ToJson(r, pretty: false));
    }

    /// <summary>
    /// In names mode a wrong case or a number is an error, not a fallback. The expected colour is
    /// compared only in the row that succeeds.
    /// </summary>
    [Theory]
    [InlineData("{\"Tint\":\"Blue\"}", true, Colour.Blue)]
    [InlineData("{\"Tint\":\"blue\"}", false, Colour.Green)]   // names are case-sensitive
    [InlineData("{\"Tint\":2}", false, Colour.Green)]          // names mode reads names only
    public void Enum_names_are_read_exactly(string json, bool ok, Colour expected)
    {
        var r = JsonRecords.FromJson<Record>(json, JsonEnums.AsNames);
        Assert.Equal(ok, r.Ok);
        if (ok) Assert.Equal(expected, r.Value!.Tint);
        else Assert.NotEmpty(r.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{\"Day\": ")]
    [InlineData("[1,2]")]
    [InlineData("{\"Day\": \"seven\"}")]
    [InlineData("{\"Day\": 1.5}")]
    [InlineData("not json")]
    public void Malformed_text_gives_an_error_result_not_an_exception(string? json)
    {
        var r = JsonRecords.FromJson<Record>(json);
        Assert.False(r.Ok);
        Assert.NotEmpty(r.Error);
        // 9 differs from the default 1, so the last check shows that the target was not touched,
        // neither overwritten nor reset. The rows include text that parses but does not fit, such
        // as an array, a null root or 1.5 for an int.
        var target = new Record { Day = 9 };
        Assert.False(JsonRecords.TryOverwrite(json, target, out var error));
        Assert.NotEmpty(error);
        Assert.Equal(9, target.Day);
    }

    [Fact]
    public void Overwrite_replaces_present_members_keeps_absent_ignores_unknown_and_replaces_lists_whole()
    {
        var target = new Record { Day = 4, Volume = 0.5f, Items = { new Item(true), new Item(true), new Item(true) }, Note = "keep" };
        // The lower-case "day" comes last and is ignored as unknown, so Day ends as 7 and not 99.
        // The three old items are replaced by the single new one, not merged with it.
        Assert.True(JsonRecords.TryOverwrite("{\"Day\": 7, \"Items\": [{\"isUnlocked\": false}], \"Unknown\": {\"a\": [1]}, \"day\": 99}", target,
            out var error), error);
        Assert.Equal(7, target.Day);
        Assert.Equal(0.5f, target.Volume);
        Assert.Equal("keep", target.Note);
        Assert.False(Assert.Single(target.Items).isUnlocked);
    }

    [Fact]
    public void Overwrite_changes_nothing_when_one_member_is_unreadable()
    {
        var target = new Record { Day = 4, Volume = 0.5f };
        // Day stands before the unreadable Volume. It can only stay 4 if all members are read
        // before the first one is assigned.
        Assert.False(JsonRecords.TryOverwrite("{\"Day\": 7, \"Volume\": \"loud\"}", target, out var error));
        Assert.Contains("Volume", error);
        Assert.Equal(4, target.Day);
        // An int cannot hold null, so this is an error and not a reset to 0.
        Assert.False(JsonRecords.TryOverwrite("{\"Day\": null}", target, out _));
        Assert.Equal(4, target.Day);
    }

    [Fact]
    public void Atomic_write_replaces_whole_files_and_leaves_no_temporary_file()
    {
        var dir = CoreTestSetup.FreshDataFolder();
        // The test never creates "sub", so the write has to make the folder itself.
        var path = Path.Combine(dir, "sub", "f.txt");
        Assert.True(AtomicFile.TryWriteAllText(path, "first, longer content", out _));
        // Shorter than the first text: if the file were overwritten in place without being cut,
        // the old tail would remain.
        Assert.True(AtomicFile.TryWriteAllText(path, "second", out _));
        Assert.Equal("second", File.ReadAllText(path));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
        // A folder standing where the file should go: the write fails cleanly.
        Directory.CreateDirectory(Path.Combine(dir, "blocked"));
        Assert.False(AtomicFile.TryWriteAllText(Path.Combine(dir, "blocked"), "x", out var error));
        Assert.NotEmpty(error);
        Assert.False(File.Exists(Path.Combine(dir, "blocked") + AtomicFile.TempSuffix));
    }

    [Fact]
    public void Settings_survive_a_restart()
    {
        var host = new HeadlessHost();
        CoreTestSetup.FreshDataFolder();
        SettingsStore.SetInt("ConsentGiven", 1);
        SettingsStore.SetFloat("Look", 2.5f);
        SettingsStore.SetString("Name", "Ann \"A\" ü");
        SettingsStore.SetInt("Gone", 3);
        SettingsStore.DeleteKey("Gone");
        Assert.True(SettingsStore.Save());
        // Stands in for the restart: the values below have to come from the saved file.
        SettingsStore.Unload();

        Assert.Equal(1, SettingsStore.GetInt("ConsentGiven"));
        Assert.Equal(2.5f, SettingsStore.GetFloat("Look"));
        Assert.Equal("Ann \"A\" ü", SettingsStore.GetString("Name"));
        Assert.False(SettingsStore.HasKey("Gone"));
        Assert.Equal(-1, SettingsStore.GetInt("Gone", -1));
        // A value read as another kind gives the fallback.
        Assert.Equal(7, SettingsStore.GetInt("Name", 7));
        host.Step();
    }

    sealed class Setter : Component
    {
        /// <summary>
        /// Sets the value from inside the second frame, so the test can see what the end of that
        /// frame does with it.
        /// </summary>
        protected override void OnFrame() { if (GameClock.FrameCount == 2) SettingsStore.SetInt("FromFrame", 42); }
    }

    [Fact]
    public void Changes_made_during_a_frame_are_on_disk_at_its_end()
    {
        var host = new HeadlessHost();
        var dir = CoreTestSetup.FreshDataFolder();
        new SceneObject("s").AddComponent<Setter>();
        // Save is not called here; the end of the frame has to write the change.
        host.Step(2);
        Assert.Contains("\"FromFrame\"", File.ReadAllText(Path.Combine(dir, SettingsStore.FileName)));
        SettingsStore.Unload();
        Assert.Equal(42, SettingsStore.GetInt("FromFrame"));
    }

    /// <summary>
    /// The rows are text that does not parse, a root that is not an object, and a file with one bad
    /// entry. In the last, the bare 5 is not a valid entry, because values are stored under their
    /// kind as in {"int": 2}, so A reads as 0 and B as 2.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"A\": 5, \"B\": {\"int\": 2}}")]
    public void A_broken_settings_file_is_logged_and_what_is_readable_is_kept(string content)
    {
        new HeadlessHost();
        var dir = CoreTestSetup.FreshDataFolder();
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), content);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            Assert.Equal(0, SettingsStore.GetInt("A"));
            Assert.Equal(content.Contains("\"B\"") ? 2 : 0, SettingsStore.GetInt("B"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
            SettingsStore.SetInt("A", 1);
            // Save was not called, yet the value is there afterwards, so Unload writes pending
            // changes. It also shows that a broken file does not block later writes.
            SettingsStore.Unload();
            Assert.Equal(1, SettingsStore.GetInt("A"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void File_log_sink_writes_levelled_lines_into_the_data_folder()
    {
        var dir = CoreTestSetup.FreshDataFolder();
        var sink = FileLogSink.Start("test.log");
        try
        {
            Log.Info("hello");
            Log.Warning("careful");
            Log.Error("broken");
        }
        finally { FileLogSink.Stop(); }
        var lines = File.ReadAllLines(Path.Combine(dir, "test.log"));
        Assert.Equal(3, lines.Length);
        // Only the end of the line is compared, which leaves whatever precedes the level open.
        Assert.EndsWith("[info] hello", lines[0]);
        Assert.EndsWith("[warn] careful", lines[1]);
        Assert.EndsWith("[error] broken", lines[2]);
        Log.Info("after stop");
        Assert.Equal(3, File.ReadAllLines(Path.Combine(dir, "test.log")).Length);
    }
}
