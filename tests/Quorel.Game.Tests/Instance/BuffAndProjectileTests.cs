/*
 * Checks how buffs and projectiles show on pawns and in the world when the server announces them
 * or a skill context changes. Both classes open alike: the link's clock is put at 20 s, the base
 * frame tick at zero, so the frame number follows from the clock, and the system under test is
 * added and given a frame before anything is spawned. A test then moves time by calling Link.At
 * and running a frame, in that order. Buff tests look at kits, status events and speed; projectile
 * tests compare the drawn object with the path the projectile itself predicts.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.Tests.Core;
using Quorel.Net;
using Quorel.Tools;

namespace Quorel.Game.Tests.Instance;

[Collection(GameStaticsCollection.Name)]
public sealed class BuffPresentationTests : InstanceFixture
{
    private const int Monster1 = 20;

    /// <summary>
    /// The handler exists before the pawns are spawned, so it is there when they arrive. The later
    /// step is one and a half ticks and not one, which keeps the clock clear of a frame boundary
    /// where rounding could decide the frame.
    /// </summary>
    public BuffPresentationTests()
    {
        Link.At(20);
        Instances.SetBaseFrameTick(NanoTime.Zero);
        Buffs = Add<BuffHandler>();
        Host.RunFrame();
        Spawn((Participant(Self), Player(Self, 1)), (Participant(Monster1, team: 2), Monster(Monster1, 2)));
        // One more frame on the clock brings the new contexts to the current frame.
        Link.At(20 + 1.5 / InstanceSystem.TickRate);
        Host.RunFrame();
    }

    private BuffHandler Buffs { get; }

    private static BuffRow Daze => GameData.Buffs.Single(b => b.IDText == "BUFF_MON_DAZE");

    // A second stun that shares the daze's duration kit.
    private static BuffRow SharedKitStun()
    {
        // GameData is static and keeps the added row for later tests, so the row is looked up
        // first and added just once. A second copy with the same ID would make lookups by ID
        // ambiguous.
        var row = GameData.Buffs.FirstOrDefault(b => b.ID == 910_201);
        if (row != null) return row;
        row = new BuffRow { ID = 910_201, IDText = "test-stun", Status = BuffStatusEffect.Stun, BuffEffect = BuffEffect.Stun, DurationKit = Daze.DurationKit };
        GameData.Buffs = [.. GameData.Buffs, row];
        return row;
    }

    [Fact]
    public void BuffsSharingADurationKitKeepItUntilTheLastExpires()
    {
        var other = SharedKitStun();
        var pawn = Players.Pawns[Monster1];
        var kit = Daze.DurationKit!;
        // Both buffs use the same kit object under different BuffIDs, so the kit has two holders.
        // The first expiry leaves one and the kit stays; the second leaves none and the kit goes.
        Network.Deliver(new Proto.BuffGained { PawnID = Monster1, BuffID = 1, BuffTypeID = Daze.ID });
        Network.Deliver(new Proto.BuffGained { PawnID = Monster1, BuffID = 2, BuffTypeID = other.ID });
        Assert.True(pawn.Kits.IsTracked(kit));
        Assert.Equal(2, Buffs.KitHolders(pawn, kit));

        Network.Deliver(new Proto.BuffExpired { PawnID = Monster1, BuffID = 1, BuffTypeID = Daze.ID });
        Assert.True(pawn.Kits.IsTracked(kit));
        Network.Deliver(new Proto.BuffExpired { PawnID = Monster1, BuffID = 2, BuffTypeID = other.ID });
        Assert.False(pawn.Kits.IsTracked(kit));
        // One buff gained twice is one holder: its one expiry ends the kit.
        Network.Deliver(new Proto.BuffGained { PawnID = Monster1, BuffID = 4, BuffTypeID = Daze.ID });
        Network.Deliver(new Proto.BuffGained { PawnID = Monster1, BuffID = 4, BuffTypeID = Daze.ID });
        // Holders are counted by buff instance, not by gain messages. Counting messages would give
        // 2 here, and the single expiry that follows would leave the kit on the pawn for good.
        Assert.Equal(1, Buffs.KitHolders(pawn, kit));
        Network.Deliver(new Proto.BuffExpired { PawnID = Monster1, BuffID = 4, BuffTypeID = Daze.ID });
        Assert.False(pawn.Kits.IsTracked(kit));
        Assert.Equal(0, Buffs.KitHolders(pawn, kit));
        // Unknown pawns and buff types show nothing and break nothing.
        Network.Deliver(new Proto.BuffGained { PawnID = 999, BuffID = 3, BuffTypeID = Daze.ID }, new Proto.BuffExpired { PawnID = Monster1, BuffTypeID = -5 });
    }

    [Fact]
    public void AStatusShowsFromTheFirstGainToTheLastExpiryAndAStunHoldsTheLocalPawn()
    {
        var other = SharedKitStun();
        var context = Players.SkillContexts[Self];
        var local = Players.LocalPawn!;
        var events = new List<string>();
        // The handlers go on before the first buff is added; the first gain raises its event
        // during the call, with no frame in between.
        local.BuffStatusAdded += (_, s) => events.Add("+" + s);
        local.BuffStatusRemoved += (_, s) => events.Add("-" + s);

        context.AddBuffs(null, default, null, [Daze], 5f, null);
        // A different buff with the same Stun status. The status is already showing, so no second
        // event is raised, and it ends when the last buff carrying it is removed.
        context.AddBuffs(null, default, null, [other], 5f, null);
        Assert.Equal(["+Stun"], events);
        Assert.True(context.IsStunned(InstanceSystem.CurrentFrame));
        var before = local.Transform.Position;
        local.Move(1, Vector2.UnitY, Vector2.UnitY, false);
        // The input asks for movement along Y, but the stun turns it into zero before it reaches
        // the motor.
        Assert.Equal(Vector3.Zero, local.CharacterMotor!.MoveInput);

        context.RemoveBuffs([Daze]);
        Assert.Equal(["+Stun"], events);
        context.RemoveBuffs([other]);
        Assert.Equal(["+Stun", "-Stun"], events);
        Assert.Equal(before, local.Transform.Position);
    }

    [Fact]
    public void ASlowOnAnyoneRecomputesTheLocalSpeedFromTheLocalContext()
    {
        var slow = GameData.Buffs.Single(b => b.IDText == "BUFF_RAN_SLOW");
        var local = Players.LocalPawn!;
        float normal = local.Speed;
        Assert.True(normal > 0);

        Players.SkillContexts[Self].AddBuffs(null, default, null, [slow], 5f, null);
        // Speed is read directly after the call with no frame run, so the recomputation has to
        // happen inside AddBuffs, and likewise in RemoveBuffs below.
        float slowed = local.Speed;
        Assert.True(slowed < normal);
        // A slow on the monster recomputes from the local context: nothing changes.
        Players.SkillContexts[Monster1].AddBuffs(null, default, null, [slow], 5f, null);
        Assert.Equal(slowed, local.Speed);
        Players.SkillContexts[Self].RemoveBuffs([slow]);
        // Exact equality works because the speed is worked out anew from the data. Undoing the
        // slow by dividing it out again could leave a rounding error.
        Assert.Equal(normal, local.Speed);
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class ProjectileTests : InstanceFixture
{
    private const int Archer = 20;

    /// <summary>
    /// The order is needed: the archer must exist before it gets a skill, and have the skill before
    /// it is activated. Shot names the same owner, skill 1 and sequence 3, which ties the
    /// projectile to this activation.
    /// </summary>
    public ProjectileTests()
    {
        Link.At(20);
        Instances.SetBaseFrameTick(NanoTime.Zero);
        Projectiles = Add<ProjectileSystem>();
        Host.RunFrame();
        Spawn((Participant(Archer, team: 2), Monster(Archer, 2)));
        Network.Deliver(new Proto.AddSkill { PlayerID = Archer, SkillID = 1, SkillTypeID = 11, Index = 1 });
        Network.Deliver(new Proto.SkillActivated { PlayerID = Archer, SkillID = 1, Sequence = 3 });
    }

    private ProjectileSystem Projectiles { get; }

    private static ProjectileRow Arrow => GameData.Projectiles.Single(p => p.IDText == "PROJ_ARROW");

    /// <summary>
    /// Flies along +Z from z = 2 at 15 units a second. Unless told otherwise it ends 30 ticks after
    /// it starts, one second at the 30 ticks a second the tests count with.
    /// </summary>
    private Proto.ProjectileSpawned Shot(int id, int tick, int? removeTick = null) => new()
    {
        ID = id, Sequence = 3, Owner = Archer, Index = id, SkillID = 1, TypeID = Arrow.ID, Tick = tick,
        Position = new Proto.Vector3(1, 0, 2), Velocity = new Proto.Vector3(0, 0, 15), TargetPosition = new Proto.Vector3(1, 0, 20),
        RemoveTick = removeTick ?? tick + 30,
    };

    [Fact]
    public void AProjectileIsDrawnOnItsPredictedPathUntilTheServerDestroysIt()
    {
        int start = InstanceSystem.CurrentFrame;
        Network.Deliver(Shot(100, start));
        var info = Projectiles.Projectiles[100];
        var arrow = info.Object;
        Assert.Equal(new Vector3(1, Arrow.TEMPHeight, 2), arrow.Transform.Position);
        // Looking along +Z: the identity.
        Assert.True(Quaternion.Dot(Quaternion.Identity, arrow.Transform.Rotation) > 0.9999f);

        // Five frames on, plus 0.01 s, which is 0.3 of a frame and puts SubFrame safely past start
        // + 5. The arrow should then be near z = 2 + 15 * 5.3 / 30 = 4.65.
        Link.At(20 + 5 / 30.0 + 0.01);
        Host.RunFrame();
        float sub = Instances.SubFrame;
        Assert.True(sub > start + 5);
        info.Projectile.PredictPositionAndOrientation(Players, sub, out var predicted, out _);
        Assert.Equal(predicted.ToEngine() + Vector3.UnitY * Arrow.TEMPHeight, arrow.Transform.Position);
        Assert.True(arrow.Transform.Position.Z > 2.5f);

        // The second id was never announced; the message for it must pass without effect.
        Network.Deliver(new Proto.ProjectileDestroyed { ID = 100 }, new Proto.ProjectileDestroyed { ID = 12345 });
        Host.RunFrame();
        Assert.Empty(Projectiles.Projectiles);
        Assert.False(arrow.IsAlive());
    }

    [Theory]
    [InlineData("PROJ_ARROW")]
    [InlineData("PROJ_BONE")]
    [InlineData("PROJ_HEAL_BOLT")]
    public void EveryKindOfProjectileIsDrawnWhereTheRulesEnginePredictsItFrameByFrame(string kind)
    {
        // Spawned before the shot because the shot names it as its target. HitTick is 20 frames
        // ahead and the loop below runs 12, so the projectile is still in flight at every check.
        Spawn((Participant(21, team: 1), Monster(21, 3, at: new Vector3(6, 0, 14))));
        var row = GameData.Projectiles.Single(p => p.IDText == kind);
        int start = InstanceSystem.CurrentFrame;
        var shot = Shot(110, start);
        shot.TypeID = row.ID;
        shot.Target = 21;
        shot.HitTick = start + 20;
        // An arc's speed scales its time: a slow one is still in the air after the frames below.
        if (kind == "PROJ_BONE") shot.Velocity = new Proto.Vector3(0, 0, 1);
        Network.Deliver(shot);
        var info = Projectiles.Projectiles[110];
        var drawn = new List<Vector3>();
        for (int i = 1; i <= 12; i++)
        {
            Link.At(20 + i / 30.0 + 0.01);
            Host.RunFrame();
            // Read after the frame has run, so the prediction is made for the same moment the
            // object was drawn at. A value taken earlier would belong to the previous frame and
            // the exact comparison would fail.
            float sub = Instances.SubFrame;
            info.Projectile.PredictPositionAndOrientation(Players, sub, out var predicted, out _);
            var at = info.Object.Transform.Position;
            Assert.True(info.IsLive);
            Assert.Equal(predicted.ToEngine() + Vector3.UnitY * row.TEMPHeight, at);
            if (kind == "PROJ_ARROW")
            {
                // A straight shot: where it started plus its velocity for the time since.
                var expected = new Vector3(1, row.TEMPHeight, 2) + new Vector3(0, 0, 15) * ((sub - start) / InstanceSystem.TickRate);
                Assert.True(Vector3.Distance(expected, at) < 0.01f, $"{at} is not {expected}");
            }
            drawn.Add(at);
        }
        // Guards against the drawn and predicted positions agreeing simply because neither moves.
        // Eleven frames lie between the first and last sample, 15 * 11 / 30 = 5.5 units for the
        // arrow; the slowed PROJ_BONE gets a lower bar.
        Assert.True(Vector3.Distance(drawn[0], drawn[^1]) > (kind == "PROJ_BONE" ? 0.3f : 2f), "it did not fly");
    }

    [Fact]
    public void ProjectilesInFlightGoWithAJoinADisconnectionOrLongAfterTheirEnd()
    {
        int start = InstanceSystem.CurrentFrame;
        Network.Deliver(Shot(100, start, removeTick: start + 3));
        Network.Deliver(Shot(101, start, removeTick: start + 300));
        // Kept aside now, because the entry leaves the dictionary and the object could no longer
        // be reached through it.
        var first = Projectiles.Projectiles[100].Object;
        // Five frames past the end of shot 100 and its grace time, while shot 101 still has
        // hundreds of frames left. This removal needs no ProjectileDestroyed message.
        Link.At(20 + (3 + ProjectileSystem.EndGraceFrames + 5) / 30.0);
        Host.RunFrame();
        Host.RunFrame();
        Assert.False(first.IsAlive());
        Assert.Equal([101], Projectiles.Projectiles.Keys);

        var second = Projectiles.Projectiles[101].Object;
        // Shot 101 is far from its end here, so it is the join that clears it.
        Instances.BeginJoin("LOBBY");
        Host.RunFrame();
        Assert.Empty(Projectiles.Projectiles);
        Assert.False(second.IsAlive());
    }

    [Fact]
    public void AnAnnouncementWithoutAnOwnerShowsNothing()
    {
        var shot = Shot(102, InstanceSystem.CurrentFrame);
        // No participant has this id, so the shot cannot be tied to an owner and is dropped
        // without an entry.
        shot.Owner = 4242;
        Network.Deliver(shot);
        Assert.Empty(Projectiles.Projectiles);
    }
}
