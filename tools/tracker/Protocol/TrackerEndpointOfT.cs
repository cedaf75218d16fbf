/*
 * Bridges the untyped endpoint calls TrackerProtocol makes to typed methods in each endpoint.
 */
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Protocol;

/// <summary>An endpoint with a typed request.</summary>
public abstract class TrackerEndpoint<TRequest> : TrackerEndpoint where TRequest : class
{
    public sealed override object? Read(TrackerForm form, Game game)
    {
        var request = ReadRequest(form, game);
        // Failed reads return placeholder values such as 0 or "", so a request built from them
        // must not leave this method.
        return form.IsValid ? request : null;
    }

    /// <summary>
    /// The request must come from this endpoint's own Read, or the cast throws.
    /// </summary>
    public sealed override Task<TrackerAnswer> StoreAsync(object request, Game game, ReportWriter writer) => StoreAsync((TRequest)request, game, writer);

    protected abstract TRequest ReadRequest(TrackerForm form, Game game);

    protected abstract Task<TrackerAnswer> StoreAsync(TRequest request, Game game, ReportWriter writer);
}
