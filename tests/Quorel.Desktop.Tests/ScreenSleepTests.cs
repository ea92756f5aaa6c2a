/*
 * Checks that ScreenSleep tells its callback whether the display may sleep, once when created and
 * again when Screen.SleepTimeout changes, until it is disposed. One test records the calls in a
 * list, the other drives SDL's real screen saver switch. The timeout is static, so Dispose puts
 * the system setting back after each test.
 */
using System.Runtime.InteropServices;
using Quorel.Engine;

namespace Quorel.Desktop.Tests;

[Collection(SdlVideoCollection.Name)]
public sealed class ScreenSleepTests : IDisposable
{
    private const uint InitVideo = 0x20;

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_InitSubSystem")]
    private static extern int InitSubSystem(uint flags);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_QuitSubSystem")]
    private static extern void QuitSubSystem(uint flags);

    public void Dispose() => Screen.SleepTimeout = Screen.SleepSystemSetting;

    [Theory]
    [InlineData(Screen.NeverSleep, false)]
    [InlineData(Screen.SleepSystemSetting, true)]
    [InlineData(300, true)] // no per-application idle time on a desktop: the system decides
    public void TheDisplayFollowsTheSleepTimeoutFromTheStartAndOnEveryChange(int timeout, bool allowed)
    {
        var calls = new List<bool>();
        Screen.SleepTimeout = timeout;
        using (new ScreenSleep(calls.Add))
        {
            Assert.Equal(new[] { allowed }, calls);

            // The new value must flip the answer: 300 allows sleep, so it is followed by
            // NeverSleep.
            Screen.SleepTimeout = timeout == Screen.NeverSleep ? Screen.SleepSystemSetting : Screen.NeverSleep;
            Assert.Equal(new[] { allowed, !allowed }, calls);
        }

        // This is a real change of value, so a subscription still alive would add a third call.
        Screen.SleepTimeout = timeout;
        Assert.Equal(2, calls.Count); // no longer followed once disposed
    }

    [DisplayFact]
    public void NeverSleepKeepsTheScreenAwakeThroughSdlAndTheSystemSettingGivesItBack()
    {
        // Initialised outside the try, so only a successful start is matched by the quit. The
        // using inside ends before the finally, while SDL video is still up.
        Assert.Equal(0, InitSubSystem(InitVideo));
        try
        {
            using var sleep = new ScreenSleep(allow => Sdl.ScreenSaverAllowed = allow);
            Assert.True(Sdl.ScreenSaverAllowed); // SDL starts video with it off; the default setting gives it back

            Screen.SleepTimeout = Screen.NeverSleep;
            Assert.False(Sdl.ScreenSaverAllowed);

            Screen.SleepTimeout = Screen.SleepSystemSetting;
            Assert.True(Sdl.ScreenSaverAllowed);
        }
        finally
        {
            QuitSubSystem(InitVideo);
        }
    }
}
