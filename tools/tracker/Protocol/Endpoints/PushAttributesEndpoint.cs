/*
 * Passes a player's push token, 1 to 1024 characters long, to the writer.
 */
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Protocol.Endpoints;

/// <summary>"updatePlayerPushAttributes": the device's push token.</summary>
public sealed class PushAttributesEndpoint : TrackerEndpoint<PushAttributesEndpoint.Request>
{
    public sealed record Request(long PlayerId, string PushToken) : IPlayerRequest;

    public override string Name => "updatePlayerPushAttributes";

    protected override Request ReadRequest(TrackerForm form, Game game) => new(ReadPlayerId(form), form.Text("pushToken", 1024));

    protected override async Task<TrackerAnswer> StoreAsync(Request request, Game game, ReportWriter writer)
    {
        // The call carries no game id; TrackerProtocol has already checked, in the same
        // transaction, that the player belongs to this game.
        await writer.SetPushTokenAsync(request.PlayerId, request.PushToken).ConfigureAwait(false);
        return TrackerAnswer.Success();
    }
}
