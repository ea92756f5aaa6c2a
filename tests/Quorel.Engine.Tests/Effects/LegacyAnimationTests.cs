/*
 * Tests clip playback by name: speed, looping, stopping and the start on enable. Make builds an
 * object with a one-second clip that moves it and a looping half-second clip that poses nothing.
 * At 50 frames per second a frame advances 0.02 s, times the speed.
 */
using System.Numerics;

namespace Quorel.Engine.Tests.Effects;

public sealed class LegacyAnimationTests : IDisposable
{
    private readonly HeadlessHost m_host = new(framesPerSecond: 50);

    public LegacyAnimationTests() => m_host.Boot(_ => { });

    public void Dispose() => m_host.Dispose();

    // Rises one metre per second of clip time.
    private static readonly LegacyClip s_rise = new("Rise", 1f, (go, t) => go.Transform.LocalPosition = new Vector3(0, t, 0));
    private static readonly LegacyClip s_spin = new("Spin", 0.5f) { Loop = true };

    private LegacyAnimation Make(bool playOnEnable = true)
    {
        var go = new GameObject("Animated");
        // Stays inactive until the clips and the flag are set, because enabling is what starts the
        // default clip, the first in the list.
        go.SetActive(false);
        var animation = go.AddComponent<LegacyAnimation>();
        animation.Clips.AddRange(new[] { s_rise, s_spin });
        animation.PlayOnEnable = playOnEnable;
        go.SetActive(true);
        return animation;
    }

    [Fact]
    public void AClipPlaysForItsLengthAtTheGivenSpeedAndEndsOnItsLastPose()
    {
        var animation = Make();
        Assert.True(animation.IsPlayingClip("Rise"));
        animation.Speed = 2f;

        // 24 frames x 0.02 s x speed 2 is 0.96 s of clip time. Two more would reach 1.04, past the
        // end, so the pose is held at exactly 1.
        m_host.RunFrames(24);
        Assert.True(animation.IsPlaying);
        Assert.Equal(0.96f, animation.Transform.LocalPosition.Y, 3);
        m_host.RunFrames(2);

        Assert.False(animation.IsPlaying);
        Assert.Equal(1f, animation.Transform.LocalPosition.Y);
    }

    [Fact]
    public void ALoopingClipPlaysUntilStoppedAndUnknownNamesChangeNothing()
    {
        var animation = Make(playOnEnable: false);
        Assert.False(animation.IsPlaying);

        Assert.True(animation.Play("Spin"));
        Assert.False(animation.Play("Dance"));
        // Two seconds are four rounds of the clip, yet Time stays within one length.
        m_host.RunFrames(100);
        Assert.True(animation.IsPlayingClip("Spin"));
        Assert.InRange(animation.Time, 0f, 0.5f);

        animation.Stop();
        Assert.False(animation.IsPlaying);
    }

    [Fact]
    public void ReactivatingTheObjectRestartsTheDefaultClip()
    {
        var animation = Make();
        m_host.RunFrames(60);
        Assert.False(animation.IsPlaying);

        animation.GameObject.SetActive(false);
        animation.GameObject.SetActive(true);

        Assert.True(animation.IsPlayingClip("Rise"));
        // No frame has run since, so enabling itself must apply the first pose over the 1 left by
        // the finished clip.
        Assert.Equal(0f, animation.Transform.LocalPosition.Y);
    }
}
