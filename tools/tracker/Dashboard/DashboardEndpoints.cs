/*
 * Serves the tracker's dashboard routes. AddServices registers the cookie, token and key services
 * before the application is built; MapAsync then creates the one DashboardEndpoints instance,
 * decides whether the dashboard is on, and maps the routes. A signed-in request passes the cookie
 * check and authorization, then the group filter for Enabled, then SessionGateAsync, then the role
 * filter from Needs, and only then reaches its handler. A handler for a change reads the form and
 * calls a store; on refusal it renders the page again with the reasons, and on success it
 * redirects to a GET, so a reload does not repeat the post.
 */
using Glowboard.Tracker.Dashboard.Accounts;
using Glowboard.Tracker.Dashboard.Export;
using Glowboard.Tracker.Dashboard.Pages;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Hosting;
using Glowboard.Tracker.Storage;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;

namespace Glowboard.Tracker.Dashboard;

/// <summary>
/// The publisher's dashboard at "/dashboard": a sign-in to an administrator's account (a cookie that scripts cannot
/// read, sent only over HTTPS and only by the dashboard's own pages), each game's figures and its settings editors,
/// the accounts and the audit log. Every change is a form post that must carry the page's anti-forgery token, and
/// every route names the role it needs, checked here on the server whatever the page showed.
/// </summary>
public sealed class DashboardEndpoints
{
    /// <summary>
    /// Also the path of both cookies, so browsers send them back only for addresses under it.
    /// </summary>
    public const string BasePath = "/dashboard";
    public const string CookieName = "glowboard.dashboard";
    public const string AntiforgeryCookieName = "glowboard.antiforgery";
    /// <summary>
    /// ApplySettingsAsync leaves this field out when it collects settings; under another name than
    /// the one AddAntiforgery is given, the token would be reported there as an unknown setting.
    /// </summary>
    public const string AntiforgeryField = "__antiforgery";
    /// <summary>
    /// The full path, compared with the request and used in redirects. MapAsync writes the same
    /// route relative to its group, so the two must change together, or holders of a first password
    /// are sent to an address that has no page.
    /// </summary>
    public const string PasswordPath = BasePath + "/account/password";

    private readonly GameStore _games;
    private readonly StatisticsQueries _statistics;
    private readonly AccountStore _accounts;
    private readonly AuditLog _audit;
    private readonly LoginThrottle _throttle;
    private readonly DashboardSessions _sessions;
    private readonly ILogger _log;
    /// <summary>Whether any administrator account exists (without one, every page says how to make the first).</summary>
    public bool Enabled { get; private set; }

    /// <summary>
    /// Private because an instance is usable only after MapAsync has set Enabled and mapped its
    /// methods as handlers.
    /// </summary>
    private DashboardEndpoints(GameStore games, StatisticsQueries statistics, AccountStore accounts, AuditLog audit, LoginThrottle throttle, DashboardSessions sessions, ILogger log)
    {
        _sessions = sessions;
        _games = games;
        _statistics = statistics;
        _accounts = accounts;
        _audit = audit;
        _throttle = throttle;
        _log = log;
    }

