using Glowboard.Tracker.Dashboard.Pages;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Hosting;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;

namespace Glowboard.Tracker.Dashboard;

/// <summary>
/// The publisher's dashboard at "/dashboard": a sign-in with the administrator password (a cookie that scripts cannot
/// read, sent only over HTTPS and only by the dashboard's own pages), each game's figures and its settings editors.
/// Every change is a form post that must carry the page's anti-forgery token.
/// </summary>
public sealed class DashboardEndpoints
{
    public const string BasePath = "/dashboard";
    public const string CookieName = "glowboard.dashboard";
    public const string AntiforgeryCookieName = "glowboard.antiforgery";
    public const string AntiforgeryField = "__antiforgery";

    private readonly GameStore _games;
    private readonly StatisticsQueries _statistics;
    private readonly AdminPassword _password;
    private readonly LoginThrottle _throttle;
    private readonly DashboardSessions _sessions;
    private readonly ILogger _log;
    /// <summary>Whether an administrator password is set (without one, every page says how to set it).</summary>
    public bool Enabled { get; private set; }

    private DashboardEndpoints(GameStore games, StatisticsQueries statistics, AdminPassword password, LoginThrottle throttle, DashboardSessions sessions, ILogger log)
    {
        _sessions = sessions;
        _games = games;
        _statistics = statistics;
        _password = password;
        _throttle = throttle;
        _log = log;
    }

