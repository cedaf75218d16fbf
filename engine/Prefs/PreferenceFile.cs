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

    /// <summary>Reads the entries, or throws <see cref="InvalidDataException"/> saying what is wrong with the file.</summary>
    public static Dictionary<string, PreferenceValue> Parse(byte[] bytes)
    {
        try
        {
            return ParseDocument(bytes);
        }
        catch (InvalidOperationException ex)
        {
            // Valid JSON can still escape half a surrogate pair, which has no text form; reading it throws.
            throw new InvalidDataException($"text that cannot be read ({ex.Message})");
        }
    }

    private static Dictionary<string, PreferenceValue> ParseDocument(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"not valid JSON ({ex.Message})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the document is not an object");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                throw new InvalidDataException("not a preferences file");
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v != Version)
                throw new InvalidDataException($"unsupported version {(root.TryGetProperty("version", out var raw) ? raw.GetRawText() : "(none)")}");
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("no entries object");

            var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var entry in entries.EnumerateObject())
            {
                result[entry.Name] = ParseEntry(entry.Name, entry.Value);
            }
            return result;
        }
    }

    private static PreferenceValue ParseEntry(string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String || !e.TryGetProperty("value", out var value))
            throw new InvalidDataException($"entry '{key}' is not a typed value");
        var bad = new InvalidDataException($"entry '{key}' has a value that is not a valid {type.GetString()}");
        switch (type.GetString())
        {
            case "int":
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? PreferenceValue.OfInt(i) : throw bad;
            case "long":
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l) ? PreferenceValue.OfLong(l) : throw bad;
            case "float":
                if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f)) return PreferenceValue.OfFloat(f);
                // Non-finite floats have no JSON number form and are written as text.
                if (value.ValueKind == JsonValueKind.String && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && !float.IsFinite(f))
                    return PreferenceValue.OfFloat(f);
                throw bad;
            case "bool":
                return value.ValueKind switch
                {
                    JsonValueKind.True => PreferenceValue.OfBool(true),
                    JsonValueKind.False => PreferenceValue.OfBool(false),
                    _ => throw bad,
                };
            case "text":
                return value.ValueKind == JsonValueKind.String ? PreferenceValue.OfText(value.GetString()!) : throw bad;
            default:
                throw new InvalidDataException($"entry '{key}' has an unknown type '{type.GetString()}'");
        }
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> entries)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteStartObject("entries");
            // Sorted keys keep the file stable from one save to the next.
            foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
            {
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
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Writes the file through a temporary sibling: create owner-only, write, flush to disk, rename over the old file.</summary>
    public static void WriteAtomically(string path, byte[] content)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var tmp = TemporaryPath(path);
        File.Delete(tmp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(tmp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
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
