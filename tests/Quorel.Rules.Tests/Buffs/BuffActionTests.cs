/*
 * Checks what skill effects do to buffs, inside a shared Arena holding a caster, an enemy and an
 * ally. Most tests wrap a BuffRow in an effect with Applying, then trigger it through a skill,
 * either with Fire or by hand where the activation, tick or cause matters. The results are read
 * from the arena's event strings, from the owner's Buffs table, which is keyed by buff ID, and
 * from the Power stat. World.Run steps ticks from its first argument up to but not including its
 * second, and its result is where the next call continues. A second is 30 ticks.
 */
using Quorel.Rules.Tests.Effects;

namespace Quorel.Rules.Tests.Buffs;

/// <summary>Buffs put on by effect actions: stacking, renewal, removal, periodic procs and their stat modifiers.</summary>
public class BuffActionTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so ticks, buff IDs and events
    /// start afresh and a test can count on its first buff being #1.
    /// </summary>
    private readonly Arena m_arena = new();
    private readonly StatGroupRow m_power = new() { IDText = "Power" };

    private SkillContext Caster => m_arena.Caster;
    private SkillContext Enemy => m_arena.Enemy;
    private SkillContext Ally => m_arena.Ally;

    /// <summary>
    /// The multiplier goes in as the effect's damage text and scales the row's modifier values: -1
    /// with "2" gives -2. With null the values count as they stand.
    /// </summary>
    private EffectRow Applying(ProcAction action, BuffRow row, float duration = 1f, string? multiplier = null)
    {
        EffectRow effect = Arena.Effect(action, damage: multiplier);
        effect.Buffs = [row];
        effect.Duration = duration;
        return effect;
    }

    // Each activation of one caster needs a sequence of its own.
    private void Fire(SkillContext caster, EffectRow effect, SkillContext? target, SkillActivation? activation = null, int sequence = 7)
    {
        Skill skill = m_arena.SkillOf(caster, effect);
        // The record carries the caster's current tick, and the buff starts there: after Run(0, 5)
        // that is tick 4. When an activation is passed in, sequence is not used.
        skill.TriggerEffect(effect, activation ?? m_arena.Activation(skill, sequence), m_arena.Record(caster, target, caster.CurrentTick));
    }

    private string[] Gains() => m_arena.Events.Where(e => !e.StartsWith("expired")).ToArray();

    /// <summary>
    /// The number is the owner's ID, 1 for the caster and 2 for the enemy. With no earlier buff to
    /// renew, the two BuffOrRenew actions must give the same result as the plain ones.
    /// </summary>
    [Theory]
    [InlineData(ProcAction.BuffSelf, 1)]
    [InlineData(ProcAction.BuffTarget, 2)]
    [InlineData(ProcAction.BuffOrRenewSelf, 1)]
    [InlineData(ProcAction.BuffOrRenewTarget, 2)]
    public void BuffActionsPutTheBuffOnTheSourceOrTheTarget(ProcAction action, int owner)
    {
        BuffRow row = Arena.Buff("haste");
        Fire(Caster, Applying(action, row), Enemy);
        Assert.Equal([$"gained {owner} haste #1 seq 7"], m_arena.Events);
        Buff buff = (owner == 1 ? Caster : Enemy).Buffs[1];
        Assert.Same(owner == 1 ? Caster : Enemy, buff.Context.Target);
        Assert.Equal(30, buff.EndFrame - buff.StartFrame);
    }

    [Fact]
    public void PlainBuffingStacksEveryTimeWithItsOwnModifiers()
    {
        BuffRow row = Arena.Buff("might", BuffEffect.ModifyStat, [Data.StatRow(m_power)], [3f]);
        EffectRow effect = Applying(ProcAction.BuffTarget, row);
        Fire(Caster, effect, Enemy);
        // Same caster, row and tick as before, which a renewing action would merge into one buff.
        // Here it adds a second modifier, 3 + 3 = 6.
        Fire(Caster, effect, Enemy, sequence: 8);
        Assert.Equal(2, Enemy.Buffs.Count);
        Assert.Equal(6f, Enemy.Stats.ComputeStat(m_power));
    }

    [Fact]
    public void RenewingByTheSameCasterKeepsOneBuffAndExtendsItOnceTheEndMoves()
    {
        BuffRow row = Arena.Buff("slow", BuffEffect.ModifyStat, [Data.StatRow(m_power)], [-1f]);
        EffectRow effect = Applying(ProcAction.BuffOrRenewTarget, row, multiplier: "2");
        Skill skill = m_arena.SkillOf(Caster, effect);
        SkillActivation first = m_arena.Activation(skill, 1);

        skill.TriggerEffect(effect, first, m_arena.Record(Caster, Enemy));
        skill.TriggerEffect(effect, m_arena.Activation(skill, 2), m_arena.Record(Caster, Enemy));   // same end: still a match
        // The last tick run is 9, so the third trigger moves the end from 30 to 9 + 30 = 39.
        m_arena.World.Run(0, 10);
        // A changed multiplier shows whether renewal recomputes the modifiers. It does not: the
        // stat stays at -1 × 2 = -2 instead of becoming -5.
        effect.Damage = ValueRange.Parse("5");
        skill.TriggerEffect(effect, m_arena.Activation(skill, 3), m_arena.Record(Caster, Enemy, 9));

        // Three triggers give two lines, because the second left the end at 30 and an unmoved end
        // raises no event.
        Assert.Equal(["gained 2 slow #1 seq 7", "extended 2 slow #1 to 39"], Gains());
        Buff buff = Assert.Single(Enemy.Buffs.Values);
        Assert.Same(first, buff.Activation);
        Assert.Equal(0, buff.StartFrame);
        Assert.Equal(-2f, Enemy.Stats.ComputeStat(m_power));   // the first multiplier stays
    }

    [Fact]
    public void RenewalCanShortenABuff()
    {
        BuffRow row = Arena.Buff("ward");
        Fire(Caster, Applying(ProcAction.BuffOrRenewTarget, row, duration: 10f), Enemy);
        Fire(Caster, Applying(ProcAction.BuffOrRenewTarget, row, duration: 1f), Enemy, sequence: 8);
        // Renewal sets the end from the new duration and does not keep the later of the two, so
        // 300 becomes 30.
        Assert.Equal(30, Enemy.Buffs[1].EndFrame);
    }

    [Fact]
    public void ABuffHandedAnotherActivationIsRenewedByThatOnesCaster()
    {
        BuffRow row = Arena.Buff("mark");
        EffectRow effect = Applying(ProcAction.BuffOrRenewTarget, row);
        Fire(Caster, effect, Enemy);
        Buff mark = Enemy.Buffs.Values.Single();
        // Renewal matches on the caster of the activation a buff holds. From here on the ally can
        // renew this buff and the caster, who put it on, cannot.
        mark.Activation = m_arena.Activation(m_arena.SkillOf(Ally, effect), 9);

        // The caster finds no match and gets a second stack ending at 5 × 30 = 150, while the
        // ally's 3 seconds move the handed buff from 30 to 90.
        Fire(Caster, Applying(ProcAction.BuffOrRenewTarget, row, duration: 5f), Enemy, sequence: 8);
        Fire(Ally, Applying(ProcAction.BuffOrRenewTarget, row, duration: 3f), Enemy, sequence: 10);

        // The caster's new stack keeps its own end; the handed buff follows the ally's renewal.
        Assert.Equal(new[] { (mark.ID, 90), (mark.ID + 1, 150) }, Enemy.Buffs.Values.Select(b => (b.ID, b.EndFrame)));
    }

    [Fact]
    public void DifferentCastersStackSeparately()
    {
        BuffRow row = Arena.Buff("mark");
        Fire(Caster, Applying(ProcAction.BuffOrRenewTarget, row), Enemy);
        // Both activations use sequence 7, which works because numbers only have to differ within
        // one caster.
        Fire(Ally, Applying(ProcAction.BuffOrRenewTarget, row), Enemy);
        Assert.Equal(2, Enemy.Buffs.Count);
    }

    [Theory]
    // the renewing record's target is the caster itself: renews; another context: a new stack
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void SelfRenewalWithATargetDiscriminatorMatchesOnlyARecordAimedAtTheCaster(bool aimedAtSelf, int expected)
    {
        BuffRow row = Arena.Buff("focus");
        row.StackDiscriminator = BuffStackDiscriminator.Target;
        EffectRow effect = Applying(ProcAction.BuffOrRenewSelf, row);
        Skill skill = m_arena.SkillOf(Caster, effect);
        SkillContext aim = aimedAtSelf ? Caster : Enemy;
        skill.TriggerEffect(effect, m_arena.Activation(skill, 1), m_arena.Record(Caster, aim));
        // Both records name the same aim, yet with the enemy this still adds a stack. The two aims
        // are not compared with each other: the target has to be the caster, who owns the buff.
        skill.TriggerEffect(effect, m_arena.Activation(skill, 2), m_arena.Record(Caster, aim));
        Assert.Equal(expected, Caster.Buffs.Count);
    }

    [Fact]
    public void CauseDiscriminatorKeepsOneStackPerCause()
    {
        BuffRow row = Arena.Buff("grudge");
        row.StackDiscriminator = BuffStackDiscriminator.Cause;
        EffectRow effect = Applying(ProcAction.BuffOrRenewTarget, row);
        Skill skill = m_arena.SkillOf(Caster, effect);
        int sequence = 7;
        // The third cause repeats the first and renews its stack, so two stacks remain in the
        // order they were gained.
        foreach (SkillContext cause in new[] { Ally, Caster, Ally })
        {
            ActivationContext c = m_arena.Record(Caster, Enemy);
            c.Cause = cause;
            skill.TriggerEffect(effect, m_arena.Activation(skill, sequence++), c);
        }
        Assert.Equal([Ally, Caster], Enemy.Buffs.Values.Select(b => b.DiscriminatorTarget));
    }

    [Fact]
    public void RenewingBuffsMadeWithoutAnActivationAddsAStackInsteadOfFailing()
    {
        BuffRow row = Arena.Buff("aura");
        EffectRow effect = Applying(ProcAction.BuffOrRenewTarget, row);
        Skill skill = m_arena.SkillOf(Caster, effect);
        // A buff without an activation has no caster to match by, even though its record names a
        // source. The second trigger therefore stacks, and so does the third, whose own activation
        // cannot match two buffs that hold none.
        skill.TriggerEffect(effect, null, m_arena.Record(Caster, Enemy));
        skill.TriggerEffect(effect, null, m_arena.Record(Caster, Enemy));
        skill.TriggerEffect(effect, m_arena.Activation(skill), m_arena.Record(Caster, Enemy));
        Assert.Equal(3, Enemy.Buffs.Count);
    }

    [Fact]
    public void RemovingTakesEveryBuffOfTheRowWithItsModifiersAndFiresNoExpiryEffects()
    {
        BuffRow row = Arena.Buff("might", BuffEffect.ModifyStat, [Data.StatRow(m_power)], [3f]);
        BuffRow other = Arena.Buff("other", BuffEffect.ModifyStat, [Data.StatRow(m_power)], [10f]);
        EffectRow expiry = Arena.Effect(ProcAction.Knockback, EffectReason.BuffExpired);
        EffectRow remove = Applying(ProcAction.RemoveBuff, row);
        // The skill carries the expiry effect so that it has the chance to fire. The exact event
        // list below shows that removal does not set it off.
        Skill skill = m_arena.SkillOf(Caster, expiry);
        SkillActivation a = m_arena.Activation(skill);
        // One direct call can add the same row twice. The IDs follow the list order, 1, 2 and 3,
        // and the stat becomes 3 + 10 + 3 = 16.
        Caster.AddBuffs(a, m_arena.Record(Caster, null), null, [row, other, row], 5f, null);
        Assert.Equal(16f, Caster.Stats.ComputeStat(m_power));
        m_arena.Events.Clear();

        // The record aims at the enemy, but the buffs are taken from its source, the caster.
        skill.TriggerEffect(remove, a, m_arena.Record(Caster, Enemy));
        skill.TriggerEffect(remove, a, m_arena.Record(Caster, Enemy));   // nothing left of that row

        Assert.Equal(["expired 1 might #1", "expired 1 might #3"], m_arena.Events);
        Assert.Equal(10f, Caster.Stats.ComputeStat(m_power));
        Assert.Equal([2], Caster.Buffs.Keys);
        // Clearing must undo the modifiers as well as empty the table, or the other row's 10 would
        // stay in the stat.
        Caster.ClearBuffs();
        Assert.Equal(0f, Caster.Stats.ComputeStat(m_power));
        Assert.Empty(Caster.Buffs.Values);
    }

    [Fact]
    public void AZeroDurationBuffIsGainedThenExpiresAtItsOwnersNextAgeing()
    {
        BuffRow row = Arena.Buff("flash", BuffEffect.ModifyStat, [Data.StatRow(m_power)], [1f]);
        // Tick 4 is the last one aged. The buff starts and ends at 4, after that ageing, so its
        // modifier counts until tick 5 is run.
        int next = m_arena.World.Run(0, 5);
        Fire(Caster, Applying(ProcAction.BuffTarget, row, duration: 0f), Enemy);
        Assert.Equal(1f, Enemy.Stats.ComputeStat(m_power));

        m_arena.World.Run(next, next + 1);

        Assert.Equal(["gained 2 flash #1 seq 7", "expired 2 flash #1"], m_arena.Events);
        Assert.Equal(0f, Enemy.Stats.ComputeStat(m_power));
    }

    /// <summary>
    /// Procs count from the tick after the start: 1 + 30 = 31 and 1 + 60 = 61, while 91 lies beyond
    /// the end at 75. A first-tick proc adds tick 1. A null interval turns all of them off, the
    /// first tick included.
    /// </summary>
    [Theory]
    // proc interval, on first tick | proc ticks after the start s
    [InlineData(1f, false, new[] { 31, 61 })]
    [InlineData(1f, true, new[] { 1, 31, 61 })]
    [InlineData(null, true, new int[0])]
    public void PeriodicBuffsProcTheirSkillsEffectsOnTheOwner(float? interval, bool onFirstTick, int[] offsets)
    {
        BuffRow row = Arena.Buff("burn");
        row.ProcInterval = interval;
        row.ProcOnFirstTick = onFirstTick;
        EffectRow dot = Arena.Effect(ProcAction.Damage, EffectReason.BuffPeriodically, "4");
        EffectRow apply = Applying(ProcAction.BuffTarget, row, duration: 2.5f);
        // The buff procs the effects of the skill that applied it, so the skill is built on dot,
        // and apply is only triggered through it.
        Skill skill = m_arena.SkillOf(Caster, dot);
        var recorder = new Recorder(Caster);
        int s = m_arena.World.Run(0, 10) - 1;
        skill.TriggerEffect(apply, m_arena.Activation(skill), m_arena.Record(Caster, Enemy, s));

        m_arena.World.Run(s + 1, s + 100);

        Assert.Equal(offsets.Select(o => s + o), recorder.TicksOf(EffectReason.BuffPeriodically));
        Assert.All(recorder.Effects.Where(f => f.Reason == EffectReason.BuffPeriodically), f => Assert.Same(Enemy, f.Target));
        Assert.Equal(offsets.Length, m_arena.Events.Count(e => e == "damage 1->2 4 None seq 7"));
    }

    // A buff's ticks changed between updates count from the next update on, however long its ageing had nothing
    // to do; its Time is the last tick aged all the same.
    [Theory]
    // change (at s + 5) | proc ticks after the start s | expiry tick after s
    [InlineData("none", new[] { 31, 61 }, 75)]
    [InlineData("end 20", new int[0], 20)]
    [InlineData("end 40", new[] { 31 }, 40)]
    [InlineData("interval 10", new[] { 11, 21, 31, 41, 51, 61, 71 }, 75)]
    [InlineData("start 3", new[] { 34, 64 }, 75)]
    public void ChangesToALiveBuffTakeEffectAtTheNextUpdate(string change, int[] procs, int expiry)
    {
        // Unchanged, the buff procs at 31 and 61 and ends at 75. An interval of 10 gives 11, 21
        // and so on up to 71. A start moved by 3 shifts the procs to 34 and 64 but not the expiry,
        // since the end is a value of its own.
        BuffRow row = Arena.Buff("burn");
        row.ProcInterval = 1f;
        EffectRow dot = Arena.Effect(ProcAction.Damage, EffectReason.BuffPeriodically, "4");
        Skill skill = m_arena.SkillOf(Caster, dot);
        var recorder = new Recorder(Caster);
        int expiredAt = -1;
        // The tick is read inside the handler, because by the time the run returns the enemy has
        // moved on past the expiry.
        Enemy.OnBuffExpired += (_, _) => expiredAt = Enemy.CurrentTick;
        int s = m_arena.World.Run(0, 10) - 1;
        skill.TriggerEffect(Applying(ProcAction.BuffTarget, row, duration: 2.5f), m_arena.Activation(skill), m_arena.Record(Caster, Enemy, s));
        int next = m_arena.World.Run(s + 1, s + 6);
        Buff buff = Enemy.Buffs[1];
        Assert.Equal(s + 5, buff.Time);

        string[] words = change.Split(' ');
        int value = words.Length > 1 ? int.Parse(words[1]) : 0;
        switch (words[0])
        {
            case "end": buff.EndFrame = s + value; break;
            // The live buff holds its interval in ticks, whereas the row gives it in seconds.
            case "interval": buff.ProcInterval = value; break;
            case "start": buff.StartFrame = s + value; break;
        }
        m_arena.World.Run(next, s + 100);

        Assert.Equal(procs.Select(o => s + o), recorder.TicksOf(EffectReason.BuffPeriodically));
        Assert.Equal(s + expiry, expiredAt);
    }

    [Fact]
    public void ABuffGivenAfterAnotherExpiredStartsFromACleanState()
    {
        BuffRow first = Arena.Buff("first", BuffEffect.ModifyStat, [Data.StatRow(m_power)], [2f]);
        // Interval and lifetime are both 3 ticks, so this buff is gone well before tick 9. Its
        // interval, direction and modifier are what could leak into the next one.
        first.ProcInterval = 0.1f;
        BuffRow second = Arena.Buff("second");
        Skill skill = m_arena.SkillOf(Caster);
        Enemy.AddBuffs(m_arena.Activation(skill, 1), m_arena.Record(Caster, Enemy), null, [first], 0.1f, null);
        Enemy.Buffs[1].Direction = 1f;
        int next = m_arena.World.Run(0, 10);
        Assert.Empty(Enemy.Buffs);

        SkillActivation later = m_arena.Activation(skill, 2);
        Enemy.AddBuffs(later, m_arena.Record(Caster, Enemy), null, [second], 1f, null);
        m_arena.World.Run(next, next + 1);

        Buff buff = Assert.Single(Enemy.Buffs.Values);
        // IDs are not reused, so this buff is 2. It starts at 9, was last aged at 10 and ends at 9
        // + 30 = 39. Its interval is 0 because its row sets none.
        Assert.Equal((2, "second", 9, 10, 39, 0), (buff.ID, buff.Data.IDText, buff.StartFrame, buff.Time, buff.EndFrame, buff.ProcInterval));
        Assert.Null(buff.Direction);
        Assert.Same(later, buff.Activation);
        Assert.Equal(0f, Enemy.Stats.ComputeStat(m_power));
    }
}
