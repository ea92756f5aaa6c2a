/*
 * Calls the reaction methods of one context directly and checks which effects fire, in what order
 * and with what record. The constructor builds m_self with an attacker and an ally, records each
 * triggered effect in m_fired and runs ticks 0 to 9. Tests then create skills, call an entry point
 * such as DamageReceived or EntityKilled, and read m_fired or look activations up by sequence
 * number. Sequences start at 1 and are handed out in skill order, so the numbers expected depend
 * on how many skills exist and on earlier calls.
 */
namespace Quorel.Rules.Tests.Reactions;

/// <summary>The server's reaction entry points: damage, healing, aggro, kills and removals.</summary>
public class ReactionTests
{
    private readonly FakeWorld m_world = new();
    private readonly MemoryLogger m_logger = new() { Verbosity = 1 };
    private readonly SkillContext m_self;
    private readonly SkillContext m_attacker;
    private readonly SkillContext m_ally;
    private readonly List<(EffectRow Effect, ActivationContext Record)> m_fired = new();

    public ReactionTests()
    {
        // Only m_self writes to m_logger, so log assertions concern that context alone.
        m_self = m_world.Add(1, SkillContext.PlayerTeam, new FVec3(1f, 0f, 0f), logger: m_logger);
        m_attacker = m_world.Add(2, SkillContext.MonsterTeam, new FVec3(0f, 0f, 4f));
        m_ally = m_world.Add(3, SkillContext.PlayerTeam, new FVec3(2f, 0f, 0f));
        m_self.OnEffectTriggered += (_, effect, record) => m_fired.Add((effect, record));
        m_world.Run(0, 10);   // current tick 9
    }

    /// <summary>
    /// Built anew from m_fired on each read, so it reflects what has fired up to that moment.
    /// </summary>
    private EffectRow[] FiredEffects => m_fired.Select(f => f.Effect).ToArray();

    [Fact]
    public void ASkillRemovedOrAddedByAReactionIsSeenByTheSameHit()
    {
        EffectRow first = Data.Effect(EffectReason.DamageTaken);
        EffectRow second = Data.Effect(EffectReason.DamageTaken);
        EffectRow third = Data.Effect(EffectReason.DamageTaken);
        EffectRow added = Data.Effect(EffectReason.DamageTaken);
        m_self.CreateSkill(Data.Skill(effects: first), 0);
        m_self.CreateSkill(Data.Skill(effects: second), 1);
        Skill removed = m_self.CreateSkill(Data.Skill(effects: third), 2);
        // Runs after the recorder from the constructor, so the first effect is already stored when
        // the skills change. The check on first keeps the swap from happening again for later
        // effects of the same hit.
        m_self.OnEffectTriggered += (_, effect, _) =>
        {
            if (effect != first)
                return;
            m_self.RemoveSkill(removed.ID);
            m_self.CreateSkill(Data.Skill(effects: added), 3);
        };

        m_self.DamageReceived(m_attacker, null, 0, 10, 12, DamageTags.None);

        // The third skill is gone before its turn and the added one is reached at the end, so the
        // walk over the skills must tolerate changes made while it runs.
        Assert.Equal(new[] { first, second, added }, FiredEffects);
    }

    [Fact]
    public void DamageTakenUsesASequenceAndAnActivationPerSkillEvenWithoutEffects()
    {
        Skill[] skills = Enumerable.Range(0, 5).Select(i => m_self.CreateSkill(Data.Skill(), i)).ToArray();

        m_self.DamageReceived(m_attacker, null, 0, 10, 12, DamageTags.None);

        // Five skills with no effects still use up sequences 1 to 5, one each in creation order.
        // The second hit below takes 6 to 10.
        for (int sequence = 1; sequence <= 5; sequence++)
        {
            Assert.True(m_self.TryGetActivation(sequence, out SkillActivation? activation));
            Assert.Same(skills[sequence - 1], activation!.Skill);
            Assert.Same(m_attacker, activation.Target);
            Assert.Equal(9, activation.BaseTick);
        }
        m_self.DamageReceived(m_attacker, null, 0, 10, 12, DamageTags.None);
        Assert.True(m_self.TryGetActivation(10, out _));
    }

