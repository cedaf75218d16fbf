namespace Glowboard.Tracker.Dashboard;

/// <summary>The dashboard's style, script and charting library, built into the program so the page needs no internet.</summary>
public static class DashboardAssets
{
    private static readonly Dictionary<string, string> ContentTypes = new(StringComparer.Ordinal)
    {
        ["dashboard.css"] = "text/css; charset=utf-8",
        ["dashboard.js"] = "text/javascript; charset=utf-8",
        ["chart.umd.min.js"] = "text/javascript; charset=utf-8",
        ["chart.js.LICENSE.md"] = "text/plain; charset=utf-8",
    };

    public static IResult Serve(string name, HttpResponse response)
    {
        // Only the names listed: the name never becomes a path.
        if (!ContentTypes.TryGetValue(name, out var type)) return Results.NotFound();
        var stream = typeof(DashboardAssets).Assembly.GetManifestResourceStream("Glowboard.Tracker.Dashboard.Assets." + name);
        if (stream is null) return Results.NotFound();
        response.Headers.CacheControl = "public, max-age=3600";
        return Results.Stream(stream, type);
    }
}
