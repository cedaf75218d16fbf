using System.Numerics;

namespace Glowboard.Engine.Rendering;

/// <summary>A burst of <see cref="Count"/> particles <see cref="Time"/> seconds after the system starts playing.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Bursts of particles (confetti) simulated on the CPU on scaled time in <c>Update</c>, in world space.
/// Each particle leaves the emitter along its forward axis within <see cref="SpreadAngle"/>, falls with
/// <see cref="Gravity"/>, slows by <see cref="Drag"/> and dies after its lifetime. The window draws
/// <see cref="Particles"/> as small spinning flakes.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _playTime;
    private int _nextBurst;

    public List<ParticleBurst> Bursts { get; set; } = new() { new ParticleBurst(0, 60) };

    /// <summary>Seconds of one cycle; bursts repeat every cycle when <see cref="Loop"/> is on.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public int MaxParticles { get; set; } = 2000;

    public float MinLifetime { get; set; } = 2f;
    public float MaxLifetime { get; set; } = 3f;
    public float MinSpeed { get; set; } = 4f;
    public float MaxSpeed { get; set; } = 8f;
    public float MinSize { get; set; } = 0.12f;
    public float MaxSize { get; set; } = 0.2f;

    /// <summary>Half-angle of the emission cone around the forward axis, in degrees.</summary>
    public float SpreadAngle { get; set; } = 35f;

    /// <summary>Particles start anywhere within this radius of the emitter.</summary>
    public float EmitterRadius { get; set; }

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Fraction of velocity lost per second (air resistance makes confetti flutter down).</summary>
    public float Drag { get; set; } = 1.2f;

    public float MaxSpin { get; set; } = 12f;

    /// <summary>Each particle picks one of these at birth; empty means white.</summary>
    public List<Color> StartColors { get; set; } = new();

    /// <summary>Optional tint over a particle's life (0 at birth, 1 at death), multiplied with its start colour.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    public Shading Shading { get; set; } = Shading.Unlit;

    public bool IsPlaying { get; private set; }
    public bool IsEmitting => IsPlaying;
    public int ParticleCount => _count;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public bool IsAlive => IsPlaying || _count > 0;

    /// <summary>Starts (or restarts) the cycle: bursts fire from the start again.</summary>
    public void Play()
    {
        IsPlaying = true;
        _playTime = 0;
        _nextBurst = 0;
        FireDueBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < MaxParticles; i++) Spawn();
    }

    /// <summary>Advances the particles and the burst clock by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var damping = MathF.Max(0f, 1f - Drag * dt);
        var gravity = Gravity * dt;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            ref var p = ref _particles[r];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity) * damping;
            p.Position += p.Velocity * dt;
            p.Angle += p.AngularVelocity * dt;
            p.Color = ColorOverLifetime is { } g ? p.StartColor * g.Evaluate(p.Age / p.Lifetime) : p.StartColor;
            if (w != r) _particles[w] = p;
            w++;
        }
        _count = w;
        if (!IsPlaying) return;
        _playTime += dt;
        FireDueBursts();
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    protected internal override void OnEnable() => SceneObject.World?.Engine.Rendering.ParticleSystems.Add(this);

    protected internal override void OnDisable() => SceneObject.World?.Engine.Rendering.ParticleSystems.Remove(this);

    private void FireDueBursts()
    {
        while (true)
        {
            if (_nextBurst >= Bursts.Count)
            {
                if (!Loop || Duration <= 0 || _playTime < Duration) { if (!Loop && _playTime >= Duration) IsPlaying = false; return; }
                _playTime -= Duration;
                _nextBurst = 0;
                continue;
            }
            var burst = Bursts[_nextBurst];
            if (burst.Time > _playTime) return;
            Emit(burst.Count);
            _nextBurst++;
        }
    }

    private void Spawn()
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        var t = Transform;
        var spread = SpreadAngle * MathUtil.Deg2Rad;
        // A direction in the cone: uniform over the spherical cap.
        var cosT = 1f - Rand.Value * (1f - MathF.Cos(spread));
        var sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
        var phi = Rand.Value * 2 * MathF.PI;
        var local = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
        var dir = t.TransformDirection(local);
        var offset = EmitterRadius > 0 ? RandomInUnitSphere() * EmitterRadius : Vector3.Zero;
        var color = StartColors.Count > 0 ? StartColors[Rand.Range(0, StartColors.Count)] : Color.White;
        _particles[_count++] = new Particle
        {
            Position = t.Position + offset,
            Velocity = dir * Rand.Range(MinSpeed, MaxSpeed),
            Axis = Vector3.Normalize(RandomInUnitSphere() + new Vector3(0, 0, 0.01f)),
            Angle = Rand.Value * MathF.Tau,
            AngularVelocity = Rand.Range(-MaxSpin, MaxSpin),
            StartColor = color,
            Color = color,
            Size = Rand.Range(MinSize, MaxSize),
            Lifetime = MathF.Max(0.01f, Rand.Range(MinLifetime, MaxLifetime)),
        };
    }

    private static Vector3 RandomInUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _particles = new Particle[64];
        _count = 0;
        IsPlaying = false;
    }
}
