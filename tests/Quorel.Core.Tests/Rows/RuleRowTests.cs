/*
 * Checks the rules that buff, enemy, skill and effect rows apply to their own columns. Buffs and
 * enemies are bound from short table texts into private holders, because their rules run as part
 * of a load. Effects are mostly built directly and asked for their projectiles, entities and spawn
 * positions, with FakeWorld answering for the map. The last tests cover FindProblems, which spots
 * effects that would fail later, and the passive flag of skills.
 */
using Quorel.Core;
using Quorel.Core.Tests.Data;

namespace Quorel.Core.Tests.Rows;

public class RuleRowTests
{
    private const string StatsFile =
        "ID,IDText,Priority,BaseFormula,StackingFormula,InvertNegative\n1,A,0,Additive,Additive,0\n2,B,0,Additive,Additive,0\n3,C,0,Additive,Additive,0";

    private const string SkillHeader =
        "ID,IDText,Aiming,AutoCast,CastTime,PreAcTime,ChannelOffset,PostAcTime,CastingMovementSpeedMultiplier,Cooldown,CancelledByMovement\n";

    /// <summary>
    /// Ends in a comma so that each test can append the optional columns it needs; the skill header
    /// above is complete and ends its line.
    /// </summary>
    private const string EnemyHeader = "ID,IDText,Radius,AggroRadius,AlertRadiusMult,Alert,PlayerReputation,";

    private static class BuffHolder
    {
        public static StatsRow[] Stats = [];
        public static BuffRow[] Buffs = [];
    }

    private static class EnemyHolder
    {
        public static SkillRow[] Skills = [];
        public static EnemyRow[] Enemies = [];
    }

    /// <summary>
    /// With three stats and the values 5;7 the third stat takes 7 again. In A;B;A the later A
    /// replaces the value 1 with 3 but keeps its place, so the map has two entries. Without stats
    /// the value goes unused.
    /// </summary>
    [Theory]
    [InlineData("A;B;C", "5", "A=5 B=5 C=5")]
    [InlineData("A;B;C", "5;7", "A=5 B=7 C=7")]
    [InlineData("A;B;A", "1;2;3", "A=3 B=2")]
    [InlineData("", "4", "")]
    public void ABuffMapsEachStatToItsValueAndRepeatsTheLastOne(string stats, string values, string expected)
    {
        var log = BinderFixture.Load(typeof(BuffHolder), ("Stats", StatsFile),
            ("Buffs", $"ID,IDText,Duration,Status,BuffEffect,StackDiscriminator,Stat,StatValue\n1,BUFF,5,None,ModifyStat,None,{stats},{values}"));

        Assert.False(log.HasProblems, log.DescribeProblems());
        BuffRow buff = Assert.Single(BuffHolder.Buffs);
        Assert.Equal(expected, string.Join(" ", buff.StatValueMap.Select(p => $"{p.Key.IDText}={p.Value}")));
    }

    [Fact]
    public void ABuffWithStatsButNoValuesFailsTheLoad()
    {
        // The StatValue column is absent here, so there is no last value to repeat. The error
        // names the buff.
        var e = Assert.Throws<DataLoadException>(() => BinderFixture.Load(typeof(BuffHolder), ("Stats", StatsFile),
            ("Buffs", "ID,IDText,Duration,Status,BuffEffect,StackDiscriminator,Stat\n1,BUFF,5,None,ModifyStat,None,A")));
        Assert.Contains("BUFF", e.Message);
    }

    [Fact]
    public void AnEnemyUsesOnlyTheSkillSlotsThatHaveALevel()
    {
        // The row gives S1 level 3 without a priority, S2 a priority of 4 without a level, and S3
        // everything. S2 is dropped, and S1 gets the default priority and no delay.
        var log = BinderFixture.Load(typeof(EnemyHolder),
            ("Skills", SkillHeader + "1,S1,None,None,0,0,0,0,1,1,0\n2,S2,None,None,0,0,0,0,1,1,0\n3,S3,None,None,0,0,0,0,1,1,0"),
            ("Enemies", EnemyHeader + "Skill1,Skill1Level,Skill2,Skill2Prio,Skill3,Skill3Level,Skill3Prio,Skill3InitialDelay\n" +
                        "1,E,1,5,1,1,Hostile,S1,3,S2,4,S3,2,5,1.5"));

        Assert.False(log.HasProblems, log.DescribeProblems());
        var entries = Assert.Single(EnemyHolder.Enemies).SkillsPerLevel;
        Assert.Equal(
            [("S1", 3, EnemyRow.DefaultSkillPriority, 0f), ("S3", 2, 5, 1.5f)],
            entries.Select(e => (e.Skill!.IDText, e.Level, e.Priority, e.InitialDelay)));
    }

    /// <summary>
    /// An absent column must leave the row's default alone. Reading it as 0 would give an enemy
    /// without health or power.
    /// </summary>
    [Fact]
    public void ColumnsLeftOutKeepTheirDefaults()
    {
        var log = BinderFixture.Load(typeof(EnemyHolder),
            ("Skills", SkillHeader + "1,S1,None,None,0,0,0,0,1,1,0"),
            ("Enemies", EnemyHeader + "\n1,E,1,5,1,1,Hostile,"));

        Assert.False(log.HasProblems, log.DescribeProblems());
        SkillRow skill = Assert.Single(EnemyHolder.Skills);
        Assert.Equal(1f, skill.ThreatMultiplier);
        Assert.True(skill.CanUseInCombat);
        EnemyRow enemy = Assert.Single(EnemyHolder.Enemies);
        Assert.Equal((10f, 1f, 1f, 1f), (enemy.FollowThreshold, enemy.HealthMultiplier, enemy.PowerMultiplier, enemy.XPMultiplier));
        Assert.Empty(enemy.SkillsPerLevel);
    }