    [Theory]
    [InlineData(DamageTags.None, false)]
    [InlineData(DamageTags.Crit, false)]
    [InlineData(DamageTags.Blocked, true)]
    [InlineData(DamageTags.Blocked | DamageTags.Crit, true)]
    public void BlockedDamageFiresTheTakenEffectsThenTheBlockedOnes(DamageTags tags, bool blocked)
    {
        EffectRow taken = Data.Effect(EffectReason.DamageTaken);
        EffectRow wasBlocked = Data.Effect(EffectReason.DamageTakenBlocked);
        // The blocked effect is listed first on purpose of the check: the expected order comes
        // from the reasons, taken before blocked, and not from the row order.
        m_self.CreateSkill(Data.Skill(effects: [wasBlocked, taken]), 0);

        m_self.DamageReceived(m_attacker, null, 4, 10, 12, tags);

        Assert.Equal(blocked ? [taken, wasBlocked] : new[] { taken }, FiredEffects);
        ActivationContext record = m_fired[0].Record;
        // The record's Sequence is 0 although the hit registers an activation and 4 is passed in
        // above. Code that reacts to damage taken cannot find the activation through this record.
        Assert.Equal((0, 9), (record.Sequence, record.Tick));
        Assert.Same(m_self, record.Source);
        Assert.Same(m_attacker, record.Target);
        Assert.Same(m_attacker, record.Cause);
        // The positions run opposite to the contexts: Source is m_self and Target the attacker,
        // but SourcePosition is where the attacker stands and TargetPosition is where m_self
        // stands.
        Assert.Equal(new FVec3(0f, 0f, 4f), record.SourcePosition);
        Assert.Equal(new FVec3(1f, 0f, 0f), record.TargetPosition);
    }

    [Fact]
    public void ChanceProcsOnDamageTakenAreRolledOnTheServer()
    {
        EffectRow half = Data.Effect(EffectReason.DamageTaken, conditions: Data.Condition(ProcCondition.Random, 0.5f));
        m_self.CreateSkill(Data.Skill(effects: half), 0);

        for (int i = 0; i < 400; i++)
            m_self.DamageReceived(m_attacker, null, 0, 1, 1, DamageTags.None);

        // With a chance of one half, 400 hits give 200 on average with a standard deviation of 10.
        // The bounds lie eight deviations out, so a random failure is practically ruled out.
        Assert.InRange(m_fired.Count, 120, 280);
    }

    // A skill without reaction effects gets an activation from the same record as one with them (rolls aside).
    [Fact]
    public void AHitsActivationThatFiredNothingHoldsTheRecordOfOneThatFired()
    {
        m_self.CreateSkill(Data.Skill(effects: [Data.Effect(EffectReason.DamageTaken), Data.Effect(EffectReason.AllyTookDamage)]), 0);
        m_self.CreateSkill(Data.Skill(), 1);

        m_self.DamageReceived(m_attacker, null, 0, 10, 12, DamageTags.None);    // sequences 1 and 2
        m_self.AllyReceivedDamage(m_attacker, m_ally, null, 7, 5, 5, DamageTags.None);   // 3 and 4

        Assert.Equal(2, m_fired.Count);
        for (int i = 0; i < 2; i++)
        {
            // The effect and the two rolls differ between a record that fired and one that did
            // not, so they are levelled before the comparison.
            ActivationContext fired = m_fired[i].Record with { SourceEffect = null, CritRoll = 0f, RandomRoll = 0f };
            // The skill without effects is second in each round, so its activations are 2 and 4,
            // which is 2 * i + 2.
            Assert.True(m_self.TryGetActivation(2 * i + 2, out SkillActivation? quiet));
            ActivationContext kept = quiet!.RootContext;
            Assert.InRange(kept.CritRoll, 0f, 1f);
            // A record from damage taken keeps Sequence 0, while one from an ally's damage carries
            // the number of its own activation, here 4.
            Assert.Equal(i == 0 ? 0 : 4, kept.Sequence);
            Assert.Equal(fired with { Sequence = kept.Sequence }, kept with { CritRoll = 0f, RandomRoll = 0f });
            Assert.Same(m_attacker, quiet.Target);
        }
    }

