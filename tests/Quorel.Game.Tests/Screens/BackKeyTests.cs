/*
 * Checks that an Escape press already taken in one world is not handed out again after a second
 * world, on its own thread, takes a press in between.
 */
using Quorel.Engine;
using Quorel.Game.Tests.Core;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

// The receivers it asks (the dialog and view managers) are process-wide.
[Collection(GameStaticsCollection.Name)]
public sealed class BackKeyTests
{
    [Fact]
    public void APressTakenInAnotherWorldDoesNotHandThisWorldsPressOnTwice()
    {
        using var mine = new HeadlessHost();
        mine.Boot(_ => { });
        mine.Input.Tap(Key.Escape);
        mine.RunFrame();
        Assert.True(BackKey.ForView(null));
        var thread = new Thread(() =>
        {
            using var other = new HeadlessHost();
            other.Boot(_ => { });
            other.Input.Tap(Key.Escape);
            other.RunFrame();
            BackKey.ForView(null);
        });
        thread.Start();
        thread.Join();
        // No frame runs in this world after its first take, so the press is still the same one.
        mine.World.MakeCurrent();
        Assert.False(BackKey.ForView(null));
    }
}
