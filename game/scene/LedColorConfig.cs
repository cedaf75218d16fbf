/*
 * Turns the JSON colour table into typed data. Load reads the text and hands it to Parse, which
 * requires the two root members and passes each to its own reader; both readers use Member to
 * check presence and kind. The first broken rule ends the parse with a ContentFormatException
 * naming the file. A config returned by Parse therefore holds a look for each LedColor value,
 * which LedTemplates relies on when it indexes Looks.
 */
using System.Text.Json;
using Game.Scripts.Behaviours;
using Glowboard.Engine;

namespace Game.Scripts.Scene;

/// <summary>The look of one LED colour: its palette and socket tint, and the lit LED's emission.</summary>
public readonly record struct LedLook(Color Display, Color Glow);

/// <summary>Editor-set colour data: the detector's ranges in their order, and the look of all eleven LED colours.</summary>
public sealed class LedColorConfig
{
    public const string FileName = "colors.json";

    /// <summary>
    /// Keeps the collections as given and checks nothing; the completeness of Looks comes from
    /// Parse.
    /// </summary>
    public LedColorConfig(IReadOnlyList<ColorDetectorData> ranges, IReadOnlyDictionary<LedColor, LedLook> looks)
    {
        Ranges = ranges;
        Looks = looks;
    }

    public IReadOnlyList<ColorDetectorData> Ranges { get; }
    public IReadOnlyDictionary<LedColor, LedLook> Looks { get; }

    public static LedColorConfig Load(string path)
    {
        return Parse(ContentFiles.ReadText(path, "colour table"), Path.GetFileName(path));
    }

    public static LedColorConfig Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            // LineNumber counts from zero, so an error on the first line is reported as 1; when it
            // is null, -1 + 1 gives 0, the value the other errors here pass.
            throw new ContentFormatException(file, (int)(ex.LineNumber ?? -1) + 1, $"not valid JSON: {ex.Message}");
        }
        // Elements can be read only until the document is disposed, so both readers must finish
        // filling their own collections inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentFormatException(file, 0, "the colour table is a JSON object with \"ranges\" and \"leds\"");
            return new LedColorConfig(ReadRanges(file, Member(file, root, "ranges", JsonValueKind.Array)), ReadLooks(file, Member(file, root, "leds", JsonValueKind.Object)));
        }
    }

    private static JsonElement Member(string file, JsonElement obj, string name, JsonValueKind kind, string where = "")
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, so callers
        // check the kind of obj first.
        if (!obj.TryGetProperty(name, out var value)) throw new ContentFormatException(file, 0, $"missing \"{name}\"{where}");
        if (value.ValueKind != kind) throw new ContentFormatException(file, 0, $"\"{name}\"{where} must be a JSON {kind.ToString().ToLowerInvariant()}");
        return value;
    }

    private static List<ColorDetectorData> ReadRanges(string file, JsonElement array)
    {
        var list = new List<ColorDetectorData>();
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            // The increment happens here, so the first range is called 1 in this text and in the
            // messages below.
            var where = $" in range {++i}";
            if (item.ValueKind != JsonValueKind.Object) throw new ContentFormatException(file, 0, $"range {i} must be an object");
            var color = ReadLedColor(file, Member(file, item, "color", JsonValueKind.String, where).GetString()!, where);
            list.Add(new ColorDetectorData(color,
                ReadRange(file, item, "red", where), ReadRange(file, item, "green", where), ReadRange(file, item, "blue", where)));
        }
        return list;
    }

    private static System.Numerics.Vector2 ReadRange(string file, JsonElement item, string channel, string where)
    {
        var pair = Member(file, item, channel, JsonValueKind.Array, where);
        if (pair.GetArrayLength() != 2 || pair[0].ValueKind != JsonValueKind.Number || pair[1].ValueKind != JsonValueKind.Number)
            throw new ContentFormatException(file, 0, $"\"{channel}\"{where} must be [minimum, maximum]");
        var min = pair[0].GetSingle();
        var max = pair[1].GetSingle();
        // Equal ends pass, so [40, 40] is a valid range, while [200, 100] and [0, 256] are
        // refused.
        if (min < 0 || max > 255 || min > max) throw new ContentFormatException(file, 0, $"\"{channel}\"{where} must satisfy 0 <= minimum <= maximum <= 255");
        return new System.Numerics.Vector2(min, max);
    }

    private static Dictionary<LedColor, LedLook> ReadLooks(string file, JsonElement leds)
    {
        var looks = new Dictionary<LedColor, LedLook>();
        foreach (var prop in leds.EnumerateObject())
        {
            var where = $" for {prop.Name}";
            var color = ReadLedColor(file, prop.Name, where);
            if (prop.Value.ValueKind != JsonValueKind.Object) throw new ContentFormatException(file, 0, $"the look{where} must be an object with \"display\" and \"glow\"");
            // The indexer lets a later entry for the same colour replace an earlier one, where Add
            // would throw.
            looks[color] = new LedLook(ReadHex(file, prop.Value, "display", where), ReadHex(file, prop.Value, "glow", where));
        }
        // Walks the enum and not the JSON, so a new LedColor value makes loading fail until the
        // table has an entry for it.
        foreach (var color in Enum.GetValues<LedColor>())
            if (!looks.ContainsKey(color)) throw new ContentFormatException(file, 0, $"\"leds\" has no entry for {color}");
        return looks;
    }

    private static Color ReadHex(string file, JsonElement obj, string name, string where)
    {
        var text = Member(file, obj, name, JsonValueKind.String, where).GetString();
        // The length pattern also rules out null and must come before text[0]; it refuses short
        // forms such as #FFF.
        if (text is not { Length: 7 } || text[0] != '#' || !Color.TryParseHex(text, out var color))
            throw new ContentFormatException(file, 0, $"\"{name}\"{where} must be a colour of the form #RRGGBB");
        return color;
    }

    private static LedColor ReadLedColor(string file, string name, string where)
    {
        if (!LedColorNames.TryParse(name, out var color))
            throw new ContentFormatException(file, 0, $"unknown colour \"{name}\"{where}");
        return color;
    }
}
