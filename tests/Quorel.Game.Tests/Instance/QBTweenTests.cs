/*
 * Checks QBTween, a component that plays a list of tween entries on one target, together with the
 * entry types themselves. Each test gets its own headless host and one inactive object; the
 * Component helper fills in a QBTween there and then activates the object, which is when
 * play-on-enable entries start. Entries write their start value on play and move with the host's
 * frames, keeping the running tween as a handle that the component reads to report and stop
 * playback. With linear easing at ten frames per second, the expected values are simply frames
 * divided by ten along the way from start to end.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.Game.Tests.Instance;

public sealed class QBTweenTests : IDisposable
{
    // 10 frames per second: a 1 s entry takes ten frames.
    private readonly HeadlessHost m_host = new(framesPerSecond: 10);
    /// <summary>
    /// Carries the component under test, and usually the target as well.
    /// </summary>
    private readonly GameObject m_go;

    /// <summary>
    /// xUnit builds a new instance for each test, so host and object are fresh every time. The
    /// object is switched off before anything is added, because a component added to an active one
    /// would be enabled before its target and entries were set.
    /// </summary>
    public QBTweenTests()
    {
        m_host.Boot(_ => { });
        m_go = new GameObject("Panel");
        m_go.SetActive(false);
    }

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Linear easing keeps the expected values easy to work out: after n of ten frames a one-second
    /// tween is n tenths of the way.
    /// </summary>
    private static TweenTiming Linear(float seconds) => new(seconds, Ease.Linear);

    /// <summary>
    /// The backward pair is given separately and need not mirror the forward one. Several tests
    /// choose different values on purpose, to show which of the two settings was played.
    /// </summary>
    private static T Entry<T, TValue>(TValue from, TValue to, TValue backFrom, TValue backTo, float seconds = 1f) where T : QBTweenData<TValue>, new() =>
        new()
        {
            Settings = new TweenSettings<TValue>(from, to, Linear(seconds)),
            SettingsBackwards = new TweenSettings<TValue>(backFrom, backTo, Linear(seconds)),
        };

    // Built while the object is inactive, as a template would be, then switched on.
    private QBTween Component(Component? target, bool playOnEnable, params QBTweenData[] entries)
    {
        var tween = m_go.AddComponent<QBTween>();
        tween.Target = target;
        tween.PlayOnEnable = playOnEnable;
        tween.Tweens.AddRange(entries);
        // Must come last: with playOnEnable the entries start inside this call, so the target and
        // the list have to be complete by now.
        m_go.SetActive(true);
        return tween;
    }

    [Fact]
    public void PlaysForwardAndBackward()
    {
        // Backward runs from 2 to 0 and not back to 1, so a mere reversal of the forward tween
        // would give other numbers.
        var scale = Entry<QBTweenDataScaleX, float>(1f, 2f, 2f, 0f);
        var move = Entry<QBTweenDataLocalPositionY, float>(0f, 10f, 10f, -10f);
        var tween = Component(m_go.Transform, playOnEnable: false, scale, move);
        Assert.False(tween.IsPlaying);

        tween.Play();
        Assert.True(tween.IsPlaying);
        // Five of ten frames is half-way: the scale goes from 1 to 1.5 and the height from 0 to 5.
        m_host.RunFrames(5);
        Assert.Equal(1.5f, m_go.Transform.LocalScale.X, 3);
        Assert.Equal(5f, m_go.Transform.LocalPosition.Y, 3);
        // Eleven frames in all, one more than the tween needs, so its end has surely been
        // processed when IsPlaying is read.
        m_host.RunFrames(6);
        Assert.False(tween.IsPlaying);
        Assert.Equal(2f, m_go.Transform.LocalScale.X, 3);

        tween.PlayBackwards();
        m_host.RunFrames(5);
        // Half-way back from 2 to 0 is 1, and half-way from 10 to -10 is 0.
        Assert.Equal(1f, m_go.Transform.LocalScale.X, 3);
        Assert.Equal(0f, m_go.Transform.LocalPosition.Y, 3);
        m_host.RunFrames(5);
        Assert.Equal(0f, m_go.Transform.LocalScale.X, 3); // the delete pop-up shrinks to nothing
        Assert.Equal(-10f, m_go.Transform.LocalPosition.Y, 3);
        // The entry keeps its handle after the tween ends, so completion can still be read from
        // it.
        Assert.True(scale.Tween!.IsCompleted);
    }

    [Fact]
    public void AnEmptyListPlaysAndStopsWithoutEffect()
    {
        // With no entries, enabling has nothing to start, and the three calls below must neither
        // throw nor move the target.
        var tween = Component(m_go.Transform, playOnEnable: true);
        tween.Play();
        tween.PlayBackwards();
        tween.Stop();
        m_host.RunFrame();
        Assert.False(tween.IsPlaying);
        Assert.Equal(Vector3.Zero, m_go.Transform.LocalPosition);
    }

    [Fact]
    public void DisablingStopsAndEnablingRestartsFromTheStartSettings()
    {
        var move = Entry<QBTweenDataLocalPositionX, float>(0f, 10f, 0f, 0f);
        var tween = Component(m_go.Transform, playOnEnable: true, move);
        Assert.True(tween.IsPlaying);
        m_host.RunFrames(4);
        var first = move.Tween!;

        m_go.SetActive(false);
        Assert.False(tween.IsPlaying);
        Assert.False(first.IsAlive);
        // Frames go by while the object is off. The value stays at the 4 it had reached, so
        // stopping neither finishes the tween nor puts the start back.
        m_host.RunFrames(3);
        Assert.Equal(4f, m_go.Transform.LocalPosition.X, 3);

        m_go.SetActive(true);
        Assert.NotSame(first, move.Tween);
        // Read before any frame has run, so the start value is written by the play itself.
        // Otherwise the object would show the old 4 for a moment.
        Assert.Equal(0f, m_go.Transform.LocalPosition.X, 3);
        m_host.RunFrames(2);
        Assert.Equal(2f, m_go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void APositionTweenIsKeptSoIsPlayingAndStopSeeIt()
    {
        var move = Entry<QBTweenDataPosition, Vector3>(Vector3.Zero, new Vector3(0f, 0f, 10f), Vector3.Zero, Vector3.Zero);
        var tween = Component(m_go.Transform, playOnEnable: false, move);
        // Played on the entry directly, past the component. The component must still see it,
        // because it asks its entries for their handles instead of remembering its own calls.
        var handle = move.Play(m_go.Transform);
        Assert.Same(handle, move.Tween);
        m_host.RunFrames(3);
        Assert.True(tween.IsPlaying);
        Assert.True(move.IsPlaying);

        tween.Stop();
        m_host.RunFrames(3);
        Assert.False(tween.IsPlaying);
        // Three frames along a way of 10 in one second gives 3. The three frames after the stop
        // must add nothing.
        Assert.Equal(3f, m_go.Transform.Position.Z, 3);
    }

    [Fact]
    public void PlayingAgainReplacesTheHandleAndStopsTheEarlierTween()
    {
        var move = Entry<QBTweenDataLocalPositionZ, float>(0f, 10f, 10f, 0f);
        var tween = Component(m_go.Transform, playOnEnable: false, move);
        tween.Play();
        var first = move.Tween!;
        m_host.RunFrames(5);
        // Starts while the forward tween is only half done. The backward one still begins at its
        // own start value of 10, not at the 5 reached so far.
        tween.PlayBackwards();
        Assert.NotSame(first, move.Tween);
        // Two tweens never pull at one property: only the backward one moves it, half-way from 10 to 0.
        Assert.False(first.IsAlive);
        m_host.RunFrames(5);
        Assert.Equal(5f, m_go.Transform.LocalPosition.Z, 3);
        tween.Stop();
        Assert.False(move.IsPlaying);
    }

    [Fact]
    public void AColourEntryCanInheritTheTargetsColourAtTheMomentOfThePlay()
    {
        var label = m_go.AddComponent<Label>();
        var colour = Entry<QBTweenDataColor, Color>(Color.Black, Color.White, Color.White, Color.Blue);
        colour.InheritStartColor = true;
        var tween = Component(label, playOnEnable: false, colour);

        // Differs from the entry's black start, so it is clear where the first colour comes from.
        label.Color = Color.Red;
        tween.Play();
        Assert.Equal(Color.Red, label.Color);
        Assert.Equal(Color.Red, colour.Settings.StartValue); // the entry keeps the inherited start
        m_host.RunFrames(10);
        Assert.Equal(Color.White, label.Color);

        // Green appears in neither setting. Seeing white right after the backward play shows that
        // the configured start was written over it.
        label.Color = Color.Green;
        tween.PlayBackwards(); // backward plays never inherit
        Assert.Equal(Color.White, label.Color);
        Assert.Equal(Color.White, colour.SettingsBackwards.StartValue);
    }

    [Fact]
    public void AlphaReachesGraphicsThroughTheirColourAndGroupsThroughTheirOwnAlpha()
    {
        var image = m_go.AddComponent<Image>();
        // Three different colour channels, so a fade that overwrote the tint, or swapped channels,
        // would be noticed.
        image.Color = new Color(0.5f, 0.25f, 1f, 1f);
        var group = new GameObject("Group").AddComponent<CanvasGroup>();
        var imageFade = Entry<QBTweenDataAlpha, float>(1f, 0f, 0f, 1f);
        var fill = Entry<QBTweenDataUIFillAmount, float>(0f, 1f, 1f, 0f);

        Component(image, playOnEnable: true, imageFade, fill);
        var groupFade = Entry<QBTweenDataAlpha, float>(1f, 0f, 0f, 1f);
        // The group sits on its own active object and its entry is played directly, without any
        // QBTween.
        groupFade.Play(group);
        m_host.RunFrames(5);

        Assert.Equal(0.5f, image.Color.A, 3);
        Assert.Equal(0.25f, image.Color.G); // the tint stays
        Assert.Equal(0.5f, image.FillAmount, 3);
        Assert.Equal(0.5f, group.Alpha, 3);
    }

    [Fact]
    public void TheAnchorEntryMovesARectangleTransform()
    {
        var rect = m_go.AddComponent<RectTransform>();
        var anchor = Entry<QBTweenAnchor, Vector2>(new Vector2(10000f, 10000f), Vector2.Zero, Vector2.Zero, new Vector2(10000f, 10000f));
        Component(rect, playOnEnable: true, anchor);
        m_host.RunFrames(10);
        // Compared exactly, without a tolerance: the last frame must land on the end value itself.
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        // A plain Transform has no anchored position, so the entry's cast fails at the play and
        // not at some later frame.
        Assert.Throws<InvalidCastException>(() => new QBTweenAnchor().Play(new GameObject("Plain").Transform));
    }

    /// <summary>
    /// Pairs an entry with a target it cannot drive and the error expected. Scale, rotation and
    /// anchor entries fail with InvalidCastException, the colour, alpha and fill ones with
    /// NotImplementedException, and a null target gives the same error as a wrong one. Targets are
    /// given as functions, because they have to be made on the object of the running test.
    /// </summary>
    public static TheoryData<QBTweenData, Func<GameObject, Component>, Type> WrongTargets() => new()
    {
        { new QBTweenDataScale(), go => go.AddComponent<Image>(), typeof(InvalidCastException) },
        { new QBTweenDataRotation(), _ => null!, typeof(InvalidCastException) },
        { new QBTweenAnchor(), go => go.Transform, typeof(InvalidCastException) },
        { new QBTweenDataAlpha(), go => go.Transform, typeof(NotImplementedException) },
        { new QBTweenDataAlpha(), _ => null!, typeof(NotImplementedException) },
        { new QBTweenDataColor(), go => go.AddComponent<CanvasGroup>(), typeof(NotImplementedException) },
        { new QBTweenDataColor { InheritStartColor = true }, go => go.Transform, typeof(NotImplementedException) },
        { new QBTweenDataUIFillAmount(), go => go.AddComponent<Label>(), typeof(NotImplementedException) },
    };

    [Theory]
    [MemberData(nameof(WrongTargets))]
    public void AWrongTargetFailsThePlay(QBTweenData entry, Func<GameObject, Component> target, Type error)
    {
        var t = target(m_go);
        Assert.Throws(error, () => entry.Play(t));
        Assert.Throws(error, () => entry.PlayBackwards(t));
        // The failure must come before a handle is stored, or the entry would claim to be playing
        // something.
        Assert.Null(entry.Tween);
        Assert.False(entry.IsPlaying);
    }

    [Fact]
    public void EntriesBeforeAFailingOneHaveAlreadyStarted()
    {
        var scale = Entry<QBTweenDataScale, Vector3>(Vector3.One, new Vector3(2f), Vector3.One, Vector3.One);
        var fade = new QBTweenDataAlpha();
        var after = Entry<QBTweenDataScaleY, float>(1f, 3f, 1f, 1f);
        // The alpha entry in the middle cannot drive a Transform. The one before it is already
        // running when it throws, is not rolled back, and the one after it is never reached.
        var tween = Component(m_go.Transform, playOnEnable: false, scale, fade, after);
        Assert.Throws<NotImplementedException>(tween.Play);
        Assert.True(scale.IsPlaying);
        Assert.False(after.IsPlaying);
    }

    [Fact]
    public void APlayOnEnableThatFailsIsLogged()
    {
        // Set up before the component is enabled. The exception must end in the log and not escape
        // from SetActive, which would fail this test.
        using var log = LogCapture.Begin().Expect(LogType.Exception, "cannot animate");
        Component(m_go.Transform, playOnEnable: true, new QBTweenDataAlpha());
    }

    public static TheoryData<int> AllKinds()
    {
        var data = new TheoryData<int>();
        // The kinds run from 0 to 17 without a gap. A new kind needs this bound raised, and the
        // refused value 18 in CreateRefusesOtherValues moved.
        for (var i = 0; i < 18; i++)
        {
            data.Add(i);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void CreateMakesTheKindOfEachValue(int value)
    {
        var entry = QBTweenData.Create((TweenType)value);
        Assert.Equal((TweenType)value, entry.TweenType);
        Assert.Null(entry.Tween);
    }

    [Theory]
    [InlineData(18)]
    [InlineData(-1)]
    public void CreateRefusesOtherValues(int value)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => QBTweenData.Create((TweenType)value));
        Assert.Equal("tweenType", e.ParamName);
        // Shows that the refusal concerns only values out of range: 14, inside it, still gives an
        // anchor entry.
        Assert.IsType<QBTweenAnchor>(QBTweenData.Create((TweenType)14));
    }

    [Fact]
    public void AvailableKindsFollowTheTargetsType()
    {
        // The order is checked as well, since Equal compares the sequences item by item. It is not
        // numeric order, so sorting the result would break this test.
        int[] transform = { 10, 11, 12, 13, 6, 7, 8, 9, 1, 0, 2, 3, 4, 5 };
        Assert.Equal(transform, QBTween.GetAvailableTweenTypes(m_go.Transform).Select(k => (int)k));
        var rect = new GameObject("Rect").AddComponent<RectTransform>();
        // A rectangle transform offers all that a plain one does, with its own kind added at the
        // end.
        Assert.Equal(transform.Append(14), QBTween.GetAvailableTweenTypes(rect).Select(k => (int)k));
        Assert.Equal(new[] { 15, 16, 17 }, QBTween.GetAvailableTweenTypes(m_go.AddComponent<Image>()).Select(k => (int)k));
        Assert.Equal(new[] { 15, 16 }, QBTween.GetAvailableTweenTypes(m_go.AddComponent<Label>()).Select(k => (int)k));
        Assert.Equal(new[] { 15 }, QBTween.GetAvailableTweenTypes(m_go.AddComponent<CanvasGroup>()).Select(k => (int)k));
        // A component with nothing to animate is refused with an exception and does not return an
        // empty list. The QBTween component itself is such a case.
        Assert.Throws<ArgumentException>(() => QBTween.GetAvailableTweenTypes(m_go.AddComponent<Unrelated>()));
        Assert.Throws<ArgumentException>(() => QBTween.GetAvailableTweenTypes(m_go.AddComponent<QBTween>()));
    }

    [Fact]
    public void AClonesEntriesAndTargetAreItsOwn()
    {
        var move = Entry<QBTweenDataLocalPositionX, float>(0f, 10f, 0f, 0f);
        var original = Component(m_go.Transform, playOnEnable: true, move);
        m_host.RunFrames(2);

        // The source is active and set to play on enable, so the clone starts playing its own
        // entries as soon as it is made.
        var clone = EngineObject.Instantiate(m_go).GetComponent<QBTween>()!;
        // The target pointed at the source's own transform and must now point at the clone's.
        // Otherwise both components would move the same object.
        Assert.Same(clone.Transform, clone.Target);
        Assert.NotSame(original.Tweens[0], clone.Tweens[0]);
        Assert.Equal(move.Settings, ((QBTweenDataLocalPositionX)clone.Tweens[0]).Settings);
        Assert.True(clone.IsPlaying);

        clone.Stop();
        Assert.True(original.IsPlaying);
        m_host.RunFrames(3);
        // Two frames before the cloning and three after it give 5, so neither the clone's start
        // nor its stop disturbed the original.
        Assert.Equal(5f, m_go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void EntriesFollowTheirTimeBase()
    {
        // Stops scaled time altogether, so only an entry that runs on real time can make progress.
        m_host.World.Clock.TimeScale = 0f;
        var scaled = Entry<QBTweenDataScaleZ, float>(1f, 2f, 1f, 1f);
        var real = new QBTweenDataLocalPositionX
        {
            Settings = new TweenSettings<float>(0f, 1f, Linear(1f) with { TimeBase = TweenTimeBase.Real }),
        };
        Component(m_go.Transform, playOnEnable: true, scaled, real);
        m_host.RunFrames(10);
        Assert.Equal(1f, m_go.Transform.LocalScale.Z, 3);
        Assert.Equal(1f, m_go.Transform.LocalPosition.X, 3);
        // Frozen is not finished: the scaled entry still counts as playing, while the real-time
        // one has completed its second.
        Assert.True(scaled.IsPlaying);
        Assert.False(real.IsPlaying);
    }

    [Fact]
    public void RotationEntriesTurnByEulerAngles()
    {
        var turn = Entry<QBTweenDataLocalRotation, Vector3>(Vector3.Zero, new Vector3(0f, 90f, 0f), Vector3.Zero, Vector3.Zero);
        var parent = new GameObject("Parent");
        // The parent is turned by 90 degrees so that world and local rotation differ. Were the 180
        // degrees applied locally, the child would end at 270 and face -X instead of -Z.
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var child = new GameObject("Child", parent.Transform);
        var world = Entry<QBTweenDataRotation, Vector3>(Vector3.Zero, new Vector3(0f, 180f, 0f), Vector3.Zero, Vector3.Zero);
        Component(m_go.Transform, playOnEnable: true, turn);
        world.Play(child.Transform);
        m_host.RunFrames(10);
        // Forward is +Z without rotation, and 90 degrees about Y turns it to +X.
        Assert.Equal(1f, m_go.Transform.Forward.X, 3);
        Assert.Equal(-1f, child.Transform.Forward.Z, 3);
        Assert.Equal(0f, child.Transform.Forward.X, 3);
    }
}
