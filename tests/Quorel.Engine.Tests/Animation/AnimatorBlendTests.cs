/*
 * Checks the poses that clips, blend states and cross-fades leave on a leg two levels below the
 * animated body. The constructor boots a headless host and builds Body, Hip and Leg with an
 * animator on the body; each test then gives it a controller or a clip, runs whole frames of 0.1 s
 * and reads the leg's transform. Pose makes constant clips, so a blended result depends only on
 * the weights and not on the time within the clip. LegSwing turns the leg's rotation back into
 * degrees for comparison with the clip values.
 */
using System.Numerics;
using Quorel.Tests.Support;

namespace Quorel.Engine.Tests.Animation;

public sealed class AnimatorBlendTests : IDisposable
{
    // 10 frames per second.
    private readonly HeadlessHost m_host = new(framesPerSecond: 10);
    private readonly GameObject m_body;
    private readonly Transform m_leg;
    private readonly Animator m_animator;

    public AnimatorBlendTests()
    {
        m_host.Boot(_ => { });
        m_body = new GameObject("Body");
        // The names must spell the track path "Hip/Leg" as seen from the body, which carries the
        // animator.
        m_leg = new GameObject("Leg", new GameObject("Hip", m_body.Transform).Transform).Transform;
        m_animator = m_body.AddComponent<Animator>();
    }

    public void Dispose() => m_host.Dispose();

    private static float Degrees(float radians) => radians * 180f / MathF.PI;

    // The angle of the leg about X, from where its tip (local -Y) points in its parent's space.
    private float LegSwing()
    {
        // A turn by t about X takes the tip from (0, -1, 0) to (0, -cos t, -sin t), so negating
        // both parts gives Atan2(sin t, cos t) = t, with the sign kept.
        var tip = Vector3.Transform(-Vector3.UnitY, m_leg.LocalRotation);
        return Degrees(MathF.Atan2(-tip.Z, -tip.Y));
    }

    /// <summary>
    /// Sets X rotation and Y position together, so a test can see that both kinds of track get the
    /// same weight. The curves span the clip's whole length and never change.
    /// </summary>
    private static AnimationClip Pose(string name, float x, float y = 0f, float length = 1f, ClipWrap wrap = ClipWrap.Loop) =>
        new AnimationClip(name, length, wrap)
            .Add("Hip/Leg", AnimatedProperty.LocalRotationX, AnimationCurve.Constant(0f, length, x))
            .Add("Hip/Leg", AnimatedProperty.LocalPositionY, AnimationCurve.Constant(0f, length, y));

