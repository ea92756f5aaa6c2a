/*
 * Checks how a camera brain picks a virtual camera and how follow, orbit and recentering place the
 * view. The constructor builds a main camera with a brain and a target at the origin, and
 * MakeCamera and MakeOrbit add the virtual cameras. Settings take effect when the brain updates,
 * so a test changes them, runs frames and then reads the brain's transform or the orbit axis. A
 * frame lasts 0.02 seconds, which makes 50 frames one second of swing or drag.
 */
using System.Numerics;

namespace Quorel.Engine.Tests.CameraRig;

public sealed class CameraRigTests : IDisposable
{
    private readonly HeadlessHost m_host = new(framesPerSecond: 50);
    /// <summary>
    /// Assigned with m_target inside the Boot callback, so both are usable only after the
    /// constructor has booted the host.
    /// </summary>
    private CameraBrain m_brain = null!;
    private Transform m_target = null!;

    public CameraRigTests()
    {
        m_host.Boot(_ =>
        {
            var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            main.AddComponent<Camera>();
            m_brain = main.AddComponent<CameraBrain>();
            m_target = new GameObject("Target").Transform;
        });
        // Equal to the frame length, so at normal time scale a frame brings one fixed step. The
        // physics-step update test relies on this when it runs a single frame.
        m_host.World.Clock.FixedDeltaTime = 0.02f;
    }

    public void Dispose() => m_host.Dispose();

    private static VirtualCamera MakeCamera(string name, int priority, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var camera = go.AddComponent<VirtualCamera>();
        camera.Priority = priority;
        return camera;
    }

    /// <summary>
    /// Puts the camera 5 units behind the target at yaw 0, both following and looking at it. Yaw
    /// then turns that offset around the vertical axis.
    /// </summary>
    private OrbitalFollow MakeOrbit(float startYaw)
    {
        var camera = MakeCamera("Orbit", 10, Vector3.Zero);
        camera.Follow = m_target;
        camera.LookAt = m_target;
        var orbit = camera.GameObject.AddComponent<OrbitalFollow>();
        orbit.Offset = new Vector3(0f, 0f, -5f);
        orbit.HorizontalAxis.Value = startYaw;
        return orbit;
    }

    /// <summary>
    /// Covers three rules in turn: the higher priority wins, a disabled camera drops out, and among
    /// equals the most recently enabled one is shown.
    /// </summary>
    [Fact]
    public void TheBrainShowsTheHighestPriorityAndOnTiesTheLastEnabled()
    {
        var low = MakeCamera("Low", 5, new Vector3(1, 0, 0));
        var high = MakeCamera("High", 20, new Vector3(2, 0, 0));
        m_host.RunFrame();
        Assert.Same(high, m_brain.ActiveCamera);
        Assert.Equal(new Vector3(2, 0, 0), m_brain.Transform.Position);
        Assert.True(high.IsLive);

        high.Enabled = false;
        m_host.RunFrame();
        Assert.Same(low, m_brain.ActiveCamera);
        Assert.False(high.IsLive);

        // Has the same priority 5 as Low but was enabled later, so it takes over although Low is
        // already live.
        var tie = MakeCamera("Tie", 5, new Vector3(3, 0, 0));
        m_host.RunFrame();
        Assert.Same(tie, m_brain.ActiveCamera);

        // Re-enabling makes the camera the most recent of its priority.
        low.Enabled = false;
        low.Enabled = true;
        m_host.RunFrame();
        Assert.Same(low, m_brain.ActiveCamera);
        Assert.Equal(new Vector3(1, 0, 0), m_brain.Transform.Position);
    }

    [Fact]
    public void ABrainOnlyPicksCamerasOfItsChannelAndHandsTheFieldOfViewToItsCamera()
    {
        var player = MakeCamera("Player", 10, new Vector3(0, 2, -5));
        player.FieldOfView = 50f;
        // Its priority of 99 would beat Player if channels were ignored, so the main brain staying
        // on Player shows that the channel is checked first.
        var map = MakeCamera("Map", 99, new Vector3(0, 30, 0));
        map.Channel = 1;
        var mapBrainObject = new GameObject("Minimap Camera");
        mapBrainObject.AddComponent<Camera>().TargetTexture = new RenderTexture(128, 128);
        var mapBrain = mapBrainObject.AddComponent<CameraBrain>();
        mapBrain.Channel = 1;

        m_host.RunFrame();

        Assert.Same(player, m_brain.ActiveCamera);
        Assert.Same(map, mapBrain.ActiveCamera);
        // The field of view is set on the virtual camera and must arrive at the real Camera beside
        // the brain.
        Assert.Equal(50f, m_brain.GetComponent<Camera>()!.FieldOfView);
        Assert.Equal(new Vector3(0, 30, 0), mapBrainObject.Transform.Position);
    }

