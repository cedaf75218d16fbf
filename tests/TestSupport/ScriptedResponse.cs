namespace Glowboard.TestSupport;

/// <summary>What the server does with a request it has recorded.</summary>
public enum ResponseKind
{
    /// <summary>Send the status, headers and body.</summary>
    Answer,

    /// <summary>Close the connection without a byte of answer.</summary>
    CloseConnection,

    /// <summary>Keep the connection open and say nothing until the server is disposed.</summary>
    NeverAnswer,
}

/// <summary>A scripted answer: status, body, an optional hold before it, or a fault instead of it.</summary>
public sealed record ScriptedResponse
{
    public ResponseKind Kind { get; init; } = ResponseKind.Answer;

    public int Status { get; init; } = 200;

    public string Body { get; init; } = "";

    public string ContentType { get; init; } = "text/plain; charset=utf-8";

    /// <summary>Extra response headers.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>Wall-clock wait before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>When set, the answer is held until this task completes (lets a test release it at an exact frame).</summary>
    public Task? Gate { get; init; }

    public static ScriptedResponse Ok(string body = "") => new() { Body = body };

    public static ScriptedResponse Json(string json, int status = 200) =>
        new() { Status = status, Body = json, ContentType = "application/json; charset=utf-8" };

    public static ScriptedResponse WithStatus(int status, string body = "") => new() { Status = status, Body = body };

    public static ScriptedResponse Close() => new() { Kind = ResponseKind.CloseConnection };

    public static ScriptedResponse Never() => new() { Kind = ResponseKind.NeverAnswer };
}
