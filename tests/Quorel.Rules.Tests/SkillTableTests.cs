/*
 * Checks how a skill context keeps its skills and periodic effects, how it answers questions about
 * reach and cancellation, and how the host steps contexts through ticks. Tests create skills on
 * m_context, change rows, cooldowns or the table, and read the result back. The two stepper tests
 * call SkillContextStepper.AdvanceTo, whose return value is the first tick for the next call; the
 * nested TickCounter and ThrowingWorld serve them as recorder and source of failure. The last test
 * inspects the rules assembly itself.
 */
namespace Quorel.Rules.Tests;

/// <summary>The skill table, the periodic table, reach, the host's tick stepping and the library's references.</summary>
public class SkillTableTests
{
    private readonly FakeWorld m_world = new();
    private readonly SkillContext m_context;

    public SkillTableTests()
    {
        m_context = m_world.Add(1, SkillContext.PlayerTeam, FVec3.Zero);
    }

    [Fact]
    public void PeriodicStatesComeAndGoWithTheirSkill()
    {
        EffectRow a = Data.Effect(EffectReason.Periodically);
        EffectRow b = Data.Effect(EffectReason.Periodically);
        Skill skill = m_context.CreateSkill(Data.Skill(effects: [a, Data.Effect(EffectReason.Activate), b]), 0);
        // The Activate effect between a and b gets no entry, and the keys keep the order in which
        // the skill lists its effects.
        Assert.Equal(new[] { a, b }, m_context.PeriodicEffects.Keys);

        m_context.RemoveSkill(skill.ID);
        m_context.RemoveSkill(skill.ID);   // absent: nothing happens

        Assert.Empty(m_context.PeriodicEffects);
        Assert.Empty(m_context.Skills);
    }

    /// <summary>
    /// A skill groups its row's effects by reason as they stand when it is created, and keeps that
    /// grouping: before still lists first under Activate after first.Reason has become Channel.
    /// Anything cached per row must therefore notice both a replaced array and an effect edited in
    /// place.
    /// </summary>
    [Fact]
    public void ASkillMadeAfterItsRowsEffectsChangedFiresTheNewOnes()
    {
        EffectRow first = Data.Effect(EffectReason.Activate);
        EffectRow early = Data.Effect(EffectReason.Activate);
        // Sorts it ahead of first, although the array below names it second.
        early.Priority = -1;
        SkillRow row = Data.Skill(effects: first);
        Skill before = m_context.CreateSkill(row, 0);
        Skill same = m_context.CreateSkill(row, 1);

        row.Effects = [first, early];
        Skill after = m_context.CreateSkill(row, 2);
        // Edits the effect object while row.Effects stays the same array, so comparing array
        // references alone would not reveal the change.
        first.Reason = EffectReason.Channel;
        Skill moved = m_context.CreateSkill(row, 3);

        Assert.Equal(new[] { first }, before.EffectsOf(EffectReason.Activate));
        Assert.Equal(new[] { first }, same.EffectsOf(EffectReason.Activate));
        Assert.Equal(new[] { early, first }, after.EffectsOf(EffectReason.Activate));
        Assert.Equal(new[] { early }, moved.EffectsOf(EffectReason.Activate));
        Assert.Equal(new[] { first }, moved.EffectsOf(EffectReason.Channel));
        Assert.Empty(after.EffectsOf(EffectReason.Channel));
    }

    [Fact]
    public void AddingADuplicateIdOrPeriodicEffectIsRefusedWhole()
    {
        EffectRow shared = Data.Effect(EffectReason.Periodically);
        Skill first = m_context.CreateSkill(Data.Skill(effects: shared), 0);
        // Clashes by ID only; its row is new and has no shared effect.
        Assert.Throws<ArgumentException>(() => m_context.AddSkill(new Skill(m_context, first.ID, Data.Skill(), 1)));
        // ID 50 is free, but the periodic effect already belongs to the first skill. The clash has
        // to be found before the table changes, or skill 50 would remain after the exception and
        // the count would be two.
        Assert.Throws<ArgumentException>(() => m_context.AddSkill(new Skill(m_context, 50, Data.Skill(effects: shared), 1)));
        Assert.Single(m_context.Skills);
    }

    [Fact]
    public void SkillsEnumerateInInsertionOrderAfterRemovals()
    {
        Skill[] skills = Enumerable.Range(0, 5).Select(i => m_context.CreateSkill(Data.Skill(), i)).ToArray();
        // Leaves a gap in the middle. A plain Dictionary may reuse a freed slot and would then
        // list the late skill second instead of last.
        m_context.RemoveSkill(skills[1].ID);
        Skill late = m_context.CreateSkill(Data.Skill(), 9);

        Assert.Equal(new[] { skills[0], skills[2], skills[3], skills[4], late }, m_context.Skills.Values);
        // This lookup goes by the row's ID, not by the ID the context gave the skill.
        Assert.True(m_context.TryGetSkillByTypeID(skills[3].Data.ID, out Skill? found));
        Assert.Equal(skills[3], found);
        Assert.False(m_context.TryGetSkillByTypeID(-1, out _));
    }

