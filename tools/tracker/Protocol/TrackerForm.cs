using System.Globalization;
using System.Text.Json.Nodes;

namespace Glowboard.Tracker.Protocol;

/// <summary>
/// The fields of one request, read with the types the client writes them in. Each read that fails notes why;
/// an endpoint reads every field first and stores nothing when any read failed.
/// </summary>
public sealed class TrackerForm
{
    public const string SecretKeyField = "secretKey";
    public const int DefaultMaxText = 256;

    private readonly Dictionary<string, string> _fields;
    private readonly List<string> _errors = new();

    public TrackerForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        _fields = new Dictionary<string, string>(fields, StringComparer.Ordinal);
    }

    public bool IsValid => _errors.Count == 0;

    public string ErrorText => string.Join("; ", _errors);

    public bool Has(string name) => _fields.ContainsKey(name);

    public string? Raw(string name) => _fields.GetValueOrDefault(name);

    public string Text(string name, int maxLength = DefaultMaxText, bool allowEmpty = false)
    {
        if (!_fields.TryGetValue(name, out var value))
        {
            Fail(name, "is missing");
            return "";
        }
        if (!allowEmpty && value.Length == 0) Fail(name, "is empty");
        else if (value.Length > maxLength) Fail(name, $"is longer than {maxLength} characters");
        return value;
    }

    /// <summary>An optional text: null when the field is absent.</summary>
    public string? OptionalText(string name, int maxLength = DefaultMaxText) => Has(name) ? Text(name, maxLength) : null;

    public long WholeNumber(string name, long min = long.MinValue, long max = long.MaxValue)
    {
        var text = Text(name, 20);
        if (!IsValidFor(name)) return 0;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            Fail(name, "is not a whole number");
            return 0;
        }
        if (value < min || value > max) Fail(name, $"must be between {min} and {max}");
        return value;
    }

    /// <summary>A whole number within an int's range, for the fields the client sends as one.</summary>
    public int SmallWholeNumber(string name, int min = int.MinValue, int max = int.MaxValue) => (int)WholeNumber(name, min, max);

    /// <summary>A 1 or 0 flag.</summary>
    public bool Flag(string name) => WholeNumber(name, 0, 1) == 1;

    /// <summary>A decimal number with "." as separator, kept as the text it arrived in (normalized), or null when absent.</summary>
    public decimal? OptionalDecimal(string name, decimal min, decimal max)
    {
        if (!Has(name)) return null;
        var text = Text(name, 32);
        if (!IsValidFor(name)) return null;
        if (!decimal.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value))
        {
            Fail(name, "is not a decimal number");
            return null;
        }
        if (value < min || value > max) Fail(name, $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
        return value;
    }

    public double Number(string name)
    {
        var text = Text(name, 32);
        if (!IsValidFor(name)) return 0;
        if (!double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
        {
            Fail(name, "is not a number");
            return 0;
        }
        return value;
    }

    /// <summary>A field holding JSON text, parsed; null (with the reason noted) when it is missing or not JSON.</summary>
    public JsonNode? Json(string name, int maxLength)
    {
        var text = Text(name, maxLength);
        if (!IsValidFor(name)) return null;
        try
        {
            return JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (System.Text.Json.JsonException)
        {
            Fail(name, "is not JSON");
            return null;
        }
    }

    public void Fail(string name, string reason) => _errors.Add($"'{name}' {reason}");

    /// <summary>The fields for the request log: every one but the secret key, each cut to a readable length.</summary>
    public JsonObject ForLog(int maxValue = 200)
    {
        var logged = new JsonObject();
        foreach (var (name, value) in _fields)
        {
            if (name == SecretKeyField) continue;
            logged[FormBody.Shorten(name)] = value.Length <= maxValue ? value : value[..maxValue] + "...";
        }
        return logged;
    }

    private bool IsValidFor(string name) => !_errors.Exists(e => e.StartsWith($"'{name}'", StringComparison.Ordinal));
}
