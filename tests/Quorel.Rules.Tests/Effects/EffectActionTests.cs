/*
 * Checks what each kind of proc action does apart from damage, heals and threat: events for the
 * host, changes to cooldowns and the cast timeline, spawns and area queries. Simple cases use
 * Fire, which triggers one effect directly and so skips the effect's Reason. Tests about timing go
 * through ActivateSkill and then run the world, so that effects fire at their own stage.
 * SpawnWorld and RadiusWorld replace the arena's world where a test must see the arguments of a
 * world call. Ticks run at 30 a second, so a cast of 0.5 ends at tick 15.
 */
using Quorel.Engine;
using Quorel.Tests.Support;
namespace Quorel.Rules.Tests.Effects;

/// <summary>The action table: world-change events, server-only actions, cooldowns, the timeline and spawned entities.</summary>
public class EffectActionTests
{
    private readonly Arena m_arena = new();

    private SkillContext Caster => m_arena.Caster;
    private SkillContext Enemy => m_arena.Enemy;

    private void Fire(EffectRow effect, SkillContext? target = null, Skill? skill = null, SkillActivation? activation = null,
        Action<ActivationContext>? edit = null)
    {
        // A test passes its own skill when it needs to look at it afterwards; otherwise a new one
        // holding the effect is made.
        skill ??= m_arena.SkillOf(Caster, effect);
        ActivationContext c = m_arena.Record(Caster, target ?? Enemy, Caster.CurrentTick);
        // A point where no context stands, so the teleport text proves that the context's target
        // position was used and not the enemy's place at 0,0,3.
        c.TargetPosition = new FVec3(4f, 0f, 5f);
        skill.TriggerEffect(effect, activation ?? m_arena.Activation(skill), c);
    }

    /// <summary>
    /// Walks the enum itself, so a new ProcAction value without an entry in the action table fails
    /// here and is named in the message.
    /// </summary>
    [Fact]
    public void EveryActionKindHasAnEntry()
    {
        foreach (ProcAction action in Enum.GetValues<ProcAction>())
            Assert.True(EffectActions.IsPerformed(action), action.ToString());
    }

    [Theory]
    [InlineData(ProcAction.Knockback, "knockback 2 by 1")]
    [InlineData(ProcAction.Teleport, "teleport 1 to 4,0,5")]
    [InlineData(ProcAction.EnterQueue, "queue 1->2")]
    [InlineData(ProcAction.LeaveMap, "leave 2")]
    [InlineData(ProcAction.Resurrect, "resurrect 1->2")]
    [InlineData(ProcAction.Taunt, "taunt 1->2 1.5")]
    public void WorldChangeActionsAnnounceAnEventForTheHost(ProcAction action, string expected)
    {
        EffectRow effect = Arena.Effect(action);
        // Set for all cases, but just the taunt text shows it.
        effect.Duration = 1.5f;
        Fire(effect);
        Assert.Equal([expected], m_arena.Events);
    }

    [Fact]
    public void UnknownActionIsAnnouncedRecordedAndReportedButNotPerformed()
    {
        EffectRow effect = Arena.Effect((ProcAction)99);
        // Arena.Effect would use "99" as the text; a different name lets the message show both the
        // action number and the row's name.
        effect.IDText = "odd";
        Skill skill = m_arena.SkillOf(Caster, effect);
        // Has to exist before Fire, or it would miss the announcement.
        var recorder = new Recorder(Caster);
        StrictLog.Expect(LogType.Warning, $"Unimplemented proc action 99 on effect {effect.ID}=odd");
        Fire(effect, skill: skill);

        Assert.Single(recorder.Effects);
        Assert.True(skill.TryGetProcHistory(effect, out var history));
        // The unknown action still counts as one proc, so history is written whether or not there
        // is anything to perform.
        Assert.Equal(1, history!.ProcCount);
        Assert.Equal($"Unimplemented proc action 99 on effect {effect.ID}=odd", Assert.Single(m_arena.Log.Problems).Message);
    }