    [Fact]
    public void TheUpdateModeDecidesWhenTheViewMoves()
    {
        var camera = MakeCamera("Cam", 10, new Vector3(1, 2, 3));
        // In manual mode running frames must not even pick a camera; only ManualUpdate does the
        // work.
        m_brain.UpdateMode = CameraUpdateMode.Manual;
        m_host.RunFrames(3);
        Assert.Null(m_brain.ActiveCamera);
        Assert.Equal(Vector3.Zero, m_brain.Transform.Position);

        m_brain.ManualUpdate();
        Assert.Same(camera, m_brain.ActiveCamera);
        Assert.Equal(new Vector3(1, 2, 3), m_brain.Transform.Position);

        m_brain.UpdateMode = CameraUpdateMode.PhysicsStep;
        camera.Transform.Position = new Vector3(4, 5, 6);
        // Without fixed steps the brain keeps the old view even though the virtual camera has
        // moved. Restoring the time scale lets the next frame's step catch up.
        m_host.World.Clock.TimeScale = 0f; // no fixed steps
        m_host.RunFrames(3);
        Assert.Equal(new Vector3(1, 2, 3), m_brain.Transform.Position);
        m_host.World.Clock.TimeScale = 1f;
        m_host.RunFrame();
        Assert.Equal(new Vector3(4, 5, 6), m_brain.Transform.Position);
    }

    [Fact]
    public void AnOrbitingCameraCirclesItsTargetAndLooksAtIt()
    {
        var orbit = MakeOrbit(startYaw: 90f);
        m_target.Position = new Vector3(10, 0, 0);

        m_host.RunFrame();

        // Yaw 90 turns the behind-offset (0, 0, -5) to (-5, 0, 0).
        AssertNear(new Vector3(5, 0, 0), m_brain.Transform.Position);
        // From (5, 0, 0) the target at (10, 0, 0) lies straight along +X.
        AssertNear(Vector3.UnitX, m_brain.Transform.Forward);
        Assert.Same(orbit.GetComponent<VirtualCamera>(), m_brain.ActiveCamera);
    }

    [Fact]
    public void AForcedPositionSetsTheOrbitAngleSoTheCameraStaysThere()
    {
        var orbit = MakeOrbit(startYaw: 0f);
        var camera = orbit.GetComponent<VirtualCamera>()!;
        m_host.RunFrame();

        // The forced point is opposite the default place (0, 0, -5), so the orbit must take on a
        // yaw of half a turn. If it kept yaw 0, the next frame would pull the camera back behind
        // the target.
        camera.ForceCameraPosition(new Vector3(0, 0, 5), Rotations.Look(-Vector3.UnitZ, Vector3.UnitY));
        camera.ForgetPreviousState();
        m_host.RunFrame();

        // Half a turn can be stored as 180 or -180, hence the absolute value.
        Assert.Equal(180f, MathF.Abs(orbit.HorizontalAxis.Value), 3);
        AssertNear(new Vector3(0, 0, 5), m_brain.Transform.Position);
    }

    [Fact]
    public void RecenteringReachesTheTargetHeadingAfterTheRecenteringTime()
    {
        var orbit = MakeOrbit(startYaw: 0f);
        m_target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // heading 90
        orbit.RecenteringTime = 1f;
        m_host.RunFrame();
        // Recentering is still off, so the frame leaves the axis at 0 despite the target's heading
        // of 90.
        Assert.Equal(0f, orbit.HorizontalAxis.Value);

        orbit.RecenteringEnabled = true;
        m_host.RunFrames(25);
        Assert.True(orbit.IsRecentering);
        // 25 frames are half of the one second recentering time, so half of the 90 degrees is
        // covered.
        Assert.Equal(45f, orbit.HorizontalAxis.Value, 2);
        m_host.RunFrames(25);
        Assert.Equal(90f, orbit.HorizontalAxis.Value, 3);
        Assert.False(orbit.IsRecentering);

        // Once there, it keeps to the heading as the target turns.
        m_target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // 50 frames are a full recentering time, enough to complete a new swing from 90 to 180 as
        // well.
        m_host.RunFrames(50);
        Assert.Equal(180f, MathF.Abs(orbit.HorizontalAxis.Value), 2);
    }

