/*
 * Exercises the dashboard's accounts over HTTP and then looks into the database to confirm what
 * was, or was not, changed. Each test starts a tracker per database engine, signs in the owner
 * with the configured password, and lets AddAndSignInAsync create further accounts and take them
 * through their forced password change. Each DashboardClient stands for one browser with its own
 * session, so several clients on one account, or on two trackers sharing a database, show which
 * sessions end. The last test rebuilds an older database layout and starts a tracker on it again.
 */
using System.Net;
using Glowboard.TestSupport;
using Glowboard.Tracker.Dashboard;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

/// <summary>Several administrators: roles bound on the server, the audit log, the last owner, and sessions per account.</summary>
public class AccountTests
{
    private const string Owner = AdminPassword.AccountName;
    /// <summary>
    /// Chosen by the owner and valid only until the holder replaces it with OwnPassword, which
    /// later sign-ins in these tests must use.
    /// </summary>
    private const string FirstPassword = "a-first-password-from-the-owner";
    private const string OwnPassword = "the-holders-own-password";

    private static readonly string SettingsPath = $"/dashboard/games/{TestTracker.GameId}/settings";
    private static readonly string RemotePath = $"/dashboard/games/{TestTracker.GameId}/remote";

    /// <summary>
    /// Turns the dashboard on by setting the owner's password. Passing the same database or dataDir
    /// to two calls makes two trackers share their data.
    /// </summary>
    private static Task<TestTracker> StartAsync(string engine, string? database = null, string? dataDir = null) =>
        TestTracker.StartAsync(engine, o => o.AdminPassword = DashboardTests.Password, database: database, dataDir: dataDir);

    /// <summary>
    /// Builds the remote-setting form with the type fixed to int, so Remote("lives", "5") appears
    /// in the audit log as "lives = int 5".
    /// </summary>
    private static KeyValuePair<string, string>[] Remote(string key, string value) => [new("key", key), new("type", "int"), new("value", value)];

