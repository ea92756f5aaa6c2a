/*
 * Follows single projectiles from spawn to destruction and checks the exact ticks and positions
 * along the way. Most tests run to tick 99, so the projectile is spawned for tick 100 and makes
 * its first move or hit check in 101. At 30 ticks per second a speed of 30 covers one unit per
 * tick, which lets expected ticks be worked out from distances. Hits and destructions are read
 * from the lists the base class fills, while drawing is tested by calling the prediction method
 * directly with fractional ticks.
 */
using Quorel.Engine;
using Quorel.Tests.Support;
namespace Quorel.Rules.Tests.Projectiles;

/// <summary>Projectiles of every type on the fake world: motion, hits, bounces, lifetime and failures.</summary>
public class ProjectileTests : ProjectileFixture
{
    [Fact]
    public void SpawningAnnouncesTheProjectileAndItFirstMovesInTheNextTick()
    {
        var announced = new List<(int ID, int Tick, int Sequence)>();
        Caster.OnProjectileSpawned += (p, tick, sequence) => announced.Add((p.ID, tick, sequence));
        RunTo(99);

        Projectile p = Spawn(Row(ProjectileType.Linear), FVec3.Zero, new FVec3(0f, 0f, 30f), null, new FVec3(0f, 0f, 30f));
        Assert.Equal(new[] { (p.ID, 100, Activation.Sequence) }, announced);
        // The spawn event has already fired, but the projectile joins the table only when tick 100
        // is run. It stays at its start in that tick and moves one unit in 101.
        Assert.Empty(Caster.Projectiles);
        RunTo(100);
        Assert.Same(p, Caster.Projectiles[p.ID]);
        Assert.Equal(FVec3.Zero, p.Position);
        RunTo(101);
        Assert.Equal(new FVec3(0f, 0f, 1f), p.Position);
        Assert.Equal(101, p.Tick);
    }

    [Fact]
    public void AVirtualProjectileHitsItsTargetAtTheComputedTick()
    {
        SkillContext target = Enemy(2, 0f, 10f);
        RunTo(99);
        Projectile p = Spawn(Row(ProjectileType.Virtual), FVec3.Zero, new FVec3(0f, 0f, 30f), target, new FVec3(0f, 0f, 10f));
        // Ten units at 30 units per second take a third of a second, or 10 ticks, so the hit falls
        // on 100 + 10 = 110.
        Assert.Equal(110, p.HitTick);

        RunTo(109);
        Assert.Empty(Hits);
        RunTo(110);
        Hit hit = Assert.Single(Hits);
        Assert.Equal((110, 110, target), (hit.Tick, hit.UpdateTick, hit.Target));
        Assert.Equal(new[] { 110 }, Destroyed);
        Assert.True(Activation.WasTargetHit(2));
        Assert.Equal(FVec3.Zero, p.Position);   // no flight: it stays where it started
    }

    [Fact]
    public void AVirtualProjectileWhoseTargetDiesFirstIsDestroyedWithoutAHit()
    {
        SkillContext target = Enemy(2, 0f, 10f);
        RunTo(99);
        Spawn(Row(ProjectileType.Virtual), FVec3.Zero, new FVec3(0f, 0f, 30f), target, new FVec3(0f, 0f, 10f));
        RunTo(104);
        // The target dies after tick 104 has run, so the update of 105 is the first to notice. The
        // projectile goes then instead of waiting for its hit tick, 110.
        World[target].Alive = false;
        RunTo(120);

        Assert.Empty(Hits);
        Assert.Equal(new[] { 105 }, Destroyed);
    }

    /// <summary>
    /// Without bounces the projectile flies on through what it hits, and each tick's segment is
    /// tested afresh. One enemy can thus be hit on two neighbouring segments.
    /// </summary>
    [Fact]
    public void ALinearProjectileWithoutBouncesHitsEverythingOnEachTickSegmentUntilItsLifetimeEnds()
    {
        SkillContext first = Enemy(2, 0f, 5f);
        SkillContext second = Enemy(3, 0f, 8.2f);
        RunTo(99);
        Spawn(Row(ProjectileType.Linear), FVec3.Zero, new FVec3(0f, 0f, 30f), null, new FVec3(0f, 0f, 30f), removeTick: 112);
        RunTo(130);

        Assert.Equal(new[] { 105, 106 }, HitTicks(first));   // segments 4→5 and 5→6
        // At tick 108 the segment 7→8 ends 0.2 from the enemy at 8.2, inside the 0.5 radius, and
        // at 109 the segment 8→9 passes through it.
        Assert.Equal(new[] { 108, 109 }, HitTicks(second));
        Assert.Equal(new[] { 112 }, Destroyed);
        Hit hit = Hits[0];
        Assert.Equal(new FVec3(0f, 0f, 5f), hit.Record.TargetPosition);   // along the segment at the hit's T
        Assert.Equal(new FVec3(0f, 0f, 4f), hit.Record.SourcePosition);   // where the projectile was
    }

