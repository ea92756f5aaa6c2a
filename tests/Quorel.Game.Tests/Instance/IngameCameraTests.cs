using System.Numerics;
using Quorel.Engine;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Instance;

[Collection(GameStaticsCollection.Name)]
public sealed class IngameCameraTests : InstanceFixture
{
    public IngameCameraTests()
    {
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

    public override void Dispose()
    {
        Observer.ResetStatics();
        CameraControls.ResetStatics();
        base.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)]
    [InlineData(90f, 0f, 1f, 1f, 0f)]
    [InlineData(180f, 1f, 0f, -1f, 0f)]
    [InlineData(-90f, 1f, 0f, 0f, 1f)]
    [InlineData(45f, 0f, 1f, 0.70710677f, 0.70710677f)]
    public void StickInputTurnsByTheLiveCameraYaw(float yawDegrees, float x, float y, float worldX, float worldZ)
    {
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
        spawn.Rotation = new Proto.Quaternion { Y = 0.70710677f, W = 0.70710677f };
        Spawn((Participant(Self), spawn));
        Host.RunFrame();
        var local = Players.LocalPawn!;
        // Behind a body facing +X is on its -X side.
        Assert.True(Brain.Transform.Position.X < local.Transform.Position.X - 3f);
        Assert.True(Brain.Transform.Forward.X > 0.8f);

        float t = 80f / 165f;
        float expected = IngameCamera.FrontEdgeDelay + t * (IngameCamera.BackEdgeDelay - IngameCamera.FrontEdgeDelay);
        float elapsed = 0;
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
        Assert.InRange(elapsed * 2, expected, expected + 4 * Time.DeltaTime);
        Assert.True(Orbit.RecenteringEnabled);
        Assert.Equal(1f, Orbit.RecenteringTime, 4);

        IngameCamera.InputToWorldVector(false, Vector2.Zero);
        Assert.False(Camera.Rotating);
        Assert.False(Orbit.RecenteringEnabled);
        Assert.Equal("Joystick Released.", Camera.LastResetReason);
    }

    [Fact]
    public void AWallCloseBehindThePawnFadesAndOneFartherBackBringsTheCameraIn()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        Host.RunFrames(2);
        var local = Players.LocalPawn!;
        float Distance() => Vector3.Distance(Brain.Transform.Position, local.CameraLookAt!.Position);
        float free = Distance();
        Assert.True(free > 4f, "The camera is not behind the pawn: " + free);
        Assert.True(Brain.Transform.Position.Z < local.Transform.Position.Z - 3f);

        MeshRenderer Wall(float z)
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(0, 0, z);
            wall.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(8, 12, 0.3f);
            return wall.AddComponent<MeshRenderer>();
        }

        // A door frame a step behind: faded, the camera stays where it was.
        var near = Wall(local.Transform.Position.Z - 1f);
        Host.RunFrames(2);
        Assert.Equal(ShadowCasting.ShadowsOnly, near.ShadowCasting);
        Assert.Equal(free, Distance(), 1);

        // A wall farther back: the camera comes in in front of it.
        var far = Wall(local.Transform.Position.Z - 3.5f);
        Host.RunFrames(2);
        Assert.True(Distance() < 3.5f, "The camera stayed behind the wall: " + Distance());
        Assert.True(Brain.Transform.Position.Z > far.Transform.Position.Z);
        Assert.Equal(ShadowCasting.On, far.ShadowCasting);

        // Out of the way again, the near wall shows again.
        EngineObject.Destroy(far.GameObject);
        near.Transform.Position = new Vector3(0, 0, local.Transform.Position.Z + 5f);
        Host.RunFrames(2);
        Assert.Equal(ShadowCasting.On, near.ShadowCasting);
        Assert.Equal(free, Distance(), 1);
    }

    [Fact]
    public void AnAllyBetweenThePawnAndTheCameraFadesAndAMonsterDoesNot()
    {
        Spawn((Participant(Self), Player(Self, 1)), (Participant(8), Player(8, 2, new Vector3(0, 0, -2f))),
            (Participant(-100, team: 2), Monster(-100, 3, at: new Vector3(0, 0, -3f))));
        Host.RunFrames(3);
        var ally = Players.Pawns[8];
        var monster = Players.Pawns[-100];
        var allyRenderers = ally.GameObject.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(allyRenderers);
        Assert.All(allyRenderers, r => Assert.Equal(ShadowCasting.ShadowsOnly, r.ShadowCasting));
        Assert.All(monster.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.NotEqual(ShadowCasting.ShadowsOnly, r.ShadowCasting));

        // Out of the line of sight, the ally shows again.
        ally.Transform.Position = new Vector3(6, 0, 6);
        Host.RunFrames(2);
        Assert.All(allyRenderers, r => Assert.NotEqual(ShadowCasting.ShadowsOnly, r.ShadowCasting));
    }

    [Fact]
    public void StrafingWithTheMovementKeysNeverSwingsTheCamera()
    {
        Spawn((Participant(Self), Player(Self, 1)));
        Host.RunFrame();
        Host.Input.Press(Key.D);
        Host.RunFrame();
        for (int i = 0; i < 300; i++)
        {
            Host.RunFrame();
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
        for (int i = 0; i < 200; i++) IngameCamera.InputToWorldVector(false, new Vector2(0.1f, 1f));
        Assert.False(Camera.Rotating);
        Assert.Equal(0f, Camera.OrbitDelayCounter, 4);

        Camera.OnLocalPlayerSkillActivated();
        IngameCamera.InputToWorldVector(false, Vector2.UnitX);
        Assert.Equal(1f + IngameCamera.FrontEdgeDelay + 80f / 165f * 2.25f, Camera.OrbitDelay, 4);
    }

    [Fact]
    public void ADragOrbitsByHandAndRestingOrLettingGoStopsTheAxis()
    {
        Spawn((Participant(Self), Player(Self, 1)));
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
        controls.DragTo(4, new Vector2(900, 300));
        Assert.Equal(input, Camera.GetAxisValue(0));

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
            Camera.Enabled = false;
            Camera.Enabled = true;
            Assert.Same(Camera.m_cameras[0], Camera.Current);
            Assert.Equal(0, Camera.m_selectedIndex);
        }
        finally
        {
            StoredSettings.SetInt("DebugIngameCamera", 0);
        }
    }
}
