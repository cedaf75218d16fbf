using System.Security.Cryptography;
using Glowboard.Tracker.Hosting;

namespace Glowboard.Tracker.Games;

/// <summary>
/// Brings the games table up to date at start: the games file, then the keys given in the environment, then, when
/// no game exists at all, a local game with a new random key for playing on this machine.
/// </summary>
public static class GameSetup
{
    public const long LocalGameId = 1;
    public const string LocalGameName = "Glowboard";

    /// <summary>The new local game's key when one was made (the only time it exists in the clear), else null.</summary>
    public static async Task<string?> RunAsync(GameStore games, GamesFile file, IReadOnlyDictionary<long, string> environmentKeys, ILogger log, CancellationToken cancellation)
    {
        await file.ImportAsync(cancellation).ConfigureAwait(false);

        foreach (var (gameId, key) in environmentKeys)
        {
            var game = await games.FindAsync(gameId, cancellation).ConfigureAwait(false);
            if (game is not null && SecretHash.Verify(key, game.SecretHash)) continue;
            await games.SaveAsync(gameId, new GameChange(SecretHash: SecretHash.Create(key)), cancellation).ConfigureAwait(false);
            log.SecretKeyFromEnvironment(gameId);
        }

        if ((await games.ListAsync(cancellation).ConfigureAwait(false)).Count > 0) return null;

        var localKey = Base64Url(RandomNumberGenerator.GetBytes(32));
        await games.SaveAsync(LocalGameId, new GameChange(LocalGameName, SecretHash.Create(localKey), GameSettingsRecord.Default, RemoteSettingsDocument.Default), cancellation).ConfigureAwait(false);
        await file.WriteAsync(await games.ListAsync(cancellation).ConfigureAwait(false), cancellation).ConfigureAwait(false);
        log.LocalGameMade(LocalGameId);
        return localKey;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