    // A skill that fires on others taking effect finds the activation a hit made for it, even one looked up (and so
    // put back in its place among the others) in between; each is walked once.
    [Fact]
    public void AHitsActivationOfASkillThatActivatesOthersIsWalkedOnceWhenAnotherTakesEffect()
    {
        SkillRow follow = Data.Skill(effects: Data.Effect(EffectReason.Activate));
        EffectRow onOther = Data.Effect(EffectReason.ActivateOtherSkill);
        onOther.Skill = [follow];
        m_self.CreateSkill(Data.Skill(), 0);
        m_self.CreateSkill(Data.Skill(effects: onOther), 1);
        Skill second = m_self.CreateSkill(follow, 2);

        m_self.DamageReceived(m_attacker, null, 0, 10, 12, DamageTags.None);   // sequences 1 to 3
        // The lookup is made for its effect on the order of the activations, not for its result.
        Assert.True(m_self.TryGetActivation(1, out _));
        Assert.Equal(SkillActivationResult.OK, m_self.ActivateSkill(second.ID, new ActivationContext { Tick = 9, Source = m_self }, 0));

        Assert.Equal(new[] { EffectReason.ActivateOtherSkill, EffectReason.Activate }, FiredEffects.Select(e => e.Reason));
        // The ActivateOtherSkill effect fires first, and its record carries 4, the number of the
        // use just started, not 2, the number of the hit's activation for the skill that owns the
        // effect.
        Assert.Equal(4, m_fired[0].Record.Sequence);
    }

    // An activation registered under the number of a hit's activation that nothing uses takes its place, as any
    // unused one's is taken, and that hit's activation is gone.
    [Fact]
    public void AnActivationRegisteredUnderAHitsNumberReplacesItsActivation()
    {
        m_self.CreateSkill(Data.Skill(), 0);
        Skill other = m_self.CreateSkill(Data.Skill(cast: 1f), 1);
        m_self.DamageReceived(m_attacker, null, 0, 10, 12, DamageTags.None);   // sequences 1 and 2

        // Sequence 1 already belongs to the activation the hit made for the first skill, so this
        // registration collides with it.
        m_self.SkillActivated(other, new ActivationContext { Tick = 9, Source = m_self }, 1, 0, null);

        Assert.True(m_self.TryGetActivation(1, out SkillActivation? registered));
        Assert.Same(other, registered!.Skill);
        Assert.Same(registered, m_self.CurrentActivation);
        Assert.True(m_self.TryGetActivation(2, out SkillActivation? untouched));
        Assert.Same(m_attacker, untouched!.Target);
        // Still two, since the registered activation took the old one's place instead of being
        // added beside it. Number 2 keeps its target.
        Assert.Equal(2, m_self.ActivationCount);
        Assert.False(m_logger.HasProblems, m_logger.DescribeProblems());
    }

    [Fact]
    public void AllyDamageFiresAllyEffectsWithTheNewActivationsSequence()
    {
        EffectRow allyHurt = Data.Effect(EffectReason.AllyTookDamage);
        m_self.CreateSkill(Data.Skill(), 0);
        m_self.CreateSkill(Data.Skill(effects: allyHurt), 1);

        m_self.AllyReceivedDamage(m_attacker, m_ally, null, 7, 5, 5, DamageTags.Blocked);

        (EffectRow effect, ActivationContext record) = Assert.Single(m_fired);
        Assert.Equal(allyHurt, effect);
        // The effect belongs to the second skill, whose activation is number 2; the first skill
        // used up number 1 without firing.
        Assert.Equal(2, record.Sequence);
        Assert.Same(m_ally, record.Target);
        Assert.Same(m_attacker, record.Cause);
        Assert.True(m_self.TryGetActivation(2, out SkillActivation? activation));
        // Record and activation differ here: the record targets the hurt ally and names the
        // attacker as cause, while the activation itself targets the attacker.
        Assert.Same(m_attacker, activation!.Target);
    }

