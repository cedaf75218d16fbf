/*
 * Marks session records as confirmed from one comma-joined field. ReadRequest splits and checks
 * the keys and removes repeats, and StoreAsync reports how many of them the writer knew.
 */
using System.Text.Json.Nodes;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Protocol.Endpoints;

/// <summary>"updateSessionDataSuccess": the comma-joined keys of session records the client saw stored; each is marked confirmed.</summary>
public sealed class SessionDataSuccessEndpoint : TrackerEndpoint<SessionDataSuccessEndpoint.Request>
{
    /// <summary>
    /// Not an IPlayerRequest, so PlayerOf gives null and the player check is skipped.
    /// </summary>
    public sealed record Request(IReadOnlyList<string> Keys);

    public override string Name => "updateSessionDataSuccess";

    protected override Request ReadRequest(TrackerForm form, Game game)
    {
        // 20 digits, "_", a minus sign and 20 digits make 42 characters, the factor used here.
        var text = form.Text("keys", SessionKeys.MaxKeysPerConfirmation * 42);
        var keys = text.Split(',');
        // IsValid comes first so that a missing field, read as "", does not earn a second error
        // for its one empty key.
        if (form.IsValid && (keys.Length > SessionKeys.MaxKeysPerConfirmation || !keys.All(SessionKeys.IsValid)))
            form.Fail("keys", $"must be up to {SessionKeys.MaxKeysPerConfirmation} session keys (\"playerId_unixSeconds\") joined with ','");
        // A repeated key must count once, or the "unknown" count would be too high.
        return new Request(keys.Distinct(StringComparer.Ordinal).ToList());
    }

    protected override async Task<TrackerAnswer> StoreAsync(Request request, Game game, ReportWriter writer)
    {
        var known = await writer.ConfirmSessionsAsync(game.GameId, request.Keys).ConfigureAwait(false);
        return TrackerAnswer.Success(new JsonObject { ["confirmed"] = known, ["unknown"] = request.Keys.Count - known });
    }
}
