/*
 * Turns one form of session length and ad counts into one session record. ReadRequest collects the
 * numbers, the base class drops the request if a read failed, and StoreAsync passes the rest to
 * the writer.
 */
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Protocol.Endpoints;

/// <summary>"updateSession", the legacy form: one session's seconds and the ads counted in it, without a key.</summary>
public sealed class LegacySessionEndpoint : TrackerEndpoint<LegacySessionEndpoint.Request>
{
    public const int MaxCount = 1_000_000;

    public sealed record Request(long PlayerId, int Duration, int Rewarded, int Interstitial, int Banner) : IPlayerRequest;

    public override string Name => "updateSession";

    protected override Request ReadRequest(TrackerForm form, Game game) => new(
        ReadPlayerId(form),
        form.SmallWholeNumber("duration", 0),
        form.SmallWholeNumber("rewardedWatched", 0, MaxCount),
        form.SmallWholeNumber("interstitialWatched", 0, MaxCount),
        form.SmallWholeNumber("bannerWatched", 0, MaxCount));

    protected override async Task<TrackerAnswer> StoreAsync(Request request, Game game, ReportWriter writer)
    {
        // The form brings no key and no impressions, so the record gets null and an empty list,
        // and the three ad totals are given directly instead.
        await writer.AddSessionAsync(new SessionRecord(game.GameId, request.PlayerId, null, request.Duration, [],
            request.Rewarded, request.Interstitial, request.Banner)).ConfigureAwait(false);
        return TrackerAnswer.Success();
    }
}