    [Fact]
    public void DamageDealtFiresTheDealingSkillsEffectsFromItsActivationAndNothingOnceItIsGone()
    {
        EffectRow caused = Data.Effect(EffectReason.DamageCaused);
        Skill skill = m_self.CreateSkill(Data.Skill(effects: caused), 0);
        // Target and Direction are set so the test can tell which values survive: the direction is
        // carried into the record, while the target is replaced by the one who was damaged.
        var root = new ActivationContext { Tick = 9, Source = m_self, Target = m_ally, Direction = 1.5f };
        m_self.ActivateSkill(skill.ID, root, 0);

        m_self.DamageDealt(m_attacker, skill, 1, 33, 40, DamageTags.Crit);
        // No activation has number 99, so this call fires nothing and the single record must come
        // from the call before it.
        m_self.DamageDealt(m_attacker, skill, 99, 33, 40, DamageTags.Crit);

        (_, ActivationContext record) = Assert.Single(m_fired);
        // The record takes the first amount, 33, and not the second, 40.
        Assert.Equal((1, 33, 1.5f), (record.Sequence, record.DamageDealt, record.Direction));
        Assert.Same(m_attacker, record.Target);
        Assert.Same(m_self, record.Cause);
    }

    [Theory]
    [InlineData(30, 30, 30, 0)]
    [InlineData(30, 45, 30, 15)]
    public void HealingDealtFiresHealingThenOverhealingOnlyWhenSomeWasWasted(int healing, int uncapped, int healed, int overhealed)
    {
        EffectRow heals = Data.Effect(EffectReason.HealingCaused);
        EffectRow over = Data.Effect(EffectReason.OverHealingCaused);
        // The overhealing effect is listed first, so row order alone would put it before the
        // healing one.
        Skill skill = m_self.CreateSkill(Data.Skill(effects: [over, heals]), 0);
        m_self.ActivateSkill(skill.ID, new ActivationContext { Tick = 9, Source = m_self }, 0);

        // Receiving healing must not fire the effects for healing caused: if it did, the Single
        // lookups below would find two matches and throw.
        m_self.HealingReceived(m_ally, skill, 1, default, healing, uncapped);
        m_self.HealingDealt(m_ally, skill, 1, new ActivationContext { Sequence = 1, TickIndex = 3 }, healing, uncapped);

        // The healing effect gets the amount actually healed, and the overhealing effect gets the
        // rest: 45 − 30 = 15. When both amounts are 30 the rest is zero and that effect stays
        // silent.
        Assert.Equal(healed, m_fired.Single(f => f.Effect == heals).Record.DamageDealt);
        Assert.Equal(3, m_fired[0].Record.TickIndex);
        if (overhealed == 0)
            Assert.DoesNotContain(m_fired, f => f.Effect == over);
        else
            Assert.Equal(overhealed, m_fired.Single(f => f.Effect == over).Record.DamageDealt);
    }

    [Fact]
    public void AggroLogsAndFiresAggroEffectsWithoutActivation()
    {
        // The condition is inverted, so it passes just when "first hit on target" is false. This
        // lets the effect fire and so shows how the condition is judged without an activation.
        EffectRow aggro = Data.Effect(EffectReason.Aggro, conditions: Data.Condition(ProcCondition.SkillFirstHitOnTarget, invert: true));
        m_self.CreateSkill(Data.Skill(effects: aggro), 0);

        m_self.Aggroed(m_attacker);

        (_, ActivationContext record) = Assert.Single(m_fired);   // no activation: "first hit" cannot hold
        Assert.Same(m_attacker, record.Target);
        Assert.Contains(m_logger.Entries, e => e.Message == "Aggroed 1 -> 2");
    }

