/*
 * Parses the arguments, then exits with 2 after a mistake, 0 after help or version, and otherwise
 * with the code GameApp.Run returns.
 */
using Glowboard.Engine;

namespace Glowboard.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            // Parse sets error whenever it returns null, hence the "!".
            foreach (var line in error!.Split('\n')) Console.Error.WriteLine($"Glowboard: {line}");
            Console.Error.Write(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Write(AppOptions.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"Glowboard {Application.Version}");
            return 0;
        }
        return GameApp.Run(options, Console.Out);
    }
}
