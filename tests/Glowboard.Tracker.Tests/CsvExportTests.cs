/*
 * Checks the dashboard's CSV export at three levels: the text of single fields, whole tables built
 * from known statistics, and downloads over HTTP from a running tracker. The table tests pass rows
 * from GameCsvTables through CsvWriter into memory and compare the exact text. A streaming test
 * measures how much the writer holds back while a long table is still being produced. The HTTP
 * test plays a scripted run, then compares each chart's CSV with the JSON embedded in the game
 * page, and checks the request log and who may download.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Glowboard.Tracker.Dashboard;
using Glowboard.Tracker.Dashboard.Export;
using Glowboard.Tracker.Storage;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

public partial class CsvExportTests
{
    private static readonly DateOnly Day1 = new(2026, 12, 30);

    /// <summary>A small game whose every figure is known, with texts a client could have sent.</summary>
    private static readonly GameStatistics Fixture = new(
        Installs: 5,
        InstallsPerDay: [new(Day1, 3), new(Day1.AddDays(1), 2)],
        ActivePlayersPerDay: [new(Day1, 4), new(Day1.AddDays(1), 0)],
        SessionLengths: [new("under 1 min", 7), new("1–5 min", 2)],
        Sessions: 9,
        Funnel: [new("GameStart", 5, 5, 0), new("L1", 5, 3, 41.25)],
        AdImpressions: [new("rewarded", 12, 0.375)],
        Payments: [new("", 1, 0.99m), new("EUR", 2, 3.5m)],
        Devices: [new("=HYPERLINK(\"x\")", 3, 2, double.NaN, 58.04), new("Pixel 7, \"pro\"", 1, 1, 30, 29.96)],
        LatestRequests: [],
        Refusals: [new("report", "403 UnknownGameOrKey", 4, new DateTimeOffset(2027, 1, 3, 9, 15, 0, TimeSpan.Zero))]);

    /// <summary>
    /// Each expected table is written on one line, with '|' for a line break. The cases pin the
    /// rounding as well: 41.25 seconds becomes 41.2, 58.04 fps becomes 58, 29.96 becomes 30, an
    /// amount of 3.5 becomes 3.50, and a NaN first fps becomes an empty field. The device model
    /// that starts with '=' gets an apostrophe first and is then quoted, with its inner quotes
    /// doubled.
    /// </summary>
    public static TheoryData<string, string> Tables => new()
    {
        { "installs", "Day (UTC),Installs|2026-12-30,3|2026-12-31,2" },
        { "active", "Day (UTC),Active players|2026-12-30,4|2026-12-31,0" },
        { "sessions", "Session length,Sessions|under 1 min,7|1–5 min,2" },
        { "funnel", "Step,Started,Finished,Median seconds per attempt|GameStart,5,5,0|L1,5,3,41.2" },
        { "ads", "Ad format,Impressions,Revenue|rewarded,12,0.375" },
        { "quality", "Device model,Final fps,Quality setting|\"'=HYPERLINK(\"\"x\"\")\",58,2|\"Pixel 7, \"\"pro\"\"\",30,1" },
        { "devices", "Device model,Reports,Quality setting,First fps,Final fps|\"'=HYPERLINK(\"\"x\"\")\",3,2,,58|\"Pixel 7, \"\"pro\"\"\",1,1,30,30" },
        { "payments", "Currency,Payments,Amount|,1,0.99|EUR,2,3.50" },
        { "refusals", "Endpoint,HTTP · reason,Refused,Last (UTC minute)|report,403 UnknownGameOrKey,4,2027-01-03 09:15" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public async Task Each_table_has_its_header_and_the_figures_as_shown(string name, string expected)
    {
        var table = GameCsvTables.Find(name)!;
        var rows = ToAsync(table.Rows(Fixture));

        var csv = await WriteAsync(table.Header, rows);

        // The last row ends with a line break too, hence the one appended after the replacement.
        Assert.Equal(expected.Replace("|", "\r\n", StringComparison.Ordinal) + "\r\n", csv);
    }

    /// <summary>
    /// Two rules meet here. A leading '=', '+', '-', '@', tab or carriage return gets an
    /// apostrophe, and a comma, quote or line break puts the field in quotes. A tab therefore needs
    /// only the apostrophe, while a carriage return needs both, with the apostrophe inside the
    /// quotes. In "a=b" the sign is not first, so the text stays as it is.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("two\nlines", "\"two\nlines\"")]
    [InlineData("=1+2", "'=1+2")]
    [InlineData("+31 6", "'+31 6")]
    [InlineData("-2", "'-2")]
    [InlineData("@SUM(A1)", "'@SUM(A1)")]
    [InlineData("\tx", "'\tx")]
    [InlineData("\rx", "\"'\rx\"")]
    [InlineData("=a,\"b\"", "\"'=a,\"\"b\"\"\"")]
    [InlineData("a=b", "a=b")]
    [InlineData("", "")]
    public void A_text_field_is_quoted_and_never_read_as_a_formula(string text, string expected) =>
        Assert.Equal(expected, CsvWriter.Field(text));

    [Fact]
    public void A_figure_is_written_as_it_is()
    {
        // A negative number keeps its bare minus sign, although the text "-2" gets an apostrophe:
        // the type of the argument decides, not the characters.
        Assert.Equal("-3", CsvWriter.Field(-3L));
        Assert.Equal("-0.5", CsvWriter.Field(-0.5));
        Assert.Equal("", CsvWriter.Field(double.NaN));
    }

    /// <summary>
    /// A long table reaches the stream while it is still being read: before each row is asked for, everything but the
    /// last few rows is already written out, so the writer holds a bounded buffer, never the table.
    /// </summary>
    [Fact]
    public async Task A_long_table_is_written_out_as_it_is_read()
    {
        const int rowCount = 200_000;
        using var stream = new MemoryStream();
        // The sample row is 29 bytes, and the extra one is the apostrophe put before "=x", so each
        // row takes 30 bytes and the table about 6,000,000.
        var rowBytes = Encoding.UTF8.GetByteCount("123456,device-model-name,=x\r\n") + 1;
        long worstHeldBack = 0;
        long produced = 0;

        async IAsyncEnumerable<IReadOnlyList<CsvCell>> Rows()
        {
            // The body up to the yield runs when the writer asks for the next row, so the
            // measurement sees the stream as it stands after the previous row was taken. Numbers
            // run from 100,000 to 299,999, always six digits, which keeps the rows equally long
            // and the byte count exact.
            for (var i = 0; i < rowCount; i++)
            {
                // Bytes the writer has been given so far that have not reached the stream.
                worstHeldBack = Math.Max(worstHeldBack, produced - stream.Length);
                produced += rowBytes;
                // Makes the source truly asynchronous, so the writer has to cope with rows that
                // are not ready at once.
                await Task.Yield();
                yield return [(long)(100_000 + (i % 900_000)), "device-model-name", "=x"];
            }
        }

        // The writer is disposed before the length is read, so that what it still holds at the end
        // can reach the stream. The stream itself has to stay open, because Length throws on a
        // closed one.
        await using (var csv = new CsvWriter(stream))
            await csv.WriteAsync(["Number", "Model", "Formula"], Rows(), CancellationToken.None);

        Assert.True(stream.Length > (long)rowCount * (rowBytes - 1), $"wrote {stream.Length} bytes");
        // One flush interval plus the writer's own buffer, far below the table's size.
        var bound = (long)(CsvWriter.FlushEvery + 1) * rowBytes + 16 * 1024 * 3;
        Assert.True(worstHeldBack <= bound, $"held back {worstHeldBack} bytes, bound {bound}");
        // Keeps the check above meaningful: with about 6,000,000 bytes written, the bound must
        // stay under roughly 300,000. Raising FlushEvery far enough breaks this line even if the
        // writer still keeps to its bound.
        Assert.True(bound * 20 < stream.Length);
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task The_downloads_agree_with_the_page_and_need_a_signed_in_account(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine, o => o.AdminPassword = DashboardTests.Password);
        await ScriptedPlay.RunAsync(tracker);
        using var owner = new DashboardClient(tracker);
        await owner.SignInAsync(DashboardTests.Password);
        var game = $"/dashboard/games/{TestTracker.GameId}";
        var (_, page, _) = await owner.GetAsync(game);

        // Every download is linked from the page.
        foreach (var name in GameCsvTables.FromStatistics.Select(t => t.Name).Append(GameCsvTables.Requests))
            Assert.Contains($"href=\"{GameCsvTables.Address(TestTracker.GameId, name)}\"", page, StringComparison.Ordinal);

        // The charts' CSV rows are the figures the page hands its charts.
        var data = JsonNode.Parse(WebUtility.HtmlDecode(DataPattern().Match(page).Groups[1].Value))!;
        // The members are listed in the order of the CSV columns, because their values are joined
        // with commas and compared with whole lines.
        var charts = new (string Table, string Series, string[] Members)[]
        {
            ("installs", "installs", ["count"]),
            ("active", "active", ["count"]),
            ("sessions", "sessions", ["label", "count"]),
            ("funnel", "funnel", ["step", "started", "finished", "medianSeconds"]),
            ("quality", "quality", ["model", "finalFps", "qualitySetting"]),
        };
        foreach (var (table, series, members) in charts)
        {
            var (status, csv, response) = await owner.GetAsync($"{game}/csv/{table}");
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("text/csv; charset=utf-8", response.Content.Headers.ContentType?.ToString());
            // Drops the header and the empty piece that follows the final line break.
            var lines = csv.Split("\r\n")[1..^1];
            // The values are joined without any quoting, so the scripted run must not report texts
            // that a CSV field would have to quote, and a JSON null here would throw.
            var expected = data[series]!.AsArray().Select(point => string.Join(',', members.Select(m => point![m]!.ToString()))).ToArray();
            // The day charts label by month and day; their CSV gives the whole date.
            var actual = series is "installs" or "active" ? lines.Select(l => l[(l.IndexOf(',') + 1)..]).ToArray() : lines;
            // Two empty lists would compare equal, so a series without points has to fail here.
            Assert.True(expected.Length > 0, table);
            Assert.Equal(expected, actual);
        }

        // The request log downloads whole, newest first, sent in chunks as it is written rather than measured out
        // first; a message that came from a client cannot become a formula.
        const int extra = 3_000;
        // The rows go straight into the table, one millisecond apart, and only the last carries a
        // formula. Number 2,999 is thus stamped 09:20:02.999 and expected on the first line of the
        // download, with number 2,998 right after it.
        await tracker.Server.Database.WriteAsync(async (c, t) =>
        {
            for (var i = 0; i < extra; i++)
                await c.ExecuteAsync(t, "INSERT INTO request_log (received_at, endpoint, game_id, player_id, http_status, return_code, message, fields, body_bytes) VALUES (@at, 'report', @game, 7, 200, 0, @message, '', 0)",
                    CancellationToken.None, ("at", 1_767_000_000_000L + i), ("game", TestTracker.GameId), ("message", i == extra - 1 ? "=cmd|' /C calc'!A0" : $"row {i}"));
            return 0;
        }, CancellationToken.None);
        var (_, log, logResponse) = await owner.GetAsync($"{game}/csv/requests");
        Assert.True(logResponse.Headers.TransferEncodingChunked);
        var logLines = log.Split("\r\n")[1..^1];
        // The expected count is read from the table instead of being taken as 3,000, so requests
        // logged for this game by other steps are included.
        Assert.Equal(await tracker.ScalarAsync<long>("SELECT COUNT(*) FROM request_log WHERE game_id = @game", ("game", TestTracker.GameId)), logLines.Length);
        Assert.Equal("2025-12-29 09:20:02.999,report,7,200,0,'=cmd|' /C calc'!A0", logLines[0]);
        Assert.Equal("2025-12-29 09:20:02.998,report,7,200,0,row 2998", logLines[1]);

        // A viewer may download; an anonymous request is sent to the sign-in like the page; an unknown table is not found.
        using var viewer = await AccountTests.AddAndSignInAsync(tracker, owner, "vera", "viewer");
        Assert.Equal(HttpStatusCode.OK, (await viewer.GetAsync($"{game}/csv/payments")).Status);
        using var anonymous = new DashboardClient(tracker);
        foreach (var path in new[] { game, $"{game}/csv/payments", $"{game}/csv/requests" })
        {
            var (status, body, response) = await anonymous.GetAsync(path);
            Assert.Equal(HttpStatusCode.Redirect, status);
            Assert.Equal("/dashboard/login", response.Headers.Location?.OriginalString);
            // "Currency" is the first column of the payments table, so its absence shows that the
            // redirect does not carry the data along.
            Assert.DoesNotContain("Currency", body, StringComparison.Ordinal);
        }
        Assert.Equal(HttpStatusCode.NotFound, (await owner.GetAsync($"{game}/csv/nothing")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await owner.GetAsync("/dashboard/games/999/csv/installs")).Status);
    }

    /// <summary>
    /// Disposes the writer before the bytes are read, so the result is the finished text. GetString
    /// would keep a byte order mark, so the exact comparisons also show that none is written.
    /// </summary>
    private static async Task<string> WriteAsync(IReadOnlyList<string> header, IAsyncEnumerable<IReadOnlyList<CsvCell>> rows)
    {
        using var stream = new MemoryStream();
        await using (var csv = new CsvWriter(stream))
            await csv.WriteAsync(header, rows, CancellationToken.None);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Presents rows already in memory as the asynchronous sequence that the writer takes. The
    /// closing await completes at once and only gives the iterator something to await.
    /// </summary>
    private static async IAsyncEnumerable<IReadOnlyList<CsvCell>> ToAsync(IEnumerable<IReadOnlyList<CsvCell>> rows)
    {
        foreach (var row in rows) yield return row;
        await Task.CompletedTask;
    }

    /// <summary>
    /// The lazy group ends at the first closing tag, and Singleline lets it run across line breaks.
    /// What it captures is still HTML-encoded and must be decoded before it is parsed.
    /// </summary>
    [GeneratedRegex("<script type=\"application/json\" id=\"dashboard-data\">(.*?)</script>", RegexOptions.Singleline)]
    private static partial Regex DataPattern();
}
