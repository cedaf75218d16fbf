/*
 * Runs the tracker until shutdown and turns the outcome into an exit code: 0 for a normal stop or
 * when only the usage is shown, 2 for an error in the options, 1 for a failure listed below.
 */
using Glowboard.Tracker;

var options = TrackerOptions.Parse(args, Environment.GetEnvironmentVariable,
    Environment.GetEnvironmentVariables().Keys.Cast<object>().Select(k => k.ToString()!), out var error);
if (options is null)
{
    if (error is { Length: > 0 }) Console.Error.WriteLine($"tracker: {error}");
    Console.Error.WriteLine(TrackerOptions.Usage);
    return error is { Length: > 0 } ? 2 : 0;
}

try
{
    await using var server = await TrackerServer.StartAsync(options, Console.Out);
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception ex) when (ex is IOException or InvalidOperationException or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
{
    // Exceptions outside the filter are not caught and keep their stack trace.
    Console.Error.WriteLine($"tracker: {ex.Message}");
    return 1;
}
