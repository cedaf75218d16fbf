/*
 * Holds a validated, immutable-by-convention set of game settings as a JSON object and turns
 * outside input into it. JSON text enters through Parse, which hands the parsed node to From; form
 * text goes one member at a time through FromText, and the results are gathered by FromMembers.
 * Check applies the type and range rules, and Order fixes the member order before the private
 * constructor is reached. Faults go into the caller's FieldErrors rather than being thrown, so a
 * null result has to be read together with that collector.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Glowboard.Tracker.Games;

/// <summary>
/// The game settings record "initialize" hands to the client, checked member by member: each known member has its
/// JSON type, unknown members are refused (a misspelt flag would otherwise be silently off on every device).
/// </summary>
public sealed class GameSettingsRecord
{
    public enum Kind { Text, Number, Flag }

    /// <summary>The members the client reads, in the client's order, with their JSON kinds.</summary>
    public static readonly IReadOnlyList<(string Name, Kind Kind)> Members =
    [
        ("adjustFirstOpenEvent", Kind.Text),
        ("adjustFirstLevelCompletedEvent", Kind.Text),
        ("adjustInterstitialAttemptEvent", Kind.Text),
        ("adjustInterstitialShowEvent", Kind.Text),
        ("adjustRewardedShowEvent", Kind.Text),
        ("adjustPaymentInitEvent", Kind.Text),
        ("adjustGiftEvent", Kind.Text),
        ("minClientVersion", Kind.Number),
        ("appStoreId", Kind.Text),
        ("trackProgress", Kind.Flag),
        ("pushEnabled", Kind.Flag),
        ("liveTuneEnabled", Kind.Flag),
        ("subscriptionEnabled", Kind.Flag),
        ("leaderboardEnabled", Kind.Flag),
        ("legacyMarketingEnabled", Kind.Flag),
    ];

    /// <summary>
    /// Inclusive, and counted in UTF-16 units of the unescaped text: 256 passes, 257 is refused.
    /// </summary>
    public const int MaxTextLength = 256;
    /// <summary>
    /// Inclusive upper bound; the lower one is 0, so 0 and 100000 pass while 100000.5 does not.
    /// </summary>
    public const double MaxClientVersion = 100_000;

    /// <summary>
    /// Filled once, by Order or by Default, and not written afterwards; ToJson relies on that for a
    /// stable member order.
    /// </summary>
    private readonly JsonObject _values;

    private GameSettingsRecord(JsonObject values) => _values = values;

    /// <summary>What a new game starts with: progress and live tuning on, everything else off.</summary>
    public static GameSettingsRecord Default => new(new JsonObject
    {
        ["minClientVersion"] = 0,
        ["trackProgress"] = true,
        ["pushEnabled"] = false,
        ["liveTuneEnabled"] = true,
        ["subscriptionEnabled"] = false,
        ["leaderboardEnabled"] = false,
        ["legacyMarketingEnabled"] = false,
    });

    /// <summary>
    /// Gives null for an absent member. The node returned still belongs to this record, so clone it
    /// before placing it in another JSON object, since a JsonNode can have only one parent.
    /// </summary>
    public JsonNode? this[string name] => _values[name];

    /// <summary>The compact JSON text the client parses.</summary>
    public string ToJson() => _values.ToJsonString();

    public static GameSettingsRecord? Parse(string json, FieldErrors errors, string fieldPrefix = "")
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException ex)
        {
            // The prefix ends in a dot for joining with member names, so "gameSettings." becomes
            // the field "gameSettings" when the fault concerns the whole value.
            errors.Add(fieldPrefix.TrimEnd('.'), "not JSON: " + ex.Message);
            return null;
        }
        // The text "null" parses without an exception to a null node, which From then reports as
        // not being an object.
        return From(node, errors, fieldPrefix);
    }

    public static GameSettingsRecord? From(JsonNode? node, FieldErrors errors, string fieldPrefix = "")
    {
        if (node is not JsonObject source)
        {
            errors.Add(fieldPrefix.TrimEnd('.'), "must be a JSON object");
            return null;
        }

        var values = new JsonObject();
        foreach (var (name, value) in source)
        {
            // The list holds value tuples, so a miss gives a default tuple whose Name is null;
            // testing Name is how an unknown member is recognised.
            var member = Members.FirstOrDefault(m => m.Name == name);
            if (member.Name is null)
            {
                errors.Add(fieldPrefix + name, "is not a game setting the client reads");
                // Carrying on after a fault lets one pass report every faulty member instead of
                // just the first.
                continue;
            }
            var message = Check(member.Kind, value);
            // Check refuses JSON null for each kind, so value is not null in the else branch. The
            // clone is needed because the node still has source as its parent.
            if (message is not null) errors.Add(fieldPrefix + name, message);
            else values[name] = value!.DeepClone();
        }
        // Looks at the whole collector, not just this call's faults: an error noted earlier for
        // another field, such as "name", also makes the result null.
        return errors.Any ? null : new GameSettingsRecord(Order(values));
    }

    /// <summary>Reads one member from edited text, as a form field gives it; null when it is left empty (absent).</summary>
    public static JsonNode? FromText(string name, string? text, FieldErrors errors)
    {
        var member = Members.FirstOrDefault(m => m.Name == name);
        if (member.Name is null)
        {
            errors.Add(name, "is not a game setting the client reads");
            return null;
        }
        switch (member.Kind)
        {
            // Only the exact texts "true" and "on" switch a flag on; null, as from an unticked
            // checkbox, and "True" both give false without an error.
            case Kind.Flag:
                return JsonValue.Create(text is "true" or "on");
            case Kind.Number:
                // An empty number becomes 0 rather than absent, unlike an empty text member, which
                // gives null.
                if (string.IsNullOrWhiteSpace(text)) return JsonValue.Create(0);
                // The invariant culture makes "1.2" mean the same on every server; "1,2" is
                // refused because thousands separators are not allowed.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
                {
                    errors.Add(name, "must be a number such as 1.2");
                    return null;
                }
                var node = JsonValue.Create(number);
                var message = Check(Kind.Number, node);
                if (message is not null) errors.Add(name, message);
                return message is null ? node : null;
            default:
                // Null without an error means absent, whereas the next line's null comes with one;
                // callers tell them apart through errors.
                if (string.IsNullOrEmpty(text)) return null;
                if (text.Length > MaxTextLength) errors.Add(name, $"must be at most {MaxTextLength} characters");
                return text.Length > MaxTextLength ? null : JsonValue.Create(text);
        }
    }

    /// <summary>A record of the members given (absent ones are left out, so the client keeps its own value).</summary>
    public static GameSettingsRecord FromMembers(IEnumerable<KeyValuePair<string, JsonNode?>> members)
    {
        // Kinds and ranges are not checked here, so values should have passed FromText first.
        // Names outside Members are dropped by Order.
        var values = new JsonObject();
        foreach (var (name, value) in members)
        {
            if (value is not null) values[name] = value.DeepClone();
        }
        return new GameSettingsRecord(Order(values));
    }

    /// <summary>
    /// Returns the fault message, or null when the value is acceptable.
    /// </summary>
    private static string? Check(Kind kind, JsonNode? value)
    {
        var type = value?.GetValueKind();
        switch (kind)
        {
            case Kind.Flag:
                return type is JsonValueKind.True or JsonValueKind.False ? null : "must be true or false";
            case Kind.Number:
                if (type != JsonValueKind.Number) return "must be a number";
                var number = value!.GetValue<double>();
                return number is >= 0 and <= MaxClientVersion ? null : $"must be between 0 and {MaxClientVersion.ToString(CultureInfo.InvariantCulture)}";
            default:
                if (type != JsonValueKind.String) return "must be text";
                return value!.GetValue<string>().Length <= MaxTextLength ? null : $"must be at most {MaxTextLength} characters";
        }
    }

    /// <summary>
    /// Rebuilds the object by walking Members, so equal settings give the same JSON text whatever
    /// order the input had.
    /// </summary>
    private static JsonObject Order(JsonObject values)
    {
        var ordered = new JsonObject();
        foreach (var (name, _) in Members)
        {
            if (values[name] is { } value) ordered[name] = value.DeepClone();
        }
        return ordered;
    }
}
