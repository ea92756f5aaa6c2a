/*
 * Checks which contexts an effect spreads to when its action is an area, a cone, a single target
 * or a pick within an area. Most cases call TriggerEffect directly on a hand-made activation and
 * record, so no timeline or cast time is involved. They then compare the arena's event lines with
 * the activation's hit list, because a context can be reached and recorded although no effect
 * fires on it. Several also require the caster's target query buffer to be back at length 0, since
 * nested areas share it.
 */
using Quorel.Rules.Tests.Effects;

namespace Quorel.Rules.Tests.FanOut;

/// <summary>Area, cone, Target and pick-in-area fan-out, and the spread of spawned projectiles.</summary>
public class FanOutTests
{
    private readonly Arena m_arena = new();
    private readonly SkillContext m_far;

    public FanOutTests()
    {
        // Caster at the origin, enemy at (0, 0, 3), ally at (2, 0, 0), a second enemy far away.
        m_far = m_arena.World.Add(4, SkillContext.MonsterTeam, new FVec3(0f, 0f, 20f));
    }

    private SkillContext Caster => m_arena.Caster;
    private SkillContext Enemy => m_arena.Enemy;
    private SkillContext Ally => m_arena.Ally;

    /// <summary>
    /// Makes the follow-up effect for a fan-out. Each knockback leaves an event line naming target
    /// and source, such as "knockback 2 by 1", which shows where it fired.
    /// </summary>
    private static EffectRow Hit(EffectReason reason, params EffectConditionRow[] conditions)
    {
        EffectRow effect = Arena.Effect(ProcAction.Knockback, reason);
        effect.Conditions = conditions.Length == 0 ? null : conditions;
        return effect;
    }

    [Fact]
    public void CircleRunsItsEffectsOnEveryoneInRangeAndRecordsEachAsHit()
    {
        EffectRow area = Arena.Effect(ProcAction.AreaOfEffect);
        // Caster, ally and enemy lie 0, 2 and 3 from the centre and are reached; the far enemy at
        // 20 is not.
        area.Radius = 5f;
        // Enemies only: the ally is reached and recorded, but nothing fires on it.
        EffectRow hit = Hit(EffectReason.AreaOfEffect, new EffectConditionRow { Condition = ProcCondition.TargetType, Target = ConditionTarget.Enemy });
        Skill skill = m_arena.SkillOf(Caster, area, hit);
        SkillActivation a = m_arena.Activation(skill);
        var records = new List<ActivationContext>();
        Caster.OnEffectTriggered += (_, e, c) => { if (e == hit) records.Add(c); };

        skill.TriggerEffect(area, a, m_arena.Record(Caster, null));

        Assert.Equal(["knockback 2 by 1"], m_arena.Events);
        Assert.Equal([1, 2, 3], a.TargetsHit!.Order());
        ActivationContext record = Assert.Single(records);
        // The effect's record names the context it runs on as AoESource and lists everyone the
        // area reached, including those the condition turned away.
        Assert.Same(Enemy, record.AoESource);
        Assert.Equal([Caster, Enemy, Ally], record.OthersInRange!);
        Assert.Equal(0, Caster.TargetQueryBufferLength);
    }

    [Fact]
    public void AreaReachingNobodyTriggersNothing()
    {
        EffectRow area = Arena.Effect(ProcAction.AreaOfEffect, damage: null);
        area.Radius = 1f;
        area.ActionPosition = ProcActionPosition.Target;
        Skill skill = m_arena.SkillOf(Caster, area, Hit(EffectReason.AreaOfEffect));
        ActivationContext c = m_arena.Record(Caster, null);
        // With ActionPosition set to Target the area is centred here, far from every entity,
        // rather than on the caster.
        c.TargetPosition = new FVec3(50f, 0f, 50f);
        SkillActivation a = m_arena.Activation(skill);

        skill.TriggerEffect(area, a, c);

        Assert.Empty(m_arena.Events);
        Assert.Equal(0, a.NumTargetsHit);
        Assert.Equal(0, Caster.TargetQueryBufferLength);
    }

