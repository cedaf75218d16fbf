/*
 * Checks how PreferenceStore keeps typed values in a JSON file, and what it does when that file is
 * damaged, newer than expected or cannot be written. A test either saves through one store or
 * plants the file's text by hand, then opens another store on the same path, so that the asserts
 * see what reached the disk and not what sat in memory. The base class supplies the temporary
 * folder, the path and the captured log. LogLines gathers the messages of all the stores a test
 * opens, so the counts of warnings and errors are part of the expected behaviour.
 */
using System.Text;

namespace Glowboard.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : PrefsTestBase
{
    [Fact]
    public void Every_type_survives_a_save_and_reopen_including_edge_values()
    {
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("int.min", int.MinValue);
        store.SetInt("int.max", int.MaxValue);
        store.SetLong("long.max", long.MaxValue);
        // Longs of this size are 128 apart as doubles, so a store that passed the number through a
        // double would lose the final 123.
        store.SetLong("ticks", 638_000_000_000_000_123L);
        store.SetFloat("float.tiny", float.Epsilon);
        store.SetFloat("float.third", 1f / 3f);
        // JSON has no number form for NaN or the infinities, so these two values need a form of
        // their own in the file.
        store.SetFloat("float.nan", float.NaN);
        store.SetFloat("float.-inf", float.NegativeInfinity);
        store.SetBool("yes", true);
        store.SetBool("no", false);
        store.SetString("text", "line 1\nline \"2\" é ✓ 🎨");
        store.SetString("empty", "");
        store.SetString("", "empty key");
        Assert.True(store.Save());

        var back = PreferenceStore.Open(PrefsPath);
        Assert.Equal(13, back.Count);
        Assert.Equal(int.MinValue, back.GetInt("int.min"));
        Assert.Equal(int.MaxValue, back.GetInt("int.max"));
        Assert.Equal(long.MaxValue, back.GetLong("long.max"));
        Assert.Equal(638_000_000_000_000_123L, back.GetLong("ticks"));
        Assert.Equal(float.Epsilon, back.GetFloat("float.tiny"));
        Assert.Equal(1f / 3f, back.GetFloat("float.third"));
        Assert.True(float.IsNaN(back.GetFloat("float.nan")));
        Assert.Equal(float.NegativeInfinity, back.GetFloat("float.-inf"));
        Assert.True(back.GetBool("yes"));
        // The default is the opposite of the stored value, so false can only come from the file
        // and not from a missing key.
        Assert.False(back.GetBool("no", true));
        Assert.Equal("line 1\nline \"2\" é ✓ 🎨", back.GetString("text"));
        Assert.Equal("", back.GetString("empty", "default"));
        Assert.Equal("empty key", back.GetString(""));
        Assert.DoesNotContain(LogLines.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Text_with_a_broken_surrogate_is_written_with_a_replacement_character_instead_of_failing()
    {
        var store = PreferenceStore.Open(PrefsPath);
        // A high surrogate followed by an ordinary letter has no UTF-8 form. It comes back as
        // U+FFFD with the letters around it intact, and the second entry shows that the rest of
        // the file is written too.
        store.SetString("broken", "a\ud800b");
        store.SetInt("other", 1);

        Assert.True(store.Save());

        var back = PreferenceStore.Open(PrefsPath);
        Assert.Equal("a\ufffdb", back.GetString("broken"));
        Assert.Equal(1, back.GetInt("other"));
    }

    [Fact]
    public void Has_delete_and_delete_all_reach_the_file()
    {
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        // The key is gone from memory before any save. The file follows at the next Save, which
        // the reopened store below confirms.
        Assert.False(store.HasKey("a"));
        store.Save();
        Assert.Equal(["b"], PreferenceStore.Open(PrefsPath).Keys);

        store.DeleteAll();
        store.Save();
        Assert.Equal(0, PreferenceStore.Open(PrefsPath).Count);
    }

    [Fact]
    public void Wrong_type_read_gives_the_default_and_one_warning_per_key_and_type()
    {
        var store = PreferenceStore.InMemory();
        store.SetString("coins", "12");
        store.SetInt("level", 3);

        // Four warnings come out of the calls below: 'coins' read as int, 'level' as float,
        // 'level' as long, and 'level' as float again once it holds a bool. Each repeated call is
        // silent. An int is not widened either: reading 3 as a long gives the default 9.
        Assert.Equal(7, store.GetInt("coins", 7));
        Assert.Equal(7, store.GetInt("coins", 7));
        Assert.Equal(0f, store.GetFloat("level"));
        Assert.Equal(9L, store.GetLong("level", 9));
        Assert.Equal("12", store.GetString("coins"));
        // Rewritten with another type, the same mistaken read is warned about again, once.
        store.SetBool("level", true);
        Assert.Equal(0f, store.GetFloat("level"));
        Assert.Equal(0f, store.GetFloat("level"));

        var warnings = LogLines.At(LogLevel.Warning);
        Assert.Equal(4, warnings.Count);
        Assert.Contains("'coins' holds text, not an int", warnings[0].Message);
        Assert.Contains("'level' holds an int, not a float", warnings[1].Message);
        Assert.Contains("'level' holds a bool, not a float", warnings[3].Message);
    }

    [Fact]
    public void Setting_another_type_replaces_the_entry()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("k", 1);
        store.SetString("k", "x");
        // A key has one entry whatever its type, so the text takes the place of the int and does
        // not sit beside it.
        Assert.Equal(PreferenceKind.Text, store.KindOf("k"));
        Assert.Equal("x", store.GetString("k"));
    }

    /// <summary>
    /// Label and content of files that are refused as a whole. To be accepted, a file must be one
    /// complete JSON object with nothing after it, the expected format name, a version of at least
    /// 1, and entries that form an object. The header rows each break one of these rules and keep
    /// the others.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not json", "{ this is not json" },
        { "truncated", "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"val" },
        { "empty file", "" },
        { "not an object", "[1,2,3]" },
        { "foreign format", "{\"version\":1,\"entries\":{}}" },
        { "no version", "{\"format\":\"glowboard-preferences\",\"entries\":{}}" },
        { "version zero", "{\"format\":\"glowboard-preferences\",\"version\":0,\"entries\":{}}" },
        { "no entries", "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":[]}" },
        { "something after the document", "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{}} {}" },
        { "binary garbage", "\u0000\u0001\u00ff\u00fe" },
        // Half a surrogate pair has no text form; in the header the file as a whole cannot be trusted.
        { "broken surrogate in the format", "{\"format\":\"\\ud800\",\"version\":1,\"entries\":{}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_moved_aside_named_in_an_error_and_the_store_starts_empty(string _, string content)
    {
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));

        var store = PreferenceStore.Open(PrefsPath);

        Assert.Equal(0, store.Count);
        // The end of the name varies, so the copy is found by pattern. Single also shows that one
        // damaged file leaves one copy and no more.
        var aside = Assert.Single(Directory.GetFiles(Dir.Path, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The file is moved and not copied, so its old path is free for the next save.
        Assert.False(File.Exists(PrefsPath));
        var error = Assert.Single(LogLines.At(LogLevel.Error));
        Assert.Contains(aside, error.Message);

        // The store carries on and writes a fresh file; the damaged one stays untouched.
        store.SetInt("a", 5);
        store.Save();
        Assert.Equal(5, PreferenceStore.Open(PrefsPath).GetInt("a"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_gets_its_own_name()
    {
        // The two opens run back to back, normally within one second, so a name made from the time
        // alone would clash and the first copy would be lost or the second move would fail.
        File.WriteAllText(PrefsPath, "bad 1");
        PreferenceStore.Open(PrefsPath);
        File.WriteAllText(PrefsPath, "bad 2");
        PreferenceStore.Open(PrefsPath);
        // The contents are sorted because the order in which GetFiles lists files is not
        // guaranteed.
        var asides = Directory.GetFiles(Dir.Path, "prefs.json.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["bad 1", "bad 2"], asides);
    }

    [Fact]
    public void Leftover_temporary_file_from_a_crash_is_ignored_and_removed()
    {
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("coins", 10);
        store.Save();
        // A crash halfway through the next write leaves a partial temporary file beside the whole old one.
        File.WriteAllText(PrefsPath + ".tmp", "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{\"coins\":{\"type\":\"int\",\"value\":99");

        var reopened = PreferenceStore.Open(PrefsPath);

        // 10 is the value in the whole file and 99 the one in the partial file, so the result
        // shows which of them was read. The leftover earns a warning only, as the saved data is
        // complete.
        Assert.Equal(10, reopened.GetInt("coins"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(LogLines.At(LogLevel.Error));
        Assert.Single(LogLines.Matching(LogLevel.Warning, "unfinished write"));
    }

    /// <summary>
    /// Left open after the brace of the entries. A test appends its entries and then "}}", which
    /// closes the entries and the document.
    /// </summary>
    private const string Header = "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{";

    // Player data and the GM identity, as they sit around whatever entry is damaged.
    private const string Neighbours =
        "\"CurrencyAmount\":{\"type\":\"int\",\"value\":250},\"PlayerLevel\":{\"type\":\"int\",\"value\":7}," +
        "\"gmDeviceId\":{\"type\":\"text\",\"value\":\"device-1\"},\"gmIsFirstTime\":{\"type\":\"int\",\"value\":0}," +
        "\"gmInitialLaunchTime\":{\"type\":\"text\",\"value\":\"05 March 2021\"}";

    /// <summary>
    /// Label, damaged entry and the expected part of the log message. Each row is well-formed JSON,
    /// so the fault stays inside one entry. 3000000000 is above the int limit of 2147483647 and
    /// 1e39 above the float limit of about 3.4e38, so both are refused as invalid values, while
    /// 1e400 is beyond even a double and fails earlier, when the number is read. The reasons in
    /// brackets are matched word for word. A key that cannot be decoded is shown in its escaped
    /// form.
    /// </summary>
    public static TheoryData<string, string, string> DamagedEntries => new()
    {
        { "unknown type", "\"bad\":{\"type\":\"date\",\"value\":1}", "entry 'bad' has an unknown type 'date'" },
        { "int out of range", "\"bad\":{\"type\":\"int\",\"value\":3000000000}", "entry 'bad' has a value that is not a valid int" },
        { "value of the wrong kind", "\"bad\":{\"type\":\"bool\",\"value\":\"true\"}", "entry 'bad' has a value that is not a valid bool" },
        { "float beyond a float", "\"bad\":{\"type\":\"float\",\"value\":1e39}", "entry 'bad' has a value that is not a valid float" },
        { "number beyond a double", "\"bad\":{\"type\":\"float\",\"value\":1e400}", "entry 'bad' cannot be read (Number out of range)" },
        { "not a typed value", "\"bad\":12", "entry 'bad' is not a typed value" },
        { "no value", "\"bad\":{\"type\":\"int\"}", "entry 'bad' is not a typed value" },
        { "broken surrogate in a value", "\"bad\":{\"type\":\"text\",\"value\":\"x\\ud800\"}", "entry 'bad' cannot be read (Cannot read incomplete UTF-16 JSON text as string with missing low surrogate.)" },
        { "broken surrogate in a key", "\"b\\udc00d\":{\"type\":\"int\",\"value\":1}", "entry 'b\\udc00d' cannot be read (Cannot read invalid UTF-16 JSON text as string. Invalid surrogate value: '0xDC00'.)" },
        { "broken surrogate in a type", "\"bad\":{\"type\":\"\\ud800\",\"value\":1}", "entry 'bad' cannot be read (Cannot read incomplete UTF-16 JSON text as string with missing low surrogate.)" },
    };

    /// <summary>
    /// The damaged entry goes in front of gmDeviceId, so two good entries come before it and three
    /// after. The reader must drop one entry and carry on, not stop at the first problem.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_entry_costs_that_entry_only_and_the_file_is_kept_aside_as_it_was(string _, string damaged, string problem)
    {
        // The damaged entry sits between its neighbours, not at an edge of the object.
        var content = Header + Neighbours.Replace("\"gmDeviceId\"", damaged + ",\"gmDeviceId\"") + "}}";
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));

        var store = PreferenceStore.Open(PrefsPath);

        AssertNeighboursKept(store);
        Assert.Equal(5, store.Count);
        var aside = Assert.Single(Directory.GetFiles(Dir.Path, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var errors = LogLines.At(LogLevel.Error);
        // One error names the entry and its problem. The second sums up the file, with the number
        // of entries kept and the path of the copy.
        Assert.Equal(2, errors.Count);
        Assert.Contains(problem, errors[0].Message);
        Assert.Contains("the entry is left out", errors[0].Message);
        Assert.Contains("the other 5 entries are kept", errors[1].Message);
        Assert.Contains(aside, errors[1].Message);

        // The kept entries are already back on disk: the next start reads them without a complaint.
        LogLines.Clear();
        AssertNeighboursKept(PreferenceStore.Open(PrefsPath));
        // The first open wrote the five good entries back without the bad one, so this open finds
        // nothing to report and leaves the copy alone.
        Assert.Empty(LogLines.At(LogLevel.Warning));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_file_of_a_newer_version_keeps_the_entries_this_version_reads()
    {
        // Version 2 brings a header member and an entry type that this version does not know. The
        // unknown type would be an error in a version 1 file, but here it is expected and gives a
        // warning. The file is still set aside, because writing it back without lastSeen would
        // otherwise lose that entry.
        var content = "{\"format\":\"glowboard-preferences\",\"version\":2,\"written\":{\"by\":\"2.0\"},\"entries\":{"
            + "\"lastSeen\":{\"type\":\"date\",\"value\":\"2026-12-24\"}," + Neighbours + "}}";
        File.WriteAllText(PrefsPath, content);

        var store = PreferenceStore.Open(PrefsPath);

        AssertNeighboursKept(store);
        Assert.False(store.HasKey("lastSeen"));
        Assert.Empty(LogLines.At(LogLevel.Error));
        var warnings = LogLines.At(LogLevel.Warning);
        Assert.Contains("entry 'lastSeen' has an unknown type 'date'", warnings[0].Message);
        Assert.Contains("written by a newer version (2); the 5 entries this version reads are kept", warnings[1].Message);
        var aside = Assert.Single(Directory.GetFiles(Dir.Path, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_leading_byte_order_mark_is_accepted()
    {
        File.WriteAllText(PrefsPath, Header + Neighbours + "}}", new UTF8Encoding(true));
        // Proves that the mark really is on disk, since without it the test would pass for the
        // wrong reason.
        Assert.Equal(0xEF, File.ReadAllBytes(PrefsPath)[0]);

        var store = PreferenceStore.Open(PrefsPath);

        AssertNeighboursKept(store);
        Assert.Empty(LogLines.Entries);
        Assert.Empty(Directory.GetFiles(Dir.Path, "prefs.json.damaged-*"));
    }

    [Fact]
    public void A_repeated_key_keeps_its_last_value()
    {
        File.WriteAllText(PrefsPath, Header + "\"a\":{\"type\":\"int\",\"value\":1},\"a\":{\"type\":\"int\",\"value\":2}}}");
        // The reader takes entries in file order and lets a later one replace an earlier one,
        // without a warning and without treating the file as damaged.
        Assert.Equal(2, PreferenceStore.Open(PrefsPath).GetInt("a"));
        Assert.Empty(LogLines.Entries);
    }

    /// <summary>
    /// Mirrors the five entries of Neighbours. Change the two together, along with the tests that
    /// expect a count of 5.
    /// </summary>
    private static void AssertNeighboursKept(PreferenceStore store)
    {
        Assert.Equal(250, store.GetInt("CurrencyAmount"));
        Assert.Equal(7, store.GetInt("PlayerLevel"));
        Assert.Equal("device-1", store.GetString("gmDeviceId"));
        // The stored value is 0, which a default could equal, so the key's presence is checked and
        // not its value.
        Assert.True(store.HasKey("gmIsFirstTime"));
        Assert.Equal("05 March 2021", store.GetString("gmInitialLaunchTime"));
    }

    [Fact]
    public void A_write_that_keeps_failing_is_reported_once_with_the_file_and_the_reason()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "uses a directory where the temporary file should be");
        var store = PreferenceStore.Open(PrefsPath);
        // A directory where the temporary file goes makes every write fail, whatever the user's rights.
        Directory.CreateDirectory(PrefsPath + ".tmp");

        // Two failed saves and a flush with the change still pending give one error between them,
        // so a full disk or a blocked folder does not fill the log at each attempt.
        store.SetInt("a", 1);
        Assert.False(store.Save());
        store.SetInt("a", 2);
        Assert.False(store.Save());
        store.FlushPending();

        var error = Assert.Single(LogLines.At(LogLevel.Error));
        Assert.Contains($"cannot write the temporary file '{PrefsPath}.tmp'", error.Message);
        Assert.Contains("could not be written", error.Message);

        // Once a write succeeds, a later failure is news again.
        Directory.Delete(PrefsPath + ".tmp");
        // No value is set before this save: the 2 from the failed attempt is still pending and is
        // written now.
        Assert.True(store.Save());
        Directory.CreateDirectory(PrefsPath + ".tmp");
        store.SetInt("a", 3);
        Assert.False(store.Save());
        Assert.Equal(2, LogLines.At(LogLevel.Error).Count);
        // The failed write of 3 stopped at the temporary file, so the real file still holds the 2
        // of the last good write.
        Assert.Equal(2, PreferenceStore.Open(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void A_background_write_gives_the_same_file_and_its_failure_is_reported_at_a_later_frame_end()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "uses a directory where the temporary file should be");
        var inFrame = PreferenceStore.Open(Dir.File("in-frame.json"));
        var store = PreferenceStore.Open(PrefsPath);
        // The two stores get the same calls. One writes inside FlushPending and the other hands
        // the write to the background, so any difference between the files comes from that path.
        store.WritesInBackground = true;
        foreach (var s in new[] { inFrame, store })
        {
            s.SetString("name", "Zoë \"x\"");
            s.SetInt("b", 2);
            s.SetFloat("f", float.NaN);
            s.SetLong("a", long.MaxValue);
            s.FlushPending();
        }
        // The store counts as clean once the write has been handed over, before its result is
        // known. A failure has to set it dirty again, as happens further down.
        Assert.False(store.IsDirty);
        // The file may be missing or old until the background write ends, so nothing may read it
        // before this call.
        store.WaitForBackgroundWrite();
        // Comparing bytes also covers escaping, the form of NaN and the order of the entries,
        // which reading the values back would not show.
        Assert.Equal(File.ReadAllBytes(Dir.File("in-frame.json")), File.ReadAllBytes(PrefsPath));
        store.FlushPending();
        // The flush just before had no change to write, so the count stays at 1.
        Assert.Equal(1, store.WriteCount);

        // A key added later is written in its sorted place; a write that fails keeps the change for the next one.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        store.SetInt("0", 3);
        store.FlushPending();
        store.WaitForBackgroundWrite();
        // The write has already failed, yet nothing is logged. The failure waits until the next
        // FlushPending collects it.
        Assert.Empty(LogLines.At(LogLevel.Error));
        store.FlushPending();
        var error = Assert.Single(LogLines.At(LogLevel.Error));
        Assert.Contains("could not be written", error.Message);
        // The change to "0" was not lost with the failed write: the store is dirty again, and the
        // file does not have the key yet.
        Assert.True(store.IsDirty);
        Assert.False(PreferenceStore.Open(PrefsPath).HasKey("0"));

        Directory.Delete(PrefsPath + ".tmp");
        store.SetInt("b", 4);
        store.FlushPending();
        store.WaitForBackgroundWrite();
        store.FlushPending();
        // The first write and this one make 2, as the failed attempt is not counted. This write
        // carries both the kept "0" and the new value of "b".
        Assert.Equal(2, store.WriteCount);
        var written = PreferenceStore.Open(PrefsPath);
        Assert.Equal(["0", "a", "b", "f", "name"], written.Keys.Order(StringComparer.Ordinal));
        Assert.Equal((3, 4), (written.GetInt("0"), written.GetInt("b")));

        // Saving (pause, quit) waits for a write under way and then writes what is newer.
        store.SetInt("b", 5);
        store.FlushPending();
        store.SetInt("b", 6);
        // Without the wait, the background write of 5 could land after the write of 6 and put the
        // older value back into the file.
        Assert.True(store.Save());
        Assert.Equal(6, PreferenceStore.Open(PrefsPath).GetInt("b"));
    }

    [Fact]
    public void The_file_is_readable_and_writable_by_its_owner_only()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Unix permissions");
        // A plain return is a guard the platform analyzer recognises, which the skip above is not.
        // The Unix file mode calls below are unsupported on Windows.
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(PrefsPath, "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{}}");
        // The file starts out readable by group and others, so the owner-only mode at the end must
        // come from the store and not from the file it replaced.
        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var store = PreferenceStore.Open(PrefsPath);
        store.SetString("secret-ish", "v");
        store.Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsPath));
    }

    [Fact]
    public void A_failed_write_keeps_the_changes_and_logs_an_error()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "uses a directory where the file should be");
        // A directory in the file's place makes the rename fail whatever the user's rights.
        Directory.CreateDirectory(PrefsPath);
        // The path goes into the directory and out again, so it names the same place as PrefsPath.
        // The error below is expected to show the plain form.
        var store = PreferenceStore.Open(Dir.File("prefs.json", "..", "prefs.json"));
        store.SetInt("a", 1);

        // Here the temporary file can be written and only the last step, putting it in place of
        // the real one, fails. The message therefore differs from that of a blocked temporary
        // file.
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        var error = Assert.Single(LogLines.Matching(LogLevel.Error, "could not be written"));
        Assert.Contains($"cannot replace '{PrefsPath}' with the temporary file '{PrefsPath}.tmp'", error.Message);
        Assert.Equal(1, store.GetInt("a"));

        Directory.Delete(PrefsPath);
        // Nothing is set again before this save, so the value can only come from the change kept
        // after the failure.
        Assert.True(store.Save());
        Assert.Equal(1, PreferenceStore.Open(PrefsPath).GetInt("a"));
    }
}
