/*
 * Turns a culture into a single English language name, which Application.SystemLanguage reports.
 * The invariant culture is settled first, then Chinese, which is split by script, and the rest
 * goes through a table of ISO codes. A language outside the table gives Unknown instead of an
 * exception.
 */
using System.Globalization;

namespace Glowboard.Engine;

/// <summary>Names a culture's language the way the platform reports it: one English word such as "English" or "ChineseSimplified".</summary>
internal static class SystemLanguageNames
{
    public const string Unknown = "Unknown";

    /// <summary>
    /// Several codes may share a name, as nb, nn and no do. Chinese has no entry because its code
    /// alone cannot tell the two scripts apart.
    /// </summary>
    private static readonly Dictionary<string, string> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hi"] = "Hindi", ["hu"] = "Hungarian",
        ["is"] = "Icelandic", ["id"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian",
        ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian",
        ["hr"] = "SerboCroatian", ["bs"] = "SerboCroatian", ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish",
        ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    private static readonly string[] TraditionalChinese = ["zh-Hant", "zh-TW", "zh-HK", "zh-MO", "zh-CHT"];

    public static string FromCulture(CultureInfo culture)
    {
        // The invariant culture is what a process gets under the C/POSIX locale, whose messages are English.
        if (culture.Equals(CultureInfo.InvariantCulture)) return "English";
        var code = culture.TwoLetterISOLanguageName;
        if (code == "zh")
        {
            // Walks from the specific culture to its parents, which end at the invariant culture.
            // With zh-Hant-TW the first name misses and its parent zh-Hant matches; zh-CN passes
            // through its parents without a match and falls out as simplified.
            for (var c = culture; !c.Equals(CultureInfo.InvariantCulture); c = c.Parent)
            {
                if (TraditionalChinese.Any(t => string.Equals(c.Name, t, StringComparison.OrdinalIgnoreCase))) return "ChineseTraditional";
            }
            return "ChineseSimplified";
        }
        // The code can have three letters where a language has no two-letter one, such as "fil";
        // that too ends as Unknown.
        return ByIsoCode.TryGetValue(code, out var name) ? name : Unknown;
    }
}
