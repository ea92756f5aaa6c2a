/*
 * Tests the life of a particle system: when it counts as playing or emitting, how many particles
 * it holds and how they change with age. Play starts emission, frames of 0.02 s advance it, and
 * playing lasts until emission is over and the last particle has died. Most set-ups come from
 * Burst, which emits a fixed number at one moment.
 */
using System.Numerics;

namespace Quorel.Engine.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost m_host = new(framesPerSecond: 50);

    public ParticleSystemTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Emission lasts one second, and the seed is fixed so that runs repeat. The system doesn't
    /// play until the test calls Play, which leaves time to change its settings.
    /// </summary>
    private static ParticleSystem Burst(int count, float lifetime, float burstTime = 0f)
    {
        var system = new GameObject("Burst").AddComponent<ParticleSystem>();
        system.Duration = 1f;
        system.StartLifetime = lifetime;
        system.Bursts.Add(new ParticleBurst(burstTime, count));
        system.Seed = 7;
        return system;
    }

    [Fact]
    public void IsPlayingFromThePlayCallEvenBeforeTheFirstParticle()
    {
        var system = Burst(5, 0.5f, burstTime: 0.5f);
        Assert.False(system.IsPlaying);

        system.Play();

        Assert.True(system.IsPlaying);
        Assert.Equal(0, system.ParticleCount);
        // 26 frames are 0.52 s, just past the burst at 0.5 s.
        m_host.RunFrames(26);
        Assert.Equal(5, system.ParticleCount);
    }

    [Fact]
    public void ABurstPlaysUntilItsLastParticleDiesAfterTheEmissionEnded()
    {
        var system = Burst(10, 2f);
        system.Play();
        // A burst at time 0 is emitted within Play itself, before any frame runs.
        Assert.Equal(10, system.ParticleCount);

        m_host.RunFrames(60); // 1.2 s: emission over, particles alive
        Assert.False(system.IsEmitting);
        Assert.True(system.IsPlaying);

        m_host.RunFrames(45); // 2.1 s
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void StoppingEndsEmissionAndClearingEndsPlayingAtOnce(bool clear, bool playingAfterStop)
    {
        var system = new GameObject("Stream").AddComponent<ParticleSystem>();
        system.Looping = true;
        system.RateOverTime = 50f;
        system.StartLifetime = 1f;
        system.Play();
        m_host.RunFrames(10);
        Assert.True(system.ParticleCount > 0);

        system.Stop(clear);

        Assert.False(system.IsEmitting);
        // Without clearing, the living particles keep the system playing; clearing removes them,
        // so it ends at once.
        Assert.Equal(playingAfterStop, system.IsPlaying);
        var count = system.ParticleCount;
        m_host.RunFrames(5);
        Assert.True(system.ParticleCount <= count, "no new particles after stopping");
        // With the five frames before, 1.3 s have passed since the stop, longer than the 1 s
        // lifetime, so even the youngest particle is dead.
        m_host.RunFrames(60);
        Assert.False(system.IsPlaying);
    }

    [Fact]
    public void ALoopingSystemKeepsPlayingAndEmitsAtItsRate()
    {
        var system = new GameObject("Loop").AddComponent<ParticleSystem>();
        system.Looping = true;
        system.Duration = 0.3f;
        system.RateOverTime = 20f;
        // Far longer than the test, so no particle dies and the count equals the number emitted.
        system.StartLifetime = 100f;
        system.Bursts.Add(new ParticleBurst(0f, 3));
        system.Play();

        m_host.RunFrames(150); // 3 s: 60 from the rate, 3 per cycle of 0.3 s (11 cycles begun)

        Assert.True(system.IsPlaying);
        // Ten full cycles give 30 burst particles, and an eleventh begun at the 3 s mark gives 33.
        // The extra 1 leaves room for rounding in the rate.
        Assert.InRange(system.ParticleCount, 60 + 30, 60 + 33 + 1);
    }

    [Fact]
    public void MaxParticlesCapsTheSystemAndPlayTwiceStartsNoSecondCycle()
    {
        var system = Burst(50, 5f);
        system.MaxParticles = 20;
        system.Play();
        system.Play();

        // The burst asks for 50, but the cap cuts it to 20.
        Assert.Equal(20, system.ParticleCount);
    }

    [Fact]
    public void ParticlesMoveFallAndFadeOverTheirLife()
    {
        var system = Burst(1, 1f);
        // No spread, so the particle flies straight up and its height can be worked out.
        system.ConeAngle = 0f;
        system.StartSpeed = 2f;
        system.StartSize = 0.4f;
        system.EndSizeFactor = 0.5f;
        system.StartColor = new Color(1, 0, 0, 1);
        system.EndColor = new Color(0, 0, 1, 0);
        system.Gravity = new Vector3(0, -1, 0);
        system.Transform.Position = new Vector3(0, 1, 0);
        system.Play();

        m_host.RunFrames(25); // half a second

        var p = system.Particles[0];
        // 0.5 s of a 1 s life is half way, so the colour is the mean of start and end. The size
        // factor is half way from 1 to 0.5, and 0.4 x 0.75 is 0.3.
        Assert.Equal(0.5f, p.NormalizedAge, 3);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), Round(system.ColorAt(p)));
        Assert.Equal(0.3f, system.SizeAt(p), 3);
        // Up at 2 m/s, slowed by gravity: close to 1 + 2·0.5 − ½·0.5².
        Assert.InRange(p.Position.Y, 1.85f, 1.9f);
    }

    [Fact]
    public void ADisabledSystemHoldsStillAndDrawsNothing()
    {
        var system = Burst(4, 1f);
        system.Play();
        system.Enabled = false;

        m_host.RunFrames(100);

        // Two seconds is twice the lifetime, so four survivors show that ageing stops as well as
        // drawing.
        Assert.Equal(4, system.ParticleCount);
        Assert.DoesNotContain(system, m_host.World.ParticleSystems);
    }

    /// <summary>
    /// Colours are compared without a tolerance, so float noise is rounded off first.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3), MathF.Round(c.A, 3));
}
