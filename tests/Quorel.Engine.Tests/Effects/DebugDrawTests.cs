/*
 * Tests how long debug lines are kept in the world's list, how a circle is built from them, and
 * that the switch stops new ones. At 10 frames per second one frame is 0.1 s. The constructor
 * turns drawing on and Dispose puts the old setting back.
 */
using System.Numerics;

namespace Quorel.Engine.Tests.Effects;

[Collection(nameof(DebugDrawTests))] // the switch is process-wide
public sealed class DebugDrawTests : IDisposable
{
    private readonly HeadlessHost m_host = new(framesPerSecond: 10);
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// test switched it on.
    /// </summary>
    private readonly bool m_wasEnabled = DebugDraw.Enabled;

    public DebugDrawTests()
    {
        m_host.Boot(_ => { });
        DebugDraw.Enabled = true;
    }

    public void Dispose()
    {
        DebugDraw.Enabled = m_wasEnabled;
        m_host.Dispose();
    }

    [Fact]
    public void ALineLastsItsFrameOrItsDuration()
    {
        m_host.RunFrame();
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
        DebugDraw.Line(Vector3.Zero, Vector3.UnitX, Color.Green, duration: 0.5f);
        Assert.Equal(2, m_host.World.DebugLines.Count);

        m_host.RunFrame();
        Assert.Equal(Color.Green, Assert.Single(m_host.World.DebugLines).Color);
        // Four frames make 0.4 s, inside the green line's 0.5 s; two more make 0.6 s and it is
        // gone.
        m_host.RunFrames(3);
        Assert.Single(m_host.World.DebugLines);
        m_host.RunFrames(2);
        Assert.Empty(m_host.World.DebugLines);
    }

    [Theory]
    [InlineData(float.NaN, 0)]
    [InlineData(-1f, 0)]
    [InlineData(float.PositiveInfinity, 1)]
    public void OddDurationsMeanOneFrameOrForever(float duration, int leftAfterAMinute)
    {
        // NaN and negative durations end with the frame, while infinity never runs out.
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red, duration);
        Assert.Single(m_host.World.DebugLines);

        m_host.RunSeconds(60);

        Assert.Equal(leftAfterAMinute, m_host.World.DebugLines.Count);
    }

    [Fact]
    public void ACircleIsSixteenJoinedSegmentsAndNothingIsKeptWhileSwitchedOff()
    {
        DebugDraw.Circle(new Vector3(1, 0, 1), 2f, Vector3.UnitY, Color.White, duration: 5f);
        var lines = m_host.World.DebugLines;
        Assert.Equal(16, lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            // The modulo joins the last segment's end to the first one's start, closing the ring.
            Assert.Equal(lines[i].To, lines[(i + 1) % lines.Count].From);
            Assert.Equal(2f, Vector3.Distance(lines[i].From, new Vector3(1, 0, 1)), 3);
        }

        DebugDraw.Enabled = false;
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red, 5f);
        Assert.Equal(16, m_host.World.DebugLines.Count);
    }
}
