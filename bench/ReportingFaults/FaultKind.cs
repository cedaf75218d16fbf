namespace Glowboard.ReportingFaults;

/// <summary>What the tracker does to one request instead of a plain good answer.</summary>
internal enum FaultKind
{
    None,

    /// <summary>Says nothing until the client gives up; nothing is taken in.</summary>
    Timeout,

    /// <summary>Status 500 before anything is taken in.</summary>
    ServerError,

    /// <summary>The request is taken in, then answered 200 with a body that is no envelope.</summary>
    GarbageAfterCommit,

    /// <summary>The request is taken in, then the connection is reset halfway through the answer.</summary>
    ResetAfterCommit,

    /// <summary>Answered 200 with "ServerReturnCode" -1; nothing is taken in.</summary>
    ReturnCodeMinusOne,
}

internal static class FaultKinds
{
    public static readonly FaultKind[] Injected =
        [FaultKind.Timeout, FaultKind.ServerError, FaultKind.GarbageAfterCommit, FaultKind.ResetAfterCommit, FaultKind.ReturnCodeMinusOne];

    /// <summary>Whether the tracker has taken the request in before the fault (the client will send it again).</summary>
    public static bool Commits(FaultKind kind) => kind is FaultKind.None or FaultKind.GarbageAfterCommit or FaultKind.ResetAfterCommit;
}
