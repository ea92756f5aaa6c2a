/*
 * Runs a fake world tick by tick and checks in which update periodic effects, buff procs and
 * expiries, the forgetting of activations, projectile changes and faults take place. A test sets
 * up skills, attaches a Recorder or an event handler, calls m_world.Run and compares the ticks
 * that were noted. Run excludes its upper bound and returns the tick to go on from, so Run(0, 6)
 * ends with the update of 5. Several tests run tick 0 first and then act on it, which makes tick 1
 * the first update to see the change. xUnit builds a new instance for each case, so m_world and
 * m_server carry nothing over.
 */
using Quorel.Engine;
using Quorel.Tests.Support;
namespace Quorel.Rules.Tests;

/// <summary>The later steps of the per-tick update: periodic effects, buffs, projectiles, and the fault fence.</summary>
public class UpdateStepTests
{
    private readonly FakeWorld m_world = new();
    private readonly SkillContext m_server;

    public UpdateStepTests()
    {
        m_server = m_world.Add(1, SkillContext.PlayerTeam, FVec3.Zero);
    }

    private static ActivationContext At(SkillContext source, int tick) => new() { Tick = tick, Source = source };

    [Fact]
    public void PeriodicEffectFiresEveryPeriodPlusOneTickOnAnIdleServerContext()
    {
        // Both contexts get a skill with this same row, so the prediction mode is what sets them
        // apart.
        EffectRow periodic = Data.Effect(EffectReason.Periodically);
        periodic.Period = 1f;
        m_server.CreateSkill(Data.Skill(effects: periodic), 0);
        var client = m_world.Add(2, SkillContext.PlayerTeam, FVec3.Zero, SkillPredictionMode.LocalClient);
        client.CreateSkill(Data.Skill(effects: periodic), 0);
        var recorder = new Recorder(m_server, client);

        m_world.Run(0, 100);

        // A period of 30 ticks fires on the first tick past it, hence steps of 31. The recorder
        // listens to both contexts, so three entries also show that the local client fired none of
        // its own.
        Assert.Equal(new[] { 31, 62, 93 }, recorder.TicksOf(EffectReason.Periodically));
        Assert.All(recorder.Effects, f => Assert.NotEqual(0, f.Tick));
    }

    // A period in ticks that is not whole waits for the first tick past it; each effect keeps its own count.
    [Theory]
    [InlineData(0.25f, 8)]
    [InlineData(0.1f, 4)]
    [InlineData(0.5f, 16)]
    [InlineData(0f, 1)]
    public void PeriodicEffectsOfSkillsAddedAtAnyTimeFireAtTheirOwnPeriods(float period, int every)
    {
        // The wait is strict even for whole periods: 0.1 s is 3 ticks and fires every 4, 0.25 s is
        // 7.5 ticks and fires every 8, and a period of zero fires on each tick from 1 on.
        EffectRow first = Data.Effect(EffectReason.Periodically);
        first.Period = period;
        EffectRow late = Data.Effect(EffectReason.Periodically);
        late.Period = 1f;
        m_server.CreateSkill(Data.Skill(effects: first), 0);
        var recorder = new Recorder(m_server);
        int next = m_world.Run(0, 20);
        // This skill joins after the update of 19 and still fires at 31, not 50, so its period is
        // measured from tick 0 and not from its creation.
        m_server.CreateSkill(Data.Skill(effects: late), 1);
        m_world.Run(next, 45);

        // The last update is tick 44, which bounds the multiples: for every = 8 they are 8, 16,
        // 24, 32 and 40.
        int[] expected = Enumerable.Range(1, 44 / every).Select(i => i * every).ToArray();
        Assert.Equal(expected, recorder.Effects.Where(f => f.Effect == first).Select(f => f.Tick));
        Assert.Equal(new[] { 31 }, recorder.Effects.Where(f => f.Effect == late).Select(f => f.Tick));
    }

    [Fact]
    public void PeriodicEffectWaitsWhileItsEntityIsBusyAndRetriesWhenConditionsFail()
    {
        // The request has no target, and the inverted condition lets the effect through in that
        // case.
        EffectRow periodic = Data.Effect(EffectReason.Periodically, conditions: Data.Condition(ProcCondition.TargetIsAlive, invert: true));
        periodic.Period = 1f;
        m_server.CreateSkill(Data.Skill(effects: periodic), 0);
        Skill busy = m_server.CreateSkill(Data.Skill(cast: 2f), 1);
        var recorder = new Recorder(m_server);

        m_world.Run(0, 1);
        // The periodic effect is due at 31, in the middle of this 60-tick cast. It must be held
        // back and not dropped, so that it fires in the first idle update without waiting for
        // another full period.
        m_server.ActivateSkill(busy.ID, At(m_server, 0), 0);
        m_world.Run(1, 70);

        // Busy through tick 60 (activation end), idle again at 61.
        Assert.Equal(new[] { 61 }, recorder.TicksOf(EffectReason.Periodically));
    }

