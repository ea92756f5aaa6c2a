/*
 * Covers the animator's state machine: parameters, triggers, exit times, speed, reactivation,
 * cloning and the checks made while a controller is built. The constructor boots a headless host
 * at 10 frames per second and gives a dialog an open and close controller; some tests replace it
 * with one of their own. Parameters set by a test take effect when the host runs a frame, and the
 * results are read from CurrentState and from the alpha and scale of the dialog. CoDismiss and
 * DismissFrames play the part of a caller that waits for a close to finish. Most frame counts rest
 * on one rule: the frame that changes state spends no time in the new one.
 */
using System.Collections;
using Quorel.Engine.Tests.Core;
using Quorel.Engine.Tests.Tweening;

namespace Quorel.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    // 10 frames per second; the open and close animations take 0.5 s, five frames.
    private readonly HeadlessHost m_host = new(framesPerSecond: 10);
    private readonly GameObject m_dialog;
    private readonly Animator m_animator;
    private readonly FakeGroup m_group;
    private readonly RoutineHost m_manager;

    public AnimatorTests()
    {
        m_host.Boot(_ => { });
        m_dialog = new GameObject("Dialog");
        // The group is the target of the fade; its Alpha is what the tests read back.
        m_group = m_dialog.AddComponent<FakeGroup>();
        m_animator = m_dialog.AddComponent<Animator>();
        m_animator.Controller = InOutAnimations.FadeAndScale(0.5f, 0.8f);
        // The routine runs on a separate object, so the waiting does not depend on the dialog
        // being active.
        m_manager = new GameObject("Manager").AddComponent<RoutineHost>();
    }

    public void Dispose() => m_host.Dispose();

    // What the dialog manager does on a close: note the state, set "In" false, wait for another state to end.
    private IEnumerator CoDismiss(Animator animator, Action done)
    {
        var noted = animator.GetCurrentStateInfo(0).FullPathHash;
        animator.SetBool(InOutAnimations.InParameter, false);
        // Both halves are needed. An opened dialog rests in its open state with a normalized time
        // of 1 or more, so testing the time alone would end the wait before the close began;
        // testing the state alone would end it as the close starts.
        while (animator.CurrentState.FullPathHash == noted || animator.CurrentState.NormalizedTime < 1f)
        {
            yield return null;
        }
        done();
    }

    private int DismissFrames(Animator animator)
    {
        // Stays -1 until the routine is done, which is also what RunUntil watches for. The result
        // counts frames from the call to the one in which the close state reached its end.
        var doneAt = -1;
        var start = Time.FrameCount;
        m_manager.StartRoutine(CoDismiss(animator, () => doneAt = Time.FrameCount));
        m_host.RunUntil(() => doneAt >= 0, 100, "the close animation");
        return doneAt - start;
    }

    [Fact]
    public void InOpensTheDialogAndTheCloseWaitEndsWhenTheCloseStateHasPlayed()
    {
        // With "In" still false, one frame takes the animator to the closed state, where the group
        // is invisible.
        m_host.RunFrame();
        Assert.True(m_animator.CurrentState.IsName(InOutAnimations.ClosedState));
        Assert.Equal(0f, m_group.Alpha);

        m_animator.SetBool(InOutAnimations.InParameter, true);
        m_host.RunFrame();
        Assert.True(m_animator.CurrentState.IsName(InOutAnimations.OpenState));
        // The frame before only entered the open state, at time 0. Two more make 0.2 s of 0.5 s, a
        // normalized time of 0.4, and the last three bring it to exactly 1.
        m_host.RunFrames(2);
        Assert.Equal(0.4f, m_animator.CurrentState.NormalizedTime, 3);
        Assert.InRange(m_group.Alpha, 0.1f, 0.9f);
        m_host.RunFrames(3);
        Assert.Equal(1f, m_group.Alpha, 3);
        Assert.Equal(1f, m_dialog.Transform.LocalScale.X, 3);

        // One frame to change state, then the five frames of the close.
        Assert.Equal(6, DismissFrames(m_animator));
        Assert.True(m_animator.CurrentState.IsName(InOutAnimations.CloseState));
        Assert.Equal(0f, m_group.Alpha, 3);
        Assert.Equal(0.8f, m_dialog.Transform.LocalScale.Y, 3);
    }

    [Fact]
    public void ClosingADialogThatNeverOpenedStillEnds()
    {
        // Shown and closed before the animator moved once: it passes through the hidden closed state.
        m_animator.SetBool(InOutAnimations.InParameter, true);
        Assert.Equal(6, DismissFrames(m_animator));
        Assert.Equal(0f, m_group.Alpha);
    }

    [Fact]
    public void ReopeningDuringTheCloseOpensAgain()
    {
        m_animator.SetBool(InOutAnimations.InParameter, true);
        m_host.RunFrames(6);
        m_animator.SetBool(InOutAnimations.InParameter, false);
        // One frame to enter the close and one frame, 0.1 s, of playing it, so the dialog is
        // caught part of the way.
        m_host.RunFrames(2);
        m_animator.SetBool(InOutAnimations.InParameter, true);
        // Six frames are just enough for one change and the five frames of opening, so the close
        // must be left at once and not played to its end first.
        m_host.RunFrames(6);
        Assert.True(m_animator.CurrentState.IsName(InOutAnimations.OpenState));
        Assert.Equal(1f, m_group.Alpha, 3);
    }

    [Fact]
    public void ReactivationStartsOverFromTheDefaultStateAndParameters()
    {
        m_animator.SetBool(InOutAnimations.InParameter, true);
        m_host.RunFrames(6);
        m_dialog.SetActive(false);
        m_host.RunFrames(3);
        Assert.True(m_animator.CurrentState.IsName(InOutAnimations.OpenState)); // an inactive animator stands still
        // The reset happens within SetActive: no frame runs before the checks. A caller therefore
        // has to set its parameters again after each activation.
        m_dialog.SetActive(true);
        Assert.True(m_animator.CurrentState.IsName(InOutAnimations.HiddenState));
        Assert.False(m_animator.GetBool(InOutAnimations.InParameter));
    }

    [Theory]
    [InlineData(false, 0f, false)]
    [InlineData(true, 0f, true)]
    [InlineData(false, 1f, true)]
    public void UnscaledAnimatorsRunWhileTheGameIsPaused(bool unscaled, float timeScale, bool opens)
    {
        // A time scale of 0 stops the scaled clock, so the dialog opens only if its animator
        // counts unscaled time. The last case runs scaled at normal speed for comparison.
        m_host.World.Clock.TimeScale = timeScale;
        m_animator.UnscaledTime = unscaled;
        m_animator.SetBool(InOutAnimations.InParameter, true);
        m_host.RunFrames(6);
        Assert.Equal(opens ? 1f : 0f, m_group.Alpha, 3);
    }

    [Fact]
    public void SpeedScalesEveryState()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => m_animator.Speed = float.PositiveInfinity);
        // At 2.5 times the speed the 0.5 s clips take 0.2 s, two frames. With the frame for the
        // change, opening and closing take three each.
        m_animator.Speed = 2.5f;
        m_animator.SetBool(InOutAnimations.InParameter, true);
        m_host.RunFrames(3);
        Assert.Equal(1f, m_group.Alpha, 3);
        Assert.Equal(3, DismissFrames(m_animator));
    }

    /// <summary>
    /// Two states without clips, reached from any state by a trigger of the same name. A null
    /// source stands for any state, and the state added first, "Normal", is where the animator
    /// starts.
    /// </summary>
    private static AnimatorController SelectableButtons()
    {
        var controller = new AnimatorController()
            .AddParameter("Selected", AnimatorParameterType.Trigger)
            .AddParameter("Normal", AnimatorParameterType.Trigger);
        var normal = controller.AddState("Normal");
        var selected = controller.AddState("Selected");
        controller.AddTransition(null, selected, conditions: new AnimatorCondition("Selected", AnimatorConditionMode.If));
        controller.AddTransition(null, normal, conditions: new AnimatorCondition("Normal", AnimatorConditionMode.If));
        return controller;
    }

    [Fact]
    public void ATriggerIsUsedUpByTheTransitionItFires()
    {
        m_animator.Controller = SelectableButtons();
        // Setting a trigger only stores it; it is cleared when a transition uses it in a later
        // frame, not when it is read.
        m_animator.SetTrigger("Selected");
        Assert.True(m_animator.IsTriggerSet("Selected"));
        m_host.RunFrame();
        Assert.True(m_animator.CurrentState.IsName("Selected"));
        Assert.False(m_animator.IsTriggerSet("Selected"));

        // Already there and not allowed to re-enter: the trigger waits.
        m_animator.SetTrigger("Selected");
        m_host.RunFrame();
        Assert.True(m_animator.IsTriggerSet("Selected"));
        m_animator.ResetTrigger("Selected");
        Assert.False(m_animator.IsTriggerSet("Selected"));

        // With the waiting "Selected" trigger reset, only this one can fire. The state then
        // answers to its short name and to its path with the layer, but its hash is that of the
        // full path.
        m_animator.SetTrigger("Normal");
        m_host.RunFrame();
        Assert.True(m_animator.CurrentState.IsName("Normal"));
        Assert.True(m_animator.CurrentState.IsName("Base Layer.Normal"));
        Assert.Equal(Animator.StringToHash("Base Layer.Normal"), m_animator.CurrentState.FullPathHash);
    }

    [Fact]
    public void NumbersAndExitTimesDriveTransitions()
    {
        // Velocity is given no start value and Mode starts at 2, so none of the conditions on Idle
        // holds at first and the animator stays there.
        var controller = new AnimatorController()
            .AddParameter("Velocity", AnimatorParameterType.Float)
            .AddParameter("Mode", AnimatorParameterType.Int, 2f);
        var idle = controller.AddState("Idle", new AnimationClip("idle", 1f, ClipWrap.Loop));
        var run = controller.AddState("Run");
        var wave = controller.AddState("Wave", new AnimationClip("wave", 0.5f));
        controller.AddTransition(idle, run, conditions: new AnimatorCondition("Velocity", AnimatorConditionMode.Greater, 0.1f));
        controller.AddTransition(run, idle, conditions: new AnimatorCondition("Velocity", AnimatorConditionMode.Less, 0.1f));
        controller.AddTransition(idle, wave, conditions: new AnimatorCondition("Mode", AnimatorConditionMode.Equals, 3f));
        controller.AddTransition(wave, idle, exitTime: 1f);
        m_animator.Controller = controller;
        Assert.Equal(2, m_animator.GetInteger("Mode"));

        // 25 frames are 2.5 s of a 1 s loop. A count of 2.5 also shows that the animator began in
        // Idle, the first state added, and never left it.
        m_host.RunFrames(25);
        var idleInfo = m_animator.CurrentState;
        Assert.True(idleInfo.IsName("Idle"));
        Assert.True(idleInfo.Loops);
        Assert.Equal(2.5f, idleInfo.NormalizedTime, 3); // a looping state counts its passes

        m_animator.SetFloat("Velocity", 3f);
        m_host.RunFrame();
        Assert.True(m_animator.CurrentState.IsName("Run"));
        m_animator.SetFloat("Velocity", 0f);
        m_host.RunFrame();
        Assert.True(m_animator.CurrentState.IsName("Idle"));

        m_animator.SetInteger("Mode", 3);
        m_host.RunFrame();
        Assert.True(m_animator.CurrentState.IsName("Wave"));
        // Wave has no condition on Mode, so changing it must not end the state; only the exit time
        // can.
        m_animator.SetInteger("Mode", 0);
        // Four frames are 0.4 s of the 0.5 s clip, a normalized time of 0.8. The fifth reaches the
        // exit time of 1, and the change is made in that same frame.
        m_host.RunFrames(4);
        Assert.True(m_animator.CurrentState.IsName("Wave"));
        m_host.RunFrame();
        Assert.True(m_animator.CurrentState.IsName("Idle"));
    }

    [Fact]
    public void PlayJumpsToANamedStateAndPosesAtOnce()
    {
        // The second argument is a normalized time. No frame runs before the checks, so Play
        // itself must apply the pose: halfway through the fade, alpha is 0.5.
        m_animator.Play(InOutAnimations.OpenState, 0.5f);
        Assert.True(m_animator.CurrentState.IsName(InOutAnimations.OpenState));
        Assert.Equal(0.5f, m_animator.CurrentState.NormalizedTime, 3);
        Assert.Equal(0.5f, m_group.Alpha, 3);
    }

    [Fact]
    public void UnknownNamesAreReportedOnceAndIgnored()
    {
        using var log = LogCapture.Begin()
            .Expect(LogType.Warning, "no parameter 'Menu_Idle'")
            .Expect(LogType.Warning, "is a Bool, not a Trigger")
            .Expect(LogType.Warning, "no state 'FaceUp'");
        m_animator.SetBool("Menu_Idle", true);
        m_animator.SetBool("Menu_Idle", true);
        Assert.False(m_animator.GetBool("Menu_Idle"));
        m_animator.SetTrigger(InOutAnimations.InParameter);
        Assert.False(m_animator.GetBool(InOutAnimations.InParameter));
        m_animator.Play("FaceUp");
        // Two SetBool calls and one GetBool name 'Menu_Idle' and share one warning; the wrong type
        // and the unknown state add one each. None of them throws or changes the animator.
        Assert.Equal(3, log.OfType(LogType.Warning).Count);
    }

    [Fact]
    public void AnAnimatorWithoutAControllerReportsAnEmptyState()
    {
        using var log = LogCapture.Begin().Expect(LogType.Warning, "has no controller");
        var bare = new GameObject("Bare").AddComponent<Animator>();
        Assert.Equal(default, bare.CurrentState);
        bare.SetBool("In", true);
        // Layer 0 is the only one, and a higher index throws even here, while a parameter set
        // without a controller only logs a warning.
        Assert.Throws<ArgumentOutOfRangeException>(() => bare.GetCurrentStateInfo(1));
        m_host.RunFrame();
    }

    [Fact]
    public void ACloneAnimatesOnItsOwn()
    {
        m_animator.SetBool(InOutAnimations.InParameter, true);
        m_host.RunFrames(6);
        var clone = EngineObject.Instantiate(m_dialog);
        var cloneAnimator = clone.GetComponent<Animator>()!;
        var cloneGroup = clone.GetComponent<FakeGroup>()!;
        Assert.Same(m_animator.Controller, cloneAnimator.Controller);
        // The original is fully open by now, but the clone shares only the controller. Its state
        // starts from the beginning.
        Assert.True(cloneAnimator.CurrentState.IsName(InOutAnimations.HiddenState));

        // The two are driven in opposite directions over the same frames, so parameters or state
        // held in the shared controller would make one of the checks fail.
        cloneAnimator.SetBool(InOutAnimations.InParameter, true);
        m_animator.SetBool(InOutAnimations.InParameter, false);
        m_host.RunFrames(6);
        Assert.Equal(1f, cloneGroup.Alpha, 3);
        Assert.Equal(0f, m_group.Alpha, 3);
    }

    [Fact]
    public void AControllerIsCheckedAsItIsBuiltAndFrozenOnceUsed()
    {
        var controller = new AnimatorController().AddParameter("On", AnimatorParameterType.Bool).AddParameter("Speed", AnimatorParameterType.Float);
        var a = controller.AddState("A");
        var b = controller.AddState("B");
        // A parameter name is taken whatever its type. The transitions below then each break one
        // rule: unknown parameter, Equals on a Float, Greater on a Bool, an exit time without a
        // source state, and a target that belongs to another controller.
        Assert.Throws<ArgumentException>(() => controller.AddParameter("On", AnimatorParameterType.Int));
        Assert.Throws<ArgumentException>(() => controller.AddState("A"));
        Assert.Throws<ArgumentException>(() => controller.AddTransition(a, b, conditions: new AnimatorCondition("Missing", AnimatorConditionMode.If)));
        Assert.Throws<ArgumentException>(() => controller.AddTransition(a, b, conditions: new AnimatorCondition("Speed", AnimatorConditionMode.Equals, 1f)));
        Assert.Throws<ArgumentException>(() => controller.AddTransition(a, b, conditions: new AnimatorCondition("On", AnimatorConditionMode.Greater)));
        Assert.Throws<ArgumentException>(() => controller.AddTransition(null, b, exitTime: 1f));
        Assert.Throws<ArgumentException>(() => controller.AddTransition(a, new AnimatorController().AddState("Elsewhere")));

        // Handing the controller to an animator freezes it, so states and transitions have to be
        // complete before this assignment.
        m_animator.Controller = controller;
        Assert.Throws<InvalidOperationException>(() => controller.AddState("C"));
    }

    [Fact]
    public void DestroyingOneAnimatorLeavesTheOthersRunning()
    {
        var second = new GameObject("Second");
        second.AddComponent<FakeGroup>();
        var other = second.AddComponent<Animator>();
        other.Controller = m_animator.Controller;
        other.SetBool(InOutAnimations.InParameter, true);
        m_animator.SetBool(InOutAnimations.InParameter, true);
        // Both animators have run before one is destroyed, so it is removed from among running
        // ones. The six frames that follow cover what the other still needs of its opening.
        m_host.RunFrame();
        EngineObject.Destroy(m_dialog);
        m_host.RunFrames(6);
        Assert.Equal(1f, second.GetComponent<FakeGroup>()!.Alpha, 3);
    }
}
