/*
 * Checks effect conditions one by one, by asking a skill whether they hold for a given record.
 * Check wraps a single condition in a new effect and calls CheckConditions directly, so nothing is
 * triggered and no proc history builds up. Tests about history, or about several conditions in a
 * row, build their own effect and record instead. The constructor provides a source and an ally on
 * the player team and an enemy on the monster team, with IDs 1, 2 and 3, and contexts added by a
 * test use other IDs.
 */
namespace Quorel.Rules.Tests;

/// <summary>Effect conditions checked directly against records.</summary>
public class ConditionTests
{
    private readonly FakeWorld m_world = new();
    private readonly SkillContext m_source;
    private readonly SkillContext m_ally;
    private readonly SkillContext m_enemy;
    private readonly Skill m_skill;

    public ConditionTests()
    {
        m_source = m_world.Add(1, SkillContext.PlayerTeam, FVec3.Zero);
        m_ally = m_world.Add(2, SkillContext.PlayerTeam, FVec3.One);
        m_enemy = m_world.Add(3, SkillContext.MonsterTeam, FVec3.One);
        m_skill = m_source.CreateSkill(Data.Skill(), 0);
    }

    /// <summary>
    /// The defaults suit conditions that ignore tick and roll. Passing another source changes whose
    /// side is "self", while the skill asked stays m_skill unless it is given too.
    /// </summary>
    private bool Check(EffectConditionRow condition, SkillContext? target, int tick = 10, float randomRoll = 0f, SkillContext? source = null,
        SkillActivation? activation = null, Skill? skill = null)
    {
        EffectRow effect = Data.Effect(EffectReason.Activate, conditions: condition);
        var record = new ActivationContext { Tick = tick, Source = source ?? m_source, Target = target, RandomRoll = randomRoll };
        return (skill ?? m_skill).CheckConditions(effect, activation, in record);
    }

    [Theory]
    [InlineData(ConditionTarget.Enemy, 3, true)]
    [InlineData(ConditionTarget.Enemy, 2, false)]
    [InlineData(ConditionTarget.Ally, 2, true)]
    [InlineData(ConditionTarget.Ally, 1, true)]     // an entity is its own ally
    [InlineData(ConditionTarget.Source, 1, true)]
    [InlineData(ConditionTarget.Source, 2, false)]
    [InlineData(ConditionTarget.None, 3, true)]
    [InlineData(ConditionTarget.Enemy, 0, true)]    // no target: holds
    public void TargetTypeComparesTeams(ConditionTarget kind, int targetID, bool holds)
    {
        // Attribute arguments must be constants, so the cases name contexts by ID, and 0 stands
        // for no target.
        SkillContext? target = targetID == 0 ? null : m_world[targetID].Context;
        var condition = new EffectConditionRow { Condition = ProcCondition.TargetType, Target = kind };
        Assert.Equal(holds, Check(condition, target));
    }

    /// <summary>
    /// On the server the roll has to be under the chance: 0.2 passes 0.5 and 0.7 does not. On a
    /// client the result is false whatever the roll, and inversion is applied after that, so an
    /// inverted condition passes there even with 0.2.
    /// </summary>
    [Theory]
    [InlineData(SkillPredictionMode.Server, 0.2f, 0.5f, false, true)]
    [InlineData(SkillPredictionMode.Server, 0.7f, 0.5f, false, false)]
    [InlineData(SkillPredictionMode.LocalClient, 0.2f, 0.5f, false, false)]
    [InlineData(SkillPredictionMode.LocalClient, 0.2f, 0.5f, true, true)]   // inverted: passes on every client
    [InlineData(SkillPredictionMode.RemoteClient, 0.9f, 0.5f, true, true)]
    public void RandomIsDecidedOnTheServerOnly(SkillPredictionMode mode, float roll, float chance, bool invert, bool passes)
    {
        SkillContext context = m_world.Add(10, SkillContext.PlayerTeam, FVec3.Zero, mode);
        Skill skill = context.CreateSkill(Data.Skill(), 0);
        Assert.Equal(passes, Check(Data.Condition(ProcCondition.Random, chance, invert), null, randomRoll: roll, source: context, skill: skill));
    }

