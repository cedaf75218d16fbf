/*
 * Holds one routine's wait state, which RoutineRunner sets when the body yields and checks at
 * frame points to decide when to step it.
 */
using System.Collections;

namespace Glowboard.Engine;

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(RoutineRunner runner, Behaviour? owner, IEnumerator body)
    {
        Runner = runner;
        Owner = owner;
        Body = body;
    }

    internal RoutineRunner Runner { get; }
    internal Behaviour? Owner { get; }
    internal IEnumerator Body { get; }

    internal WaitKind Kind;
    internal int YieldFrame;
    /// <summary>
    /// On the scaled or real clock, by Kind: 0.3 s yielded at 2.0 gives 2.3.
    /// </summary>
    internal double ResumeAt;
    internal CustomYieldInstruction? Custom;
    internal Coroutine? WaitingOn;
    internal Coroutine? Parent;
    internal List<Coroutine>? MoreWaiters;
    /// <summary>
    /// When set, stopping the waiting routine stops this one too; a yielded Coroutine runs on.
    /// </summary>
    internal bool NestedByYield;
    internal int OwnerSlot = -1;

    public bool IsDone { get; internal set; }
}

internal enum WaitKind : byte
{
    None,
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    Custom,
    /// <summary>
    /// No frame pass steps this; the child's end does.
    /// </summary>
    Child,
    FixedStep,
    EndOfFrame,
}
