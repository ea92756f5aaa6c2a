/*
 * Tests destruction of objects and components after a delay, run on a headless host at 10 frames
 * per second, so one frame is 0.1 s of game time. The host is booted per test and disposed after
 * it, and time moves only when a test runs frames.
 */
namespace Quorel.Engine.Tests.Core;

public sealed class TimedDestroyTests : IDisposable
{
    private readonly HeadlessHost m_host = new(framesPerSecond: 10);

    public TimedDestroyTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void AnObjectGoesAfterItsDelayOfGameTime()
    {
        var banner = new GameObject("Banner");
        EngineObject.Destroy(banner, 3f);

        // 29 frames make 2.9 s, just short of the delay; the 30th reaches 3 s. Until then the
        // object isn't even marked as pending.
        m_host.RunFrames(29);
        Assert.True(EngineObject.Alive(banner));
        Assert.False(banner.IsDestroyPending);
        m_host.RunFrame();
        Assert.False(EngineObject.Alive(banner));
    }

    [Fact]
    public void PausedGameTimeHoldsTheDestroy()
    {
        var banner = new GameObject("Banner");
        EngineObject.Destroy(banner, 0.5f);
        m_host.World.Clock.TimeScale = 0f;
        m_host.RunFrames(20);
        Assert.True(EngineObject.Alive(banner));

        m_host.World.Clock.TimeScale = 1f;
        m_host.RunFrames(5);
        Assert.False(EngineObject.Alive(banner));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void NoDelayIsAnOrdinaryEndOfFrameDestroy(float delay)
    {
        var go = new GameObject("Now");
        // Zero or less marks the object at once, yet it stays alive until the frame ends.
        EngineObject.Destroy(go, delay);
        Assert.True(go.IsDestroyPending);
        m_host.RunFrame();
        Assert.False(EngineObject.Alive(go));
    }

    [Fact]
    public void AnEarlierDestroyWinsAndComponentsCanBeTimedToo()
    {
        var journal = new Journal();
        var go = new GameObject("Holder");
        var probe = go.Add<Probe>(journal);
        EngineObject.Destroy(probe, 0.2f);
        EngineObject.Destroy(go, 1f);
        m_host.RunFrames(2);
        Assert.False(EngineObject.Alive(probe));
        Assert.True(EngineObject.Alive(go));

        EngineObject.Destroy(go);
        m_host.RunFrame();
        Assert.False(EngineObject.Alive(go));
        // Drains the events of the destroy itself, so the last check sees only what the leftover 1
        // s entry causes.
        journal.Take();
        // The pending timed entry finds it gone and does nothing more.
        m_host.RunFrames(10);
        Assert.Empty(journal.Take());
    }
}
