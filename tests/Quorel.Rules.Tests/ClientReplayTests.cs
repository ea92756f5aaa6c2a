/*
 * Checks how a context takes in activations announced to it by number, when their effects run, and
 * how long TryGetActivation can still find them. Tests step a FakeWorld to a known tick, call
 * SkillActivated with a record and a server sequence, then step on and look at the Recorder's
 * ticks or at the lookup. An activation stays findable while it is current, previous or held by a
 * buff, and for ActivationGraceTicks after that. Run excludes its end tick, which decides the
 * exact numbers in the grace tests.
 */
namespace Quorel.Rules.Tests;

/// <summary>Client contexts: replays of the server's activations, local sequence numbers, and how long activations stay findable.</summary>
public class ClientReplayTests
{
    private readonly FakeWorld m_world = new();
    private readonly SkillContext m_client;

    public ClientReplayTests()
    {
        m_client = m_world.Add(7, SkillContext.PlayerTeam, FVec3.Zero, SkillPredictionMode.LocalClient);
    }

    private ActivationContext At(int tick) => new() { Tick = tick, Source = m_client };

    [Theory]
    [InlineData(false)]   // instant skill
    [InlineData(true)]    // timed passive skill
    public void ReplaysThatAreNotCurrentTakeEffectAtTheirTick(bool passive)
    {
        // The passive case adds a periodic effect and a cast of 0.1 s, which is 3 ticks, so its
        // Activate effect comes at 20 + 3 = 23 instead of 20.
        EffectRow activate = Data.Effect(EffectReason.Activate);
        SkillRow row = passive
            ? Data.Skill(cast: 0.1f, effects: [activate, Data.Effect(EffectReason.Periodically, ProcAction.Activate)])
            : Data.Skill(effects: activate);
        Skill skill = m_client.CreateSkill(row, 0);
        var recorder = new Recorder(m_client);
        int next = m_world.Run(0, 20);   // last tick 19

        // The host stamps replays with the current frame, which the context has not reached yet.
        m_client.SkillActivated(skill.ID, At(20), 11, 0, null);
        // The context has only reached tick 19, so nothing may fire yet. Firing here would put the
        // effect one tick early.
        Assert.Empty(recorder.TicksOf(EffectReason.Activate));
        m_world.Run(next, 40);

        Assert.Equal(new[] { passive ? 23 : 20 }, recorder.TicksOf(EffectReason.Activate));
    }

    [Fact]
    public void ServerInstantActivationAtTheCurrentTickRunsAtOnce()
    {
        var server = m_world.Add(8, SkillContext.MonsterTeam, FVec3.One);
        Skill skill = server.CreateSkill(Data.Skill(effects: Data.Effect(EffectReason.Activate)), 0);
        var recorder = new Recorder(server);
        m_world.Run(0, 6);

        // The last tick run is 5, the same as the record's. The effect must fire inside this call,
        // as no further tick is run before the check.
        server.ActivateSkill(skill.ID, new ActivationContext { Tick = 5, Source = server }, 0);

        Assert.Equal(new[] { 5 }, recorder.TicksOf(EffectReason.Activate));
    }

    [Fact]
    public void LocalActivationsNumberDownwardAndNeverMeetTheServers()
    {
        var logger = new MemoryLogger();
        var client = m_world.Add(11, SkillContext.PlayerTeam, FVec3.Zero, SkillPredictionMode.LocalClient, logger);
        // Each replay forces the skill again locally while its proc count is still 1: two local activations.
        EffectRow chain = Data.Effect(EffectReason.Activate, ProcAction.ForceActivate, conditions: Data.Condition(ProcCondition.ProcCount, 1f));
        Skill skill = client.CreateSkill(Data.Skill(effects: chain), 0);
        m_world.Run(0, 1);

        client.SkillActivated(skill.ID, At(0), 1, 0, null);
        client.SkillActivated(skill.ID, At(0), 2, 0, null);

        // Replays keep the server's positive numbers, while the forced activations take -1 and -2.
        // With opposite signs the two series cannot collide in the one table.
        foreach (int sequence in new[] { 1, 2, -1, -2 })
            Assert.True(client.TryGetActivation(sequence, out _), $"sequence {sequence}");
        // The ProcCount condition has to end the chain after two forced activations. A -3 would
        // mean that it went on.
        Assert.False(client.TryGetActivation(-3, out _));
        Assert.False(logger.HasProblems, logger.DescribeProblems());
    }

