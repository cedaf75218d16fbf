using System.Globalization;

namespace ZantoGM;

/// <summary>A number's culture-independent text, kept until the number changes: a request made again writes no new text.</summary>
internal struct NumberText<T> where T : struct, IEquatable<T>, IFormattable
{
    private T _value;
    private string? _text;

    public string Of(T value)
    {
        if (_text is null || !_value.Equals(value))
        {
            _value = value;
            _text = value.ToString(null, CultureInfo.InvariantCulture);
        }
        return _text;
    }
}
