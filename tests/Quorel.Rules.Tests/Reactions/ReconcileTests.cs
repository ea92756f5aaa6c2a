/*
 * Exercises the client side of a skill context when the server's decisions reach it as calls:
 * chosen targets, spawned or rekeyed projectiles and cooldown resets. The constructor builds one
 * world with a predicting client and a remote enemy, runs it up to tick 20 and collects the
 * effects the client triggers in m_fired. A test then creates a skill, registers an activation
 * through Replay, makes the server call and checks effects, projectiles, charges or logged
 * problems. Replay comes first because targets and projectiles are matched to an activation by its
 * sequence number. Tests that step the world again pass m_next on.
 */
namespace Quorel.Rules.Tests.Reactions;

/// <summary>A client context replaying the server's target choices, projectiles and cooldown resets.</summary>
public class ReconcileTests
{
    private readonly FakeWorld m_world = new();
    /// <summary>
    /// Given to the client only, so the problem counts below do not include what the enemy's
    /// context might report.
    /// </summary>
    private readonly MemoryLogger m_logger = new();
    private readonly SkillContext m_client;
    private readonly SkillContext m_enemy;
    private readonly List<(EffectRow Effect, ActivationContext Record)> m_fired = new();
    /// <summary>
    /// The first tick not yet run. Run stops before its second argument, so Run(0, 20) leaves the
    /// contexts at tick 19 and replays are stamped 20.
    /// </summary>
    private int m_next;

    public ReconcileTests()
    {
        m_client = m_world.Add(7, SkillContext.PlayerTeam, FVec3.Zero, SkillPredictionMode.LocalClient, m_logger);
        m_enemy = m_world.Add(8, SkillContext.MonsterTeam, new FVec3(0f, 0f, 6f), SkillPredictionMode.RemoteClient);
        m_client.OnEffectTriggered += (_, effect, record) => m_fired.Add((effect, record));
        m_next = m_world.Run(0, 20);
    }

    /// <summary>
    /// Hands the client an activation under a chosen sequence number and returns the stored record.
    /// The source position (1, 0, 1) differs from the client's own place at zero, so a test can
    /// tell which of the two an effect used.
    /// </summary>
    private SkillActivation Replay(Skill skill, int sequence)
    {
        m_client.SkillActivated(skill.ID, new ActivationContext { Tick = m_next, Source = m_client, SourcePosition = new FVec3(1f, 0f, 1f) },
            sequence, 0, null);
        Assert.True(m_client.TryGetActivation(sequence, out SkillActivation? activation));
        return activation!;
    }

    [Fact]
    public void AReplayedTargetRunsTheTargetEffectsAndAnnouncesOnce()
    {
        // Registered so that its ID resolves in the Targeted call; it is not one of the skill's
        // own effects.
        EffectRow source = EffectTable.Register(Data.Effect(EffectReason.Activate, ProcAction.Target));
        EffectRow first = Data.Effect(EffectReason.Target, priority: 1);
        EffectRow second = Data.Effect(EffectReason.Target, priority: 2);
        // Priority 0 would fire it ahead of the other two, so its absence from m_fired is the work
        // of the inverted condition.
        EffectRow refused = Data.Effect(EffectReason.Target, priority: 0, conditions: Data.Condition(ProcCondition.TargetType, invert: true));
        // Listed out of order on purpose: the effects must fire by ascending priority, 1 then 2.
        Skill skill = m_client.CreateSkill(Data.Skill(effects: [second, first, refused]), 0);
        SkillActivation activation = Replay(skill, 40);
        var announced = new List<(int Sequence, int Tick, SkillContext Target, FVec3 From)>();
        m_client.OnTarget += (_, _, sequence, tick, target, from) => announced.Add((sequence, tick, target, from));

        // No position is given, so the announcement falls back to the activation's (1, 0, 1). The
        // tick 25 is taken from the call, although the context itself has only reached 19.
        m_client.Targeted(40, 25, source.ID, m_enemy, null);

        Assert.Equal(new[] { first, second }, m_fired.Select(f => f.Effect));
        Assert.Equal(new[] { (40, 25, m_enemy, new FVec3(1f, 0f, 1f)) }, announced);
        Assert.All(m_fired, f =>
        {
            Assert.Same(m_enemy, f.Record.Target);
            Assert.Equal(25, f.Record.Tick);
        });
        Assert.True(activation.WasTargetHit(m_enemy.Owner));
        Assert.False(m_logger.HasProblems, m_logger.DescribeProblems());
    }

    [Fact]
    public void AReplayedTargetUsesTheGivenSourcePosition()
    {
        EffectRow source = EffectTable.Register(Data.Effect(EffectReason.Activate, ProcAction.Target));
        EffectRow target = Data.Effect(EffectReason.Target, conditions: Data.Condition(ProcCondition.SourceEffect));
        target.Conditions![0].Effect = source;
        Skill skill = m_client.CreateSkill(Data.Skill(effects: target), 0);
        Replay(skill, 41);

        // The explicit (3, 0, 3) must win over the (1, 0, 1) stored with the activation.
        m_client.Targeted(41, 25, source.ID, m_enemy, new FVec3(3f, 0f, 3f));

        (_, ActivationContext record) = Assert.Single(m_fired);   // its SourceEffect was the replayed one
        Assert.Equal(new FVec3(3f, 0f, 3f), record.SourcePosition);
    }

