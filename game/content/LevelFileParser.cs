/*
 * Turns the text of one level into a checked LevelDefinition, in two passes that stop at the first
 * problem. Split sorts the lines into scalars and sections and keeps the line number of each,
 * without judging the values. Build then decodes them in order of need: the legend before the
 * picture, the picture size before the sockets, the board size and the palette before the manual
 * entries. Both passes share the two dictionaries of one Reader, so Split has to run before Build.
 * Whether the picture suits the palette is not decided here but in LevelPlan.
 */
using System.Globalization;
using Game.Scripts.Basics;
using Game.Scripts.Behaviours;
using Glowboard.Engine;

namespace Game.Scripts.Content;

/// <summary>
/// Reads the text level format: "key: value" lines, and the sections "legend:", "picture:" and "manual:"
/// whose entries are the indented lines below them. Lines starting with '#' are comments.
/// Any problem is a <see cref="ContentFormatException"/> naming the file and the line.
/// </summary>
public static class LevelFileParser
{
    public const string Extension = ".level";

    /// <summary>
    /// Limit for each side of the board, not for the total: 48x48 is still accepted.
    /// </summary>
    private const int MaxSockets = 48;

    /// <summary>The largest picture side in pixels: pixel art for 32 sockets, with room for cells of several pixels.</summary>
    public const int MaxPictureSide = 256;

    /// <summary>
    /// Split accepts a key only if it stands in one of these two arrays. A new key needs its name
    /// here and code in Build that reads it; with the name alone it would be accepted and then
    /// ignored.
    /// </summary>
    private static readonly string[] Sections = ["legend", "picture", "manual"];
    private static readonly string[] Scalars = ["title", "colors", "sky", "indicator-distance", "sockets"];

