namespace Glowboard.Tracker.Storage;

/// <summary>What "initialize" tells about an install.</summary>
public sealed record InstallRecord(
    long GameId, string DeviceId, int Platform, int Environment, string DeviceModel, string DeviceOs, string Language,
    string ClientVersion, int UserAge, string? AdvertiserId, int? AbTestId, int? AbTestGroup);

/// <summary>One finished step of player progress: attempts and seconds to add for a step and result.</summary>
public sealed record ProgressStep(string StepName, int StepCount, int StepDuration, int Status);

/// <summary>One aggregated impression record inside a session record.</summary>
public sealed record SessionImpression(string AdNetwork, string AdGroupType, string AdUnitFormat, int WatchCount, double AdRevenue, string SdkVersion);

/// <summary>A session: keyed (and then stored once) for session data, unkeyed with ad counters for the legacy form.</summary>
public sealed record SessionRecord(
    long GameId, long PlayerId, string? SessionKey, int Duration, IReadOnlyList<SessionImpression> Impressions,
    int? RewardedWatched = null, int? InterstitialWatched = null, int? BannerWatched = null);

public sealed record PaymentRecord(long GameId, long PlayerId, bool IsSubscription, string Receipt, decimal? Price, string? Currency, bool UserInitiated);

public sealed record PerformanceRecord(long GameId, string DeviceModel, string DeviceOs, int QualitySetting, int InitialFps, int FinalFps);

/// <summary>One line of the request log: what was asked and how it was answered, without the secret key.</summary>
public sealed record RequestLogEntry(
    string Endpoint, long? GameId, long? PlayerId, int HttpStatus, int ReturnCode, string Message, string Fields, int BodyBytes);