    /// <summary>
    /// The plain comparison is strict: 60 health is a ratio of 0.6 and not below 0.6. A null value
    /// falls back to a default threshold that 50 health is under. For missing health, 30 leaves 0.7
    /// missing, which covers the roll of 0.3, and 80 leaves only 0.2, which does not.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.6f, ProcCondition.TargetHealthBelow, true)]
    [InlineData(60f, 0.6f, ProcCondition.TargetHealthBelow, false)]
    [InlineData(50f, null, ProcCondition.TargetHealthBelow, true)]
    [InlineData(30f, 0.3f, ProcCondition.TargetHealthBelowRandom, true)]    // roll 0.3 ≤ ratio 0.3
    [InlineData(30f, 0.3f, ProcCondition.TargetMissingHealthBelowRandom, true)]
    [InlineData(80f, 0.3f, ProcCondition.TargetMissingHealthBelowRandom, false)]
    public void HealthConditionsReadTheTargetsRatio(float health, float? value, ProcCondition kind, bool holds)
    {
        m_world[m_enemy].Health = health;
        Assert.Equal(holds, Check(Data.Condition(kind, value), m_enemy, randomRoll: 0.3f));
    }

    [Fact]
    public void HealthConditionsDoNotHoldWithoutHealth()
    {
        m_world[m_enemy].HasHealth = false;
        Assert.False(Check(Data.Condition(ProcCondition.TargetHealthBelow), m_enemy));
        // A threshold of 2 is above any ordinary ratio, so only the lack of health can make this
        // fail. Self is the record's source, here the enemy, and not the skill's owner.
        Assert.False(Check(Data.Condition(ProcCondition.SelfHealthBelow, 2f), null, source: m_enemy));
    }

    [Fact]
    public void IsInCombatHoldsFromTheTickAfterEntering()
    {
        var condition = Data.Condition(ProcCondition.IsInCombat);
        Assert.False(Check(condition, null, tick: 5));
        m_source.EnteredCombat(5);
        // Entering at tick 5 does not count for tick 5 itself, so effects of the tick that started
        // the fight still see the source out of combat.
        Assert.False(Check(condition, null, tick: 5));
        Assert.True(Check(condition, null, tick: 6));
        m_source.LeftCombat(7);
        Assert.False(Check(condition, null, tick: 8));
        // After leaving, the lookup fails and sets its out value to -1, so callers must test the
        // result before using the tick.
        Assert.False(m_source.TryGetEnteredThisCombatTick(8, out int entered));
        Assert.Equal(-1, entered);
    }

    [Fact]
    public void ProcCountAndTimeSinceLastProcReadTheHistory()
    {
        // Both conditions must hold together. ProcCount 1 allows counts of 0 and 1, and 2 seconds
        // are 60 ticks since the last proc.
        EffectRow effect = Data.Effect(EffectReason.Activate,
            conditions: [Data.Condition(ProcCondition.ProcCount, 1f), Data.Condition(ProcCondition.TimeSinceLastProcAtLeast, 2f)]);
        Skill skill = m_source.CreateSkill(Data.Skill(effects: effect), 1);
        var record = new ActivationContext { Source = m_source, Tick = 100 };

        Assert.True(skill.CheckConditions(effect, null, in record));       // never fired: both hold
        // Triggering is what writes the history. This sets the last proc to 100 and the count to
        // 1, so tick 160 is the first to pass again.
        skill.TriggerEffect(effect, null, record);
        record.Tick = 159;
        Assert.False(skill.CheckConditions(effect, null, in record));      // 59 ticks < 60
        record.Tick = 160;
        Assert.True(skill.CheckConditions(effect, null, in record));
        skill.TriggerEffect(effect, null, record);
        // 240 ticks have gone by, so the time condition holds and the refusal can only come from
        // the count.
        record.Tick = 400;
        Assert.False(skill.CheckConditions(effect, null, in record));      // count is 2 now
        Assert.True(skill.TryGetProcHistory(effect, out var history));
        Assert.Equal((160, 2), (history!.LastProcTick, history.ProcCount));
    }