    [Fact]
    public void BuffExpiresOnItsEndTickAfterItsLastProcAndFiresItsExpiryEffects()
    {
        EffectRow proc = Data.Effect(EffectReason.BuffPeriodically);
        EffectRow expired = Data.Effect(EffectReason.BuffExpired, conditions: new EffectConditionRow { Condition = ProcCondition.ExpiringBuff });
        Skill skill = m_server.CreateSkill(Data.Skill(effects: [proc, expired]), 0);
        var buffRow = new BuffRow { IDText = "dot", ProcInterval = 1f / 3f };
        // The expiry condition has to name the buff that runs out, so it is filled in once the
        // buff row exists and before the buff is added.
        expired.Conditions![0].Buff = buffRow;
        var recorder = new Recorder(m_server);
        var expiredBuffs = new List<(int Tick, int ID)>();
        m_server.OnBuffExpired += (_, buff) => expiredBuffs.Add((m_server.CurrentTick, buff.ID));
        int next = m_world.Run(0, 6);
        m_server.ActivateSkill(skill.ID, At(m_server, 5), 0);
        // Sequence numbers start at 1, so this finds the activation just made. The buff needs it,
        // because a buff without an activation skips its expiry effects.
        m_server.TryGetActivation(1, out SkillActivation? activation);

        // One second from tick 5 puts the end at 35. A third proc would fall on 36, so only two
        // fit.
        m_server.AddBuffs(activation, At(m_server, 5), null, [buffRow], 1f, null);
        m_world.Run(next, 60);

        // Interval 10 from tick 5: procs in the updates of 16 and 26, and 35 is the end tick.
        Assert.Equal(new[] { 16, 26 }, recorder.TicksOf(EffectReason.BuffPeriodically));
        // Expiry effects run in the update of the end tick with the buff's stored record (tick 5).
        Recorder.Fired expiry = recorder.Effects.Single(f => f.Reason == EffectReason.BuffExpired);
        Assert.Equal((35, 5), (expiry.UpdateTick, expiry.Tick));
        Assert.Equal(new[] { (35, 1) }, expiredBuffs);
        Assert.Empty(m_server.Buffs);
    }

    [Fact]
    public void StunBuffBlocksSkillUseWhileItCoversTheTick()
    {
        Skill skill = m_server.CreateSkill(Data.Skill(), 0);
        int next = m_world.Run(0, 1);
        // The buff is added without an activation, so its expiry at the end of the test logs this
        // warning, which is announced beforehand.
        StrictLog.Expect(LogType.Warning, "has no activation; its expiry effects are skipped");
        m_server.AddBuffs(null, At(m_server, 0), null, [new BuffRow { BuffEffect = BuffEffect.Stun }], 0.5f, null);

        // Half a second from tick 0 is 15 ticks, and the end tick still counts as stunned. No
        // update has run since the buff was added, so these answers come from the tick passed in
        // and not from the context's current tick.
        Assert.True(m_server.IsStunned(15));
        Assert.False(m_server.CanUseSkill(skill, 15));
        Assert.False(m_server.IsStunned(16));
        // Runs up to and including tick 16, so the last check is made after the buff has expired.
        m_world.Run(next, 17);
        Assert.True(m_server.CanUseSkill(skill, 16));
    }

