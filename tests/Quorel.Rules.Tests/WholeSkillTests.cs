/*
 * Plays complete skills on a two-context world and checks which effects fire, on which tick, in
 * what order and with what record. A test builds a row, creates the skill on m_caster, attaches a
 * Recorder, calls ActivateSkill with a request from At and then usually runs the world. Run
 * excludes its upper bound, so a skill used at the tick where the last run stopped is still ahead
 * of that tick's update. Effects due at once fire inside ActivateSkill, which is why some tests
 * assert without any later run.
 */
namespace Quorel.Rules.Tests;

/// <summary>Whole skills run tick by tick on the fake world: which effect fires on which tick.</summary>
public class WholeSkillTests
{
    private readonly FakeWorld m_world = new();
    private readonly SkillContext m_caster;
    private readonly SkillContext m_enemy;

    public WholeSkillTests()
    {
        m_caster = m_world.Add(1, SkillContext.PlayerTeam, FVec3.Zero);
        // The enemy stands three units away on the other team; tests use it as a target or a
        // collision partner.
        m_enemy = m_world.Add(2, SkillContext.MonsterTeam, new FVec3(0f, 0f, 3f));
    }

    private ActivationContext At(int tick) => new() { Tick = tick, Source = m_caster };

    /// <summary>
    /// A count divides the channel into intervals, and both ends get a tick: 60 ticks over 4 gives
    /// 15, so five firings. An interval is used as it is: 0.4 s is 12 ticks, giving 0, 12 and 24,
    /// since 36 lies past the 30-tick channel.
    /// </summary>
    [Theory]
    // channel time, interval, count | expected channel tick offsets from the channel start
    [InlineData(2f, null, 4, new[] { 0, 15, 30, 45, 60 })]
    [InlineData(2f, 0.5f, null, new[] { 0, 15, 30, 45, 60 })]
    [InlineData(1f, 0.4f, null, new[] { 0, 12, 24 })]
    [InlineData(1f, 0.01f, null, new int[0])]   // below one tick
    [InlineData(1f, null, 0, new int[0])]       // a count of zero
    [InlineData(1f, null, null, new int[0])]    // neither interval nor count
    public void ChannelTicksFireAtIntervalMultiplesWithTheirIndex(float channel, float? interval, int? count, int[] offsets)
    {
        SkillRow row = Data.Skill(cast: 0.5f, channel: channel, postAc: 0.5f,
            effects: [Data.Effect(EffectReason.StartCasting), Data.Effect(EffectReason.Activate), Data.Effect(EffectReason.Channel)]);
        row.ChannelInterval = interval;
        row.ChannelCount = count;
        Skill skill = m_caster.CreateSkill(row, 0);
        var recorder = new Recorder(m_caster);

        // Stops after the update of 9, so tick 10 is still to be updated when the skill is used.
        m_world.Run(0, 10);
        Assert.Equal(SkillActivationResult.OK, m_caster.ActivateSkill(skill.ID, At(10), 0));
        m_world.Run(10, 200);

        // The channel begins when the 15-tick cast started at 10 is over, and Activate fires on
        // that same tick.
        int channelStart = 10 + 15;
        Assert.Equal(new[] { 10 }, recorder.TicksOf(EffectReason.StartCasting));
        Assert.Equal(new[] { channelStart }, recorder.TicksOf(EffectReason.Activate));
        Assert.Equal(offsets.Select(o => channelStart + o), recorder.TicksOf(EffectReason.Channel));
        // The index counts the firings from 0 without gaps, whatever the interval.
        Assert.Equal(Enumerable.Range(0, offsets.Length), recorder.Effects.Where(f => f.Reason == EffectReason.Channel).Select(f => f.TickIndex));
    }

    [Fact]
    public void ChannelOffsetDelaysTheFirstTick()
    {
        SkillRow row = Data.Skill(channel: 1f, effects: Data.Effect(EffectReason.Channel));
        row.ChannelInterval = 0.5f;
        row.ChannelOffset = 0.1f;
        Skill skill = m_caster.CreateSkill(row, 0);
        var recorder = new Recorder(m_caster);

        m_caster.ActivateSkill(skill.ID, At(0), 0);
        m_world.Run(0, 60);

        // The offset of 3 ticks shifts the whole series: 3, then 3 + 15 = 18. The next would be
        // 33, beyond the channel's end at 30.
        Assert.Equal(new[] { 3, 18 }, recorder.TicksOf(EffectReason.Channel));
    }

