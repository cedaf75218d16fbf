using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Protocol.Endpoints;

/// <summary>"performance": the quality setting a device model ended on, with its first and final frame rates (no player id).</summary>
public sealed class PerformanceEndpoint : TrackerEndpoint<PerformanceRecord>
{
    public const int MaxFps = 1000;

    public override string Name => "performance";

    protected override PerformanceRecord ReadRequest(TrackerForm form, Game game) => new(
        game.GameId,
        form.Text("deviceModel", 128, allowEmpty: true),
        form.Text("deviceOs", 128, allowEmpty: true),
        form.SmallWholeNumber("qualitySetting", 1, 10),
        form.SmallWholeNumber("initialFps", -1, MaxFps),
        form.SmallWholeNumber("finalFps", 0, MaxFps));

    protected override async Task<TrackerAnswer> StoreAsync(PerformanceRecord request, Game game, ReportWriter writer)
    {
        await writer.AddPerformanceAsync(request).ConfigureAwait(false);
        return TrackerAnswer.Success();
    }
}
