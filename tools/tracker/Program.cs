/*
 * Loads the options, serves until shutdown and turns the outcome into the process's exit code.
 */
using Glowboard.Tracker;

var options = TrackerConfiguration.Load(args, Environment.GetEnvironmentVariables(), Directory.GetCurrentDirectory(), Console.Out, Console.Error, out var exitCode);
if (options is null) return exitCode;

try
{
    // Disposal happens inside the try, so a listed exception while stopping also ends in 1.
    await using var server = await TrackerServer.StartAsync(options, Console.Out);
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception ex) when (ex is IOException or InvalidOperationException or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"tracker: {ex.Message}");
    return 1;
}
