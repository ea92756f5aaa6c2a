/*
 * Fires SpawnProjectile effects through a skill in a small arena and checks what comes out: the
 * spawned projectiles, the activation's running index and the caster's projectile table. The usual
 * path is Spawn, which builds the effect, then Fire, which listens to the caster's spawn event,
 * triggers the effect and returns the list that event filled. Spawned projectiles join the table
 * when the world next runs, so tests that need them there run it between triggers. The last tests
 * cover effects that act on projectiles already in flight.
 */
using Quorel.Rules.Tests.Effects;

namespace Quorel.Rules.Tests.FanOut;

/// <summary>The SpawnProjectile action: counts, spreads, targets, lifetimes, and what clients do with it.</summary>
public class ProjectileFanOutTests
{
    private static readonly ProjectileRow s_bolt = new() { IDText = "bolt", Type = ProjectileType.Linear, Radius = 0.5f };
    private static readonly ProjectileRow s_orb = new() { IDText = "orb", Type = ProjectileType.Linear, Radius = 0.5f };

    /// <summary>
    /// The effect lists two rows, so counts of 1, 2 and 3 cover fewer, as many and more projectiles
    /// than rows. Sector and speed may be null, which the failure tests use.
    /// </summary>
    private static EffectRow Spawn(int? count, ProjectileSpread? spread, float? sector = 90f, float? speed = 15f)
    {
        EffectRow effect = Arena.Effect(ProcAction.SpawnProjectile);
        effect.Projectile = [s_bolt, s_orb];
        effect.ProjectileCount = count;
        effect.ProjectileSpread = spread;
        effect.Sector = sector;
        effect.Speed = speed;
        return effect;
    }

    /// <summary>
    /// The handler is attached before the trigger because the event is raised during it. The record
    /// is made at tick 4, so the ticks expected by the callers read as 4 plus a travel or life
    /// time.
    /// </summary>
    private static List<Projectile> Fire(Arena arena, EffectRow effect, out SkillActivation activation, float? direction = 0f)
    {
        var spawned = new List<Projectile>();
        arena.Caster.OnProjectileSpawned += (p, _, _) => spawned.Add(p);
        Skill skill = arena.SkillOf(arena.Caster, effect);
        activation = arena.Activation(skill);
        ActivationContext c = arena.Record(arena.Caster, arena.Enemy, 4);
        c.Direction = direction;
        skill.TriggerEffect(effect, activation, c);
        return spawned;
    }

    /// <summary>
    /// Zero points along +Z and positive angles turn toward +X: a velocity of (15, 0, 0) gives
    /// Atan2(15, 0), or 90°.
    /// </summary>
    private static float Yaw(Projectile p) => MathF.Atan2(p.Velocity.X, p.Velocity.Z);

    /// <summary>
    /// With a 90° sector around direction 0, Even puts the outer projectiles on the edges: three
    /// lie 45° apart, two sit at −45° and 45°, and a single one goes down the middle. With no
    /// spread both fly along the direction, although a sector is set.
    /// </summary>
    [Theory]
    // count, spread | yaws in degrees
    [InlineData(3, ProjectileSpread.Even, new[] { -45f, 0f, 45f })]
    [InlineData(1, ProjectileSpread.Even, new[] { 0f })]
    [InlineData(2, ProjectileSpread.Even, new[] { -45f, 45f })]
    [InlineData(2, null, new[] { 0f, 0f })]
    public void ProjectilesSpreadEvenlyOverTheSector(int count, ProjectileSpread? spread, float[] degrees)
    {
        var arena = new Arena();
        List<Projectile> spawned = Fire(arena, Spawn(count, spread), out SkillActivation a);

        Assert.Equal(degrees, spawned.Select(p => MathF.Round(Maths.Rad2Deg(Yaw(p)), 3)));
        Assert.All(spawned, p => Assert.Equal(15f, p.Velocity.Length, 4));
        // The enemy is 3 units straight ahead, so at 15 per second the flight takes 0.2 s, which
        // is 6 ticks at 30 a second.
        if (count == 1)
            Assert.Equal(4 + 6, spawned[0].HitTick);
        Assert.Equal(Enumerable.Range(0, count), spawned.Select(p => p.Index));
        Assert.Equal(count, a.Index);
        // Rows are handed out in listed order. For a count of 3 just the first two are compared,
        // so the row of the third is left open.
        Assert.Equal(count == 1 ? [s_bolt] : new[] { s_bolt, s_orb }.Take(count), spawned.Select(p => p.Data).Take(2));
    }

