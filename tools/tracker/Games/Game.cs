namespace Glowboard.Tracker.Games;

/// <summary>One game the tracker serves: who may report for it and what "initialize" hands its installs.</summary>
public sealed record Game(
    long GameId,
    string Name,
    string SecretHash,
    GameSettingsRecord GameSettings,
    RemoteSettingsDocument RemoteSettings,
    AbTest? AbTest,
    long UpdatedAt);