    /// <summary>
    /// A missing count means one projectile, while zero or less means none. Five over the list P, Q
    /// starts again at P after each Q.
    /// </summary>
    [Theory]
    [InlineData(5, "P Q P Q P")]
    [InlineData(null, "P")]
    [InlineData(0, "")]
    [InlineData(-2, "")]
    public void ProjectilesWithCountCycleThroughTheList(int? count, string expected)
    {
        var effect = new EffectRow { ProjectileCount = count, Projectile = [new() { IDText = "P" }, new() { IDText = "Q" }] };

        Assert.Equal(expected, string.Join(" ", effect.GetProjectilesWithCount().Select(p => p.IDText)));
    }

    [Fact]
    public void AnEffectWithoutRowsToCycleRaisesWhenTheSequenceIsRead()
    {
        var effect = new EffectRow { ID = 7, EntityCount = 2 };

        // The call itself does not raise; the error comes only when ToList reads the sequence,
        // which is why the call stands outside the assertion.
        var entities = effect.GetEntitiesWithCount();
        Assert.Throws<InvalidOperationException>(() => entities.ToList());
        // With a count of 0 no row is needed, so an effect without projectiles is fine.
        Assert.Empty(new EffectRow { ProjectileCount = 0 }.GetProjectilesWithCount());
    }

    /// <summary>
    /// Knows just two points, North and East. Any other name gives false, which stands for a point
    /// missing from the map.
    /// </summary>
    private sealed class FakeWorld : IPointOfInterestProvider
    {
        public bool TryFindPointOfInterest(string id, out FVec3 pos, out FQuat rot)
        {
            rot = FQuat.Identity;
            pos = id == "North" ? new FVec3(0, 0, 10) : id == "East" ? new FVec3(10, 0, 0) : default;
            return id is "North" or "East";
        }
    }

    /// <summary>
    /// The index wraps round the three names: 4 % 3 is 1, which is East. Index 2 names a point the
    /// world does not have, and the entity then spawns at the source position (1, 2, 3).
    /// </summary>
    [Theory]
    [InlineData(SpawnPositionType.Source, 0, 1f, 2f, 3f)]
    [InlineData(SpawnPositionType.PointOfInterest, 0, 0f, 0f, 10f)]
    [InlineData(SpawnPositionType.PointOfInterest, 4, 10f, 0f, 0f)]
    [InlineData(SpawnPositionType.PointOfInterest, 2, 1f, 2f, 3f)]
    public void EntitiesSpawnAtTheSourceOrAtTheNamedPoints(SpawnPositionType type, int index, float x, float y, float z)
    {
        var effect = new EffectRow { SpawnPosition = type, PointOfInterest = ["North", "East", "Nowhere"] };

        Assert.Equal(new FVec3(x, y, z), effect.GetSpawnPosition(index, new FVec3(1, 2, 3), new FakeWorld()));
    }

    [Fact]
    public void ASpawnWithoutAPositionKindRaises()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() =>
            new EffectRow().GetSpawnPosition(0, FVec3.Zero, new FakeWorld()));
        Assert.Equal("SpawnPosition", e.ParamName);
        // Choosing points of interest without naming any is a different error from choosing no
        // position kind at all.
        Assert.Throws<InvalidOperationException>(() =>
            new EffectRow { SpawnPosition = SpawnPositionType.PointOfInterest }.GetSpawnPosition(0, FVec3.Zero, new FakeWorld()));
    }

    [Fact]
    public void TheEffectCheckNamesActionsThatWouldFailInAMatch()
    {
        // Effect 1 has no projectile, 4 no position kind, 5 no point names and 6 no entity. Effect
        // 2 also lacks projectiles, but its count of 0 means none are asked for.
        EffectRow[] effects =
        [
            new() { ID = 1, Action = ProcAction.SpawnProjectile },
            new() { ID = 2, Action = ProcAction.SpawnProjectile, ProjectileCount = 0 },
            new() { ID = 3, Action = ProcAction.ProjectileAreaOfEffect, Projectile = [new()] },
            new() { ID = 4, Action = ProcAction.SpawnEntity, Entity = [new ClassRow()] },
            new() { ID = 5, Action = ProcAction.SpawnEntity, Entity = [new ClassRow()], SpawnPosition = SpawnPositionType.PointOfInterest },
            new() { ID = 6, Action = ProcAction.SpawnEntity, SpawnPosition = SpawnPositionType.Source },
            new() { ID = 7, Action = ProcAction.Damage },
        ];

        // Messages read "Effect <id> ...": one per fault.
        Assert.Equal(["1", "4", "5", "6"], EffectRow.FindProblems(effects).Select(m => m.Split(' ')[1]));
    }

    /// <summary>
    /// A skill without effects is not passive, and a single Activate among other actions is enough
    /// to make it so.
    /// </summary>
    [Fact]
    public void ASkillIsPassiveWhenOneOfItsEffectsActivatesIt()
    {
        Assert.False(new SkillRow().IsPassive);
        Assert.False(new SkillRow { Effects = [new() { Action = ProcAction.Damage }] }.IsPassive);
        Assert.True(new SkillRow { Effects = [new() { Action = ProcAction.Damage }, new() { Action = ProcAction.Activate }] }.IsPassive);
    }
}
