/*
 * Maps the command line to an exit code: 2 for a mistake, 0 after printing the help, otherwise the
 * run's own result.
 */
namespace Glowboard.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Glowboard: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        return GameApp.Run(options);
    }
}