    [Fact]
    public void ProjectilesOfOneActionShareTheirRollsAndAimAtTheTarget()
    {
        var arena = new Arena();
        EffectRow effect = Spawn(3, ProjectileSpread.Random);
        effect.Duration = 2f;
        List<Projectile> spawned = Fire(arena, effect, out _);

        // One distinct pair means the rolls are made once per action and not once per projectile.
        Assert.Single(spawned.Select(p => (p.CritRoll, p.RandomRoll)).Distinct());
        Assert.All(spawned, p =>
        {
            Assert.InRange(Yaw(p), -MathF.PI / 4f - 1e-4f, MathF.PI / 4f + 1e-4f);
            Assert.Equal(2, p.Target);
            Assert.Equal(new FVec3(0f, 0f, 3f), p.TargetPosition);
            // Two seconds of duration are 60 ticks, counted from the record's tick.
            Assert.Equal(4 + 60, p.RemoveTime);
            // 3 units at 15 per second, truncated: a sideways speed a hair above 15 gives one tick less.
            Assert.InRange(p.HitTick!.Value, 4 + 5, 4 + 6);
            Assert.False(p.Destroyed);
        });
        // They join the table with the owner's next projectile step.
        arena.World.Run(0, 1);
        Assert.Equal(3, arena.Caster.Projectiles.Count);
    }

    [Theory]
    [InlineData(SkillPredictionMode.LocalClient)]
    [InlineData(SkillPredictionMode.RemoteClient)]
    public void ClientsUseUpTheIndicesButSpawnNothing(SkillPredictionMode mode)
    {
        var arena = new Arena(mode);
        List<Projectile> spawned = Fire(arena, Spawn(3, ProjectileSpread.Even), out SkillActivation a);
        // Two ticks give a late spawn the chance to show up before the lists are checked.
        arena.World.Run(0, 2);

        Assert.Empty(spawned);
        Assert.Empty(arena.Caster.Projectiles);
        Assert.Equal(3, a.Index);
    }

    [Fact]
    public void RandomInConeWithoutAnEnemyInTheConeKeepsTheTarget()
    {
        var arena = new Arena();
        EffectRow effect = Spawn(1, null);
        effect.ProjectileTarget = ProjectileTarget.RandomInCone;
        // With no spread set, the sector serves as the width of the cone searched for a target.
        effect.Sector = 10f;
        // Aim away from the enemy: nothing hostile lies in a 10° cone toward −Z.
        List<Projectile> spawned = Fire(arena, effect, out _, direction: MathF.PI);

        Projectile p = Assert.Single(spawned);
        Assert.Equal(2, p.Target);
        Assert.Equal(new FVec3(0f, 0f, 3f), p.TargetPosition);
    }

