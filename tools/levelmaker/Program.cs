/*
 * Hands the arguments and both console streams to LevelMakerCommand.Run, whose result becomes the
 * exit code.
 */
namespace Glowboard.LevelMaker;

public static class Program
{
    public static int Main(string[] args) => LevelMakerCommand.Run(args, Console.Out, Console.Error);
}
