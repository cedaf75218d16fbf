/*
 * Renders the dashboard's start page from figures the caller has already read. The same list of
 * games gives both the cards and the header's links, and the refusals that belong to no game
 * follow in a table below.
 */
using Glowboard.Tracker.Dashboard.Accounts;
using Glowboard.Tracker.Games;

namespace Glowboard.Tracker.Dashboard.Pages;

/// <summary>The first page: every game with its installs, linking to the game's own page.</summary>
public static class OverviewPage
{
    public static string Render(IReadOnlyList<(Game Game, long Installs)> games, IReadOnlyList<RefusalTotal> noGameRefusals, AntiforgeryField token, AdminAccount? account)
    {
        // An empty list gives a hint on adding a game instead of an empty grid. Installs go
        // through the numeric Encode overload, so the digits do not depend on the server's
        // culture.
        var cards = games.Count == 0
            ? "<p class=\"empty\">No game is configured yet: add one to games.json in the tracker's data folder.</p>"
            : string.Concat(games.Select(g => $"""
                <a class="card game-card" href="/dashboard/games/{g.Game.GameId}">
                  <span class="game-name">{Html.Encode(g.Game.Name)}</span>
                  <span class="muted">game id {g.Game.GameId}</span>
                  <span class="figure">{Html.Encode(g.Installs)}</span>
                  <span class="muted">installs</span>
                </a>
                """));
        var refused = GamePage.RefusalsTable("Refused requests for no known game (last 24 h)", noGameRefusals, "No request was refused for naming no known game in the last 24 hours.");
        // With a null account the header leaves out its session links, although the token is
        // passed.
        return Layout.Page("Games", $"<div class=\"title-row\"><h1>Games</h1></div><div class=\"grid\">{cards}</div>{refused}", token, games.Select(g => (g.Game.GameId, g.Game.Name)), account: account);
    }
}
