/*
 * Runs a particle system on the test host's simulated clock and checks its bursts, lifetimes,
 * gravity, stopping, looping and colour. The tests share the two-burst setup from MakeSystem,
 * adjust it before Play, then advance the host and look at the live particles. Expected counts
 * follow from comparing the time run so far with the burst times and lifetimes.
 */
using System.Numerics;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Raylib.Tests.Model;

public class ParticleSystemTests
{
    private static ParticleSystem MakeSystem()
    {
        // Seeded before anything is emitted, so the random choices repeat from run to run.
        Rand.Seed(7);
        var obj = new SceneObject("Confetti");
        obj.Transform.LocalEulerAngles = new Vector3(-90, 0, 0); // forward = up
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Bursts = [new ParticleBurst(0, 30), new ParticleBurst(0.5f, 20)];
        ps.MinLifetime = 1.2f;
        ps.MaxLifetime = 1.5f;
        ps.StartColors = [Color.Red, Color.Blue];
        return ps;
    }

    [Fact]
    public void Bursts_fire_on_time_and_particles_die_after_their_lifetime()
    {
        using var host = new TestHost();
        var ps = MakeSystem();
        ps.Play();
        // No frame has run yet: the burst at time zero is emitted by Play itself.
        Assert.Equal(30, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            Assert.True(p.Velocity.Y > 0);
            Assert.Contains(p.StartColor, new[] { Color.Red, Color.Blue });
        }
        host.RunSeconds(0.6);
        Assert.Equal(50, ps.ParticleCount);
        host.RunSeconds(0.95);
        // The first burst is gone (lifetime at most 1.5 s), the second still lives (at least 1.2 s).
        Assert.Equal(20, ps.ParticleCount);
        host.RunSeconds(1.0);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_time_scale_zero_freezes_them()
    {
        using var host = new TestHost();
        var ps = MakeSystem();
        ps.Drag = 0;
        ps.Play();
        host.RunSeconds(0.4);
        var vy = ps.Particles[0].Velocity.Y;
        // At 0.6 s in all, still below the shortest lifetime of 1.2 s, so index 0 has not died
        // between the two readings.
        host.RunSeconds(0.2);
        Assert.True(ps.Particles[0].Velocity.Y < vy);

        host.Time.TimeScale = 0;
        var before = ps.Particles[0].Position;
        host.Frames(10);
        Assert.Equal(before, ps.Particles[0].Position);
    }

    [Fact]
    public void Stop_keeps_live_particles_clear_removes_them_and_looping_repeats_bursts()
    {
        using var host = new TestHost();
        var ps = MakeSystem();
        ps.Play();
        // Stopped before 0.5 s, so the second burst must not fire: the count stays at 30 instead
        // of reaching 50.
        ps.Stop();
        host.RunSeconds(0.6);
        Assert.Equal(30, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);

        ps.Loop = true;
        ps.Duration = 1f;
        ps.MinLifetime = ps.MaxLifetime = 10f;
        ps.Play();
        // Just past one loop of 1 s: 30 at 0 s, 20 at 0.5 s and 30 again at 1 s make 80. The
        // lifetime of 10 s keeps deaths out of the sum.
        host.RunSeconds(1.05);
        Assert.Equal(80, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Colour_over_lifetime_tints_the_start_colour()
    {
        using var host = new TestHost();
        var ps = MakeSystem();
        ps.StartColors = [Color.White];
        ps.MinLifetime = ps.MaxLifetime = 1f;
        ps.ColorOverLifetime = new Gradient(new GradientColorKey(Color.White, 0), new GradientColorKey(Color.Clear, 1));
        ps.Play();
        host.RunSeconds(0.5);
        // Halfway through a lifetime of 1 s, alpha has gone from 1 to about 0.5; the range allows
        // for whole frame steps.
        Assert.InRange(ps.Particles[0].Color.A, 0.45f, 0.55f);
    }
}
