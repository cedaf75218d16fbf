using Glowboard.Engine;

namespace ZantoGM;

/// <summary>Waits until the predicate holds or the time (scaled seconds) has run out, whichever comes first.</summary>
public sealed class WaitUntilWithTimeout : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    private float _remaining;

    public WaitUntilWithTimeout(float timeout, Func<bool> predicate)
    {
        _remaining = timeout;
        _predicate = predicate;
    }

    public override bool KeepWaiting
    {
        get
        {
            _remaining -= Time.DeltaTime;
            if (_remaining <= 0f) return false;
            return !_predicate();
        }
    }
}