    [Fact]
    public void FurthestUsableReachFallsBackToAllRangedSkills()
    {
        SkillRow melee = Data.Skill(cooldown: 5f);
        melee.Range = 2f;
        SkillRow bow = Data.Skill(cooldown: 5f);
        bow.Range = 8f;
        // The dash adds to the reach: 8 + 2 = 10.
        bow.RangeHelpDashDistance = 2f;
        Skill meleeSkill = m_context.CreateSkill(melee, 0);
        Skill bowSkill = m_context.CreateSkill(bow, 1);
        m_context.CreateSkill(Data.Skill(), 2);

        Assert.Equal(10f, m_context.CalculateFurthestUsableSkillRange(0));
        bowSkill.CooldownEnd = 100;
        Assert.Equal(2f, m_context.CalculateFurthestUsableSkillRange(0));
        // With both ranged skills cooling down, the search is repeated over them with cooldowns
        // ignored and gives 10 again. The third skill is ready but sets no range, so it does not
        // prevent this fallback. Passing a list limits the search to it, so melee alone gives 2.
        meleeSkill.CooldownEnd = 100;
        Assert.Equal(10f, m_context.CalculateFurthestUsableSkillRange(0));
        Assert.Equal(2f, m_context.CalculateFurthestUsableSkillRange(0, [meleeSkill]));
        Assert.Equal(0f, new FakeWorld().Add(5, 1, FVec3.Zero).CalculateFurthestUsableSkillRange(0));
    }

    [Fact]
    public void CancellationRequestsAreOnlyTakenForTheRunningSkill()
    {
        Skill cast = m_context.CreateSkill(Data.Skill(cast: 1f), 0);
        Skill other = m_context.CreateSkill(Data.Skill(), 1);
        m_world.Run(0, 1);
        m_context.ActivateSkill(cast.ID, new ActivationContext { Source = m_context }, 0);

        // A request for a skill that is not running is dropped, and must not fall on the cast that
        // is.
        m_context.RequestCancellation(other, 5);
        Assert.False(m_context.IsCancellationRequested(cast, 5));
        m_context.RequestCancellation(cast, 5);
        Assert.True(m_context.IsCancellationRequested(cast, 5));
        // Requested and acknowledged are separate states: after the request the cast is still
        // unacknowledged and still reported as in use at tick 5.
        Assert.False(m_context.IsAcknowledged(cast, 5));
        Assert.True(m_context.UsingSkill(5, out Skill? using1, out ActivationContext record));
        Assert.Equal((cast, 1), (using1, record.Sequence));
    }

    [Fact]
    public void StepperProcessesEveryTickOnceAndNeverLoopsWhenTheClockStepsBack()
    {
        var ticks = new List<int>();
        var context = new TickCounter(ticks);
        m_context.OnEffectTriggered += context.Record;
        EffectRow periodic = Data.Effect(EffectReason.Periodically);
        periodic.Period = 0f;   // fires on every idle tick after the first
        m_context.CreateSkill(Data.Skill(effects: periodic), 0);

        // The end tick is exclusive: 0 to 5 runs ticks 0 to 4 and returns 5. Asking for 3
        // afterwards runs nothing and returns 5 again, so ticks 3 and 4 do not fire a second time.
        int next = SkillContextStepper.AdvanceTo(0, 5, [m_context], null);
        Assert.Equal(5, next);
        next = SkillContextStepper.AdvanceTo(next, 3, [m_context], null);   // frame went back
        Assert.Equal(5, next);
        next = SkillContextStepper.AdvanceTo(next, 8, [m_context], null);

        Assert.Equal(8, next);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, ticks);
        Assert.Equal(7, m_context.CurrentTick);
    }

    /// <summary>
    /// Notes the tick of each triggered effect, so a skipped or repeated tick shows up in the list.
    /// </summary>
    private sealed class TickCounter(List<int> ticks)
    {
        public void Record(SkillContext source, EffectRow effect, ActivationContext record) => ticks.Add(record.Tick);
    }

    [Fact]
    public void StepperLogsAFailingContextAndRunsTheOthers()
    {
        var logger = new MemoryLogger();
        var broken = new SkillContext(null, new ThrowingWorld(), 2, 30, SkillPredictionMode.Server);
        EffectRow periodic = Data.Effect(EffectReason.Periodically);
        periodic.Period = 0f;
        broken.CreateSkill(Data.Skill(effects: periodic), 0);
        // The broken context stands first, so an exception escaping its update would keep
        // m_context from reaching tick 2.
        SkillContextStepper.AdvanceTo(0, 3, [broken, m_context], logger);

        Assert.Equal(2, m_context.CurrentTick);
        Assert.Equal(2, logger.Problems.Count());   // ticks 1 and 2; a period of 0 first fires at 1
    }

    /// <summary>
    /// Firing the periodic effect asks the world for a position, which makes the update itself
    /// throw.
    /// </summary>
    private sealed class ThrowingWorld : DelegatingWorld
    {
        public override bool TryGetPosition(int id, out FVec3 position) => throw new InvalidOperationException("no geometry");
    }

    [Fact]
    public void RulesReferenceNothingButTheCoreLibrary()
    {
        // The compiler records only assemblies whose types are used, so a project reference that
        // nothing uses does not appear here.
        string[] references = typeof(SkillContext).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        Assert.Contains("Quorel.Core", references);
        Assert.All(references, name => Assert.True(name == "Quorel.Core" || name.StartsWith("System.") || name == "netstandard",
            $"unexpected reference {name}"));
    }
}
