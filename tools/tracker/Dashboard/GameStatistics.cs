namespace Glowboard.Tracker.Dashboard;

/// <summary>What the dashboard shows of one game, computed from its records.</summary>
public sealed record GameStatistics(
    long Installs,
    IReadOnlyList<DayCount> InstallsPerDay,
    IReadOnlyList<DayCount> ActivePlayersPerDay,
    IReadOnlyList<BucketCount> SessionLengths,
    long Sessions,
    IReadOnlyList<FunnelStep> Funnel,
    IReadOnlyList<AdFormatTotal> AdImpressions,
    IReadOnlyList<PaymentTotal> Payments,
    IReadOnlyList<DeviceQuality> Devices,
    IReadOnlyList<LoggedRequest> LatestRequests,
    IReadOnlyList<RefusalTotal> Refusals);

public sealed record DayCount(DateOnly Day, long Count);

public sealed record BucketCount(string Label, long Count);

/// <summary>A progress step: players who started it, players who finished it, and the median seconds of one attempt.</summary>
public sealed record FunnelStep(string StepName, long Started, long Finished, double MedianSeconds);

public sealed record AdFormatTotal(string Format, long Impressions, double Revenue);

public sealed record PaymentTotal(string Currency, long Count, decimal Amount);

/// <summary>Performance reports of one device model: how many, the quality setting most ended on, and the mean frame rates.</summary>
public sealed record DeviceQuality(string DeviceModel, long Reports, int CommonQualitySetting, double MeanInitialFps, double MeanFinalFps);

public sealed record LoggedRequest(DateTimeOffset ReceivedAt, string Endpoint, long? PlayerId, int HttpStatus, int ReturnCode, string Message);

/// <summary>Requests refused in the last day for one endpoint and reason ("403 UnknownGameOrKey"), and the last minute one came.</summary>
public sealed record RefusalTotal(string Endpoint, string Reason, long Count, DateTimeOffset LastMinute);