    [Fact]
    public void HitsOnOneSegmentComeNearestFirstAndAnEffectCanStopTheLoop()
    {
        SkillContext far = Enemy(2, 0f, 5.4f);
        SkillContext near = Enemy(3, 0f, 4.6f);
        // This handler is added after the fixture's recorder, so the first hit is stored before
        // the projectile is destroyed from inside its own hit loop.
        Caster.OnEffectTriggered += (_, _, record) => Caster.DestroyProjectile(record.Projectile!);
        RunTo(99);
        // A speed of 90 covers three units per tick, so the segment 3→6 of tick 101 reaches both
        // enemies. The farther one was added first, so the result cannot come from insertion
        // order.
        Spawn(Row(ProjectileType.Linear, radius: 1f), new FVec3(0f, 0f, 3f), new FVec3(0f, 0f, 90f), null, new FVec3(0f, 0f, 30f));
        RunTo(110);

        Hit hit = Assert.Single(Hits);
        Assert.Equal(near, hit.Target);
        Assert.Equal(new[] { 101 }, Destroyed);
        Assert.False(Activation.WasTargetHit(far.Owner));
    }

    [Fact]
    public void ABouncingLinearProjectileMovesOnToContextsItHasNotHitThenEnds()
    {
        SkillContext a = Enemy(2, 0f, 5f);
        SkillContext b = Enemy(3, 4f, 5f);
        SkillContext c = Enemy(4, 8f, 5f);
        RunTo(99);
        Projectile p = Spawn(Row(ProjectileType.Linear, bounces: 5), FVec3.Zero, new FVec3(0f, 0f, 30f), null, new FVec3(0f, 0f, 30f));
        RunTo(140);

        // Repeated hits are folded here, so only the order in which contexts were first reached
        // counts.
        Assert.Equal(new SkillContext?[] { a, b, c }, FirstHitOrder());
        Assert.True(p.Destroyed);
        Assert.Equal(new[] { 2, 3, 4 }, p.TargetsHit!.Order());
        Assert.Single(Destroyed);
        // Five bounces are allowed but only two are used. With a, b and c all hit, the projectile
        // ends in the tick of its last hit on c.
        Assert.Equal(HitTicks(c).Last(), Destroyed[0]);   // nothing left to bounce to
    }

    [Theory]
    [InlineData(ProjectileType.Virtual)]
    [InlineData(ProjectileType.Homing)]
    public void VirtualAndHomingProjectilesWithTwoBouncesHitAtMostThreeContexts(ProjectileType type)
    {
        SkillContext[] enemies = [Enemy(2, 0f, 3f), Enemy(3, 3f, 3f), Enemy(4, 6f, 3f), Enemy(5, 9f, 3f)];
        RunTo(99);
        // The first hit is not a bounce, so two bounces give 1 + 2 = 3 contexts and the fourth
        // enemy stays unhit.
        Projectile p = Spawn(Row(type, bounces: 2, angularVelocity: 720f), FVec3.Zero, new FVec3(0f, 0f, 30f), enemies[0], new FVec3(0f, 0f, 3f));
        RunTo(200);

        Assert.Equal(enemies[..3], FirstHitOrder());
        Assert.Equal(3, Hits.Count);
        Assert.True(p.Destroyed);
    }

    [Fact]
    public void AHomingProjectileTurnsAtMostItsAngularVelocityPerTick()
    {
        Enemy(2, 0f, 20f);
        RunTo(99);
        // Heading +X (yaw π/2), target straight ahead along +Z (yaw 0): 90°/s at 30 ticks/s is 3° per tick.
        Projectile p = Spawn(Row(ProjectileType.Homing, radius: 0.5f, angularVelocity: 90f), FVec3.Zero, new FVec3(30f, 0f, 0f),
            World[2].Context, new FVec3(0f, 0f, 20f));
        p.Target = 2;
        var headings = new List<float>();
        for (int tick = 101; tick <= 104; tick++)
        {
            // Running one tick at a time gives one heading per turn: from 90° down to 87°, 84°,
            // 81° and 78°.
            RunTo(tick);
            headings.Add(Maths.Rad2Deg(Maths.ToDirection(p.Velocity.XZ)));
        }

        Assert.Equal(new[] { 87f, 84f, 81f, 78f }, headings.Select(h => MathF.Round(h, 3)));
        // Turning changes only the direction of the velocity; its length stays 30.
        Assert.Equal(30f, p.Velocity.Length, 3);
    }

