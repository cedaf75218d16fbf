/*
 * Turns a game's figures into CSV headers and rows, by two routes. Tables computed from
 * GameStatistics sit in FromStatistics: Find picks one by name, and its Rows function maps the
 * statistics to cells when called. The request log stays outside that list and is built record by
 * record from RequestsHeader and RequestRow. GamePage uses the same names in its download links,
 * which Address builds, so a renamed table breaks its link.
 */
using System.Globalization;

namespace Glowboard.Tracker.Dashboard.Export;

/// <summary>
/// The CSV download of each chart and table of a game's page: its header and its rows, the same figures the page
/// shows (rounded as the chart rounds them). The request log is the one table read straight from the database.
/// </summary>
public static class GameCsvTables
{
    /// <summary>
    /// Not an entry of FromStatistics, so Find returns null for this name and a caller has to
    /// handle it apart.
    /// </summary>
    public const string Requests = "requests";

    /// <summary>
    /// Rows must yield as many cells as Header has names, in the same order, since nothing here
    /// compares the two.
    /// </summary>
    public sealed record Table(string Name, string Title, IReadOnlyList<string> Header, Func<GameStatistics, IEnumerable<IReadOnlyList<CsvCell>>> Rows);

    /// <summary>
    /// A mean that is NaN passes through Math.Round unchanged and ends as an empty field. Amounts
    /// go through CsvCell.Figure because a plain string counts as text, and a negative one such as
    /// -4.50 would then get a leading apostrophe.
    /// </summary>
    public static readonly IReadOnlyList<Table> FromStatistics =
    [
        new("installs", "Installs per day", ["Day (UTC)", "Installs"],
            s => s.InstallsPerDay.Select(d => Row(Day(d.Day), d.Count))),
        new("active", "Active players per day", ["Day (UTC)", "Active players"],
            s => s.ActivePlayersPerDay.Select(d => Row(Day(d.Day), d.Count))),
        new("sessions", "Session length", ["Session length", "Sessions"],
            s => s.SessionLengths.Select(b => Row(b.Label, b.Count))),
        new("funnel", "Level funnel", ["Step", "Started", "Finished", "Median seconds per attempt"],
            s => s.Funnel.Select(f => Row(f.StepName, f.Started, f.Finished, Math.Round(f.MedianSeconds, 1)))),
        new("ads", "Ad impressions", ["Ad format", "Impressions", "Revenue"],
            s => s.AdImpressions.Select(a => Row(a.Format, a.Impressions, a.Revenue))),
        new("quality", "Final frame rate by device model", ["Device model", "Final fps", "Quality setting"],
            s => s.Devices.Select(d => Row(d.DeviceModel, Math.Round(d.MeanFinalFps, 1), (long)d.CommonQualitySetting))),
        new("devices", "Quality by device model", ["Device model", "Reports", "Quality setting", "First fps", "Final fps"],
            s => s.Devices.Select(d => Row(d.DeviceModel, d.Reports, (long)d.CommonQualitySetting, Math.Round(d.MeanInitialFps, 1), Math.Round(d.MeanFinalFps, 1)))),
        new("payments", "Payments", ["Currency", "Payments", "Amount"],
            s => s.Payments.Select(p => Row(p.Currency, p.Count, CsvCell.Figure(p.Amount.ToString("0.00", CultureInfo.InvariantCulture))))),
        new("refusals", "Refused requests (last 24 h)", ["Endpoint", "HTTP · reason", "Refused", "Last (UTC minute)"],
            s => s.Refusals.Select(r => Row(r.Endpoint, r.Reason, r.Count, r.LastMinute.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)))),
    ];

    /// <summary>
    /// Keep the order in step with the cells of RequestRow.
    /// </summary>
    public static readonly IReadOnlyList<string> RequestsHeader = ["Received (UTC)", "Endpoint", "Player", "HTTP status", "Return code", "Outcome"];

    public static Table? Find(string name) => FromStatistics.FirstOrDefault(t => t.Name == name);

    /// <summary>
    /// A request without a player gets an empty field, not 0.
    /// </summary>
    public static IReadOnlyList<CsvCell> RequestRow(LoggedRequest r) =>
        Row(r.ReceivedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture), r.Endpoint,
            r.PlayerId is { } player ? CsvCell.FromInt64(player) : "", (long)r.HttpStatus, (long)r.ReturnCode, r.Message);

    /// <summary>The address of a table's download on a game's page.</summary>
    public static string Address(long gameId, string name) => $"{DashboardEndpoints.BasePath}/games/{gameId}/csv/{name}";

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The params array is what converts each argument to a CsvCell: strings become text, numbers
    /// become figures.
    /// </summary>
    private static CsvCell[] Row(params CsvCell[] cells) => cells;
}