    /// <summary>The sign-in cookie, the anti-forgery tokens, and the keys that protect both (kept in the data folder).</summary>
    public static void AddServices(IServiceCollection services, string dataFolder)
    {
        var keys = Path.Combine(dataFolder, "keys");
        // The keys sign the sign-in cookie: only the tracker's own user may read them.
        DataFolder.CreatePrivateDirectory(keys);
        services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(keys)).SetApplicationName("Glowboard.Tracker");
        services.AddSingleton<DashboardSessions>();
        services.AddAuthorization();
        services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(options =>
        {
            options.Cookie.Name = CookieName;
            options.Cookie.HttpOnly = true;
            options.Cookie.SecurePolicy = CookieSecurePolicy.Always;
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.Path = BasePath;
            options.ExpireTimeSpan = TimeSpan.FromHours(8);
            options.SlidingExpiration = true;
            options.LoginPath = BasePath + "/login";
            options.LogoutPath = BasePath + "/logout";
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
            options.Cookie.SecurePolicy = CookieSecurePolicy.Always;
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.Path = BasePath;
            options.FormFieldName = AntiforgeryField;
        });
    }

    public static async Task<DashboardEndpoints> MapAsync(WebApplication app, GameStore games, StatisticsQueries statistics, TrackerOptions options, ILogger log, CancellationToken cancellation)
    {
        var sessions = app.Services.GetRequiredService<DashboardSessions>();
        sessions.Attach(games);
        var password = new AdminPassword(games, sessions);
        var throttle = new LoginThrottle(options.FailedLoginDelay, options.Clock);
        app.Lifetime.ApplicationStopped.Register(throttle.Dispose);
        var dashboard = new DashboardEndpoints(games, statistics, password, throttle, sessions, log);
        dashboard.Enabled = await password.SetUpAsync(options.AdminPassword, cancellation).ConfigureAwait(false);
        if (!dashboard.Enabled) log.DashboardOff(TrackerOptions.AdminPasswordVariable);

        app.Use(async (context, next) =>
        {
            if (context.Request.Path.StartsWithSegments(BasePath)) SecurityHeaders(context.Response);
            await next().ConfigureAwait(false);
        });
        app.UseAuthentication();
        app.UseAuthorization();

        // Open to anyone: the sign-in and the page's assets.
        var open = app.MapGroup(BasePath);
        open.MapGet("/assets/{name}", DashboardAssets.Serve);
        open.MapGet("/login", dashboard.LoginPageAsync);
        open.MapPost("/login", dashboard.LoginAsync);

        // Everything else needs the signed-in administrator; without a password set there is no dashboard at all.
        var signedIn = app.MapGroup(BasePath).RequireAuthorization();
        signedIn.AddEndpointFilter(async (context, next) => dashboard.Enabled ? await next(context).ConfigureAwait(false) : Page(LoginPage.Disabled(), 503));
        signedIn.MapGet("", dashboard.OverviewAsync);
        signedIn.MapPost("/logout", dashboard.LogoutAsync);
        signedIn.MapGet("/games/{gameId:long}", dashboard.GameAsync);
        signedIn.MapPost("/games/{gameId:long}/settings", dashboard.SaveSettingsAsync);
        signedIn.MapPost("/games/{gameId:long}/remote", dashboard.SaveRemoteAsync);
        signedIn.MapPost("/games/{gameId:long}/remote/delete", dashboard.DeleteRemoteAsync);
        return dashboard;
    }

    private async Task<IResult> OverviewAsync(HttpContext context, IAntiforgery antiforgery)
    {
        var games = await _games.ListAsync(context.RequestAborted).ConfigureAwait(false);
        var withInstalls = new List<(Game, long)>();
        foreach (var game in games)
            withInstalls.Add((game, await _statistics.InstallsAsync(game.GameId, context.RequestAborted).ConfigureAwait(false)));
        var noGame = await _statistics.RefusalsAsync(Storage.RefusalCounter.NoGame, context.RequestAborted).ConfigureAwait(false);
        return Page(OverviewPage.Render(withInstalls, noGame, Token(context, antiforgery)));
    }

    private IResult LoginPageAsync(HttpContext context, IAntiforgery antiforgery)
    {
        if (!Enabled) return Page(LoginPage.Disabled(), 503);
        if (IsSignedIn(context)) return Results.Redirect(BasePath);
        return Page(LoginPage.Render(Token(context, antiforgery), null));
    }

    private async Task<IResult> LoginAsync(HttpContext context, IAntiforgery antiforgery)
    {
        if (!Enabled) return Page(LoginPage.Disabled(), 503);
        if (await Forged(context, antiforgery).ConfigureAwait(false) is { } forged) return forged;
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        var given = form["password"].ToString();
        var right = await _throttle.AttemptAsync(context.Connection.RemoteIpAddress,
            () => _password.VerifyAsync(given, context.RequestAborted)).ConfigureAwait(false);
        if (!right)
        {
            _log.DashboardWrongPassword(context.Connection.RemoteIpAddress);
            return Page(LoginPage.Render(Token(context, antiforgery), "Wrong password."), 401);
        }
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, await _sessions.NewSessionAsync(context.RequestAborted).ConfigureAwait(false)).ConfigureAwait(false);
        _log.DashboardSignedIn(context.Connection.RemoteIpAddress);
        return Results.Redirect(BasePath, preserveMethod: false);
    }

    private async Task<IResult> LogoutAsync(HttpContext context, IAntiforgery antiforgery)
    {
        if (await Forged(context, antiforgery).ConfigureAwait(false) is { } forged) return forged;
        // Signing out ends every session, on every copy, not only this browser's.
        await _sessions.EndAllAsync(context.RequestAborted).ConfigureAwait(false);
        await context.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme).ConfigureAwait(false);
        return Results.Redirect(BasePath + "/login");
    }

    private Task<IResult> GameAsync(HttpContext context, IAntiforgery antiforgery, long gameId, string? saved) =>
        GamePageAsync(context, antiforgery, gameId, new EditorState(Saved: saved switch
        {
            "settings" => "Game settings saved: the next \"initialize\" carries them.",
            "remote" => "Remote settings saved: the next \"initialize\" carries them.",
            _ => null,
        }), 200);

    private Task<IResult> SaveSettingsAsync(HttpContext context, IAntiforgery antiforgery, long gameId) =>
        ChangeAsync(context, antiforgery, gameId, (_, form) => ApplySettingsAsync(context, antiforgery, gameId, form));

    private Task<IResult> SaveRemoteAsync(HttpContext context, IAntiforgery antiforgery, long gameId) =>
        ChangeAsync(context, antiforgery, gameId, (game, form) => ApplyRemoteAsync(context, antiforgery, game, form));

    private Task<IResult> DeleteRemoteAsync(HttpContext context, IAntiforgery antiforgery, long gameId) =>
        ChangeAsync(context, antiforgery, gameId, async (game, form) =>
        {
            await _games.SaveAsync(gameId, new GameChange(RemoteSettings: game.RemoteSettings.Without(form["key"].ToString())), context.RequestAborted).ConfigureAwait(false);
            return Results.Redirect($"{BasePath}/games/{gameId}?saved=remote#remote-settings");
        });

    /// <summary>A change to a game: only for a signed-in administrator, only with the page's token, only for a game that exists.</summary>
    private async Task<IResult> ChangeAsync(HttpContext context, IAntiforgery antiforgery, long gameId, Func<Game, IFormCollection, Task<IResult>> change)
    {
        if (await Forged(context, antiforgery).ConfigureAwait(false) is { } forged) return forged;
        if (await _games.FindAsync(gameId, context.RequestAborted).ConfigureAwait(false) is not { } game) return NoSuchGame();
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        return await change(game, form).ConfigureAwait(false);
    }

    private async Task<IResult> ApplySettingsAsync(HttpContext context, IAntiforgery antiforgery, long gameId, IFormCollection form)
    {
        var submitted = form.Where(f => f.Key != AntiforgeryField).ToDictionary(f => f.Key, f => f.Value.ToString(), StringComparer.Ordinal);

        var errors = new FieldErrors();
        foreach (var name in submitted.Keys.Where(k => GameSettingsRecord.Members.All(m => m.Name != k)))
            errors.Add(name, "is not a game setting the client reads");
        var members = GameSettingsRecord.Members
            .Select(m => new KeyValuePair<string, System.Text.Json.Nodes.JsonNode?>(m.Name, GameSettingsRecord.FromText(m.Name, submitted.GetValueOrDefault(m.Name), errors)))
            .ToList();
        if (errors.Any) return await GamePageAsync(context, antiforgery, gameId, new EditorState(SubmittedSettings: submitted, SettingsErrors: errors), 400).ConfigureAwait(false);

        await _games.SaveAsync(gameId, new GameChange(GameSettings: GameSettingsRecord.FromMembers(members)), context.RequestAborted).ConfigureAwait(false);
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
        var changed = game.RemoteSettings.With(submitted["key"], submitted["type"], submitted["value"], errors);
        if (changed is null) return await GamePageAsync(context, antiforgery, gameId, new EditorState(SubmittedRemote: submitted, RemoteErrors: errors), 400).ConfigureAwait(false);

        await _games.SaveAsync(gameId, new GameChange(RemoteSettings: changed), context.RequestAborted).ConfigureAwait(false);
        if (_log.IsEnabled(LogLevel.Information)) _log.DashboardRemoteSettingSet(submitted["key"].Trim(), gameId);
        return Results.Redirect($"{BasePath}/games/{gameId}?saved=remote#remote-settings");
    }

    private async Task<IResult> GamePageAsync(HttpContext context, IAntiforgery antiforgery, long gameId, EditorState editor, int status)
    {
        var games = await _games.ListAsync(context.RequestAborted).ConfigureAwait(false);
        if (games.Find(g => g.GameId == gameId) is not { } game) return NoSuchGame();
        var stats = await _statistics.ReadAsync(gameId, context.RequestAborted).ConfigureAwait(false);
        return Page(GamePage.Render(game, stats, games.Select(g => (g.GameId, g.Name)), Token(context, antiforgery), editor), status);
    }

    private static bool IsSignedIn(HttpContext context) => context.User.Identity?.IsAuthenticated == true;

    /// <summary>A refusal for a change without this dashboard's anti-forgery token, or null when the token is good.</summary>
    private async Task<IResult?> Forged(HttpContext context, IAntiforgery antiforgery)
    {
        try
        {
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
        var tokens = antiforgery.GetAndStoreTokens(context);
        return new AntiforgeryField(tokens.FormFieldName, tokens.RequestToken!);
    }

    private static IResult NoSuchGame() => Page(LoginPage.Message("No such game", "There is no game with that id."), 404);

    private static IResult Page(string html, int status = 200) => Results.Content(html, "text/html; charset=utf-8", statusCode: status);

    private static void SecurityHeaders(HttpResponse response)
    {
        var headers = response.Headers;
        headers.ContentSecurityPolicy = "default-src 'self'; script-src 'self'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        // The values anti-forgery sets itself, so it has nothing to override.
        headers.CacheControl = "no-cache, no-store";
        headers.Pragma = "no-cache";
        headers.StrictTransportSecurity = "max-age=31536000";
    }
}