    [Fact]
    public void AHomingProjectileWithinItsRadiusOfTheTargetStopsTurning()
    {
        Enemy(2, 0f, 20f);
        RunTo(99);
        // The target is 20 units away and the radius is 50, so the projectile is in range from the
        // start. It keeps its +X heading and covers five units from tick 100 to 105.
        Projectile p = Spawn(Row(ProjectileType.Homing, radius: 50f, angularVelocity: 90f), FVec3.Zero, new FVec3(30f, 0f, 0f),
            World[2].Context, new FVec3(0f, 0f, 20f));
        RunTo(105);

        Assert.Equal(new FVec3(30f, 0f, 0f), p.Velocity);
        Assert.Equal(new FVec3(5f, 0f, 0f), p.Position);
    }

    [Fact]
    public void AParabolicProjectileLandsOnceAtItsTargetPositionWhenTheArcTimeIsUp()
    {
        Enemy(2, 10f, 0f);
        RunTo(99);
        // |v| = 1: the arc runs in real time. Flight time (4 × 100 ÷ 9.81²)^¼ ≈ 1.428 s ≈ 42.8 ticks.
        Projectile p = Spawn(Row(ProjectileType.Parabolic), FVec3.Zero, new FVec3(1f, 0f, 0f), null, new FVec3(10f, 0f, 0f));
        float flight = p.PredictFlightTime(new FVec3(10f, 0f, 0f));
        Assert.Equal(1.4278f, flight, 3);
        RunTo(200);

        Hit hit = Assert.Single(Hits);
        // 100 + 42.8 is 142.8, so the landing falls on the next whole tick, 143.
        Assert.Equal(143, hit.Tick);
        // An enemy stands exactly at the landing point, yet the one hit names a position and no
        // target.
        Assert.Null(hit.Target);
        Assert.Equal(new FVec3(10f, 0f, 0f), hit.Record.TargetPosition);
        Assert.Equal(new[] { 143 }, Destroyed);

        p.PredictPositionAndOrientation(World, 100f + flight * 30f, out FVec3 landing, out FQuat orientation);
        Assert.Equal(10f, landing.X, 3);
        Assert.Equal(0f, landing.Y, 3);
        Assert.Equal(FQuat.Identity, orientation);
        // Half the flight time, flight × 15 ticks, is the top of the arc. Its height is g·t²÷8,
        // about 2.5 units for t = 1.428 s, so the bound of 2 leaves some room.
        p.PredictPositionAndOrientation(World, 100f + flight * 15f, out FVec3 top, out _);
        Assert.True(top.Y > 2f, $"apex {top}");
    }

    [Fact]
    public void AParabolicProjectileAimedAtItsOwnStartLandsAtOnceWithoutNan()
    {
        RunTo(99);
        FVec3 start = new(2f, 0f, 2f);
        // Start and target coincide, so distance and flight time are zero. Both the drawn position
        // and the landing must still come out as the start point, and the landing happens in the
        // first tick after the spawn.
        Projectile p = Spawn(Row(ProjectileType.Parabolic), start, new FVec3(1f, 0f, 0f), null, start);

        p.PredictPositionAndOrientation(World, 100.5f, out FVec3 drawn, out _);
        Assert.Equal(start, drawn);
        RunTo(110);
        Assert.Equal(new[] { 101 }, Hits.Select(h => h.Tick));
        Assert.Equal(start, p.Position);
        Assert.False(Logger.HasProblems, Logger.DescribeProblems());
    }

