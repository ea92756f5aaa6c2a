/*
 * Plays button clips through the ButtonSounds component and checks that buttons still work once it
 * is destroyed.
 */
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.StandIns;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell2;

public sealed class ButtonSoundTests : FrontEndFixture
{
    [Fact]
    public void ButtonsPlayTheirClipThroughTheEffectsGroupUntilTheSoundsGo()
    {
        var sounds = new GameObject("Sounds").AddComponent<ButtonSounds>();
        var ok = UIControls.Button("Ok", Canvas.Transform, "ok", 20);
        ButtonAudio.AddTo(ok, ButtonAudio.Confirm);
        var other = UIControls.Button("Other", Canvas.Transform, "other", 20);
        // With no clip named, the button falls back to ButtonAudio.Click.
        ButtonAudio.AddTo(other);
        Host.RunFrame();

        ok.Click();
        other.Click();
        var playing = sounds.Sources.Where(s => s.IsPlaying).ToArray();
        Assert.Equal(new[] { ButtonAudio.Confirm, ButtonAudio.Click }, playing.Select(s => s.Clip!.Name));
        Assert.All(playing, s => Assert.Equal("Effects", s.MixerGroup!.Name));
        // Past its length a clip has ended, and its source is free again.
        Host.RunSeconds(1);
        Assert.DoesNotContain(sounds.Sources, s => s.IsPlaying);

        // Destroying the player must clear the static play hook at once, since no frame runs
        // before the check. The click afterwards passes simply by not throwing.
        EngineObject.DestroyImmediate(sounds.GameObject);
        Assert.Null(SfxPlayerStandIn.Play);
        ok.Click();
    }
}
