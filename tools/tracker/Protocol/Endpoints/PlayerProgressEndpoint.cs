using System.Text.Json;
using System.Text.Json.Nodes;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Protocol.Endpoints;

/// <summary>
/// "updatePlayerProgress": a JSON array of finished steps, added to the player's counts and seconds per step and result.
/// A batch may carry a "batchKey": the client re-sends a batch it has no answer for under the same key, and a key
/// already stored for the player is answered as a success that adds nothing. Without the field every post adds.
/// </summary>
public sealed class PlayerProgressEndpoint : TrackerEndpoint<PlayerProgressEndpoint.Request>
{
    public const int MaxSteps = 1000;
    public const int MaxStepName = 64;
    public const int MaxBatchKey = 128;
    public const string BatchKeyField = "batchKey";

    public sealed record Request(long PlayerId, IReadOnlyList<ProgressStep> Steps, string? BatchKey) : IPlayerRequest;

    public override string Name => "updatePlayerProgress";

    protected override Request ReadRequest(TrackerForm form, Game game)
    {
        var playerId = ReadPlayerId(form);
        var steps = new List<ProgressStep>();
        var progress = form.Json("progress", 256 * 1024);
        var batchKey = form.OptionalText(BatchKeyField, MaxBatchKey);
        if (batchKey is not null && batchKey.Any(char.IsControl)) form.Fail(BatchKeyField, "holds control characters");
        if (progress is null) return new Request(playerId, steps, batchKey);
        if (progress is not JsonArray list || list.Count is 0 or > MaxSteps)
        {
            form.Fail("progress", $"must be a list of 1 to {MaxSteps} steps");
            return new Request(playerId, steps, batchKey);
        }
        foreach (var entry in list)
        {
            if (entry is not JsonObject step
                || !TryText(step["stepName"], out var name) || name.Length is 0 or > MaxStepName
                || !TryInt(step["stepCount"], out var count) || count < 0
                || !TryInt(step["stepDuration"], out var duration) || duration < 0
                || !TryInt(step["status"], out var status))
            {
                form.Fail("progress", "each step must be {\"stepName\": text, \"stepCount\": whole number >= 0, \"stepDuration\": whole seconds >= 0, \"status\": whole number}");
                break;
            }
            steps.Add(new ProgressStep(name, count, duration, status));
        }
        return new Request(playerId, steps, batchKey);
    }

    protected override async Task<TrackerAnswer> StoreAsync(Request request, Game game, ReportWriter writer)
    {
        // The key is claimed in the batch's own transaction: the rows and the key are kept together or not at all.
        if (request.BatchKey is { } key && !await writer.ClaimProgressBatchAsync(request.PlayerId, key).ConfigureAwait(false))
            return TrackerAnswer.Success(new JsonObject { ["steps"] = 0, ["alreadyStored"] = true });
        await writer.AddProgressAsync(game.GameId, request.PlayerId, request.Steps).ConfigureAwait(false);
        return TrackerAnswer.Success(new JsonObject { ["steps"] = request.Steps.Count, ["alreadyStored"] = false });
    }

    internal static bool TryText(JsonNode? node, out string text)
    {
        text = "";
        return node is JsonValue value && value.GetValueKind() == JsonValueKind.String && value.TryGetValue(out text!);
    }

    /// <summary>
    /// Accepts a JSON number that fits an int: 12 passes, while "12" in quotes, 1.5 and 3000000000
    /// do not.
    /// </summary>
    internal static bool TryInt(JsonNode? node, out int number)
    {
        number = 0;
        return node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out number);
    }
}
