/// <summary>Load-time checks of the stat data the rules read, so bad cells show before play.</summary>
public sealed partial class StatContext
{
    /// <summary>
    /// Configuration stat columns the rules write to or read that are empty, and stat rows that feed
    /// no group. Meant to be logged after the load; at run time such contributions are skipped.
    /// </summary>
    public static IEnumerable<string> FindConfigProblems(ConfigRow config, IEnumerable<StatsRow> statRows)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(statRows);
        (string Column, object? Row)[] required =
        [
            (nameof(ConfigRow.HealthStat), config.HealthStat),
            (nameof(ConfigRow.SpeedStat), config.SpeedStat),
            (nameof(ConfigRow.ThreatLimitStat), config.ThreatLimitStat),
            (nameof(ConfigRow.STRStat), config.STRStat),
            (nameof(ConfigRow.DEXStat), config.DEXStat),
            (nameof(ConfigRow.INTStat), config.INTStat),
            (nameof(ConfigRow.CONStat), config.CONStat),
            (nameof(ConfigRow.ArmorStat), config.ArmorStat),
            (nameof(ConfigRow.ThreatGenerationStat), config.ThreatGenerationStat),
            (nameof(ConfigRow.AttackSpeedStat), config.AttackSpeedStat),
        ];
        foreach ((string column, object? row) in required)
        {
            if (row is null)
                yield return $"Config column {column} names no stat";
        }
        foreach (StatsRow row in statRows)
        {
            if (row.StatGroup is null)
                yield return $"Stat {row} feeds no stat group";
        }
    }
}
