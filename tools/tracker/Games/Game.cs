namespace Glowboard.Tracker.Games;

/// <summary>
/// One game the tracker serves: who may report for it (its key's slow hash and, once made, the key's digest under this
/// server's secret) and what "initialize" hands its installs.
/// </summary>
public sealed record Game(
    long GameId,
    string Name,
    string SecretHash,
    GameSettingsRecord GameSettings,
    RemoteSettingsDocument RemoteSettings,
    AbTest? AbTest,
    long UpdatedAt,
    string? KeyDigest = null);
