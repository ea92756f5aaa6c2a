/*
 * Checks when a skill may be used, when its cooldowns end and charges return, and what an
 * interrupt changes. Most tests thread a next tick through UseAt, which steps the world and then
 * asks for the skill. Others run the world themselves and call Interrupt, or feed client contexts
 * through SkillActivated and Interrupted. A second is 30 ticks, and a cooldown started at tick t
 * with length n is over at t + n. Ended cooldowns and pending interrupts are dealt with in the
 * world's updates, so a test has to run the tick in question before it looks.
 */
namespace Quorel.Rules.Tests;

/// <summary>Cooldowns, charges and interrupts, tick by tick.</summary>
public class CooldownAndInterruptTests
{
    private readonly FakeWorld m_world = new();
    private readonly SkillContext m_context;

    public CooldownAndInterruptTests()
    {
        m_context = m_world.Add(1, SkillContext.PlayerTeam, FVec3.Zero);
    }

    private ActivationContext At(int tick) => new() { Tick = tick, Source = m_context };

    // Steps the context to tick, then asks for the skill at that tick.
    private SkillActivationResult UseAt(Skill skill, int tick, ref int next)
    {
        // Run leaves out its end, so tick + 1 makes tick the last one updated. The caller's next
        // moves along with it, which means that the ticks of successive calls have to rise.
        next = m_world.Run(next, tick + 1);
        return m_context.ActivateSkill(skill.ID, At(tick), 0);
    }

    [Fact]
    public void ASkillAddedBackAfterItsCooldownEndedGetsItsChargeOnTheNextUpdate()
    {
        SkillRow row = Data.Skill(cooldown: 1f);
        row.Charges = 2;
        Skill skill = m_context.CreateSkill(row, 0);
        Skill other = m_context.CreateSkill(Data.Skill(cooldown: 0.5f), 1);
        int next = 0;
        Assert.Equal(SkillActivationResult.OK, UseAt(skill, 5, ref next));
        m_context.RemoveSkill(skill.ID);
        // This cooldown runs from 10 to 25, so it ends before the removed skill's 5 + 30 = 35.
        Assert.Equal(SkillActivationResult.OK, UseAt(other, 10, ref next));

        // The other skill's end comes first; the removed one's (35) passes while it is out of the table.
        next = m_world.Run(next, 60);
        // The charge is still missing and the old end is still in place, so a skill outside the
        // table is not updated. A single tick after AddSkill makes up for the end that passed.
        Assert.Equal((1, 35), (skill.Charges!.Value, skill.CooldownEnd));
        m_context.AddSkill(skill);
        m_world.Run(next, 61);

        Assert.Equal(2, skill.Charges);
    }

    /// <summary>
    /// MaxCharges is the row's number plus the truncated modifier, and Charges is tracked only when
    /// that is above one. With 2 and -1 the capacity is 1, so Charges is null just as for a row
    /// with one charge.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, null, null)]
    [InlineData(1, 0f, 1, null)]     // one charge is a plain cooldown
    [InlineData(3, 0f, 3, 3)]
    [InlineData(2, 2.9f, 4, 4)]      // 2 + trunc(2.9) from the modifier stat
    [InlineData(2, -1f, 1, null)]
    public void ChargeCapacityComesFromTheRowAndItsModifier(int? rowCharges, float bonus, int? maxCharges, int? charges)
    {
        SkillRow row = Data.Skill(cooldown: 1f);
        row.Charges = rowCharges;
        if (bonus != 0f)
        {
            var group = new StatGroupRow { IDText = "Charges" };
            // The stat is in place before the skill is created, so that the charges the skill
            // starts with already include it.
            m_context.Stats.AddModifier(0, 1, Data.StatRow(group), bonus);
            row.ChargesModifier = group;
        }
        Skill skill = m_context.CreateSkill(row, 0);
        Assert.Equal(maxCharges, skill.MaxCharges);
        Assert.Equal(charges, skill.Charges);
    }