    /// <summary>
    /// The level takes its name from the file name without folder and extension, so
    /// "levels/heart.level" becomes "heart".
    /// </summary>
    public static LevelDefinition Load(string path)
    {
        var text = ContentFiles.ReadText(path, "level file");
        return Parse(text, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>
    /// Works on text already in memory. The path is not opened; it supplies the file name for error
    /// messages and is stored in the definition.
    /// </summary>
    public static LevelDefinition Parse(string text, string name, string filePath)
    {
        var reader = new Reader(Path.GetFileName(filePath));
        reader.Split(text);
        return reader.Build(name, filePath);
    }

    /// <summary>
    /// Holds the state of a single parse. A second Split on the same instance would report the
    /// first text's keys as appearing twice, so Parse makes a new one each time.
    /// </summary>
    private sealed class Reader(string file)
    {
        private readonly Dictionary<string, (int Line, string Value)> _scalars = new();
        private readonly Dictionary<string, (int Line, List<(int Line, string Text)> Entries)> _sections = new();

        private ContentFormatException Error(int line, string problem) => new(file, line, problem);

        /// <summary>
        /// Only the first pass: it checks the shape of lines, known keys and duplicates. A missing
        /// key goes unnoticed until Build asks for it.
        /// </summary>
        public void Split(string text)
        {
            var lines = text.Split('\n');
            // The entry list of the section being read, or null when indented lines are not
            // allowed. It is the same list object that _sections holds, so adding to it fills the
            // section.
            List<(int, string)>? open = null;
            for (var i = 0; i < lines.Length; i++)
            {
                var lineNo = i + 1;
                var raw = lines[i].TrimEnd('\r');
                var trimmed = raw.Trim();
                // Blank and comment lines are skipped even inside a section and do not close it,
                // so neighbouring entries may have line numbers that are not consecutive. The
                // check also guarantees that raw[0] below exists.
                if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
                // Indentation is tested on the raw line because trimming has removed it from the
                // other copy.
                if (char.IsWhiteSpace(raw[0]))
                {
                    if (open is null) throw Error(lineNo, "indented line outside a section (only legend, picture and manual take indented entries)");
                    open.Add((lineNo, trimmed));
                    continue;
                }
                var colon = trimmed.IndexOf(':', StringComparison.Ordinal);
                // Zero is refused as well as -1: a line such as ": text" has a colon but no key.
                if (colon <= 0) throw Error(lineNo, $"expected \"key: value\" but found \"{trimmed}\"");
                var key = trimmed[..colon].Trim();
                // Only the first colon separates, so "title: Day: Night" gives the value "Day:
                // Night".
                var value = trimmed[(colon + 1)..].Trim();
                if (_scalars.ContainsKey(key) || _sections.ContainsKey(key)) throw Error(lineNo, $"\"{key}\" appears twice");
                if (Array.IndexOf(Sections, key) >= 0)
                {
                    if (value.Length > 0) throw Error(lineNo, $"\"{key}:\" starts a section; put its entries on the indented lines below it");
                    open = new List<(int, string)>();
                    _sections[key] = (lineNo, open);
                }
                else if (Array.IndexOf(Scalars, key) >= 0)
                {
                    if (value.Length == 0) throw Error(lineNo, $"\"{key}\" has no value");
                    _scalars[key] = (lineNo, value);
                    // A scalar ends the section above it; an indented line after it is an error
                    // rather than a late entry of that section.
                    open = null;
                }
                else
                {
                    throw Error(lineNo, $"unknown key \"{key}\" (known: {string.Join(", ", Scalars.Concat(Sections))})");
                }
            }
        }

        /// <summary>
        /// The order of calls also decides which error is reported when a file has several.
        /// </summary>
        public LevelDefinition Build(string name, string filePath)
        {
            var (titleLine, title) = Required("title");
            _ = titleLine;
            var (colorsLine, colorsText) = Required("colors");
            var colors = ParseColors(colorsLine, colorsText);
            var (skyTop, skyBottom) = ParseSky();
            var (indicatorDistance, indicatorDistanceLine) = ParseIndicatorDistance();
            var legend = ParseLegend();
            var (width, height, pixels, keys) = ParsePicture(legend);
            var (columns, rows) = ParseSockets(width, height);
            var manual = ParseManual(columns, rows, colors);
            return new LevelDefinition
            {
                Name = name,
                FilePath = filePath,
                Title = title,
                Colors = colors,
                ColorsLine = colorsLine,
                SkyTop = skyTop,
                SkyBottom = skyBottom,
                IndicatorDistance = indicatorDistance,
                IndicatorDistanceLine = indicatorDistanceLine,
                Columns = columns,
                Rows = rows,
                PictureWidth = width,
                PictureHeight = height,
                PictureRowLines = _sections["picture"].Entries.ConvertAll(e => e.Line),
                Pixels = pixels,
                PixelKeys = keys,
                Legend = legend,
                ManualSockets = manual,
            };
        }

        private (int Line, string Value) Required(string key) =>
            _scalars.TryGetValue(key, out var v) ? v : throw Error(0, $"missing \"{key}:\"");

        private List<(int Line, string Text)> RequiredSection(string key) =>
            _sections.TryGetValue(key, out var s)
                ? s.Entries.Count > 0 ? s.Entries : throw Error(s.Line, $"section \"{key}\" is empty")
                : throw Error(0, $"missing section \"{key}:\"");

        private List<LedColor> ParseColors(int line, string text)
        {
            var list = new List<LedColor>();
            // Spaces, commas and tabs all separate, and empty pieces are dropped, so "a, b" and "a
            // b" give the same two words.
            foreach (var word in text.Split([' ', ',', '\t'], StringSplitOptions.RemoveEmptyEntries))
            {
                var color = ParseLedColor(line, word);
                if (list.Contains(color)) throw Error(line, $"colour {word} is listed twice in colors");
                list.Add(color);
            }
            // In a narrow window a longer palette runs off the screen, and the level cannot be finished there.
            if (list.Count > LevelLayout.MaxPaletteEntries)
                throw Error(line, $"colors lists {list.Count} colours, but the palette has room for {LevelLayout.MaxPaletteEntries}");
            return list;
        }

        private LedColor ParseLedColor(int line, string word)
        {
            if (!LedColorNames.TryParse(word, out var color))
                throw Error(line, $"unknown colour \"{word}\" (known: {string.Join(", ", Enum.GetNames<LedColor>())})");
            return color;
        }

        private (Color Top, Color Bottom) ParseSky()
        {
            if (!_scalars.TryGetValue("sky", out var sky)) return (new Color(0.62f, 0.80f, 0.96f), new Color(0.99f, 0.93f, 0.86f));
            var parts = sky.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2) throw Error(sky.Line, "sky takes two colours, top and bottom, such as \"#9CCBF5 #FDEEDB\"");
            return (ParseHex(sky.Line, parts[0]), ParseHex(sky.Line, parts[1]));
        }

        /// <summary>The distance and the line it stands on (0 when the file leaves it to the default).</summary>
        private (float Value, int Line) ParseIndicatorDistance()
        {
            if (!_scalars.TryGetValue("indicator-distance", out var d)) return (LevelDefinition.DefaultIndicatorDistance, 0);
            // The invariant culture keeps '.' as the decimal point on every machine. IsFinite is
            // needed because TryParse accepts "NaN" and "Infinity", and NaN would pass the test
            // for value <= 0.
            if (!float.TryParse(d.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value) || value <= 0)
                throw Error(d.Line, $"indicator-distance must be a positive number, not \"{d.Value}\"");
            return (value, d.Line);
        }

        private Color ParseHex(int line, string text)
        {
            // Length and '#' are checked first, so only the seven-character form gets as far as
            // the decoder.
            if (text.Length != 7 || text[0] != '#' || !Color.TryParseHex(text, out var color))
                throw Error(line, $"\"{text}\" is not a colour of the form #RRGGBB");
            return color;
        }

        private Dictionary<char, LegendEntry> ParseLegend()
        {
            var legend = new Dictionary<char, LegendEntry>();
            foreach (var (line, text) in RequiredSection("legend"))
            {
                var eq = text.IndexOf('=', StringComparison.Ordinal);
                if (eq < 0) throw Error(line, $"a legend entry reads \"X = #RRGGBB\", not \"{text}\"");
                var key = text[..eq].Trim();
                // Spaces are trimmed off before this test, so a blank cannot be a key: it leaves
                // an empty string, which is refused.
                if (key.Length != 1 || key[0] is '#' or '=') throw Error(line, $"a legend key is one character other than '#' and '=', not \"{key}\"");
                if (legend.ContainsKey(key[0])) throw Error(line, $"legend key '{key}' is defined twice");
                legend[key[0]] = new LegendEntry(key[0], ParseHex(line, text[(eq + 1)..].Trim()), line);
            }
            return legend;
        }

        private (int Width, int Height, Color[] Pixels, char[] Keys) ParsePicture(Dictionary<char, LegendEntry> legend)
        {
            var rows = RequiredSection("picture");
            var width = rows[0].Text.Length;
            // Its size is known from the first row and the number of rows: a picture too large is refused before
            // any of it is decoded.
            if (width > MaxPictureSide || rows.Count > MaxPictureSide)
                throw Error(rows[0].Line, $"the picture is {width}x{rows.Count} pixels, more than the {MaxPictureSide}x{MaxPictureSide} a level may have");
            // Both arrays are row by row from the top: in a picture 12 wide, the pixel at x 3, y 2
            // has index 2 * 12 + 3 = 27.
            var pixels = new Color[width * rows.Count];
            var keys = new char[width * rows.Count];
            for (var y = 0; y < rows.Count; y++)
            {
                var (line, text) = rows[y];
                if (text.Length != width) throw Error(line, $"picture row is {text.Length} pixels wide but the first row is {width}");
                for (var x = 0; x < width; x++)
                {
                    // The column in the message counts from the first character after the
                    // indentation, not from the start of the line.
                    if (!legend.TryGetValue(text[x], out var entry)) throw Error(line, $"picture character '{text[x]}' at column {x + 1} is not in the legend");
                    pixels[y * width + x] = entry.Color;
                    keys[y * width + x] = text[x];
                }
            }
            return (width, rows.Count, pixels, keys);
        }

        private (int Columns, int Rows) ParseSockets(int width, int height)
        {
            // Without "sockets:" each pixel is one socket, so the picture itself must keep to the
            // board limit.
            if (!_scalars.TryGetValue("sockets", out var s))
            {
                if (width > MaxSockets || height > MaxSockets)
                    throw Error(_sections["picture"].Line, $"a {width}x{height} picture needs \"sockets:\" (at most {MaxSockets}x{MaxSockets} sockets)");
                return (width, height);
            }
            var parts = s.Value.Split('x');
            // NumberStyles.None takes digits only: "12x10" passes, while "12 x 10", "-1x5" and a
            // number too large for an int are refused.
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var columns)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rows))
                throw Error(s.Line, $"sockets reads COLUMNSxROWS, such as 12x10, not \"{s.Value}\"");
            // Must come before the divisions below, which would fail on zero.
            if (columns < 1 || rows < 1 || columns > MaxSockets || rows > MaxSockets)
                throw Error(s.Line, $"sockets must be between 1x1 and {MaxSockets}x{MaxSockets}");
            // Cells must be whole and square: 36x30 pixels with 12x10 sockets gives 3 by 3, while
            // 36x20 gives 3 by 2 and is refused.
            if (width % columns != 0 || height % rows != 0 || width / columns != height / rows)
                throw Error(s.Line, $"a {width}x{height} picture does not divide into {columns}x{rows} square socket cells");
            // LevelPlan.PixelUnder reads the pixel at k / 2 of a cell: for 3 pixels that is index
            // 1, the true middle, but 4 pixels have none.
            if (width / columns % 2 == 0)
                throw Error(s.Line, $"socket cells of {width / columns}x{width / columns} pixels have no centre pixel; use an odd number of pixels per socket");
            return (columns, rows);
        }

        /// <summary>
        /// The section is optional, and an empty one is accepted too, so it does not go through
        /// RequiredSection.
        /// </summary>
        private List<ManualSocket> ParseManual(int columns, int rows, List<LedColor> colors)
        {
            var list = new List<ManualSocket>();
            if (!_sections.TryGetValue("manual", out var section)) return list;
            foreach (var (line, text) in section.Entries)
            {
                var eq = text.IndexOf('=', StringComparison.Ordinal);
                var cell = eq < 0 ? [] : text[..eq].Split(',');
                if (eq < 0 || cell.Length != 2
                    || !int.TryParse(cell[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var column)
                    || !int.TryParse(cell[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var row))
                    throw Error(line, $"a manual entry reads \"COLUMN,ROW = COLOUR\", not \"{text}\"");
                if (column < 1 || column > columns || row < 1 || row > rows)
                    throw Error(line, $"socket {column},{row} is outside the {columns}x{rows} board (columns and rows count from 1)");
                var color = ParseLedColor(line, text[(eq + 1)..].Trim());
                if (!colors.Contains(color)) throw Error(line, $"manual colour {color} is not in colors");
                if (list.Exists(m => m.Column == column - 1 && m.Row == row - 1)) throw Error(line, $"socket {column},{row} is set twice");
                // The file counts from 1 but the definition from 0: "3,2" is stored as column 2,
                // row 1. The line is kept so that later checks can point to the entry.
                list.Add(new ManualSocket(column - 1, row - 1, color, line));
            }
            return list;
        }
    }
}