    /// <summary>
    /// The cases are Even without a sector, Random without a speed, and a spread value outside
    /// those the action handles.
    /// </summary>
    [Theory]
    [InlineData(ProjectileSpread.Even, null, 15f, typeof(InvalidOperationException))]
    [InlineData(ProjectileSpread.Random, 90f, null, typeof(InvalidOperationException))]
    [InlineData((ProjectileSpread)7, 90f, 15f, typeof(InvalidOperationException))]
    public void BadSpreadsFailBeforeAnythingSpawns(ProjectileSpread spread, float? sector, float? speed, Type error)
    {
        var arena = new Arena();
        EffectRow effect = Spawn(3, spread, sector, speed);
        var spawned = new List<Projectile>();
        arena.Caster.OnProjectileSpawned += (p, _, _) => spawned.Add(p);
        Skill skill = arena.SkillOf(arena.Caster, effect);
        SkillActivation a = arena.Activation(skill);
        ActivationContext c = arena.Record(arena.Caster, arena.Enemy);
        c.Direction = 0f;

        Assert.Throws(error, () => skill.TriggerEffect(effect, a, c));
        // Each further call repairs the previous fault and adds a new one, so a single cause can
        // explain each exception: first an unknown target choice, then a missing direction.
        effect.ProjectileSpread = ProjectileSpread.Even;
        effect.Sector = effect.Speed = 10f;
        effect.ProjectileTarget = (ProjectileTarget)5;
        Assert.Throws<ArgumentOutOfRangeException>(() => skill.TriggerEffect(effect, a, c));
        effect.ProjectileTarget = null;
        c.Direction = null;
        Assert.Throws<InvalidOperationException>(() => skill.TriggerEffect(effect, a, c));

        // The same activation went through the three failing calls, so an index still at zero
        // shows that none of them used up a number before throwing.
        Assert.Empty(spawned);
        Assert.Equal(0, a.Index);
    }

    [Fact]
    public void OldestProjectileOfEachListedRowIsDestroyed()
    {
        var arena = new Arena();
        EffectRow spawn = Spawn(2, null);
        Skill skill = arena.SkillOf(arena.Caster, spawn);
        ActivationContext c = arena.Record(arena.Caster, arena.Enemy);
        c.Direction = 0f;
        skill.TriggerEffect(spawn, arena.Activation(skill), c);
        // The first volley has to be in the table before the second is fired, so that its orb is
        // the older one. The volleys together leave two bolts and two orbs.
        arena.World.Run(0, 1);
        skill.TriggerEffect(spawn, arena.Activation(skill, 8), c);
        arena.World.Run(1, 2);
        var destroyed = new List<Projectile>();
        arena.Caster.OnProjectileDestroyed += destroyed.Add;
        EffectRow destroy = Arena.Effect(ProcAction.DestroyOldestProjectile);
        destroy.Projectile = [s_orb];

        skill.TriggerEffect(destroy, null, c);
        skill.TriggerEffect(destroy, null, c);   // the oldest orb is already going: the next one
        arena.World.Run(2, 3);

        Assert.Equal([s_orb, s_orb], destroyed.Select(p => p.Data));
        Assert.Equal(2, arena.Caster.Projectiles.Count);
    }

    [Fact]
    public void ProjectileAreaRunsAroundEachProjectileOfTheSkill()
    {
        var arena = new Arena();
        // With no speed the projectile stays at its spawn point, so the burst's centre is known
        // exactly.
        EffectRow spawn = Spawn(1, null, speed: 0f);
        EffectRow burst = Arena.Effect(ProcAction.ProjectileAreaOfEffect);
        burst.Projectile = [s_bolt];
        // Half a unit around (2, 0, 0) reaches the ally, entity 3, but not the enemy at (0, 0, 3).
        // The knockback has the AreaOfEffect reason, so it is the burst that sets it off.
        burst.Radius = 0.5f;
        EffectRow knock = Arena.Effect(ProcAction.Knockback, EffectReason.AreaOfEffect);
        Skill skill = arena.SkillOf(arena.Caster, spawn, burst, knock);
        ActivationContext c = arena.Record(arena.Caster, arena.Enemy);
        c.SourcePosition = new FVec3(2f, 0f, 0f);   // spawned on the ally
        skill.TriggerEffect(spawn, arena.Activation(skill), c);
        arena.World.Run(0, 1);
        arena.Events.Clear();

        skill.TriggerEffect(burst, arena.Activation(skill, 9), c);

        Assert.Equal(["knockback 3 by 1"], arena.Events);
    }
}