    [Fact]
    public void ChannelCountStatModifierAddsIntervals()
    {
        var extra = new StatGroupRow { IDText = "ExtraTicks" };
        // The fraction tells truncation from rounding: rounding up would make 5 intervals of 12
        // ticks.
        m_caster.Stats.AddModifier(0, 5, Data.StatRow(extra), 2.7f);
        SkillRow row = Data.Skill(channel: 2f, effects: Data.Effect(EffectReason.Channel));
        row.ChannelCount = 2;
        row.ChannelCountModifier = [extra];
        Skill skill = m_caster.CreateSkill(row, 0);
        var recorder = new Recorder(m_caster);

        m_caster.ActivateSkill(skill.ID, At(0), 0);
        m_world.Run(0, 80);

        // 2 + trunc(2.7) = 4 intervals of 15 ticks.
        Assert.Equal(new[] { 0, 15, 30, 45, 60 }, recorder.TicksOf(EffectReason.Channel));
    }

    /// <summary>
    /// The cast of a third of a second is 10 ticks and is not scaled. For attack speed 2 the delay
    /// is 7, so Activate falls on 17, recovery lasts to 32 and the cooldown ends at 17 + 60 = 77. A
    /// cooldown's end tick is usable again, but the last recovery tick is still busy, which is why
    /// the third row gives 101 and not 100.
    /// </summary>
    [Theory]
    // attack speed | Activate tick, last busy tick, first tick usable again
    [InlineData(0f, 25, 55, 85)]     // pre 15, post 30, cooldown 60 from the activation
    [InlineData(2f, 17, 32, 77)]     // pre 7 (7.5 truncated), post 15
    [InlineData(0.5f, 40, 100, 101)] // pre 30, post 60; the recovery outlasts the cooldown
    public void AttackSpeedScalesTheDelayAndRecoveryOfAWholeRun(float attackSpeed, int activateTick, int lastBusy, int usableAgain)
    {
        if (attackSpeed != 0f)
            m_caster.Stats.AddModifier(0, 1, Data.AttackSpeedStat, attackSpeed);
        Skill skill = m_caster.CreateSkill(Data.Skill(cast: 1f / 3f, preAc: 0.5f, postAc: 1f, cooldown: 2f, effects: Data.Effect(EffectReason.Activate)), 0);
        var recorder = new Recorder(m_caster);
        int next = m_world.Run(0, 1);
        m_caster.ActivateSkill(skill.ID, At(0), 0);

        int busyUntil = -1;
        int usable = -1;
        for (int t = next; t < 150; t++)
        {
            // One tick at a time, so the state is read right after each update; busyUntil keeps
            // the last busy tick and usable the first free one.
            m_world.Run(t, t + 1);
            if (m_caster.IsBusy(t))
                busyUntil = t;
            if (usable < 0 && m_caster.CanUseSkill(skill, t))
                usable = t;
        }

        Assert.Equal(new[] { activateTick }, recorder.TicksOf(EffectReason.Activate));
        Assert.Equal(lastBusy, busyUntil);
        Assert.Equal(usableAgain, usable);
    }

    [Fact]
    public void BusyAndCurrentFollowThePhases()
    {
        Skill plain = m_caster.CreateSkill(Data.Skill(cast: 1f, postAc: 1f), 0);
        m_caster.ActivateSkill(plain.ID, At(0), 0);
        var busy = new List<int>();
        for (int t = 0; t < 80; t++)
        {
            // Updates the context directly, without the world's run, so busy is sampled after each
            // of its own updates.
            m_caster.Update(t);
            if (m_caster.IsBusy(t))
                busy.Add(t);
        }
        // Recovery runs up to and including ActivationEndTick 60; step 10 clears it on tick 61.
        Assert.Equal(Enumerable.Range(0, 61), busy);
        Assert.Null(m_caster.CurrentActivation);
    }