    [Fact]
    public void NestedAreaSeesTheEnclosingTargetsFirstAndLeavesTheBufferAsItWas()
    {
        // An outer area around the far enemy reaches only it; on enemies an inner area around the
        // caster runs, which reaches the caster and the ally.
        var enemyOnly = new EffectConditionRow { Condition = ProcCondition.TargetType, Target = ConditionTarget.Enemy };
        EffectRow outer = Arena.Effect(ProcAction.AreaOfEffect, EffectReason.Activate);
        outer.Radius = 1f;
        EffectRow inner = Arena.Effect(ProcAction.AreaOfEffect, EffectReason.AreaOfEffect);
        inner.Radius = 2.5f;
        inner.ActionPosition = ProcActionPosition.Target;
        // The inner area answers to the same reason that it raises. This condition stops it from
        // starting again on the caster and the ally, which are not enemies of the caster.
        inner.Conditions = [enemyOnly];
        EffectRow hit = Hit(EffectReason.AreaOfEffect);
        // The lower number runs first, so the hit on the far enemy comes before the inner area
        // adds its own targets.
        hit.Priority = -1;
        Skill skill = m_arena.SkillOf(Caster, outer, inner, hit);
        var others = new List<string>();
        Caster.OnEffectTriggered += (_, e, c) => others.Add($"{e.IDText}:{string.Join(",", c.OthersInRange?.Select(o => o.Owner) ?? [])}");
        ActivationContext c = m_arena.Record(Caster, null);
        // Moves the outer area onto the far enemy. The inner one uses the target position at the
        // origin, where radius 2.5 takes in the caster at 0 and the ally at 2 but not the enemy at
        // 3.
        c.SourcePosition = new FVec3(0f, 0f, 20f);
        c.TargetPosition = FVec3.Zero;

        skill.TriggerEffect(outer, m_arena.Activation(skill), c);

        // In order: the outer area starts with nobody in range, the hit and then the inner area
        // fire on 4, and the hit fires on 1 and 3. Those last two see 4 first because the inner
        // targets are appended behind the outer ones.
        Assert.Equal(["AreaOfEffect:", "Knockback:4", "AreaOfEffect:4", "Knockback:4,1,3", "Knockback:4,1,3"], others);
        Assert.Equal(0, Caster.TargetQueryBufferLength);
        Assert.False(m_arena.Log.HasProblems);
    }

    [Fact]
    public void ConeReachesOnlyWhatLiesWithinItsOpening()
    {
        EffectRow cone = Arena.Effect(ProcAction.AreaOfEffect);
        cone.Radius = 5f;
        cone.Sector = 90f;
        EffectRow hit = Hit(EffectReason.AreaOfEffect);
        Skill skill = m_arena.SkillOf(Caster, cone, hit);
        SkillActivation a = m_arena.Activation(skill);
        ActivationContext c = m_arena.Record(Caster, null);
        // One step back puts the caster 1 ahead and the enemy 4 ahead, both at bearing 0. The
        // ally, at (2, 0, 1) from here, is within the radius but about 63 degrees off, beyond the
        // 45 allowed.
        c.SourcePosition = new FVec3(0f, 0f, -1f);
        c.Direction = 0f;   // toward +Z: the enemy, not the ally at +X

        skill.TriggerEffect(cone, a, c);

        Assert.Equal(["knockback 1 by 1", "knockback 2 by 1"], m_arena.Events);
        // A sector has no meaning without a direction, so the same effect must now throw rather
        // than fall back to a full circle.
        c.Direction = null;
        Assert.Throws<InvalidOperationException>(() => skill.TriggerEffect(cone, a, c));
    }

