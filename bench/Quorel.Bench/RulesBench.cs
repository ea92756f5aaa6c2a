using System.Reflection;
using BenchmarkDotNet.Attributes;
using Quorel.Core;
using Quorel.Rules.Tests.Fakes;

namespace Quorel.Bench;

/// <summary>
/// The rules engine's frame: a fight of 100, 300 or 1000 entities on the fake world at one density (one per
/// square metre at spacing 1), two teams. Every context uses a
/// skill every few frames: most a melee skill (aimed, cast, a cone of damage and a renewed slow, a
/// channel that hits its target, collisions that put on a damage-over-time buff), every fifth a
/// ranged one (a fan of three arrows, each stopped by the first enemy it hurts, and a bolt at the
/// target that hurts and bounces on to two more enemies). Each has a passive that renews an armour
/// buff; the host applies damage to the world's health and, as a server does, calls the reaction entry
/// points on every hit (damage received and dealt, the kill). Neighbours collide on a schedule that runs
/// however many ticks are stepped. Stepped for 30 frames.
/// Two layouts: one square crowd, or squads of 100 on squares far apart. In a crowd the share of fighters at its
/// edge shrinks as it grows, so each one's searches find more candidates (about 40% more at 1000 than at 100);
/// squads give every fighter the same surroundings at every count, so their growth is the engine's alone.
/// Targets: a frame (mean ÷ 30) well under 1 ms at 100 contexts, growing about linearly with the count
/// (under 5 ms at 1000), and no steady-state allocation.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
public class RulesBench
{
    private const int Frames = 30;
    private const int CollisionPeriod = 30;
    private const int SquadSize = 100;
    private const int MaxWarmUpPasses = 400;

    // Metres between squads' squares: beyond every search of the skills (three times the range and the help dash,
    // 19 m) from wherever it starts (an arrow flies 7.5 m), and near enough for the world's grid to keep the whole
    // fight in its dense cells.
    private const float SquadGap = 28f;

    private readonly FakeWorld m_world = new();
    private readonly List<Skill> m_skills = new();
    private int m_nextTick;
    private long m_effects;
    private long m_damage;
    private long m_buffs;
    private long m_projectiles;
    private long m_kills;
    private int m_workloadTick;
    private long m_workloadEffects, m_workloadDamage, m_workloadQueries, m_workloadCandidates;

    [Params(100, 300, 1000)]
    public int ContextCount { get; set; }

    /// <summary>Metres between neighbours on the square the fight stands on.</summary>
    [Params(1f, 3f)]
    public float Spacing { get; set; } = 1f;

    public enum FightLayout
    {
        Crowd,
        Squads,
    }

    [Params(FightLayout.Crowd, FightLayout.Squads)]
    public FightLayout Layout { get; set; } = FightLayout.Crowd;

