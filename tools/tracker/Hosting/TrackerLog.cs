/*
 * Declares the tracker's log messages as extension methods on ILogger, whose bodies the logging
 * source generator writes from the attributes. Each placeholder is filled from the parameter of
 * the same name, ignoring case, so renaming one means renaming the other. Event ids run in groups:
 * startup from 1, requests and chores from 10, keys from 20, the games file from 30 and the
 * dashboard from 40. Failures come in as a reason text, not as an exception, so no stack trace is
 * logged.
 */
using System.Net;

namespace Glowboard.Tracker.Hosting;

/// <summary>
/// Every line the tracker writes to its log, generated once at build so that a line below the logger's level costs
/// no formatting and no boxing. The texts are the log's own: tools that read the log file may look for them.
/// </summary>
public static partial class TrackerLog
{
    /// <summary>
    /// With "X", 3 and 7 the line reads "X: 3 schema step(s) applied, now at version 7."
    /// </summary>
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Engine}: {Count} schema step(s) applied, now at version {Version}.")]
    public static partial void SchemaApplied(this ILogger log, string engine, int count, int version);

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Serving {Url} on {Engine}.")]
    public static partial void Serving(this ILogger log, string url, string engine);

    [LoggerMessage(EventId = 10, Level = LogLevel.Error, Message = "{Endpoint}: the request could not be stored: {Reason}")]
    public static partial void RequestNotStored(this ILogger log, string endpoint, string reason);

    /// <summary>
    /// Housekeeping.FlushAsync logs this with the exception's message, at a timed flush or at the
    /// last one while stopping.
    /// </summary>
    [LoggerMessage(EventId = 11, Level = LogLevel.Warning, Message = "Refusal counts could not be written (kept for the next try): {Reason}")]
    public static partial void RefusalsNotWritten(this ILogger log, string reason);

    /// <summary>
    /// The address may be null, and the line then shows "(null)" in its place.
    /// </summary>
    [LoggerMessage(EventId = 12, Level = LogLevel.Warning, Message = "{Endpoint}: the request body from {Address} did not arrive whole: {Reason}")]
    public static partial void RequestBodyBroken(this ILogger log, string endpoint, IPAddress? address, string reason);

    /// <summary>
    /// Housekeeping.PruneAsync logs this only for a count above zero, so an hour with nothing to
    /// delete leaves no line.
    /// </summary>
    [LoggerMessage(EventId = 13, Level = LogLevel.Information, Message = "Request log: {Count} line(s) past the retention or over the cap deleted.")]
    public static partial void RequestLogPruned(this ILogger log, int count);

    /// <summary>
    /// A warning, since the pruning loop goes on and tries again an hour later.
    /// </summary>
    [LoggerMessage(EventId = 14, Level = LogLevel.Warning, Message = "The request log could not be pruned: {Reason}")]
    public static partial void RequestLogNotPruned(this ILogger log, string reason);

    [LoggerMessage(EventId = 20, Level = LogLevel.Information, Message = "Game {GameId}: secret key taken from the environment.")]
    public static partial void SecretKeyFromEnvironment(this ILogger log, long gameId);

    /// <summary>
    /// Takes the game id alone: the new key must not become a parameter here, or it would end up in
    /// the log file.
    /// </summary>
    [LoggerMessage(EventId = 21, Level = LogLevel.Information, Message = "No game was configured: made the local game {GameId} with a new secret key (shown once, on the console).")]
    public static partial void LocalGameMade(this ILogger log, long gameId);

    /// <summary>
    /// A warning where the other failures of the games file are errors, because the file is read
    /// again when it changes.
    /// </summary>
    [LoggerMessage(EventId = 30, Level = LogLevel.Warning, Message = "{File} could not be read ({Reason}); it is read again on its next change.")]
    public static partial void GamesFileUnreadable(this ILogger log, string file, string reason);

    [LoggerMessage(EventId = 31, Level = LogLevel.Error, Message = "{File} is not JSON ({Reason}); nothing was imported.")]
    public static partial void GamesFileNotJson(this ILogger log, string file, string reason);

    [LoggerMessage(EventId = 32, Level = LogLevel.Error, Message = "{File} must hold an object with a \"games\" list; nothing was imported.")]
    public static partial void GamesFileWithoutList(this ILogger log, string file);

    [LoggerMessage(EventId = 33, Level = LogLevel.Error, Message = "{File}: every entry of \"games\" must be an object; one was skipped.")]
    public static partial void GamesFileEntryNotObject(this ILogger log, string file);

    /// <summary>
    /// The game id is text here, unlike the long elsewhere, so the line can also name an id that is
    /// no whole number.
    /// </summary>
    [LoggerMessage(EventId = 34, Level = LogLevel.Error, Message = "{File}: game {GameId} was not imported: {Errors}")]
    public static partial void GamesFileGameRefused(this ILogger log, string file, string gameId, string errors);

    [LoggerMessage(EventId = 35, Level = LogLevel.Information, Message = "{File}: clear secret keys were replaced by their hashes.")]
    public static partial void GamesFileKeysHashed(this ILogger log, string file);

    [LoggerMessage(EventId = 36, Level = LogLevel.Information, Message = "{File}: {Count} game(s) imported.")]
    public static partial void GamesFileImported(this ILogger log, string file, int count);

    [LoggerMessage(EventId = 37, Level = LogLevel.Error, Message = "{File} could not be imported: {Reason}")]
    public static partial void GamesFileNotImported(this ILogger log, string file, string reason);

    /// <summary>
    /// Expects the variable's name, which the reader needs to turn the dashboard on, not its value.
    /// </summary>
    [LoggerMessage(EventId = 40, Level = LogLevel.Warning, Message = "The dashboard is off: set {Variable} to turn it on.")]
    public static partial void DashboardOff(this ILogger log, string variable);

    /// <summary>
    /// Only the address is logged; the account name that was tried is not in the line.
    /// </summary>
    [LoggerMessage(EventId = 41, Level = LogLevel.Warning, Message = "Dashboard: a wrong account name or password from {Address}.")]
    public static partial void DashboardWrongPassword(this ILogger log, IPAddress? address);

    [LoggerMessage(EventId = 42, Level = LogLevel.Information, Message = "Dashboard: {Account} signed in from {Address}.")]
    public static partial void DashboardSignedIn(this ILogger log, string account, IPAddress? address);

    [LoggerMessage(EventId = 43, Level = LogLevel.Information, Message = "Dashboard: game settings of game {GameId} changed.")]
    public static partial void DashboardGameSettingsChanged(this ILogger log, long gameId);

    /// <summary>
    /// Names the key but not the value it was set to.
    /// </summary>
    [LoggerMessage(EventId = 44, Level = LogLevel.Information, Message = "Dashboard: remote setting '{Key}' of game {GameId} set.")]
    public static partial void DashboardRemoteSettingSet(this ILogger log, string key, long gameId);

    /// <summary>
    /// A PathString is written in its escaped form, so "/a b" shows as "/a%20b".
    /// </summary>
    [LoggerMessage(EventId = 45, Level = LogLevel.Warning, Message = "Dashboard: a change to {Path} without a valid anti-forgery token was refused.")]
    public static partial void DashboardChangeWithoutToken(this ILogger log, PathString path);

    /// <summary>
    /// Four of the five values are plain strings or convert from one, so the compiler does not
    /// catch swapped arguments. Keep the order account, role, method, path, needed.
    /// </summary>
    [LoggerMessage(EventId = 46, Level = LogLevel.Warning, Message = "Dashboard: {Account} ({Role}) was refused {Method} {Path}, which needs {Needed}.")]
    public static partial void DashboardRoleRefused(this ILogger log, string account, string role, string method, PathString path, string needed);

    /// <summary>
    /// The account is the one that made the change, and the target is what the action was applied
    /// to.
    /// </summary>
    [LoggerMessage(EventId = 47, Level = LogLevel.Information, Message = "Dashboard: {Account} changed the accounts: {Action} {Target}.")]
    public static partial void DashboardAccountChanged(this ILogger log, string account, string action, string target);

    [LoggerMessage(EventId = 48, Level = LogLevel.Warning, Message = "Dashboard: {Account} was refused: {Reason}")]
    public static partial void DashboardAccountChangeRefused(this ILogger log, string account, string reason);
}
