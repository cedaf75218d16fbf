using System.Collections;
using Glowboard.Engine;
using ZantoCoroutine;

namespace ZantoGM;

public static partial class ZanGm
{
    /// <summary>
    /// The initialization attempts as one routine kept on the scheduler for the client's life, so that the attempt
    /// made every 10 s while the tracker cannot be reached makes nothing new in the frame: one form and one request
    /// are filled again, the answer is taken in the routine step after it arrived (as a routine that yielded the
    /// request takes it), and the retry's 10 s of real time are counted by the same routine.
    /// </summary>
    private sealed class InitializationAttempts : CustomYieldInstruction, IEnumerator
    {
        // The scheduler's timed waits resume within this margin; the retry keeps to the same rule.
        private const double TimeTolerance = 1e-5;

        private readonly WebForm _form = new();
        private WebRequestOperation? _request;
        private bool _waiting;
        private bool _advertiserIdSent;
        private double _retryAt = double.NaN;
        private Coroutine? _routine;
        private CoroutineWorker? _owner;

        public object Current => this;

        public override bool KeepWaiting => !(_waiting && _request!.IsDone) && !RetryDue;

        private bool RetryDue => !double.IsNaN(_retryAt) && GameEngine.Current.Time.RealtimeSinceStartupAsDouble + TimeTolerance >= _retryAt;

        /// <summary>Runs an attempt's first step (the request is sent); false when one is still waiting for its answer.</summary>
        public bool TryStart()
        {
            if (_waiting || !EnsureRunning()) return false;
            if (IsInitialized)
            {
                Log.Error("Already initialized!", "InitializeRoutine");
                return true;
            }

            _form.Clear();
            _request = SendInitialization(Config!, _form, _request, out _advertiserIdSent);
            _waiting = true;
            return true;
        }

        /// <summary>Runs <c>Initialize(Config)</c> after the seconds of real time; false when a retry is pending already.</summary>
        public bool TryScheduleRetry(float seconds)
        {
            if (!double.IsNaN(_retryAt) || !EnsureRunning()) return false;
            _retryAt = GameEngine.Current.Time.RealtimeSinceStartupAsDouble + seconds;
            return true;
        }

        public void Stop()
        {
            if (_routine is not null) _owner?.StopCoroutine(_routine);
            _routine = null;
            _owner = null;
        }

        public bool MoveNext()
        {
            if (_waiting && _request!.IsDone)
            {
                _waiting = false;
                TakeInitializationResponse(_request, _advertiserIdSent);
            }
            if (RetryDue)
            {
                _retryAt = double.NaN;
                Initialize(Config!);
            }
            return true;
        }

        public void Reset() => throw new NotSupportedException();

        private bool EnsureRunning()
        {
            if (_routine is { IsDone: false }) return true;
            if (!GameEngine.HasCurrent) return false;
            // A worker that is gone took the routine with it: what it waited for is lost, as its timers were.
            _waiting = false;
            _retryAt = double.NaN;
            _owner = CoroutineWorker.Instance;
            _routine = _owner.StartCoroutine(this);
            return !_routine.IsDone;
        }
    }
}
