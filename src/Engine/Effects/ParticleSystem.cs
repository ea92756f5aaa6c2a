using System.Numerics;

namespace Quorel.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>A number of particles emitted at one moment of a cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>An inclusive range a value is drawn from, uniformly.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Pick(Random random) => Min + (float)random.NextDouble() * (Max - Min);
}

/// <summary>
/// A CPU particle emitter drawn as camera-facing squares. A cycle lasts <see cref="Duration"/> seconds: particles come
/// at <see cref="RateOverTime"/> per second and in <see cref="Bursts"/>; a looping system starts a new cycle after
/// each. Particles leave in random directions inside a cone of <see cref="ConeAngle"/> degrees around the object's up
/// axis, fall with <see cref="Gravity"/>, and fade from the start to the end colour and size over their life. Time is
/// the scaled frame time. <see cref="IsPlaying"/> holds from the call to <see cref="Play"/> for as long as the system
/// emits or any particle lives.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    [NotCloned]
    private Particle[] m_particles = Array.Empty<Particle>();

    [NotCloned]
    private int m_count;

    [NotCloned]
    private bool m_emitting;

    [NotCloned]
    private float m_cycleTime;

    [NotCloned]
    private float m_rateDebt;

    [NotCloned]
    private int m_nextBurst;

    [NotCloned]
    private Random? m_random;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    /// <summary>Plays whenever the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }

    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = new(1f, 1f);

    /// <summary>Metres per second.</summary>
    public FloatRange StartSpeed { get; set; } = new(2f, 2f);

    /// <summary>Edge length in metres at birth.</summary>
    public FloatRange StartSize { get; set; } = new(0.2f, 0.2f);

    /// <summary>Size at death as a multiple of the size at birth.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Half-angle in degrees of the cone particles leave in (180 is every direction).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles start anywhere inside this radius of the object's position.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>World acceleration in metres per second squared.</summary>
    public Vector3 Gravity { get; set; }

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seeds the system's own random numbers (0 seeds from the clock), so a picture can be repeated.</summary>
    public int Seed { get; set; }

    public bool IsPlaying => m_emitting || m_count > 0;

    public bool IsEmitting => m_emitting;

    public int ParticleCount => m_count;

    /// <summary>The live particles; valid until the next update.</summary>
    public ReadOnlySpan<Particle> Particles => m_particles.AsSpan(0, m_count);

    public Color ColorAt(in Particle particle) => Lerp(StartColor, EndColor, particle.NormalizedAge);

    public float SizeAt(in Particle particle) => particle.StartSize * (1f + (EndSizeFactor - 1f) * particle.NormalizedAge);

    /// <summary>Starts a new cycle (live particles stay); a second call while emitting changes nothing.</summary>
    public void Play()
    {
        if (m_emitting)
        {
            return;
        }
        m_emitting = true;
        m_cycleTime = 0f;
        m_rateDebt = 0f;
        m_nextBurst = 0;
        // Bursts at time 0 leave at once, so the first frame already shows them.
        EmitDueBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        m_emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => m_count = 0;

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds (the frame update does this).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f || !float.IsFinite(deltaTime))
        {
            return;
        }
        Age(deltaTime);
        if (!m_emitting)
        {
            return;
        }
        var duration = MathF.Max(Duration, 1e-3f);
        var remaining = deltaTime;
        while (remaining > 0f && m_emitting)
        {
            var step = Math.Clamp(duration - m_cycleTime, 0f, remaining);
            m_rateDebt += MathF.Max(RateOverTime, 0f) * step;
            var whole = (int)m_rateDebt;
            m_rateDebt -= whole;
            Emit(whole);
            m_cycleTime += step;
            remaining -= step;
            EmitDueBursts();
            if (m_cycleTime >= duration - 1e-6f)
            {
                if (Looping)
                {
                    m_cycleTime = 0f;
                    m_nextBurst = 0;
                    EmitDueBursts();
                }
                else
                {
                    m_emitting = false;
                }
            }
        }
    }

    /// <summary>Adds <paramref name="count"/> particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        var max = Math.Max(MaxParticles, 0);
        count = Math.Min(count, max - m_count);
        if (count <= 0)
        {
            return;
        }
        if (m_particles.Length < m_count + count)
        {
            Array.Resize(ref m_particles, Math.Min(max, Math.Max(m_count + count, m_particles.Length * 2)));
        }
        // perf: an unseeded system shares the thread-safe generator instead of making its own per copy.
        var random = m_random ??= Seed != 0 ? new Random(Seed) : Random.Shared;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < count; i++)
        {
            var direction = Vector3.Transform(ConeDirection(random), rotation);
            var offset = ShapeRadius > 0f ? Vector3.Transform(ConeDirection(random, 180f), rotation) * ShapeRadius * MathF.Cbrt((float)random.NextDouble()) : Vector3.Zero;
            m_particles[m_count++] = new Particle
            {
                Position = origin + offset,
                Velocity = direction * StartSpeed.Pick(random),
                Lifetime = MathF.Max(StartLifetime.Pick(random), 1e-3f),
                StartSize = MathF.Max(StartSize.Pick(random), 0f),
            };
        }
    }

    // The world's list of enabled systems has room for every system there is, so a fight that plays more at once
    // than ever before adds no room to it there and then.
    protected internal override void OnCreated() => GameObject.World.ReserveParticleSystems(1);

    protected internal override void OnDestroyed() => GameObject.World.ReserveParticleSystems(-1);

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnUpdate() => Simulate(Time.DeltaTime);

    internal override void OnEngineEnabled() => GameObject.World.ParticleSystemList.Add(this);

    internal override void OnEngineDisabled() => GameObject.World.ParticleSystemList.Remove(this);

    private void EmitDueBursts()
    {
        while (m_nextBurst < Bursts.Count && Bursts[m_nextBurst].Time <= m_cycleTime + 1e-6f)
        {
            Emit(Bursts[m_nextBurst].Count);
            m_nextBurst++;
        }
    }

    private void Age(float deltaTime)
    {
        var gravity = Gravity;
        var kept = 0;
        for (var i = 0; i < m_count; i++)
        {
            ref var p = ref m_particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }
            p.Velocity += gravity * deltaTime;
            p.Position += p.Velocity * deltaTime;
            m_particles[kept++] = p;
        }
        m_count = kept;
    }

    // A unit vector within the cone around +Y, uniform over the cap's area.
    private Vector3 ConeDirection(Random random, float? angle = null)
    {
        var half = Math.Clamp(angle ?? ConeAngle, 0f, 180f) * (MathF.PI / 180f);
        var cosMin = MathF.Cos(half);
        var y = 1f - (float)random.NextDouble() * (1f - cosMin);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        var phi = (float)random.NextDouble() * MathF.Tau;
        return new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
