/*
 * Checks how frame lengths become one average frame rate: readings are taken at a given rate,
 * outliers are dropped and the rest averaged. Sample steps the sampling routine by hand to feed it
 * exact readings, while the timing tests start it through TakeSample and let the scheduler run it
 * on the manual clock. Those tests need a TestHost first and then a CoroutineWorker, before the
 * sampling starts. They cover real time against scaled time, frames of no length, a paused window
 * and overlapping samplings.
 */
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using ZantoCoroutine;
using ZantoGM;

namespace Glowboard.Gm.Tests.Tuning;

public class FpsSamplerTests
{
    /// <summary>Feeds the sampling routine one frame per reading, each lasting 1 / reading seconds.</summary>
    private static float? Sample(params float[] readings)
    {
        using var host = new TestHost();
        float? result = null;
        var routine = new ZanGmFpsSampler().FpsSampler(readings.Length, 10, mean => result = mean);
        // The first call only runs the routine to its first wait. After that each step and call
        // gives one reading, since calling MoveNext directly bypasses the scheduler that would
        // hold the wait of 1/10 second.
        routine.MoveNext();
        foreach (var reading in readings)
        {
            host.Step(1.0 / reading);
            routine.MoveNext();
        }
        return result;
    }

    /// <summary>
    /// For 64, 64, 64, 8 the mean is 50 and the deviation about 24.25, so 8 lies outside 25.75 to
    /// 74.25 and the rest average 64.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 64, 64, 64, 8 }, 64f)]
    [InlineData(new float[] { 32, 32, 32, 32 }, 32f)]
    [InlineData(new float[] { 50, 70 }, 60f)]
    [InlineData(new float[] { 40 }, 40f)]
    public void Readings_beyond_one_deviation_are_dropped_and_the_rest_averaged(float[] readings, float expected)
    {
        Assert.Equal(expected, Sample(readings)!.Value, 3);
    }

    [Fact]
    public void The_outlier_rule_keeps_values_exactly_one_deviation_away()
    {
        Assert.Equal([60.0, 60, 60], ZanGmFpsSampler.SkipOutliers([60.0, 60, 60, 10], 1.0, v => v));
        // The deviation divides by the count, not by the count less one: the squares sum to 1875,
        // and the root of 1875/4 is 21.65.
        Assert.Equal(21.65, ZanGmFpsSampler.StandardDeviation([60.0, 60, 60, 10], v => v), 2);
        // The mean is 60 and the deviation 10, so both values sit exactly on the limit; a strict
        // comparison would drop them both and leave nothing to average.
        Assert.Equal([50.0, 70], ZanGmFpsSampler.SkipOutliers([50.0, 70], 1.0, v => v));
        Assert.Equal(10, ZanGmFpsSampler.StandardDeviation([50.0, 70], v => v), 9);
        Assert.Equal([30.0, 30, 30], ZanGmFpsSampler.SkipOutliers([30.0, 30, 30], 1.0, v => v));
    }

    [Fact]
    public void The_outlier_rule_reads_its_sequence_only_when_enumerated()
    {
        var source = new List<double> { 1 };
        // The value added after this call is still counted, so a caller must not change the list
        // between filtering and enumerating.
        var kept = ZanGmFpsSampler.SkipOutliers(source, 1.0, v => v);
        source.Add(1);
        Assert.Equal(2, kept.Count());
    }

    [Theory]
    [InlineData(30, 15, 2.0)]
    [InlineData(50, 10, 5.0)]
    public void A_sampling_lasts_at_least_count_over_rate_seconds_of_real_time(int count, int rate, double seconds)
    {
        using var host = new TestHost();
        // TakeSample only starts a routine; without a worker for this engine nothing would advance
        // it and the callback would not come.
        _ = CoroutineWorker.Instance;
        float? result = null;
        double reportedAt = 0;
        new ZanGmFpsSampler().TakeSample(count, rate, mean =>
        {
            result = mean;
            reportedAt = host.Time.RealtimeSinceStartupAsDouble;
        });
        var start = host.Time.RealtimeSinceStartupAsDouble;
        // Real time runs while the game is paused: only the unscaled clock counts.
        Glowboard.Engine.Time.TimeScale = 0;

        // For 30 readings at 15 a second this stops at 1.95 of the 2 seconds, when no result may
        // have been reported yet.
        host.RunSeconds(seconds - 0.05, 1.0 / 64);
        Assert.Null(result);
        host.RunSeconds(1.0, 1.0 / 64);

        Assert.NotNull(result);
        Assert.Equal(64f, result.Value, 3);
        // Each reading belongs to the frame that ends its wait, so the sampling runs over by up to a frame per reading.
        Assert.InRange(reportedAt - start, seconds, seconds + (count + 1) / 64.0);
    }

    [Fact]
    public void A_frame_of_no_length_gives_no_reading()
    {
        using var host = new TestHost();
        _ = CoroutineWorker.Instance;
        float? result = null;
        new ZanGmFpsSampler().TakeSample(5, 10, mean => result = mean);
        host.RunSeconds(0.15, 1.0 / 32);

        // A reading's wait runs out while the window is minimised; the frames after the restore have no length, and
        // the first of them is where the sampler looks again.
        host.Engine.PostAppEvent(AppEventKind.Pause, true);
        // The window is paused part way through the sampling, so a wait is still pending when it
        // runs out.
        host.RunSeconds(0.5, 1.0 / 32);
        host.Engine.PostAppEvent(AppEventKind.Pause, false);
        // A reading is one over the frame length, so a frame of zero would give infinity and spoil
        // the average.
        host.Frames(3, 0);
        host.RunSeconds(1, 1.0 / 32);

        // A plain 32 shows that the readings came only from frames of 1/32 second.
        Assert.Equal(32f, result!.Value, 3);
    }

    [Fact]
    public void A_paused_window_gives_no_readings()
    {
        using var host = new TestHost();
        _ = CoroutineWorker.Instance;
        float? result = null;
        new ZanGmFpsSampler().TakeSample(10, 10, mean => result = mean);
        host.RunSeconds(0.35, 1.0 / 32);

        // Minimised: the window idles through slow frames.
        host.Engine.PostAppEvent(AppEventKind.Pause, true);
        // Each frame of 0.25 seconds outlasts the 0.1 second wait and would read as 4 fps, so
        // counting them would pull the average far below 32.
        host.RunSeconds(2, 0.25);
        Assert.Null(result);
        host.Engine.PostAppEvent(AppEventKind.Pause, false);
        host.RunSeconds(1.5, 1.0 / 32);

        Assert.Equal(32f, result!.Value, 3);
    }

    [Fact]
    public void A_second_sampling_while_one_runs_only_empties_the_readings()
    {
        using var host = new TestHost();
        _ = CoroutineWorker.Instance;
        var sampler = new ZanGmFpsSampler();
        var results = new List<(int, float)>();
        sampler.TakeSample(10, 10, mean => results.Add((1, mean)));
        // The frames of 1/8 second leave several readings of 8 fps in the sampler before the
        // second call.
        host.RunSeconds(0.55, 1.0 / 8);
        sampler.TakeSample(10, 10, mean => results.Add((2, mean)));
        host.RunSeconds(3, 1.0 / 32);

        // The first callback still gets the result and the second is dropped. The mean is 32
        // because the earlier readings of 8 were thrown away and the count began again.
        var (which, mean) = Assert.Single(results);
        Assert.Equal(1, which);
        Assert.Equal(32f, mean, 3);
    }
}