    [Fact]
    public void DuplicateServerSequenceReplacesAFinishedEntryAndNeverThrows()
    {
        var logger = new MemoryLogger();
        var client = m_world.Add(9, SkillContext.PlayerTeam, FVec3.Zero, SkillPredictionMode.RemoteClient, logger);
        Skill instant = client.CreateSkill(Data.Skill(), 0);
        Skill cast = client.CreateSkill(Data.Skill(cast: 5f), 1);
        m_world.Run(0, 1);

        client.SkillActivated(cast, At(0), 5, 0, null);
        // The 5 second cast is still running when the same number arrives again. The older
        // activation keeps the entry, and the clash is logged once and does not throw.
        client.SkillActivated(cast, At(0), 5, 0, null);      // the first is now previous: in use, so kept
        Assert.True(client.TryGetActivation(5, out SkillActivation? kept));
        Assert.Equal(kept, client.PreviousActivation);
        Assert.Single(logger.Problems);

        // This makes the instant skill current and the second cast previous, which frees the entry
        // for sequence 5 to be replaced by the next call.
        client.SkillActivated(instant, At(0), 6, 0, null);   // nothing uses the first cast any more
        client.SkillActivated(instant, At(0), 5, 0, null);
        Assert.True(client.TryGetActivation(5, out SkillActivation? replaced));
        Assert.Equal(instant, replaced!.Skill);
    }

    [Fact]
    public void FinishedActivationsStayFindableForTheGracePeriodThenGo()
    {
        Skill skill = m_client.CreateSkill(Data.Skill(), 0);
        Skill other = m_client.CreateSkill(Data.Skill(), 1);
        int next = m_world.Run(0, 1);
        m_client.SkillActivated(skill, At(0), 1, 0, null);
        m_client.SkillActivated(other, At(0), 2, 0, null);   // 1 is no longer previous

        int grace = m_client.ActivationGraceTicks;
        // Both activations date from tick 0. This run ends on tick grace, the last one on which
        // number 1 is found, and the next run adds the single tick that drops it.
        next = m_world.Run(next, grace + 1);
        Assert.True(m_client.TryGetActivation(1, out _));
        m_world.Run(next, grace + 2);
        Assert.False(m_client.TryGetActivation(1, out _));
        Assert.True(m_client.TryGetActivation(2, out _));   // still the previous activation
    }

    [Fact]
    public void ABuffKeepsItsActivationFindableUntilItExpires()
    {
        // The buff sits on another context than the caster's, so the caster's table has to respect
        // a use it does not hold itself.
        var target = m_world.Add(10, SkillContext.MonsterTeam, FVec3.One, SkillPredictionMode.RemoteClient);
        Skill skill = m_client.CreateSkill(Data.Skill(), 0);
        Skill other = m_client.CreateSkill(Data.Skill(), 1);
        int next = m_world.Run(0, 1);
        m_client.SkillActivated(skill, At(0), 1, 0, null);
        m_client.TryGetActivation(1, out SkillActivation? activation);
        target.AddBuffs(activation, At(0), null, [new BuffRow { IDText = "long" }], 10f, null);
        // Takes the first activation out of the current slot, so that later on only the buff can
        // keep it.
        m_client.SkillActivated(other, At(0), 2, 0, null);

        next = m_world.Run(next, 250);
        Assert.True(m_client.TryGetActivation(1, out _));
        next = m_world.Run(next, 301);                 // the buff expires at 300
        // The grace period starts when the buff lets go at 300, not when the skill was used, so
        // the run has to go a full grace period beyond that.
        m_world.Run(next, 301 + m_client.ActivationGraceTicks + 1);
        Assert.False(m_client.TryGetActivation(1, out _));
    }
}
