using Glowboard.TestSupport;

namespace Glowboard.Engine.Tests.Prefs;

/// <summary>A temporary data folder for a preferences file, and the log lines written meanwhile.</summary>
public abstract class PrefsTestBase : IDisposable
{
    protected TempDirectory Dir { get; } = new();

    protected LogCapture LogLines { get; } = new();

    protected string PrefsPath => Dir.File("prefs.json");

    public void Dispose()
    {
        LogLines.Dispose();
        Dir.Dispose();
        GC.SuppressFinalize(this);
    }
}
