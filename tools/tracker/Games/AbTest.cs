using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Glowboard.Tracker.Games;

/// <summary>
/// A game's running A/B test: its id and weighted groups. A device's group follows from a hash of the game, the test
/// and the device id, so the same device always lands in the same group, on every tracker copy, without a lookup.
/// </summary>
public sealed record AbTest(int TestId, IReadOnlyList<AbTestGroup> Groups)
{
    public const int MaxGroups = 100;

    public int GroupFor(long gameId, string deviceId)
    {
        var total = Groups.Sum(g => (long)g.Weight);
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes($"{gameId}:{TestId}:{deviceId}"));
        var point = (long)(BitConverter.ToUInt64(digest, 0) % (ulong)total);
        foreach (var group in Groups)
        {
            if (point < group.Weight) return group.Group;
            point -= group.Weight;
        }
        return Groups[^1].Group;
    }

    public JsonObject ToJson() => new()
    {
        ["abTestId"] = TestId,
        ["groups"] = new JsonArray(Groups.Select(g => (JsonNode)new JsonObject { ["group"] = g.Group, ["weight"] = g.Weight }).ToArray()),
    };

    /// <summary>Reads {"abTestId": 3, "groups": [{"group": 1, "weight": 50}, ...]}; null for JSON null (no test).</summary>
    public static AbTest? From(JsonNode? node, FieldErrors errors, string field = "abTest")
    {
        if (node is null) return null;
        if (node is not JsonObject test || !TryInt(test["abTestId"], out var id) || id <= 0)
        {
            errors.Add(field, "must be null or an object with a positive whole \"abTestId\" and \"groups\"");
            return null;
        }
        if (test["groups"] is not JsonArray groups || groups.Count is 0 or > MaxGroups)
        {
            errors.Add(field, $"\"groups\" must be a list of 1 to {MaxGroups} groups");
            return null;
        }
        var list = new List<AbTestGroup>();
        foreach (var entry in groups)
        {
            if (entry is not JsonObject g || !TryInt(g["group"], out var group) || !TryInt(g["weight"], out var weight) || weight <= 0)
            {
                errors.Add(field, "each group must be {\"group\": whole number, \"weight\": positive whole number}");
                return null;
            }
            if (list.Any(l => l.Group == group))
            {
                errors.Add(field, $"group {group} is listed twice");
                return null;
            }
            list.Add(new AbTestGroup(group, weight));
        }
        return new AbTest(id, list);
    }

    private static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        return node is JsonValue v && v.TryGetValue(out value);
    }
}

public sealed record AbTestGroup(int Group, int Weight);
