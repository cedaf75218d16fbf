/*
 * Turns an incoming tracker request into a JSON answer, keeping a record of it when it succeeds
 * and only a count when it does not. HandleAsync is the entry point: it runs AnswerAsync, maps
 * exceptions to answers or to an aborted count, and writes the response. AnswerAsync goes from the
 * endpoint name through the form and the game's key to the endpoint's own fields, then stores them
 * through the database's write transaction. Both share one Attempt per request, filled in step by
 * step, so that whichever step ends the request, the count or log line has what was learned by
 * then.
 */
using System.Data.Common;
using System.Text.Json.Nodes;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Hosting;
using Glowboard.Tracker.Protocol.Endpoints;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Protocol;

/// <summary>
/// Serves the tracker endpoints: every request is a form post with the common frame (API version, game id, secret
/// key) and gets the JSON envelope back. A request is either stored whole, with its request log line, in one
/// transaction, or refused with a failure envelope and only counted (per game, endpoint, reason and minute).
/// </summary>
public sealed class TrackerProtocol
{
    public const string BasePath = "/tracker";
    /// <summary>
    /// 256 * 1024 is 262,144 bytes; the 413 answer divides by 1024 again to report 256 KiB.
    /// </summary>
    public const int MaxBodyBytes = 256 * 1024;
    /// <summary>
    /// Bounds the name used in logs and messages only; the endpoint lookup uses the name uncut.
    /// </summary>
    public const int MaxEndpointNameLength = 64;

    private readonly Dictionary<string, TrackerEndpoint> _endpoints;
    private readonly Database _database;
    private readonly GameStore _games;
    private readonly GameKeys _keys;
    private readonly FailedAuthLimiter _limiter;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly RefusalCounter _refusals;

    public TrackerProtocol(Database database, GameStore games, GameKeys keys, FailedAuthLimiter limiter, RefusalCounter refusals, TimeProvider clock, ILogger log)
    {
        _limiter = limiter;
        _refusals = refusals;
        _database = database;
        _games = games;
        _keys = keys;
        _clock = clock;
        _log = log;
        TrackerEndpoint[] endpoints =
        [
            new InitializeEndpoint(), new PlayerProgressEndpoint(), new LegacySessionEndpoint(), new SessionDataEndpoint(),
            new SessionDataSuccessEndpoint(), new PaymentEndpoint(), new PushAttributesEndpoint(), new AbTestAttributesEndpoint(),
            new AdvertiserIdEndpoint(), new PerformanceEndpoint(),
        ];
        // Names match by exact case, and two endpoints with the same Name would make ToDictionary
        // throw here, at construction, instead of hiding one of them.
        _endpoints = endpoints.ToDictionary(e => e.Name, StringComparer.Ordinal);
    }

    public IEnumerable<string> EndpointNames => _endpoints.Keys;