    [Fact]
    public void ChannelledActivationStopsBeingCurrentAtItsChannelEnd()
    {
        // The recovery of 30 ticks would reach to 60, but a channelled activation is let go by the
        // update of its channel end, 30, and the caster is free from then on.
        Skill channel = m_caster.CreateSkill(Data.Skill(channel: 1f, postAc: 1f), 0);
        m_caster.ActivateSkill(channel.ID, At(0), 0);
        m_world.Run(0, 30);
        Assert.True(m_caster.IsBusy(29));
        m_world.Run(30, 31);
        Assert.Null(m_caster.CurrentActivation);
        Assert.False(m_caster.IsBusy(31));
        Assert.True(m_caster.IsCancelled(channel, 31));
    }

    [Fact]
    public void CollisionsDuringAChannelFireAndMarkTheTargetHit()
    {
        // The hit at 5 marks the enemy, so the collision at 6 fails this condition.
        EffectRow firstHit = Data.Effect(EffectReason.Collision, conditions: Data.Condition(ProcCondition.SkillFirstHitOnTarget));
        Skill skill = m_caster.CreateSkill(Data.Skill(channel: 1f, effects: firstHit), 0);
        var recorder = new Recorder(m_caster);
        m_world.AddCollision(5, m_caster, m_enemy);
        m_world.AddCollision(6, m_caster, m_enemy);
        m_world.AddCollision(40, m_caster, m_enemy);   // after the channel

        m_caster.ActivateSkill(skill.ID, At(0), 0);
        m_world.Run(0, 60);

        Assert.Equal(new[] { 5 }, recorder.TicksOf(EffectReason.Collision));
        Assert.Equal(m_enemy, recorder.Effects.Single().Target);
    }

    [Fact]
    public void ActivateEffectsFireInsideSkillActivatedWhenTheContextIsPastThePreActivationEnd()
    {
        Skill skill = m_caster.CreateSkill(Data.Skill(preAc: 0.1f, effects: Data.Effect(EffectReason.Activate)), 0);
        var recorder = new Recorder(m_caster);
        m_world.Run(0, 20);   // last tick 19

        // The delay of 3 ticks ends at 13, which the context has already passed. The effect
        // therefore fires within the call and carries the tick it was due, 13, not the context's
        // 19.
        m_caster.ActivateSkill(skill.ID, At(10), 0);

        Assert.Equal(new[] { 13 }, recorder.TicksOf(EffectReason.Activate));
    }

    [Fact]
    public void DelayedExecutionDropsAVanishedTargetAndTakesTheCastersPosition()
    {
        ActivationContext? seen = null;
        Skill skill = m_caster.CreateSkill(Data.Skill(cast: 0.5f, effects: Data.Effect(EffectReason.Activate)), 0);
        m_caster.OnEffectTriggered += (_, _, record) => seen = record;
        ActivationContext request = At(0);
        request.Target = m_enemy;

        m_caster.ActivateSkill(skill.ID, request, 0);
        // The changes come between the request at 0 and the execution at 15. The record must then
        // describe the world at execution: no target, and the caster's new position.
        m_world[m_enemy].Exists = false;
        m_world[m_caster].Position = new FVec3(4f, 0f, 5f);
        m_world.Run(0, 20);

        Assert.Null(seen!.Value.Target);
        Assert.Equal(new FVec3(4f, 0f, 5f), seen.Value.SourcePosition);
        Assert.Equal(15, seen.Value.Tick);
    }

    [Fact]
    public void ServerRecheckAtThePreActivationEndInterruptsADeadCaster()
    {
        Skill skill = m_caster.CreateSkill(Data.Skill(cast: 0.5f, cooldown: 5f, effects: Data.Effect(EffectReason.Activate)), 0);
        var interrupts = new List<(int Seq, InterruptReason Reason)>();
        m_caster.OnInterrupted += (_, _, _, seq, reason) => interrupts.Add((seq, reason));
        var recorder = new Recorder(m_caster);

        m_caster.ActivateSkill(skill.ID, At(0), 0);
        // The caster is alive when the request is accepted and dead when the cast ends at 15, so
        // only a second check at that point can stop the effect. It ends as one interruption of
        // sequence 1 with reason None.
        m_world[m_caster].Alive = false;
        m_world.Run(0, 20);

        Assert.Empty(recorder.TicksOf(EffectReason.Activate));
        Assert.Equal(new[] { (1, InterruptReason.None) }, interrupts);
        Assert.Null(m_caster.CurrentActivation);
    }

