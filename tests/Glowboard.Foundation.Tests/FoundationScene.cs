/*
 * Sets two static log switches, subscribes to the platform log and starts a test host, so a test
 * sees the lines written between construction and dispose. That state is shared by the whole
 * process: two scenes alive at once would hear each other's lines.
 */
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using ZantoLog;

namespace Glowboard.Foundation.Tests;

/// <summary>A fresh engine with the logger switched on and the platform log captured; restores both on dispose.</summary>
internal sealed class FoundationScene : IDisposable
{
    private readonly bool _debugMode;
    private readonly bool _console;

    public FoundationScene()
    {
        _debugMode = ZanLog.IsDebugModeOn;
        _console = Log.ToConsole;
        ZanLog.IsDebugModeOn = true;
        Log.ToConsole = false;
        Log.Written += OnWritten;
        Host = new TestHost();
    }

    public TestHost Host { get; }

    public List<LogEntry> Lines { get; } = new();

    public IEnumerable<string> Messages => Lines.Select(l => l.Message);

    private void OnWritten(LogEntry e) => Lines.Add(e);

    public void Dispose()
    {
        // Goes first, so lines written while the host shuts down are still captured.
        Host.Dispose();
        Log.Written -= OnWritten;
        Log.ToConsole = _console;
        ZanLog.IsDebugModeOn = _debugMode;
    }
}
