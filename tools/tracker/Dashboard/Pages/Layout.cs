/*
 * Builds the shared HTML shell as one string: the page classes render their own content and hand
 * it to Page, which adds the head, the header and the two optional navigation blocks. Page depends
 * only on its arguments, so what the header shows follows from what the caller passes. Link builds
 * the entries of the session block and marks the open page.
 */
using Glowboard.Tracker.Dashboard.Accounts;

namespace Glowboard.Tracker.Dashboard.Pages;

/// <summary>
/// The frame of every dashboard page: head, header with the games, the pages the signed-in account may open, its
/// name and the sign-out button, and the content.
/// </summary>
public static class Layout
{
    /// <summary>
    /// The title is encoded here, but body and scripts go in as they are, so callers must encode
    /// the values inside them first.
    /// </summary>
    public static string Page(string title, string body, AntiforgeryField? token = null, IEnumerable<(long Id, string Name)>? games = null, long? currentGame = null, string scripts = "", AdminAccount? account = null, string? current = null)
    {
        var nav = "";
        // Null leaves the games block out altogether, while an empty list still writes an empty
        // nav element.
        if (games is not null)
        {
            var links = string.Concat(games.Select(g =>
                $"<a href=\"/dashboard/games/{g.Id}\"{(g.Id == currentGame ? " class=\"current\" aria-current=\"page\"" : "")}>{Html.Encode(g.Name)}</a>"));
            nav = $"<nav class=\"games\" aria-label=\"Games\">{links}</nav>";
        }
        // Both the token and the account are needed, because the sign-out form posts the token;
        // with either missing, as on the sign-in page, the block is left out.
        var session = token is null || account is null ? "" : $"""
            <nav class="session" aria-label="Administration">
              {Link("/dashboard/audit", "Audit log", current)}
              {(account.Role >= Role.Owner ? Link("/dashboard/accounts", "Accounts", current) : "")}
              {Link(DashboardEndpoints.PasswordPath, $"{account.Name} ({account.Role.Name()})", current, "Change the password of " + account.Name)}
              <form method="post" action="/dashboard/logout" class="sign-out">{Html.TokenField(token)}<button type="submit" class="quiet">Sign out</button></form>
            </nav>
            """;
        return $"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{Html.Encode(title)} · Glowboard tracker</title>
            <link rel="stylesheet" href="/dashboard/assets/dashboard.css">
            </head>
            <body>
            <header class="top">
              <a class="brand" href="/dashboard"><span class="dot" aria-hidden="true"></span>Glowboard tracker</a>
              {nav}
              {session}
            </header>
            <main>
            {body}
            </main>
            {scripts}
            </body>
            </html>
            """;
    }

    /// <summary>
    /// The href is written unencoded and compared exactly with current, so it must be a fixed path;
    /// a null current marks nothing.
    /// </summary>
    private static string Link(string href, string text, string? current, string? label = null) =>
        $"<a href=\"{href}\"{(href == current ? " class=\"current\" aria-current=\"page\"" : "")}{(label is null ? "" : $" title=\"{Html.Encode(label)}\"")}>{Html.Encode(text)}</a>";
}
