using System.Runtime.InteropServices;
using Glowboard.Engine;

namespace Glowboard.App;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM ask the engine to quit the normal way, so quit-time saving runs; a second signal,
/// for a program that no longer answers, ends the process at once as usual.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly GameEngine _engine;
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    private QuitSignals(GameEngine engine) => _engine = engine;

    public static QuitSignals Register(GameEngine engine)
    {
        var signals = new QuitSignals(engine);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the default handling stays.
            }
        }
        return signals;
    }

    /// <summary>Runs on a signal thread: the quit itself is asked for on the main thread, inside a frame.</summary>
    internal void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        _engine.MainThread.Post(_engine.Quit);
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }
}
