/*
 * Checks how StatContext turns contributions into the value of a stat group. Each StatsRow stacks
 * its contributions into one number, which is then merged into the group's running value, row by
 * row in priority order. Contributions come from modifiers, talents, equipment, level rows and
 * class rows, and are edited or removed by their source. Tests add some, read the group through
 * ComputeStat, which starts from 0, or ModifyValue, which starts from a given value, then change a
 * source and read again. Later tests cover import cycles, clones and incomplete data.
 */
namespace Quorel.Rules.Tests;

/// <summary>Stat formulas, sources, clones and bad data.</summary>
public class StatTests
{
    private readonly StatGroupRow m_group = new() { IDText = "Power" };
    private readonly MemoryLogger m_logger = new() { Verbosity = 1 };
    private readonly StatContext m_stats;

    public StatTests()
    {
        m_stats = new StatContext(m_logger, null, 1);
    }

    /// <summary>
    /// Stacking begins at the stack base, or 0 when it is null, and the result is merged into
    /// start. For the second case 1 × 1.5 × 2 = 3 and 100 × 3 = 300. Constant takes its base and
    /// ignores the contributions, 1 + 6 = 7. Floor keeps the larger of start and stack, Cap the
    /// smaller. Division and Exponentiate apply the stack to start: 10 / 4 = 2.5 and 2 to the power
    /// 3 = 8.
    /// </summary>
    [Theory]
    // stacking, merge, stack base, contributions, start, expected
    [InlineData(StatStackingFormula.Additive, StatBaseFormula.Additive, null, new[] { 2f, 3f, -1f }, 0f, 4f)]
    [InlineData(StatStackingFormula.Multiplicative, StatBaseFormula.Multiplicative, 1f, new[] { 1.5f, 2f }, 100f, 300f)]
    [InlineData(StatStackingFormula.Additive, StatBaseFormula.Multiplicative, 1f, new[] { 0.25f, 0.5f }, 80f, 140f)]   // v × (1 + Σ)
    [InlineData(StatStackingFormula.Max, StatBaseFormula.Additive, null, new[] { -3f, -5f }, 0f, 0f)]                 // base 0 wins
    [InlineData(StatStackingFormula.Min, StatBaseFormula.Additive, 10f, new[] { 4f, 7f }, 0f, 4f)]
    [InlineData(StatStackingFormula.Constant, StatBaseFormula.Additive, 6f, new[] { 100f }, 1f, 7f)]
    [InlineData(StatStackingFormula.Constant, StatBaseFormula.Additive, 6f, new float[0], 1f, 1f)]                    // no member: nothing
    [InlineData(StatStackingFormula.Additive, StatBaseFormula.Floor, null, new[] { 5f }, 3f, 5f)]
    [InlineData(StatStackingFormula.Additive, StatBaseFormula.Cap, null, new[] { 5f }, 3f, 3f)]
    [InlineData(StatStackingFormula.Additive, StatBaseFormula.Division, null, new[] { 4f }, 0f, 0f)]
    [InlineData(StatStackingFormula.Additive, StatBaseFormula.Division, null, new[] { 4f }, 10f, 2.5f)]
    [InlineData(StatStackingFormula.Additive, StatBaseFormula.Exponentiate, null, new[] { 3f }, 0f, 0f)]
    [InlineData(StatStackingFormula.Additive, StatBaseFormula.Exponentiate, null, new[] { 3f }, 2f, 8f)]
    public void GroupValueStacksThenMerges(StatStackingFormula stacking, StatBaseFormula merge, float? stackBase, float[] values, float start, float expected)
    {
        StatsRow row = Data.StatRow(m_group, stacking, merge, stackBase);
        // Different source numbers keep the values as separate contributions of one row.
        for (int i = 0; i < values.Length; i++)
            m_stats.AddModifier(0, i + 1, row, values[i]);
        Assert.Equal(expected, m_stats.ModifyValue(m_group, start), 5);
    }

