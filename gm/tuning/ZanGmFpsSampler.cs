using System.Collections;
using Glowboard.Engine;
using ZantoCoroutine;
using ZantoLog;

namespace ZantoGM;

/// <summary>
/// Measures the frame rate the device achieves: a number of instantaneous readings at a rate per second of real
/// time, without the readings more than one standard deviation from their mean, averaged.
/// </summary>
public class ZanGmFpsSampler
{
    private readonly List<float> _snapshots = new();

    protected ZanLog Log = new("ZanGmFpsSampler", DebugLevels.Info);

    /// <summary>Starts a sampling; <paramref name="onComplete"/> receives the filtered mean frame rate.</summary>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> onComplete)
    {
        // An empty sampling has no mean; a rate of zero would never take a reading.
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentNullException.ThrowIfNull(onComplete);
        _snapshots.Clear();
        FpsSampler(sampleCount, sampleRate, onComplete).StartCoroutine();
    }

    /// <summary>The sampling routine: waits 1 / rate seconds of real time per reading, then reports the filtered mean.</summary>
    public IEnumerator FpsSampler(int targetSampleCount, int sampleRate, Action<float> onComplete)
    {
        // One wait for every reading: a sampling runs while the game plays, and should not feed the collector.
        var wait = new WaitForSecondsRealtime(1f / sampleRate);
        while (_snapshots.Count < targetSampleCount)
        {
            yield return wait;
            // A frame of no measurable length has no rate, and a paused (minimised) window idles through its frames
            // where a phone would run none: the next frame of a running app gives the reading.
            while (Time.UnscaledDeltaTime <= 0f || GameEngine.Current.IsPaused) yield return null;
            _snapshots.Add(1f / Time.UnscaledDeltaTime);
        }

        onComplete(FilteredMean(_snapshots));
    }

    /// <summary>The mean of the readings within one standard deviation of their mean.</summary>
    internal static float FilteredMean(IReadOnlyCollection<float> readings)
    {
        var kept = SkipOutliers(readings, 1.0, value => (double)value).ToArray();
        // At least one reading always lies within one deviation; rounding could only ever empty the set.
        if (kept.Length == 0) kept = readings.ToArray();
        return (float)kept.Average(value => (double)value);
    }

    /// <summary>The elements whose selected value lies within <paramref name="k"/> standard deviations of the mean, in order.</summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> sequence, double k, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(selector);
        return Iterate();

        IEnumerable<T> Iterate()
        {
            var items = sequence.ToArray();
            if (items.Length == 0) yield break;
            var mean = items.Average(selector);
            var delta = StandardDeviation(items, selector) * k;
            foreach (var item in items)
                if (Math.Abs(selector(item) - mean) <= delta)
                    yield return item;
        }
    }

    /// <summary>The population standard deviation of the selected values (divided by the count).</summary>
    public static double StandardDeviation<T>(IEnumerable<T> sequence, Func<T, double> selector)
    {
        var values = sequence.Select(selector).ToArray();
        if (values.Length == 0) return 0;
        var mean = values.Average();
        return Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Length);
    }
}
