namespace Glowboard.TestSupport;

/// <summary>A scripted answer: status, body, an optional hold before it, or a fault instead of it.</summary>
public sealed record ScriptedResponse
{
    public ResponseKind Kind { get; init; } = ResponseKind.Answer;

    public int Status { get; init; } = 200;

    public string Body { get; init; } = "";

    public string ContentType { get; init; } = "text/plain; charset=utf-8";

    /// <summary>Extra response headers.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>The body length a <see cref="ResponseKind.StalledBody"/> answer announces.</summary>
    public long DeclaredLength { get; init; }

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

    /// <summary>A 200 answer whose body never ends.</summary>
    public static ScriptedResponse Endless() => new() { Kind = ResponseKind.EndlessBody };

    /// <summary>A 200 answer announcing a body of this length that never comes.</summary>
    public static ScriptedResponse Stalled(long declaredLength) => new() { Kind = ResponseKind.StalledBody, DeclaredLength = declaredLength };

    /// <summary>A 200 answer whose connection is reset halfway through this body.</summary>
    public static ScriptedResponse ResetMidBody(string body) => new() { Kind = ResponseKind.ResetMidBody, Body = body, ContentType = "application/json; charset=utf-8" };

    /// <summary>A redirect to the given address.</summary>
    public static ScriptedResponse Redirect(string location, int status = 302) =>
        new() { Status = status, Headers = [new("Location", location)] };
}
