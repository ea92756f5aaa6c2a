/*
 * Drives a fake world tick by tick for the projectile tests and turns the caster's events into
 * lists to assert on. The constructor subscribes the recorders, runs tick 0 and activates the
 * skill, so a derived test starts with a registered activation. A test then places enemies, calls
 * RunTo to reach a tick, spawns a projectile and runs on. Spawn and RunTo share Next, the first
 * tick not yet run: after RunTo(99) it is 100, and that is the tick a spawn belongs to.
 */
namespace Quorel.Rules.Tests.Projectiles;

/// <summary>
/// A server caster off to the side with an instant skill whose ProjectileCollision effect is
/// recorded, its activation, and a few enemies placed by each test. Speeds of 30 move one unit per tick.
/// </summary>
public abstract class ProjectileFixture
{
    /// <summary>
    /// Tick is taken from the effect's record and UpdateTick from the caster when the event fires,
    /// so a test can compare the two.
    /// </summary>
    public readonly record struct Hit(int Tick, int UpdateTick, SkillContext? Target, ActivationContext Record);

    protected readonly FakeWorld World = new();
    protected readonly MemoryLogger Logger = new();
    protected readonly SkillContext Caster;
    protected readonly Skill Skill;
    protected readonly SkillActivation Activation;
    protected readonly List<Hit> Hits = new();
    /// <summary>
    /// Holds the ticks at which destroyed events arrived, not projectile IDs.
    /// </summary>
    protected readonly List<int> Destroyed = new();
    protected int Next;

    protected ProjectileFixture(AimingType aiming = AimingType.NearestEnemy)
    {
        World.Logger = StrictRulesLog.Also(Logger);
        Caster = World.Add(1, SkillContext.PlayerTeam, new FVec3(0f, 0f, -50f), logger: World.Logger);
        SkillRow row = Data.Skill(effects: Data.Effect(EffectReason.ProjectileCollision));
        row.Aiming = aiming;
        row.Range = 20f;
        Skill = Caster.CreateSkill(row, 0);
        Caster.OnEffectTriggered += (_, effect, record) =>
            Hits.Add(new Hit(record.Tick, Caster.CurrentTick, record.Target, record));
        Caster.OnProjectileDestroyed += p => Destroyed.Add(Caster.CurrentTick);
        Next = World.Run(0, 1);
        Caster.ActivateSkill(Skill.ID, new ActivationContext { Tick = 0, Source = Caster }, 0);
        Caster.TryGetActivation(1, out SkillActivation? activation);
        Activation = activation!;
    }

    protected SkillContext Enemy(int id, float x, float z) => World.Add(id, SkillContext.MonsterTeam, new FVec3(x, 0f, z));

    protected static ProjectileRow Row(ProjectileType type, float radius = 0.5f, int bounces = 0, float? angularVelocity = null) => new()
    {
        IDText = type.ToString(),
        Type = type,
        Radius = radius,
        Bounces = bounces,
        AngularVelocity = angularVelocity,
    };

    /// <summary>Spawns as the server would during the update of the next tick; crit roll 0.25, random roll 0.75.</summary>
    protected Projectile Spawn(ProjectileRow row, FVec3 from, FVec3 velocity, SkillContext? target, FVec3 targetPosition, int? removeTick = null)
    {
        // Index++ passes the current index and then advances it, so several spawns from the one
        // activation get different indices.
        Projectile? projectile = Caster.SpawnProjectile(Activation, Activation.Sequence, Activation.Index++, Skill, Next, row, from, velocity,
            removeTick, target, targetPosition, 0.25f, 0.75f);
        Assert.NotNull(projectile);
        return projectile;
    }

    /// <summary>
    /// The end passed to Run is exclusive, hence tick + 1: RunTo(99) includes tick 99 and leaves
    /// Next at 100.
    /// </summary>
    protected void RunTo(int tick) => Next = World.Run(Next, tick + 1);

    protected int[] HitTicks(SkillContext target) => Hits.Where(h => h.Target == target).Select(h => h.Tick).ToArray();

    protected SkillContext?[] FirstHitOrder() => Hits.Select(h => h.Target).Distinct().ToArray();
}
