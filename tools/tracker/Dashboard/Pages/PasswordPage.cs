/*
 * Renders the form with which a signed-in account changes its password. Render picks the
 * introduction and lays out three inputs through Field, which joins each input to its label and
 * its error. The form only displays the errors it is given.
 */
using Glowboard.Tracker.Dashboard.Accounts;
using Glowboard.Tracker.Games;

namespace Glowboard.Tracker.Dashboard.Pages;

/// <summary>The signed-in account's own password: replaced at the first sign-in, and whenever its holder wishes.</summary>
public static class PasswordPage
{
    public static string Render(AdminAccount account, AntiforgeryField token, FieldErrors? errors)
    {
        var intro = account.MustChangePassword
            ? "This account has a first password set by an owner: choose your own before going on."
            : "A new password ends every session of this account, in every browser; this one goes on.";
        // The empty list of games leaves the header without game links, and passing PasswordPath
        // as the current page highlights the account's own link.
        return Layout.Page("Password", $"""
            <section class="card login">
              <h1>Password of {Html.Encode(account.Name)}</h1>
              <p class="muted">{Html.Encode(intro)}</p>
              <form method="post" action="{DashboardEndpoints.PasswordPath}">
                {Html.TokenField(token)}
                {Field("current", "Current password", "current-password", errors)}
                {Field("new", $"New password (at least {AccountStore.MinPasswordLength} characters)", "new-password", errors)}
                {Field("repeat", "New password again", "new-password", errors)}
                <button type="submit">Change password</button>
              </form>
            </section>
            """, token, [], null, "", account, DashboardEndpoints.PasswordPath);
    }

    /// <summary>
    /// The name serves as the posted field name and as the key into errors, so errors must be added
    /// under "current", "new" or "repeat" to appear here. For "new" the input's id is "pw-new" and
    /// its message's id "pw-new-error", the one aria-describedby points to. Null errors, or none
    /// for this name, leave the input unmarked.
    /// </summary>
    private static string Field(string name, string label, string autocomplete, FieldErrors? errors)
    {
        var id = "pw-" + name;
        var error = errors?.For(name);
        var invalid = error is null ? "" : $" aria-invalid=\"true\" aria-describedby=\"{id}-error\"";
        return $"<label for=\"{id}\">{Html.Encode(label)}</label><input id=\"{id}\" name=\"{name}\" type=\"password\" autocomplete=\"{autocomplete}\" required{invalid}>{Html.ErrorBeside(error, id)}";
    }
}