    [GlobalSetup]
    public void Setup()
    {
        var speed = new StatGroupRow { IDText = "Speed" };
        var armour = new StatGroupRow { IDText = "Armor" };
        var crit = new StatGroupRow { IDText = "AttackCrit" };
        var incoming = new StatGroupRow { IDText = "IncomingDamage" };
        var speedRow = new StatsRow { IDText = "SpeedAdd", StatGroup = speed };
        var armourRow = new StatsRow { IDText = "ArmorAdd", StatGroup = armour };
        GameData.Config = new ConfigRow
        {
            SpeedStat = speedRow,
            ArmorStat = armourRow,
            AttackCritStat = crit,
            BlockStat = new StatGroupRow { IDText = "Block" },
            IncomingDamageStat = incoming,
            OutgoingDamageStat = new StatGroupRow { IDText = "OutgoingDamage" },
        };

        var enemy = new EffectConditionRow { Condition = ProcCondition.TargetType, Target = ConditionTarget.Enemy };
        var alive = new EffectConditionRow { Condition = ProcCondition.TargetIsAlive };
        BuffRow slow = Buff(new BuffRow { ID = 1, IDText = "slow", BuffEffect = BuffEffect.ModifyStat, Stat = [speedRow], StatValue = [-2f], FadeEndValue = 0f });
        BuffRow guard = Buff(new BuffRow { ID = 3, IDText = "guard", BuffEffect = BuffEffect.ModifyStat, Stat = [armourRow], StatValue = [10f] });
        var dot = new BuffRow { ID = 2, IDText = "dot", ProcInterval = 0.25f };

        var start = new EffectRow { ID = 2, IDText = "start", Reason = EffectReason.StartCasting };
        var cone = new EffectRow { ID = 3, IDText = "cone", Reason = EffectReason.Activate, Action = ProcAction.AreaOfEffect, Radius = 2.5f, Sector = 90f };
        var coneDamage = new EffectRow { ID = 6, IDText = "cone-damage", Reason = EffectReason.AreaOfEffect, Action = ProcAction.Damage, Damage = ValueRange.Parse("20~30"), Conditions = [enemy] };
        var coneSlow = new EffectRow { ID = 7, IDText = "cone-slow", Reason = EffectReason.AreaOfEffect, Action = ProcAction.BuffOrRenewTarget, Buffs = [slow], Duration = 1.5f, Conditions = [enemy], Priority = 1 };
        var channel = new EffectRow { ID = 1, IDText = "channel", Reason = EffectReason.Channel, Action = ProcAction.Damage, Damage = ValueRange.Parse("2~4"), Conditions = [alive, enemy] };
        var collide = new EffectRow { ID = 4, IDText = "collide", Reason = EffectReason.Collision, Action = ProcAction.BuffTarget, Buffs = [dot], Duration = 1f, Conditions = [new EffectConditionRow { Condition = ProcCondition.SkillFirstHitOnTarget }] };
        var dotDamage = new EffectRow { ID = 8, IDText = "dot-damage", Reason = EffectReason.BuffPeriodically, Action = ProcAction.Damage, Damage = ValueRange.Parse("1~3") };
        var periodic = new EffectRow { ID = 5, IDText = "periodic", Reason = EffectReason.Periodically, Period = 0.5f, Action = ProcAction.BuffOrRenewSelf, Buffs = [guard], Duration = 1f };
        var row = new SkillRow
        {
            IDText = "bench-skill",
            Type = SkillType.Attack,
            Aiming = AimingType.NearestEnemy,
            Range = 6f,
            RangeHelpDashDistance = 1f,
            CastTime = 0.1f,
            ChannelTime = 0.2f,
            ChannelInterval = 0.05f,
            PostAcTime = 0.05f,
            Cooldown = 0.1f,
            Effects = [start, cone, coneDamage, coneSlow, channel, collide, dotDamage],
        };
        var arrow = new ProjectileRow { ID = 1, IDText = "arrow", Type = ProjectileType.Linear, Radius = 0.4f };
        var bolt = new ProjectileRow { ID = 2, IDText = "bolt", Type = ProjectileType.Virtual, Bounces = 2 };
        var volley = new EffectRow
        {
            ID = 10, IDText = "volley", Reason = EffectReason.Activate, Action = ProcAction.SpawnProjectile, Projectile = [arrow],
            ProjectileCount = 3, ProjectileSpread = ProjectileSpread.Even, Sector = 30f, Speed = 15f, Duration = 0.5f,
        };
        var shot = new EffectRow { ID = 11, IDText = "shot", Reason = EffectReason.Activate, Action = ProcAction.SpawnProjectile, Projectile = [bolt], Speed = 20f, Priority = 1 };
        var pierce = new EffectRow { ID = 12, IDText = "pierce", Reason = EffectReason.ProjectileCollision, Action = ProcAction.Damage, Damage = ValueRange.Parse("5~8"), Conditions = [alive, enemy] };
        var stop = new EffectRow
        {
            ID = 13, IDText = "stop", Reason = EffectReason.ProjectileCollision, Action = ProcAction.DestroyProjectile, Priority = 1,
            Conditions = [enemy, new EffectConditionRow { Condition = ProcCondition.Projectile, Projectile = arrow }],
        };
        var ranged = new SkillRow
        {
            IDText = "bench-ranged",
            Type = SkillType.Attack,
            Aiming = AimingType.NearestEnemy,
            Range = 6f,
            CastTime = 0.1f,
            PostAcTime = 0.1f,
            Cooldown = 0.2f,
            Effects = [volley, shot, pierce, stop],
        };
        var passive = new SkillRow { IDText = "bench-passive", Effects = [periodic] };

        for (int i = 0; i < ContextCount; i++)
        {
            int team = i % 2 == 0 ? SkillContext.PlayerTeam : SkillContext.MonsterTeam;
            SkillContext context = m_world.Add(i + 1, team, PositionOf(i));
            context.OnEffectTriggered += (_, _, _) => m_effects++;
            context.OnDamage += ApplyDamage;
            context.OnBuffGained += (_, _, _) => m_buffs++;
            context.OnProjectileSpawned += (_, _, _) => m_projectiles++;
            m_skills.Add(context.CreateSkill(i % 5 == 0 ? ranged : row, 0));
            context.CreateSkill(passive, 1);
        }
        // Context k touches its neighbour k + 1 once every CollisionPeriod ticks, each pair at its own phase.
        m_world.CollisionScript = (into, tick, collider) =>
        {
            List<SkillContext> all = m_world.Contexts;
            int k = collider.Owner - 1;
            if ((tick + k) % CollisionPeriod == 0)
                into.Add(new CollisionInfo(collider, all[(k + 1) % all.Count]));
            int before = (k + all.Count - 1) % all.Count;
            if ((tick + before) % CollisionPeriod == 0)
                into.Add(new CollisionInfo(collider, all[before]));
        };

        // Warm the pools and buffers, and let the JIT settle before measuring: this method is called once a pass,
        // so its final code comes only after some dozens of passes, which BenchmarkDotNet's short job makes at 100
        // contexts but not at 1000 (where it measured the unfinished code). Passes run until none has compiled
        // anything for a second and 40 passes.
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var quietFor = System.Diagnostics.Stopwatch.StartNew();
        int passes = 0, quiet = 0;
        while (passes < 10 || (passes < MaxWarmUpPasses && (quiet < 40 || quietFor.Elapsed.TotalSeconds < 1)))
        {
            Advance30Frames();
            passes++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quiet = 0;
                quietFor.Restart();
            }
            else
                quiet++;
        }
        Workload();
        Console.WriteLine($"// warm-up, {ContextCount} contexts, {Layout}: {passes} passes; {m_effects} effects, {m_damage} damage dealt, {m_kills} kills, {m_buffs} buffs gained, {m_projectiles} projectiles in {m_nextTick} ticks");
    }

    // A crowd is one square; squads are squares of SquadSize, laid out in rows far apart.
    private FVec3 PositionOf(int i)
    {
        if (Layout == FightLayout.Crowd)
        {
            int side = (int)MathF.Ceiling(MathF.Sqrt(ContextCount));
            return new FVec3(i % side * Spacing, 0f, i / side * Spacing);
        }
        int squadSide = (int)MathF.Ceiling(MathF.Sqrt(SquadSize));
        int squads = (ContextCount + SquadSize - 1) / SquadSize;
        int columns = (int)MathF.Ceiling(MathF.Sqrt(squads));
        int squad = i / SquadSize, j = i % SquadSize;
        float pitch = squadSide * Spacing + SquadGap;
        return new FVec3(squad % columns * pitch + j % squadSide * Spacing, 0f, squad / columns * pitch + j / squadSide * Spacing);
    }

    // The host's side: damage lands on the world's health and both sides hear of it, as the server's
    // world tells them; the fallen stand up again at once so the fight keeps its size.
    private void ApplyDamage(SkillContext source, SkillContext target, Skill skill, int sequence, int damage, DamageTags tags)
    {
        FakeWorld.Entity entity = m_world[target];
        entity.Health -= damage;
        m_damage += damage;
        target.DamageReceived(source, skill, sequence, damage, damage, tags);
        source.DamageDealt(target, skill, sequence, damage, damage, tags);
        if (entity.Health <= 0f)
        {
            m_kills++;
            source.EntityKilled(target, skill, sequence);
            entity.Health = entity.MaxHealth;
        }
    }

    /// <summary>What the fight holds now, summed over its contexts (for the loop's trace).</summary>
    internal string Census()
    {
        long activations = 0, buffs = 0, projectiles = 0;
        foreach (SkillContext c in m_world.Contexts)
        {
            activations += c.ActivationCount;
            buffs += c.Buffs.Count;
            projectiles += c.Projectiles.Count;
        }
        return $"{activations} activations, {buffs} buffs, {projectiles} projectiles, heap {GC.GetTotalMemory(false) >> 20} MB";
    }

    /// <summary>The work done since the last call, per context and frame: the same at every count means linear work.</summary>
    internal string Workload()
    {
        double contextFrames = (double)ContextCount * (m_nextTick - m_workloadTick);
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "per context and frame: {0:F2} effects, {1:F2} damage, {2:F2} area and ray queries with {3:F1} candidates",
            (m_effects - m_workloadEffects) / contextFrames, (m_damage - m_workloadDamage) / contextFrames,
            (m_world.QueryCount - m_workloadQueries) / contextFrames, (m_world.CandidateCount - m_workloadCandidates) / contextFrames);
        m_workloadTick = m_nextTick;
        m_workloadEffects = m_effects;
        m_workloadDamage = m_damage;
        m_workloadQueries = m_world.QueryCount;
        m_workloadCandidates = m_world.CandidateCount;
        return text;
    }

    [Benchmark]
    public long Advance30Frames()
    {
        List<SkillContext> contexts = m_world.Contexts;
        for (int frame = 0; frame < Frames; frame++)
        {
            int tick = m_nextTick;
            for (int i = 0; i < contexts.Count; i++)
            {
                if ((tick + i) % 4 != 0)
                    continue;
                SkillContext context = contexts[i];
                Skill skill = m_skills[i];
                m_world.TryGetPosition(context.Owner, out FVec3 origin);
                AimingInfo aim = context.CalculateAiming(m_world, tick, skill, AimingType.NearestEnemy, origin, FVec3.ZAxis, 90f);
                var request = new ActivationContext
                {
                    Tick = tick,
                    Source = context,
                    Target = aim.Target,
                    SourcePosition = origin,
                    TargetPosition = aim.TargetPosition,
                    Direction = MathF.Atan2(aim.TargetDirection.X, aim.TargetDirection.Z),
                };
                context.ActivateSkill(skill.ID, request, 0);
            }
            m_nextTick = m_world.Run(tick, tick + 1);
        }
        return m_effects;
    }

    // Buff rows built in code need the stat map the loader would build.
    private static BuffRow Buff(BuffRow row)
    {
        typeof(BuffRow).GetMethod("OnAfterLoad", BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, [new[] { row }]);
        return row;
    }
}