    [Fact]
    public void StatRowsMergeByPriorityWhateverTheInsertionOrder()
    {
        // Added first but merged last, because priority 2 comes after 1.
        StatsRow doubled = Data.StatRow(m_group, StatStackingFormula.Multiplicative, StatBaseFormula.Multiplicative, 1f, priority: 2);
        StatsRow flat = Data.StatRow(m_group, priority: 1);
        m_stats.AddModifier(0, 1, doubled, 2f);
        m_stats.AddModifier(0, 2, flat, 5f);
        m_stats.AddModifier(0, 3, flat, 1f);
        // (0 + 6) × 2, not 0 × 2 + 6.
        Assert.Equal(12f, m_stats.ComputeStat(m_group));
        // A group that no row feeds keeps the start value 0.
        Assert.Equal(0f, m_stats.ComputeStat(new StatGroupRow()));
    }

    [Fact]
    public void FormulaOutsideItsEnumerationIsNotImplemented()
    {
        // This context has no logger. The add must go through with the unknown formula, and the
        // exception has to come from ComputeStat.
        var quiet = new StatContext(null, null, 1);
        quiet.AddModifier(0, 1, Data.StatRow(m_group, (StatStackingFormula)9), 1f);
        var e = Assert.Throws<InvalidOperationException>(() => quiet.ComputeStat(m_group));
        Assert.Equal("stat stacking formula 9 not implemented", e.Message);
        var other = new StatGroupRow();
        var stats = new StatContext(null, null, 2);
        stats.AddModifier(0, 1, Data.StatRow(other, merge: (StatBaseFormula)7), 1f);
        Assert.Equal("stat base formula 7 not implemented", Assert.Throws<InvalidOperationException>(() => stats.ComputeStat(other)).Message);
    }

    [Fact]
    public void EveryAddedContributionLogsTheGroupsValueBeforeAndAfter()
    {
        StatsRow row = Data.StatRow(m_group);
        m_stats.AddModifier(7, 1, row, 2f);
        m_stats.AddModifier(8, 2, row, 3f);
        // The messages give the value of the whole group, so the second starts at the 2 where the
        // first ended.
        Assert.Equal(new[] { "Stat Power value 0 -> 2", "Stat Power value 2 -> 5" }, m_logger.Entries.Select(e => e.Message));
        // Follows the first argument of the latest add, the tick of the change.
        Assert.Equal(8, m_stats.DirtyTick);
    }

    [Fact]
    public void LevelStatsAreReplacedAndLevelContributionsFollowTheLevel()
    {
        var row = new ClassLevelStats { Health = 120, STR = 7 };
        m_stats.SetLevelStats(row, 3);
        // The same row at a new level must replace the earlier contributions; adding to them would
        // give 240 health.
        m_stats.SetLevelStats(row, 4);
        Assert.Equal(120f, m_stats.ComputeStat(Data.Health));
        Assert.Equal(7f, m_stats.ComputeStat(Data.Strength));

        // Class stats come on top of the level stats, 120 + 50 for health. A contribution of type
        // Level is worth its value plus the context's current level.
        m_stats.SetClassBaseStats(new ClassRow
        {
            Health = 50f,
            Speed = 4f,
            Stats = [new StatValuesRow { Stat = Data.StrengthStat, Type = StatValuesType.Level, Value = 2f }],
        });
        Assert.Equal(170f, m_stats.ComputeStat(Data.Health));
        Assert.Equal(25f, m_stats.ComputeStat(Data.ThreatLimit));
        Assert.Equal(13f, m_stats.ComputeStat(Data.Strength));   // 7 + (2 + level 4)

        // A null row takes the level row's contributions away but still sets the level, so the
        // class's strength becomes 2 + 5 without the class being set again.
        m_stats.SetLevelStats(null, 5);
        Assert.Equal(5, m_stats.Level);
        Assert.Equal(50f, m_stats.ComputeStat(Data.Health));
        Assert.Equal(7f, m_stats.ComputeStat(Data.Strength));    // 2 + 5
    }

