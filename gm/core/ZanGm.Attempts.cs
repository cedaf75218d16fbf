using System.Collections;
using Glowboard.Engine;
using ZantoCoroutine;

namespace ZantoGM;

public static partial class ZanGm
{
    /// <summary>
    /// The initialization attempts as one routine kept on the scheduler for the client's life, so that the attempt
    /// made every 10 s while the tracker cannot be reached makes nothing new in the frame: one form and one request
    /// are filled again, and the steps come in the frames a tracked routine's would (the first one frame after the
    /// start, the answer in the routine step after it arrived); the retry's 10 s of real time are counted by the
    /// same routine.
    /// </summary>
    private sealed class InitializationAttempts : CustomYieldInstruction, IEnumerator
    {
        // The scheduler's timed waits resume within this margin; the retry keeps to the same rule.
        private const double TimeTolerance = 1e-5;

        private readonly WebForm _form = new();
        private WebRequestOperation? _request;
        private bool _startPending;
        private bool _waiting;
        private bool _advertiserIdSent;
        private double _retryAt = double.NaN;
        private Coroutine? _routine;
        private CoroutineWorker? _owner;

        public object Current => this;

        public override bool KeepWaiting => !_startPending && !(_waiting && _request!.IsDone) && !RetryDue;

        private bool RetryDue => !double.IsNaN(_retryAt) && GameEngine.Current.Time.RealtimeSinceStartupAsDouble + TimeTolerance >= _retryAt;

        /// <summary>
        /// Starts an attempt; its first step (the request is sent) runs in the next frame, as a tracked routine's does.
        /// False when one is under way: the scheduler refuses a second routine under the taken key, and so does this.
        /// </summary>
        public bool TryStart()
        {
            if (_startPending || _waiting)
            {
                CoroutineController.Log.Error(string.Format(null,
                    "Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!",
                    CoroutineController.GenerateKey(InitializeRoutine())));
                return true;
            }
            if (!EnsureRunning()) return false;
            _startPending = true;
            return true;
        }

        private void RunFirstStep()
        {
            _startPending = false;
            if (IsInitialized)
            {
                Log.Error("Already initialized!", "InitializeRoutine");
                return;
            }

            _form.Clear();
            _request = SendInitialization(Config!, _form, _request, out _advertiserIdSent);
            _waiting = true;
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
            if (_startPending) RunFirstStep();
            else if (_waiting && _request!.IsDone)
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
            _startPending = false;
            _waiting = false;
            _retryAt = double.NaN;
            _owner = CoroutineWorker.Instance;
            _routine = _owner.StartCoroutine(this);
            return !_routine.IsDone;
        }
    }
}
