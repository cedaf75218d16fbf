using System.Data.Common;
using System.Security.Cryptography;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Dashboard.Accounts;

/// <summary>
/// The administrators' accounts, in the database every tracker copy shares: nothing about them is kept in memory, so
/// a change made through one copy holds on every other at its next request. Each change goes to the audit log in the
/// change's own transaction.
/// </summary>
public sealed class AccountStore(Database database, AuditLog audit, TimeProvider clock)
{
    public const int MinPasswordLength = 12;
    public const int MaxNameLength = 64;
    private const int Iterations = 310_000;
    private const string Columns = "admin_id, name, role, password_hash, must_change_password, session_stamp, created_at";

    // Checked in place of a missing account's hash, so an unknown name takes as long to refuse as a wrong password.
    private static readonly Lazy<string> Decoy = new(() => SecretHash.Create(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)), Iterations));

    public Task<List<AdminAccount>> ListAsync(CancellationToken cancellation) =>
        database.ReadAsync(c => c.QueryAsync(null, $"SELECT {Columns} FROM admins ORDER BY name", Read, cancellation), cancellation);

    public async Task<AdminAccount?> FindAsync(long id, CancellationToken cancellation) =>
        (await database.ReadAsync(c => c.QueryAsync(null, $"SELECT {Columns} FROM admins WHERE admin_id = @id", Read, cancellation, ("id", id)), cancellation).ConfigureAwait(false)).FirstOrDefault();

    public async Task<AdminAccount?> FindAsync(string name, CancellationToken cancellation) =>
        (await database.ReadAsync(c => c.QueryAsync(null, $"SELECT {Columns} FROM admins WHERE name = @name", Read, cancellation, ("name", name)), cancellation).ConfigureAwait(false)).FirstOrDefault();

    public async Task<bool> AnyAsync(CancellationToken cancellation) =>
        Convert.ToInt64(await database.ReadAsync(c => c.ScalarAsync(null, "SELECT COUNT(*) FROM admins", cancellation), cancellation).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) > 0;

    /// <summary>The account when the name and password are right, otherwise null (after the same slow hash either way).</summary>
    public async Task<AdminAccount?> VerifyAsync(string name, string password, CancellationToken cancellation)
    {
        var account = await FindAsync(name.Trim(), cancellation).ConfigureAwait(false);
        var right = SecretHash.Verify(password, account?.PasswordHash ?? Decoy.Value);
        return account is not null && right ? account : null;
    }

    /// <summary>
    /// The password setting of the tracker: it is the "admin" account's. A first start with it makes that account, an
    /// owner; a later start with another password replaces the hash and ends the account's sessions.
    /// </summary>
    public Task SetFromSettingAsync(string name, string password, CancellationToken cancellation) =>
        database.WriteAsync(async (c, t) =>
        {
            var existing = (await c.QueryAsync(t, $"SELECT {Columns} FROM admins WHERE name = @name", Read, cancellation, ("name", name)).ConfigureAwait(false)).FirstOrDefault();
            if (existing is not null && SecretHash.Verify(password, existing.PasswordHash)) return false;
            var actor = $"the {TrackerOptions.AdminPasswordVariable} setting";
            if (existing is null)
            {
                // Copies starting together with the same setting make the account once.
                var added = await c.ExecuteAsync(t,
                    $"INSERT INTO admins (name, role, password_hash, must_change_password, session_stamp, created_at) VALUES (@name, 'owner', @hash, 0, @stamp, @at) ON CONFLICT (name) DO NOTHING",
                    cancellation, ("name", name), ("hash", SecretHash.Create(password, Iterations)), ("stamp", NewStamp()), ("at", Now())).ConfigureAwait(false);
                if (added == 1) await audit.WriteAsync(c, t, new AuditEntry(actor, "account added", name, null, Role.Owner.Name()), cancellation).ConfigureAwait(false);
                return added == 1;
            }
            await SetPasswordAsync(c, t, existing.Id, password, mustChange: false, cancellation).ConfigureAwait(false);
            await audit.WriteAsync(c, t, new AuditEntry(actor, "password set", name), cancellation).ConfigureAwait(false);
            return true;
        }, cancellation);

    /// <summary>Adds an account with a first password its holder must replace at the first sign-in.</summary>
    public Task<string?> AddAsync(string actor, string name, string? roleText, string firstPassword, FieldErrors errors, CancellationToken cancellation)
    {
        name = name.Trim();
        if (name.Length == 0 || name.Length > MaxNameLength || !name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '-' or '_' or '@'))
            errors.Add("name", $"must be 1 to {MaxNameLength} letters, digits or . - _ @");
        var role = Roles.Parse(roleText);
        if (role is null) errors.Add("role", "must be owner, editor or viewer");
        CheckNewPassword(firstPassword, "password", errors);
        if (errors.Any) return Task.FromResult<string?>(null);
        return database.WriteAsync(async (c, t) =>
        {
            var added = await c.ExecuteAsync(t,
                "INSERT INTO admins (name, role, password_hash, must_change_password, session_stamp, created_at) VALUES (@name, @role, @hash, 1, @stamp, @at) ON CONFLICT (name) DO NOTHING",
                cancellation, ("name", name), ("role", role!.Value.Name()), ("hash", SecretHash.Create(firstPassword, Iterations)), ("stamp", NewStamp()), ("at", Now())).ConfigureAwait(false);
            if (added == 0)
            {
                errors.Add("name", "is taken by another account");
                return null;
            }
            await audit.WriteAsync(c, t, new AuditEntry(actor, "account added", name, null, role.Value.Name()), cancellation).ConfigureAwait(false);
            return name;
        }, cancellation);
    }

    /// <summary>Gives the account another role; null when done, otherwise why not (the last owner stays an owner).</summary>
    public Task<string?> ChangeRoleAsync(string actor, long id, Role role, CancellationToken cancellation) =>
        database.WriteAsync(async (c, t) =>
        {
            if (await LockedAsync(c, t, id, cancellation).ConfigureAwait(false) is not { } account) return "There is no such account.";
            if (account.Role == role) return null;
            if (account.Role == Role.Owner && await OwnersAsync(c, t, cancellation).ConfigureAwait(false) == 1)
                return "The last owner cannot stop being an owner: make another account an owner first.";
            await c.ExecuteAsync(t, "UPDATE admins SET role = @role WHERE admin_id = @id", cancellation, ("role", role.Name()), ("id", id)).ConfigureAwait(false);
            await audit.WriteAsync(c, t, new AuditEntry(actor, "role changed", account.Name, account.Role.Name(), role.Name()), cancellation).ConfigureAwait(false);
            return (string?)null;
        }, cancellation);

    /// <summary>Removes the account, which ends its sessions; null when done, otherwise why not.</summary>
    public Task<string?> RemoveAsync(string actor, long id, CancellationToken cancellation) =>
        database.WriteAsync(async (c, t) =>
        {
            if (await LockedAsync(c, t, id, cancellation).ConfigureAwait(false) is not { } account) return "There is no such account.";
            if (account.Role == Role.Owner && await OwnersAsync(c, t, cancellation).ConfigureAwait(false) == 1)
                return "The last owner cannot be removed: make another account an owner first.";
            await c.ExecuteAsync(t, "DELETE FROM admins WHERE admin_id = @id", cancellation, ("id", id)).ConfigureAwait(false);
            await audit.WriteAsync(c, t, new AuditEntry(actor, "account removed", account.Name, account.Role.Name(), null), cancellation).ConfigureAwait(false);
            return (string?)null;
        }, cancellation);

    /// <summary>An owner gives the account a new first password (its holder must replace it); its sessions end.</summary>
    public Task<string?> ResetPasswordAsync(string actor, long id, string firstPassword, FieldErrors errors, CancellationToken cancellation)
    {
        CheckNewPassword(firstPassword, "password", errors);
        if (errors.Any) return Task.FromResult<string?>(null);
        return database.WriteAsync(async (c, t) =>
        {
            if (await LockedAsync(c, t, id, cancellation).ConfigureAwait(false) is not { } account)
            {
                errors.Add("password", "belongs to no account any more");
                return null;
            }
            await SetPasswordAsync(c, t, id, firstPassword, mustChange: true, cancellation).ConfigureAwait(false);
            await audit.WriteAsync(c, t, new AuditEntry(actor, "first password set", account.Name), cancellation).ConfigureAwait(false);
            return account.Name;
        }, cancellation);
    }

    /// <summary>The holder replaces their own password (the current one must be given); every session of the account ends.</summary>
    public Task<bool> ChangeOwnPasswordAsync(AdminAccount account, string current, string replacement, string repeated, FieldErrors errors, CancellationToken cancellation)
    {
        if (!SecretHash.Verify(current, account.PasswordHash)) errors.Add("current", "is not this account's password");
        CheckNewPassword(replacement, "new", errors);
        if (!errors.Any && replacement != repeated) errors.Add("repeat", "differs from the new password");
        if (!errors.Any && replacement == current) errors.Add("new", "must differ from the current password");
        if (errors.Any) return Task.FromResult(false);
        return database.WriteAsync(async (c, t) =>
        {
            if (await SetPasswordAsync(c, t, account.Id, replacement, mustChange: false, cancellation).ConfigureAwait(false) == 0) return false;
            await audit.WriteAsync(c, t, new AuditEntry(account.Name, "password changed", account.Name), cancellation).ConfigureAwait(false);
            return true;
        }, cancellation);
    }

    /// <summary>Ends every session of the account (a new stamp).</summary>
    public Task EndSessionsAsync(long id, CancellationToken cancellation) =>
        database.WriteAsync((c, t) => c.ExecuteAsync(t, "UPDATE admins SET session_stamp = @stamp WHERE admin_id = @id", cancellation, ("stamp", NewStamp()), ("id", id)), cancellation);

    private static void CheckNewPassword(string password, string field, FieldErrors errors)
    {
        if (password.Length < MinPasswordLength) errors.Add(field, $"must be at least {MinPasswordLength} characters");
    }

    private Task<int> SetPasswordAsync(DbConnection c, DbTransaction t, long id, string password, bool mustChange, CancellationToken cancellation) =>
        c.ExecuteAsync(t, "UPDATE admins SET password_hash = @hash, must_change_password = @must, session_stamp = @stamp WHERE admin_id = @id", cancellation,
            ("hash", SecretHash.Create(password, Iterations)), ("must", mustChange ? 1L : 0L), ("stamp", NewStamp()), ("id", id));

    /// <summary>
    /// The account, after locking every owner's row: two owners demoting or removing each other at once on different
    /// copies are taken one after the other, so the count of owners each sees is true when it commits.
    /// </summary>
    private static async Task<AdminAccount?> LockedAsync(DbConnection c, DbTransaction t, long id, CancellationToken cancellation)
    {
        await c.ExecuteAsync(t, "UPDATE admins SET role = role WHERE role = 'owner' OR admin_id = @id", cancellation, ("id", id)).ConfigureAwait(false);
        return (await c.QueryAsync(t, $"SELECT {Columns} FROM admins WHERE admin_id = @id", Read, cancellation, ("id", id)).ConfigureAwait(false)).FirstOrDefault();
    }

    private static async Task<long> OwnersAsync(DbConnection c, DbTransaction t, CancellationToken cancellation) =>
        Convert.ToInt64(await c.ScalarAsync(t, "SELECT COUNT(*) FROM admins WHERE role = 'owner'", cancellation).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static string NewStamp() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    private static AdminAccount Read(DbDataReader r) => new(
        r.AsInt64(0), r.GetString(1), Roles.Parse(r.GetString(2)) ?? Role.Viewer, r.GetString(3), r.AsInt64(4) != 0, r.GetString(5),
        DateTimeOffset.FromUnixTimeMilliseconds(r.AsInt64(6)));
}
