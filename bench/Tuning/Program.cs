using System.Diagnostics;
using System.Globalization;
using Glowboard.Bench.Tuning;

// Live quality tuning in the real window, on the largest level, with a tracker on loopback that enables it.
// One launch in a fresh data folder, then a second launch in the same folder (the stored setting); --help lists the options.
return TuningRunOptions.Command("Live quality tuning in the real window, on the largest level, with a tracker on loopback that enables it.", options =>
{
    if (options.DataDir is not null) return TuningRun.Launch(options, Console.Out);

    // Two launches, each a process of its own: the GM client and the window are process-wide.
    var dataDir = Path.Combine(Path.GetTempPath(), "glowboard-tuning-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dataDir);
    try
    {
        for (var launch = 1; launch <= 2; launch++)
        {
            Console.WriteLine(launch == 1 ? "== First launch (nothing stored)" : "== Second launch (same data folder)");
            var code = RunChild(args, dataDir);
            if (code != 0) return code;
        }
        return 0;
    }
    finally
    {
        Directory.Delete(dataDir, recursive: true);
    }
}).Parse(args).Invoke();

static int RunChild(string[] args, string dataDir)
{
    var self = Environment.ProcessPath!;
    var info = new ProcessStartInfo(self) { UseShellExecute = false };
    // Run through the dotnet host the program itself was started with.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(TuningRun).Assembly.Location);
    foreach (var a in args) info.ArgumentList.Add(a);
    info.ArgumentList.Add("--data-dir");
    info.ArgumentList.Add(dataDir);
    using var child = Process.Start(info)!;
    child.WaitForExit();
    if (child.ExitCode != 0) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"The launch ended with exit code {child.ExitCode}."));
    return child.ExitCode;
}