    [Fact]
    public void CancellingStopsTheSwingAndAFreshOneTakesTheFullTimeAgain()
    {
        var orbit = MakeOrbit(startYaw: 0f);
        m_target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        orbit.RecenteringTime = 1f;
        orbit.RecenteringEnabled = true;
        m_host.RunFrames(25);
        Assert.Equal(45f, orbit.HorizontalAxis.Value, 2);

        // Only the running swing ends; RecenteringEnabled stays true, so the next frames begin a
        // new one from 45 degrees.
        orbit.CancelRecentering();
        Assert.False(orbit.IsRecentering);
        m_host.RunFrames(25);
        // Half of a new one-second swing over the remaining 45 degrees.
        Assert.Equal(67.5f, orbit.HorizontalAxis.Value, 1);
    }

    [Fact]
    public void SwitchingRecenteringOffMidwayLeavesTheAngleWhereItIs()
    {
        var orbit = MakeOrbit(startYaw: 0f);
        m_target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2); // heading -90
        orbit.RecenteringTime = 2f;
        orbit.RecenteringEnabled = true;
        m_host.RunFrames(50);
        // 50 frames are half of the two second swing, so the axis is halfway to -90.
        Assert.Equal(-45f, orbit.HorizontalAxis.Value, 2);

        orbit.RecenteringEnabled = false;
        m_host.RunFrames(50);

        Assert.Equal(-45f, orbit.HorizontalAxis.Value, 2);
        Assert.False(orbit.IsRecentering);
    }

    private sealed class Drag : IAxisInputProvider
    {
        public float X;

        /// <summary>
        /// Answers for axis 0 only, so a vertical axis reading this provider gets no input.
        /// </summary>
        public float GetAxisValue(int axis) => axis == 0 ? X : 0f;
    }

    [Fact]
    public void AxisInputInterruptsRecentering()
    {
        var orbit = MakeOrbit(startYaw: 0f);
        // Drags towards negative angles while the target's heading of 90 pulls the other way, so
        // any share of recentering in the result would show.
        var drag = new Drag { X = -1f };
        orbit.HorizontalAxis.InputProvider = drag;
        orbit.HorizontalAxis.MaxSpeed = 50f;
        // With no ramps the axis moves at full speed from the first frame, which makes the
        // distance simply speed × time.
        orbit.HorizontalAxis.AccelerationTime = 0f;
        orbit.HorizontalAxis.DecelerationTime = 0f;
        m_target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        orbit.RecenteringEnabled = true;

        m_host.RunFrames(50);

        // The drag alone moved it: one second at -50 degrees per second.
        Assert.Equal(-50f, orbit.HorizontalAxis.Value, 2);
        Assert.False(orbit.IsRecentering);
    }

    [Fact]
    public void AFreeLookCameraTakesBothAxesFromItsProvider()
    {
        var camera = MakeCamera("Free", 10, Vector3.Zero);
        camera.Follow = m_target;
        var freeLook = camera.GameObject.AddComponent<FreeLookFollow>();
        freeLook.CentreHeight = 0f;
        freeLook.Radius = 4f;
        freeLook.HorizontalAxis.Value = 0f;
        freeLook.VerticalAxis.Value = 90f; // clamped to its 70 degree top
        m_host.RunFrame();

        var p = m_brain.Transform.Position;
        Assert.Equal(70f, freeLook.VerticalAxis.Value);
        // The height is radius × sin(pitch) above the centre: 4 × sin 70° is about 3.76, with the
        // remaining 4 × cos 70°, about 1.37, behind the target.
        Assert.Equal(4f * MathF.Sin(70f * MathF.PI / 180f), p.Y, 3);
        Assert.True(p.Z < 0f, $"the camera should stand behind the target: {p}");
    }

    [Fact]
    public void ACameraWithoutAnOrbitKeepsItsOffsetFromTheFollowTarget()
    {
        var camera = MakeCamera("Top", 10, Vector3.Zero);
        camera.Follow = m_target;
        camera.LookAt = m_target;
        camera.FollowOffset = new Vector3(0, 30, 0);
        m_target.Position = new Vector3(3, 0, 4);

        m_host.RunFrame();

        AssertNear(new Vector3(3, 30, 4), m_brain.Transform.Position);
        // Looking straight down makes the view direction parallel to the world's up axis, the case
        // in which a look rotation has no unique sideways direction.
        AssertNear(-Vector3.UnitY, m_brain.Transform.Forward);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
