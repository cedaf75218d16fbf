using System.Security.Cryptography;
using Glowboard.Tracker.Hosting;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Games;

/// <summary>
/// Brings the games table up to date at start: the games file, then the keys given in the environment, then, when
/// no game exists at all, a local game with a new random key for playing on this machine. All of it runs under the
/// database's setup lock, so of copies starting together on one database exactly one makes the local game.
/// </summary>
public static class GameSetup
{
    public const long LocalGameId = 1;
    public const string LocalGameName = "Glowboard";

    /// <summary>What the setup did: the new local game's key when this start made it (the only time it exists in the clear).</summary>
    public sealed record Outcome(string? NewLocalKey, bool LocalGameExists);

    public static async Task<Outcome> RunAsync(Database database, GameStore games, GameKeys keys, GamesFile file, IReadOnlyDictionary<long, string> environmentKeys, ILogger log, CancellationToken cancellation)
    {
        await using var setupLock = await database.LockSetupAsync(cancellation).ConfigureAwait(false);
        await file.ImportAsync(cancellation).ConfigureAwait(false);

        foreach (var (gameId, key) in environmentKeys)
        {
            var game = await games.FindAsync(gameId, cancellation).ConfigureAwait(false);
            switch (keys.Check(key, game))
            {
                case KeyCheck.Right:
                    continue;
                case KeyCheck.RightWithoutDigest:
                    await games.AddKeyDigestAsync(gameId, game!.SecretHash, keys.Digest(key), cancellation).ConfigureAwait(false);
                    continue;
                default:
                    await games.SaveAsync(gameId, new GameChange(SecretHash: SecretHash.Create(key), KeyDigest: keys.Digest(key)), cancellation).ConfigureAwait(false);
                    log.SecretKeyFromEnvironment(gameId);
                    break;
            }
        }

        var existing = await games.ListAsync(cancellation).ConfigureAwait(false);
        if (existing.Count > 0) return new Outcome(null, existing.Exists(g => g.GameId == LocalGameId && g.Name == LocalGameName));

        var localKey = Base64Url(RandomNumberGenerator.GetBytes(32));
        await games.SaveAsync(LocalGameId, new GameChange(LocalGameName, SecretHash.Create(localKey), GameSettingsRecord.Default, RemoteSettingsDocument.Default, KeyDigest: keys.Digest(localKey)), cancellation).ConfigureAwait(false);
        await file.WriteAsync(await games.ListAsync(cancellation).ConfigureAwait(false), cancellation).ConfigureAwait(false);
        log.LocalGameMade(LocalGameId);
        return new Outcome(localKey, true);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
