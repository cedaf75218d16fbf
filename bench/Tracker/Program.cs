using System.Globalization;
using Glowboard.Bench.Tracker;

// dotnet run -c Release --project bench/Tracker -- [load] [--installs 200] [--rounds 10] [--pause MS] [--postgres CONNECTION]
// dotnet run -c Release --project bench/Tracker -- flood [--requests 100000] [--senders 200]
// dotnet run -c Release --project bench/Tracker -- honest [--rate 5000] [--seconds 10] [--senders 100]
// dotnet run -c Release --project bench/Tracker -- idle [--connections 5000] [--seconds 20]
// dotnet run -c Release --project bench/Tracker -- dashboard [--players 100000] [--sessions 1000000] [--progress 2000000] [--postgres CONNECTION]
// Every sender is on loopback; every run is bounded in count and time.
var mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "load";
var options = new Dictionary<string, string>(StringComparer.Ordinal);
var pauses = new List<TimeSpan>();
for (var i = mode == "load" && (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) ? 0 : 1; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--pause") pauses.Add(TimeSpan.FromMilliseconds(int.Parse(args[i + 1], CultureInfo.InvariantCulture)));
    else options[args[i]] = args[i + 1];
}
int Number(string name, int fallback) => options.TryGetValue(name, out var text) ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;

switch (mode)
{
    case "flood":
        Console.WriteLine("| Flood | Rate | Answers | Refusals | Database on disk |");
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine(await FloodRun.GrowthAsync(Math.Min(Number("--requests", 100_000), 1_000_000), Number("--senders", 200)));
        return 0;
    case "honest":
        Console.WriteLine("| Traffic besides | Honest requests | p50 | p99 | p99 against quiet |");
        Console.WriteLine("|---|---|---|---|---|");
        Console.WriteLine(await FloodRun.HonestAsync(Number("--rate", 5000), TimeSpan.FromSeconds(Math.Min(Number("--seconds", 10), 120)), Number("--senders", 100)));
        return 0;
    case "idle":
        Console.WriteLine("| Idle connections | Outcome | Server before | Server with them | Still open after the hold | Server then |");
        Console.WriteLine("|---|---|---|---|---|---|");
        Console.WriteLine(await IdleRun.RunAsync(Math.Min(Number("--connections", 5000), 20_000), TimeSpan.FromSeconds(Math.Min(Number("--seconds", 20), 120))));
        return 0;
    case "dashboard":
        Console.WriteLine("| Engine | Players / session records / progress rows | Made in | Roll-ups made in | Game page's reads (3 times) | Program's memory |");
        Console.WriteLine("|---|---|---|---|---|---|");
        Console.WriteLine(await DataSet.RunAsync(Number("--players", 100_000), Number("--sessions", 1_000_000), Number("--progress", 2_000_000),
            options.GetValueOrDefault("--postgres") ?? Environment.GetEnvironmentVariable("GLOWBOARD_BENCH_POSTGRES")));
        return 0;
    case "load":
        break;
    default:
        Console.Error.WriteLine($"unknown mode {mode}: load, flood, honest, idle or dashboard");
        return 2;
}

var installs = Number("--installs", 200);
var rounds = Number("--rounds", 10);
var postgres = options.GetValueOrDefault("--postgres") ?? Environment.GetEnvironmentVariable("GLOWBOARD_BENCH_POSTGRES");

// Each install waits this long before each report: a paced run measures latency at a steady load, a run without
// pauses measures how many requests the server takes when every install sends back to back.
if (pauses.Count == 0) pauses.AddRange([TimeSpan.FromMilliseconds(100), TimeSpan.Zero]);

Console.WriteLine("| Engine | Installs | Pause | Requests | Requests/s | p50 | p99 | max | Failed | Records |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
// A short warm-up run first, so the figures are of a jitted server.
await new LoadRun(20, 2, TimeSpan.Zero).RunAsync("warm-up", null);
foreach (var pause in pauses)
{
    Console.WriteLine(await new LoadRun(installs, rounds, pause).RunAsync("SQLite", null));
    if (postgres is not null) Console.WriteLine(await new LoadRun(installs, rounds, pause).RunAsync("PostgreSQL", postgres));
    else Console.WriteLine("| PostgreSQL | – | – | – | – | – | – | – | – | skipped: give --postgres CONNECTION or GLOWBOARD_BENCH_POSTGRES |");
}
return 0;
