/*
 * Tests the in-game camera rig around spawned pawns: how it turns stick input into world
 * directions, swings behind the pawn, fades or avoids what stands in the way, and obeys a drag.
 * The constructor builds the main camera, its brain and the rig; a test then spawns pawns, runs
 * frames so that the rig places the brain, and reads the brain's transform, the orbit's
 * recentering state and the renderers' shadow modes. The swing is driven differently: its delay
 * grows with calls to the static InputToWorldVector, so those tests make the calls themselves.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Instance;

/// <summary>
/// InputToWorldVector is static and works on the live camera, so these tests share the statics
/// collection, whose classes xUnit does not run in parallel with each other.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class IngameCameraTests : InstanceFixture
{
    public IngameCameraTests()
    {
        // The rig is built on the brain, so the brain must exist first. The frame at the end gives
        // the new components an update before a test reads them.
        Add<Observer>();
        var cameraObject = new GameObject("Main Camera") { Tag = Quorel.Engine.Camera.MainCameraTag };
        cameraObject.AddComponent<Quorel.Engine.Camera>();
        Brain = cameraObject.AddComponent<CameraBrain>();
        Camera = InstanceScenes.BuildCameraRig(Brain);
        Host.RunFrame();
    }

    private CameraBrain Brain { get; }

    private IngameCamera Camera { get; }

    private OrbitalFollow Orbit => Camera.Current!.OrbitalTransposer!;

    /// <summary>
    /// Observer and CameraControls hold static state that would reach the next test, so it is
    /// cleared before the base fixture is disposed.
    /// </summary>
    public override void Dispose()
    {
        Observer.ResetStatics();
        CameraControls.ResetStatics();
        base.Dispose();
    }

    /// <summary>
    /// The expected values follow worldX = x cos(yaw) + y sin(yaw) and worldZ = y cos(yaw) - x
    /// sin(yaw). At yaw 90 a stick pushed up, (0, 1), gives (1, 0), which is world +X; at yaw 180 a
    /// stick to the right gives -X.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)]
    [InlineData(90f, 0f, 1f, 1f, 0f)]
    [InlineData(180f, 1f, 0f, -1f, 0f)]
    [InlineData(-90f, 1f, 0f, 0f, 1f)]
    [InlineData(45f, 0f, 1f, 0.70710677f, 0.70710677f)]
    public void StickInputTurnsByTheLiveCameraYaw(float yawDegrees, float x, float y, float worldX, float worldZ)
    {
        // The yaw is written straight onto the brain and used with no frame in between, so the rig
        // cannot turn it back first.
        Brain.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var world = IngameCamera.InputToWorldVector(false, new Vector2(x, y));
        Assert.Equal(worldX, world.X, 4);
        Assert.Equal(0f, world.Y);
        Assert.Equal(worldZ, world.Z, 4);
    }

    [Fact]
    public void TheOwnSpawnPutsTheCameraBehindAndASidewaysStickSwingsItAfterTheDelayUntilReleased()
    {
        var spawn = Player(Self, 1);
        // Y and W of 0.7071 are the sine and cosine of 45 degrees, so this is a turn of 90 degrees
        // about the Y axis and the body faces +X.
        spawn.Rotation = new Proto.Quaternion { Y = 0.70710677f, W = 0.70710677f };
        Spawn((Participant(Self), spawn));
        Host.RunFrame();
        var local = Players.LocalPawn!;
        // Behind a body facing +X is on its -X side.
        Assert.True(Brain.Transform.Position.X < local.Transform.Position.X - 3f);
        Assert.True(Brain.Transform.Forward.X > 0.8f);

        // A stick pushed fully sideways lies 80/165, about 0.485, of the way from the front edge
        // delay to the back edge delay.
        float t = 80f / 165f;
        float expected = IngameCamera.FrontEdgeDelay + t * (IngameCamera.BackEdgeDelay - IngameCamera.FrontEdgeDelay);
        float elapsed = 0;
        // The five second limit ends the loop when the swing does not start, and the assertion
        // after it then fails instead of the test hanging.
        while (!Camera.Rotating && elapsed < 5f)
        {
            Host.RunFrame();
            elapsed += Time.DeltaTime;
            // The local movement converts both its inputs each frame.
            IngameCamera.InputToWorldVector(false, Vector2.UnitX);
            IngameCamera.InputToWorldVector(false, Vector2.UnitX);
        }
        Assert.True(Camera.Rotating);
        Assert.Equal(expected, Camera.OrbitDelay, 4);
        // Each conversion adds a frame's time to the delay counter, so two per frame fill it twice
        // as fast as the clock runs and the swing starts after about half the delay. The slack of
        // four frame times is two frames on the clock.
        Assert.InRange(elapsed * 2, expected, expected + 4 * Time.DeltaTime);
        Assert.True(Orbit.RecenteringEnabled);
        Assert.Equal(1f, Orbit.RecenteringTime, 4);

        // A zero stick ends the swing within this call; no frame has to run before the flags
        // change.
        IngameCamera.InputToWorldVector(false, Vector2.Zero);
        Assert.False(Camera.Rotating);
        Assert.False(Orbit.RecenteringEnabled);
        Assert.Equal("Joystick Released.", Camera.LastResetReason);
    }

    /// <summary>
    /// The collider's centre is raised by half its height, so the given point is the foot of the
    /// box: a post 3 high placed at y = 0 reaches from 0 to 3.
    /// </summary>
    private static GameObject Solid(string name, Vector3 at, Vector3 size)
    {
        var solid = new GameObject(name);
        solid.Transform.Position = at;
        var box = solid.AddComponent<Engine.Physics.BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2f, 0);
        solid.AddComponent<MeshRenderer>();
        return solid;
    }

    /// <summary>
    /// Measured to the pawn's look-at point and not to its origin at the feet, so it compares with
    /// the orbit distance.
    /// </summary>
    private float FromLookAt() => Vector3.Distance(Brain.Transform.Position, Players.LocalPawn!.CameraLookAt!.Position);

    [Fact]
    public void APostBehindThePawnFadesAndAWallBringsTheCameraInFrontOfItAndUp()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        Host.RunFrames(2);
        var local = Players.LocalPawn!;
        // The distance with nothing in the way is the measure for the rest of the test: a fade
        // must leave it alone, a wall shortens it, and it must come back at the end.
        float free = FromLookAt();
        Assert.True(free > 4f, "The camera is not behind the pawn: " + free);
        // The pawn was spawned without a rotation and faces +Z, so behind it is toward -Z.
        Assert.True(Brain.Transform.Position.Z < local.Transform.Position.Z - 3f);

        // A door post a step behind: faded, the camera stays where it was.
        var post = Solid("Post", local.Transform.Position - new Vector3(0, 0, 1f), new Vector3(0.7f, 3f, 0.7f));
        Host.RunFrames(2);
        // ShadowsOnly is what a fade looks like here: the mesh is no longer drawn but still casts
        // its shadow.
        Assert.Equal(ShadowCasting.ShadowsOnly, post.GetComponent<MeshRenderer>()!.ShadowCasting);
        Assert.Equal(free, FromLookAt(), 1);

        // The pawn's back to a long wall: the camera stays on this side of it and looks down from above.
        EngineObject.Destroy(post);
        // The wall is 0.4 thick and centred 1.2 behind the pawn, so its near face is 1.0 behind.
        // The camera has to stay a camera radius in front of that face, less 0.05 of tolerance.
        var wall = Solid("Wall", local.Transform.Position - new Vector3(0, 0, 1.2f), new Vector3(8, 6, 0.4f));
        Host.RunFrames(2);
        Assert.True(Brain.Transform.Position.Z > wall.Transform.Position.Z + 0.2f + IngameCamera.CameraRadius - 0.05f, "The camera is in or behind the wall: " + Brain.Transform.Position);
        Assert.True(Brain.Transform.Position.Y > local.CameraLookAt!.Position.Y + 1f, "The camera did not rise: " + Brain.Transform.Position);
        Assert.True(Brain.Transform.Forward.Y < -0.5f, "The camera does not look down on the pawn: " + Brain.Transform.Forward);
        Assert.Equal(ShadowCasting.On, wall.GetComponent<MeshRenderer>()!.ShadowCasting);
        // From up there the pawn's own head would fill the view: its body goes, its shadow stays.
        var own = local.GameObject.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(own);
        Assert.All(own, r => Assert.Equal(ShadowCasting.ShadowsOnly, r.ShadowCasting));
        Assert.True(Camera.Fades(local));

        // A wall farther back: the camera comes in in front of it.
        wall.Transform.Position = local.Transform.Position - new Vector3(0, 0, 3.5f);
        // The camera eases outward, so it gets twenty frames to leave its raised place before the
        // distance is read.
        Host.RunFrames(20);
        Assert.InRange(FromLookAt(), 2f, 3.5f);
        Assert.True(Brain.Transform.Position.Z > wall.Transform.Position.Z);
        Assert.All(own, r => Assert.NotEqual(ShadowCasting.ShadowsOnly, r.ShadowCasting));
        Assert.False(Camera.Fades(local));

        // Out of the way again, the camera goes back out, not all at once.
        EngineObject.Destroy(wall);
        Host.RunFrame();
        // One frame after the wall is gone the camera must still be at least 0.5 short of the free
        // distance; thirty more frames take it all the way.
        Assert.True(FromLookAt() < free - 0.5f, "The camera jumped back out: " + FromLookAt());
        Host.RunFrames(30);
        Assert.Equal(free, FromLookAt(), 1);
    }

    [Fact]
    public void AWallAlongsideTheViewPushesTheCameraOffItWithoutBringingItIn()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        Host.RunFrames(2);
        var camera = Brain.Transform.Position;
        float free = FromLookAt();
        var local = Players.LocalPawn!.Transform.Position;
        // Its face runs along the view, a little nearer the camera's line than the camera's reach.
        var wall = Solid("Wall", new Vector3(camera.X + 0.35f + 0.2f, 0, local.Z - 4f), new Vector3(0.4f, 6f, 10f));
        // The wall's centre is 0.55 to the side of the camera and its half width is 0.2, so its
        // face starts out 0.35 away.
        Host.RunFrames(2);
        var box = wall.GetComponent<Engine.Physics.BoxCollider>()!;
        var at = Brain.Transform.Position;
        // ClosestPoint gives the spot on the box nearest the camera, so this is the real gap to
        // the wall; 0.02 is tolerance.
        Assert.True(Vector3.Distance(box.ClosestPoint(at), at) >= IngameCamera.CameraRadius - 0.02f, "The camera is too near the wall: " + at);
        Assert.True(at.X < camera.X - 0.1f);
        // Compared at zero decimals, because the push sideways may change the distance slightly
        // while coming in would change it by whole units.
        Assert.Equal(free, FromLookAt(), 0);
        Assert.Equal(ShadowCasting.On, wall.GetComponent<MeshRenderer>()!.ShadowCasting);
    }

    [Fact]
    public void AnyoneBetweenThePawnAndTheCameraOrRightAtTheCameraFades()
    {
        // Pawns 8 and -100 stand 2 and 3.5 straight behind the own pawn, on the line to the
        // camera. Pawn 9 stands ahead and to the side as the one that must stay visible.
        Spawn((Participant(Self), Player(Self, 1)), (Participant(8), Player(8, 2, new Vector3(0, 0, -2f))),
            (Participant(-100, team: 2), Monster(-100, 3, at: new Vector3(0, 0, -3.5f))), (Participant(9), Player(9, 4, new Vector3(6, 0, 6))));
        Host.RunFrames(3);
        var ally = Players.Pawns[8];
        var monster = Players.Pawns[-100];
        var beside = Players.Pawns[9];
        var allyRenderers = ally.GameObject.GetComponentsInChildren<MeshRenderer>();
        var monsterRenderers = monster.GameObject.GetComponentsInChildren<MeshRenderer>();
        var besideRenderers = beside.GameObject.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(allyRenderers);
        Assert.NotEmpty(monsterRenderers);
        Assert.All(allyRenderers, r => Assert.Equal(ShadowCasting.ShadowsOnly, r.ShadowCasting));
        Assert.All(monsterRenderers, r => Assert.Equal(ShadowCasting.ShadowsOnly, r.ShadowCasting));
        Assert.All(besideRenderers, r => Assert.NotEqual(ShadowCasting.ShadowsOnly, r.ShadowCasting));
        Assert.True(Camera.Fades(ally) && Camera.Fades(monster));
        Assert.False(Camera.Fades(beside) || Camera.Fades(Players.LocalPawn!));

        // Out of the line of sight, they show again; one standing at the camera's elbow, off the line, fades.
        ally.Transform.Position = new Vector3(6, 0, 6);
        monster.Transform.Position = new Vector3(-6, 0, 6);
        // The camera's height is replaced by 0 before the offset is added, so the pawn stands on
        // the ground one unit to the side of the camera.
        beside.Transform.Position = Brain.Transform.Position with { Y = 0 } + new Vector3(1f, 0, 0);
        Host.RunFrames(2);
        Assert.All(allyRenderers, r => Assert.NotEqual(ShadowCasting.ShadowsOnly, r.ShadowCasting));
        Assert.All(monsterRenderers, r => Assert.NotEqual(ShadowCasting.ShadowsOnly, r.ShadowCasting));
        Assert.All(besideRenderers, r => Assert.Equal(ShadowCasting.ShadowsOnly, r.ShadowCasting));
    }

    [Fact]
    public void StrafingWithTheMovementKeysNeverSwingsTheCamera()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        Host.RunFrame();
        Host.Input.Press(Key.D);
        // A frame passes after the press so that the key is held before the first conversion.
        Host.RunFrame();
        for (int i = 0; i < 300; i++)
        {
            Host.RunFrame();
            // The same sideways vector swings the camera when it comes from the stick. Here 300
            // frames with two conversions each are far more than the delay, so only the held key
            // can be what prevents the swing.
            IngameCamera.InputToWorldVector(false, Vector2.UnitX);
            IngameCamera.InputToWorldVector(false, Vector2.UnitX);
        }
        Assert.False(Camera.Rotating);
        Assert.False(Orbit.RecenteringEnabled);
        Host.Input.Release(Key.D);
    }

    [Fact]
    public void StraightAheadOrASkillHoldsTheSwingBack()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        // The stick is about 6 degrees off straight ahead. The counter is fed by the calls and not
        // by frames, so 200 calls in a row would have filled it if this direction counted.
        for (int i = 0; i < 200; i++) IngameCamera.InputToWorldVector(false, new Vector2(0.1f, 1f));
        Assert.False(Camera.Rotating);
        Assert.Equal(0f, Camera.OrbitDelayCounter, 4);

        Camera.OnLocalPlayerSkillActivated();
        IngameCamera.InputToWorldVector(false, Vector2.UnitX);
        // The skill adds 1 to the usual sideways delay, and 80/165 of 2.25 is about 1.09 on top of
        // the front edge delay.
        Assert.Equal(1f + IngameCamera.FrontEdgeDelay + 80f / 165f * 2.25f, Camera.OrbitDelay, 4);
    }

    [Fact]
    public void ADragOrbitsByHandAndRestingOrLettingGoStopsTheAxis()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        // Recentering is switched on by hand so that the drag has something to switch off.
        Orbit.RecenteringEnabled = true;
        var controls = Host.World.FindComponents<CameraControls>().Single();
        controls.Begin(3, new Vector2(500, 300));
        Host.RunFrame();
        controls.DragTo(3, new Vector2(560, 300));
        Assert.True(Camera.ManualAim);
        Assert.False(Orbit.RecenteringEnabled);
        // Dragging right turns the axis one way, and only the tracked pointer counts.
        float input = Camera.GetAxisValue(0);
        Assert.True(input > 0);
        // Pointer 4 did not begin the drag, so its large movement must leave the axis value
        // exactly as it was.
        controls.DragTo(4, new Vector2(900, 300));
        Assert.Equal(input, Camera.GetAxisValue(0));

        // With the pointer down but still, the axis falls to zero so that the orbit stops turning,
        // while manual aim lasts until End.
        Host.RunSeconds(0.2);
        Assert.Equal(0f, Camera.GetAxisValue(0));
        Assert.True(Camera.ManualAim);
        Assert.False(Orbit.RecenteringEnabled);
        controls.End(3);
        Assert.False(Camera.ManualAim);
        Assert.Null(controls.TrackedPointer);
    }

    [Fact]
    public void AnOutOfRangeDebugCameraSelectsTheFirst()
    {
        StoredSettings.SetInt("DebugIngameCamera", 5);
        try
        {
            // The stored index is read when the camera is enabled, so switching it off and on
            // makes it read the 5.
            Camera.Enabled = false;
            Camera.Enabled = true;
            Assert.Same(Camera.m_cameras[0], Camera.Current);
            Assert.Equal(0, Camera.m_selectedIndex);
        }
        finally
        {
            // The setting outlives the camera, so it is put back even when an assertion fails.
            StoredSettings.SetInt("DebugIngameCamera", 0);
        }
    }
}
