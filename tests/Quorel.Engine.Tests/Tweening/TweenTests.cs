/*
 * Runs tweens in a headless world with a fixed frame time and checks values, life state and
 * callbacks after exact numbers of frames. The factory methods on Tweens create a tween and apply
 * its start value, then the world's runner advances it whenever the host runs a frame. A tween can
 * end by completing, by being stopped, by losing its target or by a setter that throws; the tests
 * tell these apart through IsAlive, IsCompleted and the completion callback. Each test has its own
 * host and target object.
 */
using System.Numerics;
using static Quorel.Engine.Tests.Tweening.TweenTestTimings;

namespace Quorel.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    // 10 frames per second: every frame is 0.1 s, so a 1 s tween takes ten frames.
    private readonly HeadlessHost m_host = new(framesPerSecond: 10);
    private readonly GameObject m_go;

    public TweenTests()
    {
        // The GameObject constructor is given no world, so the host is booted first to have one in
        // place.
        m_host.Boot(_ => { });
        m_go = new GameObject("Target");
    }

    public void Dispose() => m_host.Dispose();

    private float X => m_go.Transform.LocalPosition.X;

    /// <summary>
    /// Creation itself can throw: tests below rely on that for non-finite times and for a destroyed
    /// target.
    /// </summary>
    private Tween MoveX(float from, float to, TweenTiming timing) =>
        Tweens.LocalPositionX(m_go.Transform, new TweenSettings<float>(from, to, timing));

    /// <summary>
    /// The duration is distance over speed: 6 at speed 12 takes 0.5 s, or five frames. A distance
    /// of 0 gives a zero duration, which still needs one frame to complete.
    /// </summary>
    [Theory]
    [InlineData(12f, 12f, 10)]
    [InlineData(6f, 12f, 5)]
    [InlineData(0f, 12f, 1)]
    public void AMoveAtASpeedTakesTheDistanceOverTheSpeed(float distance, float speed, int frames)
    {
        m_go.Transform.Position = new Vector3(1f, 2f, 3f);
        var end = new Vector3(1f + distance, 2f, 3f);
        var done = false;
        var tween = Tweens.PositionAtSpeed(m_go.Transform, end, speed, Ease.Linear).WhenCompleted(() => done = true);

        // Stopping one frame short makes an early finish fail as well as a late one. In the
        // one-frame case nothing runs here, which shows that completion is not reported at
        // creation.
        m_host.RunFrames(frames - 1);
        Assert.False(done);
        m_host.RunFrame();
        Assert.True(done);
        Assert.True(tween.IsCompleted);
        Assert.Equal(end, m_go.Transform.Position);
    }

    /// <summary>
    /// NaN needs its own case because each ordered comparison with it is false, so a plain "speed
    /// &lt;= 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void AMoveAtASpeedNeedsAPositiveSpeed(float speed) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.PositionAtSpeed(m_go.Transform, Vector3.One, speed));

    [Fact]
    public void StartValueIsSetAtOnceThenTheValueFollowsTheFrames()
    {
        var tween = MoveX(0f, 10f, Linear(1f));
        Assert.Equal(0f, X);

        var seen = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            m_host.RunFrame();
            // Rounding absorbs the float error that builds up when 0.1 s steps are added.
            seen.Add(MathF.Round(X, 3));
        }
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f }, seen);
        Assert.True(tween.IsCompleted);
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void TweenMadeDuringAFrameFirstMovesInTheNextOne()
    {
        Tween? tween = null;
        var probe = m_go.AddComponent<Core.Probe>();
        probe.OnUpdateAction = p =>
        {
            // The null-coalescing assignment creates the tween in the first update only; later
            // updates would otherwise restart the movement.
            tween ??= Tweens.LocalPositionX(p.Transform, new TweenSettings<float>(0f, 10f, Linear(1f)));
        };
        m_host.RunFrame();
        Assert.Equal(0f, X);
        m_host.RunFrame();
        Assert.Equal(1f, X, 3);
    }

    [Theory]
    [InlineData(TweenTimeBase.Scaled, 0f, false)] // scaled time stands still while paused
    [InlineData(TweenTimeBase.Real, 0f, true)]    // real-time tweens run on in a paused game
    [InlineData(TweenTimeBase.Scaled, 1f, true)]
    [InlineData(TweenTimeBase.Real, 0.25f, true)]
    public void TimeBaseDecidesWhetherAPauseHoldsTheTween(TweenTimeBase timeBase, float timeScale, bool completes)
    {
        // At a scale of 0.25 ten frames are only 0.25 s of scaled time, yet the real-time tween
        // completes because it counts the full second.
        m_host.World.Clock.TimeScale = timeScale;
        var tween = MoveX(0f, 10f, Linear(1f) with { TimeBase = timeBase });
        m_host.RunFrames(10);
        Assert.Equal(completes, tween.IsCompleted);
        Assert.Equal(completes ? 10f : 0f, X, 3);
    }

    [Fact]
    public void StartDelayTakesTheCurrentValueWhenItEnds()
    {
        m_go.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        // The start value is read when the delay ends, after frame 5, where X is 5. The remaining
        // 8 units take 1 s, so five more frames give 5 + 4 = 9 and another five give 13.
        var settings = TweenSettings<float>.FromCurrent(13f, Linear(1f) with { StartDelay = 0.5f });
        var tween = Tweens.LocalPositionX(m_go.Transform, settings);
        m_host.RunFrames(2);
        m_go.Transform.LocalPosition = new Vector3(5f, 0f, 0f); // changed during the delay: the tween starts from here
        m_host.RunFrames(3);
        Assert.Equal(5f, X, 3);
        m_host.RunFrames(5);
        Assert.Equal(9f, X, 3);
        m_host.RunFrames(5);
        Assert.Equal(13f, X, 3);
        Assert.True(tween.IsCompleted);
    }

    /// <summary>
    /// An even number of ping-pong cycles ends at the start value and an odd number at the end
    /// value. After 12 frames the second cycle is 0.2 s into its way back, so X is 10 − 2 = 8.
    /// </summary>
    [Theory]
    [InlineData(TweenCycleMode.Restart, 2, 15, 5f, 10f)]   // half-way through the second cycle
    [InlineData(TweenCycleMode.PingPong, 2, 15, 5f, 0f)]   // the second cycle runs back and ends at the start
    [InlineData(TweenCycleMode.PingPong, 3, 25, 5f, 10f)]
    [InlineData(TweenCycleMode.PingPong, 2, 12, 8f, 0f)]
    public void CyclesRestartOrRunBack(TweenCycleMode mode, int cycles, int frames, float valueThen, float finalValue)
    {
        var tween = MoveX(0f, 10f, Linear(1f) with { Cycles = cycles, CycleMode = mode });
        m_host.RunFrames(frames);
        Assert.Equal(valueThen, X, 3);
        // Runs what is left of the total: two cycles are 20 frames, so after 15 there are 5 to go.
        m_host.RunFrames(cycles * 10 - frames);
        Assert.Equal(finalValue, X, 3);
        Assert.True(tween.IsCompleted);
    }

    [Fact]
    public void EndlessTweenRunsUntilStoppedAndAStopRunsNoCallback()
    {
        var completed = 0;
        var tween = MoveX(0f, 10f, Linear(1f) with { Cycles = -1 }).WhenCompleted(() => completed++);
        Assert.Equal(float.PositiveInfinity, tween.TotalDuration);
        // 105 frames are ten full cycles and half of the next, which puts X at 5.
        m_host.RunFrames(105);
        Assert.True(tween.IsAlive);
        Assert.Equal(5f, X, 3);

        tween.Stop();
        // The extra frames show that the value stays where the stop left it, neither moving on nor
        // jumping to the end.
        m_host.RunFrames(3);
        Assert.Equal(5f, X, 3);
        Assert.False(tween.IsAlive);
        Assert.False(tween.IsCompleted);
        Assert.Equal(0, completed);
        // The runner has to let go of a stopped tween, or its list would keep growing.
        Assert.Equal(0, TweenRunner.Of(m_host.World).Count);
    }

    [Fact]
    public void CompletionWaitsOutTheEndDelayAndRunsOnce()
    {
        var completedAt = new List<int>();
        // The value arrives after 0.5 s, in frame 5, but the tween stays alive for the 0.3 s end
        // delay and completes in frame 8.
        var tween = MoveX(0f, 10f, Linear(0.5f) with { EndDelay = 0.3f });
        tween.OnCompleted += () => completedAt.Add(Time.FrameCount);
        m_host.RunFrames(5);
        Assert.Equal(10f, X, 3);
        Assert.True(tween.IsAlive);
        // Runs well past frame 8, so a callback that repeated would add a second entry.
        m_host.RunFrames(10);
        Assert.Equal(new[] { 8 }, completedAt);
    }

    [Fact]
    public void ATweenStartedFromACompletionCallbackRuns()
    {
        Tween? second = null;
        // The callback adds a tween while the runner is advancing its tweens, so the runner has to
        // cope with additions during that pass. The new tween first moves in the following frame
        // and needs two frames of its own.
        MoveX(0f, 1f, Linear(0.2f)).WhenCompleted(() => second = MoveX(1f, 2f, Linear(0.2f)));
        m_host.RunFrames(2);
        Assert.NotNull(second);
        Assert.Equal(1f, X, 3);
        m_host.RunFrames(2);
        Assert.Equal(2f, X, 3);
        Assert.True(second!.IsCompleted);
    }

    [Fact]
    public void ZeroDurationJumpsToTheEnd()
    {
        var tween = MoveX(0f, 7f, Linear(0f));
        // The end value is applied at creation, while completion is reported by the next frame,
        // which leaves time to attach a callback.
        Assert.Equal(7f, X);
        m_host.RunFrame();
        Assert.True(tween.IsCompleted);
    }

    [Fact]
    public void TweenDiesWithItsTargetsObjectWithoutCompleting()
    {
        var completed = false;
        var tween = MoveX(0f, 10f, Linear(1f)).WhenCompleted(() => completed = true);
        m_host.RunFrames(2);
        EngineObject.Destroy(m_go);
        // Twenty frames go far past the 1 s duration, so a late completion would be noticed.
        m_host.RunFrames(20);
        Assert.False(tween.IsAlive);
        Assert.False(completed);
        // Creating a tween on a destroyed object throws instead of returning a dead tween.
        Assert.Throws<ObjectDestroyedException>(() => MoveX(0f, 1f, Linear(1f)));
    }

    [Fact]
    public void ASetterThatThrowsEndsItsTweenAndIsLogged()
    {
        using var log = LogCapture.Begin().Expect(LogType.Exception, "setter broke");
        var calls = 0;
        var tween = Tweens.Custom<float>(null, new TweenSettings<float>(0f, 1f, Linear(1f)), null, v =>
        {
            // Call 1 applies the start value at creation and call 2 comes from the first frame, so
            // the exception is raised inside the runner and not in Custom.
            if (++calls == 2)
            {
                throw new InvalidOperationException("setter broke");
            }
        });
        var other = MoveX(0f, 10f, Linear(1f));
        m_host.RunFrames(5);
        Assert.False(tween.IsAlive);
        // Still 2 after five frames: the setter is not called again once it has thrown.
        Assert.Equal(2, calls);
        Assert.Equal(5f, X, 3); // the others go on
        Assert.True(other.IsAlive);
    }

    /// <summary>
    /// Bad times are refused at creation. An endless tween is requested with Cycles = -1, not with
    /// an infinite duration.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(1f, float.NaN)]
    public void NonFiniteTimesAreRefused(float duration, float delay)
    {
        Assert.Throws<ArgumentException>(() => MoveX(0f, 1f, Linear(duration) with { StartDelay = delay }));
    }

    [Fact]
    public void StartFromCurrentNeedsAGetter()
    {
        // With no getter there is nothing to read the current value from, so this fails at
        // creation and not when the tween starts.
        Assert.Throws<ArgumentException>(() =>
            Tweens.Custom<float>(null, TweenSettings<float>.FromCurrent(1f, Linear(1f)), null, _ => { }));
        // An int is not a value type that can be tweened, even with both ends given.
        Assert.Throws<NotSupportedException>(() =>
            Tweens.Custom(null, new TweenSettings<int>(0, 1, Linear(1f)), null, _ => { }));
    }

    [Fact]
    public void StopAllEndsEveryTween()
    {
        var a = MoveX(0f, 1f, Linear(1f));
        var b = Tweens.ScaleY(m_go.Transform, new TweenSettings<float>(1f, 2f, Linear(1f)));
        TweenRunner.Of(m_host.World).StopAll();
        m_host.RunFrame();
        Assert.False(a.IsAlive || b.IsAlive);
        // Stopped before its first frame, the scale keeps its start value of 1 and does not jump
        // to 2.
        Assert.Equal(1f, m_go.Transform.LocalScale.Y);
    }

    [Fact]
    public void TransformTweensMoveTheirOwnPropertyOnly()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(100f, 0f, 0f);
        // Without keeping the world pose the child's local position stays zero, which puts it at
        // world X 100.
        m_go.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var t = m_go.Transform;
        var timing = Linear(1f);

        // World X 110 less the parent's 100 gives local X 10. This tween writes the whole
        // position, so the Y tween has to be created after it for its value to last; Scale and
        // ScaleZ depend on the same order.
        Tweens.Position(t, new TweenSettings<Vector3>(new Vector3(100f, 0f, 0f), new Vector3(110f, 0f, 0f), timing));
        Tweens.LocalPositionY(t, new TweenSettings<float>(0f, 4f, timing));
        Tweens.Scale(t, new TweenSettings<Vector3>(Vector3.One, new Vector3(3f), timing));
        Tweens.ScaleZ(t, new TweenSettings<float>(1f, 5f, timing));
        Tweens.LocalRotation(t, new TweenSettings<Vector3>(Vector3.Zero, new Vector3(0f, 90f, 0f), timing));
        m_host.RunFrames(10);

        Assert.Equal(110f, t.Position.X, 3);
        Assert.Equal(10f, t.LocalPosition.X, 3);
        Assert.Equal(4f, t.LocalPosition.Y, 3);
        Assert.Equal(3f, t.LocalScale.X, 3);
        Assert.Equal(5f, t.LocalScale.Z, 3); // the later tween of the same axis wins
        var forward = t.Forward;
        Assert.Equal(1f, forward.X, 3);
        Assert.Equal(0f, forward.Z, 3);
    }

    [Fact]
    public void UiAndAudioTargetsTweenThroughTheirInterfaces()
    {
        var image = m_go.AddComponent<FakeImage>();
        var group = m_go.AddComponent<FakeGroup>();
        var source = m_go.AddComponent<FakeSource>();
        var rect = new GameObject("Rect").AddComponent<FakeRect>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var timing = Linear(1f);

        // The cast selects the overload for colour targets, which changes the alpha of the tint
        // and leaves red, green and blue alone.
        Tweens.Alpha((IColorTarget)image, new TweenSettings<float>(1f, 0f, timing));
        Tweens.FillAmount(image, new TweenSettings<float>(0f, 1f, timing));
        Tweens.Alpha(group, new TweenSettings<float>(0f, 1f, timing));
        // Starts from the fake's default volume of 1, so half-way to 0 is 0.5.
        Tweens.Volume(source, TweenSettings<float>.FromCurrent(0f, timing));
        Tweens.AnchoredPosition(rect, new TweenSettings<Vector2>(Vector2.Zero, new Vector2(20f, -40f), timing));
        m_host.RunFrames(5);

        // Only alpha is rounded; the other channels must match exactly because nothing may write
        // to them.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color with { A = MathF.Round(image.Color.A, 3) });
        Assert.Equal(0.5f, image.FillAmount, 3);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.5f, source.Volume, 3);
        Assert.Equal(new Vector2(10f, -20f), rect.AnchoredPosition);

        // The alpha tween still has five frames to run on the same colour. This one is created
        // later and outlasts it, so full white remains at the end.
        var colour = Tweens.Color(image, new TweenSettings<Color>(Color.Black, Color.White, timing));
        m_host.RunFrames(10);
        Assert.Equal(Color.White, image.Color);
        Assert.True(colour.IsCompleted);
    }

    [Fact]
    public void TweenOfAComponentDiesWhenOnlyThatComponentIsDestroyed()
    {
        var group = m_go.AddComponent<FakeGroup>();
        var tween = Tweens.Alpha(group, new TweenSettings<float>(0f, 1f, Linear(1f)));
        // The tween is bound to the component it drives, so it ends although the object lives on.
        EngineObject.Destroy(group);
        m_host.RunFrames(2);
        Assert.False(tween.IsAlive);
        Assert.True(EngineObject.Alive(m_go));
    }
}
