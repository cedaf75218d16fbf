using Game.Scripts.Behaviours;

namespace Game.Scripts.Content;

/// <summary>LED colours as content files write them: exactly one enumerator name.</summary>
internal static class LedColorNames
{
    /// <summary>
    /// Only a name as it stands. The framework's enum parser would also take numbers, blanks around the name and
    /// comma lists, which it ORs together ("RED, GREEN" reads as GREEN, "BLUE, ORANGE" as DARK_BLUE).
    /// </summary>
    public static bool TryParse(string text, out LedColor color)
    {
        foreach (var value in Enum.GetValues<LedColor>())
        {
            if (!string.Equals(value.ToString(), text, StringComparison.Ordinal)) continue;
            color = value;
            return true;
        }
        color = default;
        return false;
    }
}