    [Theory]
    [InlineData(SkillPredictionMode.Server, true)]
    [InlineData(SkillPredictionMode.LocalClient, false)]
    [InlineData(SkillPredictionMode.RemoteClient, false)]
    public void ServerOnlyActionsDoNothingOnAClient(SkillPredictionMode mode, bool acts)
    {
        var arena = new Arena(mode);
        EffectRow reset = Arena.Effect(ProcAction.ResetCooldown);
        EffectRow kit = Arena.Effect(ProcAction.PerformKit);
        kit.KitToPerform = new KitRow { IDText = "roar" };
        EffectRow crit = Arena.Effect(ProcAction.ForceCrit);
        EffectRow mult = Arena.Effect(ProcAction.ModActivationDamage, damage: "3");
        Skill skill = arena.SkillOf(arena.Caster, reset, kit, crit, mult);
        // A value well after the context's tick 4, so a reset shows as 50 becoming 4, while on a
        // client it stays 50.
        skill.CooldownEnd = 50;
        SkillActivation a = arena.Activation(skill);
        ActivationContext c = arena.Record(arena.Caster, arena.Enemy, 4);

        foreach (EffectRow effect in new[] { reset, kit, crit, mult })
            skill.TriggerEffect(effect, a, c);

        Assert.Equal(acts ? ["reset 1 4", "kit 1 roar 4"] : [], arena.Events);
        Assert.Equal(acts ? 4 : 50, skill.CooldownEnd);
        // The effects were fired with a separate context, yet the flag and multiplier land on the
        // activation's root context, from which later effects take them.
        Assert.Equal(acts, a.RootContext.ForcedCrit);
        Assert.Equal(acts ? 3f : null, a.RootContext.DamageMultiplier);
    }

    [Fact]
    public void ForcedCritAndDamageMultiplierReachLaterEffectsOfTheActivationOnly()
    {
        EffectRow crit = Arena.Effect(ProcAction.ForceCrit, EffectReason.StartCasting);
        EffectRow mult = Arena.Effect(ProcAction.ModActivationDamage, EffectReason.StartCasting, "1.5");
        EffectRow hit = Arena.Effect(ProcAction.Damage, EffectReason.Activate, "10");
        SkillRow row = Data.Skill(cast: 0.1f, effects: [crit, mult, hit]);
        Skill skill = Caster.CreateSkill(row, 0);

        Caster.ActivateSkill(skill.ID, m_arena.Record(Caster, Enemy), 0);
        // The cast takes 0.1 s, or 3 ticks, so 5 ticks are enough to reach the Activate stage.
        m_arena.World.Run(0, 5);

        // 10 × 1.5 × 2 for the crit = 30. ActivateSkill gives its own sequence 1 in place of the 7
        // in the request.
        Assert.Equal(["damage 1->2 30 Crit seq 1"], m_arena.Events);
    }

    [Fact]
    public void ResetCooldownGivesBackAChargeAndAnnouncesIt()
    {
        // With reason Kill, activating the skill does not trigger the reset, so the spent charge
        // can be seen before Fire gives it back.
        EffectRow reset = Arena.Effect(ProcAction.ResetCooldown, EffectReason.Kill);
        SkillRow row = Data.Skill(cooldown: 10f, effects: reset);
        row.Charges = 2;
        Skill skill = Caster.CreateSkill(row, 0);
        Caster.ActivateSkill(skill.ID, m_arena.Record(Caster, null), 0);
        Assert.Equal(1, skill.Charges);

        Fire(reset, skill: skill);

        Assert.Equal(2, skill.Charges);
        Assert.Equal(["reset 1 0"], m_arena.Events);
    }

    [Theory]
    // cooldown ends of a normal and a Special skill | resets
    [InlineData(0, 0, 0)]
    [InlineData(0, 40, 0)]    // only the special one waits
    [InlineData(40, 40, 1)]
    public void RandomResetPicksANonSpecialSkillStillOnCooldown(int normalEnd, int specialEnd, int resets)
    {
        // The skill carrying the effect is itself a candidate. As the other one is Special, at
        // most one can be picked and the random choice has a certain result.
        EffectRow effect = Arena.Effect(ProcAction.ResetRandomCooldown);
        Skill normal = m_arena.SkillOf(Caster, effect);
        Skill special = m_arena.SkillOf(Caster);
        special.Data.Special = true;
        normal.CooldownEnd = normalEnd;
        special.CooldownEnd = specialEnd;

        Fire(effect, skill: normal);

        Assert.Equal(resets, m_arena.Events.Count(e => e.StartsWith("reset")));
        Assert.Equal(specialEnd, special.CooldownEnd);
    }

