/*
 * Checks that preferences keep their values and types across a save, and how the store copes with
 * wrong types, damaged files, interrupted writes and failed writes. The file-based tests open a
 * second store on the same path after saving, so the values they compare come from disk and not
 * from the first store's memory. The type rules are tested on an in-memory store instead. Damage
 * is staged by writing prefs.json or its .tmp neighbour by hand before Open, and the log is read
 * to see what was reported.
 */
using System.Text;
using Glowboard.Engine;
using Glowboard.TestSupport;

namespace Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : PrefsTestBase
{
    [Fact]
    public void Every_type_survives_a_save_and_reopen_including_edge_values()
    {
        var store = PreferenceStore.Open(PrefsPath);
        store.SetInt("int.min", int.MinValue);
        store.SetInt("int.max", int.MaxValue);
        store.SetLong("long.max", long.MaxValue);
        // Too large for a double to hold exactly: at this size doubles lie 128 apart, so a detour
        // through one would bring it back ending in 128 instead of 123.
        store.SetLong("ticks", 638_000_000_000_000_123L);
        store.SetFloat("float.tiny", float.Epsilon);
        store.SetFloat("float.third", 1f / 3f);
        // JSON has no number form for NaN or the infinities, so these two entries fail if the
        // store writes floats as plain JSON numbers.
        store.SetFloat("float.nan", float.NaN);
        store.SetFloat("float.-inf", float.NegativeInfinity);
        store.SetBool("yes", true);
        store.SetBool("no", false);
        store.SetString("text", "line 1\nline \"2\" é ✓ 🎨");
        store.SetString("empty", "");
        // The empty string is a valid key of its own, distinct from the key named "empty" above,
        // and brings the count to 13.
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
        // The default passed is the opposite of the stored value, so a lost entry would return
        // true and fail. The "empty" text below is read with a differing default for the same
        // reason.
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
        // A high surrogate with no low one after it has no UTF-8 encoding. It comes back as
        // U+FFFD, while the letters around it and the other entry stay intact.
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
        // The deletion shows in memory before the save; the file is checked afterwards through a
        // new store.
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

        Assert.Equal(7, store.GetInt("coins", 7));
        Assert.Equal(7, store.GetInt("coins", 7));
        // Numbers are not converted between types: the stored int 3 reads as the float default 0,
        // and as the 9 passed in for a long.
        Assert.Equal(0f, store.GetFloat("level"));
        Assert.Equal(9L, store.GetLong("level", 9));
        Assert.Equal("12", store.GetString("coins"));
        // Rewritten with another type, the same mistaken read is warned about again, once.
        store.SetBool("level", true);
        Assert.Equal(0f, store.GetFloat("level"));
        Assert.Equal(0f, store.GetFloat("level"));

        var warnings = LogLines.At(LogLevel.Warning);
        // The four are coins as int, level as float, level as long, and level as float again after
        // it became a bool. The repeated reads of coins and of the bool add none.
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
        Assert.Equal(PreferenceKind.Text, store.KindOf("k"));
        Assert.Equal("x", store.GetString("k"));
    }

    /// <summary>
    /// Each row is a label for the test output and the raw file content. The contents range from
    /// text that is not JSON to well-formed JSON the store must still refuse, such as 3000000000
    /// for an int, whose maximum is 2147483647.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not json", "{ this is not json" },
        { "truncated", "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"val" },
        { "empty file", "" },
        { "not an object", "[1,2,3]" },
        { "foreign format", "{\"version\":1,\"entries\":{}}" },
        { "newer version", "{\"format\":\"glowboard-preferences\",\"version\":2,\"entries\":{}}" },
        { "unknown type", "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{\"a\":{\"type\":\"date\",\"value\":1}}}" },
        { "int out of range", "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":3000000000}}}" },
        { "value of the wrong kind", "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{\"a\":{\"type\":\"bool\",\"value\":\"true\"}}}" },
        { "binary garbage", "\u0000\u0001\u00ff\u00fe" },
        // Escapes of half a surrogate pair parse as JSON but have no text form.
        { "broken surrogate in a value", "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{\"a\":{\"type\":\"text\",\"value\":\"x\\ud800\"}}}" },
        { "broken surrogate in a key", "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{\"\\udc00\":{\"type\":\"int\",\"value\":1}}}" },
        { "broken surrogate in a type", "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{\"a\":{\"type\":\"\\ud800\",\"value\":1}}}" },
        { "broken surrogate in the format", "{\"format\":\"\\ud800\",\"version\":1,\"entries\":{}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_moved_aside_named_in_an_error_and_the_store_starts_empty(string _, string content)
    {
        // Written without a byte order mark, so the file holds nothing but the row's content and
        // the "empty file" row is truly zero bytes long.
        File.WriteAllText(PrefsPath, content, new UTF8Encoding(false));

        var store = PreferenceStore.Open(PrefsPath);

        Assert.Equal(0, store.Count);
        // The name's ending varies, so the file is found by pattern; Single also proves that just
        // one copy was set aside.
        var aside = Assert.Single(Directory.GetFiles(Dir.Path, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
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
        File.WriteAllText(PrefsPath, "bad 1");
        PreferenceStore.Open(PrefsPath);
        File.WriteAllText(PrefsPath, "bad 2");
        PreferenceStore.Open(PrefsPath);
        // Directory listings come in no promised order, so the contents are sorted before
        // comparing. Finding both shows that the second move did not overwrite the first.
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

        // The saved 10 wins over the 99 in the partial file, so a temporary file is not taken for
        // newer data.
        Assert.Equal(10, reopened.GetInt("coins"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Empty(LogLines.At(LogLevel.Error));
        Assert.Single(LogLines.Matching(LogLevel.Warning, "unfinished write"));
    }

    [SkippableFact]
    public void The_file_is_readable_and_writable_by_its_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix permissions");
        // Never taken after the skip above, but it lets the platform analyzer see that the
        // Unix-only calls below cannot run on Windows.
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(PrefsPath, "{\"format\":\"glowboard-preferences\",\"version\":1,\"entries\":{}}");
        // Starts with read access for group and others, so the owner-only mode found at the end
        // must come from the store and not from the file's creation.
        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var store = PreferenceStore.Open(PrefsPath);
        store.SetString("secret-ish", "v");
        store.Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrefsPath));
    }

    [SkippableFact]
    public void A_failed_write_keeps_the_changes_and_logs_an_error()
    {
        Skip.If(OperatingSystem.IsWindows(), "uses a directory where the file should be");
        // A directory in the file's place makes the rename fail whatever the user's rights.
        Directory.CreateDirectory(PrefsPath);
        // Another spelling of PrefsPath, leading through the directory that stands there; the last
        // assertion confirms that both name the same file.
        var store = PreferenceStore.Open(Dir.File("prefs.json", "..", "prefs.json"));
        store.SetInt("a", 1);

        Assert.False(store.Save());
        // The store stays dirty after the failure, so the later Save writes the value without it
        // being set again.
        Assert.True(store.IsDirty);
        Assert.Single(LogLines.Matching(LogLevel.Error, "could not be written"));
        Assert.Equal(1, store.GetInt("a"));

        Directory.Delete(PrefsPath);
        Assert.True(store.Save());
        Assert.Equal(1, PreferenceStore.Open(PrefsPath).GetInt("a"));
    }
}