    [Fact]
    public void KillsFireKillEffectsFromTheKillingActivationOrFromAnEmptyRecord()
    {
        EffectRow killed = Data.Effect(EffectReason.Kill);
        Skill skill = m_self.CreateSkill(Data.Skill(effects: killed), 0);
        m_self.ActivateSkill(skill.ID, new ActivationContext { Tick = 9, Source = m_self, Direction = 2f }, 0);

        m_self.EntityKilled(m_attacker, skill, 1);
        // Number 55 matches no activation, yet the effect still fires, unlike damage dealt, which
        // does nothing in that case. The record then has Sequence 0 and no direction.
        m_self.EntityKilled(m_attacker, skill, 55);

        Assert.Equal(2, m_fired.Count);
        ActivationContext found = m_fired[0].Record;
        ActivationContext empty = m_fired[1].Record;
        Assert.Equal((1, 2f), (found.Sequence, found.Direction));
        Assert.Equal((0, (float?)null), (empty.Sequence, empty.Direction));
        // Target, skill and target position come from the call itself, so they are filled in
        // whether or not the activation was found.
        Assert.All(m_fired, f =>
        {
            Assert.Same(m_attacker, f.Record.Target);
            Assert.Same(skill, f.Record.SourceSkill);
            Assert.Equal(new FVec3(0f, 0f, 4f), f.Record.TargetPosition);
        });
    }

    [Fact]
    public void RemovingTheOwnCharacterClearsBuffsInterruptsAndDespawnsWhatItSpawned()
    {
        Skill cast = m_self.CreateSkill(Data.Skill(cast: 5f), 0);
        cast.Data.Interruptible = true;
        var buff = new BuffRow { IDText = "might", BuffEffect = BuffEffect.ModifyStat, Stat = [Data.StrengthStat], StatValue = [4f] };
        // The stat value map has to be built on the row before the buff is added below.
        UpdateStepTests.BuildStatValueMap(buff);
        // The same row is applied twice for 10 seconds, giving two separate buffs with IDs 1 and
        // 2. Neither could run out by tick 10, so their expiry is due to the removal.
        m_self.AddBuffs(null, new ActivationContext { Tick = 9, Source = m_self }, null, [buff, buff], 10f, null);
        // A cast of 5 seconds takes 150 ticks, so it is still under way when the character is
        // removed.
        m_self.ActivateSkill(cast.ID, new ActivationContext { Tick = 9, Source = m_self }, 0);
        var expired = new List<int>();
        var interrupts = new List<InterruptReason>();
        m_self.OnBuffExpired += (_, b) => expired.Add(b.ID);
        m_self.OnInterrupted += (_, _, _, _, reason) => interrupts.Add(reason);
        int minion = m_self.SpawnEntity(new EnemyRow { ID = 60 }, FVec3.Zero, FQuat.Identity, 1);
        // Puts a context into the world under the ID that SpawnEntity returned, so the removal has
        // an entity to despawn.
        m_world.Add(minion, SkillContext.PlayerTeam, FVec3.Zero);

        m_self.CharacterRemoved(1, 10);

        Assert.Equal(new[] { 1, 2 }, expired);
        Assert.Empty(m_self.Buffs);
        // Two buffs of 4 strength each were active; zero shows that both were taken out of the
        // stats and not just out of the list.
        Assert.Equal(0f, m_self.Stats.ComputeStat(Data.Strength));
        Assert.Equal(new[] { InterruptReason.Death }, interrupts);
        Assert.False(m_world.DoesEntityExist(minion));
    }

    [Fact]
    public void RemovingAnotherCharacterInterruptsWhatAimedAtItAndLeavesOwnBuffsAlone()
    {
        Skill cast = m_self.CreateSkill(Data.Skill(cast: 5f), 0);
        m_self.AddBuffs(null, new ActivationContext { Tick = 9, Source = m_self }, null, [new BuffRow { IDText = "shield" }], 10f, null);
        m_self.ActivateSkill(cast.ID, new ActivationContext { Tick = 9, Source = m_self, Target = m_attacker }, 0);
        var interrupts = new List<(int Sequence, InterruptReason Reason)>();
        m_self.OnInterrupted += (_, _, _, sequence, reason) => interrupts.Add((sequence, reason));

        // The cast aims at the attacker, so removing the ally must leave it running. This call
        // comes first to show that the target is compared.
        m_self.CharacterRemoved(m_ally.Owner, 10);
        Assert.Empty(interrupts);
        m_self.CharacterRemoved(m_attacker.Owner, 10);

        // The reason is TargetLost, not Death as for the own character, and the sequence names the
        // cast that was aimed at the removed one.
        Assert.Equal(new[] { (1, InterruptReason.TargetLost) }, interrupts);
        Assert.Single(m_self.Buffs);
    }
}
