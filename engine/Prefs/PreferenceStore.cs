using System.Buffers;
using System.Text.Json;

namespace Glowboard.Engine;

/// <summary>
/// Typed key-value entries that outlive the run. Changes stay in memory and are written by the engine at the end of
/// the frame that made them (several changes, one write), when the app pauses and when it quits; <see cref="Save"/>
/// writes at once. A store that was not opened on a file lives in memory only. Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    public const string DefaultFileName = "prefs.json";

    private readonly Dictionary<string, PreferenceValue> _entries;
    private readonly HashSet<(string Key, PreferenceKind Held, PreferenceKind Asked)> _warned = new();
    private bool _dirty;
    private bool _writeFailed;
    private bool _writeFailureReported;

    // The end-of-frame save in the background: the text made in the frame into a kept buffer, the file written by a
    // thread-pool thread; one write at a time.
    private List<string>? _sortedKeys;
    private int _keysVersion;
    private int _sortedKeysVersion = -1;
    private ArrayBufferWriter<byte>? _text;
    private Utf8JsonWriter? _textWriter;
    private BackgroundPreferenceWrite? _background;

    // Room for the keys a run adds after the start (a session's first stored figures), so that storing one in a
    // frame does not grow the table then.
    private const int SpareKeys = 32;

    // Made once: sorting by a comparer object makes a new delegate of its Compare at every sort.
    private static readonly Comparison<string> OrdinalOrder = string.CompareOrdinal;

    private PreferenceStore(string? path, Dictionary<string, PreferenceValue> entries)
    {
        FilePath = path;
        _entries = entries;
        _entries.EnsureCapacity(entries.Count + SpareKeys);
    }

    /// <summary>A store that keeps its entries in memory only (headless runs and tests).</summary>
    public static PreferenceStore InMemory() => new(null, new(StringComparer.Ordinal));

    /// <summary>
    /// Opens the store kept in the given file. A missing file gives an empty store. A damaged file is moved aside
    /// (the error line names where) and the store starts empty. Entries that cannot be read (an unknown type, a bad
    /// value) are left out one by one, each logged, and the others kept; so are the entries a newer version wrote
    /// that this one does not know. The file is then moved aside as it was and the kept entries written anew.
    /// A temporary file left by a write that never finished is removed unread: the file it would have replaced is
    /// still whole.
    /// </summary>
    public static PreferenceStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = Path.GetFullPath(path);
        var tmp = PreferenceFile.TemporaryPath(path);
        if (File.Exists(tmp))
        {
            PreferenceFile.TryDelete(tmp);
            Log.Warning($"Preferences: ignored '{tmp}', an unfinished write from an earlier run.");
        }
        if (!File.Exists(path)) return new PreferenceStore(path, new(StringComparer.Ordinal));

        PreferenceFileContent content;
        try
        {
            content = PreferenceFileReader.Parse(File.ReadAllBytes(path));
        }
        catch (InvalidDataException ex)
        {
            return OpenDamaged(path, ex.Message);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable rather than damaged: leave it where it is and do not write over it.
            Log.Error($"Preferences file '{path}' could not be read ({ex.Message}); the preferences start empty and are kept in memory only.");
            return new PreferenceStore(null, new(StringComparer.Ordinal));
        }
        return content.IsIncomplete ? OpenIncomplete(path, content) : new PreferenceStore(path, content.Entries);
    }

    private static PreferenceStore OpenDamaged(string path, string reason)
    {
        var aside = PreferenceFile.MoveAside(path, WallClock());
        if (aside is null)
        {
            Log.Error($"Preferences file '{path}' is damaged ({reason}) and could not be moved aside; the preferences start empty and are kept in memory only.");
            return new PreferenceStore(null, new(StringComparer.Ordinal));
        }
        Log.Error($"Preferences file '{path}' is damaged ({reason}); it was moved to '{aside}' and the preferences start empty.");
        return new PreferenceStore(path, new(StringComparer.Ordinal));
    }

    private static PreferenceStore OpenIncomplete(string path, PreferenceFileContent content)
    {
        // What a newer version wrote is news to this one, not damage.
        Action<string> log = content.IsNewer ? Log.Warning : Log.Error;
        foreach (var problem in content.Dropped) log($"Preferences file '{path}': {problem}; the entry is left out.");
        var kept = content.Entries.Count;
        var what = content.IsNewer
            ? $"Preferences file '{path}' was written by a newer version ({content.Version}); the {kept} entries this version reads are kept"
            : $"Preferences file '{path}' has entries that cannot be read; the other {kept} entries are kept";
        var aside = PreferenceFile.MoveAside(path, WallClock());
        if (aside is null)
        {
            // Writing over the file would lose what was left out of it.
            Log.Error($"{what} in memory only: the file could not be moved aside.");
            return new PreferenceStore(null, content.Entries);
        }
        log($"{what}, and the file as it was moved to '{aside}'.");
        var store = new PreferenceStore(path, content.Entries);
        // The kept entries go back to disk at once, so the next start finds them where they belong.
        if (kept > 0)
        {
            store.MarkDirty();
            store.Flush();
        }
        return store;
    }

    /// <summary>Opens the store in the app's data folder.</summary>
    public static PreferenceStore OpenInDataFolder() => Open(Path.Combine(Application.DataPath, DefaultFileName));

    /// <summary>The file behind the store, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True while there are changes not yet written.</summary>
    public bool IsDirty => _dirty;

    public int Count => _entries.Count;

    /// <summary>How many times the file has been written (diagnostics).</summary>
    public int WriteCount { get; private set; }

    public IReadOnlyCollection<string> Keys => _entries.Keys;

    public bool HasKey(string key) => _entries.ContainsKey(Key(key));

    /// <summary>The type the entry was written with, or null when there is none.</summary>
    public PreferenceKind? KindOf(string key) => _entries.TryGetValue(Key(key), out var v) ? v.Kind : null;

    public void DeleteKey(string key)
    {
        if (!_entries.Remove(Key(key))) return;
        _keysVersion++;
        MarkDirty();
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0) return;
        _entries.Clear();
        _keysVersion++;
        MarkDirty();
    }

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, PreferenceKind.Int, out var v) ? (int)v.Whole : defaultValue;

    public long GetLong(string key, long defaultValue = 0) => TryGet(key, PreferenceKind.Long, out var v) ? v.Whole : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) => TryGet(key, PreferenceKind.Float, out var v) ? v.Real : defaultValue;

    public bool GetBool(string key, bool defaultValue = false) => TryGet(key, PreferenceKind.Bool, out var v) ? v.Whole != 0 : defaultValue;

    public string GetString(string key, string defaultValue = "") => TryGet(key, PreferenceKind.Text, out var v) ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value));

    public void SetLong(string key, long value) => Set(key, PreferenceValue.OfLong(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));

    public void SetBool(string key, bool value) => Set(key, PreferenceValue.OfBool(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.OfText(value));
    }

    /// <summary>Writes pending changes now. False when the write failed (the error is logged and the changes stay pending).</summary>
    public bool Save()
    {
        _writeFailed = false;
        return Flush();
    }

    /// <summary>
    /// Whether the engine's end-of-frame save writes the file on a thread-pool thread (the text is made in the frame,
    /// into a kept buffer): a frame that changed an entry then makes nothing new. <see cref="Save"/>, at pause and
    /// quit, still writes before it returns, after a background write under way.
    /// </summary>
    public bool WritesInBackground { get; set; }

    /// <summary>The engine's end-of-frame, pause and quit write; after a failed write it waits for the next change.</summary>
    internal void FlushPending()
    {
        if (_background is { } background && !background.Busy) TakeBackgroundResult(background);
        if (!_dirty || _writeFailed) return;
        if (WritesInBackground && FilePath is not null) StartBackgroundPreferenceWrite();
        else Flush();
    }

    private void StartBackgroundPreferenceWrite()
    {
        var background = _background ??= new BackgroundPreferenceWrite(FilePath!);
        // A write still under way: this change goes with the first frame after it.
        if (background.Busy) return;
        if (_sortedKeysVersion != _keysVersion)
        {
            _sortedKeys ??= new List<string>(_entries.Count + SpareKeys);
            _sortedKeys.Clear();
            _sortedKeys.AddRange(_entries.Keys);
            _sortedKeys.Sort(OrdinalOrder);
            _sortedKeysVersion = _keysVersion;
        }
        _text ??= new ArrayBufferWriter<byte>();
        _textWriter ??= PreferenceFile.NewWriter(_text);
        PreferenceFile.Serialize(_entries, _sortedKeys!, _textWriter, _text);
        _dirty = false;
        background.Start(_text.WrittenMemory);
    }

    /// <summary>Blocks until a background write under way has ended (its outcome is taken at the next frame's end).</summary>
    internal void WaitForBackgroundWrite() => _background?.WaitUntilIdle();

    /// <summary>The outcome of the last background write, taken on the engine's thread.</summary>
    private void TakeBackgroundResult(BackgroundPreferenceWrite background)
    {
        var outcome = background.TakeOutcome();
        if (!outcome.Finished) return;
        if (outcome.Error is null)
        {
            WriteCount++;
            _writeFailureReported = false;
            return;
        }
        // What it held is still in memory: written with the next change that succeeds, as after a failed write here.
        _dirty = true;
        ReportWriteFailure(outcome.Error);
    }

    private bool Flush()
    {
        // A background write under way finishes first, so an older text never replaces this one.
        if (_background is { } background)
        {
            background.WaitUntilIdle();
            TakeBackgroundResult(background);
        }
        if (!_dirty) return true;
        if (FilePath is null)
        {
            _dirty = false;
            return true;
        }
        try
        {
            PreferenceFile.WriteAtomically(FilePath, PreferenceFile.Serialize(_entries));
            WriteCount++;
            _dirty = false;
            _writeFailureReported = false;
            return true;
        }
        catch (Exception ex)
        {
            ReportWriteFailure(ex);
            return false;
        }
    }

    private void ReportWriteFailure(Exception ex)
    {
        // Whatever went wrong, the frame loop carries on and the entries stay in memory. A write that keeps
        // failing (a full disk, a read-only folder) is reported once, until one succeeds again.
        _writeFailed = true;
        if (!_writeFailureReported)
        {
            _writeFailureReported = true;
            Log.Error($"Preferences could not be written to '{FilePath}': {ex.Message}; the changes are kept in memory and written with the next change that succeeds.");
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        key = Key(key);
        if (_entries.TryGetValue(key, out var old))
        {
            if (old == value) return;
        }
        else _keysVersion++;
        _entries[key] = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        _dirty = true;
        _writeFailed = false;
    }

    private bool TryGet(string key, PreferenceKind asked, out PreferenceValue value)
    {
        if (!_entries.TryGetValue(Key(key), out value)) return false;
        if (value.Kind == asked) return true;
        // One warning per key, held type and asked type: a mistyped read in a per-frame path should not flood the log,
        // but an entry rewritten with yet another type is news again.
        if (_warned.Add((key, value.Kind, asked)))
            Log.Warning($"Preference '{key}' holds {Name(value.Kind)}, not {Name(asked)}; the default is used.");
        return false;
    }

    private static string Key(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private static string Name(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "an int",
        PreferenceKind.Long => "a 64-bit int",
        PreferenceKind.Float => "a float",
        PreferenceKind.Bool => "a bool",
        _ => "text",
    };

#pragma warning disable RS0030 // the moved-aside file is named by the wall clock, so a player can tell when it broke
    private static DateTime WallClock() => DateTime.UtcNow;
#pragma warning restore RS0030
}
