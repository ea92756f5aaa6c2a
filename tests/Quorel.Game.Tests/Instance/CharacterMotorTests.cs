using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Instance;

[Collection(GameStaticsCollection.Name)]
public sealed class CharacterMotorTests : InstanceFixture
{
    private LocalPawn OnFloor(float halfWidth)
    {
        var floor = new GameObject("Floor") { Layer = PhysicsLayers.Ground };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(halfWidth * 2, 1, 40);
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        Spawn((Participant(Self), Player(Self, 1)));
        Host.RunFrames(3);
        return Players.LocalPawn!;
    }

    [Fact]
    public void WalkingOffALedgeFallsWithoutBeingDraggedByAStaleGroundVector()
    {
        var local = OnFloor(halfWidth: 2f);
        float lastY = local.Transform.Position.Y;
        float lastX = local.Transform.Position.X;
        bool left = false;
        for (int i = 0; i < 90; i++)
        {
            local.Move(1, Vector2.UnitX, Vector2.UnitX, false);
            Host.RunFrame();
            var p = local.Transform.Position;
            Assert.True(p.X >= lastX - 1e-4f, $"pulled back at step {i}: {p}");
            if (left) Assert.True(p.Y <= lastY + 1e-4f, $"lifted while falling at step {i}: {p}");
            left |= p.X > 2f + Character.CapsuleRadius;
            lastX = p.X;
            lastY = p.Y;
        }
        Assert.True(left);
        Assert.True(lastY < -2f, $"did not fall: {lastY}");
    }

    [Fact]
    public void JumpPressesInTheAirDoNotPileUpAndNoGravityMeansNoJump()
    {
        var local = OnFloor(halfWidth: 10f);
        var motor = local.CharacterMotor!;
        for (int i = 0; i < 60; i++)
        {
            motor.Jump();
            Link.At(10 + i * 0.05);
        }
        Assert.InRange(motor.BufferedJumps, 1, 5);

        var physics = PhysicsWorld.Of(Host.World);
        var gravity = physics.Gravity;
        physics.Gravity = Vector3.Zero;
        try
        {
            Host.RunFrames(10);
            motor.Jump();
            Host.RunFrames(3);
            Assert.True(float.IsFinite(local.Transform.Position.Y));
            Assert.InRange(motor.GetVelocity().Y, -0.01f, 0.01f);
        }
        finally
        {
            physics.Gravity = gravity;
        }
    }
}