    [Theory]
    // radius, mode | performed
    [InlineData(3f, SkillPredictionMode.Server, true)]      // exactly at the radius
    [InlineData(2f, SkillPredictionMode.Server, false)]
    [InlineData(null, SkillPredictionMode.Server, true)]
    [InlineData(3f, SkillPredictionMode.LocalClient, false)]
    public void TargetActionRunsTargetEffectsWithinItsRadiusOnTheServer(float? radius, SkillPredictionMode mode, bool performed)
    {
        // The prediction mode is fixed when the arena is built, so each case needs its own instead
        // of the shared one.
        var arena = new Arena(mode);
        EffectRow target = Arena.Effect(ProcAction.Target);
        target.Radius = radius;
        Skill skill = arena.SkillOf(arena.Caster, target, Hit(EffectReason.Target));
        SkillActivation a = arena.Activation(skill);

        skill.TriggerEffect(target, a, arena.Record(arena.Caster, arena.Enemy, 3));

        // The enemy is 3 away, so radius 3 includes it, 2 does not, and null sets no limit. On a
        // local client nothing happens even in range, and the hit is not recorded either.
        Assert.Equal(performed ? ["target 1->2 seq 7 at 3", "knockback 2 by 1"] : [], arena.Events);
        Assert.Equal(performed, a.WasTargetHit(2));
    }

    [Fact]
    public void PickInAreaTakesTheNearestContextForWhichAnEffectHolds()
    {
        EffectRow pick = Arena.Effect(ProcAction.PickTargetInArea);
        pick.Radius = 25f;
        pick.ActionPosition = ProcActionPosition.Target;
        var enemyOnly = new EffectConditionRow { Condition = ProcCondition.TargetType, Target = ConditionTarget.Enemy };
        // Two equal effects show that the pick is made once: a single target event, then both
        // knockbacks on the chosen context.
        Skill skill = m_arena.SkillOf(Caster, pick, Hit(EffectReason.Target, enemyOnly), Hit(EffectReason.Target, enemyOnly));
        SkillActivation a = m_arena.Activation(skill);
        ActivationContext c = m_arena.Record(Caster, null);
        // From here the ally is 1 away, the caster about 2.2, the enemy about 2.8 and the far
        // enemy about 19. The first two fail the condition, so the enemy is the nearest that
        // qualifies.
        c.TargetPosition = new FVec3(2f, 0f, 1f);   // the ally and the caster are nearer than the enemy

        skill.TriggerEffect(pick, a, c);

        Assert.Equal(["target 1->2 seq 7 at 0", "knockback 2 by 1", "knockback 2 by 1"], m_arena.Events);
        // Unlike an area, a pick records just the chosen context as hit, not the nearer ones it
        // passed over.
        Assert.Equal([2], a.TargetsHit!);
        Assert.Equal(0, Caster.TargetQueryBufferLength);
    }

    [Fact]
    public void PickInAreaWithoutAQualifyingContextRaisesNothing()
    {
        EffectRow pick = Arena.Effect(ProcAction.PickTargetInArea);
        // Radius 1 around the caster holds only the caster, which fails the enemy condition.
        pick.Radius = 1f;
        var enemyOnly = new EffectConditionRow { Condition = ProcCondition.TargetType, Target = ConditionTarget.Enemy };
        Skill skill = m_arena.SkillOf(Caster, pick, Hit(EffectReason.Target, enemyOnly));
        SkillActivation a = m_arena.Activation(skill);

        skill.TriggerEffect(pick, a, m_arena.Record(Caster, null));

        Assert.Empty(m_arena.Events);
        Assert.Equal(0, a.NumTargetsHit);
        // A pick needs a radius to search in, so null throws here, whereas for a Target action it
        // means unlimited reach.
        pick.Radius = null;
        Assert.Throws<InvalidOperationException>(() => skill.TriggerEffect(pick, a, m_arena.Record(Caster, null)));
    }
}
