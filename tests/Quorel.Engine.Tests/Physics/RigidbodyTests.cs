/*
 * Tests how a rigid body moves: gravity, written velocities, teleports, kinematic moves,
 * constraints and the rules for which pairs collide. A test makes capsules whose position is at
 * their feet, writes to them, runs fixed steps of 0.02 s and compares the result with simple
 * motion sums. Tests that drive a body rewrite its velocity before each step, because contacts and
 * gravity change it during the step. Thresholds are set between the outcome of colliding and that
 * of passing through.
 */
using System.Numerics;
using Quorel.Engine.Physics;
using static Quorel.Engine.Tests.Physics.QueryTests;

namespace Quorel.Engine.Tests.Physics;

public sealed class RigidbodyTests : PhysicsTestBase
{
    /// <summary>
    /// The body starts with its feet at y = 5. It keeps that height if it is kinematic or has no
    /// gravity, and otherwise comes to rest at 0.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0f)]
    [InlineData(true, true, 5f)]
    [InlineData(false, false, 5f)]
    public void OnlyADynamicBodyWithGravityFallsAndItRestsOnTheGround(bool kinematic, bool gravity, float expectedFeet)
    {
        Ground();
        var rb = Capsule("Body", new Vector3(0f, 5f, 0f), kinematic: kinematic);
        rb.UseGravity = gravity;

        Steps(150);

        Assert.Equal(expectedFeet, rb.Transform.Position.Y, 1);
        Assert.Equal(expectedFeet, rb.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f, $"velocity {rb.Velocity}");
    }

    [Fact]
    public void FallFollowsTheWorldGravity()
    {
        var rb = Capsule("Body", new Vector3(0f, 100f, 0f));
        Physics.Gravity = new Vector3(0f, -20f, 0f);

        Steps(50);

        // v = g t after one second; the integrator is semi-implicit, so allow a step's worth.
        Assert.Equal(-20f, rb.Velocity.Y, 0);
        // Stepping the velocity first gives 20 x 0.02 x 0.02 x (1 + 2 + ... + 50) = 10.2 m of fall
        // instead of the exact 10, which the range allows for.
        Assert.InRange(rb.Position.Y, 100f - 10.5f, 100f - 9.5f);
    }

    [Fact]
    public void WrittenVelocityMovesTheBodyAndItsObject()
    {
        Ground();
        var rb = Capsule("Body", Vector3.Zero);
        Steps(10);

        for (var i = 0; i < 50; i++)
        {
            // The y velocity is passed through, so gravity and the ground keep their effect. At 2
            // m/s, 50 steps make one second and 2 m.
            rb.Velocity = new Vector3(2f, rb.Velocity.Y, 0f);
            Steps(1);
        }

        Assert.Equal(2f, rb.Transform.Position.X, 1);
        Assert.Equal(0f, rb.Transform.Position.Y, 1);
    }

    [Fact]
    public void WallsStopABodyPushedIntoThem()
    {
        Ground();
        StaticBox("Wall", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 10f));
        var rb = Capsule("Body", Vector3.Zero);

        // Unhindered, 100 steps at 5 m/s would carry the body 10 m, far beyond the wall, so it
        // spends most of the run pressing against it.
        for (var i = 0; i < 100; i++)
        {
            rb.Velocity = new Vector3(5f, rb.Velocity.Y, 0f);
            Steps(1);
        }

