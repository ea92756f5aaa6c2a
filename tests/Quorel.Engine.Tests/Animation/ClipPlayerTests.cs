/*
 * Covers the component that plays clips by name without a state machine: starting, stopping,
 * wrapping, speed, reactivation and the targets that tracks write to. Each test gets a fresh host
 * with an object and a child, and most use Pop, a one second clip that moves both, played through
 * the Player helper. Frames last 0.1 s, so the child's height equals the number of frames played
 * in the first pass. Poses are read back from the transforms or from fake graphics.
 */
using Quorel.Engine.Tests.Tweening;

namespace Quorel.Engine.Tests.Animation;

public sealed class ClipPlayerTests : IDisposable
{
    private readonly HeadlessHost m_host = new(framesPerSecond: 10);
    private readonly GameObject m_go;
    private readonly GameObject m_child;

    public ClipPlayerTests()
    {
        m_host.Boot(_ => { });
        m_go = new GameObject("Claim");
        m_child = new GameObject("Glow", m_go.Transform);
    }

    public void Dispose() => m_host.Dispose();

    // Raises the child from 0 to 10 over one second and grows the object's scale from 1 to 2.
    private static AnimationClip Pop(string name = "Pop", ClipWrap wrap = ClipWrap.Once) =>
        new AnimationClip(name, wrap: wrap)
            .Add("Glow", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0f, 0f, 1f, 10f))
            .Add("", AnimatedProperty.LocalScale, AnimationCurve.Linear(0f, 1f, 1f, 2f))
            .Add("Missing/Part", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 1f));

    /// <summary>
    /// With playOnEnable left true the tests never call Play: the clip starts by itself, although
    /// it is added after the component.
    /// </summary>
    private ClipPlayer Player(AnimationClip clip, bool playOnEnable = true)
    {
        var player = m_go.AddComponent<ClipPlayer>();
        player.PlayOnEnable = playOnEnable;
        player.AddClip(clip);
        return player;
    }

    private float ChildY => m_child.Transform.LocalPosition.Y;

    [Fact]
    public void AClipThatPlaysOnceEndsOnItsLastPose()
    {
        var player = Player(Pop(), playOnEnable: false);
        Assert.True(player.Play("Pop"));
        Assert.True(player.IsPlaying);
        Assert.True(player.IsPlayingClip("Pop"));
        m_host.RunFrames(5);
        Assert.Equal(5f, ChildY, 3);
        Assert.Equal(1.5f, m_go.Transform.LocalScale.Z, 3);
        // Nine frames leave the clip at 0.9 s, still playing. The tenth reaches the end, which
        // must both apply the last pose and stop the player.
        m_host.RunFrames(4);
        Assert.True(player.IsPlaying);
        m_host.RunFrame();
        Assert.False(player.IsPlaying);
        Assert.Equal(10f, ChildY, 3);
        Assert.Equal(2f, m_go.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(ClipWrap.Loop, 25, true, 5f)]
    [InlineData(ClipWrap.ClampForever, 25, true, 10f)]
    [InlineData(ClipWrap.Once, 25, false, 10f)]
    public void WrapDecidesWhatFollowsTheEnd(ClipWrap wrap, int frames, bool playing, float childY)
    {
        var player = Player(Pop(wrap: wrap));
        // After 2.5 s a loop stands halfway through its third pass, at 5. ClampForever and Once
        // both show 10, but only Once has stopped.
        m_host.RunFrames(frames);
        Assert.Equal(playing, player.IsPlaying);
        Assert.Equal(childY, ChildY, 3);
    }

    [Fact]
    public void StopLeavesThePoseAndSpeedScalesTheRate()
    {
        var player = Player(Pop(wrap: ClipWrap.Loop));
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Speed = float.NaN);
        player.Speed = 2f;
        // Two frames at double speed are 0.4 s, so the child is at 4.
        m_host.RunFrames(2);
        Assert.Equal(4f, ChildY, 3);
        player.Stop();
        m_host.RunFrames(3);
        Assert.False(player.IsPlaying);
        Assert.Equal(4f, ChildY, 3);
    }

    [Fact]
    public void ReactivatingTheObjectRestartsItsAnimation()
    {
        var player = Player(Pop());
        m_host.RunFrames(7);
        m_go.SetActive(false);
        Assert.False(player.IsPlaying);
        m_go.SetActive(true);
        Assert.True(player.IsPlaying);
        // The restart poses the first frame of the clip at once, before any frame runs, so the old
        // height of 7 is not seen again.
        Assert.Equal(0f, ChildY, 3);
        m_host.RunFrames(3);
        Assert.Equal(3f, ChildY, 3);
    }

    [Fact]
    public void PlayRefusesUnknownClipsAndInactivePlayers()
    {
        using var log = LogCapture.Begin().Expect(LogType.Warning, "no clip 'Missing'");
        var player = Player(Pop(), playOnEnable: false);
        Assert.False(player.Play("Missing"));
        // Clip names are unique within a player. Adding one twice throws, while playing an unknown
        // one returns false with a warning.
        Assert.Throws<ArgumentException>(() => player.AddClip(Pop()));
        m_go.SetActive(false);
        Assert.False(player.Play());
        Assert.False(player.IsPlaying);
        Assert.False(new GameObject("Empty").AddComponent<ClipPlayer>().Play());
    }

    [Fact]
    public void AlphaAndFillTracksReachTheObjectsTargets()
    {
        var image = m_child.AddComponent<FakeImage>();
        var group = m_go.AddComponent<FakeGroup>();
        var clip = new AnimationClip("Flash", 1f)
            .Add("", AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 1f, 1f, 0f))
            .Add("Glow", AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 0f, 1f, 1f))
            .Add("Glow", AnimatedProperty.FillAmount, AnimationCurve.Linear(0f, 0f, 1f, 0.5f));
        // After 0.4 s the group has faded from 1 to 0.6 and the image has risen to 0.4. Its fill
        // goes only to 0.5, so it stands at 0.2.
        Player(clip);
        m_host.RunFrames(4);
        Assert.Equal(0.6f, group.Alpha, 3);
        Assert.Equal(0.4f, image.Color.A, 3); // an image's alpha is its colour's
        Assert.Equal(1f, image.Color.R);
        Assert.Equal(0.2f, image.FillAmount, 3);
    }

    [Fact]
    public void AClipIsAsLongAsItsLongestTrackUnlessGivenALength()
    {
        Assert.Equal(1f, Pop().Length);
        // The given length of 3 wins over the one second track; a clip with neither length nor
        // tracks is 0 long.
        Assert.Equal(3f, new AnimationClip("Long", 3f).Add("", AnimatedProperty.LocalScale, AnimationCurve.Linear(0f, 0f, 1f, 1f)).Length);
        Assert.Equal(0f, new AnimationClip("Pose").Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Bad", float.NaN));
    }
}
