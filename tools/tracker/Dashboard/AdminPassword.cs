using Glowboard.Tracker.Dashboard.Accounts;

namespace Glowboard.Tracker.Dashboard;

/// <summary>
/// The administrator password setting: the password of the first owner, "admin". It is kept only as a salted hash in
/// the database, so it stays in force after the setting is removed and every tracker copy sharing the database accepts it.
/// </summary>
public sealed class AdminPassword(AccountStore accounts)
{
    public const int MinLength = AccountStore.MinPasswordLength;
    public const string AccountName = "admin";

    /// <summary>Takes the setting's password when one is given (and differs from the stored one); false when there is no account at all.</summary>
    public async Task<bool> SetUpAsync(string? given, CancellationToken cancellation)
    {
        if (given is null) return await accounts.AnyAsync(cancellation).ConfigureAwait(false);
        if (given.Length < MinLength) throw new InvalidOperationException($"The dashboard password ({TrackerOptions.AdminPasswordVariable}) must be at least {MinLength} characters.");
        // A new password ends every session signed in with the old one (a new stamp comes with it).
        await accounts.SetFromSettingAsync(AccountName, given, cancellation).ConfigureAwait(false);
        return true;
    }
}
