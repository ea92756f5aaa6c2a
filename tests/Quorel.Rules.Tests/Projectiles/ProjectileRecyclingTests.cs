/*
 * Checks when a destroyed projectile object may be handed out again by a later spawn. Each test
 * lets a virtual projectile hit at tick 110, then spawns more and compares object references to
 * see whether the old instance came back. Reuse waits for the projectile step after the
 * destruction, and longer while a buff or a kept activation still holds a record naming the
 * projectile. Spawns must therefore be placed on exact ticks, since one tick earlier or later
 * changes the expected instance.
 */
namespace Quorel.Rules.Tests.Projectiles;

/// <summary>Projectiles that left the table come back for later spawns, in their creation state and never under a live record.</summary>
public class ProjectileRecyclingTests : ProjectileFixture
{
    private static readonly FVec3 s_towards = new(0f, 0f, 30f);

    [Fact]
    public void ADestroyedProjectileIsReusedFromTheNextUpdateOnInItsCreationState()
    {
        SkillContext target = Enemy(2, 0f, 10f);
        RunTo(99);
        Projectile first = Spawn(Row(ProjectileType.Virtual), FVec3.Zero, s_towards, target, new FVec3(0f, 0f, 10f));
        int firstID = first.ID;
        RunTo(110);
        Assert.Equal(new[] { 110 }, Destroyed);
        Assert.True(first.WasTargetHit(2));

        // Still readable after its destroyed event: it only goes back at the next projectile step.
        Projectile second = Spawn(Row(ProjectileType.Linear), FVec3.Zero, s_towards, null, new FVec3(0f, 0f, 3f));
        Assert.NotSame(first, second);
        RunTo(111);
        // Tick 111's projectile step has now run, so this spawn, for tick 112, receives the
        // instance destroyed at 110.
        Projectile third = Spawn(Row(ProjectileType.Static), new FVec3(5f, 0f, 5f), FVec3.Zero, null, new FVec3(5f, 0f, 5f), removeTick: 130);

        Assert.Same(first, third);
        // The object is the same but its ID is new, so an ID kept from the first flight does not
        // name the second.
        Assert.NotEqual(firstID, third.ID);
        Assert.Equal((ProjectileType.Static, 112, 112, 130), (third.Data.Type, third.SpawnTick, third.Tick, third.RemoveTime));
        Assert.False(third.Destroyed);
        Assert.Equal(0, third.NumTargetsHit);
        Assert.False(third.WasTargetHit(2));
        Assert.Null(third.Target);
        Assert.Equal(new FVec3(5f, 0f, 5f), third.Position);
    }

    [Fact]
    public void AProjectileNamedByABuffRecordIsNotReusedWhileTheBuffLasts()
    {
        // The row is changed after the skill was created, and the hit still follows the new action
        // because the skill reads this same row.
        EffectRow collision = Skill.Data.Effects![0];
        collision.Action = ProcAction.BuffTarget;
        collision.Buffs = [new BuffRow { ID = 9, IDText = "mark" }];
        // One second is 30 ticks: the buff from the hit at 110 ends around 140, the one from 131
        // around 161.
        collision.Duration = 1f;
        SkillContext target = Enemy(2, 0f, 10f);
        RunTo(99);
        Projectile marked = Spawn(Row(ProjectileType.Virtual), FVec3.Zero, s_towards, target, new FVec3(0f, 0f, 10f));
        RunTo(120);

        Projectile other = Spawn(Row(ProjectileType.Virtual), FVec3.Zero, s_towards, target, new FVec3(0f, 0f, 10f));
        Assert.NotSame(marked, other);
        RunTo(160);   // marked's buff has run out, other's (from tick 131) has not
        Assert.Equal(new[] { 110, 131 }, Destroyed);

        Projectile reused = Spawn(Row(ProjectileType.Linear), FVec3.Zero, s_towards, null, new FVec3(0f, 0f, 3f));
        Assert.Same(marked, reused);
        Assert.NotSame(other, reused);
    }

    [Fact]
    public void AProjectileNamedByAnActivationRecordIsNotReusedWhileTheActivationIsKept()
    {
        Skill.Data.Effects![0].Action = ProcAction.ForceActivate;   // the hit starts a new use from the hit's record
        SkillContext target = Enemy(2, 0f, 10f);
        RunTo(99);
        Projectile started = Spawn(Row(ProjectileType.Virtual), FVec3.Zero, s_towards, target, new FVec3(0f, 0f, 10f));
        // Runs one tick past the hit at 110, so the step that would normally release the
        // projectile has passed and only the follow-up's record holds it back.
        RunTo(111);

        Assert.True(Caster.TryGetActivation(Activation.Sequence + 1, out SkillActivation? followUp));
        Assert.Same(started, followUp!.RootContext.Projectile);
        Projectile other = Spawn(Row(ProjectileType.Linear), FVec3.Zero, s_towards, null, new FVec3(0f, 0f, 3f));
        Assert.NotSame(started, other);
    }
}
