/*
 * Exercises the save system end to end against real files: first start, saving, loading,
 * tampering, damaged or blocked files, links, and the copies set aside. Most tests make a Fixture,
 * fill the live record with Play, save it, change the file on disk, then call Restart and compare
 * the new live record, the captured log and the file. The live record (SaveData.Instance), the
 * save system and the engine's log are static, so a test has to start from a reset state and leave
 * one behind. Six fields are covered by a digest stored in the file; damage to them resets
 * progress, while the others can be edited freely.
 */
using System.Text.Json.Nodes;
using Kiln;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;

namespace Tarn.Game.Tests;

/// <summary>
/// Several tests set Unix file modes, which .NET does not support on Windows. The attribute informs
/// the platform analyzer; it does not make a test runner skip the class.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SaveTests
{
    /// <summary>A fresh data folder, a fresh live record and a log capture, as at a first start.</summary>
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Hides the engine's static Log inside Fixture, which is why the sink is added and removed
        /// through the full name Kiln.Log.
        /// </summary>
        public readonly MemoryLogSink Log = new();
        public readonly string Folder;
        /// <summary>
        /// Asked for anew at each use, so it follows the data folder in force. Inside Fixture the
        /// name also hides System.IO.Path.
        /// </summary>
        public string Path => Tessel_SaveSystem.GetSavePath();

        /// <summary>
        /// The order matters: the data folder must be in place before a save path is used, and
        /// EngineLoop.Reset turns logs off, so EnableLogs has to be set after it. With logs false
        /// the kit's own "Tessel: " lines are suppressed, but warnings and errors about the save
        /// still reach the sink.
        /// </summary>
        public Fixture(bool logs = true)
        {
            Folder = SharedTestSetup.FreshDataFolder();
            EngineLoop.Reset();
            SharedUtils.EnableLogs = logs;
            SaveData.Instance = new SaveData();
            Kiln.Log.AddSink(Log);
        }

        /// <summary>Starts the game again: a fresh record reads the file.</summary>
        public void Restart()
        {
            // The old record is dropped first, so a value found after loading must have come from
            // the file or from the initial values. The log is not cleared: warnings from before a
            // restart still count unless the test clears Lines.
            SaveData.Instance = new SaveData();
            Tessel_SaveSystem.LoadProgress();
        }

        /// <summary>
        /// Changes the file behind the game's back. The stored digest stays as it was unless the
        /// change touches it, so altering a covered field makes the two disagree. The text is
        /// written back compact rather than pretty-printed, which loading must accept.
        /// </summary>
        public void Edit(Action<JsonObject> change)
        {
            var node = JsonNode.Parse(File.ReadAllText(Path))!.AsObject();
            change(node);
            File.WriteAllText(Path, node.ToJsonString());
        }

        /// <summary>
        /// Looks through the lines captured since the last Clear, and needs both the exact text and
        /// the Warning level. A test that checks a second start therefore clears the log before it.
        /// </summary>
        public bool WarnedOfTampering => Log.Lines.Any(l => l.Message == Tessel_SaveSystem.TamperWarning && l.Level == LogLevel.Warning);

        public void Dispose()
        {
            // The sink list is static, so a sink left in place would go on collecting lines from
            // later tests.
            Kiln.Log.RemoveSink(Log);
            EngineLoop.Reset();
        }
    }

    /// <summary>A played record: every covered and uncovered field away from its initial value.</summary>
    static void Play(SaveData s)
    {
        // The digest covers Day, Cash, Sensitivity, Tutorial and the two Oxbel counters; Gems, the
        // volumes, Level, IsFristTimePlay and PlayersData lie outside it. Since these values
        // differ from the initial ones, a field lost in saving or loading shows up. Changing one
        // of them also changes the fixed digest expected for a played record.
        s.Day = 4; s.Cash = 350; s.Gems = 7; s.Sensitivity = 5.5f; s.Tutorial = false;
        s.MusicVolume = 0.25f; s.SFXVolume = 0.75f; s.Level = 2; s.IsFristTimePlay = false;
        s.OxbelAdsCounter = 3; s.OxbelAdsConditionalCounter = 1;
        // One unlocked and one locked player, so a swapped order or a lost flag can be told from a
        // correct load.
        s.PlayersData = new List<PlayerData> { new(true), new(false) };
    }

    /// <summary>
    /// Fixed vectors tie the digest to standard SHA-256. In the last row five characters become
    /// seven bytes, because ü and ß take two bytes each in UTF-8; hashing UTF-16 text would give
    /// another result.
    /// </summary>
    [Theory]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("Gr\u00fc\u00dfe", "f83e039796c6453a10f5519e39fd113901572316a1a8ea07cb525d2801dfd074")] // non-ASCII text is hashed as its UTF-8 bytes
    public void Digest_is_lower_case_hex_sha256_of_utf8(string input, string expected)
    {
        var d = Tessel_SaveSystem.HashGenerator(input);
        Assert.Equal(expected, d);
        Assert.Matches("^[0-9a-f]{64}$", d);
    }

    [Fact]
    public void First_start_creates_the_file_with_initial_values_in_table_order()
    {
        // Logs are on here because the "successfully created" line is one of the kit's own
        // messages and is not written otherwise.
        using var f = new Fixture();
        Assert.False(File.Exists(f.Path));
        Tessel_SaveSystem.LoadProgress();
        Assert.True(File.Exists(f.Path));
        Assert.Contains(f.Log.Lines, l => l.Message == "Tessel: Game save file successfully created at: " + f.Path);
        // Creating and loading are separate outcomes: a first start must announce the one without
        // the other.
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains("successfully loaded"));

        var text = File.ReadAllText(f.Path);
        var obj = JsonNode.Parse(text)!.AsObject();
        // The comparison is by position, so moving a field fails the test even when the set of
        // names stays the same.
        Assert.Equal(new[] { "MusicVolume", "SFXVolume", "Sensitivity", "Day", "Cash", "Gems", "Tutorial", "Level", "IsFristTimePlay", "PlayersData",
            "OxbelAdsCounter", "OxbelAdsConditionalCounter", "hashOfSaveData" },
            obj.Select(p => p.Key).ToArray());
        Assert.Equal(1, (int)obj["Day"]!);
        Assert.Equal(0, (int)obj["Cash"]!);
        Assert.True((bool)obj["Tutorial"]!);
        Assert.Equal(8f, (float)obj["Sensitivity"]!);
        Assert.Equal(1f, (float)obj["MusicVolume"]!);
        Assert.Equal(1f, (float)obj["SFXVolume"]!);
        Assert.Empty(obj["PlayersData"]!.AsArray());
        Assert.Matches("^[0-9a-f]{64}$", (string)obj["hashOfSaveData"]!);
        Assert.Contains("\n  \"Day\": 1,", text); // pretty-printed
        // The digest is taken over the text of SaveObjectJSON, not over the file. Loading has left
        // the live record at the values just written, so computing it again here must give the
        // stored digest.
        Assert.Equal(Tessel_SaveSystem.HashGenerator(Tessel_SaveSystem.SaveObjectJSON()), (string)obj["hashOfSaveData"]!);
        // Fixed figure: the digest of the initial record, so that files saved by earlier builds still load.
        Assert.Equal("10de3a5ba5c5f0287e9b16c6c4eba6930d8378ac7b6c7ca3d7c3298af9c46de0", (string)obj["hashOfSaveData"]!);
    }

    /// <summary>
    /// Complements the initial-record digest with values such as 5.5 and false, where a change in
    /// how fractions or flags are written would show.
    /// </summary>
    [Fact]
    public void A_played_records_digest_does_not_change_between_builds()
    {
        using var f = new Fixture();
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        var stored = (string)JsonNode.Parse(File.ReadAllText(f.Path))!["hashOfSaveData"]!;
        Assert.Equal("1057842d38155554308c025dcaf45936c11723b40c4f08e1fcffc2ce36dfe8f6", stored);
    }

    [Fact]
    public void A_saved_game_loads_back_whole_and_announces_where_from()
    {
        using var f = new Fixture();
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        f.Restart();
        var s = SaveData.Instance!;
        // The player list is left out of the tuple because a List compares by reference; its flags
        // are compared in order just below.
        Assert.Equal((4, 350, 7, 5.5f, false, 0.25f, 0.75f, 2, false, 3, 1), (s.Day, s.Cash, s.Gems, s.Sensitivity, s.Tutorial, s.MusicVolume, s.SFXVolume,
            s.Level, s.IsFristTimePlay, s.OxbelAdsCounter, s.OxbelAdsConditionalCounter));
        Assert.Equal(new[] { true, false }, s.PlayersData.Select(p => p.isUnlocked));
        Assert.False(f.WarnedOfTampering);
        Assert.Contains(f.Log.Lines, l => l.Message == "Tessel: Game save file successfully loaded from: " + f.Path);
    }

    /// <summary>
    /// The rows marked true are the six fields under the digest. Each new value differs from what
    /// Play sets, for example Cash 350 to 99999 and Tutorial false to true; an edit that repeated
    /// the played value would leave the digest valid and prove nothing.
    /// </summary>
    public static IEnumerable<object[]> Edits() => new[]
    {
        // member, new value, whether progress resets
        new object[] { "Cash", (JsonNode)99999, true },
        new object[] { "Day", (JsonNode)30, true },
        new object[] { "Sensitivity", (JsonNode)1.5, true },
        new object[] { "Tutorial", (JsonNode)true, true },
        new object[] { "OxbelAdsCounter", (JsonNode)0, true },
        new object[] { "OxbelAdsConditionalCounter", (JsonNode)9, true },
        new object[] { "Gems", (JsonNode)5000, false },
        new object[] { "MusicVolume", (JsonNode)0.0, false },
        new object[] { "SFXVolume", (JsonNode)0.5, false },
        new object[] { "Level", (JsonNode)7, false },
        new object[] { "IsFristTimePlay", (JsonNode)true, false },
        new object[] { "PlayersData", new JsonArray(new JsonObject { ["isUnlocked"] = true }, new JsonObject { ["isUnlocked"] = true }), false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_a_covered_field_resets_progress_and_an_uncovered_one_is_accepted(string member, JsonNode value, bool resets)
    {
        using var f = new Fixture(logs: false);
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        // A JsonNode can have just one parent, so a clone goes into the file's tree and the row's
        // own node stays free for the comparison further down.
        f.Edit(o => o[member] = value.DeepClone());
        f.Restart();
        var s = SaveData.Instance!;
        Assert.Equal(resets, f.WarnedOfTampering);
        if (resets)
        {
            // Gems is not covered, yet it falls from 7 to 0 too: a failed check discards the whole
            // record, not just the edited field.
            Assert.Equal((1, 0, 0, true, 8f), (s.Day, s.Cash, s.Gems, s.Tutorial, s.Sensitivity));
            Assert.Empty(s.PlayersData);
            // The fresh file passes its own check at the next start.
            f.Log.Lines.Clear();
            f.Restart();
            Assert.False(f.WarnedOfTampering);
            Assert.Equal(1, SaveData.Instance!.Day);
        }
        else
        {
            Assert.Equal(350, s.Cash);
            // Comparing compact JSON text lets a single assertion serve numbers, flags and the
            // player list. The field is found by the member's name, which works because the file
            // uses the field names unchanged.
            Assert.Equal(value.ToJsonString(), JsonRecords.ToJson(typeof(SaveData).GetField(member)!.GetValue(s)!, pretty: false));
        }
    }

    /// <summary>
    /// Each function receives the stored digest and returns what replaces it. The last one picks a
    /// first digit that is sure to differ: a digest starting with "1" gets "a", and one starting
    /// with "a" gets "b".
    /// </summary>
    public static IEnumerable<object[]> DigestDamage() => new[]
    {
        new object[] { "upper case", (Func<string, JsonNode?>)(h => h.ToUpperInvariant()) },
        new object[] { "empty", (Func<string, JsonNode?>)(_ => "") },
        new object[] { "null", (Func<string, JsonNode?>)(_ => null) },
        new object[] { "a number", (Func<string, JsonNode?>)(_ => 12) },
        new object[] { "one digit off", (Func<string, JsonNode?>)(h => (h[0] == 'a' ? "b" : "a") + h[1..]) },
    };

    [Theory]
    [MemberData(nameof(DigestDamage))]
    public void A_digest_that_is_not_exactly_the_one_computed_counts_as_tampered(string _, Func<string, JsonNode?> damage)
    {
        using var f = new Fixture(logs: false);
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        // A null result puts a JSON null in the member, which is a different case from the member
        // being absent.
        f.Edit(o => o["hashOfSaveData"] = damage((string)o["hashOfSaveData"]!));
        f.Restart();
        Assert.True(f.WarnedOfTampering);
        Assert.Equal(0, SaveData.Instance!.Cash);
    }

    /// <summary>
    /// Loads without Restart, so the live record still carries the digest from its save. A loader
    /// that filled in the members it found and left the rest alone would compare against that old
    /// digest and pass; the file's own digest has to be what counts.
    /// </summary>
    [Fact]
    public void A_file_without_a_digest_fails_even_when_the_live_record_holds_the_right_one()
    {
        using var f = new Fixture(logs: false);
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        f.Edit(o => o.Remove("hashOfSaveData"));
        // Load into the very record that was saved (its digest is correct).
        Tessel_SaveSystem.LoadProgress();
        Assert.True(f.WarnedOfTampering);
        Assert.Equal(0, SaveData.Instance!.Cash);
    }

    /// <summary>
    /// A member absent from the file is read as its initial value, and the digest is then computed
    /// with that value. Without Gems the result is unchanged, so the game loads with Gems 0.
    /// Without Cash the digest is computed with 0 but was made with 350, so the check fails.
    /// </summary>
    [Theory]
    [InlineData("Gems", false)]             // uncovered: keeps the initial value
    [InlineData("PlayersData", false)]
    [InlineData("Cash", true)]              // covered, digest made with 350: reset
    public void A_missing_member_keeps_its_initial_value(string member, bool resets)
    {
        using var f = new Fixture(logs: false);
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        f.Edit(o => o.Remove(member));
        f.Restart();
        Assert.Equal(resets, f.WarnedOfTampering);
        if (!resets)
        {
            Assert.Equal(350, SaveData.Instance!.Cash);
            // Just the removed member falls back to its initial value; the other keeps what Play
            // gave it, 7 gems or 2 players.
            Assert.Equal(member == "Gems" ? 0 : 7, SaveData.Instance.Gems);
            Assert.Equal(member == "PlayersData" ? 0 : 2, SaveData.Instance.PlayersData.Count);
        }
    }

    /// <summary>
    /// The counterpart of the reset case: the digest was made with Cash 0, and a missing Cash is
    /// read as 0, so both sides agree. The check compares values, not which members are present.
    /// </summary>
    [Fact]
    public void A_covered_member_missing_passes_when_the_digest_was_made_with_its_initial_value()
    {
        using var f = new Fixture(logs: false);
        Play(SaveData.Instance!);
        SaveData.Instance!.Cash = 0; // the initial value
        Tessel_SaveSystem.SaveProgress();
        f.Edit(o => o.Remove("Cash"));
        f.Restart();
        Assert.False(f.WarnedOfTampering);
        // Day 4 shows that the file was really loaded; a reset would have left 1.
        Assert.Equal(4, SaveData.Instance!.Day);
    }

    /// <summary>
    /// Covers text that is no JSON, JSON of another shape, a wrong type inside an otherwise good
    /// object, and text cut off half-way. They share one outcome: warning, initial values, and the
    /// old content put aside.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("\"a string\"")]
    [InlineData("{\"Cash\": \"lots\", \"Day\": 3}")]
    [InlineData("{\"PlayersData\": {\"isUnlocked\": true}}")]
    [InlineData("{\"Day\": 2,")]
    public void A_file_that_is_not_a_save_record_resets_progress_and_a_copy_is_kept(string content)
    {
        using var f = new Fixture(logs: false);
        File.WriteAllText(f.Path, content);
        // Gives the live record a value of its own, so the test can see that a failed load resets
        // memory as well and does not leave 77 in play.
        SaveData.Instance!.Cash = 77;
        Tessel_SaveSystem.LoadProgress();
        Assert.True(f.WarnedOfTampering);
        Assert.Equal(0, SaveData.Instance!.Cash);
        var copy = Assert.Single(Tessel_SaveSystem.SetAsideCopies());
        // A copy's name is the save path, a dot, the reason, a dash and a further part, so copies
        // lie beside the save and tell why they were made.
        Assert.StartsWith(f.Path + "." + Tessel_SaveSystem.UnreadableCopy + "-", copy);
        Assert.Equal(content, File.ReadAllText(copy));
        f.Log.Lines.Clear();
        // Passes without a warning because the failed load has already put a fresh, valid file in
        // place of the bad one.
        f.Restart();
        Assert.False(f.WarnedOfTampering);
    }

    [Fact]
    public void The_tamper_warning_is_written_even_with_logs_off_and_the_kit_lines_are_not()
    {
        using var f = new Fixture(logs: false);
        Tessel_SaveSystem.SaveProgress();
        f.Edit(o => o["Cash"] = 5);
        f.Restart();
        Assert.True(f.WarnedOfTampering);
        // EnableLogs governs the prefixed kit lines. The tamper warning takes a path that does not
        // depend on that switch, so players' logs show why progress was lost.
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.StartsWith("Tessel: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Players are outside the digest, so these edits reach the reader. A null list becomes an
    /// empty one, and a null entry becomes a locked player in the same position, giving false, true
    /// for the second row. Dropping the entry instead would shift the unlock flags of the players
    /// behind it.
    /// </summary>
    [Theory]
    [InlineData("null", 0)]
    [InlineData("[null, {\"isUnlocked\": true}]", 2)]
    public void Empty_player_entries_are_read_as_locked_players_without_a_reset(string players, int count)
    {
        using var f = new Fixture(logs: false);
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        f.Edit(o => o["PlayersData"] = JsonNode.Parse(players));
        f.Restart();
        Assert.False(f.WarnedOfTampering);
        var s = SaveData.Instance!;
        Assert.Equal(350, s.Cash);
        Assert.Equal(count, s.PlayersData.Count);
        Assert.All(s.PlayersData, p => Assert.NotNull(p));
        if (count == 2) Assert.Equal(new[] { false, true }, s.PlayersData.Select(p => p.isUnlocked));
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("player"));
    }

    /// <summary>
    /// Nothing that varies from save to save, such as a time or a counter, may enter the file. The
    /// third save comes after a restart and so also proves that reading and writing again loses no
    /// digits and changes no order.
    /// </summary>
    [Fact]
    public void Saving_an_unchanged_record_twice_gives_byte_identical_files()
    {
        using var f = new Fixture();
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        var first = File.ReadAllBytes(f.Path);
        Tessel_SaveSystem.SaveProgress();
        Assert.Equal(first, File.ReadAllBytes(f.Path));
        f.Restart();
        Tessel_SaveSystem.SaveProgress();
        Assert.Equal(first, File.ReadAllBytes(f.Path));
    }

    [Fact]
    public void A_half_written_temporary_file_never_replaces_the_save()
    {
        using var f = new Fixture(logs: false);
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        var good = File.ReadAllText(f.Path);

        // Left over from a save that died half-way.
        File.WriteAllText(f.Path + AtomicFile.TempSuffix, "{\"MusicVolume\": 1, \"Cash\": 9");
        // A start ignores the unfinished text, reads the real save and clears the leftover away.
        f.Restart();
        Assert.False(f.WarnedOfTampering);
        Assert.Equal(350, SaveData.Instance!.Cash);
        Assert.False(File.Exists(f.Path + AtomicFile.TempSuffix));

        // A folder standing at the old temporary name no longer blocks saving: every save has a temporary file of its own.
        Directory.CreateDirectory(f.Path + AtomicFile.TempSuffix);
        SaveData.Instance.Cash = 1;
        Tessel_SaveSystem.SaveProgress();
        // The comma belongs to the search: without it, 1 would also match values such as 10 or
        // 100.
        Assert.Contains("\"Cash\": 1,", File.ReadAllText(f.Path));
        Assert.Null(Tessel_SaveSystem.SavingProblem);
        // GetFiles does not list folders, so the folder made above is not counted and any match
        // would be a temporary file the save left behind.
        Assert.Empty(Directory.GetFiles(f.Folder, "*" + AtomicFile.TempSuffix));
        // This call removes empty folders only, so it would throw if the save had put something
        // inside.
        Directory.Delete(f.Path + AtomicFile.TempSuffix);
    }

    [Fact]
    public void Deleting_the_file_while_running_then_saving_writes_a_complete_new_file()
    {
        using var f = new Fixture(logs: false);
        Tessel_SaveSystem.LoadProgress();
        Play(SaveData.Instance!);
        // Removes the file and leaves the live record alone, which is why the next save can write
        // the played values back in full.
        Tessel_SaveSystem.DeleteProgress();
        Assert.False(File.Exists(f.Path));
        Tessel_SaveSystem.DeleteProgress(); // nothing to delete: nothing happens
        Tessel_SaveSystem.SaveProgress();
        f.Restart();
        Assert.False(f.WarnedOfTampering);
        Assert.Equal(350, SaveData.Instance!.Cash);
        Assert.Equal(2, SaveData.Instance.PlayersData.Count);
    }

    /// <summary>
    /// SaveObjectCreator is called on one record but takes its values from SaveData.Instance: the
    /// other record's 1, 2, 3, true, 4 and 5 must not appear in the copy. Uncovered fields stay at
    /// their initial values, which is what keeps them from influencing the digest. There is no
    /// Fixture here, so the test sets the static record itself and clears it at the end.
    /// </summary>
    [Fact]
    public void The_reduced_copy_takes_the_six_covered_fields_of_the_live_record()
    {
        SaveData.Instance = new SaveData();
        Play(SaveData.Instance);
        var other = new SaveData(1f, 2, 3, true, 4, 5);
        var copy = other.SaveObjectCreator();
        Assert.Equal((5.5f, 4, 350, false, 3, 1), (copy.Sensitivity, copy.Day, copy.Cash, copy.Tutorial, copy.OxbelAdsCounter,
            copy.OxbelAdsConditionalCounter));
        Assert.Equal((1f, 1f, 0, 0, true, (string?)null), (copy.MusicVolume, copy.SFXVolume, copy.Gems, copy.Level, copy.IsFristTimePlay, copy.hashOfSaveData));
        Assert.Empty(copy.PlayersData);
        // The digest cannot be part of its own input, so that member is empty in the hashed text.
        Assert.Contains("\"hashOfSaveData\": \"\"", Tessel_SaveSystem.SaveObjectJSON());
        SaveData.Instance = null;
    }

    /// <summary>
    /// Walks through the steps of a reset: delete the file, replace the live record, load. Without
    /// the new record, the load would write the played values back into the fresh file.
    /// </summary>
    [Fact]
    public void Reset_from_the_menu_writes_a_fresh_file()
    {
        using var f = new Fixture();
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        Tessel_SaveSystem.DeleteProgress();
        SaveData.Instance = new SaveData();
        Tessel_SaveSystem.LoadProgress();
        Assert.Contains(f.Log.Lines, l => l.Message.Contains("successfully created at: "));
        f.Restart();
        Assert.Equal(1, SaveData.Instance!.Day);
        Assert.False(f.WarnedOfTampering);
    }

    // ---------------------------------------------------------------- hostile files

    /// <summary>How each hostile file is made from a played save (Day 4, Cash 350); what it returns is held during the run.</summary>
    static readonly Dictionary<string, Func<Fixture, IDisposable?>> Spoilers = new()
    {
        ["locked by another process"] = f => new FileStream(f.Path, FileMode.Open, FileAccess.ReadWrite, FileShare.None),
        ["a folder in its place"] = f =>
        {
            // The file has to go first, since a folder cannot be created where a file stands. The
            // text inside serves as a mark: if it survives, the folder was neither replaced nor
            // emptied.
            File.Delete(f.Path);
            Directory.CreateDirectory(f.Path);
            File.WriteAllText(System.IO.Path.Combine(f.Path, "inside.txt"), "mine");
            return null;
        },
        ["read-only"] = f =>
        {
            // Takes away the right to write but not to read, so the played values load and saving
            // alone is blocked.
            File.SetUnixFileMode(f.Path, UnixFileMode.UserRead | UnixFileMode.GroupRead);
            return null;
        },
        ["wrong digest"] = f => { f.Edit(o => o["Cash"] = 99999); return null; },
        ["no digest"] = f => { f.Edit(o => o.Remove("hashOfSaveData")); return null; },
        ["not a record"] = f => { File.WriteAllText(f.Path, "{\"Day\": 2,"); return null; },
        ["covered values out of range, good digest"] = f =>
        {
            // Saving through the game gives the bad values a matching digest. The tamper check
            // then passes and the range check has to act, bringing Cash from -50 to 0 and Day from
            // 0 to 1.
            SaveData.Instance!.Cash = -50;
            SaveData.Instance.Day = 0;
            Tessel_SaveSystem.SaveProgress();
            return null;
        },
        ["a million players"] = f =>
        {
            // The list is outside the digest, so the file passes its check and the oversized list
            // itself must be dealt with on load.
            f.Edit(o => o["PlayersData"] = new JsonArray(Enumerable.Range(0, 1_000_000).Select(i => (JsonNode)new JsonObject { ["isUnlocked"] = i % 2 == 0 }).ToArray()));
            return null;
        },
    };

    /// <summary>
    /// Two outcomes are possible. Where the file cannot be read or written, it is left untouched
    /// and saving stops. Where its content is bad but can be replaced, the bytes go to one copy and
    /// saving goes on. The day and cash columns show whether progress could be used: the read-only
    /// file and the long player list keep 4 and 350.
    /// </summary>
    [Theory]
    // file, where its bytes are afterwards ("kept": the file itself, untouched; else the reason of the copy), day and cash played on
    [InlineData("locked by another process", "kept", 1, 0)]
    [InlineData("a folder in its place", "kept", 1, 0)]
    [InlineData("read-only", "kept", 4, 350)]
    [InlineData("wrong digest", Tessel_SaveSystem.TamperedCopy, 1, 0)]
    [InlineData("no digest", Tessel_SaveSystem.TamperedCopy, 1, 0)]
    [InlineData("not a record", Tessel_SaveSystem.UnreadableCopy, 1, 0)]
    [InlineData("covered values out of range, good digest", Tessel_SaveSystem.RepairedCopy, 1, 0)]
    [InlineData("a million players", Tessel_SaveSystem.RepairedCopy, 4, 350)]
    public void A_hostile_save_file_keeps_its_bytes_and_the_game_plays_on_from_what_can_be_trusted(string file, string survives, int day, int cash)
    {
        using var f = new Fixture(logs: false);
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        var original = File.ReadAllBytes(f.Path);
        var held = Spoilers[file](f);
        // Taken after the spoiler has run, because what must survive is the spoiled content. A
        // locked file cannot be opened for this, so its bytes from before the lock stand in; for
        // the folder there are no bytes, hence null.
        byte[]? before = held != null ? original : File.Exists(f.Path) ? File.ReadAllBytes(f.Path) : null;
        int stopped = 0;
        void Count(string _) => stopped++;
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on counting for later tests.
        Tessel_SaveSystem.SavingStopped += Count;
        try
        {
            f.Restart();
            Assert.Equal((day, cash), (SaveData.Instance!.Day, SaveData.Instance.Cash));
            Assert.InRange(SaveData.Instance.PlayersData.Count, 0, TesselSettings.GetTotalPlayers());
            // The splash saves at once and play goes on saving.
            for (int i = 0; i < 3; i++)
            {
                SaveData.Instance.Cash += 10;
                Tessel_SaveSystem.SaveProgress();
            }
            Assert.Equal(survives == "kept", Tessel_SaveSystem.SavingProblem != null);
            // Several saves are attempted while saving is blocked, yet the event is raised once. A
            // listener that tells the player is not called again for each failed attempt.
            Assert.Equal(survives == "kept" ? 1 : 0, stopped);
        }
        finally
        {
            Tessel_SaveSystem.SavingStopped -= Count;
            // Must come before the bytes are compared, as the file cannot be opened while the
            // exclusive stream is held.
            held?.Dispose();
        }
        if (survives == "kept")
        {
            if (before != null) Assert.Equal(before, File.ReadAllBytes(f.Path));
            else Assert.Equal("mine", File.ReadAllText(System.IO.Path.Combine(f.Path, "inside.txt")));
        }
        else
        {
            var copy = Assert.Single(Tessel_SaveSystem.SetAsideCopies());
            Assert.StartsWith(f.Path + "." + survives + "-", copy);
            Assert.Equal(before, File.ReadAllBytes(copy));
            // The file now holds what the game played with, and passes its own check.
            f.Log.Lines.Clear();
            f.Restart();
            // Three saves added 10 each, so the file should hold 30 more than the game started
            // with: 380 for the long player list, 30 after a reset.
            Assert.Equal(cash + 30, SaveData.Instance!.Cash);
            Assert.False(f.WarnedOfTampering);
        }
    }

    /// <summary>
    /// While the file is locked the game runs on initial values, and writing those out would
    /// destroy the player's progress. Once a load has failed, a save must therefore first read the
    /// file: after the lock is gone, the next SaveProgress brings 4 and 350 into the live record,
    /// and later saves write normally.
    /// </summary>
    [Fact]
    public void A_file_that_becomes_readable_is_loaded_before_the_next_save_and_nothing_is_lost()
    {
        using var f = new Fixture(logs: false);
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        var held = new FileStream(f.Path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        f.Restart();
        Assert.Equal(1, SaveData.Instance!.Day);
        Tessel_SaveSystem.SaveProgress();
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be read") && l.Message.Contains("cannot be saved"));
        held.Dispose();

        Tessel_SaveSystem.SaveProgress();
        Assert.Equal((4, 350), (SaveData.Instance!.Day, SaveData.Instance.Cash));
        Assert.Null(Tessel_SaveSystem.SavingProblem);
        SaveData.Instance.Cash = 360;
        Tessel_SaveSystem.SaveProgress();
        f.Restart();
        Assert.Equal(360, SaveData.Instance!.Cash);
    }

    /// <summary>
    /// Here the file was read, so memory holds the newer state. A blocked save leaves 350 on disk
    /// and 500 in the live record; once writing is allowed again, the same call stores 500 and does
    /// not reload the old value over it.
    /// </summary>
    [Fact]
    public void A_read_only_file_is_saved_to_again_once_it_is_writable()
    {
        using var f = new Fixture(logs: false);
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        var mode = File.GetUnixFileMode(f.Path);
        File.SetUnixFileMode(f.Path, UnixFileMode.UserRead);
        f.Restart();
        SaveData.Instance!.Cash = 500;
        Tessel_SaveSystem.SaveProgress();
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("read-only"));
        Assert.Contains("\"Cash\": 350,", File.ReadAllText(f.Path));
        File.SetUnixFileMode(f.Path, mode);
        Tessel_SaveSystem.SaveProgress();
        Assert.Contains("\"Cash\": 500,", File.ReadAllText(f.Path));
    }

    /// <summary>
    /// Finite values go to the nearest end of the range: 99 to 10, -0.5 to 0, 7.5 to 1. Values that
    /// are not finite get the initial value instead, so negative infinity as a volume gives 1 and
    /// not 0.
    /// </summary>
    public static TheoryData<string, double, string> OutOfRange => new()
    {
        // member, value in the file (uncovered members are edited; covered ones are saved with a good digest), value played with
        { "Cash", -5, "0" },
        { "Day", -3, "1" },
        { "Gems", -1, "0" },
        { "Level", 99, "10" },
        { "Level", -1, "0" },
        { "Sensitivity", double.NaN, "8" },
        { "Sensitivity", double.PositiveInfinity, "8" },
        { "MusicVolume", double.NaN, "1" },
        { "SFXVolume", double.NegativeInfinity, "1" },
        { "SFXVolume", 7.5, "1" },
        { "MusicVolume", -0.5, "0" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Values_out_of_range_are_brought_into_range_on_load_with_one_log_line(string member, double value, string expected)
    {
        using var f = new Fixture(logs: false);
        Play(SaveData.Instance!);
        var field = typeof(SaveData).GetField(member)!;
        bool covered = member is "Cash" or "Day" or "Sensitivity";
        if (covered)
        {
            // The row's double is turned into the field's own type, int for Cash and Day and float
            // for Sensitivity, because reflection does not narrow a double on assignment.
            field.SetValue(SaveData.Instance, Convert.ChangeType(value, field.FieldType, System.Globalization.CultureInfo.InvariantCulture));
            Tessel_SaveSystem.SaveProgress();
        }
        else
        {
            Tessel_SaveSystem.SaveProgress();
            // JSON has no number for NaN or infinity, so those go into the file as strings such as
            // "NaN", which the loader accepts for these fields.
            f.Edit(o => o[member] = double.IsFinite(value) ? JsonValue.Create(value) : JsonValue.Create(value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        f.Restart();
        Assert.False(f.WarnedOfTampering);
        Assert.Equal(expected, Convert.ToString(field.GetValue(SaveData.Instance), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Single(f.Log.Lines, l => l.Message.Contains("brought into range") && l.Message.Contains(member));
        // Repairing one field must leave the rest alone: Cash stays at 350 unless it is the field
        // under test.
        Assert.Equal(member == "Cash" ? 0 : 350, SaveData.Instance!.Cash);
    }

    /// <summary>
    /// In the third row the true sum is 2,200,000,000, above the int limit of 2,147,483,647, and
    /// plain addition would wrap to a negative number. The last row shows that the sum itself may
    /// go below zero; raising negative cash to 0 is the work of loading.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 500, int.MaxValue)]
    [InlineData(int.MaxValue - 100, 500, int.MaxValue)]
    [InlineData(2_000_000_000, 200_000_000, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(350, 500, 850)]
    [InlineData(350, -500, -150)]
    public void Cash_and_day_hold_at_the_end_of_the_range_instead_of_wrapping(int value, int amount, int expected) =>
        Assert.Equal(expected, SaveData.Saturating(value, amount));

    [Fact]
    public void A_save_file_that_is_a_link_is_followed_and_the_link_stays()
    {
        using var f = new Fixture(logs: false);
        var elsewhere = System.IO.Path.Combine(f.Folder, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var real = System.IO.Path.Combine(elsewhere, "real.json");
        Play(SaveData.Instance!);
        AtomicFile.WriteAllText(real, "");
        // Leaves the link pointing at a file that does not exist yet, so the first save has to
        // create the target through the link.
        File.Delete(real);
        File.CreateSymbolicLink(f.Path, real);
        Tessel_SaveSystem.SaveProgress();
        // LinkTarget is null for an ordinary file, so this fails if a save replaced the link
        // itself instead of the file it points to.
        Assert.NotNull(new FileInfo(f.Path).LinkTarget);
        Assert.Contains("\"Cash\": 350,", File.ReadAllText(real));
        f.Restart();
        Assert.Equal(350, SaveData.Instance!.Cash);
        SaveData.Instance.Cash = 400;
        Tessel_SaveSystem.SaveProgress();
        Assert.NotNull(new FileInfo(f.Path).LinkTarget);
        Assert.Contains("\"Cash\": 400,", File.ReadAllText(real));
        Assert.Empty(Directory.GetFiles(elsewhere, "*" + AtomicFile.TempSuffix));
    }

    [Fact]
    public void A_menu_reset_of_a_save_that_is_a_link_writes_the_fresh_save_through_the_link()
    {
        using var f = new Fixture(logs: false);
        var elsewhere = System.IO.Path.Combine(f.Folder, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var real = System.IO.Path.Combine(elsewhere, "real.json");
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        // Turns an existing save into a linked one: the file moves elsewhere and a link takes over
        // its old place, with content and digest unchanged.
        File.Move(f.Path, real);
        File.CreateSymbolicLink(f.Path, real);
        f.Restart();
        Assert.Equal(350, SaveData.Instance!.Cash);

        new SceneObject("Menu").AddComponent<Tessel_MainMenu>().ResetGame();
        // Deleting and recreating at the save path would leave an ordinary file here and the old
        // progress at the target. The reset has to keep the link and overwrite what it points to.
        Assert.Equal(real, new FileInfo(f.Path).LinkTarget);
        Assert.Contains("\"Day\": 1,", File.ReadAllText(real));
        Assert.Empty(Directory.GetFiles(elsewhere, "*" + AtomicFile.TempSuffix));
        f.Restart();
        Assert.Equal(new SaveData().Cash, SaveData.Instance!.Cash);
        Assert.Equal(1, SaveData.Instance.Day);
    }

    [Fact]
    public void A_link_planted_at_a_temporary_name_is_never_followed()
    {
        using var f = new Fixture(logs: false);
        // Lies outside the test's own data folder, so a write that reached it would have escaped
        // through a link.
        var victim = System.IO.Path.Combine(SharedTestSetup.DataRoot, "victim-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(f.Path + AtomicFile.TempSuffix, victim);
        File.CreateSymbolicLink(f.Path + ".0000000000000000" + AtomicFile.TempSuffix, victim);
        Play(SaveData.Instance!);
        Tessel_SaveSystem.SaveProgress();
        Assert.Equal("precious", File.ReadAllText(victim));
        Tessel_SaveSystem.LoadProgress(); // a start removes the leftovers: the links, not what they point to
        // Counts links and folders as well as files, so a link left at a temporary name would be
        // found.
        Assert.Empty(Directory.GetFileSystemEntries(f.Folder, "*" + AtomicFile.TempSuffix));
        Assert.Equal("precious", File.ReadAllText(victim));
        Assert.Equal(350, SaveData.Instance!.Cash);
    }

    /// <summary>
    /// Each round overwrites the fresh file left by the previous start with new broken text, so
    /// each start sets one more copy aside. Three more are made than may be kept, and the three
    /// oldest must be gone. The list has to come newest first, even for copies made in quick
    /// succession.
    /// </summary>
    [Fact]
    public void Only_the_newest_copies_are_kept()
    {
        using var f = new Fixture(logs: false);
        var made = new List<string>();
        for (int i = 0; i < Tessel_SaveSystem.KeptCopies + 3; i++)
        {
            File.WriteAllText(f.Path, "broken " + i);
            f.Restart();
            made.Add("broken " + i);
        }
        var copies = Tessel_SaveSystem.SetAsideCopies();
        Assert.Equal(Tessel_SaveSystem.KeptCopies, copies.Count);
        Assert.Equal(made.AsEnumerable().Reverse().Take(Tessel_SaveSystem.KeptCopies), copies.Select(File.ReadAllText));
    }

    /// <summary>
    /// The link leads to a path below an ordinary file, where nothing can be created, so the write
    /// fails without any change of permissions. The game still starts on initial values, with the
    /// error logged and SavingProblem set.
    /// </summary>
    [Fact]
    public void A_first_save_that_fails_is_not_announced_as_created()
    {
        using var f = new Fixture();
        var blocker = System.IO.Path.Combine(f.Folder, "blocker");
        File.WriteAllText(blocker, "a file, so nothing can be made inside it");
        File.CreateSymbolicLink(f.Path, System.IO.Path.Combine(blocker, "SavedGame.json"));
        Tessel_SaveSystem.LoadProgress();
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.Contains("successfully created"));
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("could not be created"));
        Assert.NotNull(Tessel_SaveSystem.SavingProblem);
        Assert.Equal(1, SaveData.Instance!.Day);
    }
}