    [Fact]
    public void InstantCastEndsTheCastNowAndMovesTheRestEarlier()
    {
        EffectRow instant = Arena.Effect(ProcAction.InstantCast, EffectReason.StartCasting);
        SkillRow row = Data.Skill(cast: 1f, preAc: 0.1f, channel: 1f, postAc: 0.2f, cooldown: 2f, effects: instant);
        Skill skill = Caster.CreateSkill(row, 0);
        // Starting at tick 10 rather than 0 tells absolute ticks from durations in the numbers
        // below.
        m_arena.World.Run(0, 10);

        Caster.ActivateSkill(skill.ID, m_arena.Record(Caster, null, 10), 0);

        SkillActivation a = Caster.CurrentActivation!;
        // Normally the stages would end at 40, 43, 73 and 79. The cast now ends at 10, and the
        // rest moves 30 ticks earlier, giving 13, 43 and 49.
        Assert.Equal((10, 13, 13, 43, 49), (a.CastingEndTick, a.PreActivationEndTick, a.ChannelStartTick, a.ChannelEndTick, a.ActivationEndTick));
        // The cooldown starts at the end of the channel, 43, and lasts 60 ticks to 103.
        Assert.Equal((10, 13, 43, 43, 103), (skill.CastEnd, skill.ChannelStart, skill.ChannelEnd, skill.CooldownStart, skill.CooldownEnd));
        Assert.Equal((10, 79), (skill.ActivationStart, skill.ActivationEnd));   // not moved
    }

    [Fact]
    public void InstantCastAfterTheCastEndedLeavesTheTimelineAlone()
    {
        SkillRow row = Data.Skill(cast: 0.5f, channel: 1f, cooldown: 1f);
        Skill skill = Caster.CreateSkill(row, 0);
        Caster.ActivateSkill(skill.ID, m_arena.Record(Caster, null), 0);
        SkillActivation a = Caster.CurrentActivation!;
        // Taken before the call, since InstantCast changes the activation and skill in place.
        var before = (a.PreActivationEndTick, a.ChannelEndTick, a.ActivationEndTick, skill.CooldownEnd);

        // The cast ended at tick 15, so at tick 20 there is no cast time left to take away.
        Caster.InstantCast(a, 20);

        Assert.Equal(before, (a.PreActivationEndTick, a.ChannelEndTick, a.ActivationEndTick, skill.CooldownEnd));
        Assert.Equal(15, a.CastingEndTick);
    }

    [Fact]
    public void StoppingTheOwnChannelInterruptsIt()
    {
        EffectRow stop = Arena.Effect(ProcAction.StopSkillChannelSelf, EffectReason.Channel);
        SkillRow row = Data.Skill(channel: 2f, effects: stop);
        row.ChannelInterval = 0.5f;
        Skill skill = Caster.CreateSkill(row, 0);
        var interrupts = new List<InterruptReason>();
        // Subscribed before activation so that an interrupt on the first channel tick is not
        // missed.
        Caster.OnInterrupted += (_, _, _, _, reason) => interrupts.Add(reason);

        Caster.ActivateSkill(skill.ID, m_arena.Record(Caster, null), 0);
        // 5 ticks are fewer than the 15 of one channel interval, so the stop must come from the
        // first channel effect.
        m_arena.World.Run(0, 5);

        Assert.Equal([InterruptReason.Skill], interrupts);
        Assert.Null(Caster.CurrentActivation);
    }