    [Fact]
    public void ChargesAreUsedOnePerActivationAndRegainedOnePerCooldown()
    {
        SkillRow row = Data.Skill(cooldown: 1f);
        row.Charges = 3;
        Skill skill = m_context.CreateSkill(row, 0);
        int next = 0;

        Assert.Equal(SkillActivationResult.OK, UseAt(skill, 0, ref next));
        Assert.Equal(SkillActivationResult.OK, UseAt(skill, 1, ref next));
        Assert.Equal(SkillActivationResult.OK, UseAt(skill, 2, ref next));
        Assert.Equal(0, skill.Charges);
        // Charges remain empty and the cooldown is running. Either a charge or an ended cooldown
        // would have let this through.
        Assert.Equal(SkillActivationResult.WasOnCooldown, UseAt(skill, 3, ref next));
        Assert.True(skill.IsOnCooldown(3));

        // The last use restarted the cooldown at 2 → 32; each end brings one back and starts the next.
        next = m_world.Run(next, 32);
        // The last tick run is 31, one short of the end, so no charge is back yet. Tick 32 brings
        // the first.
        Assert.Equal(0, skill.Charges);
        next = m_world.Run(next, 33);
        Assert.Equal((1, 32, 62), (skill.Charges, skill.CooldownStart, skill.CooldownEnd));
        next = m_world.Run(next, 63);
        Assert.Equal((2, 62, 92), (skill.Charges, skill.CooldownStart, skill.CooldownEnd));
        next = m_world.Run(next, 93);
        Assert.Equal(3, skill.Charges);
        // At full capacity no further cooldown may add a charge, however long the world runs on.
        next = m_world.Run(next, 200);
        Assert.Equal(3, skill.Charges);
    }

    [Fact]
    public void WithAChargeLeftOnlyTheGlobalCooldownBlocks()
    {
        SkillRow row = Data.Skill(cooldown: 10f);
        row.Charges = 2;
        row.GlobalCooldown = 0.5f;
        row.ReceiveGlobalCooldown = true;
        row.TriggerGlobalCooldown = true;
        Skill skill = m_context.CreateSkill(row, 0);
        int next = 0;

        // The global cooldown is 15 ticks, so 14 is refused and 15 is allowed. The second use
        // takes the last charge and blocks until 30.
        Assert.Equal(SkillActivationResult.OK, UseAt(skill, 0, ref next));
        Assert.Equal(SkillActivationResult.WasOnGlobalCooldown, UseAt(skill, 14, ref next));
        Assert.Equal(SkillActivationResult.OK, UseAt(skill, 15, ref next));
        // No charge is left and the skill's own 300 tick cooldown is running too, but the global
        // one is reported first. Only at 40, with the global one over, does the own cooldown show.
        Assert.Equal(SkillActivationResult.WasOnGlobalCooldown, UseAt(skill, 20, ref next));
        Assert.Equal(SkillActivationResult.WasOnCooldown, UseAt(skill, 40, ref next));
    }

    [Theory]
    // The activation check order: target, then life, then combat.
    [InlineData(false, true, true, false, false, SkillActivationResult.OK)]
    [InlineData(false, false, true, false, false, SkillActivationResult.InvalidTarget)]
    [InlineData(true, true, true, false, false, SkillActivationResult.InvalidTarget)]
    [InlineData(true, false, true, false, false, SkillActivationResult.OK)]
    [InlineData(false, true, false, false, false, SkillActivationResult.Dead)]
    [InlineData(false, true, true, true, false, SkillActivationResult.CannotUseInCombat)]
    [InlineData(false, true, true, true, true, SkillActivationResult.OK)]
    public void ActivationChecksTargetLifeAndCombat(bool corpseSkill, bool targetAlive, bool casterAlive, bool inCombat,
        bool usableInCombat, SkillActivationResult expected)
    {
        // The flags are corpse skill, target alive, caster alive, in combat and usable in combat.
        // A corpse skill needs a dead target and other skills a living one, so the same target can
        // be valid for one and invalid for the other.
        SkillContext target = m_world.Add(2, SkillContext.MonsterTeam, FVec3.One);
        m_world[target].Alive = targetAlive;
        m_world[m_context].Alive = casterAlive;
        m_world[m_context].InCombat = inCombat;
        SkillRow row = Data.Skill();
        row.CanTargetCorpse = corpseSkill;
        row.CanUseInCombat = usableInCombat;
        Skill skill = m_context.CreateSkill(row, 0);
        int sequenceBefore = 0;
        // The handler runs only for an accepted request, whose sequence is 1 as the context's
        // first. A refusal must leave the variable at 0.
        m_context.OnSkillActivated += (_, _, record, _) => sequenceBefore = record.Sequence;
        ActivationContext request = At(0);
        request.Target = target;

        Assert.Equal(expected, m_context.ActivateSkill(skill.ID, request, 0));
        Assert.Equal(expected == SkillActivationResult.OK ? 1 : 0, sequenceBefore);
    }

