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
