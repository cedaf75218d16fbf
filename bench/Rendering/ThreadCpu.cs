using System.Runtime.InteropServices;

namespace Glowboard.Bench.Rendering;

/// <summary>
/// Processor time of the calling thread (Linux and macOS: the thread's CPU clock), so that a frame's cost is told
/// apart from the time the thread waited for a processor on a busy machine. Wall time elsewhere.
/// </summary>
internal static class ThreadCpu
{
    private const int ThreadCpuTimeClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = !OperatingSystem.IsWindows() && ClockGetTime(ThreadCpuTimeClock, out _) == 0;

    /// <summary>Milliseconds of processor time this thread has used (or of wall time where that cannot be read).</summary>
    public static double NowMs()
    {
        if (Available && ClockGetTime(ThreadCpuTimeClock, out var t) == 0) return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
        return System.Diagnostics.Stopwatch.GetTimestamp() * 1e3 / System.Diagnostics.Stopwatch.Frequency;
    }
}
