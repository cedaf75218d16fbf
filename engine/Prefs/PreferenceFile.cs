using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Glowboard.Engine;

/// <summary>
/// The on-disk form of the preference store: one versioned JSON document, replaced as a whole by an atomic rename
/// so a crash leaves either the old file or the new one, never half of one.
/// </summary>
internal static class PreferenceFile
{
    public const string Format = "glowboard-preferences";
    public const int Version = 1;

    // Relaxed escaping keeps non-ASCII text readable in the file; it is never embedded in HTML.
    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string TemporaryPath(string path) => path + ".tmp";

    public static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            Write(w, entries, entries.Keys.Order(StringComparer.Ordinal).ToList());
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A writer for <see cref="Serialize(IReadOnlyDictionary{string, PreferenceValue}, IReadOnlyList{string}, Utf8JsonWriter, ArrayBufferWriter{byte})"/>, kept from one save to the next.</summary>
    public static Utf8JsonWriter NewWriter(ArrayBufferWriter<byte> buffer) => new(buffer, WriterOptions);

    /// <summary>
    /// The same text as <see cref="Serialize(IReadOnlyDictionary{string, PreferenceValue})"/>, written into a kept
    /// buffer by a kept writer with the keys given already sorted: a save in the frame makes nothing new.
    /// </summary>
    public static void Serialize(IReadOnlyDictionary<string, PreferenceValue> entries, IReadOnlyList<string> sortedKeys, Utf8JsonWriter w, ArrayBufferWriter<byte> buffer)
    {
        buffer.ResetWrittenCount();
        w.Reset(buffer);
        Write(w, entries, sortedKeys);
        w.Flush();
        buffer.Write("\n"u8);
    }

    private static void Write(Utf8JsonWriter w, IReadOnlyDictionary<string, PreferenceValue> entries, IReadOnlyList<string> sortedKeys)
    {
        w.WriteStartObject();
        w.WriteString("format", Format);
        w.WriteNumber("version", Version);
        w.WriteStartObject("entries");
        // Sorted keys keep the file stable from one save to the next.
        for (var i = 0; i < sortedKeys.Count; i++)
        {
            var key = sortedKeys[i];
            var v = entries[key];
            w.WriteStartObject(key);
            switch (v.Kind)
            {
                case PreferenceKind.Int: w.WriteString("type", "int"); w.WriteNumber("value", (int)v.Whole); break;
                case PreferenceKind.Long: w.WriteString("type", "long"); w.WriteNumber("value", v.Whole); break;
                case PreferenceKind.Float:
                    w.WriteString("type", "float");
                    if (float.IsFinite(v.Real)) w.WriteNumber("value", v.Real);
                    else w.WriteString("value", v.Real.ToString(CultureInfo.InvariantCulture));
                    break;
                case PreferenceKind.Bool: w.WriteString("type", "bool"); w.WriteBoolean("value", v.Whole != 0); break;
                case PreferenceKind.Text: w.WriteString("type", "text"); w.WriteString("value", v.Text); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the file through a temporary sibling: create owner-only, write, flush to disk, rename over the old file.
    /// A failure is an <see cref="IOException"/> whose message names the file that could not be written and why.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlyMemory<byte> content)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var tmp = TemporaryPath(path);
        Step($"cannot create the folder '{dir}'", () =>
        {
            if (Directory.Exists(dir)) return;
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        });
        try
        {
            Step($"cannot write the temporary file '{tmp}'", () =>
            {
                File.Delete(tmp);
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var stream = new FileStream(tmp, options);
                stream.Write(content.Span);
                stream.Flush(flushToDisk: true);
            });
            Step($"cannot replace '{path}' with the temporary file '{tmp}'", () => File.Move(tmp, path, overwrite: true));
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static void Step(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"{what}: {ex.Message}", ex);
        }
    }

    /// <summary>Moves an unreadable file out of the way (copying it when it cannot be moved); the new name, or null if neither worked.</summary>
    public static string? MoveAside(string path, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(path, aside);
                return aside;
            }
            catch (Exception copyEx) when (copyEx is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
