/*
 * Checks how a damage effect turns its base amount into the hit that is announced, with crits,
 * armour, block and multipliers. Most tests first set stats or levels on the arena's contexts,
 * then fire through HitFor, which demands exactly one recorded event and returns its text.
 * DamageSkill builds the skill and effect for HitFor and for tests that fill in the context
 * themselves. CritChance and DealDamage are also called directly, to test the formula and the
 * rounding without an effect.
 */
using Quorel.Engine;
using Quorel.Rules.Tests.Effects;
using Quorel.Tests.Support;

namespace Quorel.Rules.Tests.Damage;

/// <summary>The damage roll with crits, the dealing of damage (block, modifiers, armour) and the event it raises.</summary>
public class DamageTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the event list starts empty
    /// and Assert.Single can count one hit.
    /// </summary>
    private readonly Arena m_arena = new();

    private SkillContext Caster => m_arena.Caster;
    private SkillContext Enemy => m_arena.Enemy;

    private (Skill Skill, EffectRow Effect) DamageSkill(SkillType type, string damage = "20")
    {
        EffectRow effect = Arena.Effect(ProcAction.Damage, damage: damage);
        Skill skill = m_arena.SkillOf(Caster, effect);
        // The type is set on the row after the skill exists, so these tests rely on it being read
        // when the effect fires.
        skill.Data.Type = type;
        return (skill, effect);
    }

    private string HitFor(SkillType type, float critRoll, bool forcedCrit = false, float critStat = 0f)
    {
        (Skill skill, EffectRow effect) = DamageSkill(type);
        if (critStat != 0f)
            Caster.Stats.AddModifier(0, 90, Data.AttackCritStat, critStat);
        SkillActivation a = m_arena.Activation(skill);
        ActivationContext c = m_arena.Record(Caster, Enemy);
        // The roll crits when it is below the chance: at the base chance of 0.05, 0.04 crits and
        // 0.06 does not. Callers pass 1 to rule out a rolled crit.
        c.CritRoll = critRoll;
        c.ForcedCrit = forcedCrit;
        skill.TriggerEffect(effect, a, c);
        return Assert.Single(m_arena.Events);
    }

    /// <summary>
    /// The chance rises from 0.05 towards 0.35 and depends on crit divided by level: 40 at level 2
    /// gives the same 0.2 as 20 at level 1.
    /// </summary>
    [Theory]
    // crit stat, level, chance
    [InlineData(0f, 1, 0.05f)]
    [InlineData(20f, 1, 0.2f)]
    [InlineData(40f, 1, 0.275f)]
    [InlineData(40f, 2, 0.2f)]
    [InlineData(20f, 0, 0.2f)]      // level 0 reads as 1 instead of dividing by zero
    [InlineData(1e9f, 1, 0.35f)]
    public void CritChanceGrowsWithCritAgainstLevel(float crit, int level, float chance) =>
        Assert.Equal(chance, SkillContext.CritChance(crit, level), 4);

    [Theory]
    // type, crit roll, forced, crit stat | event
    [InlineData(SkillType.Attack, 0.04f, false, 0f, "damage 1->2 40 Crit seq 7")]
    [InlineData(SkillType.Attack, 0.06f, false, 0f, "damage 1->2 20 None seq 7")]
    [InlineData(SkillType.Attack, 0.19f, false, 20f, "damage 1->2 40 Crit seq 7")]
    [InlineData(SkillType.Attack, 0.04f, true, 0f, "damage 1->2 40 Crit seq 7")]     // forced and rolled: doubled once
    [InlineData(SkillType.None, 0f, false, 1000f, "damage 1->2 20 None seq 7")]      // no crit group
    [InlineData(SkillType.None, 0.9f, true, 0f, "damage 1->2 40 Crit seq 7")]
    [InlineData(SkillType.Spell, 0.04f, false, 0f, "damage 1->2 40 Crit seq 7")]     // spell crit 0: still 5 %
    [InlineData(SkillType.Spell, 0.06f, false, 1000f, "damage 1->2 20 None seq 7")]  // attack crit does not count for spells
    public void DamageCritsBySkillTypeRollAndForce(SkillType type, float roll, bool forced, float critStat, string expected) =>
        Assert.Equal(expected, HitFor(type, roll, forced, critStat));

    [Fact]
    public void AttackCritReadsTheSkillOwnerAndTheTargetsWorldLevel()
    {
        // At level 1 crit 20 gives 0.2 and a roll of 0.12 would crit. The plain hit shows that the
        // target's level in the world lowered the chance.
        m_arena.World[Enemy].Level = 3;
        // crit 20 against level 3: p = 2^(20/60 - 1), chance ≈ 0.1055.
        Assert.Equal("damage 1->2 20 None seq 7", HitFor(SkillType.Attack, 0.12f, critStat: 20f));
    }

    /// <summary>
    /// Armour counts in proportion to level, so 100 at level 2 and 50 at level 1 both take a
    /// quarter off 20. Huge armour stops at half, leaving 10.
    /// </summary>
    [Theory]
    // armour, stat level, expected damage from 20
    [InlineData(0f, 1, 20)]
    [InlineData(100f, 2, 15)]
    [InlineData(50f, 1, 15)]
    [InlineData(0f, 0, 20)]         // not NaN: level 0 reads as 1
    [InlineData(50f, 0, 15)]
    [InlineData(1e9f, 1, 10)]
    public void ArmourReducesDamageByTheTargetsOwnLevel(float armour, int level, int expected)
    {
        Enemy.Stats.Level = level;
        if (armour != 0f)
            Enemy.Stats.AddModifier(0, 91, Data.ArmourStat, armour);
        Assert.Equal($"damage 1->2 {expected} None seq 7", HitFor(SkillType.None, 1f));
    }

    /// <summary>
    /// A blocked hit is still announced, with amount 0, and keeps its Crit tag when forced.
    /// </summary>
    [Theory]
    [InlineData(1f, false, "damage 1->2 0 Blocked seq 7")]
    [InlineData(2f, true, "damage 1->2 0 Crit, Blocked seq 7")]
    [InlineData(0f, false, "damage 1->2 20 None seq 7")]
    public void BlockOfOneOrMoreStopsEveryHit(float block, bool forced, string expected)
    {
        if (block != 0f)
            Enemy.Stats.AddModifier(0, 92, Data.BlockStat, block);
        Assert.Equal(expected, HitFor(SkillType.None, 1f, forced));
    }

    [Fact]
    public void IncomingAndOutgoingModifiersAndTheActivationMultiplierScaleDamage()
    {
        // Incoming and outgoing stats add to 1, so 0.5 means × 1.5 and 1 means × 2, while the
        // DamageModifier stat multiplies as it stands.
        Enemy.Stats.AddModifier(0, 93, Data.IncomingDamageStat, 0.5f);
        Caster.Stats.AddModifier(0, 94, Data.OutgoingDamageStat, 1f);
        var power = new StatGroupRow { IDText = "Power" };
        Caster.Stats.AddModifier(0, 95, Data.StatRow(power), 1.5f);
        (Skill skill, EffectRow effect) = DamageSkill(SkillType.None);
        effect.DamageModifier = [power];
        ActivationContext c = m_arena.Record(Caster, Enemy);
        c.CritRoll = 1f;
        c.DamageMultiplier = 2f;

        skill.TriggerEffect(effect, m_arena.Activation(skill), c);

        // 20 × 1.5 × 2 = 60, × 1.5 incoming, × 2 outgoing.
        Assert.Equal("damage 1->2 180 None seq 7", Assert.Single(m_arena.Events));
    }

    /// <summary>
    /// Truncation goes towards zero, so -7.9 becomes -7 and not -8. Infinity has no int value; the
    /// expected result is int.MinValue, not an exception.
    /// </summary>
    [Theory]
    [InlineData(7.9f, 7)]
    [InlineData(-7.9f, -7)]                       // negative amounts pass through
    [InlineData(float.PositiveInfinity, int.MinValue)]
    public void AnnouncedDamageIsTruncated(float amount, int expected)
    {
        Skill skill = m_arena.SkillOf(Caster);
        Caster.DealDamage(Enemy, skill, m_arena.Activation(skill), amount, DamageTags.None);
        Assert.Equal($"damage 1->2 {expected} None seq 7", Assert.Single(m_arena.Events));
    }

    [Fact]
    public void DamageWithoutATargetOrAmountOrActivationIsAnError()
    {
        (Skill skill, EffectRow effect) = DamageSkill(SkillType.None);
        SkillActivation a = m_arena.Activation(skill);
        Assert.Throws<InvalidOperationException>(() => skill.TriggerEffect(effect, a, m_arena.Record(Caster, null)));
        Assert.Throws<InvalidOperationException>(() => skill.TriggerEffect(effect, null, m_arena.Record(Caster, Enemy)));
        // Cleared last because the two checks above share this effect and need its damage set, so
        // that their failures come from the missing target or activation.
        effect.Damage = null;
        Assert.Throws<InvalidOperationException>(() => skill.TriggerEffect(effect, a, m_arena.Record(Caster, Enemy)));
        Assert.Empty(m_arena.Events);
    }

    [Fact]
    public void AFailingDamageEffectIsLoggedOnceAndTheUpdateGoesOn()
    {
        EffectRow broken = Arena.Effect(ProcAction.Damage, EffectReason.Activate);
        EffectRow fine = Arena.Effect(ProcAction.Knockback, EffectReason.Activate);
        fine.ID = 901;
        Skill skill = m_arena.SkillOf(Caster, broken, fine);
        var request = m_arena.Record(Caster, Enemy);
        StrictLog.Expect(LogType.Error, $"Effect {broken.ID}=Damage of skill failed on entity 1; later failures of this effect are not logged");
        StrictLog.Expect(LogType.Exception, "has no Damage");

        Caster.ActivateSkill(skill.ID, request, 0);
        Caster.Update(1);
        Caster.ActivateSkill(skill.ID, request with { Tick = 1 }, 0);

        // The knockback comes after the broken effect in the same skill, so two events show that
        // the failure stopped neither activation.
        Assert.Equal(["knockback 2 by 1", "knockback 2 by 1"], m_arena.Events);
        Assert.Single(m_arena.Log.Problems, p => p.Message.Contains(broken.IDText!));
    }
}
