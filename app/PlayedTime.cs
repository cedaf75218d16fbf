using System.Globalization;

namespace Glowboard.App;

/// <summary>
/// Tells whoever reads a headless run's standard output how much foreground play it has had, the time its session
/// reports add up to: "Played N s" each time another whole second has passed, and "Played N.NN s in all" once the run
/// has ended normally. A frame counts when it begins in play (the game playable, in the foreground, not paused), as
/// the session timer counts it; a line is written only after its frame has ended, so what the frame stored is on disk.
/// </summary>
internal sealed class PlayedTime(TextWriter output, Func<bool> inPlay)
{
    private int _wholeSecondsTold;
    private bool _counting;

    public double Seconds { get; private set; }

    /// <summary>Asked before a frame runs: whether its time will be play.</summary>
    public void BeforeFrame() => _counting = inPlay();

    /// <summary>After the frame: adds its length when it was play, and tells each whole second reached.</summary>
    public void AfterFrame(double delta)
    {
        if (!_counting) return;
        Seconds += delta;
        var whole = (int)Math.Floor(Seconds);
        if (whole <= _wholeSecondsTold) return;
        _wholeSecondsTold = whole;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Played {whole} s"));
        output.Flush();
    }

    /// <summary>The run's whole play, once it has ended normally.</summary>
    public void WriteTotal()
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Played {Seconds:F2} s in all"));
        output.Flush();
    }
}