    [Fact]
    public void FadingBuffMovesItsModifiersAndLeavesOtherStatsWithTheSameIdAlone()
    {
        var slowGroup = Data.Speed;
        var armour = new StatGroupRow { IDText = "Armour" };
        StatsRow speedRow = Data.SpeedStat;
        StatsRow armourRow = Data.StatRow(armour);
        // One buff changes two stats in opposite directions, which shows that each value is paired
        // with its own stat and fades separately. FadeEndValue 0 makes both modifiers run down to
        // nothing by the end of the buff.
        var slow = new BuffRow
        {
            IDText = "slow",
            BuffEffect = BuffEffect.ModifyStat,
            Stat = [speedRow, armourRow],
            StatValue = [-4f, 10f],
            FadeEndValue = 0f,
        };
        // The map is derived from Stat and StatValue, so both must be filled before this call, and
        // the call must come before AddBuffs.
        BuildStatValueMap(slow);
        // Equipment in slot 1 shares the number of the first buff id.
        var boots = new EquipmentItemRow { Stats = [new StatValuesRow { Stat = armourRow, Value = 3f }] };
        // The buff's modifiers must be replaced and removed without touching this entry. Matching
        // on the number 1 alone would take the boots' 3 armour away together with the buff.
        m_server.Stats.AddEquipment(1, new EquipmentEntry(boots));
        var changes = 0;
        m_server.OnBuffChanged += (_, _) => changes++;
        int next = m_world.Run(0, 1);

        StrictLog.Expect(LogType.Warning, "buff 1 (slow) on context 1 has no activation; its expiry effects are skipped");
        // The last argument scales the row's values by 2: -4 becomes -8, and 10 becomes 20, which
        // with the boots' 3 gives 23.
        m_server.AddBuffs(null, At(m_server, 0), null, [slow], 1f, 2f);
        Assert.Equal(-8f, m_server.Stats.ComputeStat(slowGroup));
        Assert.Equal(23f, m_server.Stats.ComputeStat(armour));

        m_world.Run(next, 16);   // half way: tick 15 of 0..30
        // At tick 15 the buff contributes -2 and 5, which is half of the row's own -4 and 10 and a
        // quarter of the starting -8 and 20. The boots stay on top, so armour reads 5 + 3 = 8.
        Assert.Equal(-2f, m_server.Stats.ComputeStat(slowGroup));
        Assert.Equal(8f, m_server.Stats.ComputeStat(armour));
        // OnBuffChanged is raised per stat and not per buff: two stats over the 15 updates from 1
        // to 15 give 30.
        Assert.Equal(2 * 15, changes);

        m_world.Run(16, 40);
        // The buff has ended at 30, so speed is back to zero and armour keeps only what the boots
        // give.
        Assert.Equal(0f, m_server.Stats.ComputeStat(slowGroup));
        Assert.Equal(3f, m_server.Stats.ComputeStat(armour));
    }

    [Fact]
    public void BuffWithoutAnActivationStillExpiresWithAWarning()
    {
        // This context logs to memory, so the warning can be searched for after the run instead of
        // being announced before it.
        var logger = new MemoryLogger();
        var context = m_world.Add(3, SkillContext.MonsterTeam, FVec3.Zero, logger: logger);
        var row = new BuffRow { BuffEffect = BuffEffect.ModifyStat, Stat = [Data.StrengthStat], StatValue = [5f] };
        BuildStatValueMap(row);
        var expired = 0;
        context.OnBuffExpired += (_, _) => expired++;
        int next = m_world.Run(0, 1);

        // 0.1 s is 3 ticks, well inside the run to tick 9. The missing activation may cost the
        // expiry effects, but the event must still be raised and the modifier taken off.
        context.AddBuffs(null, At(context, 0), null, [row], 0.1f, null);
        Assert.Equal(5f, context.Stats.ComputeStat(Data.Strength));
        m_world.Run(next, 10);

        Assert.Equal(1, expired);
        Assert.Equal(0f, context.Stats.ComputeStat(Data.Strength));
        Assert.Contains(logger.Problems, p => p.Message.Contains("no activation"));
    }

    // Reactions make activations nothing but a holder uses: each stays findable for the grace period
    // after its last use, a held one for the grace period after its release, however long it was held.
    [Fact]
    public void ActivationsAreForgottenAGracePeriodAfterTheirLastUse()
    {
        // No test call activates this skill; the two activations below come out of DamageReceived.
        m_server.CreateSkill(Data.Skill(), 0);
        SkillContext attacker = m_world.Add(2, SkillContext.MonsterTeam, FVec3.Zero);
        int grace = m_server.ActivationGraceTicks;
        int next = m_world.Run(0, 1);
        m_server.DamageReceived(attacker, null, 0, 1, 1, DamageTags.None);      // sequence 1, last used at tick 0
        Assert.True(m_server.TryGetActivation(1, out SkillActivation? held));
        // A holder keeps the activation findable whatever its last use was, so the grace period
        // cannot begin until ReleaseHolder.
        held!.AddHolder();
        next = m_world.Run(next, 5);
        m_server.DamageReceived(attacker, null, 0, 1, 1, DamageTags.None);      // sequence 2, at tick 4
        Assert.True(m_server.TryGetActivation(2, out SkillActivation? second));
        // Tick 5 becomes the last use, replacing tick 4, and the limits below count from it.
        second!.MarkUsed(5);

        // Ends with the update of 5 + grace, the last one that must still keep sequence 2. The
        // single further update below must drop it.
        next = m_world.Run(next, 5 + grace + 1);
        Assert.True(m_server.TryGetActivation(2, out _));
        next = m_world.Run(next, 5 + grace + 2);
        Assert.False(m_server.TryGetActivation(2, out _));
        // By now sequence 1 has gone unused for far longer than the grace period, and only its
        // holder keeps it.
        next = m_world.Run(next, 3 * grace + 10);
        Assert.True(m_server.TryGetActivation(1, out _));
        // Run returns the next tick, so one less is the last tick updated. The release is stamped
        // with it, and the grace period starts anew from there.
        int released = next - 1;
        held.ReleaseHolder(released);
        next = m_world.Run(next, released + grace + 1);
        Assert.True(m_server.TryGetActivation(1, out _));
        m_world.Run(next, released + grace + 2);
        Assert.False(m_server.TryGetActivation(1, out _));
        // Looking up a sequence number could hide a leftover entry; the count shows that nothing
        // stays behind.
        Assert.Equal(0, m_server.ActivationCount);
    }

