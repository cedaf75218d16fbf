using System.Globalization;
using Glowboard.Bench.Tracker;

// dotnet run -c Release --project bench/Tracker -- [--installs 200] [--rounds 10] [--pause MS] [--postgres CONNECTION]
var installs = 200;
var rounds = 10;
var pauses = new List<TimeSpan>();
string? postgres = Environment.GetEnvironmentVariable("GLOWBOARD_BENCH_POSTGRES");
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--installs": installs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = args[i + 1]; break;
        case "--pause": pauses.Add(TimeSpan.FromMilliseconds(int.Parse(args[i + 1], CultureInfo.InvariantCulture))); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            return 2;
    }
}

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