    [Fact]
    public void ImportsFollowTheOtherGroupAndACycleReadsAsItsStart()
    {
        var derived = new StatGroupRow { IDText = "Derived" };
        StatsRow derivedRow = Data.StatRow(derived);
        // An import reads the computed value of another group, so Derived follows the 4 strength
        // that the talent below brings.
        m_stats.SetClassBaseStats(new EnemyRow
        {
            Stats = [new StatValuesRow { Stat = derivedRow, Type = StatValuesType.Import, Import = Data.Strength }],
        });
        m_stats.AddTalent(Talent(1, (Data.StrengthStat, 4f)));
        Assert.Equal(4f, m_stats.ComputeStat(derived));

        // Strength now imports Derived, which imports Strength.
        m_stats.SetClassBaseStats(new EnemyRow
        {
            Stats = [new StatValuesRow { Stat = Data.StrengthStat, Type = StatValuesType.Import, Import = derived }],
        });
        // The second SetClassBaseStats call leaves the first one's import in place, and the cycle
        // needs both. Evaluation has to stop when it comes back to a group it is already working
        // out, or it would recurse without end. The result is only required to be finite, with one
        // problem logged.
        float value = m_stats.ComputeStat(derived);
        Assert.True(float.IsFinite(value));
        Assert.Single(m_logger.Problems, p => p.Message.Contains("imports itself"));
    }

    [Fact]
    public void TalentsAddAndRemoveOnlyTheirOwnContributions()
    {
        TalentRow talent = Talent(9, (Data.StrengthStat, 3f), (Data.HealthStat, 10f));
        // Shares the number 9 with the talent on purpose: removing the talent must go by the kind
        // of source as well, which takes away its 3 and leaves this 1.
        m_stats.AddModifier(0, 9, Data.StrengthStat, 1f);
        m_stats.AddTalent(talent);
        Assert.Equal(4f, m_stats.ComputeStat(Data.Strength));
        m_stats.RemoveTalent(talent);
        Assert.Equal(1f, m_stats.ComputeStat(Data.Strength));
        Assert.Equal(0f, m_stats.ComputeStat(Data.Health));
    }

    [Fact]
    public void FadingEditsAndEquipmentRemovalKeepToTheirOwnSource()
    {
        var boots = new EquipmentItemRow
        {
            Stats = [new StatValuesRow { Stat = Data.StrengthStat, Value = 5f }],
            Health = 20f,
            MovementSpeed = 0.5f,
        };
        // Equipment, talent and modifier all use the number 2, so a removal that looked at the
        // number alone would take too much. Strength starts at 5 + 1 + 3 = 9.
        m_stats.AddEquipment(2, new EquipmentEntry(boots));
        m_stats.AddTalent(Talent(2, (Data.StrengthStat, 1f)));
        m_stats.AddModifier(0, 2, Data.StrengthStat, 3f);
        m_stats.AddModifier(0, 2, Data.SpeedStat, -1f);

        // Replaces the modifier's 3 by 10 instead of adding to it. Speed stays at 0.5 from the
        // boots and -1 from the modifier.
        m_stats.EditModifier(1, 2, Data.StrengthStat, 10f);
        Assert.Equal(16f, m_stats.ComputeStat(Data.Strength));   // 5 + 1 + 10
        Assert.Equal(-0.5f, m_stats.ComputeStat(Data.Speed));   // speed modifier untouched

        // Takes out everything the boots gave: 5 strength, 20 health and 0.5 speed.
        m_stats.RemoveEquipment(2);
        Assert.Equal(11f, m_stats.ComputeStat(Data.Strength));
        Assert.Equal(0f, m_stats.ComputeStat(Data.Health));
        // Naming a stat row removes only that contribution of the modifier. The later call without
        // one removes what is left, the 10 strength, so the talent's 1 remains.
        m_stats.RemoveModifier(2, 2, Data.SpeedStat);
        Assert.Equal(0f, m_stats.ComputeStat(Data.Speed));
        m_stats.RemoveModifier(3, 2);
        Assert.Equal(1f, m_stats.ComputeStat(Data.Strength));
    }

    [Fact]
    public void EquipmentStatWithoutAValueIsAnErrorAfterTheEarlierOnes()
    {
        var item = new EquipmentItemRow
        {
            Stats = [new StatValuesRow { Stat = Data.StrengthStat, Value = 2f }, new StatValuesRow { Stat = Data.StrengthStat }],
        };
        // The item's stats are added in order and the second one throws. The first is not rolled
        // back, so a caller that catches the exception is left with 2 strength from a partly added
        // item.
        Assert.Throws<InvalidOperationException>(() => m_stats.AddEquipment(1, new EquipmentEntry(item)));
        Assert.Equal(2f, m_stats.ComputeStat(Data.Strength));
    }