    [Fact]
    public void RotationTracksComposeEulerAnglesAndLeaveOutAxesAtZero()
    {
        var clip = new AnimationClip("turn", 1f)
            .Add("Hip/Leg", AnimatedProperty.LocalRotationY, AnimationCurve.Constant(0f, 1f, 90f))
            .Add("Hip/Leg", AnimatedProperty.LocalRotationX, AnimationCurve.Linear(0f, 0f, 1f, 40f));
        // This roll of one radian must be gone afterwards: the clip has no Z track, and the
        // expected rotation has a roll of 0.
        m_leg.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var player = m_body.AddComponent<ClipPlayer>();
        player.AddClip(clip);
        // Five frames are 0.5 s, where the X curve from 0 to 40 stands at 20 degrees.
        m_host.RunFrames(5);

        // Pitch first, then yaw: the forward axis tips down by the pitch and turns toward +X by the yaw.
        var expected = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 20f * MathF.PI / 180f, 0f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, m_leg.LocalRotation)) > 0.9999f, $"{m_leg.LocalRotation}");
        Assert.True(m_leg.Forward.X > 0.9f, $"{m_leg.Forward}");
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 10f)]
    [InlineData(2f, 20f)]
    [InlineData(3f, 30f)]
    [InlineData(6f, 40f)]
    [InlineData(50f, 40f)]
    public void ABlendStateMixesItsNeighbouringClipsByTheParameter(float velocity, float swing)
    {
        var controller = new AnimatorController().AddParameter("Velocity", AnimatorParameterType.Float);
        // The thresholds come unsorted (4, 0, 2), yet neighbours must be found by value: velocity
        // 3 lies halfway between walk at 2 and run at 4, which gives (20 + 40) / 2 = 30. Below 0
        // and above 4 the nearest clip plays alone.
        controller.AddBlendState("Move", "Velocity", [new(4f, Pose("run", 40f)), new(0f, Pose("idle", 0f)), new(2f, Pose("walk", 20f))]);
        m_animator.Controller = controller;
        m_animator.SetFloat("Velocity", velocity);
        m_host.RunFrame();
        Assert.Equal(swing, LegSwing(), 2);
    }

    [Fact]
    public void BlendedClipsKeepStepByNormalizedTime()
    {
        // A 1 s and a 2 s cycle mixed half and half: one pass takes 1.5 s, and both clips stand at the same phase.
        var walk = new AnimationClip("walk", 1f, ClipWrap.Loop).Add("Hip/Leg", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var run = new AnimationClip("run", 2f, ClipWrap.Loop).Add("Hip/Leg", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0f, 0f, 2f, 1f));
        var controller = new AnimatorController().AddParameter("Velocity", AnimatorParameterType.Float);
        controller.AddBlendState("Move", "Velocity", [new(0f, walk), new(1f, run)]);
        m_animator.Controller = controller;
        m_animator.SetFloat("Velocity", 0.5f);
        // Six frames are 0.6 s, and 0.6 / 1.5 = 0.4 of a pass. Both curves read 0.4 at that phase;
        // clips running on their own clocks would read 0.6 and 0.3 and mix to 0.45.
        m_host.RunFrames(6);
        Assert.Equal(0.4f, m_animator.CurrentState.NormalizedTime, 3);
        Assert.Equal(0.4f, m_leg.LocalPosition.Y, 3);
        Assert.True(m_animator.CurrentState.Loops);
    }

    // Every frame reads the blend state's length and checks the any-state transitions.
    [Fact]
    public void AWarmBlendStateWithAnyStateTransitionsAllocatesNothingPerFrame()
    {
        var controller = new AnimatorController().AddParameter("Velocity", AnimatorParameterType.Float).AddParameter("Dead", AnimatorParameterType.Bool);
        controller.AddBlendState("Move", "Velocity", [new(0f, Pose("idle", 0f)), new(2f, Pose("walk", 20f))]);
        var fall = controller.AddState("Fall", Pose("fall", 80f, 0f, wrap: ClipWrap.ClampForever));
        // Dead is never set, so this transition is tested in each frame but never taken.
        controller.AddTransition(null, fall, conditions: new AnimatorCondition("Dead", AnimatorConditionMode.If));
        m_animator.Controller = controller;
        m_animator.SetFloat("Velocity", 1f);
        // Warm-up: what is allocated once on first use has to happen before the measured windows
        // start.
        m_host.RunFrames(20);

        SteadyAllocation.AtMostOneWindowAllocates(4, _ => m_host.RunFrames(50), "50 frames");
        // Velocity 1 lies halfway between 0 and 20 degrees, which shows that the measured frames
        // were still posing the leg.
        Assert.Equal(10f, LegSwing(), 2);
    }

    [Fact]
    public void ATransitionWithADurationCrossFadesThePoses()
    {
        var controller = new AnimatorController().AddParameter("Dead", AnimatorParameterType.Bool);
        var stand = controller.AddState("Stand", Pose("stand", 0f, 1f));
        var fall = controller.AddState("Fall", Pose("fall", 80f, 0f, wrap: ClipWrap.ClampForever));
        // Only the way into Fall has a duration; the way back has none, so the test can compare a
        // fade with an immediate change.
        controller.AddTransition(stand, fall, duration: 0.4f, conditions: new AnimatorCondition("Dead", AnimatorConditionMode.If));
        controller.AddTransition(fall, stand, conditions: new AnimatorCondition("Dead", AnimatorConditionMode.IfNot));
        m_animator.Controller = controller;
        m_host.RunFrame();

        m_animator.SetBool("Dead", true);
        m_host.RunFrame();
        // The target counts as the current state from the first frame of the fade, while the pose
        // still shows the old state.
        Assert.True(m_animator.CurrentState.IsName("Fall"));
        Assert.Equal(1f, m_leg.LocalPosition.Y, 3); // the fade starts on the old pose
        // Two frames are 0.2 s of the 0.4 s fade, so both poses weigh one half: height from 1 to
        // 0.5, swing from 0 to 40.
        m_host.RunFrames(2);
        Assert.Equal(0.5f, m_leg.LocalPosition.Y, 3);
        Assert.Equal(40f, LegSwing(), 1);
        // Now 0.5 s have passed since the fade began, more than its 0.4 s, so only the new pose is
        // left.
        m_host.RunFrames(3);
        Assert.Equal(0f, m_leg.LocalPosition.Y, 3);
        Assert.Equal(80f, LegSwing(), 1);

        // Without a duration the change is immediate, and a jump by name ends any fade.
        m_animator.SetBool("Dead", false);
        m_host.RunFrame();
        Assert.Equal(1f, m_leg.LocalPosition.Y, 3);
        m_animator.SetBool("Dead", true);
        m_host.RunFrame();
        // The frame before started a fade that still shows the standing pose. Play must drop it
        // and pose at once, as no frame runs before the check.
        m_animator.Play("Fall");
        Assert.Equal(80f, LegSwing(), 1);
    }

    [Fact]
    public void BadBlendStatesAndFadesAreRefused()
    {
        var controller = new AnimatorController()
            .AddParameter("Velocity", AnimatorParameterType.Float)
            .AddParameter("Dead", AnimatorParameterType.Bool);
        // Takes the name "A", so the blend state of that name below is refused as a duplicate.
        // Each call here breaks one rule, which ties its exception to that rule.
        var a = controller.AddState("A");
        Assert.Throws<ArgumentException>(() => controller.AddBlendState("B", "Dead", [new(0f, Pose("x", 0f))]));
        Assert.Throws<ArgumentException>(() => controller.AddBlendState("B", "Missing", [new(0f, Pose("x", 0f))]));
        Assert.Throws<ArgumentException>(() => controller.AddBlendState("B", "Velocity", []));
        Assert.Throws<ArgumentException>(() => controller.AddBlendState("A", "Velocity", [new(0f, Pose("x", 0f))]));
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.AddTransition(a, a, duration: -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.AddTransition(a, a, duration: float.NaN));
    }
}