    [Fact]
    public void OnlyAChannelBlocksANewActivation()
    {
        Skill cast = m_context.CreateSkill(Data.Skill(cast: 2f), 0);
        Skill channel = m_context.CreateSkill(Data.Skill(channel: 1f), 1);
        Skill other = m_context.CreateSkill(Data.Skill(cast: 1f), 2);
        int next = 0;

        Assert.Equal(SkillActivationResult.OK, UseAt(cast, 0, ref next));
        // The cast would run to tick 60, but a cast in progress gives way, so this is accepted at
        // 5. The channel then lasts until 5 + 30 = 35 and blocks up to 34.
        Assert.Equal(SkillActivationResult.OK, UseAt(channel, 5, ref next));
        Assert.Equal(SkillActivationResult.UsingOtherSkill, UseAt(other, 34, ref next));
        Assert.Equal(SkillActivationResult.OK, UseAt(other, 35, ref next));
    }

    /// <summary>
    /// The cooldown is 50 ticks and the global one 10. An interrupt by a skill at 20 costs the full
    /// 20 + 50 = 70, while a self request or death costs only 20 + 10 = 30.
    /// </summary>
    [Theory]
    [InlineData(InterruptReason.Skill, 70, 20)]        // full cooldown from the interrupt
    [InlineData(InterruptReason.SelfRequest, 30, 20)]  // only the global cooldown
    [InlineData(InterruptReason.Death, 30, 20)]
    public void InterruptRestartsTheCooldownsFromItsTick(InterruptReason reason, int cooldownEnd, int cooldownStart)
    {
        SkillRow row = Data.Skill(cast: 2f, cooldown: 5f / 3f);
        row.GlobalCooldown = 1f / 3f;
        row.Interruptible = true;
        Skill skill = m_context.CreateSkill(row, 0);
        int next = 0;
        UseAt(skill, 0, ref next);
        // The last tick run is 19, so the interrupt at 20 comes before that tick's update. The
        // cooldowns change at once, and the activation goes when tick 20 is run.
        next = m_world.Run(next, 20);

        Assert.Equal(InterruptResult.OK, m_context.Interrupt(1, 20, reason));

        Assert.Equal((cooldownStart, cooldownEnd), (skill.CooldownStart, skill.CooldownEnd));
        Assert.Equal((20, 30), (skill.GlobalCooldownStart, skill.GlobalCooldownEnd));
        Assert.NotNull(m_context.CurrentActivation);   // cleared by the next update
        m_world.Run(next, 21);
        Assert.Null(m_context.CurrentActivation);
        Assert.True(m_context.IsCancelled(skill, 21));
    }

    [Theory]
    // cast 1 s (ticks 10..40), pre-activation 0.5 s (to 55), no channel
    [InlineData(9, 1, InterruptResult.NotCasting)]
    [InlineData(10, 1, InterruptResult.OK)]
    [InlineData(40, 1, InterruptResult.OK)]          // the cast-end tick still counts
    [InlineData(41, 1, InterruptResult.NotCasting)]  // pre-activation delay
    [InlineData(20, 2, InterruptResult.InvalidSequence)]
    public void InterruptWindowAndSequence(int tick, int sequence, InterruptResult expected)
    {
        Skill skill = m_context.CreateSkill(Data.Skill(cast: 1f, preAc: 0.5f), 0);
        int next = 0;
        // The world stays at tick 10 for all cases. The window is judged by the tick passed to
        // Interrupt and not by the context's current one, so the cases can ask about 40 or 41
        // without running there.
        UseAt(skill, 10, ref next);
        Assert.Equal(expected, m_context.Interrupt(sequence, tick, InterruptReason.SelfRequest));
    }