    [Fact]
    public void ReplayedTargetsNamingWhatTheClientDoesNotKnowAreLoggedAndDropped()
    {
        EffectRow source = EffectTable.Register(Data.Effect(EffectReason.Activate, ProcAction.Target));
        Skill skill = m_client.CreateSkill(Data.Skill(effects: Data.Effect(EffectReason.Target)), 0);
        Replay(skill, 42);

        // Each call spoils one argument and keeps the others valid: a sequence never replayed, an
        // effect ID not registered, a null target. The three logged problems therefore have three
        // separate causes.
        m_client.Targeted(99, 25, source.ID, m_enemy, null);
        m_client.Targeted(42, 25, -12345, m_enemy, null);
        m_client.Targeted(42, 25, source.ID, null, null);

        Assert.Empty(m_fired);
        Assert.Equal("Skill targeted but don't have the activation info; seq = 99", m_logger.Problems.First().Message);
        Assert.Equal(3, m_logger.Problems.Count());
    }

    [Fact]
    public void AReplayedProjectileJoinsAtTheNextUpdateAndHitsLocallyAtTheServersTick()
    {
        EffectRow hit = Data.Effect(EffectReason.ProjectileCollision);
        Skill skill = m_client.CreateSkill(Data.Skill(effects: hit), 0);
        SkillActivation activation = Replay(skill, 43);
        var spawned = 0;
        m_client.OnProjectileSpawned += (_, _, _) => spawned++;
        var row = new ProjectileRow { IDText = "bolt", Type = ProjectileType.Virtual };

        // The hit is settled in advance by the enemy's owner ID, the hit point and tick 27.
        // Removal is due only at 90, so a projectile gone by tick 39 must have left through its
        // hit.
        Projectile? p = m_client.ProjectileSpawned(43, 500, 2, row, skill.ID, 20, FVec3.Zero, new FVec3(0f, 0f, 30f), 90, m_enemy.Owner,
            new FVec3(0f, 0f, 6f), 27);

        Assert.NotNull(p);
        Assert.Equal((500, 2, 27, 90, 1f, 1f), (p.ID, p.Index, p.HitTick, p.RemoveTime, p.CritRoll, p.RandomRoll));
        Assert.Same(activation, p.Activation);
        // A new projectile waits outside the table until an update takes it in; running tick 20
        // alone is enough for that.
        Assert.Empty(m_client.Projectiles);
        m_next = m_world.Run(m_next, 21);
        Assert.Same(p, m_client.Projectiles[500]);
        m_next = m_world.Run(m_next, 40);

        (_, ActivationContext record) = Assert.Single(m_fired, f => f.Effect == hit);
        Assert.Equal((27, m_enemy), (record.Tick, record.Target));
        Assert.Empty(m_client.Projectiles);
        // The spawn event stays silent for a replayed projectile; the caller gets it as the return
        // value instead.
        Assert.Equal(0, spawned);
    }

    [Fact]
    public void AReplayedProjectileWithoutItsActivationIsReportedAndShowsNothing()
    {
        Skill skill = m_client.CreateSkill(Data.Skill(), 0);
        Replay(skill, 44);
        var row = new ProjectileRow { IDText = "bolt" };

        // Sequence 77 was never replayed. The only activation the client holds is 44, and the log
        // lists it so that a mismatch can be traced.
        Projectile? p = m_client.ProjectileSpawned(77, 501, 0, row, skill.ID, 20, FVec3.Zero, FVec3.One, null, null, FVec3.One, null);

        Assert.Null(p);
        string[] lines = m_logger.Problems.Select(e => e.Message).ToArray();
        Assert.Equal("Projectile spawned but don't have the activation info; id = 501 index = 0 seq = 77", lines[0]);
        Assert.Equal("ac: ", lines[1]);
        Assert.Equal("acp: 44", lines[2]);
        Assert.Equal("ac[44]: 44", lines[3]);
        // Read from the end, so further detail lines may be logged in between without breaking the
        // test.
        Assert.Equal("Projectile spawned but don't have the activation info; seq = 77", lines[^1]);
    }

    [Fact]
    public void ReplayedProjectilesWithAnUnknownSkillOrRowOrATakenIdAreDropped()
    {
        Skill skill = m_client.CreateSkill(Data.Skill(), 0);
        Replay(skill, 45);
        var row = new ProjectileRow { IDText = "bolt" };

        // Skill 999 and the null row are refused one at a time. Neither refusal claims ID 502,
        // because the third call still gets it.
        Assert.Null(m_client.ProjectileSpawned(45, 502, 0, row, 999, 20, FVec3.Zero, FVec3.One, null, null, FVec3.One, null));
        Assert.Null(m_client.ProjectileSpawned(45, 502, 0, null, skill.ID, 20, FVec3.Zero, FVec3.One, null, null, FVec3.One, null));
        Assert.NotNull(m_client.ProjectileSpawned(45, 502, 0, row, skill.ID, 20, FVec3.Zero, FVec3.One, null, null, FVec3.One, null));
        // A different index does not help: the ID alone decides, and 502 counts as taken although
        // no update has run since it was spawned.
        Assert.Null(m_client.ProjectileSpawned(45, 502, 1, row, skill.ID, 20, FVec3.Zero, FVec3.One, null, null, FVec3.One, null));

        Assert.Equal(3, m_logger.Problems.Count());
    }

