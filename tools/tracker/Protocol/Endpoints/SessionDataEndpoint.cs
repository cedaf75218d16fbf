/*
 * Takes a batch of keyed session records, where each record carries its impressions as a second
 * JSON document inside a string. ReadRequest checks the outer list and calls ReadImpressions for
 * the inner text; both report problems through the form, so one bad record refuses the batch.
 * StoreAsync then adds the records one at a time and counts how many were new, which lets the
 * client resend a batch it got no answer for.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Protocol.Endpoints;

/// <summary>
/// "updateSessionData": the client's unacknowledged session records, {"impressionDataList":[{"k","d","i"}]}, each
/// with the raw impression JSON as text in "i". A record is stored once by its key however often it is resent.
/// </summary>
public sealed class SessionDataEndpoint : TrackerEndpoint<SessionDataEndpoint.Request>
{
    public const int MaxRecords = 5000;
    public const int MaxImpressionsPerRecord = 200;

    public sealed record Request(long PlayerId, IReadOnlyList<(string Key, int Duration, IReadOnlyList<SessionImpression> Impressions)> Records) : IPlayerRequest;

    public override string Name => "updateSessionData";

    protected override Request ReadRequest(TrackerForm form, Game game)
    {
        var playerId = ReadPlayerId(form);
        var records = new List<(string, int, IReadOnlyList<SessionImpression>)>();
        var data = form.Json("sessionData", 1024 * 1024);
        if (data is null) return new Request(playerId, records);
        // An empty list is accepted here and ends in an answer with both counts at 0; a missing
        // list is refused.
        if (data is not JsonObject container || container["impressionDataList"] is not JsonArray list || list.Count > MaxRecords)
        {
            form.Fail("sessionData", $"must be {{\"impressionDataList\": [...]}} with at most {MaxRecords} records");
            return new Request(playerId, records);
        }
        foreach (var entry in list)
        {
            // The checks run left to right, so the key's form is tested only once it is known to
            // be text.
            if (entry is not JsonObject record
                || !PlayerProgressEndpoint.TryText(record["k"], out var key) || !SessionKeys.IsValid(key)
                || !PlayerProgressEndpoint.TryInt(record["d"], out var duration) || duration < 0)
            {
                form.Fail("sessionData", "each record must be {\"k\": \"playerId_unixSeconds\", \"d\": whole seconds >= 0, \"i\": impression JSON text}");
                break;
            }
            var impressions = ReadImpressions(record["i"], form);
            // Null means ReadImpressions has noted the reason on the form, unlike an empty list,
            // which is a valid record without impressions.
            if (impressions is null) break;
            records.Add((key, duration, impressions));
        }
        return new Request(playerId, records);
    }

    protected override async Task<TrackerAnswer> StoreAsync(Request request, Game game, ReportWriter writer)
    {
        var stored = 0;
        foreach (var (key, duration, impressions) in request.Records)
        {
            // The writer returns true for a record it added. With 3 records of which 1 was kept
            // before, the answer says stored 2 and alreadyStored 1.
            if (await writer.AddSessionAsync(new SessionRecord(game.GameId, request.PlayerId, key, duration, impressions)).ConfigureAwait(false)) stored++;
        }
        return TrackerAnswer.Success(new JsonObject { ["stored"] = stored, ["alreadyStored"] = request.Records.Count - stored });
    }

    /// <summary>The impressions in a record's "i" text ("{}", empty or absent for none); null when it is malformed.</summary>
    private static List<SessionImpression>? ReadImpressions(JsonNode? node, TrackerForm form)
    {
        var impressions = new List<SessionImpression>();
        if (node is null) return impressions;
        if (!PlayerProgressEndpoint.TryText(node, out var text))
        {
            form.Fail("sessionData", "a record's \"i\" must be the impression JSON as text");
            return null;
        }
        // Empty text is not valid JSON and would fail in the parser below, so it is taken as "no
        // impressions" first.
        if (text.Length == 0) return impressions;
        JsonNode? parsed;
        try
        {
            // The expected shape nests three levels (object, list, object), which the depth limit
            // of 6 leaves room for.
            parsed = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 6 });
        }
        catch (JsonException)
        {
            form.Fail("sessionData", "a record's \"i\" is not JSON");
            return null;
        }
        if (parsed is not JsonObject container)
        {
            form.Fail("sessionData", "a record's \"i\" must be a JSON object");
            return null;
        }
        // An absent list means no impressions, but a list member that is present and null falls
        // through to the next check and is refused.
        if (!container.ContainsKey("impressionDataList")) return impressions;
        if (container["impressionDataList"] is not JsonArray list || list.Count > MaxImpressionsPerRecord)
        {
            form.Fail("sessionData", $"a record's impressions must be a list of at most {MaxImpressionsPerRecord}");
            return null;
        }
        foreach (var entry in list)
        {
            // The kind of "r" is tested before GetValue, which throws InvalidOperationException on
            // text; HandleAsync would answer that with "try again" although a resend could not
            // help. The finite test refuses a number too large for a double, such as 1e400, which
            // reads as infinity. A negative "r" passes, a negative "c" does not.
            if (entry is not JsonObject impression
                || !OptionalText(impression["n"], out var network) || !OptionalText(impression["g"], out var group)
                || !OptionalText(impression["f"], out var format) || !OptionalText(impression["v"], out var version)
                || !PlayerProgressEndpoint.TryInt(impression["c"], out var count) || count < 0
                || impression["r"] is not JsonValue revenueValue || revenueValue.GetValueKind() != JsonValueKind.Number
                || !double.IsFinite(revenueValue.GetValue<double>()))
            {
                form.Fail("sessionData", "each impression must be {\"n\",\"g\",\"f\",\"v\": text, \"c\": whole number >= 0, \"r\": number}");
                return null;
            }
            impressions.Add(new SessionImpression(network, group, format, count, revenueValue.GetValue<double>(), version));
        }
        return impressions;
    }

    /// <summary>A short text member; an absent or null one reads as empty, as the client writes absent strings.</summary>
    private static bool OptionalText(JsonNode? node, out string text)
    {
        text = "";
        if (node is null) return true;
        // A present member must be text of at most 128 characters; a number or an object is
        // refused, not read as empty.
        return PlayerProgressEndpoint.TryText(node, out text) && text.Length <= 128;
    }
}