    [Fact]
    public void InterruptWithoutActivationOrOfANonInterruptibleSkill()
    {
        Assert.Equal(InterruptResult.NotActive, m_context.Interrupt(1, 0, InterruptReason.Skill));
        Skill skill = m_context.CreateSkill(Data.Skill(cast: 1f), 0);
        int next = 0;
        UseAt(skill, 0, ref next);
        m_context.Interrupt(5, InterruptReason.Skill);
        // An accepted interrupt would clear the activation in an update, so tick 5 has to run
        // before the check means anything. The cast itself lasts until 30 and cannot have ended by
        // then.
        m_world.Run(next, 6);
        Assert.NotNull(m_context.CurrentActivation);
    }

    [Fact]
    public void DelayedInterruptSkipsTheNextChannelTick()
    {
        SkillRow row = Data.Skill(channel: 2f, effects: Data.Effect(EffectReason.Channel));
        // One tick in seconds, so the channel procs on every tick and a skipped one shows as a
        // gap.
        row.ChannelInterval = 1f / 30f;
        Skill skill = m_context.CreateSkill(row, 0);
        var recorder = new Recorder(m_context);
        int next = 0;
        UseAt(skill, 0, ref next);
        next = m_world.Run(next, 5);

        // With immediate false the interrupt waits for the next update. It has to take effect
        // there before the channel proc of tick 5, although the channel would otherwise go on to
        // 60.
        m_context.Interrupted(1, 4, InterruptReason.SelfRequest, immediate: false);
        m_world.Run(next, 10);

        // Asked for after the update of tick 0, so its first channel tick is 1; tick 5 is skipped.
        Assert.Equal(new[] { 1, 2, 3, 4 }, recorder.TicksOf(EffectReason.Channel));
    }

    [Fact]
    public void ActivationAnnouncedAfterADelayedInterruptIsNotClearedWithIt()
    {
        var replay = m_world.Add(3, SkillContext.PlayerTeam, FVec3.Zero, SkillPredictionMode.RemoteClient);
        Skill first = replay.CreateSkill(Data.Skill(cast: 2f), 0);
        Skill second = replay.CreateSkill(Data.Skill(cast: 0.5f, effects: Data.Effect(EffectReason.Activate)), 1);
        var recorder = new Recorder(replay);
        int next = m_world.Run(0, 10);
        replay.SkillActivated(first, new ActivationContext { Tick = 0, Source = replay }, 1, 0, null);

        // Within one frame the server interrupts the first cast and announces the next one.
        replay.Interrupted(1, 10, InterruptReason.SelfRequest, immediate: false);
        replay.SkillActivated(second, new ActivationContext { Tick = 10, Source = replay }, 2, 0, null);
        m_world.Run(next, 40);

        Assert.Equal(new[] { 25 }, recorder.TicksOf(EffectReason.Activate));
    }

    [Fact]
    public void ACooldownEndSetToATickAlreadyPassedIsHandledOnce()
    {
        var client = m_world.Add(4, SkillContext.PlayerTeam, FVec3.Zero, SkillPredictionMode.LocalClient);
        SkillRow row = Data.Skill(cast: 1f, cooldown: 10f);
        row.Charges = 2;
        row.GlobalCooldown = 0.1f;
        Skill skill = client.CreateSkill(row, 0);
        int next = m_world.Run(0, 1);
        client.SkillActivated(skill, new ActivationContext { Tick = 0, Source = client }, 1, 0, null);
        // The charge is spent as soon as the activation is announced, before any further tick is
        // run.
        Assert.Equal(1, skill.Charges);
        next = m_world.Run(next, 20);

        // The server's interrupt at tick 5 arrives late: its cooldown end (5 + 3) is already behind.
        client.Interrupted(1, 5, InterruptReason.SelfRequest, immediate: false);
        Assert.Equal(8, skill.CooldownEnd);
        // The row's cooldown alone is 300 ticks, so a charge that is back before tick 200 can only
        // come from the shortened end.
        m_world.Run(next, 200);

        Assert.Equal(2, skill.Charges);
    }

    [Fact]
    public void ChargesNeverGoBelowZero()
    {
        SkillRow row = Data.Skill(cooldown: 1f);
        row.Charges = 2;
        Skill skill = m_context.CreateSkill(row, 0);
        // Sets up by hand a skill with no charges whose cooldown ends at tick 0. The use at that
        // tick is accepted and must leave 0 charges, not -1.
        skill.Charges = 0;
        skill.CooldownEnd = 0;

        int next = 0;
        Assert.Equal(SkillActivationResult.OK, UseAt(skill, 0, ref next));
        Assert.Equal(0, skill.Charges);
    }
}