    [Fact]
    public void InvertedProcCountKeepsAnEffectFromEverFiring()
    {
        // A count of 0 meets the plain condition, so the inverted one fails. As the effect never
        // fires, its count never rises and the answer cannot change.
        Assert.False(Check(Data.Condition(ProcCondition.ProcCount, 1f, invert: true), null));
    }

    [Fact]
    public void ConditionsStopAtTheFirstThatFails()
    {
        var logger = new MemoryLogger();
        SkillContext context = m_world.Add(11, SkillContext.PlayerTeam, FVec3.Zero, logger: logger);
        Skill skill = context.CreateSkill(Data.Skill(), 0);
        // The unknown condition would log; it is never reached.
        Assert.False(Check(Data.Condition(ProcCondition.TargetIsAlive), null, source: context, skill: skill));
        EffectRow effect = Data.Effect(EffectReason.Activate, conditions: [Data.Condition(ProcCondition.TargetIsAlive), Data.Condition((ProcCondition)50)]);
        var record = new ActivationContext { Source = context, Tick = 1 };
        Assert.False(skill.CheckConditions(effect, null, in record));
        Assert.False(logger.HasProblems);
    }

    [Fact]
    public void BuffTagTalentAndHitConditions()
    {
        var tag = new EntityTagRow { IDText = "undead" };
        var talent = new TalentRow { ID = 4 };
        var buff = new BuffRow { IDText = "mark" };
        m_world[m_enemy].Tags.Add(tag);
        m_world[m_source].Talents.Add(talent);
        // The buff is added without an activation, because these conditions look only at its row.
        m_enemy.AddBuffs(null, new ActivationContext { Source = m_source }, null, [buff], 5f, null);

        Assert.True(Check(new EffectConditionRow { Condition = ProcCondition.HasTag, Tag = [tag] }, m_enemy));
        Assert.False(Check(new EffectConditionRow { Condition = ProcCondition.HasNoTag, Tag = [tag] }, m_enemy));
        Assert.True(Check(new EffectConditionRow { Condition = ProcCondition.HasNoTag, Tag = [tag] }, m_ally));
        // An empty tag list asks for nothing, so HasTag holds even for a target without tags.
        Assert.True(Check(new EffectConditionRow { Condition = ProcCondition.HasTag, Tag = [] }, m_ally));
        Assert.True(Check(new EffectConditionRow { Condition = ProcCondition.HaveTalent, Talent = talent }, null));
        Assert.True(Check(new EffectConditionRow { Condition = ProcCondition.TargetHasBuff, Buff = buff }, m_enemy));
        // HaveBuff looks at the source and TargetHasBuff at the target, so the same record gives
        // opposite answers.
        Assert.False(Check(new EffectConditionRow { Condition = ProcCondition.HaveBuff, Buff = buff }, m_enemy));

        Skill skill = m_source.CreateSkill(Data.Skill(), 2);
        // Runs tick 0, the tick the request names by default. The activation made there is the
        // source's first and gets sequence 1.
        m_world.Run(0, 1);
        m_source.ActivateSkill(skill.ID, new ActivationContext { Source = m_source }, 0);
        m_source.TryGetActivation(1, out SkillActivation? activation);
        // Registers the hit by hand. The enemy then no longer counts as a first hit, the ally
        // still does, and the hit count is 1.
        activation!.AddHitTarget(m_enemy.Owner);
        Assert.False(Check(Data.Condition(ProcCondition.SkillFirstHitOnTarget), m_enemy, activation: activation));
        Assert.True(Check(Data.Condition(ProcCondition.SkillFirstHitOnTarget), m_ally, activation: activation));
        Assert.True(Check(Data.Condition(ProcCondition.SkillHitCount, 1f), null, activation: activation));
        Assert.True(Check(Data.Condition(ProcCondition.TargetIsLowestHealthAlly), m_source));
    }
}
