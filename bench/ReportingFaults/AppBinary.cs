using System.Diagnostics;

namespace Glowboard.ReportingFaults;

/// <summary>The game as the app project builds it (assembly "Glowboard"), started as a player's script would start it.</summary>
internal sealed class AppBinary(string path)
{
    public string Path => path;

    /// <summary>The app project's build output in this suite's own configuration, inside the repository above the suite.</summary>
    public static string DefaultPath()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = bin.Parent?.Name ?? "Debug";
        var root = bin;
        while (root is not null && !File.Exists(System.IO.Path.Combine(root.FullName, "Glowboard.slnx"))) root = root.Parent;
        if (root is null) throw new InvalidOperationException($"the repository is not above {AppContext.BaseDirectory}; give the game with --app");
        return System.IO.Path.Combine(root.FullName, "app", "bin", configuration, bin.Name, OperatingSystem.IsWindows() ? "Glowboard.exe" : "Glowboard");
    }

    /// <summary>
    /// One launch: headless, fast frames, the bot playing, against the given tracker with its root; the game id and the
    /// secret key come as a deployment gives them, in the environment.
    /// </summary>
    public ProcessStartInfo Launch(string dataDir, string trackerUrl, string rootCa, int frames, int seed)
    {
        var info = new ProcessStartInfo(path) { WorkingDirectory = System.IO.Path.GetDirectoryName(dataDir)! };
        foreach (var a in (string[])["--headless", "--fast", "--autoplay", "--data-dir", dataDir, "--tracker-url", trackerUrl, "--tracker-root-ca", rootCa,
                     "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            info.ArgumentList.Add(a);
        info.Environment["GLOWBOARD_GM_GAME_ID"] = FaultTracker.GameId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["GLOWBOARD_GM_SECRET_KEY"] = FaultTracker.SecretKey;
        info.Environment.Remove("GLOWBOARD_TRACKER_URL");
        info.Environment.Remove("DISPLAY");
        return info;
    }
}
