/*
 * Carries a request's outcome from the endpoints to the HTTP response. The factory methods pair a
 * status with a return code, and ToEnvelope builds the JSON body.
 */
using System.Text.Json.Nodes;

namespace Glowboard.Tracker.Protocol;

/// <summary>An answer: the HTTP status and the JSON envelope with "ServerReturnCode" and the endpoint's members beside it.</summary>
public sealed record TrackerAnswer(int HttpStatus, ReturnCode Code, string Message, JsonObject? Members = null)
{
    public static TrackerAnswer Success(JsonObject? members = null) => new(200, ReturnCode.Success, "ok", members);

    public static TrackerAnswer Malformed(string message) => new(400, ReturnCode.MalformedRequest, message);

    public static TrackerAnswer UnknownPlayer(long playerId) => new(400, ReturnCode.UnknownPlayer, $"playerId {playerId} is not a player of this game");

    public JsonObject ToEnvelope()
    {
        var envelope = new JsonObject { ["ServerReturnCode"] = (int)Code };
        // The message is sent on failure only; on success it still reaches the request log.
        if (Code != ReturnCode.Success) envelope["message"] = Message;
        if (Members is not null)
        {
            // A JsonNode can have only one parent, so each value is cloned. Members are written
            // last and would replace an envelope member of the same name.
            foreach (var (name, value) in Members) envelope[name] = value?.DeepClone();
        }
        return envelope;
    }
}