        // Wall face at x = 2.5, capsule radius 0.5.
        Assert.InRange(rb.Position.X, 1.9f, 2.05f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AFastBodyPassesAThinWallUnlessItIsSwept(bool continuous, bool passes)
    {
        StaticBox("Wall", new Vector3(3f, 1f, 0f), new Vector3(0.1f, 2f, 10f));
        var rb = Capsule("Body", new Vector3(0f, 0.2f, 0f));
        rb.UseGravity = false;
        rb.ContinuousCollision = continuous;

        for (var i = 0; i < 10; i++)
        {
            // At 60 m/s a step covers 1.2 m, so the body stands at 2.4 and then 3.6. With a radius
            // of 0.5 it reaches 2.9 before the wall, which spans 2.95 to 3.05, and begins at 3.1
            // behind it. No step ends in contact, so only a sweep can notice the wall.
            rb.Velocity = new Vector3(60f, 0f, 0f);
            Steps(1);
        }

        Assert.Equal(passes, rb.Position.X > 3f);
    }

    [Fact]
    public void TeleportMovesBodyAndObjectAtOnceAndMovingTheTransformTeleportsAtTheNextStep()
    {
        var rb = Capsule("Body", Vector3.Zero);
        rb.UseGravity = false;

        // Writing the body's position updates the transform and the queries without a step.
        // Writing the transform, further down, reaches the body when the next step runs.
        rb.Position = new Vector3(7f, 1f, 0f);
        AssertNear(new Vector3(7f, 1f, 0f), rb.Transform.Position);
        Assert.True(Physics.Raycast(new Vector3(7f, 10f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.Rigidbody);

        rb.Transform.Position = new Vector3(-3f, 2f, 0f);
        Steps(1);
        AssertNear(new Vector3(-3f, 2f, 0f), rb.Position);
    }

    [Fact]
    public void KinematicMoveArrivesInOneStepAndPushesADynamicBody()
    {
        Ground();
        var pusher = Capsule("Pusher", new Vector3(-3f, 0f, 0f), kinematic: true);
        var crate = Capsule("Crate", new Vector3(0f, 0f, 0f));
        Steps(5);

        for (var i = 1; i <= 50; i++)
        {
            // The target is worked out from i and not added up from the last position, so a body
            // that fell short would show up in the check of that same step.
            pusher.MovePosition(new Vector3(-3f + i * 0.1f, 0f, 0f));
            Steps(1);
            Assert.Equal(-3f + i * 0.1f, pusher.Position.X, 3);
        }

        Assert.True(crate.Position.X > 0.9f, $"crate at {crate.Position}");
        // A kinematic body reads a velocity of zero even right after a step that moved it.
        Assert.Equal(Vector3.Zero, pusher.Velocity);
    }

    [Fact]
    public void MoveOfADynamicBodyPlacesItAtTheNextStep()
    {
        var rb = Capsule("Body", Vector3.Zero);
        rb.UseGravity = false;
        rb.MovePosition(new Vector3(0f, 0.5f, 0f));
        // The move is only a request until the step runs, unlike a write to Position.
        Assert.Equal(0f, rb.Position.Y);
        Steps(1);
        Assert.Equal(0.5f, rb.Position.Y, 3);
    }

    [Fact]
    public void FrozenRotationKeepsTheBodyUprightWhileRotationWritesStillTurnIt()
    {
        Ground();
        var frozen = Capsule("Frozen", new Vector3(-2f, 0f, 0f));
        var free = Capsule("Free", new Vector3(2f, 0f, 0f));
        // Clearing the constraints on this body alone makes the difference: both get the same spin
        // below, and only this one may topple.
        free.Constraints = RigidbodyConstraints.None;
        Steps(5);

        frozen.AngularVelocity = new Vector3(3f, 0f, 0f);
        free.AngularVelocity = new Vector3(3f, 0f, 0f);
        Steps(50);

        Assert.True(Vector3.Dot(frozen.Transform.Up, Vector3.UnitY) > 0.999f);
        // A dot product below 0.9 means a tilt of more than about 26 degrees.
        Assert.True(Vector3.Dot(free.Transform.Up, Vector3.UnitY) < 0.9f);

        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        frozen.Rotation = yaw;
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(yaw, frozen.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void MaximumDepenetrationVelocityLimitsHowFastAnOverlapIsResolved()
    {
        Ground();
        // Both capsules start 0.6 m deep in the ground. This one has a low limit on how fast it
        // may be pushed out; the other keeps its own and must be nearly free within the same 0.2
        // s.
        var slow = Capsule("Slow", new Vector3(-3f, -0.6f, 0f));
        slow.MaxDepenetrationVelocity = 0.1f;
        var fast = Capsule("Fast", new Vector3(3f, -0.6f, 0f));

        Steps(10);

        Assert.True(fast.Position.Y > -0.1f, $"fast at {fast.Position}");
        // 10 steps of 0.02 s at 0.1 m/s: 2 cm.
        Assert.InRange(slow.Position.Y, -0.59f, -0.57f);
    }

    [Fact]
    public void KinematicSwitchStopsTheBodyAndDynamicResumesFalling()
    {
        var rb = Capsule("Body", new Vector3(0f, 50f, 0f));
        Steps(20);
        rb.IsKinematic = true;
        var held = rb.Position;
        Steps(20);
        AssertNear(held, rb.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsKinematic = false;
        Steps(20);
        // Falling starts again from rest, since the switch to kinematic cleared the speed gained
        // earlier.
        Assert.True(rb.Position.Y < held.Y - 0.5f);
    }

    [Fact]
    public void VelocitySurvivesADisabledSpellAndTheCloneOfABodyIsIndependent()
    {
        var rb = Capsule("Body", new Vector3(0f, 10f, 0f));
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        rb.Enabled = false;
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.Velocity);
        rb.Enabled = true;
        Steps(50);
        Assert.Equal(1f, rb.Position.X, 1);

        // The copy starts at x = 1 and moves at -1 m/s to 0, while the original goes on from 1 to
        // 2. If they shared a body or a velocity, one of these would be off.
        var copy = EngineObject.Instantiate(rb, new Vector3(1f, 20f, 0f), Quaternion.Identity);
        copy.Velocity = new Vector3(-1f, 0f, 0f);
        Steps(50);
        Assert.Equal(2f, rb.Position.X, 1);
        Assert.Equal(0f, copy.Position.X, 1);
        Assert.NotSame(rb.GetComponent<CapsuleCollider>()!.AttachedRigidbody, copy.GetComponent<CapsuleCollider>()!.AttachedRigidbody);
        Assert.Same(copy, copy.GetComponent<CapsuleCollider>()!.AttachedRigidbody);
    }

    [Theory]
    [InlineData(PhysicsLayers.QualifiedPlayer, PhysicsLayers.QualifiedPlayer, false)]
    [InlineData(PhysicsLayers.Default, PhysicsLayers.QualifiedPlayer, true)]
    [InlineData(PhysicsLayers.Default, PhysicsLayers.Default, true)]
    public void TheCollisionMatrixLetsQualifiedPlayersPassThroughEachOther(int layerA, int layerB, bool collide)
    {
        var a = Capsule("A", new Vector3(-2f, 0f, 0f), layerA);
        var b = Capsule("B", new Vector3(2f, 0f, 0f), layerB, kinematic: true);
        a.UseGravity = false;

        for (var i = 0; i < 60; i++)
        {
            a.Velocity = new Vector3(3f, 0f, 0f);
            Steps(1);
        }

        // The bodies touch when their centres are 1 m apart, so a blocked A stops near x = 1. Free
        // to pass, it covers 3.6 m and ends at 1.6. The limit of 1.1 tells the two apart.
        Assert.Equal(collide, a.Position.X < 1.1f);
    }

    [Fact]
    public void IgnoredColliderPairsAndLayersDoNotCollide()
    {
        Ground();
        var a = Capsule("A", new Vector3(0f, 0f, 0f));
        var b = Capsule("B", new Vector3(0f, 2.5f, 0f));
        Physics.IgnoreCollision(a.GetComponent<Collider>()!, b.GetComponent<Collider>()!);
        // The pair is asked for in the opposite order, because ignoring holds both ways. The layer
        // check below does the same.
        Assert.True(Physics.GetIgnoreCollision(b.GetComponent<Collider>()!, a.GetComponent<Collider>()!));

        Steps(100);
        Assert.Equal(0f, b.Position.Y, 1);

        // A is resting on the ground when the layers stop meeting, so an existing contact must be
        // dropped too, not just new ones prevented.
        Physics.IgnoreLayerCollision(PhysicsLayers.Default, PhysicsLayers.Ground);
        Assert.True(Physics.GetIgnoreLayerCollision(PhysicsLayers.Ground, PhysicsLayers.Default));
        Steps(30);
        Assert.True(a.Position.Y < -0.5f, $"a at {a.Position}");
    }

    [Fact]
    public void MovingAStandingPlayerToTheQualifiedLayerLetsAnotherPassThroughIt()
    {
        Ground();
        var standing = Capsule("Standing", Vector3.Zero, PhysicsLayers.QualifiedPlayer);
        var stacked = Capsule("Stacked", new Vector3(0f, 2.05f, 0f));
        Steps(100);
        // Default and QualifiedPlayer collide, so the upper capsule comes to rest on the head of
        // the lower one, 2 m up.
        Assert.Equal(2f, stacked.Position.Y, 1);

        // The layer changes while the two are in contact. Both are then on the layer that ignores
        // itself, and the upper one has to sink through without being moved first.
        stacked.GameObject.Layer = PhysicsLayers.QualifiedPlayer;
        Steps(30);

        Assert.True(stacked.Position.Y < 1f, $"stacked at {stacked.Position}");
    }

    /// <summary>
    /// The capsule's rounded bottom is 0.5 high. A step of 0.2 meets that curve and can be ridden
    /// over; one of 0.8 meets the upright side and blocks it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.8f, false)]
    public void AWalkingCapsuleClimbsALowStepButNotAHighOne(float stepHeight, bool climbs)
    {
        Ground();
        StaticBox("Step", new Vector3(4f, stepHeight / 2f, 0f), new Vector3(4f, stepHeight, 4f), PhysicsLayers.Ground);
        var rb = Capsule("Walker", Vector3.Zero);

        for (var i = 0; i < 100; i++)
        {
            rb.Velocity = new Vector3(3f, rb.Velocity.Y, 0f);
            Steps(1);
        }

        // The step begins at x = 2, so a blocked capsule stops near 1.5, and passing 3 means it is
        // standing on top.
        Assert.Equal(climbs, rb.Position.X > 3f);
        if (climbs)
        {
            Assert.Equal(stepHeight, rb.Position.Y, 1);
        }
    }

    [Fact]
    public void AWalkingCapsuleFollowsARamp()
    {
        Ground();
        var ramp = new GameObject("Ramp") { Layer = PhysicsLayers.Ground };
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 12f);
        // The low end of the tilted box lies below the floor, so its surface rises out of the
        // ground at about x = 5 with no edge to climb.
        ramp.Transform.Position = new Vector3(6f, 0f, 0f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.5f, 4f);
        var rb = Capsule("Walker", Vector3.Zero);

        for (var i = 0; i < 150; i++)
        {
            rb.Velocity = new Vector3(3f, rb.Velocity.Y, 0f);
            Steps(1);
        }

        // Up the 15 degree ramp: the feet rest on its surface.
        Assert.True(Physics.Raycast(rb.Position + Vector3.UnitY, -Vector3.UnitY, out var below, 3f, PhysicsLayers.GetMask("Ground")));
        Assert.Same(ramp.GetComponent<BoxCollider>(), below.Collider);
        Assert.True(rb.Position.Y > 0.8f, $"walker at {rb.Position}");
        // On a slope the round bottom touches beside its lowest point, which leaves a gap straight
        // below of 0.5 x (1 / cos 15° - 1), about 0.02, well under the limit.
        Assert.True(rb.Position.Y - below.Point.Y < 0.1f, $"walker at {rb.Position}, ramp at {below.Point}");
    }
}