    [Fact]
    public void PredictedProjectilesAreRekeyedAndUnknownOnesAreLogged()
    {
        Skill skill = m_client.CreateSkill(Data.Skill(), 0);
        Replay(skill, 46);
        var row = new ProjectileRow { IDText = "bolt", Type = ProjectileType.Linear };
        Projectile p = m_client.ProjectileSpawned(46, -3, 0, row, skill.ID, 20, FVec3.Zero, FVec3.One, null, null, FVec3.One, null)!;
        // Takes the projectile into the table, so the rekeying below acts on a live entry.
        m_next = m_world.Run(m_next, 21);

        // The table key and the projectile's own ID must change together, or a later lookup by 600
        // would miss it. ID -4 matches nothing, which costs one logged problem and adds no entry.
        m_client.UpdatePredictedProjectileID(-3, 600);
        m_client.UpdatePredictedProjectileID(-4, 601);

        Assert.Equal(new[] { 600 }, m_client.Projectiles.Keys);
        Assert.Equal(600, p.ID);
        Assert.Single(m_logger.Problems);
    }

    [Fact]
    public void ADestroyedProjectileStillLeavesAfterItIsRekeyed()
    {
        Skill skill = m_client.CreateSkill(Data.Skill(), 0);
        Replay(skill, 47);
        var row = new ProjectileRow { IDText = "bolt", Type = ProjectileType.Linear };
        Projectile p = m_client.ProjectileSpawned(47, -5, 0, row, skill.ID, 20, FVec3.Zero, FVec3.One, null, null, FVec3.One, null)!;
        m_next = m_world.Run(m_next, 21);
        m_client.DestroyProjectile(p);

        // The rekeying falls between the destruction and the next update. A removal still looking
        // for -5 would miss the entry now under 602, and the projectile would stay in the table.
        m_client.UpdatePredictedProjectileID(-5, 602);
        m_world.Run(m_next, 22);

        Assert.Empty(m_client.Projectiles);
    }

    [Fact]
    public void ACooldownResetEndsTheCooldownAndReturnsAChargeOnlyWhenItRunsBeyondTheTick()
    {
        SkillRow row = Data.Skill(cooldown: 10f);
        row.Charges = 2;
        Skill skill = m_client.CreateSkill(row, 0);
        Replay(skill, 48);
        // The activation at tick 20 spends one of two charges, and 10 seconds at 30 ticks each end
        // at 20 + 300 = 320.
        Assert.Equal((1, 320), (skill.Charges!.Value, skill.CooldownEnd));

        m_client.SkillCooldownReset(skill.ID, 330);   // past the end: nothing
        Assert.Equal((1, 320), (skill.Charges!.Value, skill.CooldownEnd));
        // Tick 25 lies before 320, so the cooldown is cut to end there and the charge returns
        // within the call, without waiting for an update.
        m_client.SkillCooldownReset(skill.ID, 25);

        Assert.Equal(2, skill.Charges);
        Assert.Equal(25, skill.CooldownEnd);
        m_world.Run(m_next, 60);
        Assert.Equal(2, skill.Charges);               // handled once, not again by the update
    }

    [Fact]
    public void ALateCooldownResetBehindTheContextReturnsItsChargeAndStartsTheNextOne()
    {
        SkillRow row = Data.Skill(cooldown: 10f);
        row.Charges = 3;
        Skill skill = m_client.CreateSkill(row, 0);
        Replay(skill, 49);
        // Both activations carry tick 20 and spend two of the three charges, while a single
        // cooldown runs from 20.
        Replay(skill, 50);
        m_next = m_world.Run(m_next, 40);
        Assert.Equal(1, skill.Charges);

        // The first cooldown now counts as having run from 20 to 30, ten ticks. The next charge
        // gets the same ten ticks counted from 30, so it ends at 40 and not 300 ticks later.
        m_client.SkillCooldownReset(skill.ID, 30);   // the context is already at 39

        // The follow-on charge runs for the shortened length 2 × 30 − 20.
        Assert.Equal((2, 30, 40), (skill.Charges!.Value, skill.CooldownStart, skill.CooldownEnd));
        // Runs tick 40, where the shortened cooldown ends and the third charge returns.
        m_world.Run(m_next, 41);
        Assert.Equal(3, skill.Charges);
    }

    [Fact]
    public void ACooldownResetForAnUnknownSkillIsLoggedAndDropped()
    {
        // The client has no skills in this test, so the ID cannot resolve; exactly one problem may
        // be logged for it.
        m_client.SkillCooldownReset(4242, 30);

        Assert.Equal("Got skill cooldown rest for non-existant skill: 4242", Assert.Single(m_logger.Problems).Message);
    }
}
