using System.Globalization;

namespace Glowboard.Bench.Rendering;

/// <summary>
/// Processor time of this process's threads by name, read from /proc (Linux): which part of a frame's cost is the
/// main thread's and which the software rasterizer's threads'. Empty elsewhere.
/// </summary>
internal static class ThreadTimes
{
    private static readonly double TicksPerMs = 100.0 / 1000.0;

    public static Dictionary<string, double> Read()
    {
        var times = new Dictionary<string, double>();
        var dir = $"/proc/{Environment.ProcessId}/task";
        if (!Directory.Exists(dir)) return times;
        foreach (var task in Directory.EnumerateDirectories(dir))
        {
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(task, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            // pid (comm) state ... utime stime: fields 14 and 15, counted after the closing bracket of the name.
            var open = stat.IndexOf('(', StringComparison.Ordinal);
            var close = stat.LastIndexOf(')');
            var name = Group(stat[(open + 1)..close]);
            var fields = stat[(close + 2)..].Split(' ');
            var ms = (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerMs;
            times[name] = times.GetValueOrDefault(name) + ms;
        }
        return times;
    }

    private static string Group(string name) => name.StartsWith("llvmpipe", StringComparison.Ordinal) ? "rasterizer" : name.StartsWith(".NET", StringComparison.Ordinal) ? "runtime" : name;

    /// <summary>Per-frame milliseconds of each group between two reads, largest first.</summary>
    public static string PerFrame(Dictionary<string, double> before, Dictionary<string, double> after, int frames)
    {
        var parts = after
            .Select(kv => (kv.Key, Ms: (kv.Value - before.GetValueOrDefault(kv.Key)) / frames))
            .Where(p => p.Ms >= 0.05)
            .OrderByDescending(p => p.Ms)
            .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Ms:F1}"));
        return string.Join(", ", parts);
    }
}