    public async Task HandleAsync(HttpContext context, string name)
    {
        var cancellation = context.RequestAborted;
        // Cut before shortening, so a very long name from the address costs no more than a
        // 64-character one.
        var logName = FormBody.Shorten(name.Length <= MaxEndpointNameLength ? name : name[..MaxEndpointNameLength]);
        var attempt = new Attempt(logName);
        TrackerAnswer answer;
        try
        {
            answer = await AnswerAsync(context, name, attempt, cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // The caller has gone, so the request is counted but no envelope is written. The
            // filter lets through only cancellations that came from this request being aborted.
            CountRefusal(attempt, "aborted");
            return;
        }
        catch (BadHttpRequestException ex)
        {
            // A body that arrives too slowly or stops short: the sender's fault, one line, no stack trace.
            _log.RequestBodyBroken(logName, context.Connection.RemoteIpAddress, ex.Message);
            answer = new TrackerAnswer(ex.StatusCode, ReturnCode.MalformedRequest, "the request body did not arrive whole");
        }
        catch (IOException ex)
        {
            // Only other I/O failures get here: BadHttpRequestException derives from IOException
            // and has to be caught first to get its own answer.
            _log.RequestBodyBroken(logName, context.Connection.RemoteIpAddress, ex.Message);
            CountRefusal(attempt, "aborted");
            return;
        }
        catch (Exception ex) when (ex is DbException or TimeoutException or InvalidOperationException)
        {
            _log.RequestNotStored(logName, ex.Message);
            // TryAgain is the one code the client resends on, so a passing storage failure does
            // not lose the report.
            answer = new TrackerAnswer(503, ReturnCode.TryAgain, "the tracker could not store the request now; send it again later");
        }

        // A request whose log line was written is not counted as well. The reason joins status and
        // code, for example "403 UnknownGameOrKey".
        if (!attempt.Logged) CountRefusal(attempt, $"{answer.HttpStatus} {answer.Code}");
        context.Response.StatusCode = answer.HttpStatus;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        // Not tied to the request's cancellation: this runs outside the try above, where a
        // cancelled write would no longer be caught.
        await context.Response.WriteAsync(answer.ToEnvelope().ToJsonString(), CancellationToken.None).ConfigureAwait(false);
    }

    /// <summary>
    /// Uses only a game id whose key was checked and an endpoint name found in the table. Invented
    /// ids and names therefore fall under the shared NoGame and UnknownEndpoint entries instead of
    /// adding counters of their own.
    /// </summary>
    private void CountRefusal(Attempt attempt, string reason) =>
        _refusals.Count(attempt.KnownGameId ?? RefusalCounter.NoGame, attempt.KnownEndpoint ?? RefusalCounter.UnknownEndpoint, reason,
            _clock.GetUtcNow().ToUnixTimeMilliseconds());

    /// <summary>
    /// The order matters: name, method and content type are checked before the body is read, and
    /// the key before the endpoint reads its fields or anything is stored for the report.
    /// </summary>
    private async Task<TrackerAnswer> AnswerAsync(HttpContext context, string name, Attempt attempt, CancellationToken cancellation)
    {
        var request = context.Request;
        if (!_endpoints.TryGetValue(name, out var endpoint))
            return new TrackerAnswer(404, ReturnCode.UnknownEndpoint, $"there is no endpoint '{attempt.Endpoint}'; the endpoints are {string.Join(", ", _endpoints.Keys)}");
        attempt.KnownEndpoint = endpoint.Name;
        if (!HttpMethods.IsPost(request.Method))
            return new TrackerAnswer(405, ReturnCode.MalformedRequest, "the tracker takes form posts only");
        if (!FormBody.IsForm(request))
            return new TrackerAnswer(415, ReturnCode.MalformedRequest, "the body must be a form (application/x-www-form-urlencoded)");

        var body = await FormBody.ReadAsync(request, MaxBodyBytes, cancellation).ConfigureAwait(false);
        if (body is null)
        {
            attempt.BodyBytes = (int)Math.Min(request.ContentLength ?? MaxBodyBytes + 1, int.MaxValue);
            return new TrackerAnswer(413, ReturnCode.BodyTooLarge, $"the body is larger than {MaxBodyBytes / 1024} KiB");
        }
        attempt.BodyBytes = body.Length;
        var (fields, formError) = FormBody.Parse(body);
        if (fields is null) return TrackerAnswer.Malformed(formError!);

        var form = new TrackerForm(fields);
        attempt.Form = form;
        // The version's value is not used; the call is made so that a missing or non-numeric
        // version is noted as an error. All three frame fields are read before IsValid is checked,
        // so one answer lists every fault, joined by "; ".
        form.Number("clientApiVersion");
        var gameId = form.WholeNumber("gameId", 1, int.MaxValue);
        var secretKey = form.Text(TrackerForm.SecretKeyField, 256);
        if (!form.IsValid) return TrackerAnswer.Malformed(form.ErrorText);
        // This is the id as claimed, for the log entry; KnownGameId is set only once the key has
        // proved right.
        attempt.GameId = gameId;

        // An address (or the whole world) that has failed too often is turned away before any key is checked.
        var address = context.Connection.RemoteIpAddress;
        if (!_limiter.MayTry(address))
        {
            // Retry-After takes whole seconds, so a part second is rounded up: 90.5 becomes 91,
            // never a time before the window ends.
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(_limiter.Window.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return new TrackerAnswer(429, ReturnCode.TryAgain, "too many failed key checks from this address; try again later");
        }
        var game = await _games.FindAsync(gameId, cancellation).ConfigureAwait(false);
        // An unknown game and a wrong key get the same answer after the same work, so no one learns which game ids exist.
        var check = _keys.Check(secretKey, game);
        if (check == KeyCheck.Wrong || game is null)
        {
            _limiter.Failed(address);
            return new TrackerAnswer(403, ReturnCode.UnknownGameOrKey, "unknown game or wrong secret key");
        }
        // Runs before the report's transaction and outside it, so the digest is kept even if the
        // report itself is then refused.
        if (check == KeyCheck.RightWithoutDigest) await _games.AddKeyDigestAsync(game.GameId, game.SecretHash, _keys.Digest(secretKey), cancellation).ConfigureAwait(false);
        attempt.KnownGameId = game.GameId;

        var parsed = endpoint.Read(form, game);
        if (parsed is null) return TrackerAnswer.Malformed(form.ErrorText);
        // Null when the request names no player, which makes the player check below pass over it.
        attempt.PlayerId = endpoint.PlayerOf(parsed);

        try
        {
            // The player check, the endpoint's writes and the log line share one connection and
            // transaction. A refusal has to leave by throwing, because returning normally would
            // let the writes made so far be committed.
            return await _database.WriteAsync(async (connection, transaction) =>
            {
                var writer = new ReportWriter(connection, transaction, _clock.GetUtcNow().ToUnixTimeMilliseconds(), cancellation);
                // Reports about a player are taken only for a player this game's "initialize" gave out.
                var answer = attempt.PlayerId is { } player && !await writer.IsPlayerAsync(game.GameId, player).ConfigureAwait(false)
                    ? TrackerAnswer.UnknownPlayer(player)
                    : await endpoint.StoreAsync(parsed, game, writer).ConfigureAwait(false);
                // A refusal found while storing (an unknown player) keeps nothing: the transaction is rolled back.
                if (answer.Code != ReturnCode.Success) throw new Refused(answer);
                // Takes the id from an answer that hands one out, and must come before Entry,
                // which copies PlayerId into the log line.
                if (answer.Members?["playerId"] is { } assigned) attempt.PlayerId = assigned.GetValue<long>();
                await writer.LogRequestAsync(attempt.Entry(answer)).ConfigureAwait(false);
                attempt.Logged = true;
                return answer;
            }, cancellation).ConfigureAwait(false);
        }
        catch (Refused refused)
        {
            return refused.Answer;
        }
    }

    /// <summary>What is known of a request so far, for its log line.</summary>
    private sealed class Attempt(string endpoint)
    {
        /// <summary>
        /// The shortened name as it was sent, whether or not such an endpoint exists; KnownEndpoint
        /// stays null until the lookup succeeds.
        /// </summary>
        public string Endpoint { get; } = endpoint;
        public string? KnownEndpoint { get; set; }
        public long? KnownGameId { get; set; }
        public long? GameId { get; set; }
        public long? PlayerId { get; set; }
        public int BodyBytes { get; set; }
        public TrackerForm? Form { get; set; }
        public bool Logged { get; set; }

        /// <summary>
        /// Without a form the fields are logged as "{}"; with one, ForLog leaves out the secret key
        /// and cuts long values.
        /// </summary>
        public RequestLogEntry Entry(TrackerAnswer answer) => new(
            Endpoint, GameId, PlayerId, answer.HttpStatus, (int)answer.Code, answer.Message,
            (Form?.ForLog() ?? new JsonObject()).ToJsonString(), BodyBytes);
    }

    /// <summary>
    /// Carries a refusal out of the transaction callback to AnswerAsync, which turns it back into
    /// an ordinary answer. HandleAsync's filters do not match this type, so it must be caught
    /// there.
    /// </summary>
    private sealed class Refused(TrackerAnswer answer) : Exception(answer.Message)
    {
        public TrackerAnswer Answer { get; } = answer;
    }
}
