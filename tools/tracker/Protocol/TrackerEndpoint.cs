using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Protocol;

/// <summary>
/// One tracker endpoint: reads its fields from the form (after the common frame has been checked) and stores what
/// they report. Reading is complete before storing starts, so a malformed form stores nothing.
/// </summary>
public abstract class TrackerEndpoint
{
    /// <summary>The endpoint's name, the last part of its address.</summary>
    public abstract string Name { get; }

    /// <summary>The request's own fields, or null when the form lacks them or they are malformed (the form says why).</summary>
    public abstract object? Read(TrackerForm form, Game game);

    /// <summary>The player the request is about (checked to belong to the game before storing); null when it names none.</summary>
    public virtual long? PlayerOf(object request) => (request as IPlayerRequest)?.PlayerId;

    /// <summary>Stores the request in the open transaction and gives the answer.</summary>
    public abstract Task<TrackerAnswer> StoreAsync(object request, Game game, ReportWriter writer);

    /// <summary>Reads the "playerId" field that every report but "performance" carries.</summary>
    protected static long ReadPlayerId(TrackerForm form) => form.WholeNumber("playerId", 1);
}

/// <summary>A request about one player.</summary>
public interface IPlayerRequest
{
    long PlayerId { get; }
}
