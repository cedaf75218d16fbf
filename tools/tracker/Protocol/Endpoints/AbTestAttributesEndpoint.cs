/*
 * Stores the test and group a client reports for a player: ReadRequest takes three numbers from
 * the form, and StoreAsync hands them to the writer.
 */
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Protocol.Endpoints;

/// <summary>"updatePlayerAbTestAttributes": the A/B test and group the player is in, as the game decided it.</summary>
public sealed class AbTestAttributesEndpoint : TrackerEndpoint<AbTestAttributesEndpoint.Request>
{
    public sealed record Request(long PlayerId, int AbTestId, int AbTestGroup) : IPlayerRequest;

    public override string Name => "updatePlayerAbTestAttributes";

    /// <summary>
    /// The numbers come from the form alone; game.AbTest is not consulted.
    /// </summary>
    protected override Request ReadRequest(TrackerForm form, Game game) => new(ReadPlayerId(form), form.SmallWholeNumber("abTestId"), form.SmallWholeNumber("abTestGroup"));

    protected override async Task<TrackerAnswer> StoreAsync(Request request, Game game, ReportWriter writer)
    {
        // Awaited before answering, so a failed write throws instead of reporting success.
        await writer.SetAbTestAttributesAsync(request.PlayerId, request.AbTestId, request.AbTestGroup).ConfigureAwait(false);
        return TrackerAnswer.Success();
    }
}
