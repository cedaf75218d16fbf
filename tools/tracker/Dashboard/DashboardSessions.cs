using System.Globalization;
using System.Security.Claims;
using System.Security.Cryptography;
using Glowboard.Tracker.Dashboard.Accounts;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;

namespace Glowboard.Tracker.Dashboard;

/// <summary>
/// The administrators' sign-ins. Each carries its account's session stamp, checked against the database on every
/// request, so a sign-out, a new password or the account's removal (which change or drop the stamp) end every session
/// of that account on every copy at once. Each sign-in also has an id of its own, which the anti-forgery tokens are
/// bound to, so a token of one session is worthless in another. The account's role is read afresh with the stamp.
/// </summary>
public sealed class DashboardSessions
{
    public const string StampClaim = "glowboard:session-stamp";
    public const string AccountClaim = "glowboard:account";
    private const string AccountItem = "glowboard.account";

    private AccountStore? _accounts;

    private AccountStore Accounts => _accounts ?? throw new InvalidOperationException("The dashboard's sessions are not attached to the accounts yet.");

    public void Attach(AccountStore accounts) => _accounts = accounts;

    /// <summary>A new session's identity: the account, a session id of its own and the account's current stamp.</summary>
    public static ClaimsPrincipal NewSession(AdminAccount account)
    {
        var identity = new ClaimsIdentity(
            [
                new Claim(ClaimTypes.Name, account.Name),
                new Claim(ClaimTypes.NameIdentifier, Convert.ToHexString(RandomNumberGenerator.GetBytes(16))),
                new Claim(AccountClaim, account.Id.ToString(CultureInfo.InvariantCulture)),
                new Claim(StampClaim, account.SessionStamp),
            ],
            CookieAuthenticationDefaults.AuthenticationScheme);
        return new ClaimsPrincipal(identity);
    }

    /// <summary>The account of the request's session, as read from the database by this request's cookie check.</summary>
    public static AdminAccount? Current(HttpContext context) => context.Items[AccountItem] as AdminAccount;

    /// <summary>Ends every session of the account: the stamp they carry is no longer the current one.</summary>
    public Task EndAllAsync(AdminAccount account, CancellationToken cancellation) => Accounts.EndSessionsAsync(account.Id, cancellation);

    /// <summary>The cookie check of each request: a session of a removed account, or with another stamp than the account's, is over.</summary>
    public async Task ValidateAsync(CookieValidatePrincipalContext context)
    {
        var principal = context.Principal;
        var carried = principal?.FindFirst(StampClaim)?.Value;
        var account = long.TryParse(principal?.FindFirst(AccountClaim)?.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            ? await Accounts.FindAsync(id, context.HttpContext.RequestAborted).ConfigureAwait(false)
            : null;
        if (account is not null && carried is not null &&
            CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(carried), System.Text.Encoding.UTF8.GetBytes(account.SessionStamp)))
        {
            context.HttpContext.Items[AccountItem] = account;
            return;
        }
        context.RejectPrincipal();
        await context.HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme).ConfigureAwait(false);
    }
}
