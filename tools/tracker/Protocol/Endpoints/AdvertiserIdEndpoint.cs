/*
 * Records an advertising identifier for a player who already has an id: ReadRequest takes both
 * from the form, and StoreAsync passes them to the writer before answering.
 */
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Protocol.Endpoints;

/// <summary>"updatePlayerAdvertiserId": the device's advertising identifier.</summary>
public sealed class AdvertiserIdEndpoint : TrackerEndpoint<AdvertiserIdEndpoint.Request>
{
    public sealed record Request(long PlayerId, string AdvertiserId) : IPlayerRequest;

    public override string Name => "updatePlayerAdvertiserId";

    /// <summary>
    /// Read with Text, where InitializeEndpoint uses OptionalText, under the same limit of 128.
    /// </summary>
    protected override Request ReadRequest(TrackerForm form, Game game) => new(ReadPlayerId(form), form.Text("advertiserId", 128));

    protected override async Task<TrackerAnswer> StoreAsync(Request request, Game game, ReportWriter writer)
    {
        await writer.AddAdvertiserIdAsync(request.PlayerId, request.AdvertiserId).ConfigureAwait(false);
        return TrackerAnswer.Success();
    }
}