    [Fact]
    public void AStaticProjectileHitsEverythingInItsCircleEveryTickUntilItsLifetimeEnds()
    {
        SkillContext a = Enemy(2, 1f, 0f);
        SkillContext b = Enemy(3, 0f, -1.5f);
        Enemy(4, 3f, 0f);
        RunTo(144);
        // Spawned for tick 145, it first hits in 146 and still hits in its remove tick, 150. Five
        // ticks times two enemies make the 10 hits; the enemy at distance 3 lies outside the
        // radius of 2.
        Spawn(Row(ProjectileType.Static, radius: 2f), FVec3.Zero, FVec3.Zero, null, FVec3.Zero, removeTick: 150);
        RunTo(160);

        Assert.Equal(new[] { 146, 147, 148, 149, 150 }, HitTicks(a));
        Assert.Equal(HitTicks(a), HitTicks(b));
        Assert.Equal(10, Hits.Count);
        Assert.Equal(new[] { 150 }, Destroyed);
    }

    [Fact]
    public void AHomingProjectileIgnoresItsLifetime()
    {
        Enemy(2, 0f, 40f);
        RunTo(99);
        Projectile p = Spawn(Row(ProjectileType.Homing, angularVelocity: 90f), FVec3.Zero, new FVec3(0f, 0f, 30f), World[2].Context,
            new FVec3(0f, 0f, 40f), removeTick: 105);
        // Tick 120 is well past the remove tick of 105, while the target at 40 units is still
        // about 20 units off, so neither lifetime nor a hit has ended the flight.
        RunTo(120);

        Assert.False(p.Destroyed);
        Assert.Empty(Destroyed);
    }

    [Fact]
    public void DestroyingTwiceRemovesOnce()
    {
        RunTo(99);
        Projectile p = Spawn(Row(ProjectileType.Linear), FVec3.Zero, new FVec3(0f, 0f, 30f), null, FVec3.Zero);
        RunTo(100);
        // Both calls come between updates, after tick 100. The single destroyed event is recorded
        // at 101, and the table is empty afterwards.
        Caster.DestroyProjectile(p);
        Caster.DestroyProjectile(p);
        RunTo(102);

        Assert.Equal(new[] { 101 }, Destroyed);
        Assert.Empty(Caster.Projectiles);
    }

    [Fact]
    public void AZeroVelocityWrapsItsHitTickAndTheUpdateGoesOn()
    {
        RunTo(99);
        Projectile p = Spawn(Row(ProjectileType.Linear), FVec3.Zero, FVec3.Zero, null, new FVec3(0f, 0f, 5f), removeTick: 103);

        // Five units at speed zero have no finite arrival time. The expected hit tick is 100 +
        // int.MinValue, a large negative number, and the projectile must still live until its
        // remove tick, 103.
        Assert.Equal(unchecked(100 + int.MinValue), p.HitTick);
        RunTo(110);
        Assert.Equal(103, p.Tick);
        Assert.Equal(new[] { 103 }, Destroyed);
        Assert.False(Logger.HasProblems, Logger.DescribeProblems());
    }

    [Fact]
    public void TheCollisionRecordCarriesTheProjectileItsRollsAndItsHeading()
    {
        SkillContext target = Enemy(2, 3f, 0f);
        RunTo(99);
        Projectile p = Spawn(Row(ProjectileType.Linear), FVec3.Zero, new FVec3(30f, 0f, 0f), null, new FVec3(30f, 0f, 0f));
        // The segment 2→3 of tick 103 ends on the enemy, so at least one hit is recorded by now.
        RunTo(103);

        ActivationContext record = Hits[0].Record;
        Assert.Same(p, record.Projectile);
        Assert.Same(Caster, record.Source);
        Assert.Same(target, record.Target);
        Assert.Equal(Activation.Sequence, record.Sequence);
        Assert.Equal((0.25f, 0.75f), (record.CritRoll, record.RandomRoll));
        // Direction is a yaw in radians measured from +Z, so a flight along +X gives π/2.
        Assert.Equal(MathF.PI / 2f, record.Direction!.Value, 5);
    }

    [Fact]
    public void ClientContextsSpawnNothingThemselves()
    {
        SkillContext client = World.Add(9, SkillContext.PlayerTeam, FVec3.Zero, SkillPredictionMode.LocalClient);
        Skill skill = client.CreateSkill(Data.Skill(), 0);
        // Registers an activation by hand, so that the spawn below has one to refer to and its
        // null result comes from the context being a client.
        client.SkillActivated(skill, new ActivationContext { Tick = 0, Source = client }, 1, 0, null);
        client.TryGetActivation(1, out SkillActivation? activation);

        Projectile? p = client.SpawnProjectile(activation!, 1, 0, skill, 1, Row(ProjectileType.Linear), FVec3.Zero, FVec3.One, null, null,
            FVec3.Zero, 0f, 0f);
        World.Run(Next, 5);

        Assert.Null(p);
        Assert.Empty(client.Projectiles);
    }

