/*
 * Tests the dialog stack: opening, closing, queueing, the dimming behind the top dialog, and the
 * blocker that holds off input during a closing animation. Tests make a template with
 * DialogTemplate and either Show it or Spawn an instance to set up first, then check the stack,
 * Dimmed, Blocking and the Events list the probe dialogs write to. Closing has two stages: the
 * dialog leaves the stack at once, and goes back to the pool when its animation is over, which
 * SettleDismissals waits for. CloseButtonTests covers the same closing started from buttons and
 * Escape.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell;

/// <summary>
/// The case of the entries in Events matters. Opening writes "push" and then "Pushed"; closing
/// writes "Popped" and "popping" as the dialog leaves the stack, and "popped" only when it is
/// released.
/// </summary>
public sealed class DialogStackTests : ShellFixture
{
    [Fact]
    public void AnimatedCloseRunsPoppedAtOnceAndReleasesAfterTheAnimationWithTheBlockerUpMeanwhile()
    {
        var a = Show(DialogTemplate<ProbeDialog>("A"));
        Host.RunFrames(30);
        Assert.Equal(new[] { "push A", "Pushed A" }, Events);
        Assert.True(Dimmed);

        Events.Clear();
        a.Close();
        // No frame has run since Close, so both entries were written inside the call.
        Assert.Equal(new[] { "Popped A", "popping A" }, Events);
        Assert.False(Dimmed); // the last dialog fades the dimming at the pop, not after the animation
        Assert.True(Blocking);
        Assert.True(a.GameObject.ActiveSelf);

        SettleDismissals();
        Assert.Equal(new[] { "Popped A", "popping A", "popped A" }, Events);
        Assert.False(Blocking);
        Assert.False(a.GameObject.ActiveSelf); // back in the pool
        Assert.False(Dialogs.IsAnyDialogActive);
    }

    [Fact]
    public void ADialogThatLeavesTheGamePlayableClosesWithoutTheBlocker()
    {
        // Spawned instead of shown, so that both flags are set before the dialog goes onto the
        // stack.
        var hint = Spawn(DialogTemplate<ProbeDialog>("Hint"));
        hint.IgnoreInput = false;
        hint.ShowDimming = false;
        hint.Show();
        Host.RunFrames(30);
        hint.Close();
        Host.RunFrame();
        Assert.False(Blocking);
        // The closing animation is still running, which shows that the blocker is down by choice
        // and not because the dismissal has already ended.
        Assert.Equal(1, Dialogs.ActiveDismissals);
        SettleDismissals();
        Assert.False(hint.GameObject.ActiveSelf);
    }

    [Fact]
    public void ADialogWithoutAnimationIsReleasedWithinClose()
    {
        // Without closing seconds the template gets no closing animation, so there is nothing to
        // wait for and the release happens inside Close, with no frame run.
        var a = Show(DialogTemplate<ProbeDialog>("A", closeSeconds: null));
        Events.Clear();
        a.Close();
        Assert.Equal(new[] { "Popped A", "popping A", "popped A" }, Events);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.False(Blocking);
    }

    [Fact]
    public void AClosingAnimationThatNeverEndsTimesOutInsteadOfFreezingTheUi()
    {
        // An animator without a controller never leaves its (empty) state.
        var template = DialogTemplate<ProbeDialog>("Stuck", closeSeconds: null);
        // An animator without a controller never reaches its closed state.
        template.GameObject.AddComponent<Animator>();
        ExpectLog(LogType.Warning, "The animator on 'Stuck(Clone)' has no controller.");
        var stuck = Show(template);
        Host.RunFrame();
        Events.Clear();
        using var log = LogCapture.Begin()
            .Expect(LogType.Warning, "The closing animation of 'Stuck(Clone)' did not end within 2 s; closing it anyway.");
        stuck.Close();
        // The limit is 2 s: at 1.5 s the dialog is still held and the blocker up, and another 0.6
        // s makes 2.1 s, just past it.
        Host.RunSeconds(1.5);
        Assert.True(Blocking);
        Assert.DoesNotContain("popped Stuck", Events);

        Host.RunSeconds(0.6);
        Assert.Contains("popped Stuck", Events);
        Assert.False(Blocking);
    }

    [Fact]
    public void OverlappingDismissalsKeepTheBlockerUpUntilTheLastEnds()
    {
        var slow = Show(DialogTemplate<ProbeDialog>("Slow", closeSeconds: 0.6f));
        var fast = Show(DialogTemplate<ProbeDialog>("Fast", closeSeconds: 0.1f));
        Host.RunFrames(60);
        // The slow dialog underneath need not wait for the fast one's animation, so both closings
        // overlap, 0.1 s against 0.6 s. The blocker has to outlast the longer one, not go down
        // with the first to finish.
        fast.WaitForCloseAnimation = false;
        Events.Clear();

        Dialogs.PopAll();
        Host.RunUntil(() => Events.Contains("popped Fast"), 120);
        Assert.DoesNotContain("popped Slow", Events);
        Assert.True(Blocking);

        SettleDismissals();
        Assert.Contains("popped Slow", Events);
        Assert.False(Blocking);
    }

    /// <summary>
    /// The dimming's depth shows which dialog counts as the top one. When the popped dialog waits,
    /// the dimming stays at two separations until the animation ends; when it does not, it drops to
    /// one inside Close. Both cases end in the same state.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLowerDialogIsShownAgainAfterTheClosingAnimationOnlyWhenThePoppedOneWaits(bool wait)
    {
        var lower = Show(DialogTemplate<ProbeDialog>("Lower"));
        var upper = Show(DialogTemplate<ProbeDialog>("Upper"));
        Host.RunFrames(30);
        var dimming = Dialogs.m_dimming!.Transform;
        // The dimming lies as many separations deep as its dialog's place on the stack, so 2 for
        // the second dialog.
        Assert.Equal(2 * Dialogs.m_depthSeparation, dimming.LocalPosition.Z);
        upper.WaitForCloseAnimation = wait;
        Events.Clear();

        upper.Close();
        // Shown again means the dimming moves back under the lower dialog; no opening animation, no Pushed.
        Assert.Equal(wait ? 2 : 1, dimming.LocalPosition.Z / Dialogs.m_depthSeparation);
        Assert.True(Dimmed);
        SettleDismissals();
        Assert.Equal(1 * Dialogs.m_depthSeparation, dimming.LocalPosition.Z);
        // One sibling index before the lower dialog, so it is drawn directly behind it.
        Assert.Equal(lower.Transform.SiblingIndex - 1, dimming.SiblingIndex);
        Assert.DoesNotContain("Pushed Lower", Events);
        Assert.True(Dialogs.IsTopmost(lower));
    }

    [Fact]
    public void AFirstDialogWithoutDimmingLeavesItOffForEveryDialogAboveUntilTheStackEmpties()
    {
        var plain = DialogTemplate<ProbeDialog>("Plain");
        plain.ShowDimming = false;
        var dimmed = DialogTemplate<ProbeDialog>("Dimmed");
        Show(plain);
        Show(dimmed);
        // The second dialog asks for dimming, but the first one on the stack has already decided.
        // Once the stack has emptied, the same template is the first and gets it.
        Assert.False(Dimmed);

        Dialogs.PopAll();
        SettleDismissals();
        Show(dimmed);
        Assert.True(Dimmed);
    }

    [Fact]
    public void AQueuedDialogWaitsOffTheStackUntilEveryStackedDialogHasClosed()
    {
        var first = Show(DialogTemplate<ProbeDialog>("First"));
        var second = Show(DialogTemplate<ProbeDialog>("Second"));
        var queued = Spawn(DialogTemplate<ProbeDialog>("Queued"));
        Events.Clear();
        queued.Enqueue();
        // Waiting in the queue writes nothing, not even "push"; that comes when the dialog's turn
        // does.
        Assert.Empty(Events);
        Assert.False(Dialogs.HasDialog(queued));
        Assert.False(Dialogs.IsAnyDialogActive && Dialogs.IsTopmost(queued));

        second.Close();
        SettleDismissals();
        Assert.DoesNotContain("push Queued", Events);

        first.Close();
        Assert.True(Dimmed); // the queue is not empty: the dimming stays for the next run
        SettleDismissals();
        // "push Queued" stands before "popped First": the queue moves on when the last stacked
        // dialog is popped, not when its animation has ended.
        Assert.Equal(
            new[] { "Popped Second", "popping Second", "popped Second", "Popped First", "popping First", "push Queued", "Pushed Queued", "popped First" },
            Events);
        Assert.True(Dialogs.IsTopmost(queued));
        // The queued dialog plays its opening animation like one that was shown directly.
        Assert.True(queued.Animation!.GetBool(InOutAnimations.InParameter));
    }

    [Fact]
    public void EnqueueOnAnEmptyStackPushesAtOnce()
    {
        var dialog = Spawn(DialogTemplate<ProbeDialog>("Now"));
        dialog.Enqueue();
        Assert.Equal(new[] { "push Now", "Pushed Now" }, Events);
        Assert.True(Dialogs.IsTopmost(dialog));
    }

    [Fact]
    public void CloseAllWithTypeClosesExactlyTheStackedDialogsOfThatTypeAndSubtypes()
    {
        var t1 = Show(DialogTemplate<ProbeDialog>("T1"));
        // SubProbeDialog and OtherDialog both derive from ProbeDialog but not from each other, so
        // closing by SubProbeDialog takes out the middle dialog alone, and closing by ProbeDialog
        // takes the rest.
        var t2 = Show(DialogTemplate<SubProbeDialog>("T2"));
        var other = Show(DialogTemplate<OtherDialog>("Top"));
        Host.RunFrames(30);
        Assert.True(Dialogs.HasDialog<ProbeDialog>());
        Assert.True(Dialogs.HasDialog<SubProbeDialog>());

        Dialogs.CloseAllWithType<SubProbeDialog>();
        Assert.False(Dialogs.HasDialog(t2));
        Assert.True(Dialogs.HasDialog(t1));
        Assert.True(Dialogs.IsTopmost(other));

        Dialogs.CloseAllWithType<ProbeDialog>(); // OtherDialog derives from ProbeDialog too
        Assert.False(Dialogs.IsAnyDialogActive);
        SettleDismissals();
        Assert.False(t1.GameObject.ActiveSelf);
        Assert.False(other.GameObject.ActiveSelf);
    }

    [Fact]
    public void CloseAllWithTypeUnderAnotherTopLeavesTheTopAndTheDimmingInPlace()
    {
        var t1 = Show(DialogTemplate<SubProbeDialog>("T1"));
        var t2 = Show(DialogTemplate<SubProbeDialog>("T2"));
        var top = Show(DialogTemplate<OtherDialog>("Top"));
        Dialogs.CloseAllWithType<SubProbeDialog>();
        // Both lower dialogs are gone from the stack at once, although their closing animations
        // have yet to play.
        Assert.Equal(new Dialog[] { top }, Dialogs.Stacked);
        SettleDismissals();
        Assert.True(top.GameObject.ActiveSelf);
        Assert.True(Dimmed);
        // The top dialog was third and is now the only one, so the dimming has moved from three
        // separations to one.
        Assert.Equal(Dialogs.m_depthSeparation, Dialogs.m_dimming!.Transform.LocalPosition.Z);
        Assert.False(t1.GameObject.ActiveSelf || t2.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Both ways of removing a dialog from under others, with and without its animation, must leave
    /// the same order: middle dialog, dimming, top dialog.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TakingOutTheBottomDialogKeepsTheOthersDrawnInStackOrder(bool immediate)
    {
        var bottom = Show(DialogTemplate<SubProbeDialog>("Bottom"));
        var middle = Show(DialogTemplate<OtherDialog>("Middle"));
        var top = Show(DialogTemplate<OtherDialog>("Top"));
        if (immediate) Dialogs.PopDialogueImmediate(bottom);
        else Dialogs.CloseAllWithType<SubProbeDialog>();
        SettleDismissals();
        // The top is drawn over the one under it and nearer the viewer, so it is what a click lands on.
        Assert.True(top.Transform.SiblingIndex > middle.Transform.SiblingIndex);
        Assert.True(top.Transform.LocalPosition.Z > middle.Transform.LocalPosition.Z);
        Assert.True(Dialogs.m_dimming!.Transform.SiblingIndex < top.Transform.SiblingIndex);
        Assert.True(Dialogs.m_dimming.Transform.SiblingIndex > middle.Transform.SiblingIndex);
    }

    [Fact]
    public void HasDialogOfTypeIgnoresSubclasses()
    {
        Show(DialogTemplate<SubProbeDialog>("Sub"));
        // HasDialog goes by the exact type, unlike CloseAllWithType, which takes subtypes along. A
        // caller looking for a base type gets false even when a derived dialog is open.
        Assert.False(Dialogs.HasDialog<ProbeDialog>());
        Assert.True(Dialogs.HasDialog<SubProbeDialog>());
    }

    [Fact]
    public void OneEscapePressClosesOnlyTheTopDialog()
    {
        // Both dialogs have a close button, so both could react to the same key press; only the
        // top one may.
        var lower = Show(DialogTemplate<ProbeDialog>("Lower", closeButton: true));
        var upper = Show(DialogTemplate<ProbeDialog>("Upper", closeButton: true));
        Host.RunFrames(30);
        PressEscape();
        Assert.Equal(new Dialog[] { lower }, Dialogs.Stacked);
        SettleDismissals();
        Assert.True(lower.GameObject.ActiveSelf);
        Assert.False(upper.GameObject.ActiveSelf);
        PressEscape();
        Assert.False(Dialogs.IsAnyDialogActive);
    }

    /// <summary>
    /// Each case reaches an empty stack by another way: never used, closed with animation, or taken
    /// down at once. The case with time scale 0 checks that hiding the dimming does not depend on
    /// game time.
    /// </summary>
    [Theory]
    [InlineData("nothing", 1f)]
    [InlineData("closed", 1f)]
    [InlineData("nothing", 0f)] // game time held, as the environment picker does on the login screen
    [InlineData("taken down at once", 1f)] // as a scene change does
    public void WithNoDialogOnTheStackTheDimmingIsInvisibleAndLetsTapsThrough(string before, float timeScale)
    {
        Time.TimeScale = timeScale;
        try
        {
            if (before == "closed")
            {
                Show(DialogTemplate<ProbeDialog>("A")).Close();
                SettleDismissals();
            }
            else if (before == "taken down at once")
            {
                Show(DialogTemplate<ProbeDialog>("A"));
                Host.RunFrames(30);
                Dialogs.PopAllImmediate();
            }
            Host.RunFrames(30);

            var dimming = Dialogs.m_dimming!.GameObject;
            var ui = UISystem.Of(Host.World);
            foreach (var entry in ui.CollectGraphics())
            {
                // What the player sees is the collected alpha times the alpha of the graphic's own
                // colour, so either one at zero hides it. A dimming that is not collected at all
                // passes as well.
                if (ReferenceEquals(entry.Graphic.GameObject, dimming))
                {
                    Assert.Equal(0f, entry.Alpha * entry.Graphic.Color.A);
                }
            }
            // Checked apart from the alpha, because an invisible graphic can still catch taps and
            // would make the game underneath unreachable.
            Assert.NotSame(dimming, ui.RaycastTop(new Vector2(100, 100)));
        }
        finally
        {
            // The time scale is static; left at 0 it would hold game time for later tests.
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void TappingTheDimmingClosesTheTopDialogOnlyWhenItHasACloseButton()
    {
        var withButton = Show(DialogTemplate<ProbeDialog>("WithButton", closeButton: true));
        var without = Show(DialogTemplate<ProbeDialog>("Without"));
        Host.RunFrames(30);

        Tap(new Vector2(100, 100)); // outside both dialogs, on the backdrop
        // The dialog underneath has a close button, but only the top one counts, so the tap closes
        // nothing.
        Assert.True(Dialogs.IsTopmost(without));

        without.Close();
        SettleDismissals();
        Tap(new Vector2(100, 100));
        Assert.False(Dialogs.IsAnyDialogActive);
        SettleDismissals();
        Assert.False(withButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheBlockerSwallowsTapsWhileAClosingAnimationPlays()
    {
        // The lower dialog would close on a backdrop tap, which makes it the witness: if it
        // survives, the tap never got through. The upper one takes 1 s to close, so the blocker is
        // still up at that moment.
        var lower = Show(DialogTemplate<ProbeDialog>("Lower", closeButton: true));
        var upper = Show(DialogTemplate<ProbeDialog>("Upper", closeSeconds: 1f));
        Host.RunSeconds(1.2);
        upper.Close();
        Tap(new Vector2(100, 100));
        Assert.True(Dialogs.IsTopmost(lower)); // the tap hit the blocker, not the backdrop
        SettleDismissals();
        Tap(new Vector2(100, 100));
        Assert.False(Dialogs.IsAnyDialogActive);
    }

    [Fact]
    public void ImmediatePopsSkipTheAnimation()
    {
        var a = Show(DialogTemplate<ProbeDialog>("A"));
        var b = Show(DialogTemplate<ProbeDialog>("B"));
        var c = Show(DialogTemplate<ProbeDialog>("C"));
        Events.Clear();

        Dialogs.PopDialogueImmediate(b); // not the top: only b leaves, c stays up
        Assert.Equal(new[] { "Popped B", "popping B", "popped B" }, Events);
        Assert.True(Dialogs.IsTopmost(c));
        Assert.False(b.GameObject.ActiveSelf);

        Events.Clear();
        // Popping the top one goes through the same three entries inside the call, and the next
        // dialog down becomes the top.
        Dialogs.PopDialogueImmediate(c);
        Assert.Equal(new[] { "Popped C", "popping C", "popped C" }, Events);
        Assert.True(Dialogs.IsTopmost(a));
        Assert.False(Blocking);

        Events.Clear();
        Dialogs.PopAllImmediate();
        // Unlike the single immediate pop, taking down the whole stack writes no entry at all, so
        // code that relies on those callbacks does not run here.
        Assert.Empty(Events);
        Assert.False(Dialogs.IsAnyDialogActive);
        Assert.False(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void IgnoreInputFollowsTheStackedDialogs()
    {
        // Neither dialog has a closing animation, so Close takes full effect before the next line.
        // IgnoreInput is true while a stacked dialog asks for it: false with "Free" alone, true
        // with "Modal" on top, and false again after that one closes.
        var template = DialogTemplate<ProbeDialog>("Free", closeSeconds: null);
        template.IgnoreInput = false;
        Show(template);
        Assert.False(Dialogs.IgnoreInput);
        var blocking = Show(DialogTemplate<ProbeDialog>("Modal", closeSeconds: null));
        Assert.True(Dialogs.IgnoreInput);
        blocking.Close();
        Assert.False(Dialogs.IgnoreInput);
    }

    [Fact]
    public void AReleasedDialogIsHandedOutAgainByTheNextSpawn()
    {
        // Without an animation the dialog is back in the pool when Close returns, so the next
        // Spawn of the same template hands out that instance and not a new one.
        var template = DialogTemplate<ProbeDialog>("Reused", closeSeconds: null);
        var first = Show(template);
        first.Close();
        Assert.Same(first, Spawn(template));
    }
}

/// <summary>
/// Covers the components that turn input into a close: the button's options are set on the spawned
/// instance, then it is either called directly or reached through simulated input at its screen
/// position.
/// </summary>
public sealed class CloseButtonTests : ShellFixture
{
    /// <summary>
    /// The dialog must come from a template made with closeButton: true; otherwise the result is
    /// null and the test fails where it is used.
    /// </summary>
    private DialogCloseButton CloseButtonOf(Dialog dialog) => dialog.GetComponentInChildren<DialogCloseButton>()!;

    // The close button sits at the dialog's top-right corner: screen (840, 510) to (800, 470).
    private static readonly Vector2 s_closeButton = new(820, 490);

    [Fact]
    public void TappingTheCloseButtonPopsTheTopDialog()
    {
        var lower = Show(DialogTemplate<ProbeDialog>("Lower"));
        // Only the upper dialog has a button, so a tap at this position cannot reach one on the
        // lower dialog.
        var upper = Show(DialogTemplate<ProbeDialog>("Upper", closeButton: true));
        Host.RunFrames(30);
        Tap(s_closeButton);
        Assert.Equal(new Dialog[] { lower }, Dialogs.Stacked);
    }

    [Fact]
    public void ACloseButtonSetToPopAllClosesTheWholeStack()
    {
        Show(DialogTemplate<ProbeDialog>("Lower"));
        var upper = Show(DialogTemplate<ProbeDialog>("Upper", closeButton: true));
        // The option belongs to the button, so one button can clear the whole stack while others
        // close a single dialog.
        CloseButtonOf(upper).m_popAll = true;
        CloseButtonOf(upper).Close();
        Assert.False(Dialogs.IsAnyDialogActive);
    }

    [Fact]
    public void ACloseButtonWithATargetClosesThroughThatDialog()
    {
        var target = Show(DialogTemplate<ProbeDialog>("Target"));
        var other = Show(DialogTemplate<ProbeDialog>("Other", closeButton: true));
        CloseButtonOf(other).m_targetDialog = target;
        CloseButtonOf(other).Close();
        // The base Close pops the top, whichever dialog it is called on.
        Assert.Equal(new Dialog[] { target }, Dialogs.Stacked);
        Assert.Contains("Popped Other", Events);
    }

    /// <summary>
    /// Press and release get a frame each, so the state between them can be seen. With close on
    /// press the dialog is gone after the first frame; otherwise it is still open there and closes
    /// on the release.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACloseButtonClosesOnTheTapOrOnThePressAsConfigured(bool onPress)
    {
        var dialog = Show(DialogTemplate<ProbeDialog>("D", closeButton: true));
        CloseButtonOf(dialog).m_closeOnPointerDown = onPress;
        Host.RunFrames(30);
        Host.Input.MoveMouse(s_closeButton);
        Host.RunFrame();
        Host.Input.PressButton(MouseButton.Left);
        Host.RunFrame();
        Assert.Equal(!onPress, Dialogs.IsAnyDialogActive);
        Host.Input.ReleaseButton(MouseButton.Left);
        Host.RunFrame();
        Assert.False(Dialogs.IsAnyDialogActive);
    }

    [Fact]
    public void EscapeClicksAnEscButtonOnlyWhileItIsInteractable()
    {
        var dialog = Show(DialogTemplate<ProbeDialog>("D"));
        var image = UIObjects.CreateImage("Cancel", dialog.Transform, Color.White);
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        image.GameObject.AddComponent<ClickButtonWithEsc>();
        Host.RunFrame();
        PressEscape();
        Host.RunFrame();
        // The first press has counted one click; the second finds the button switched off and must
        // add none, so the total stays at 1.
        button.Interactable = false;
        PressEscape();
        Host.RunFrame();
        Assert.Equal(1, clicks);
    }
}
