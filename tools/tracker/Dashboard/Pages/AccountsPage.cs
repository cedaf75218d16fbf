/*
 * Builds the HTML of the accounts page as one string, without storing or checking anything itself.
 * Render turns each account into a table row with three small forms, then adds the form for a new
 * account and hands the whole to Layout.Page. The forms post to addresses under Path, and each
 * carries the antiforgery token. AccountsState brings back the outcome of the previous post, so
 * the page can show a notice, a refusal, or the add form again with its messages and the submitted
 * name and role.
 */
using System.Globalization;
using Glowboard.Tracker.Dashboard.Accounts;
using Glowboard.Tracker.Games;

namespace Glowboard.Tracker.Dashboard.Pages;

/// <summary>The owner's page of administrator accounts: each with its role, a new first password, removal; and a form to add one.</summary>
public static class AccountsPage
{
    /// <summary>
    /// Also the stem of the post addresses: account 7 is changed at Path/7/role, Path/7/password
    /// and Path/7/remove.
    /// </summary>
    public const string Path = "/dashboard/accounts";

    /// <summary>
    /// The owner is the account viewing the page: its row is marked as "you", and it is passed on
    /// to the layout. The token goes into the forms here and to the layout as well.
    /// </summary>
    public static string Render(IReadOnlyList<AdminAccount> accounts, AntiforgeryField token, AdminAccount owner, AccountsState state)
    {
        // Role, password and removal are separate forms, so a button sends only its own field and
        // the token. The account id in the element ids keeps each label tied to its own row's
        // control. Names are encoded wherever they appear, inside attributes too.
        var rows = string.Concat(accounts.Select(a => $"""
            <tr>
              <th scope="row">{Html.Encode(a.Name)}{(a.Id == owner.Id ? " <span class=\"muted\">(you)</span>" : "")}</th>
              <td>{(a.MustChangePassword ? "must choose a password" : "active")}</td>
              <td>
                <form method="post" action="{Path}/{a.Id}/role" class="inline">
                  {Html.TokenField(token)}
                  <label class="visually-hidden" for="role-{a.Id}">Role of {Html.Encode(a.Name)}</label>
                  <select id="role-{a.Id}" name="role">{RoleOptions(a.Role)}</select>
                  <button type="submit" class="quiet">Set role</button>
                </form>
              </td>
              <td>
                <form method="post" action="{Path}/{a.Id}/password" class="inline">
                  {Html.TokenField(token)}
                  <label class="visually-hidden" for="reset-{a.Id}">New first password for {Html.Encode(a.Name)}</label>
                  <input id="reset-{a.Id}" name="password" type="password" autocomplete="new-password" minlength="{AccountStore.MinPasswordLength}" required>
                  <button type="submit" class="quiet">Set first password</button>
                </form>
              </td>
              <td>
                <form method="post" action="{Path}/{a.Id}/remove" class="inline">
                  {Html.TokenField(token)}
                  <button type="submit" class="quiet danger" aria-label="Remove {Html.Encode(a.Name)}">Remove</button>
                </form>
              </td>
            </tr>
            """));
        // Null unless the add form was refused, hence the null-conditional lookups below. Field
        // names passed to For must match the name attributes of the inputs.
        var errors = state.AddErrors;
        // Saved and Refused are tested separately, so both paragraphs appear if both are set. The
        // status role lets a screen reader announce the notice politely, while the alert role
        // below interrupts.
        var notice = state.Saved is null ? "" : $"<p class=\"notice\" role=\"status\">{Html.Encode(state.Saved)}</p>";
        var refused = state.Refused is null ? "" : $"<p class=\"refusal\" role=\"alert\">{Html.Encode(state.Refused)}</p>";
        var roleHelp = string.Concat(Roles.All.Select(r => $"<li><strong>{r.Name()}</strong>: {Html.Encode(r.Describe())}</li>"));
        // The add form turns off the browser's own validation, so a bad entry reaches the server
        // and returns with messages beside the fields. The name and role are filled in again, but
        // the password is not and must be retyped. A role that Roles.Parse turns into null falls
        // back to Viewer.
        return Layout.Page("Accounts", $"""
            <div class="title-row"><h1>Accounts</h1></div>
            {notice}{refused}
            <section class="card table-card" aria-labelledby="accounts-title">
              <h2 id="accounts-title">Administrators</h2>
              <p class="muted">Removing an account, or giving it a new first password, ends its sessions at once. The last owner stays an owner.</p>
              <div class="scroll" tabindex="0" role="region" aria-label="Administrators, scrollable">
                <table><thead><tr><th scope="col">Account</th><th scope="col">Password</th><th scope="col">Role</th><th scope="col">First password</th><th scope="col"><span class="visually-hidden">Remove</span></th></tr></thead>
                <tbody>{rows}</tbody></table>
              </div>
            </section>
            <section class="card editor" id="add-account">
              <h2>Add an account</h2>
              <ul class="muted roles">{roleHelp}</ul>
              <form method="post" action="{Path}" novalidate>
                {Html.TokenField(token)}
                <div class="fields">
                  <div class="field"><label for="new-name">Name</label><input id="new-name" name="name" autocomplete="off" value="{Html.Encode(state.SubmittedName)}"{Invalid(errors?.For("name"), "new-name")}>{Html.ErrorBeside(errors?.For("name"), "new-name")}</div>
                  <div class="field"><label for="new-role">Role</label><select id="new-role" name="role"{Invalid(errors?.For("role"), "new-role")}>{RoleOptions(Roles.Parse(state.SubmittedRole) ?? Role.Viewer)}</select>{Html.ErrorBeside(errors?.For("role"), "new-role")}</div>
                  <div class="field"><label for="new-password">First password (at least {AccountStore.MinPasswordLength.ToString(CultureInfo.InvariantCulture)} characters; replaced at the first sign-in)</label><input id="new-password" name="password" type="password" autocomplete="new-password"{Invalid(errors?.For("password"), "new-password")}>{Html.ErrorBeside(errors?.For("password"), "new-password")}</div>
                </div>
                <button type="submit">Add account</button>
              </form>
            </section>
            """, token, [], null, "", owner, Path);
    }

    /// <summary>
    /// The option value is the role's Name, the same text that Render gives to Roles.Parse when the
    /// add form is shown again, so the two must keep agreeing.
    /// </summary>
    private static string RoleOptions(Role selected) =>
        string.Concat(Roles.All.Select(r => $"<option value=\"{r.Name()}\"{(r == selected ? " selected" : "")}>{r.Name()}</option>"));

    /// <summary>
    /// Begins with a space because it is placed straight after another attribute's closing quote.
    /// For new-name it points to the id new-name-error, which the message from Html.ErrorBeside has
    /// to carry.
    /// </summary>
    private static string Invalid(string? error, string id) => error is null ? "" : $" aria-invalid=\"true\" aria-describedby=\"{id}-error\"";
}

/// <summary>What the accounts page says after a change: saved, refused (and why), or the add form's messages.</summary>
public sealed record AccountsState(string? Saved = null, string? Refused = null, FieldErrors? AddErrors = null, string? SubmittedName = null, string? SubmittedRole = null);
