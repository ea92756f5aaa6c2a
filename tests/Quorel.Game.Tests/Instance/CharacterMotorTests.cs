/*
 * Moves the local player's character through small built scenes, such as ledges, walls, steps,
 * slopes and a cleft, and checks where physics leaves it. OnFloor and OnTerrain lay a box floor
 * with its top at y = 0, deliver the match phase, spawn the player and let it settle for a few
 * frames; OnTerrain first sets the physics step to 1/30 s. Movement comes from pairing Move with
 * RunFrame, by hand or in Walk, so input is given again for every frame. The jump tests at match
 * rate use Tick, which also advances the link's clock that the motor times presses by.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Game.Tests.Core;
using Quorel.Tools;

namespace Quorel.Game.Tests.Instance;

[Collection(GameStaticsCollection.Name)]
public sealed class CharacterMotorTests : InstanceFixture
{
    /// <summary>
    /// The box is 1 high and centred at y = -0.5, which puts its top at 0, and it reaches halfWidth
    /// to either side of x = 0.
    /// </summary>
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
            // Walking along +X, x must not go back by more than rounding. A ground vector kept
            // from before the edge would show here as a pull towards the ledge.
            Assert.True(p.X >= lastX - 1e-4f, $"pulled back at step {i}: {p}");
            if (left) Assert.True(p.Y <= lastY + 1e-4f, $"lifted while falling at step {i}: {p}");
            // Updated after the checks, so the falling rule first applies on the step after the
            // whole capsule has cleared the edge at x = 2. Until then the rounded bottom may still
            // be resting on the rim.
            left |= p.X > 2f + Character.CapsuleRadius;
            lastX = p.X;
            lastY = p.Y;
        }
        Assert.True(left);
        Assert.True(lastY < -2f, $"did not fall: {lastY}");
    }

    [Fact]
    public void AMonsterStandsInTheWayAliveAndNotOnceItLiesDead()
    {
        var local = OnFloor(halfWidth: 10f);
        // A corridor no wider than two bodies side by side.
        foreach (float side in new[] { -1f, 1f })
        {
            var wall = new GameObject("Wall");
            // The wall is 1 thick, so its inner face lies two radii from the middle and the
            // corridor is four radii across. A body in the middle leaves one radius free on either
            // side, too little for a second one to pass.
            wall.Transform.Position = new Vector3(0, 1, side * (Character.CapsuleRadius * 2 + 0.5f));
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 2, 1);
        }
        Spawn((Participant(60, team: 2), Monster(60, 2, at: new Vector3(3, 0, 0))));
        Host.RunFrames(3);
        for (int i = 0; i < 90; i++)
        {
            local.Move(1, Vector2.UnitX, Vector2.UnitX, false);
            Host.RunFrame();
        }
        // The lower bound shows that the player did walk up to the monster at x = 3, the upper one
        // that it was held in front of it.
        Assert.InRange(local.Transform.Position.X, 1.5f, 3f - Character.CapsuleRadius);

        Network.Deliver(new Proto.HealthChange { TargetPlayerID = 60, Delta = -500 });
        for (int i = 0; i < 90; i++)
        {
            local.Move(1, Vector2.UnitX, Vector2.UnitX, false);
            Host.RunFrame();
        }
        Assert.True(local.Transform.Position.X > 4f, "The body lying dead still blocks the way: " + local.Transform.Position);

        // Raised again, it stands in the way again.
        Network.Deliver(new Proto.Resurrected { EntityID = 60, ResurrecterID = 61 });
        // Read without running a frame, so the collider has to be back on as soon as the message
        // is handled.
        Assert.True(Players.Pawns[60].Character!.BaseCollider!.Enabled);
    }

    [Fact]
    public void JumpPressesInTheAirDoNotPileUpAndNoGravityMeansNoJump()
    {
        var local = OnFloor(halfWidth: 10f);
        var motor = local.CharacterMotor!;
        for (int i = 0; i < 60; i++)
        {
            motor.Jump();
            // No frame runs in this loop, so no jump uses a press up. The link's clock moves 0.05
            // s per press, 3 s in total, and of the 60 presses no more than five may still be
            // waiting.
            Link.At(10 + i * 0.05);
        }
        Assert.InRange(motor.BufferedJumps, 1, 5);

        var physics = PhysicsWorld.Of(Host.World);
        var gravity = physics.Gravity;
        // The take-off speed comes from the jump height and gravity as sqrt(2 * h * g), which is 0
        // without gravity. The checks below make sure that case gives no jump and no infinite or
        // NaN position.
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

    // ---- terrain at the rate the match runs its physics ----

    private const float PhysicsRate = 30f;

    /// <summary>
    /// The tilt is in degrees about Z, and a positive one makes the block rise towards +X. With
    /// ground false the block goes on the default layer but still collides, as the wall test relies
    /// on.
    /// </summary>
    private static GameObject Block(string name, Vector3 centre, Vector3 size, float tiltZ = 0f, bool ground = true)
    {
        var block = new GameObject(name) { Layer = ground ? PhysicsLayers.Ground : PhysicsLayers.Default };
        block.Transform.Position = centre;
        block.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltZ * MathF.PI / 180f);
        block.AddComponent<BoxCollider>().Size = size;
        return block;
    }

    /// <summary>A floor with its top at y = 0 reaching to x = <paramref name="toX"/>, and the local pawn on it at <paramref name="at"/>.</summary>
    private LocalPawn OnTerrain(Vector3 at, float toX = 20f)
    {
        Host.World.Clock.FixedDeltaTime = 1f / PhysicsRate;
        // Spans from x = -20 to toX. With toX = 2 the centre is at -9 and the width is 22, so the
        // edge lies exactly at x = 2.
        Block("Floor", new Vector3((toX - 20f) / 2f, -0.5f, 0), new Vector3(toX + 20f, 1, 20));
        Network.Deliver(new Proto.MatchState { Phase = Proto.MatchPhase.Match });
        Spawn((Participant(Self), Player(Self, 1, at)));
        Host.RunFrames(6);
        return Players.LocalPawn!;
    }

    /// <summary>Walks along +X at the full speed the data gives, calling <paramref name="check"/> after every frame.</summary>
    private void Walk(LocalPawn local, double seconds, Action<Vector3>? check = null, Vector2? direction = null)
    {
        // A null direction means +X. To stand still a caller must pass Vector2.Zero, which still
        // calls Move with empty input.
        var input = direction ?? Vector2.UnitX;
        for (int i = 0; i < seconds * Host.FramesPerSecond; i++)
        {
            local.Move(1, input, input, false);
            Host.RunFrame();
            check?.Invoke(local.Transform.Position);
        }
    }

    // The fastest the data lets a player walk: the quickest class, at the speed stat's cap.
    private static float FastestDataSpeed() => Math.Max(GameData.Classes.Max(c => c.Speed), GameData.Config!.MaxSpeedHorizontal);

    [Fact]
    public void OnFlatGroundTheBodyWalksAtItsSpeedAndStaysOnTheFloor()
    {
        var local = OnTerrain(Vector3.Zero);
        Assert.True(local.Speed > 0);
        Walk(local, 2, p => Assert.InRange(p.Y, -0.03f, 0.03f));
        // 2 s at full speed would be twice the speed. The lower bound leaves room for getting up
        // to speed, the upper one for little more than a step of excess.
        Assert.InRange(local.Transform.Position.X, local.Speed * 1.8f, local.Speed * 2.05f);
        Assert.True(local.GroundSensor!.IsGrounded);
        // Standing still for a long while does not sink it either.
        Walk(local, 5, p => Assert.InRange(p.Y, -0.03f, 0.03f), Vector2.Zero);
        // A floor without surface details reports none.
        Assert.Null(local.GroundSensor.GroundSurfaceDetails);
    }

    [Fact]
    public void TheGroundSensorReportsTheSurfaceOfTheFloorItStandsOn()
    {
        var local = OnTerrain(Vector3.Zero, toX: 2f);
        // Added while the pawn is already standing on the floor, so the sensor has to notice it
        // within the next two frames and not just on landing.
        var ice = Host.World.FindComponents<Engine.Physics.BoxCollider>().Single(b => b.GameObject.Name == "Floor").GameObject.AddComponent<SurfaceDetails>();
        ice.DynamicFriction = 0.05f;
        Host.RunFrames(2);
        Assert.Same(ice, local.GroundSensor!.GroundSurfaceDetails);
        Assert.Equal(1f, ice.StaticFriction);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1f)]
    public void AWallStopsTheBodyAtAnySpeedTheDataGives(float thickness)
    {
        var local = OnTerrain(Vector3.Zero);
        // Takes the larger of the quickest class and the speed cap, because a fast body covers
        // most ground between physics steps. At 9 m/s a step of 1/30 s is 0.3 m, more than the
        // thinner wall's 0.2 m, so a plain position check could skip it.
        local.Speed = FastestDataSpeed();
        float face = 3f;
        // The centre is moved by half the thickness so that the near face stays at x = 3 for both
        // walls. The body's middle should then stop one capsule radius before it.
        Block("Wall", new Vector3(face + thickness / 2f, 1.5f, 0), new Vector3(thickness, 3, 6), ground: false);
        Walk(local, 3, p => Assert.True(p.X < face - Character.CapsuleRadius + 0.05f, $"into the wall: {p}"));
        Assert.True(local.Transform.Position.X > face - Character.CapsuleRadius - 0.1f, $"stopped short: {local.Transform.Position}");
        Assert.InRange(local.Transform.Position.Y, -0.03f, 0.1f);
    }

    [Fact]
    public void AFallFromAHeightLandsOnTheFloorAndStays()
    {
        var local = OnTerrain(new Vector3(0, 12, 0));
        // Tracked over the whole fall, because a body that sank into the floor and was pushed out
        // again would still pass the check of its final height.
        float lowest = float.MaxValue;
        Walk(local, 4, p => lowest = MathF.Min(lowest, p.Y), Vector2.Zero);
        Assert.True(lowest > -0.1f, $"sank to {lowest}");
        Assert.InRange(local.Transform.Position.Y, -0.03f, 0.03f);
        Assert.True(local.GroundSensor!.IsGrounded);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.6f, false)]
    public void ALowStepIsWalkedUpWithoutAHopAndAHighOneStops(float height, bool climbs)
    {
        var local = OnTerrain(Vector3.Zero);
        local.Speed = FastestDataSpeed();
        // Centred at x = 9 and 12 long, so its near face is at x = 3, and its top is at y =
        // height.
        Block("Step", new Vector3(9, height / 2f, 0), new Vector3(12, height, 6));
        float highest = 0;
        Walk(local, 1.5, p => highest = MathF.Max(highest, p.Y));
        var p = local.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 4f, $"stuck at the step: {p}");
            Assert.InRange(p.Y, height - 0.03f, height + 0.03f);
            // The final height alone would miss a hop, so the highest point on the way is also
            // held to 0.06 above the step.
            Assert.True(highest < height + 0.06f, $"hopped to {highest}");
        }
        else
        {
            Assert.True(p.X < 3f - Character.CapsuleRadius + 0.05f, $"went through or over: {p}");
            Assert.True(highest < 0.1f, $"climbed to {highest}");
        }
    }

    /// <summary>A face 8 m long rising along +X from x = 2 at <paramref name="angle"/> degrees; its direction up the slope and its normal.</summary>
    private static (Vector3 Up, Vector3 Normal) Slope(float angle)
    {
        const float length = 8f;
        var up = new Vector3(MathF.Cos(angle * MathF.PI / 180f), MathF.Sin(angle * MathF.PI / 180f), 0);
        // The direction up the slope turned by 90 degrees, pointing out of the upper face.
        var normal = new Vector3(-up.Y, up.X, 0);
        // From the foot at (2, 0, 0) the centre lies half the length up the slope and half the
        // thickness below the face, so the upper face passes through the foot. At 25 degrees it
        // ends near x = 9.25, y = 3.38.
        Block("Slope", new Vector3(2, 0, 0) + up * (length / 2f) - normal * 0.5f, new Vector3(length, 1, 6), angle);
        return (up, normal);
    }

    [Fact]
    public void AWalkableSlopeIsFollowedUpAndDown()
    {
        var local = OnTerrain(Vector3.Zero);
        float angle = 25f;
        Slope(angle);
        float top = 0;
        Walk(local, 2, p => top = MathF.Max(top, p.Y));
        var p = local.Transform.Position;
        // Height of the face above x, for example (5 - 2) * tan 25° = 1.4. It holds while x is
        // beyond the foot at 2, so the way back down is walked for a shorter time than the way up.
        float surface = (p.X - 2f) * MathF.Tan(angle * MathF.PI / 180f);
        Assert.True(p.Y > 1f, $"did not climb: {p}");
        Assert.InRange(p.Y, surface - 0.1f, surface + 0.1f);
        Assert.True(local.GroundSensor!.IsGrounded);
        // Back down without leaving the surface.
        Walk(local, 1, q => Assert.InRange(q.Y, (q.X - 2f) * MathF.Tan(angle * MathF.PI / 180f) - 0.1f, (q.X - 2f) * MathF.Tan(angle * MathF.PI / 180f) + 0.15f),
            -Vector2.UnitX);
    }

    [Fact]
    public void ATooSteepSlopeIsNotClimbedAndTheBodySlidesOffItWithoutSinking()
    {
        var local = OnTerrain(Vector3.Zero);
        float angle = 60f;
        var (up, normal) = Slope(angle);
        Walk(local, 3);
        var p = local.Transform.Position;
        Assert.True(p.Y < 0.8f, $"climbed a {angle} degree face: {p}");

        // Put on the face, the body is not grounded there: it slides down to the floor and does not sink into either.
        var sensor = local.GroundSensor!;
        // Three metres up the face and 5 cm off it along the normal, so the body starts clear of
        // the block, near x = 3.5, y = 2.6.
        local.SetPosition(new Vector3(2, 0, 0) + up * 3f + normal * 0.05f);
        bool sawSteep = false;
        Walk(local, 4, q =>
        {
            // At 60 degrees the normal's Y is cos 60° = 0.5, below the 0.7 used here. One such
            // frame is enough, as the body soon slides down to the floor.
            sawSteep |= sensor.GroundFound && !sensor.IsGrounded && sensor.GroundNormal.Y < 0.7f;
            float faceY = (q.X - 2f) * MathF.Tan(angle * MathF.PI / 180f);
            // The face is checked beyond x = 2.1, because nearer the foot the body stands on the
            // floor. The 0.6 of slack is vertical, which on a 60 degree face is 0.3 measured
            // straight into it.
            Assert.True(q.Y > -0.1f && (q.X > 2f + 0.1f ? q.Y > faceY - 0.6f : true), $"sank: {q}");
        }, Vector2.Zero);
        Assert.True(sawSteep);
        Assert.InRange(local.Transform.Position.Y, -0.03f, 0.05f);
        Assert.True(local.Transform.Position.X < 2.2f);
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.3f, true)]
    public void ABodyLeftStandingOverAnEdgeStaysOnlyWhileItsMiddleIsOverTheFloor(float over, bool falls)
    {
        // The floor ends at x = 2 and the pawn's middle is placed this far past it. At 0.1 it must
        // stay up; at 0.3 it must slip off, though part of the capsule is still above the floor.
        var local = OnTerrain(new Vector3(2f + over, 0, 0), toX: 2f);
        Walk(local, 3, null, Vector2.Zero);
        var p = local.Transform.Position;
        if (falls) Assert.True(p.Y < -3f, $"hangs on the edge: {p}");
        else Assert.InRange(p.Y, -0.03f, 0.05f);
    }

    [Fact]
    public void ABodyWedgedBetweenTwoSteepFacesRestsThereWithoutGatheringFallSpeed()
    {
        var local = OnTerrain(new Vector3(0, 3, 0));
        // A cleft of two 60 degree faces meeting 1.2 m above the floor.
        foreach (var side in new[] { -1f, 1f })
        {
            var along = new Vector3(side * MathF.Cos(MathF.PI / 3f), MathF.Sin(MathF.PI / 3f), 0);
            // Points out of the face towards the other one: (-0.87, 0.5) for the right side and
            // (0.87, 0.5) for the left. Without the side factor one block would be shifted the
            // wrong way and the faces would not meet at y = 1.2.
            var outward = new Vector3(-along.Y * side, along.X * side, 0);
            Block("Face", new Vector3(0, 1.2f, 0) + along * 2f - outward * 0.25f, new Vector3(4, 0.5f, 6), side * 60f);
        }
        Walk(local, 5, null, Vector2.Zero);
        var rest = local.Transform.Position;
        Assert.True(rest.Y > 1f, $"fell through the cleft: {rest}");
        // Neither face is flat enough to stand on, so gravity could be added step after step while
        // the body is held. At about 9.8 m/s² that would be some 49 m/s after 5 s, and it would
        // break loose at that speed.
        Assert.True(local.CharacterMotor!.GetVelocity().Length() < 3f, $"gathering speed: {local.CharacterMotor.GetVelocity()}");
        Walk(local, 1, null, Vector2.Zero);
        Assert.True(Vector3.Distance(rest, local.Transform.Position) < 0.05f);
    }

    [Fact]
    public void WalkingOffALedgeAtTheMatchRateFallsFreelyAndTheGroundMarkerLeavesWithTheGround()
    {
        var local = OnTerrain(Vector3.Zero, toX: 2f);
        var marker = local.GroundMarker!;
        // The marker floats 0.2 above the ground under the pawn. Once there is no ground it is
        // parked at y = -1000, as checked below, instead of staying behind at the ledge.
        Assert.True(Vector3.Distance(new Vector3(0, 0.2f, 0), marker.Position) < 0.02f, $"marker at {marker.Position}");
        float lastY = 0;
        bool left = false;
        Walk(local, 2, p =>
        {
            if (left) Assert.True(p.Y <= lastY + 1e-4f, $"lifted while falling: {p}");
            left |= p.X > 2f + Character.CapsuleRadius;
            lastY = p.Y;
        });
        Assert.True(left);
        Assert.True(lastY < -3f, $"did not fall: {lastY}");
        Assert.Equal(-1000f, marker.Position.Y);
        Network.Deliver(new Proto.DespawnCharacter { PlayerID = Self });
        Host.RunFrame();
        // The marker has to go along when its pawn is despawned, or it would be left in the world.
        Assert.False(marker.IsAlive());
    }

    // The motor's clock is the synchronised one: it moves with the frames here.
    private double m_clock = 10;

    /// <summary>
    /// The clock is advanced before the move, so the motor sees the new time in the same frame.
    /// With the clock standing still, a buffered press would never grow old.
    /// </summary>
    private void Tick(LocalPawn local, Vector2 input)
    {
        m_clock += 1.0 / Host.FramesPerSecond;
        Link.At(m_clock);
        local.Move(1, input, input, false);
        Host.RunFrame();
    }

    // Seconds until a body at height y rising at vy is back on the floor (the steps land it a little later).
    private static float TimeToLand(float y, float vy, float g) => (vy + MathF.Sqrt(vy * vy + 2f * g * MathF.Max(0f, y))) / g;

    [Theory]
    [InlineData(0.08f, true)]
    [InlineData(0.3f, false)]
    public void AJumpTakesOffAtTheHeightsSpeedOnceAndAPressBeforeLandingCountsForTheBufferTime(float early, bool jumpsAgain)
    {
        var local = OnTerrain(Vector3.Zero);
        var motor = local.CharacterMotor!;
        // Gravity's Y is negative; the formulas below need its positive size.
        float g = -PhysicsWorld.Of(Host.World).Gravity.Y;
        int jumps = 0;
        float takeOff = 0;
        motor.Jumped += () => jumps++;
        motor.Jump();
        while (jumps == 0) Tick(local, Vector2.Zero);
        takeOff = motor.GetVelocity().Y;
        // Rising to height h takes v = sqrt(2 * h * g); 1.25 m at g = 10 would need 5 m/s.
        Assert.Equal(MathF.Sqrt(2f * motor.Params.JumpHeight * g), takeOff, 2);

        // Another press in the air does nothing; one made shortly before landing jumps on landing.
        while (local.GroundSensor!.IsGrounded) Tick(local, Vector2.Zero);
        // Made right after take-off, long before landing, so it must have run out by then. The
        // count of 1 after the loop shows that it did not cause a jump.
        motor.Jump();
        bool pressed = false;
        for (int i = 0; i < 200 && !local.GroundSensor!.IsGrounded; i++)
        {
            Tick(local, Vector2.Zero);
            // TimeToLand solves y + vy * t - g * t² / 2 = 0. With y = 0.1, vy = -2 and g = 10 it
            // gives (-2 + sqrt(6)) / 10 = 0.045 s, so the press would be made for early = 0.08.
            // The test on vy keeps it to the way down.
            if (!pressed && motor.GetVelocity().Y < 0 && TimeToLand(local.Transform.Position.Y, motor.GetVelocity().Y, g) <= early)
            {
                motor.Jump();
                pressed = true;
            }
        }
        Assert.True(pressed);
        Assert.Equal(1, jumps);
        // Twelve more frames let a press that is still valid turn into a jump after landing. The
        // one made 0.08 s early does; the one made 0.3 s early has run out.
        for (int i = 0; i < 12; i++) Tick(local, Vector2.Zero);
        Assert.Equal(jumpsAgain ? 2 : 1, jumps);
    }

    [Fact]
    public void APressJustAfterWalkingOffALedgeStillJumpsButNotTwice()
    {
        var local = OnTerrain(Vector3.Zero, toX: 2f);
        var motor = local.CharacterMotor!;
        int jumps = 0;
        motor.Jumped += () => jumps++;
        while (local.GroundSensor!.IsGrounded) Tick(local, Vector2.UnitX);
        // Pressed on the first frame the sensor no longer reports ground, so the jump depends on
        // the short grace after leaving a ledge.
        motor.Jump();
        for (int i = 0; i < 4; i++) Tick(local, Vector2.UnitX);
        Assert.Equal(1, jumps);
        Assert.True(motor.GetVelocity().Y > 0);
        // The grace was spent by the first jump. Twelve frames are given here, so that a second
        // jump would have time to show.
        motor.Jump();
        for (int i = 0; i < 12; i++) Tick(local, Vector2.UnitX);
        Assert.Equal(1, jumps);
    }
}