    // The current and previous activations count as used at every tick; once let go (a cast that ends, a previous
    // one replaced by the next use) the grace period runs from the last tick they were.
    [Theory]
    [InlineData(false, 39)]   // instant: previous from tick 0 until the next use after the update of 39
    [InlineData(true, 16)]    // cast of 15 ticks: current until the update of 16 clears it
    public void AnActivationLetGoAfterLongUseIsForgottenAGracePeriodAfterItsLastTick(bool timed, int lastTick)
    {
        // The cast of 0.5 s gives the timed case a current activation for a while, whereas the
        // instant one goes straight to being the previous activation.
        Skill skill = m_server.CreateSkill(Data.Skill(cast: timed ? 0.5f : 0f), 0);
        Skill other = m_server.CreateSkill(Data.Skill(), 1);
        int grace = m_server.ActivationGraceTicks;
        int next = m_world.Run(0, 1);
        m_server.ActivateSkill(skill.ID, At(m_server, 0), 0);
        if (!timed)
        {
            next = m_world.Run(next, 40);
            Assert.True(m_server.TryGetActivation(1, out _));
            // Using another skill pushes the instant activation out of the previous slot. The
            // timed case needs no such push, because the end of its cast lets it go.
            m_server.ActivateSkill(other.ID, At(m_server, 39), 0);
        }

        // The two runs bracket the limit: the update of lastTick + grace keeps the activation and
        // the next one drops it.
        next = m_world.Run(next, lastTick + grace + 1);
        Assert.True(m_server.TryGetActivation(1, out _));
        m_world.Run(next, lastTick + grace + 2);
        Assert.False(m_server.TryGetActivation(1, out _));
    }

    // Its first check comes due a grace period after creation; the later use moves it to 10 + grace + 1.
    [Fact]
    public void ALaterUseKeepsAnActivationPastItsFirstDueTick()
    {
        m_server.CreateSkill(Data.Skill(), 0);
        SkillContext attacker = m_world.Add(2, SkillContext.MonsterTeam, FVec3.Zero);
        int grace = m_server.ActivationGraceTicks;
        int next = m_world.Run(0, 1);
        m_server.DamageReceived(attacker, null, 0, 1, 1, DamageTags.None);
        Assert.True(m_server.TryGetActivation(1, out SkillActivation? activation));
        // Tick 10 lies ahead of the only update so far, so this one call stands for use up to that
        // tick.
        activation!.MarkUsed(10);
        // The update of grace + 10 is the last to keep it. Forgetting it at the first due tick
        // without looking at the last use would fail here.
        next = m_world.Run(next, grace + 11);
        Assert.True(m_server.TryGetActivation(1, out _));
        m_world.Run(next, grace + 12);
        Assert.False(m_server.TryGetActivation(1, out _));
    }

