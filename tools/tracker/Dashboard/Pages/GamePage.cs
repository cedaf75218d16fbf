/*
 * Builds the whole page of one game as a string from figures computed beforehand, and reads or
 * saves nothing itself. Render lays out the cards, tables and editors through the private helpers,
 * embeds ChartData as JSON for the browser script, and passes the result to Layout.Page. A chart
 * is tied together by one id, shared by its card, its JSON member and its CSV table. EditorState
 * carries the result of an earlier post: when it holds submitted values, the editors show those in
 * place of the stored ones, with messages beside the fields.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glowboard.Tracker.Dashboard.Accounts;
using Glowboard.Tracker.Dashboard.Export;
using Glowboard.Tracker.Games;

namespace Glowboard.Tracker.Dashboard.Pages;

/// <summary>
/// One game's page: its charts (drawn in the browser from the figures embedded as JSON), its tables, and the editors
/// of its game settings and remote settings, with any refused value's message beside its field.
/// </summary>
public static class GamePage
{
    /// <summary>
    /// The encoder is left at its default, which escapes angle brackets and ampersands. A device
    /// model holding a closing script tag therefore cannot end the script element the JSON sits in;
    /// a relaxed encoder would lose that.
    /// </summary>
    private static readonly JsonSerializerOptions DataJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>
    /// RefusalsTable takes its download link as a parameter, while the other tables build theirs
    /// from the game id.
    /// </summary>
    public static string Render(Game game, GameStatistics stats, IEnumerable<(long Id, string Name)> games, AntiforgeryField token, EditorState editor, AdminAccount? account = null)
    {
        // The comparison needs the Role values to rise with what a role may do. A call without an
        // account gets enabled editors. This only shapes the page and grants no right to save.
        var canEdit = account is null || account.Role >= Role.Editor;
        // Helper results are inserted as finished markup, so plain text has to be encoded before
        // it gets here. "Active today" is the last entry of ActivePlayersPerDay, or 0 for an empty
        // list, so that list must end with today. The two daily charts count as empty when every
        // day is 0, which also holds for a list with no days; session length goes by the session
        // total, the others by an empty list.
        var body = $"""
            <div class="title-row">
              <h1>{Html.Encode(game.Name)}</h1>
              <span class="muted">game id {game.GameId}</span>
            </div>
            {Notice(editor.Saved)}
            <section class="figures">
              {Figure("Installs", stats.Installs)}
              {Figure("Active today", stats.ActivePlayersPerDay is [.., var today] ? today.Count : 0)}
              {Figure("Sessions (30 days)", stats.Sessions)}
              {Figure("Payments", stats.Payments.Sum(p => p.Count))}
            </section>
            <section class="grid three">
              {ChartCard(game.GameId, "installs", "Installs per day", "Last 30 days, by the day each device first registered.", stats.InstallsPerDay.All(d => d.Count == 0), "No installs yet: a device appears here after its first \"initialize\".")}
              {ChartCard(game.GameId, "active", "Active players per day", "Players with at least one accepted report that day.", stats.ActivePlayersPerDay.All(d => d.Count == 0), "No active players yet.")}
              {ChartCard(game.GameId, "sessions", "Session length", "Sessions of the last 30 days, pieced together from their 30-second records.", stats.Sessions == 0, "No sessions reported yet.")}
            </section>
            <section class="grid one">
              {ChartCard(game.GameId, "funnel", "Level funnel", "Players who started and finished each step, and the median seconds of one attempt.", stats.Funnel.Count == 0, "No progress reported yet: steps appear when players start and finish levels.", wide: true)}
            </section>
            <section class="grid two">
              {ChartCard(game.GameId, "ads", "Ad impressions", "Impressions by ad format.", stats.AdImpressions.Count == 0, "No ad impressions reported: this build connects no ad network.")}
              {ChartCard(game.GameId, "quality", "Final frame rate by device model", "Mean final frame rate and the quality setting most devices ended on.", stats.Devices.Count == 0, "No performance reports yet: a device reports once its quality tuning is done.")}
            </section>
            <section class="grid two">
              {DevicesTable(game.GameId, stats.Devices)}
              {PaymentsTable(game.GameId, stats.Payments)}
            </section>
            {RequestsTable(game.GameId, stats.LatestRequests)}
            {RefusalsTable("Refused requests (last 24 h)", stats.Refusals, "No request for this game was refused in the last 24 hours.", CsvLink(game.GameId, "refusals", "Refused requests"))}
            <section class="grid two editors">
              {SettingsEditor(game, token, editor, canEdit)}
              {RemoteEditor(game, token, editor, canEdit)}
            </section>
            <script type="application/json" id="dashboard-data">{JsonSerializer.Serialize(ChartData(stats), DataJson)}</script>
            """;
        // Plain script elements run in the order written, so the chart library is loaded before
        // dashboard.js runs.
        const string scripts = "<script src=\"/dashboard/assets/chart.umd.min.js\"></script>\n<script src=\"/dashboard/assets/dashboard.js\"></script>";
        return Layout.Page(game.Name, body, token, games, game.GameId, scripts, account);
    }

    /// <summary>
    /// The member names are a contract with the browser script, and the top-level ones equal the
    /// ids given to ChartCard. They are already in camel case, so the naming policy leaves them as
    /// they are. Days are sent as month and day without the year, such as 03-09. The sequences are
    /// lazy and run only when Render serializes them.
    /// </summary>
    private static object ChartData(GameStatistics stats) => new
    {
        installs = stats.InstallsPerDay.Select(d => new { day = d.Day.ToString("MM-dd", CultureInfo.InvariantCulture), count = d.Count }),
        active = stats.ActivePlayersPerDay.Select(d => new { day = d.Day.ToString("MM-dd", CultureInfo.InvariantCulture), count = d.Count }),
        sessions = stats.SessionLengths.Select(b => new { label = b.Label, count = b.Count }),
        funnel = stats.Funnel.Select(f => new { step = f.StepName, started = f.Started, finished = f.Finished, medianSeconds = Math.Round(f.MedianSeconds, 1) }),
        ads = stats.AdImpressions.Select(a => new { format = a.Format, impressions = a.Impressions, revenue = a.Revenue }),
        quality = stats.Devices.Select(d => new { model = d.DeviceModel, finalFps = Math.Round(d.MeanFinalFps, 1), qualitySetting = d.CommonQualitySetting }),
    };

    /// <summary>The download of one chart or table, beside its title.</summary>
    private static string CsvLink(long gameId, string table, string title) =>
        $"<a class=\"csv\" href=\"{GameCsvTables.Address(gameId, table)}\" download>CSV<span class=\"visually-hidden\"> download: {Html.Encode(title)}</span></a>";

    private static string Notice(string? saved) => saved is null ? "" : $"<p class=\"notice\" role=\"status\">{Html.Encode(saved)}</p>";

    private static string Figure(string label, long value) =>
        $"<div class=\"card figure-card\"><span class=\"figure\">{Html.Encode(value)}</span><span class=\"muted\">{Html.Encode(label)}</span></div>";

    /// <summary>
    /// The id serves three ends: it names the card element (installs-card), the canvas
    /// (installs-chart) and the CSV table in the download link. It must therefore match an entry of
    /// GameCsvTables.FromStatistics, and it is inserted without encoding, so pass only fixed names.
    /// When empty is true the message is added below the canvas, which stays in the page.
    /// </summary>
    private static string ChartCard(long gameId, string id, string title, string caption, bool empty, string emptyText, bool wide = false) => $"""
        <figure class="card chart{(wide ? " wide" : "")}" id="{id}-card">
          <figcaption><div class="card-head"><h2>{Html.Encode(title)}</h2>{CsvLink(gameId, id, title)}</div><span class="muted">{Html.Encode(caption)}</span></figcaption>
          <div class="canvas-box"><canvas id="{id}-chart" aria-label="{Html.Encode(title)}"></canvas></div>
          {(empty ? $"<p class=\"empty\">{Html.Encode(emptyText)}</p>" : "")}
        </figure>
        """;

    /// <summary>
    /// Shows the same columns as the "devices" CSV table; change both together.
    /// </summary>
    private static string DevicesTable(long gameId, IReadOnlyList<DeviceQuality> devices)
    {
        // The colspan has to equal the number of header columns below. The quality setting is an
        // int and needs no encoding, while the device model is text and does.
        var rows = devices.Count == 0
            ? "<tr><td colspan=\"5\" class=\"empty\">No performance reports yet.</td></tr>"
            : string.Concat(devices.Select(d =>
                $"<tr><td>{Html.Encode(d.DeviceModel)}</td><td class=\"num\">{Html.Encode(d.Reports)}</td><td class=\"num\">{d.CommonQualitySetting}</td><td class=\"num\">{Fps(d.MeanInitialFps)}</td><td class=\"num\">{Fps(d.MeanFinalFps)}</td></tr>"));
        return $"""
            <div class="card table-card">
              <div class="card-head"><h2>Quality by device model</h2>{CsvLink(gameId, "devices", "Quality by device model")}</div>
              <table><thead><tr><th>Device model</th><th class="num">Reports</th><th class="num">Quality setting</th><th class="num">First fps</th><th class="num">Final fps</th></tr></thead>
              <tbody>{rows}</tbody></table>
            </div>
            """;
    }

    /// <summary>
    /// One row per PaymentTotal, with no sum across rows, since amounts in different currencies
    /// cannot be added.
    /// </summary>
    private static string PaymentsTable(long gameId, IReadOnlyList<PaymentTotal> payments)
    {
        // An empty currency is spelled out here, while the CSV download leaves that field empty.
        // Amounts keep two decimals in the invariant culture, so 4.5 shows as 4.50 whatever the
        // server's locale.
        var rows = payments.Count == 0
            ? "<tr><td colspan=\"3\" class=\"empty\">No payments reported.</td></tr>"
            : string.Concat(payments.Select(p =>
                $"<tr><td>{Html.Encode(p.Currency.Length == 0 ? "(none given)" : p.Currency)}</td><td class=\"num\">{Html.Encode(p.Count)}</td><td class=\"num\">{p.Amount.ToString("0.00", CultureInfo.InvariantCulture)}</td></tr>"));
        return $"""
            <div class="card table-card">
              <div class="card-head"><h2>Payments</h2>{CsvLink(gameId, "payments", "Payments")}</div>
              <p class="muted">Receipts are recorded, not verified with a store.</p>
              <table><thead><tr><th>Currency</th><th class="num">Payments</th><th class="num">Amount</th></tr></thead>
              <tbody>{rows}</tbody></table>
            </div>
            """;
    }

    /// <summary>Refused requests by endpoint and reason (kept as counts per minute, not line by line).</summary>
    public static string RefusalsTable(string title, IReadOnlyList<RefusalTotal> refusals, string emptyText, string download = "")
    {
        // Title and emptyText are encoded here, but download is inserted as it stands and so must
        // be finished markup, such as the result of CsvLink. Left at its default, the heading has
        // no link.
        var rows = refusals.Count == 0
            ? $"<tr><td colspan=\"4\" class=\"empty\">{Html.Encode(emptyText)}</td></tr>"
            : string.Concat(refusals.Select(r =>
                $"<tr class=\"refused\"><td>{Html.Encode(r.Endpoint)}</td><td><span class=\"badge\">{Html.Encode(r.Reason)}</span></td><td class=\"num\">{Html.Encode(r.Count)}</td><td>{r.LastMinute.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}</td></tr>"));
        return $"""
            <section class="card table-card refusals">
              <div class="card-head"><h2>{Html.Encode(title)}</h2>{download}</div>
              <table><thead><tr><th>Endpoint</th><th>HTTP · reason</th><th class="num">Refused</th><th>Last (UTC minute)</th></tr></thead>
              <tbody>{rows}</tbody></table>
            </section>
            """;
    }

    /// <summary>
    /// Shows only the requests it is given, while its link leads to the whole log under
    /// GameCsvTables.Requests, a name that is not among the tables built from statistics.
    /// </summary>
    private static string RequestsTable(long gameId, IReadOnlyList<LoggedRequest> requests)
    {
        // The row's class follows the return code, not the HTTP status: a request with status 200
        // and return code 3 is still marked refused. A missing player shows a dash, but a player
        // id of 0 would show as 0. Times stop at the second here, while the download has
        // milliseconds.
        var rows = requests.Count == 0
            ? "<tr><td colspan=\"5\" class=\"empty\">No requests yet.</td></tr>"
            : string.Concat(requests.Select(r =>
                $"<tr class=\"{(r.ReturnCode == 0 ? "ok" : "refused")}\"><td>{r.ReceivedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}</td><td>{Html.Encode(r.Endpoint)}</td><td class=\"num\">{(r.PlayerId is { } p ? Html.Encode(p) : "–")}</td><td><span class=\"badge\">{r.HttpStatus} · {r.ReturnCode}</span></td><td>{Html.Encode(r.Message)}</td></tr>"));
        return $"""
            <section class="card table-card requests">
              <div class="card-head"><h2 id="requests-title">Latest requests</h2>{CsvLink(gameId, GameCsvTables.Requests, "The whole request log")}</div>
              <div class="scroll" tabindex="0" role="region" aria-labelledby="requests-title">
              <table><thead><tr><th>Received (UTC)</th><th>Endpoint</th><th class="num">Player</th><th>HTTP · code</th><th>Outcome</th></tr></thead>
              <tbody>{rows}</tbody></table>
              </div>
            </section>
            """;
    }

    /// <summary>
    /// Makes one field per entry of GameSettingsRecord.Members, so a new member appears without a
    /// change here unless its kind needs its own input. Member names go into ids, names and labels
    /// without encoding and must stay plain identifiers.
    /// </summary>
    private static string SettingsEditor(Game game, AntiforgeryField token, EditorState editor, bool canEdit)
    {
        var fields = string.Concat(GameSettingsRecord.Members.Select(m =>
        {
            // The prefix keeps these ids apart from others on the page. The label, the input and
            // the message all hang on this id, so they must be built from the same value.
            var id = "gs-" + m.Name;
            var error = editor.SettingsErrors?.For(m.Name);
            // Not null when the form is shown again after a post. Then every field takes its value
            // from the submission, so the user's other edits survive one refused value.
            var submitted = editor.SubmittedSettings;
            var invalid = error is null ? "" : $" aria-invalid=\"true\" aria-describedby=\"{id}-error\"";
            switch (m.Kind)
            {
                case GameSettingsRecord.Kind.Flag:
                    // Browsers leave an unticked checkbox out of the post, so in a submission a
                    // missing name means off and must not fall back to the stored value. Without a
                    // submission, a member absent from the record also counts as off. GetValue
                    // throws if the stored value is not a boolean.
                    var on = submitted is not null ? submitted.ContainsKey(m.Name) : game.GameSettings[m.Name]?.GetValue<bool>() == true;
                    return $"<div class=\"field flag\"><input type=\"checkbox\" id=\"{id}\" name=\"{m.Name}\" value=\"true\"{(on ? " checked" : "")}{invalid}><label for=\"{id}\">{m.Name}</label>{Html.ErrorBeside(error, id)}</div>";
                default:
                    // A submitted value is shown as typed, even one that was refused.
                    var value = submitted is not null ? submitted.GetValueOrDefault(m.Name) : ValueText(game.GameSettings[m.Name]);
                    // The number variant closes the type attribute early and opens a second one;
                    // the template's closing quote then ends inputmode. The result is a text input
                    // with a decimal keypad. An input of type number would blank a value that is
                    // not a number, and the user would not see what was refused.
                    var type = m.Kind == GameSettingsRecord.Kind.Number ? "text\" inputmode=\"decimal" : "text";
                    return $"<div class=\"field\"><label for=\"{id}\">{m.Name}</label><input type=\"{type}\" id=\"{id}\" name=\"{m.Name}\" value=\"{Html.Encode(value)}\"{invalid}>{Html.ErrorBeside(error, id)}</div>";
            }
        }));
        // Disabling the fieldset disables the inputs and the save button inside it in one step.
        // With novalidate the browser submits bad entries as well, so the messages come from the
        // server.
        return $"""
            <section class="card editor" id="game-settings">
              <h2>Game settings</h2>
              <p class="muted">The record "initialize" hands to every install. An empty text leaves the member out, so the client keeps its own value.</p>
              <form method="post" action="/dashboard/games/{game.GameId}/settings" novalidate>
                {Html.TokenField(token)}
                <fieldset class="plain"{ReadOnly(canEdit)}>
                <div class="fields">{fields}</div>
                <button type="submit">Save game settings</button>
                </fieldset>
              </form>
            </section>
            """;
    }

    /// <summary>
    /// Lists the stored entries, each with its own delete form, above one form that saves a single
    /// entry. Only that lower form is refilled from the submission; the list shows what is stored.
    /// </summary>
    private static string RemoteEditor(Game game, AntiforgeryField token, EditorState editor, bool canEdit)
    {
        // The delete forms lie outside the disabled fieldset, so for a viewer they are left out
        // altogether. The key travels in a hidden input, encoded like the visible one.
        var rows = string.Concat(game.RemoteSettings.Entries.Select(e => $"""
            <tr>
              <td><code>{Html.Encode(e.Key)}</code></td><td>{RemoteSettingsDocument.NameOf(e.Type)}</td><td><code>{Html.Encode(e.Text)}</code></td>
              <td>{(canEdit ? $"<form method=\"post\" action=\"/dashboard/games/{game.GameId}/remote/delete\">{Html.TokenField(token)}<input type=\"hidden\" name=\"key\" value=\"{Html.Encode(e.Key)}\"><button type=\"submit\" class=\"quiet danger\" aria-label=\"Delete {Html.Encode(e.Key)}\">Delete</button></form>" : "")}</td>
            </tr>
            """));
        // An entry always yields some markup, so an empty string here means there are no entries.
        if (rows.Length == 0) rows = "<tr><td colspan=\"4\" class=\"empty\">No remote settings: every remote variable keeps its built-in default.</td></tr>";
        var errors = editor.RemoteErrors;
        var submitted = editor.SubmittedRemote;
        // Without a submission no option is marked selected, and the browser preselects the first,
        // so the order of TypeNames decides the default type.
        var types = string.Concat(RemoteSettingsDocument.TypeNames.Select(n =>
            $"<option value=\"{n}\"{(submitted?.GetValueOrDefault("type") == n ? " selected" : "")}>{n}</option>"));
        // The input names key, type and value are the same strings used to look up the submission
        // and its errors; rename them together.
        return $"""
            <section class="card editor" id="remote-settings">
              <h2>Remote settings</h2>
              <p class="muted">Key, type and value; sent with the next "initialize".</p>
              <table><thead><tr><th>Key</th><th>Type</th><th>Value</th><th><span class="visually-hidden">Delete</span></th></tr></thead><tbody>{rows}</tbody></table>
              <form method="post" action="/dashboard/games/{game.GameId}/remote" class="remote-form" novalidate>
                {Html.TokenField(token)}
                <h3>Add or change a setting</h3>
                <fieldset class="plain"{ReadOnly(canEdit)}>
                <div class="fields row">
                  <div class="field"><label for="rs-key">Key</label><input id="rs-key" name="key" value="{Html.Encode(submitted?.GetValueOrDefault("key"))}"{Invalid(errors?.For("key"), "rs-key")}>{Html.ErrorBeside(errors?.For("key"), "rs-key")}</div>
                  <div class="field"><label for="rs-type">Type</label><select id="rs-type" name="type"{Invalid(errors?.For("type"), "rs-type")}>{types}</select>{Html.ErrorBeside(errors?.For("type"), "rs-type")}</div>
                  <div class="field grow"><label for="rs-value">Value</label><input id="rs-value" name="value" value="{Html.Encode(submitted?.GetValueOrDefault("value"))}"{Invalid(errors?.For("value"), "rs-value")}>{Html.ErrorBeside(errors?.For("value"), "rs-value")}</div>
                </div>
                <button type="submit">Save remote setting</button>
                </fieldset>
              </form>
            </section>
            """;
    }

    /// <summary>A viewer sees the editors, disabled; the server refuses their posts all the same.</summary>
    private static string ReadOnly(bool canEdit) => canEdit ? "" : " disabled title=\"Viewers cannot change settings\"";

    /// <summary>
    /// Starts with a space because it follows directly after a closing quote or attribute. With a
    /// null error it adds nothing, so a valid field does not refer to a message that is absent.
    /// </summary>
    private static string Invalid(string? error, string id) => error is null ? "" : $" aria-invalid=\"true\" aria-describedby=\"{id}-error\"";

    /// <summary>
    /// Gives the text for an input. A JSON string loses its quotes, so the user edits the bare
    /// text, while other nodes appear as JSON: 1.5 as 1.5, an array with its brackets. A missing
    /// member becomes an empty field.
    /// </summary>
    private static string ValueText(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    /// <summary>
    /// NaN stands for a mean of nothing and shows a dash. Otherwise one decimal is always written,
    /// so 60 becomes 60.0 and 59.96 does too.
    /// </summary>
    private static string Fps(double value) => double.IsNaN(value) ? "–" : value.ToString("0.0", CultureInfo.InvariantCulture);
}

/// <summary>What an editor form sent and what was wrong with it, to show the page again with the messages; or what was saved.</summary>
public sealed record EditorState(
    string? Saved = null,
    Dictionary<string, string>? SubmittedSettings = null,
    FieldErrors? SettingsErrors = null,
    Dictionary<string, string>? SubmittedRemote = null,
    FieldErrors? RemoteErrors = null);