    /// <summary>
    /// The last tick run is 100 with the projectile at the origin, so the drawn Z is (subtick −
    /// 100) × 1 unit. The static type is drawn by its velocity too.
    /// </summary>
    [Theory]
    [InlineData(ProjectileType.Linear, 100.5f, 0.5f)]
    [InlineData(ProjectileType.Static, 101f, 1f)]
    [InlineData(ProjectileType.Homing, 100f, 0f)]
    public void DrawingExtrapolatesStraightMoversFromTheirLastTick(ProjectileType type, float subtick, float expectedZ)
    {
        RunTo(99);
        Projectile p = Spawn(Row(type, angularVelocity: 1f), FVec3.Zero, new FVec3(0f, 0f, 30f), null, FVec3.Zero);
        RunTo(100);

        p.PredictPositionAndOrientation(World, subtick, out FVec3 position, out _);
        Assert.Equal(new FVec3(0f, 0f, expectedZ), position);
    }

    [Fact]
    public void DrawingAVirtualProjectileInterpolatesTowardItsTargetAndWithoutOneStaysPut()
    {
        SkillContext target = Enemy(2, 0f, 10f);
        RunTo(99);
        Projectile p = Spawn(Row(ProjectileType.Virtual), FVec3.Zero, new FVec3(0f, 0f, 30f), target, new FVec3(0f, 0f, 10f));

        // The flight spans ticks 100 to 110, so 105 is halfway and draws Z = 5 on the way to the
        // target at 10.
        p.PredictPositionAndOrientation(World, 105f, out FVec3 halfway, out _);
        Assert.Equal(new FVec3(0f, 0f, 5f), halfway);
        World[target].Position = new FVec3(10f, 0f, 0f);
        // Drawing also writes to the projectile: after the target has moved onto the X axis, this
        // call turns Velocity towards it. Only that side effect is checked, so the drawn values
        // are discarded.
        p.PredictPositionAndOrientation(World, 105f, out _, out _);
        Assert.Equal(new FVec3(30f, 0f, 0f), p.Velocity);   // re-aimed at the target, same speed

        p.Target = null;
        p.PredictPositionAndOrientation(World, 105f, out FVec3 untargeted, out _);
        Assert.Equal(p.Position, untargeted);
    }

    [Theory]
    [InlineData(ProjectileType.Homing)]        // no AngularVelocity, and it has to turn
    [InlineData((ProjectileType)42)]
    public void AProjectileThatFailsIsLoggedAndDestroyedAndTheFrameGoesOn(ProjectileType type)
    {
        SkillContext target = Enemy(2, 10f, 10f);
        SkillContext bystander = Enemy(3, 20f, 20f);
        EffectRow periodic = Data.Effect(EffectReason.Periodically);
        // A tenth of a second is three ticks, so the bystander's effect is due many times between
        // tick 101 and the end of the run.
        periodic.Period = 0.1f;
        bystander.CreateSkill(Data.Skill(effects: periodic), 0);
        var bystanderRecorder = new Recorder(bystander);
        RunTo(99);
        StrictLog.Expect(LogType.Error, $"of context 1 failed to update and is destroyed");
        StrictLog.Expect(LogType.Exception, type == ProjectileType.Homing ? "has no AngularVelocity" : "Projectile type 42");
        // The target lies at 45° to the heading, so the homing case must turn in tick 101 and
        // fails there for want of an angular velocity. The unknown type fails in the same tick.
        Spawn(Row(type), FVec3.Zero, new FVec3(0f, 0f, 30f), target, new FVec3(10f, 0f, 10f));
        RunTo(130);

        Assert.Equal(new[] { 101 }, Destroyed);
        Assert.Single(Logger.Problems);
        // An effect on another context after tick 101 shows that the failure did not stop the
        // world's updates.
        Assert.Contains(bystanderRecorder.Effects, f => f.UpdateTick > 101);
        Assert.Empty(Caster.Projectiles);
    }

    [Fact]
    public void OnlyArcsHaveAFlightTime()
    {
        RunTo(99);
        Projectile p = Spawn(Row(ProjectileType.Linear), FVec3.Zero, FVec3.One, null, FVec3.One);
        // Asking a linear projectile for a flight time throws instead of returning a number that
        // could be mistaken for one.
        Assert.Throws<InvalidOperationException>(() => p.PredictFlightTime(FVec3.One));
    }
}
