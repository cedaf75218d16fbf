using Glowboard.Tracker.Games;

namespace Glowboard.Tracker.Dashboard;

/// <summary>
/// The dashboard's administrator password. It is given as a setting and kept only as a salted hash in the database,
/// so it stays in force after the setting is removed and every tracker copy sharing the database accepts it.
/// </summary>
public sealed class AdminPassword(GameStore store, DashboardSessions sessions)
{
    public const int MinLength = 12;
    private const string HashMeta = "adminPasswordHash";

    /// <summary>Takes the setting's password when one is given (and differs from the stored one); false when none is stored at all.</summary>
    public async Task<bool> SetUpAsync(string? given, CancellationToken cancellation)
    {
        var stored = await store.GetMetaAsync(HashMeta, cancellation).ConfigureAwait(false);
        if (given is null) return stored is not null;
        if (given.Length < MinLength) throw new InvalidOperationException($"The dashboard password ({TrackerOptions.AdminPasswordVariable}) must be at least {MinLength} characters.");
        if (stored is null || !SecretHash.Verify(given, stored))
        {
            await store.SetMetaAsync(HashMeta, SecretHash.Create(given, iterations: 310_000), cancellation).ConfigureAwait(false);
            // A new password ends every session signed in with the old one.
            await sessions.EndAllAsync(cancellation).ConfigureAwait(false);
        }
        return true;
    }

    public async Task<bool> VerifyAsync(string password, CancellationToken cancellation)
    {
        var stored = await store.GetMetaAsync(HashMeta, cancellation).ConfigureAwait(false);
        return stored is not null && SecretHash.Verify(password, stored);
    }
}