    [Fact]
    public void ProjectilesJoinAfterTheMovesAndLeaveAfterTheJoins()
    {
        Skill skill = m_server.CreateSkill(Data.Skill(), 0);
        int next = m_world.Run(0, 1);
        m_server.ActivateSkill(skill.ID, At(m_server, 0), 0);
        m_server.TryGetActivation(1, out SkillActivation? activation);
        var row = new ProjectileRow { IDText = "bolt" };
        var destroyed = new List<int>();
        m_server.OnProjectileDestroyed += p => destroyed.Add(p.ID);

        var kept = new Projectile(m_server, activation!, 100, 0, row, skill, 0, FVec3.Zero, FVec3.Zero, null, null, 0f, 0f);
        var gone = new Projectile(m_server, activation!, 101, 1, row, skill, 0, FVec3.Zero, FVec3.Zero, null, null, 0f, 0f);
        // Both projectiles wait in a queue until the next update, so neither is in Projectiles
        // yet.
        m_server.QueueProjectile(kept);
        m_server.QueueProjectile(gone);
        // Joins must be handled before removals. The other way round, the removal would come
        // before 101 had joined, and 101 would then stay in the world.
        m_server.QueueProjectileRemoval(gone);   // spawned and destroyed within one tick
        m_world.Run(next, 2);

        Assert.Equal(new[] { 101 }, destroyed);
        Assert.Equal(new[] { 100 }, m_server.Projectiles.Keys);
        Assert.Equal(0, kept.Tick);               // it joined after this tick's moves
        // The first move comes one update after joining and takes the projectile from tick 0
        // straight to 2, the tick of that update.
        m_world.Run(2, 3);
        Assert.Equal(2, kept.Tick);
    }

    [Fact]
    public void AFailingEffectIsLoggedOnceAndTheRestOfTheFrameGoesOn()
    {
        var logger = new MemoryLogger();
        var caster = m_world.Add(4, SkillContext.PlayerTeam, FVec3.Zero, logger: logger);
        var bystander = m_world.Add(5, SkillContext.PlayerTeam, FVec3.Zero);
        // The throwing handler stands in for an action that fails on a bad row.
        EffectRow broken = Data.Effect(EffectReason.Channel, priority: 0);
        EffectRow fine = Data.Effect(EffectReason.Channel, priority: 1);
        SkillRow row = Data.Skill(channel: 1f, effects: [broken, fine]);
        row.ChannelInterval = 0.1f;
        Skill skill = caster.CreateSkill(row, 0);
        caster.OnEffectTriggered += (_, effect, _) =>
        {
            if (effect == broken)
                throw new InvalidOperationException("bad row");
        };
        var recorder = new Recorder(caster);
        // A second context with its own work shows whether the fault also stays within the caster.
        EffectRow periodic = Data.Effect(EffectReason.Periodically);
        periodic.Period = 0.5f;
        bystander.CreateSkill(Data.Skill(effects: periodic), 0);
        var bystanderRecorder = new Recorder(bystander);
        int next = m_world.Run(0, 1);

        caster.ActivateSkill(skill.ID, At(caster, 0), 0);
        m_world.Run(next, 40);

        // The interval of 0.1 s is 3 ticks and the channel lasts 30. The update of 0 ran before
        // the activation, and the first recorded channel tick is 3; the last falls on the
        // channel's end tick.
        Assert.Equal(new[] { 3, 6, 9, 12, 15, 18, 21, 24, 27, 30 }, recorder.Effects.Where(f => f.Effect == fine).Select(f => f.Tick));
        // Ten channel ticks pass, yet one problem is logged, so a bad row cannot flood the log.
        Assert.Single(logger.Problems);
        Assert.Contains(broken.ID.ToString(), logger.Problems.Single().Message);
        Assert.NotEmpty(bystanderRecorder.Effects);
    }

    [Fact]
    public void UnknownConditionAndUnknownActionWarnAndGoOn()
    {
        var logger = new MemoryLogger();
        var context = m_world.Add(6, SkillContext.PlayerTeam, FVec3.Zero, logger: logger);
        // C# lets any number be cast to an enum, so 99 and 77 stand for values that no case
        // handles.
        EffectRow odd = Data.Effect(EffectReason.Activate, (ProcAction)99, conditions: Data.Condition((ProcCondition)77));
        odd.IDText = "odd";
        Skill skill = context.CreateSkill(Data.Skill(effects: odd), 0);
        var recorder = new Recorder(context);
        m_world.Run(0, 1);

        // No update follows, so the effect has to run inside this call.
        context.ActivateSkill(skill.ID, At(context, 0), 0);

        // The effect still triggers, so an unknown condition does not block it. The messages
        // appear in the order of evaluation, condition before action.
        Assert.Single(recorder.Effects);
        Assert.Equal(new[] { "Unimplemented proc condition type 77", $"Unimplemented proc action 99 on effect {odd.ID}=odd" },
            logger.Problems.Select(p => p.Message));
    }

    // The loader builds the map after binding; rows made in code go through the same hook.
    internal static void BuildStatValueMap(BuffRow row) => Data.AfterLoad(row);
}
