/*
 * Checks how input is turned into per-frame state. A test queues events on an injected source,
 * calls Frame to sample them into its own InputState, then reads the edges, so nothing queued is
 * visible before the next Frame. EventSource stands for sources that report only changes, and the
 * last class checks that the static Input belongs to the thread that runs the world.
 */
using System.Numerics;

namespace Quorel.Engine.Tests.Platform;

public class InputTests
{
    private readonly InputState m_input = new();
    private readonly InjectedInput m_source = new();

    private void Frame() => m_input.Advance(m_source);

    /// <summary>
    /// Down and Up hold for the single frame in which the state changes, Held for each frame in
    /// between and for the Down frame.
    /// </summary>
    private (bool Down, bool Held, bool Up) KeyEdges(Key k) => (m_input.GetKeyDown(k), m_input.GetKey(k), m_input.GetKeyUp(k));

    [Fact]
    public void AHeldKeyGoesDownOnceStaysHeldAndComesUpOnce()
    {
        m_source.Press(Key.Pause);
        Frame();
        Assert.Equal((true, true, false), KeyEdges(Key.Pause));
        Frame();
        Assert.Equal((false, true, false), KeyEdges(Key.Pause));
        m_source.Release(Key.Pause);
        Frame();
        Assert.Equal((false, false, true), KeyEdges(Key.Pause));
        Frame();
        Assert.Equal((false, false, false), KeyEdges(Key.Pause));
    }

    [Fact]
    public void ATapIsDownForExactlyOneFrame()
    {
        m_source.Tap(Key.Escape);
        Frame();
        Assert.Equal((true, true, false), KeyEdges(Key.Escape));
        // No Release was queued: the tap lets go by itself one frame later.
        Frame();
        Assert.Equal((false, false, true), KeyEdges(Key.Escape));
    }

    [Fact]
    public void ClicksAndPointerFollowTheSameEdges()
    {
        m_source.MoveMouse(new Vector2(10, 20));
        m_source.Click(MouseButton.Left);
        Frame();
        Assert.True(m_input.GetMouseButtonDown(0));
        Assert.True(m_input.GetMouseButton(MouseButton.Left));
        Assert.False(m_input.GetMouseButton(MouseButton.Right));
        Assert.Equal(new Vector2(10, 20), m_input.MousePosition);
        Assert.True(m_input.AnyKey);
        Frame();
        Assert.True(m_input.GetMouseButtonUp(0));
        Assert.False(m_input.GetMouseButton(0));
        Assert.Equal(new Vector2(10, 20), m_input.MousePosition);
        // A button number outside the known range reads as not pressed instead of throwing.
        Assert.False(m_input.GetMouseButton(99));
    }

    [Fact]
    public void TextAndScrollLastOneFrameTouchesStayUntilLifted()
    {
        m_source.Type("ab");
        // Text typed in several calls before one frame is joined in order.
        m_source.Type("ç");
        m_source.Scroll(new Vector2(0, 1));
        m_source.SetTouches(new TouchPoint(1, new Vector2(5, 5)), new TouchPoint(2, new Vector2(6, 6)));
        Frame();
        Assert.Equal("abç", m_input.TypedText);
        Assert.Equal(new Vector2(0, 1), m_input.MouseScrollDelta);
        Assert.Equal(2, m_input.TouchCount);
        // The index counts from zero in the order given, so 1 is the second touch, at (6, 6).
        Assert.Equal(new Vector2(6, 6), m_input.GetTouch(1).Position);

        Frame();
        Assert.Equal("", m_input.TypedText);
        Assert.Equal(Vector2.Zero, m_input.MouseScrollDelta);
        Assert.Equal(2, m_input.TouchCount);

        // An empty set lifts all touches; until then they stay without being sent again.
        m_source.SetTouches();
        Frame();
        Assert.Equal(0, m_input.TouchCount);
    }

    private sealed class EventSource : IInputSource
    {
        public readonly Queue<Action<InputSnapshot>> Frames = new();

        public void Sample(InputSnapshot snapshot)
        {
            // Each sample uses up one change; with none left the snapshot stays as it was handed
            // in.
            if (Frames.TryDequeue(out var change))
            {
                change(snapshot);
            }
        }
    }

    [Fact]
    public void HeldStateCarriesOverForSourcesThatReportOnlyChanges()
    {
        var source = new EventSource();
        source.Frames.Enqueue(s => { s.HeldKeys.Add(Key.W); s.SetButton(1, true); });
        // A frame without news: W and button 1 must stay held only because the snapshot carries
        // them over.
        source.Frames.Enqueue(_ => { });
        source.Frames.Enqueue(s => s.HeldKeys.Remove(Key.W));

        m_input.Advance(source);
        m_input.Advance(source);
        // W was already held in the frame before, so it is held without a new Down edge.
        Assert.True(m_input.GetKey(Key.W) && !m_input.GetKeyDown(Key.W));
        Assert.True(m_input.GetMouseButton(1));
        m_input.Advance(source);
        Assert.True(m_input.GetKeyUp(Key.W));
        // Releasing the key must not disturb the button, which no change has let go.
        Assert.True(m_input.GetMouseButton(1));
    }
}

public class InputPerThreadTests
{
    [Fact]
    public void AWorldTickingOnAnotherThreadLeavesThisThreadsInputAlone()
    {
        using var mine = new HeadlessHost();
        mine.Boot(_ => { });
        mine.Input.Tap(Key.Escape);
        mine.RunFrame();
        var thread = new Thread(() =>
        {
            using var other = new HeadlessHost();
            other.Boot(_ => { });
            other.RunFrame();
        });
        thread.Start();
        // The other world must have finished its frame before the check, or the test could pass
        // without any overlap.
        thread.Join();
        // If the threads shared one state, the other world's frame, which has no tap, would have
        // ended this Down edge.
        Assert.True(Input.GetKeyDown(Key.Escape));
    }
}