    [Fact]
    public void SpawnedEntitiesTakeTheCastersLevelAndAreRemembered()
    {
        EffectRow spawn = Arena.Effect(ProcAction.SpawnEntity);
        spawn.Entity = [new EnemyRow { ID = 40 }, new EnemyRow { ID = 41 }];
        // More than the two rows listed, so the choice wraps round: 40, 41, then 40 again.
        spawn.EntityCount = 3;
        spawn.SpawnPosition = SpawnPositionType.Source;
        var spawned = new List<(int, FVec3, int)>();
        var world = new SpawnWorld(spawned);
        var caster = new SkillContext(null, world, 1, 30, SkillPredictionMode.Server);
        Skill skill = caster.CreateSkill(Data.Skill(effects: spawn), 0);
        var c = new ActivationContext { Source = caster, SourcePosition = new FVec3(1f, 0f, 2f) };

        // Spawning works without an activation, unlike the actions tested at the end of the class.
        skill.TriggerEffect(spawn, null, c);

        Assert.Equal([(40, c.SourcePosition, 6), (41, c.SourcePosition, 6), (40, c.SourcePosition, 6)], spawned);
        Assert.Equal(3, caster.SpawnedEntities.Count);
    }

    [Fact]
    public void AreaRadiusComesFromTheRadiusStatTimesTheRadius()
    {
        var radii = new List<float>();
        var world = new RadiusWorld(radii);
        var caster = new SkillContext(null, world, 1, 30, SkillPredictionMode.Server);
        var reach = new StatGroupRow { IDText = "Reach" };
        caster.Stats.AddModifier(0, 1, Data.StatRow(reach), 3f);
        EffectRow area = Arena.Effect(ProcAction.AreaOfEffect);
        Skill skill = caster.CreateSkill(Data.Skill(effects: area), 0);
        var c = new ActivationContext { Source = caster };

        // With neither radius nor stat set the radius is 1. The stat then makes it 3, and a Radius
        // of 2 doubles that to 6.
        skill.TriggerEffect(area, null, c);
        area.RadiusStat = reach;
        skill.TriggerEffect(area, null, c);
        area.Radius = 2f;
        skill.TriggerEffect(area, null, c);

        Assert.Equal([1f, 3f, 6f], radii);
    }

    [Fact]
    public void ActionsThatNeedATargetOrActivationFailWithoutThem()
    {
        // Holds no effects of its own; TriggerEffect also takes rows that are not part of the
        // skill.
        Skill skill = m_arena.SkillOf(Caster);
        ActivationContext noTarget = m_arena.Record(Caster, null);
        Assert.Throws<InvalidOperationException>(() => skill.TriggerEffect(Arena.Effect(ProcAction.Knockback), null, noTarget));
        Assert.Throws<InvalidOperationException>(() => skill.TriggerEffect(Arena.Effect(ProcAction.StopSkillChannelSelf), null, noTarget));
        Assert.Throws<InvalidOperationException>(() => skill.TriggerEffect(Arena.Effect(ProcAction.PerformKit), null, noTarget));
        // The Target action simply does nothing without a target.
        skill.TriggerEffect(Arena.Effect(ProcAction.Target), null, noTarget);
        Assert.Empty(m_arena.Events);
    }

    private sealed class SpawnWorld(List<(int, FVec3, int)> spawned) : DelegatingWorld
    {
        /// <summary>
        /// Counts up so that each spawn returns a different id, which makes the three remembered
        /// entities distinct.
        /// </summary>
        private int m_next = 100;

        public override bool TryGetLevel(int id, out int level)
        {
            // Answers 6 for any id, a level that can be told apart from a default in the spawn
            // record.
            level = 6;
            return true;
        }

        public override int SpawnEntity(int dataID, FVec3 pos, FQuat rot, int level)
        {
            // Writes to the list handed in by the test, which reads it after the trigger.
            spawned.Add((dataID, pos, level));
            return m_next++;
        }
    }

    private sealed class RadiusWorld(List<float> radii) : DelegatingWorld
    {
        /// <summary>
        /// Notes the radius and adds no targets, so the area effect ends there with nobody hit.
        /// </summary>
        public override void QueryTargetsInCircle(List<PositionInfo> into, int tick, FVec3 origin, float radius, float maxHeightDifference) =>
            radii.Add(radius);
    }
}