    [Fact]
    public void CloneIsIndependentAndReadsItsOwnLevelAndImports()
    {
        var derived = new StatGroupRow { IDText = "Derived" };
        m_stats.SetClassBaseStats(new ClassRow
        {
            Stats =
            [
                new StatValuesRow { Stat = Data.StatRow(derived), Type = StatValuesType.Import, Import = Data.Strength },
                new StatValuesRow { Stat = Data.StrengthStat, Type = StatValuesType.Level, Value = 0f },
            ],
        });
        m_stats.AddModifier(0, 1, Data.SpeedStat, 2f);
        // At level 1 strength is 0 + 1 = 1, and Derived imports that. The preview gets 10 from its
        // talent and 0 + 6 from its level, so its Derived is 16. The import has to read the
        // preview's strength and level, not those of the context it was cloned from.
        StatContext preview = m_stats.Clone();

        preview.AddTalent(Talent(3, (Data.StrengthStat, 10f)));
        // Setting the level is enough; the level contribution is worked out from it when the stat
        // is read.
        preview.Level = 6;
        preview.EditModifier(0, 1, Data.SpeedStat, 9f);

        Assert.Equal(16f, preview.ComputeStat(derived));
        Assert.Equal(9f, preview.ComputeStat(Data.Speed));
        Assert.Equal(1f, m_stats.ComputeStat(derived));
        Assert.Equal(2f, m_stats.ComputeStat(Data.Speed));
    }

    [Fact]
    public void EmptyConfigurationStatIsReportedAndSkipped()
    {
        // Kept to confirm at the end that the shared configuration object has not been exchanged.
        ConfigRow config = GameData.Config;
        var stats = new StatContext(m_logger, null, 3);
        stats.AddModifier(0, 1, Data.StatRow(m_group), 1f);
        // An item whose stat values name no stat row stands for an empty cell.
        stats.AddEquipment(1, new EquipmentEntry(new EquipmentItemRow { Stats = [new StatValuesRow { Value = 4f }] }));
        // A missing stat row is logged and skipped, whereas a missing value throws. The modifier
        // added before it still counts, so the group reads 1.
        Assert.Contains(m_logger.Problems, p => p.Message.Contains("No stat row"));
        Assert.Equal(1f, stats.ComputeStat(m_group));
        Assert.Same(config, GameData.Config);
    }

    [Fact]
    public void LoadCheckNamesEmptyConfigurationColumnsAndOrphanStatRows()
    {
        // Fills the checked columns except ThreatGenerationStat. Several columns name the same
        // row, which is not reported as a problem.
        var config = new ConfigRow
        {
            HealthStat = Data.HealthStat, SpeedStat = Data.SpeedStat, ThreatLimitStat = Data.ThreatLimitStat,
            STRStat = Data.StrengthStat, DEXStat = Data.StrengthStat, INTStat = Data.StrengthStat, CONStat = Data.StrengthStat,
            ArmorStat = Data.HealthStat, AttackSpeedStat = Data.AttackSpeed
        };
        // Belongs to no group, unlike HealthStat beside it in the list. The expected result puts
        // column problems ahead of row problems.
        var orphan = new StatsRow { IDText = "orphan" };

        Assert.Equal(new[] { "Config column ThreatGenerationStat names no stat", "Stat orphan feeds no stat group" },
            StatContext.FindConfigProblems(config, [Data.HealthStat, orphan]));
    }

    /// <summary>
    /// Builds a talent from one or two stats. The first pair is read without a check, so calling it
    /// with none throws, and pairs after the second are ignored. AfterLoad comes last, when the
    /// stat columns are filled.
    /// </summary>
    private static TalentRow Talent(int id, params (StatsRow Stat, float Value)[] stats)
    {
        var talent = new TalentRow { ID = id, Stat0 = stats[0].Stat, StatValue0 = new ValueOrPercentage(stats[0].Value) };
        if (stats.Length > 1)
        {
            talent.Stat1 = stats[1].Stat;
            talent.StatValue1 = new ValueOrPercentage(stats[1].Value);
        }
        return Data.AfterLoad(talent);
    }
}
