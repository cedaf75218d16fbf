namespace Glowboard.Engine;

/// <summary>The type an entry of the preference store was written with.</summary>
#pragma warning disable CA1720 // the kinds are named after the store's GetInt, GetLong and GetFloat
public enum PreferenceKind
{
    Int,
    Long,
    Float,
    Bool,
    Text,
}

/// <summary>One typed entry: integers and booleans in <see cref="Whole"/>, floats in <see cref="Real"/>, text in <see cref="Text"/>.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, long Whole, float Real, string? Text)
{
    public static PreferenceValue OfInt(int v) => new(PreferenceKind.Int, v, 0, null);
    public static PreferenceValue OfLong(long v) => new(PreferenceKind.Long, v, 0, null);
    public static PreferenceValue OfFloat(float v) => new(PreferenceKind.Float, 0, v, null);
    public static PreferenceValue OfBool(bool v) => new(PreferenceKind.Bool, v ? 1 : 0, 0, null);
    public static PreferenceValue OfText(string v) => new(PreferenceKind.Text, 0, 0, v);
}
