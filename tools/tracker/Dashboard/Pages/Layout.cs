/*
 * Wraps a page's content in the complete HTML document that the page classes return. The optional
 * arguments decide what the header holds, so signed-in and signed-out pages share one frame.
 */
namespace Glowboard.Tracker.Dashboard.Pages;

/// <summary>The frame of every dashboard page: head, header with the games and the sign-out button, and the content.</summary>
public static class Layout
{
    /// <summary>
    /// The title is encoded here, but body and scripts are inserted as they are, so callers must
    /// have encoded the values within them.
    /// </summary>
    public static string Page(string title, string body, AntiforgeryField? token = null, IEnumerable<(long Id, string Name)>? games = null, long? currentGame = null, string scripts = "")
    {
        var nav = "";
        if (games is not null)
        {
            // A null currentGame equals no id, so no link is highlighted.
            var links = string.Concat(games.Select(g =>
                $"<a href=\"/dashboard/games/{g.Id}\"{(g.Id == currentGame ? " class=\"current\" aria-current=\"page\"" : "")}>{Html.Encode(g.Name)}</a>"));
            nav = $"<nav class=\"games\" aria-label=\"Games\">{links}</nav>";
        }
        // Signing out is a form post that needs the token; pages without a games list get no
        // button, even with a token.
        var signOut = token is null || games is null ? "" :
            $"<form method=\"post\" action=\"/dashboard/logout\" class=\"sign-out\">{Html.TokenField(token)}<button type=\"submit\" class=\"quiet\">Sign out</button></form>";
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
              <a class="brand" href="/dashboard"><span class="dot"></span>Glowboard tracker</a>
              {nav}
              {signOut}
            </header>
            <main>
            {body}
            </main>
            {scripts}
            </body>
            </html>
            """;
    }
}
