using System.Security.Claims;
using System.Security.Cryptography;
using Glowboard.Tracker.Games;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace Glowboard.Tracker.Dashboard;

/// <summary>
/// The administrator's sign-ins. Each carries the session stamp kept in the database, checked on every request, so
/// a sign-out or a new password (which make a new stamp) end every session on every copy at once. Each sign-in also
/// has an id of its own, which the anti-forgery tokens are bound to, so a token of one session is worthless in another.
/// </summary>
public sealed class DashboardSessions
{
    public const string StampClaim = "glowboard:session-stamp";
    private const string StampMeta = "adminSessionStamp";

    private GameStore? _store;

    private GameStore Store => _store ?? throw new InvalidOperationException("The dashboard's sessions are not attached to the games store yet.");

    public void Attach(GameStore store) => _store = store;

    /// <summary>A new session's identity: the administrator, a session id of its own and the current stamp.</summary>
    public async Task<ClaimsPrincipal> NewSessionAsync(CancellationToken cancellation)
    {
        var stamp = await CurrentStampAsync(cancellation).ConfigureAwait(false);
        var identity = new ClaimsIdentity(
            [
                new Claim(ClaimTypes.Name, "admin"),
                new Claim(ClaimTypes.NameIdentifier, Convert.ToHexString(RandomNumberGenerator.GetBytes(16))),
                new Claim(StampClaim, stamp),
            ],
            CookieAuthenticationDefaults.AuthenticationScheme);
        return new ClaimsPrincipal(identity);
    }

    /// <summary>Ends every session: the stamp they carry is no longer the current one.</summary>
    public Task EndAllAsync(CancellationToken cancellation) => Store.SetMetaAsync(StampMeta, NewStamp(), cancellation);

    /// <summary>The cookie check of each request: a session with another stamp than the current one is over.</summary>
    public async Task ValidateAsync(CookieValidatePrincipalContext context)
    {
        var carried = context.Principal?.FindFirst(StampClaim)?.Value;
        var current = await CurrentStampAsync(context.HttpContext.RequestAborted).ConfigureAwait(false);
        if (carried is not null && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(carried), System.Text.Encoding.ASCII.GetBytes(current))) return;
        context.RejectPrincipal();
        await context.HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme).ConfigureAwait(false);
    }

    private async Task<string> CurrentStampAsync(CancellationToken cancellation) =>
        await Store.GetMetaAsync(StampMeta, cancellation).ConfigureAwait(false)
        ?? await Store.GetOrAddMetaAsync(StampMeta, NewStamp(), cancellation).ConfigureAwait(false);

    private static string NewStamp() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
}