    /// <summary>The sign-in cookie, the anti-forgery tokens, and the keys that protect both (kept in the data folder).</summary>
    public static void AddServices(IServiceCollection services, string dataFolder)
    {
        var keys = Path.Combine(dataFolder, "keys");
        // The keys sign the sign-in cookie: only the tracker's own user may read them.
        DataFolder.CreatePrivateDirectory(keys);
        // Stored keys let cookies and tokens issued before a restart be read after it. The
        // application name takes part in separating keys, so changing it makes every cookie
        // already handed out unreadable.
        services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(keys)).SetApplicationName("Glowboard.Tracker");
        // A singleton, because MapAsync attaches the account store to the same instance that the
        // cookie event below looks up on later requests.
        services.AddSingleton<DashboardSessions>();
        services.AddAuthorization();
        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(options =>
        {
            options.Cookie.Name = CookieName;
            options.Cookie.HttpOnly = true;
            // The cookie is marked Secure even when the request reached the tracker as plain HTTP,
            // for instance behind a proxy that ends TLS.
            options.Cookie.SecurePolicy = CookieSecurePolicy.Always;
            // A link followed from another site arrives without the cookie, so it leads to the
            // sign-in page even while a session is open.
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.Path = BasePath;
            options.ExpireTimeSpan = TimeSpan.FromHours(8);
            // A cookie is renewed only when more than half its time has passed: a request 3 hours
            // after sign-in leaves the end at 8 hours, one after 5 hours moves it to 13.
            options.SlidingExpiration = true;
            options.LoginPath = BasePath + "/login";
            options.LogoutPath = BasePath + "/logout";
            // Runs for a cookie that decrypts and has not expired, before the request counts as
            // signed in, so DashboardSessions can still turn it down.
            options.Events.OnValidatePrincipal = context => context.HttpContext.RequestServices.GetRequiredService<DashboardSessions>().ValidateAsync(context);
            // The sign-in always leads to the overview; no return address travels in the query.
            options.Events.OnRedirectToLogin = context =>
            {
                context.Response.Redirect(BasePath + "/login");
                return Task.CompletedTask;
            };
        });
        services.AddAntiforgery(options =>
        {
            options.Cookie.Name = AntiforgeryCookieName;
            options.Cookie.HttpOnly = true;
            // Under Always the anti-forgery service throws InvalidOperationException, both when
            // making and when checking a token, for a request that ASP.NET Core does not see as
            // HTTPS. Behind a proxy that ends TLS, the forwarded scheme has to be applied before
            // these routes run.
            options.Cookie.SecurePolicy = CookieSecurePolicy.Always;
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.Path = BasePath;
            options.FormFieldName = AntiforgeryField;
        });
    }

    /// <summary>
    /// Call it after the application is built and before it starts taking requests. A configured
    /// password that is too short makes SetUpAsync throw, and the exception passes through here to
    /// the caller.
    /// </summary>
    public static async Task<DashboardEndpoints> MapAsync(WebApplication app, Database database, GameStore games, StatisticsQueries statistics, TrackerOptions options, ILogger log, CancellationToken cancellation)
    {
        var audit = new AuditLog(database, options.Clock);
        var accounts = new AccountStore(database, audit, options.Clock);
        var sessions = app.Services.GetRequiredService<DashboardSessions>();
        // The account store is made here and not by the container, so it is handed over now,
        // before any request can bring a cookie to check.
        sessions.Attach(accounts);
        var throttle = new LoginThrottle(options.FailedLoginDelay, options.Clock);
        // ApplicationStopped comes after the server has shut down; disposing at
        // ApplicationStopping could pull the throttle from under sign-ins still in progress.
        app.Lifetime.ApplicationStopped.Register(throttle.Dispose);
        var dashboard = new DashboardEndpoints(games, statistics, accounts, audit, throttle, sessions, log);
        // Decided once, at start: true when a password is configured, otherwise true only if an
        // account exists. If it is false, an account made later through another tracker copy turns
        // this one on only after a restart.
        dashboard.Enabled = await new AdminPassword(accounts).SetUpAsync(options.AdminPassword, cancellation).ConfigureAwait(false);
        if (!dashboard.Enabled) log.DashboardOff(TrackerOptions.AdminPasswordVariable);

        app.Use(async (context, next) =>
        {
            // Matches whole segments: "/dashboard" and "/dashboard/login" get the headers,
            // "/dashboards" does not. They are set before the rest of the pipeline runs, so
            // redirects carry them too, and DashboardAssets can still replace Cache-Control with
            // its own value.
            if (context.Request.Path.StartsWithSegments(BasePath)) SecurityHeaders(context.Response);
            await next().ConfigureAwait(false);
        });
        // Must precede authorization, because it fills in the user that the authorization check
        // and IsSignedIn read.
        app.UseAuthentication();
        app.UseAuthorization();

        // Open to anyone: the sign-in and the page's assets.
        var open = app.MapGroup(BasePath);
        open.MapGet("/assets/{name}", DashboardAssets.Serve);
        // The sign-in routes stay outside the group that requires a session, otherwise the
        // redirect to sign-in would lead back to itself. The group's filters do not cover them, so
        // LoginPageAsync and LoginAsync check Enabled themselves, and LoginAsync also checks the
        // token.
        open.MapGet("/login", dashboard.LoginPageAsync);
        open.MapPost("/login", dashboard.LoginAsync);

        // Everything else needs a signed-in administrator; without an account there is no dashboard at all. Each
        // change carries the page's token, and a first password is replaced before anything else is done.
        var signedIn = app.MapGroup(BasePath).RequireAuthorization();
        // Group filters run in the order they are added, and ahead of the filter Needs puts on a
        // single route. Authorization comes before them all, so a visitor with no session is
        // redirected to sign-in and sees the 503 page there.
        signedIn.AddEndpointFilter(async (context, next) => dashboard.Enabled ? await next(context).ConfigureAwait(false) : Page(LoginPage.Disabled(), 503));
        signedIn.AddEndpointFilter(async (context, next) => await dashboard.SessionGateAsync(context.HttpContext).ConfigureAwait(false) ?? await next(context).ConfigureAwait(false));
        // A new route in this group has to go through Needs as well: without it, any signed-in
        // account could use the route whatever its role.
        dashboard.Needs(signedIn.MapGet("", dashboard.OverviewAsync), Role.Viewer);
        dashboard.Needs(signedIn.MapPost("/logout", dashboard.LogoutAsync), Role.Viewer);
        dashboard.Needs(signedIn.MapGet("/account/password", dashboard.PasswordPage), Role.Viewer);
        dashboard.Needs(signedIn.MapPost("/account/password", dashboard.ChangePasswordAsync), Role.Viewer);
        dashboard.Needs(signedIn.MapGet("/audit", dashboard.AuditAsync), Role.Viewer);
        dashboard.Needs(signedIn.MapGet("/games/{gameId:long}", dashboard.GameAsync), Role.Viewer);
        dashboard.Needs(signedIn.MapGet("/games/{gameId:long}/csv/{table}", dashboard.CsvAsync), Role.Viewer);
        dashboard.Needs(signedIn.MapPost("/games/{gameId:long}/settings", dashboard.SaveSettingsAsync), Role.Editor);
        dashboard.Needs(signedIn.MapPost("/games/{gameId:long}/remote", dashboard.SaveRemoteAsync), Role.Editor);
        dashboard.Needs(signedIn.MapPost("/games/{gameId:long}/remote/delete", dashboard.DeleteRemoteAsync), Role.Editor);
        dashboard.Needs(signedIn.MapGet("/accounts", dashboard.AccountsAsync), Role.Owner);
        dashboard.Needs(signedIn.MapPost("/accounts", dashboard.AddAccountAsync), Role.Owner);
        dashboard.Needs(signedIn.MapPost("/accounts/{accountId:long}/role", dashboard.ChangeRoleAsync), Role.Owner);
        dashboard.Needs(signedIn.MapPost("/accounts/{accountId:long}/password", dashboard.ResetPasswordAsync), Role.Owner);
        dashboard.Needs(signedIn.MapPost("/accounts/{accountId:long}/remove", dashboard.RemoveAccountAsync), Role.Owner);
        return dashboard;
    }

    /// <summary>The role a route needs: an account with less is refused, and the refusal goes to the audit log.</summary>
    private void Needs(RouteHandlerBuilder route, Role role) => route.AddEndpointFilter(async (context, next) =>
    {
        var http = context.HttpContext;
        // Not null here, because SessionGateAsync runs earlier and has already redirected a
        // request that has no account.
        var account = DashboardSessions.Current(http)!;
        // Relies on the numeric order of Role. An editor (1) passes a route that needs a viewer
        // (0) and fails one that needs an owner (2), so a new role must get a number that fits its
        // rank.
        if (account.Role >= role) return await next(context).ConfigureAwait(false);
        var request = $"{http.Request.Method} {http.Request.Path}";
        _log.DashboardRoleRefused(account.Name, account.Role.Name(), http.Request.Method, http.Request.Path, role.Name());
        // Awaited before the answer is built, since the page tells the reader that the attempt is
        // in the audit log.
        await _audit.RecordAsync(new AuditEntry(account.Name, "refused", request, account.Role.Name(), $"needs {role.Name()}"), http.RequestAborted).ConfigureAwait(false);
        return Page(LoginPage.Message("Not allowed", $"This needs the {role.Name()} role; your account is a {account.Role.Name()}. The attempt is in the audit log."), 403);
    });

    /// <summary>A refusal for a forged change, a redirect to replace a first password, or null to go on.</summary>
    private async Task<IResult?> SessionGateAsync(HttpContext context)
    {
        // This check is what lets the role filter and the handlers of the signed-in group use the
        // current account without testing it for null.
        if (DashboardSessions.Current(context) is not { } account) return Results.Redirect(BasePath + "/login");
        // Only POST is checked, so a handler mapped to GET must not change anything.
        if (HttpMethods.IsPost(context.Request.Method) && await Forged(context, context.RequestServices.GetRequiredService<IAntiforgery>()).ConfigureAwait(false) is { } forged) return forged;
        var path = context.Request.Path;
        // The password page is exempt because it would otherwise redirect to itself, and signing
        // out so that the holder can leave without choosing a password. PathString compares
        // without regard to case, as routing does.
        if (account.MustChangePassword && path != PasswordPath && path != BasePath + "/logout") return Results.Redirect(PasswordPath);
        return null;
    }

    private async Task<IResult> OverviewAsync(HttpContext context, IAntiforgery antiforgery)
    {
        var games = await _games.ListAsync(context.RequestAborted).ConfigureAwait(false);
        // Filled by one installs query per game, each awaited before the next, so the page takes
        // longer with every game added.
        var withInstalls = new List<(Game, long)>();
        foreach (var game in games)
            withInstalls.Add((game, await _statistics.InstallsAsync(game.GameId, context.RequestAborted).ConfigureAwait(false)));
        var noGame = await _statistics.RefusalsAsync(RefusalCounter.NoGame, context.RequestAborted).ConfigureAwait(false);
        return Page(OverviewPage.Render(withInstalls, noGame, Token(context, antiforgery), DashboardSessions.Current(context)));
    }

    private IResult LoginPageAsync(HttpContext context, IAntiforgery antiforgery)
    {
        if (!Enabled) return Page(LoginPage.Disabled(), 503);
        if (IsSignedIn(context)) return Results.Redirect(BasePath);
        return Page(LoginPage.Render(Token(context, antiforgery), null, null));
    }

    private async Task<IResult> LoginAsync(HttpContext context, IAntiforgery antiforgery)
    {
        if (!Enabled) return Page(LoginPage.Disabled(), 503);
        // Checked before the password, so another site cannot post a form that signs this browser
        // in to an account of its choosing, and a forged post never reaches the slow hash.
        if (await Forged(context, antiforgery).ConfigureAwait(false) is { } forged) return forged;
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        var name = form["account"].ToString();
        var given = form["password"].ToString();
        AdminAccount? account = null;
        // The delegate tells the throttle whether the attempt succeeded and hands the account out
        // through the captured variable. The variable stays null when verification fails or the
        // delegate is not run, and both end in the 401 below.
        await _throttle.AttemptAsync(context.Connection.RemoteIpAddress,
            async () => (account = await _accounts.VerifyAsync(name, given, context.RequestAborted).ConfigureAwait(false)) is not null).ConfigureAwait(false);
        if (account is null)
        {
            _log.DashboardWrongPassword(context.Connection.RemoteIpAddress);
            // One message covers an unknown name and a wrong password, so the answer does not tell
            // which accounts exist. The name is put back into the form, the password is not.
            return Page(LoginPage.Render(Token(context, antiforgery), name, "Wrong account name or password."), 401);
        }
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, DashboardSessions.NewSession(account)).ConfigureAwait(false);
        _log.DashboardSignedIn(account.Name, context.Connection.RemoteIpAddress);
        // Without preserving the method this is a 302, which browsers follow with a GET.
        // SessionGateAsync would send a first password to the same page anyway; going there
        // directly saves a redirect.
        return Results.Redirect(account.MustChangePassword ? PasswordPath : BasePath, preserveMethod: false);
    }

    private async Task<IResult> LogoutAsync(HttpContext context, CancellationToken aborted)
    {
        // Signing out ends every session of this account, on every copy, not only this browser's.
        await _sessions.EndAllAsync(DashboardSessions.Current(context)!, aborted).ConfigureAwait(false);
        // Comes after the sessions are ended in the database: if that step throws, this browser
        // keeps its cookie and the holder can try again, instead of appearing signed out while
        // other sessions live on.
        await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme).ConfigureAwait(false);
        return Results.Redirect(BasePath + "/login");
    }

    private IResult PasswordPage(HttpContext context, IAntiforgery antiforgery)
    {
        var account = DashboardSessions.Current(context)!;
        // Qualified because inside this class the plain name means this method, not the page type.
        return Page(Pages.PasswordPage.Render(account, Token(context, antiforgery), null));
    }

    private async Task<IResult> ChangePasswordAsync(HttpContext context, IAntiforgery antiforgery)
    {
        var account = DashboardSessions.Current(context)!;
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        var errors = new FieldErrors();
        var changed = await _accounts.ChangeOwnPasswordAsync(account, form["current"].ToString(), form["new"].ToString(), form["repeat"].ToString(), errors, context.RequestAborted).ConfigureAwait(false);
        if (!changed)
        {
            // False without errors means the update matched no row: the account was removed after
            // this request was let in.
            if (!errors.Any) return Results.Redirect(BasePath + "/login");
            return Page(Pages.PasswordPage.Render(account, Token(context, antiforgery), errors), 400);
        }
        _log.DashboardAccountChanged(account.Name, "password changed", account.Name);
        // Every session of the account has ended with the old password; this browser goes on in a new one.
        var renewed = await _accounts.FindAsync(account.Id, context.RequestAborted).ConfigureAwait(false);
        // The account is read again because the one loaded for this request still holds the old
        // session stamp, and a session made from it would already be over. Null means it was
        // removed in between.
        if (renewed is null) return Results.Redirect(BasePath + "/login");
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, DashboardSessions.NewSession(renewed)).ConfigureAwait(false);
        return Results.Redirect(BasePath);
    }

    private async Task<IResult> AuditAsync(HttpContext context, IAntiforgery antiforgery, long? before)
    {
        // The optional "before" comes from the query string and is null on the first page; text
        // that is not a number fails binding and never reaches this method.
        var records = await _audit.PageAsync(before, context.RequestAborted).ConfigureAwait(false);
        return Page(AuditPage.Render(records, Token(context, antiforgery), DashboardSessions.Current(context)!));
    }

    private Task<IResult> AccountsAsync(HttpContext context, IAntiforgery antiforgery, string? saved) =>
        AccountsPageAsync(context, antiforgery, new AccountsState(Saved: saved is null ? null : "The accounts are saved; the change is in the audit log."), 200);

    private async Task<IResult> AccountsPageAsync(HttpContext context, IAntiforgery antiforgery, AccountsState state, int status)
    {
        // Read on every rendering, so a page shown after a refused change lists the accounts as
        // they are now stored.
        var accounts = await _accounts.ListAsync(context.RequestAborted).ConfigureAwait(false);
        return Page(AccountsPage.Render(accounts, Token(context, antiforgery), DashboardSessions.Current(context)!, state), status);
    }

    private async Task<IResult> AddAccountAsync(HttpContext context, IAntiforgery antiforgery)
    {
        var owner = DashboardSessions.Current(context)!;
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        var errors = new FieldErrors();
        var name = form["name"].ToString();
        var added = await _accounts.AddAsync(owner.Name, name, form["role"].ToString(), form["password"].ToString(), errors, context.RequestAborted).ConfigureAwait(false);
        // Null covers both a field that breaks the rules and a name already taken; either way the
        // reason is in errors. The name and role are shown again, the first password has to be
        // retyped.
        if (added is null) return await AccountsPageAsync(context, antiforgery, new AccountsState(AddErrors: errors, SubmittedName: name, SubmittedRole: form["role"].ToString()), 400).ConfigureAwait(false);
        _log.DashboardAccountChanged(owner.Name, "account added", added);
        return Results.Redirect(BasePath + "/accounts?saved=1");
    }

    private async Task<IResult> ChangeRoleAsync(HttpContext context, IAntiforgery antiforgery, long accountId)
    {
        var owner = DashboardSessions.Current(context)!;
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        // The match is exact: "owner" is accepted, "Owner" or an empty value is refused.
        if (Roles.Parse(form["role"].ToString()) is not { } role)
            return await AccountRefusedAsync(context, antiforgery, owner, "The role must be owner, editor or viewer.").ConfigureAwait(false);
        // Null means success, also when the account already has that role; a string is the reason
        // for refusal, ready to show.
        if (await _accounts.ChangeRoleAsync(owner.Name, accountId, role, context.RequestAborted).ConfigureAwait(false) is { } refused)
            return await AccountRefusedAsync(context, antiforgery, owner, refused).ConfigureAwait(false);
        if (_log.IsEnabled(LogLevel.Information)) _log.DashboardAccountChanged(owner.Name, "role changed", $"#{accountId} to {role.Name()}");
        return Results.Redirect(BasePath + "/accounts?saved=1");
    }

    private async Task<IResult> ResetPasswordAsync(HttpContext context, IAntiforgery antiforgery, long accountId)
    {
        var owner = DashboardSessions.Current(context)!;
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        var errors = new FieldErrors();
        // The error text completes the sentence, as in "The first password must be at least 12
        // characters." or "The first password belongs to no account any more.", so a new error for
        // this field must read on from those words.
        if (await _accounts.ResetPasswordAsync(owner.Name, accountId, form["password"].ToString(), errors, context.RequestAborted).ConfigureAwait(false) is not { } name)
            return await AccountRefusedAsync(context, antiforgery, owner, $"The first password {errors.For("password")}.").ConfigureAwait(false);
        _log.DashboardAccountChanged(owner.Name, "first password set", name);
        // An owner who gives themselves a first password must replace it at once, like anyone else.
        return Results.Redirect(accountId == owner.Id ? BasePath + "/login" : BasePath + "/accounts?saved=1");
    }

    private async Task<IResult> RemoveAccountAsync(HttpContext context, IAntiforgery antiforgery, long accountId)
    {
        var owner = DashboardSessions.Current(context)!;
        if (await _accounts.RemoveAsync(owner.Name, accountId, context.RequestAborted).ConfigureAwait(false) is { } refused)
            return await AccountRefusedAsync(context, antiforgery, owner, refused).ConfigureAwait(false);
        if (_log.IsEnabled(LogLevel.Information)) _log.DashboardAccountChanged(owner.Name, "account removed", $"#{accountId}");
        // Reached by an owner who removes their own account, possible while another owner remains.
        // The cookie then belongs to an account that is gone, so it is dropped before the
        // redirect.
        if (accountId != owner.Id) return Results.Redirect(BasePath + "/accounts?saved=1");
        await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme).ConfigureAwait(false);
        return Results.Redirect(BasePath + "/login");
    }

    private Task<IResult> AccountRefusedAsync(HttpContext context, IAntiforgery antiforgery, AdminAccount owner, string reason)
    {
        _log.DashboardAccountChangeRefused(owner.Name, reason);
        // The 409 is used for each refusal that comes through here, including an unknown role and
        // a first password that is too short; only adding an account answers 400 with errors
        // beside the fields.
        return AccountsPageAsync(context, antiforgery, new AccountsState(Refused: reason), 409);
    }

    private Task<IResult> GameAsync(HttpContext context, IAntiforgery antiforgery, long gameId, string? saved) =>
        GamePageAsync(context, antiforgery, gameId, new EditorState(Saved: saved switch
        {
            "settings" => "Game settings saved: the next \"initialize\" carries them.",
            "remote" => "Remote settings saved: the next \"initialize\" carries them.",
            _ => null,
        }), 200);

    private Task<IResult> SaveSettingsAsync(HttpContext context, IAntiforgery antiforgery, long gameId) =>
        ChangeAsync(context, gameId, (_, form) => ApplySettingsAsync(context, antiforgery, gameId, form));

    private Task<IResult> SaveRemoteAsync(HttpContext context, IAntiforgery antiforgery, long gameId) =>
        ChangeAsync(context, gameId, (game, form) => ApplyRemoteAsync(context, antiforgery, game, form));

    private Task<IResult> DeleteRemoteAsync(HttpContext context, long gameId) =>
        ChangeAsync(context, gameId, async (game, form) =>
        {
            var key = form["key"].ToString();
            // The entry's "after" is null because the setting is gone. "Before" is looked up in
            // the stored game, so it is null as well when the key was not there.
            await _games.SaveAsync(gameId, new GameChange(RemoteSettings: game.RemoteSettings.Without(key)), context.RequestAborted,
                Audited(context, gameId, "remote setting removed", stored => (RemoteEntry(stored, key), null))).ConfigureAwait(false);
            return Results.Redirect($"{BasePath}/games/{gameId}?saved=remote#remote-settings");
        });

    /// <summary>A change to a game that exists.</summary>
    private async Task<IResult> ChangeAsync(HttpContext context, long gameId, Func<Game, IFormCollection, Task<IResult>> change)
    {
        // Checked before the form is read, so a post for an unknown game gets the 404 page
        // whatever it carries.
        if (await _games.FindAsync(gameId, context.RequestAborted).ConfigureAwait(false) is not { } game) return NoSuchGame();
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        return await change(game, form).ConfigureAwait(false);
    }

    /// <summary>The audit entry of a game change, written with it from the game as stored just before.</summary>
    private Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, Game?, Task> Audited(HttpContext context, long gameId, string action, Func<Game?, (string? Before, string? After)> values) =>
        (connection, transaction, stored) =>
        {
            var (before, after) = values(stored);
            // Written on the connection and transaction passed in, so the entry is committed or
            // rolled back together with the game change.
            return _audit.WriteAsync(connection, transaction, new AuditEntry(DashboardSessions.Current(context)!.Name, action, $"game {gameId}", before, after), context.RequestAborted);
        };

    private static string? RemoteEntry(Game? game, string key)
    {
        // Callers pass the key as typed in the form, and the comparison below is exact, so spaces
        // around it would hide the entry.
        key = key.Trim();
        // Gives "key = type text", or null when the game or the entry does not exist, which is how
        // the log shows a setting being added for the first time.
        return game?.RemoteSettings.Entries.Where(e => e.Key == key).Select(e => $"{e.Key} = {RemoteSettingsDocument.NameOf(e.Type)} {e.Text}").FirstOrDefault();
    }

    private async Task<IResult> ApplySettingsAsync(HttpContext context, IAntiforgery antiforgery, long gameId, IFormCollection form)
    {
        // A field sent more than once becomes one text joined by commas, since that is how
        // StringValues turns into a string.
        var submitted = form.Where(f => f.Key != AntiforgeryField).ToDictionary(f => f.Key, f => f.Value.ToString(), StringComparer.Ordinal);

        var errors = new FieldErrors();
        // Unknown names are reported as errors, not dropped, so a misspelt setting cannot look as
        // if it had been saved.
        foreach (var name in submitted.Keys.Where(k => GameSettingsRecord.Members.All(m => m.Name != k)))
            errors.Add(name, "is not a game setting the client reads");
        // Goes through every known member, passing null for one the form left out. ToList matters:
        // Select is lazy, and without it FromText would not have run, nor added its errors, when
        // errors.Any is tested.
        var members = GameSettingsRecord.Members
            .Select(m => new KeyValuePair<string, System.Text.Json.Nodes.JsonNode?>(m.Name, GameSettingsRecord.FromText(m.Name, submitted.GetValueOrDefault(m.Name), errors)))
            .ToList();
        if (errors.Any) return await GamePageAsync(context, antiforgery, gameId, new EditorState(SubmittedSettings: submitted, SettingsErrors: errors), 400).ConfigureAwait(false);

        // Built from all members at once, so a save replaces the whole settings record, unlike a
        // remote setting, which is merged into the game's existing ones.
        var settings = GameSettingsRecord.FromMembers(members);
        await _games.SaveAsync(gameId, new GameChange(GameSettings: settings), context.RequestAborted,
            Audited(context, gameId, "game settings changed", stored => (stored?.GameSettings.ToJson(), settings.ToJson()))).ConfigureAwait(false);
        _log.DashboardGameSettingsChanged(gameId);
        return Results.Redirect($"{BasePath}/games/{gameId}?saved=settings#game-settings");
    }

    private async Task<IResult> ApplyRemoteAsync(HttpContext context, IAntiforgery antiforgery, Game game, IFormCollection form)
    {
        var gameId = game.GameId;
        var submitted = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["key"] = form["key"].ToString(),
            ["type"] = form["type"].ToString(),
            ["value"] = form["value"].ToString(),
        };
        var errors = new FieldErrors();
        // Null means the key, type or value was refused, with the reasons in errors; otherwise the
        // result is the document to save with this entry in it.
        var changed = game.RemoteSettings.With(submitted["key"], submitted["type"], submitted["value"], errors);
        if (changed is null) return await GamePageAsync(context, antiforgery, gameId, new EditorState(SubmittedRemote: submitted, RemoteErrors: errors), 400).ConfigureAwait(false);

        var key = submitted["key"];
        // The "after" text is read from a copy of the game holding the new document, so both sides
        // of the log entry get the same form from RemoteEntry.
        await _games.SaveAsync(gameId, new GameChange(RemoteSettings: changed), context.RequestAborted,
            Audited(context, gameId, "remote setting set", stored => (RemoteEntry(stored, key), RemoteEntry(game with { RemoteSettings = changed }, key)))).ConfigureAwait(false);
        if (_log.IsEnabled(LogLevel.Information)) _log.DashboardRemoteSettingSet(key.Trim(), gameId);
        return Results.Redirect($"{BasePath}/games/{gameId}?saved=remote#remote-settings");
    }

    private async Task<IResult> GamePageAsync(HttpContext context, IAntiforgery antiforgery, long gameId, EditorState editor, int status)
    {
        var games = await _games.ListAsync(context.RequestAborted).ConfigureAwait(false);
        // Looked up in the full list because the page also needs the id and name of every game.
        if (games.Find(g => g.GameId == gameId) is not { } game) return NoSuchGame();
        var stats = await _statistics.ReadAsync(gameId, context.RequestAborted).ConfigureAwait(false);
        return Page(GamePage.Render(game, stats, games.Select(g => (g.GameId, g.Name)), Token(context, antiforgery), editor, DashboardSessions.Current(context)), status);
    }

    /// <summary>One chart or table of a game's page as CSV, written to the response as it is read.</summary>
    private async Task CsvAsync(HttpContext context, long gameId, string table)
    {
        var aborted = context.RequestAborted;
        // Null stands for two cases, the request log and an unknown name, and the condition below
        // separates them: the request log goes on, while any other name without a table gets the
        // 404.
        var statistics = table == GameCsvTables.Requests ? null : GameCsvTables.Find(table);
        if (await _games.FindAsync(gameId, aborted).ConfigureAwait(false) is null || (statistics is null && table != GameCsvTables.Requests))
        {
            // This handler writes to the response itself and returns no result, so the error page
            // has to be executed by hand.
            await Page(LoginPage.Message("No such table", "There is no game with that id, or no table of that name."), 404).ExecuteAsync(context).ConfigureAwait(false);
            return;
        }
        // The request log is passed on row by row as the query yields it; the other tables come
        // from statistics that are read in full first. Both become the same asynchronous sequence,
        // so one writer serves them.
        var (header, rows) = statistics is null
            ? (GameCsvTables.RequestsHeader, Rows(_statistics.RequestLogAsync(gameId, aborted), GameCsvTables.RequestRow))
            : (statistics.Header, Rows(statistics.Rows(await _statistics.ReadAsync(gameId, aborted).ConfigureAwait(false))));
        var response = context.Response;
        // The headers must be set before the first row goes out. If reading fails after that, the
        // status can no longer change and the download simply breaks off.
        response.ContentType = "text/csv; charset=utf-8";
        response.Headers.ContentDisposition = $"attachment; filename=\"game-{gameId}-{table}.csv\"";
        await using var csv = new CsvWriter(response.Body);
        await csv.WriteAsync(header, rows, aborted).ConfigureAwait(false);
    }

    private static async IAsyncEnumerable<IReadOnlyList<CsvCell>> Rows(IEnumerable<IReadOnlyList<CsvCell>> rows)
    {
        foreach (var row in rows) yield return row;
        // Awaits nothing that takes time; it is there because the compiler warns about an async
        // iterator without an await.
        await Task.CompletedTask.ConfigureAwait(false);
    }

    private static async IAsyncEnumerable<IReadOnlyList<CsvCell>> Rows<T>(IAsyncEnumerable<T> source, Func<T, IReadOnlyList<CsvCell>> row)
    {
        await foreach (var item in source.ConfigureAwait(false)) yield return row(item);
    }

    private static bool IsSignedIn(HttpContext context) => context.User.Identity?.IsAuthenticated == true;

    /// <summary>A refusal for a change without this dashboard's anti-forgery token, or null when the token is good.</summary>
    private async Task<IResult?> Forged(HttpContext context, IAntiforgery antiforgery)
    {
        try
        {
            // Compares the token in the form with the one in the cookie and with the signed-in
            // user, so a form opened before signing in is refused afterwards. Exceptions other
            // than the validation one are not caught here.
            await antiforgery.ValidateRequestAsync(context).ConfigureAwait(false);
            return null;
        }
        catch (AntiforgeryValidationException)
        {
            _log.DashboardChangeWithoutToken(context.Request.Path);
            return Page(LoginPage.Message("Change refused", "The form did not carry this dashboard's token (it may have expired). Reload the page and try again."), 400);
        }
    }

    private static AntiforgeryField Token(HttpContext context, IAntiforgery antiforgery)
    {
        // May set the anti-forgery cookie, so it has to run before the response starts; callers do
        // this by asking for the token while they build the page.
        var tokens = antiforgery.GetAndStoreTokens(context);
        return new AntiforgeryField(tokens.FormFieldName, tokens.RequestToken!);
    }

    private static IResult NoSuchGame() => Page(LoginPage.Message("No such game", "There is no game with that id."), 404);

    /// <summary>
    /// The text is sent as it stands, without encoding, so the page that builds it must encode
    /// names, keys and other submitted values.
    /// </summary>
    private static IResult Page(string html, int status = 200) => Results.Content(html, "text/html; charset=utf-8", statusCode: status);

    private static void SecurityHeaders(HttpResponse response)
    {
        var headers = response.Headers;
        // Allows no inline script or style and nothing from another host, except images given as
        // data: addresses. A page that needs new script or style has to get it through
        // DashboardAssets, or the browser will not apply it.
        headers.ContentSecurityPolicy = "default-src 'self'; script-src 'self'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        // The values anti-forgery sets itself, so it has nothing to override.
        headers.CacheControl = "no-cache, no-store";
        headers.Pragma = "no-cache";
        // 31536000 seconds is 365 days. Browsers apply it to the whole host, not just the
        // dashboard's path, so after one visit over HTTPS they also use HTTPS for the tracker's
        // other addresses on that host.
        headers.StrictTransportSecurity = "max-age=31536000";
    }
}