    /// <summary>The owner adds an account; its holder signs in with the first password and replaces it.</summary>
    internal static async Task<DashboardClient> AddAndSignInAsync(TestTracker tracker, DashboardClient owner, string name, string role)
    {
        await owner.GetAsync("/dashboard/accounts");
        var (added, body, _) = await owner.PostAsync("/dashboard/accounts", [new("name", name), new("role", role), new("password", FirstPassword)]);
        // The response body is the failure message, so a refused form shows its reason in the test
        // output.
        Assert.True(added == HttpStatusCode.Redirect, body);
        var holder = new DashboardClient(tracker);
        // The flag tells the client to expect the forced password change instead of an ordinary
        // sign-in.
        await holder.SignInAsync(FirstPassword, name, firstPassword: true);
        // Nothing else opens before the first password is replaced.
        Assert.Equal(DashboardEndpoints.PasswordPath, (await holder.GetAsync($"/dashboard/games/{TestTracker.GameId}")).Response.Headers.Location?.OriginalString);
        await holder.GetAsync(DashboardEndpoints.PasswordPath);
        var (changed, _, _) = await holder.PostAsync(DashboardEndpoints.PasswordPath, [new("current", FirstPassword), new("new", OwnPassword), new("repeat", OwnPassword)]);
        Assert.Equal(HttpStatusCode.Redirect, changed);
        // The same page that redirected above now opens, which proves that the change lifted the
        // restriction and kept the session alive.
        Assert.Equal(HttpStatusCode.OK, (await holder.GetAsync($"/dashboard/games/{TestTracker.GameId}")).Status);
        return holder;
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task Each_role_may_do_its_own_changes_only_and_every_change_and_refusal_is_in_the_audit_log(string engine)
    {
        await using var tracker = await StartAsync(engine);
        using var owner = new DashboardClient(tracker);
        await owner.SignInAsync(DashboardTests.Password);
        using var editor = await AddAndSignInAsync(tracker, owner, "eddie", "editor");
        using var viewer = await AddAndSignInAsync(tracker, owner, "vera", "viewer");
        // Taken after the accounts exist and before any attempt on the game, so a later difference
        // can only come from the posts below.
        var before = (await tracker.Server.Games.FindAsync(TestTracker.GameId, CancellationToken.None))!;

        // The editor changes a remote setting; the viewer's posts to every editor's and owner's route are refused.
        await editor.GetAsync($"/dashboard/games/{TestTracker.GameId}");
        Assert.Equal(HttpStatusCode.Redirect, (await editor.PostAsync(RemotePath, Remote("lives", "5"))).Status);
        // The viewer may open the page but gets its fields disabled. The posts below go round the
        // form, so the refusals must come from the server.
        var (_, viewerPage, _) = await viewer.GetAsync($"/dashboard/games/{TestTracker.GameId}");
        Assert.Contains("<fieldset class=\"plain\" disabled", viewerPage, StringComparison.Ordinal);
        (string Path, KeyValuePair<string, string>[] Form)[] forbidden =
        [
            (SettingsPath, [new("trackProgress", "true")]),
            (RemotePath, Remote("lives", "9")),
            (RemotePath + "/delete", [new("key", "lives")]),
            ("/dashboard/accounts", [new("name", "mallory"), new("role", "owner"), new("password", FirstPassword)]),
        ];
        foreach (var (path, form) in forbidden)
        {
            // The viewer last loaded the game page, and the same client then posts to all four
            // routes.
            var (status, body, _) = await viewer.PostAsync(path, form);
            Assert.True(status == HttpStatusCode.Forbidden, $"{path}: {(int)status}");
            Assert.Contains("The attempt is in the audit log", body, StringComparison.Ordinal);
        }
        // An editor may not manage accounts either, even by posting the form by hand.
        Assert.Equal(HttpStatusCode.Forbidden, (await editor.PostAsync("/dashboard/accounts", [new("name", "mallory"), new("role", "owner"), new("password", FirstPassword)])).Status);
        // Reading the accounts page is refused as well as posting to it, and this GET has its own
        // audit row, checked below.
        Assert.Equal(HttpStatusCode.Forbidden, (await editor.GetAsync("/dashboard/accounts")).Status);

        var after = (await tracker.Server.Games.FindAsync(TestTracker.GameId, CancellationToken.None))!;
        // The refused settings post must leave the game's settings identical. The remote value is
        // still the editor's 5, not the viewer's 9, and the refused delete did not remove it.
        Assert.Equal(before.GameSettings.ToJson(), after.GameSettings.ToJson());
        Assert.Contains("\"lives\":5", after.RemoteSettings.ToJson(), StringComparison.Ordinal);
        // Covers both attempts to add mallory, the viewer's and the editor's.
        Assert.Equal(0, await tracker.ScalarAsync<long>("SELECT COUNT(*) FROM admins WHERE name = 'mallory'"));

        var log = await tracker.RowsAsync("SELECT actor, action, target, before_value, after_value FROM audit_log ORDER BY audit_id");
        // Missing values are written as the word null, so a row with nothing before it reads
        // "admin | account added | eddie | null | editor".
        string Row(object?[] r) => string.Join(" | ", r.Select(v => v?.ToString() ?? "null"));
        var lines = log.Select(Row).ToList();
        Assert.Contains("admin | account added | eddie | null | editor", lines);
        Assert.Contains("eddie | password changed | eddie | null | null", lines);
        Assert.Contains("eddie | remote setting set | game 7 | null | lives = int 5", lines);
        // For a refusal, the before and after columns hold the role the account has and the role
        // the route needs.
        Assert.Contains($"vera | refused | POST {SettingsPath} | viewer | needs editor", lines);
        Assert.Contains($"vera | refused | POST {RemotePath}/delete | viewer | needs editor", lines);
        Assert.Contains("vera | refused | POST /dashboard/accounts | viewer | needs owner", lines);
        Assert.Contains("eddie | refused | GET /dashboard/accounts | editor | needs owner", lines);

        // Every role reads the audit page; no password is anywhere in what the tracker keeps.
        var (auditStatus, auditPage, _) = await viewer.GetAsync("/dashboard/audit");
        Assert.Equal(HttpStatusCode.OK, auditStatus);
        Assert.Contains("lives = int 5", auditPage, StringComparison.Ordinal);
        // Searches the stored data for all three passwords in plain text, after each of them has
        // been used to sign in.
        var stored = await tracker.EverythingStoredAsync();
        foreach (var password in new[] { DashboardTests.Password, FirstPassword, OwnPassword }) Assert.DoesNotContain(password, stored, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task The_last_owner_can_neither_leave_nor_step_down_but_one_of_two_owners_can(string engine)
    {
        await using var tracker = await StartAsync(engine);
        using var owner = new DashboardClient(tracker);
        await owner.SignInAsync(DashboardTests.Password);
        // The id is read from the database because the account routes are addressed by number, not
        // by name.
        var ownerId = await tracker.ScalarAsync<long>("SELECT admin_id FROM admins WHERE name = 'admin'");
        await owner.GetAsync("/dashboard/accounts");

        // Both ways of losing the only owner are tried while one exists, and each must answer
        // Conflict with its own message.
        var (removed, removedBody, _) = await owner.PostAsync($"/dashboard/accounts/{ownerId}/remove", []);
        var (demoted, demotedBody, _) = await owner.PostAsync($"/dashboard/accounts/{ownerId}/role", [new("role", "editor")]);
        Assert.Equal(HttpStatusCode.Conflict, removed);
        Assert.Contains("The last owner cannot be removed", removedBody, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.Conflict, demoted);
        Assert.Contains("The last owner cannot stop being an owner", demotedBody, StringComparison.Ordinal);
        // Confirms that the refusals also left the stored role untouched.
        Assert.Equal("owner", await tracker.ScalarAsync<string>("SELECT role FROM admins WHERE admin_id = @id", ("id", ownerId)));

        // With a second owner, the first may step down, and the second, now the last, may not.
        using var second = await AddAndSignInAsync(tracker, owner, "olga", "owner");
        Assert.Equal(HttpStatusCode.Redirect, (await owner.PostAsync($"/dashboard/accounts/{ownerId}/role", [new("role", "viewer")])).Status);
        var olga = await tracker.ScalarAsync<long>("SELECT admin_id FROM admins WHERE name = 'olga'");
        // Loaded with the second owner's own session before she posts; by now she is the only
        // owner left.
        await second.GetAsync("/dashboard/accounts");
        Assert.Equal(HttpStatusCode.Conflict, (await second.PostAsync($"/dashboard/accounts/{olga}/remove", [])).Status);
        // The demotion holds at once: the old owner's open session is a viewer's now.
        Assert.Equal(HttpStatusCode.Forbidden, (await owner.GetAsync("/dashboard/accounts")).Status);
        // Exactly one owner remains: the demotion went through and the removal did not.
        Assert.Equal(1, await tracker.ScalarAsync<long>("SELECT COUNT(*) FROM admins WHERE role = 'owner'"));
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task Removal_a_new_password_and_sign_out_end_that_accounts_sessions_on_every_copy_and_no_other_accounts(string engine)
    {
        // Two copies on one database: on PostgreSQL each with a folder of its own, on SQLite sharing the folder that holds the file.
        var database = engine == TestTracker.Postgres ? PostgresServer.Instance.CreateDatabaseOrSkip() : null;
        using var folderA = new TempDirectory("glowboard-tracker-copy");
        using var folderB = new TempDirectory("glowboard-tracker-copy");
        await using var copyA = await StartAsync(engine, database, folderA.Path);
        // With SQLite, database is null and both copies use folderA, where the file lies. With
        // PostgreSQL the shared database joins them and copy B gets folderB, so nothing can pass
        // between them through files.
        await using var copyB = await StartAsync(engine, database, database is null ? folderA.Path : folderB.Path);
        using var owner = new DashboardClient(copyA);
        await owner.SignInAsync(DashboardTests.Password);
        // Accounts made through one copy sign in on the other.
        using var editorOnB = await AddAndSignInAsync(copyB, owner, "eddie", "editor");
        using var viewerOnB = await AddAndSignInAsync(copyB, owner, "vera", "viewer");
        // A second session for vera on the other copy, needed below to show that signing out in
        // one browser reaches the other.
        using var secondViewerBrowser = new DashboardClient(copyA);
        await secondViewerBrowser.SignInAsync(OwnPassword, "vera");

        // The owner gives the editor a new first password: the editor's session on the other copy ends.
        var eddie = await copyA.ScalarAsync<long>("SELECT admin_id FROM admins WHERE name = 'eddie'");
        await owner.GetAsync("/dashboard/accounts");
        // The post goes to copy A while the editor's session was opened on copy B, so the redirect
        // to login there shows that copies check sessions against shared data.
        Assert.Equal(HttpStatusCode.Redirect, (await owner.PostAsync($"/dashboard/accounts/{eddie}/password", [new("password", FirstPassword)])).Status);
        Assert.Equal("/dashboard/login", (await editorOnB.GetAsync("/dashboard")).Response.Headers.Location?.OriginalString);
        // The counterpart check: a reset for one account must leave another account's session on
        // the same copy open.
        Assert.Equal(HttpStatusCode.OK, (await viewerOnB.GetAsync("/dashboard")).Status);

        // The viewer signs out in one browser: their other browser is signed out too, the owner is not.
        await viewerOnB.GetAsync("/dashboard");
        Assert.Equal(HttpStatusCode.Redirect, (await viewerOnB.PostAsync("/dashboard/logout", [])).Status);
        Assert.Equal("/dashboard/login", (await secondViewerBrowser.GetAsync("/dashboard")).Response.Headers.Location?.OriginalString);
        Assert.Equal(HttpStatusCode.OK, (await owner.GetAsync("/dashboard")).Status);

        // A removed account's open session ends at its next request, with the cookie it still holds.
        using var viewerAgain = new DashboardClient(copyB);
        // Signing out ended the sessions, not the account, so vera can sign in again with the same
        // password.
        await viewerAgain.SignInAsync(OwnPassword, "vera");
        var vera = await copyA.ScalarAsync<long>("SELECT admin_id FROM admins WHERE name = 'vera'");
        await owner.GetAsync("/dashboard/accounts");
        Assert.Equal(HttpStatusCode.Redirect, (await owner.PostAsync($"/dashboard/accounts/{vera}/remove", [])).Status);
        Assert.Equal("/dashboard/login", (await viewerAgain.GetAsync("/dashboard")).Response.Headers.Location?.OriginalString);
        // Tried with the correct password, so Unauthorized can only mean that the account itself
        // is gone.
        var (refused, _, _) = await viewerAgain.PostAsync("/dashboard/login", [new("account", "vera"), new("password", OwnPassword)]);
        Assert.Equal(HttpStatusCode.Unauthorized, refused);
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task The_one_administrator_of_an_older_tracker_becomes_the_first_owner_and_their_password_keeps_working(string engine)
    {
        // Outlives both trackers, so the second one finds the files the first one left.
        using var temp = new TempDirectory("glowboard-tracker-upgrade");
        var database = engine == TestTracker.Postgres ? PostgresServer.Instance.CreateDatabaseOrSkip() : null;
        // The block disposes the first tracker before the second starts on the same data. No admin
        // password is passed, so the account found later can only come from the stored hash.
        await using (var older = await TestTracker.StartAsync(engine, dataDir: temp.Path, database: database))
        {
            // The database as the tracker with one shared password left it: the hash in meta, no accounts yet.
            await older.Server.Database.WriteAsync(async (c, t) =>
            {
                // The steps after it (the dashboard's roll-ups) came later still.
                foreach (var sql in new[] { "DROP TABLE admins", "DROP TABLE audit_log", "DELETE FROM schema_version WHERE version >= 5" }
                    .Concat(Glowboard.Tracker.Storage.DailyRollUps.Tables.Select(table => $"DROP TABLE {table}")))
                    await Glowboard.Tracker.Storage.DbCommands.ExecuteAsync(c, t, sql, CancellationToken.None);
                // Stores the hash of the password that the test later signs in with, beside a
                // session stamp, under the names the upgrade must pick up.
                await Glowboard.Tracker.Storage.DbCommands.ExecuteAsync(c, t, "INSERT INTO meta (name, value) VALUES ('adminPasswordHash', @hash), ('adminSessionStamp', 'OLDSTAMP')", CancellationToken.None,
                    ("hash", Glowboard.Tracker.Games.SecretHash.Create(DashboardTests.Password)));
                // The write callback has to return a value; nothing here uses it.
                return true;
            }, CancellationToken.None);
        }

        // Started again without the password setting, the dashboard is on and the old password signs in as the owner.
        await using var upgraded = await TestTracker.StartAsync(engine, dataDir: temp.Path, database: database);
        using var client = new DashboardClient(upgraded);
        await client.SignInAsync(DashboardTests.Password);
        // Only an owner may open the accounts page, so this OK also proves the role given by the
        // upgrade.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/dashboard/accounts")).Status);
        // Both meta rows inserted above must be gone after the upgrade, leaving the accounts table
        // as the only place for the password hash.
        Assert.Equal(0, await upgraded.ScalarAsync<long>("SELECT COUNT(*) FROM meta WHERE name LIKE 'admin%'"));
    }
}