    [Fact]
    public void ActivateOtherSkillEffectsOfLiveActivationsFireBeforeTheNewSkillsOwn()
    {
        SkillRow follow = Data.Skill(effects: Data.Effect(EffectReason.Activate, priority: 0));
        EffectRow onOther = Data.Effect(EffectReason.ActivateOtherSkill);
        // Limits the reaction to uses of this one row, so the row has to exist before the effect
        // is completed.
        onOther.Skill = [follow];
        Skill opener = m_caster.CreateSkill(Data.Skill(postAc: 2f, effects: onOther), 0);
        Skill second = m_caster.CreateSkill(follow, 1);
        var recorder = new Recorder(m_caster);

        m_caster.ActivateSkill(opener.ID, At(0), 0);
        m_world.Run(0, 6);
        // The opener's recovery runs to 60, so its activation is still live at 5 and can react to
        // this use.
        m_caster.ActivateSkill(second.ID, At(5), 0);

        Assert.Equal(new[] { EffectReason.ActivateOtherSkill, EffectReason.Activate }, recorder.Effects.Select(f => f.Reason));
        Assert.Equal(2, recorder.Effects[0].Sequence);   // triggered with the new activation's record
    }

    [Fact]
    public void GlobalCooldownReachesSkillsThatReceiveIt()
    {
        SkillRow trigger = Data.Skill(cooldown: 0f);
        trigger.TriggerGlobalCooldown = true;
        trigger.GlobalCooldown = 1f;
        trigger.ReceiveGlobalCooldown = true;
        SkillRow receiver = Data.Skill();
        receiver.GlobalCooldown = 0.5f;
        receiver.ReceiveGlobalCooldown = true;
        SkillRow deaf = Data.Skill();
        deaf.GlobalCooldown = 0.5f;
        Skill a = m_caster.CreateSkill(trigger, 0);
        Skill b = m_caster.CreateSkill(receiver, 1);
        Skill c = m_caster.CreateSkill(deaf, 2);
        m_world.Run(0, 11);

        m_caster.ActivateSkill(a.ID, At(10), 0);

        // Each skill that receives the global cooldown takes the length from its own row: 30 ticks
        // for the trigger, 15 for the receiver. The third skill has a length too, but without the
        // receive flag it stays untouched.
        Assert.Equal((10, 40), (a.GlobalCooldownStart, a.GlobalCooldownEnd));
        Assert.Equal((10, 25), (b.GlobalCooldownStart, b.GlobalCooldownEnd));
        Assert.Equal(0, c.GlobalCooldownEnd);
        // Without charges a running global cooldown reads as a plain cooldown.
        Assert.Equal(SkillActivationResult.WasOnCooldown, m_caster.ActivateSkill(b.ID, At(20), 0));
        // The end tick itself is free again. No update runs between these two uses, so the tick of
        // the request decides.
        Assert.Equal(SkillActivationResult.OK, m_caster.ActivateSkill(b.ID, At(25), 0));
    }

    [Fact]
    public void EffectsOfOneReasonFireByPriorityThenRowOrder()
    {
        EffectRow late = Data.Effect(EffectReason.Activate, priority: 5);
        EffectRow firstOfTwo = Data.Effect(EffectReason.Activate, priority: 1);
        EffectRow secondOfTwo = Data.Effect(EffectReason.Activate, priority: 1);
        EffectRow early = Data.Effect(EffectReason.Activate, priority: -3);
        Skill skill = m_caster.CreateSkill(Data.Skill(effects: [late, firstOfTwo, secondOfTwo, early]), 0);
        var recorder = new Recorder(m_caster);

        m_caster.ActivateSkill(skill.ID, At(0), 0);

        // Lower numbers go first, and equal priorities keep their order in the row, so the sort
        // has to be stable.
        Assert.Equal(new[] { early, firstOfTwo, secondOfTwo, late }, recorder.Effects.Select(f => f.Effect));
    }
}
