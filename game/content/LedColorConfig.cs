using Game.Scripts.Behaviours;
using Glowboard.Engine;

namespace Game.Scripts.Content;

/// <summary>The look of one LED colour: its palette and socket tint, and the lit LED's emission.</summary>
public readonly record struct LedLook(Color Display, Color Glow);

/// <summary>Editor-set colour data: the detector's ranges in their order, and the look of all eleven LED colours.</summary>
public sealed class LedColorConfig
{
    public const string FileName = "colors.json";

    public LedColorConfig(IReadOnlyList<ColorDetectorData> ranges, IReadOnlyDictionary<LedColor, LedLook> looks)
    {
        Ranges = ranges;
        Looks = looks;
    }

    public IReadOnlyList<ColorDetectorData> Ranges { get; }
    public IReadOnlyDictionary<LedColor, LedLook> Looks { get; }

    public static LedColorConfig Load(string path)
    {
        var file = Path.GetFileName(path);
        var bytes = ContentFiles.ReadBytes(path, "colour table");
        return FromTree(file, Read(file, () => Json.Parse(bytes)));
    }

    public static LedColorConfig Parse(string json, string file) => FromTree(file, Read(file, () => Json.Parse(json)));

    // Every fault of the text, half a surrogate pair and bytes that are not UTF-8 included, is one line naming the file.
    private static object? Read(string file, Func<object?> parse)
    {
        try
        {
            return parse();
        }
        catch (JsonParseException ex)
        {
            throw new ContentFormatException(file, ex.Line, $"not valid JSON: {ex.Message}");
        }
    }

    private static LedColorConfig FromTree(string file, object? tree)
    {
        if (tree is not Dictionary<string, object?> root) throw new ContentFormatException(file, 0, "the colour table is a JSON object with \"ranges\" and \"leds\"");
        return new LedColorConfig(ReadRanges(file, Member<List<object?>>(file, root, "ranges", "array")), ReadLooks(file, Member<Dictionary<string, object?>>(file, root, "leds", "object")));
    }

    /// <summary>
    /// Fetches a member and checks its type in one step, so callers get a T that is not null. A
    /// missing name and a wrong type give different messages; a null value fails the type test and
    /// counts as the wrong type. The where text is appended to both messages to say which range or
    /// colour is meant.
    /// </summary>
    private static T Member<T>(string file, Dictionary<string, object?> obj, string name, string kind, string where = "")
    {
        if (!obj.TryGetValue(name, out var value)) throw new ContentFormatException(file, 0, $"missing \"{name}\"{where}");
        return value is T typed ? typed : throw new ContentFormatException(file, 0, $"\"{name}\"{where} must be a JSON {kind}");
    }

    private static List<ColorDetectorData> ReadRanges(string file, List<object?> array)
    {
        var list = new List<ColorDetectorData>();
        var i = 0;
        foreach (var item in array)
        {
            // The counter goes up before it is used, so messages count ranges from 1.
            var where = $" in range {++i}";
            if (item is not Dictionary<string, object?> range) throw new ContentFormatException(file, 0, $"range {i} must be an object");
            var color = ReadLedColor(file, Member<string>(file, range, "color", "string", where), where);
            list.Add(new ColorDetectorData(color,
                ReadRange(file, range, "red", where), ReadRange(file, range, "green", where), ReadRange(file, range, "blue", where)));
        }
        return list;
    }

    /// <summary>
    /// Packs one channel's limits into a vector, X the minimum and Y the maximum. [40, 40] passes
    /// as a single value, while [200, 100], [-1, 50] and [0, 256] are refused.
    /// </summary>
    private static System.Numerics.Vector2 ReadRange(string file, Dictionary<string, object?> range, string channel, string where)
    {
        var pair = Member<List<object?>>(file, range, channel, "array", where);
        if (pair.Count != 2 || Number(pair[0]) is not { } min || Number(pair[1]) is not { } max)
            throw new ContentFormatException(file, 0, $"\"{channel}\"{where} must be [minimum, maximum]");
        if (min < 0 || max > 255 || min > max) throw new ContentFormatException(file, 0, $"\"{channel}\"{where} must satisfy 0 <= minimum <= maximum <= 255");
        return new System.Numerics.Vector2(min, max);
    }

    /// <summary>
    /// Takes both number types the tree can hold, long and double; null means not a number, which
    /// ReadRange reports as a malformed pair.
    /// </summary>
    private static float? Number(object? value) => value switch
    {
        long l => l,
        double d => (float)d,
        _ => null,
    };

    private static Dictionary<LedColor, LedLook> ReadLooks(string file, Dictionary<string, object?> leds)
    {
        var looks = new Dictionary<LedColor, LedLook>();
        foreach (var (name, value) in leds)
        {
            var where = $" for {name}";
            var color = ReadLedColor(file, name, where);
            if (value is not Dictionary<string, object?> look) throw new ContentFormatException(file, 0, $"the look{where} must be an object with \"display\" and \"glow\"");
            looks[color] = new LedLook(ReadHex(file, look, "display", where), ReadHex(file, look, "glow", where));
        }
        // Names were checked on the way in, so what remains is to find colours left out. After
        // this loop a lookup in Looks by any LedColor enumerator succeeds.
        foreach (var color in Enum.GetValues<LedColor>())
            if (!looks.ContainsKey(color)) throw new ContentFormatException(file, 0, $"\"leds\" has no entry for {color}");
        return looks;
    }

    private static Color ReadHex(string file, Dictionary<string, object?> obj, string name, string where)
    {
        var text = Member<string>(file, obj, name, "string", where);
        // Length and '#' are tested before the parser is called, so #RRGGBB is the one form
        // accepted, whatever else TryParseHex may take.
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
