/*
 * Renders the pages that need no signed-in account: the sign-in form, the notice that no
 * administrator exists, and a plain message. Each passes Layout.Page only a title and a body, so
 * the header carries neither games nor session links.
 */
namespace Glowboard.Tracker.Dashboard.Pages;

/// <summary>The sign-in form.</summary>
public static class LoginPage
{
    /// <summary>
    /// A failed attempt can refill the account name, and a null name gives an empty value; the
    /// password is not a parameter, so it is never sent back. The input's aria-describedby must
    /// match the id that ErrorBeside makes from "password", which is "password-error".
    /// </summary>
    public static string Render(AntiforgeryField token, string? name, string? error) => Layout.Page("Sign in", $"""
        <section class="card login">
          <h1>Sign in</h1>
          <p class="muted">The dashboard shows what the games report and edits their settings.</p>
          <form method="post" action="/dashboard/login">
            {Html.TokenField(token)}
            <label for="account">Account</label>
            <input id="account" name="account" autocomplete="username" value="{Html.Encode(name)}" required autofocus>
            <label for="password">Password</label>
            <input id="password" name="password" type="password" autocomplete="current-password" required{(error is null ? "" : " aria-invalid=\"true\" aria-describedby=\"password-error\"")}>
            {Html.ErrorBeside(error, "password")}
            <button type="submit">Sign in</button>
          </form>
        </section>
        """);

    public static string Disabled() => Layout.Page("Dashboard off", $"""
        <section class="card login">
          <h1>The dashboard is off</h1>
          <p>No administrator account exists. Start the tracker once with <code>{TrackerOptions.AdminPasswordVariable}</code>
          set to a password of at least {AdminPassword.MinLength} characters: it becomes the password of the first owner,
          <code>{AdminPassword.AccountName}</code>; only its hash is kept.</p>
        </section>
        """);

    /// <summary>
    /// Takes plain text, not markup: both values are encoded here, and Layout.Page encodes the
    /// title again separately for the title element.
    /// </summary>
    public static string Message(string title, string text) => Layout.Page(title, $"""
        <section class="card login">
          <h1>{Html.Encode(title)}</h1>
          <p>{Html.Encode(text)}</p>
          <p><a href="/dashboard">Back to the dashboard</a></p>
        </section>
        """);
}
