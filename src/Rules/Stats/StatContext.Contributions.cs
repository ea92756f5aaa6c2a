/// <summary>Adding and removing contributions, by source.</summary>
public sealed partial class StatContext
{
    /// <summary>Inherent stats of a class, enemy or object row: health, speed, threat limit, then its stat values.</summary>
    public void SetClassBaseStats(EntityRow entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        ConfigRow config = GameData.Config;
        AddValue(StatSource.Inherent, 0, config?.HealthStat, entity.Health, nameof(ConfigRow.HealthStat));
        AddValue(StatSource.Inherent, 0, config?.SpeedStat, entity.Speed, nameof(ConfigRow.SpeedStat));
        AddValue(StatSource.Inherent, 0, config?.ThreatLimitStat, entity.Health * 0.5f, nameof(ConfigRow.ThreatLimitStat));
        AddStatValues(entity.Stats);
    }

    /// <summary>The server's monster set-up; no client code calls it.</summary>
    public void SetEnemyBaseStats(EnemyRow enemy, float maxHealth, float power)
    {
        ArgumentNullException.ThrowIfNull(enemy);
        ConfigRow config = GameData.Config;
        // The sum is made whole before it becomes a stat again.
        float health = Ticks.Truncate(maxHealth + enemy.Health);
        AddValue(StatSource.Inherent, 0, config?.HealthStat, health, nameof(ConfigRow.HealthStat));
        AddValue(StatSource.Inherent, 0, config?.SpeedStat, enemy.Speed, nameof(ConfigRow.SpeedStat));
        AddValue(StatSource.Inherent, 0, config?.ThreatLimitStat, maxHealth * 0.5f, nameof(ConfigRow.ThreatLimitStat));
        AddValue(StatSource.Inherent, 0, config?.AggroRadiusStat, enemy.AggroRadius, nameof(ConfigRow.AggroRadiusStat));
        AddValue(StatSource.Inherent, 0, config?.AlertRadiusMultiplierStat, enemy.AlertRadiusMult, nameof(ConfigRow.AlertRadiusMultiplierStat));
        AddValue(StatSource.Inherent, 0, config?.MonsterPowerStat, power, nameof(ConfigRow.MonsterPowerStat));
        AddStatValues(enemy.Stats);
    }

    /// <summary>Replaces the level stats by those of the row (none when absent) and sets the level.</summary>
    public void SetLevelStats(ClassLevelStats? stats, int level)
    {
        RemoveFromList(s => s.Source == StatSource.Level);
        if (stats is not null)
        {
            ConfigRow config = GameData.Config;
            AddValue(StatSource.Level, 0, config?.HealthStat, stats.Health, nameof(ConfigRow.HealthStat));
            AddValue(StatSource.Level, 0, config?.STRStat, stats.STR, nameof(ConfigRow.STRStat));
            AddValue(StatSource.Level, 0, config?.DEXStat, stats.DEX, nameof(ConfigRow.DEXStat));
            AddValue(StatSource.Level, 0, config?.INTStat, stats.INT, nameof(ConfigRow.INTStat));
            AddValue(StatSource.Level, 0, config?.CONStat, stats.CON, nameof(ConfigRow.CONStat));
        }
        Level = level;
    }

    /// <summary>
    /// The item's stat values (their Type is not consulted), then its health and movement speed when
    /// not 0, all under id. An empty Value is an error; what was added before it stays.
    /// </summary>
    public void AddEquipment(int id, EquipmentEntry equipment)
    {
        ArgumentNullException.ThrowIfNull(equipment);
        EquipmentItemRow item = equipment.Data;
        if (item.Stats is not null)
        {
            foreach (StatValuesRow values in item.Stats)
            {
                if (values.Value is not float value)
                    throw new InvalidOperationException($"Equipment {item} has stat values {values} without a Value");
                AddValue(StatSource.Equipment, id, values.Stat, value, nameof(StatValuesRow.Stat));
            }
        }
        ConfigRow config = GameData.Config;
        if (item.Health != 0f)
            AddValue(StatSource.Equipment, id, config?.HealthStat, item.Health, nameof(ConfigRow.HealthStat));
        if (item.MovementSpeed != 0f)
            AddValue(StatSource.Equipment, id, config?.SpeedStat, item.MovementSpeed, nameof(ConfigRow.SpeedStat));
    }

    public void RemoveAllEquipment() => RemoveFromList(s => s.Source == StatSource.Equipment);

    /// <summary>Removes the equipment contributions under id; talents and modifiers with the same number stay.</summary>
    public void RemoveEquipment(int id) => RemoveFromList(s => s.Source == StatSource.Equipment && s.ID == id);

    public void AddTalent(TalentRow talent)
    {
        ArgumentNullException.ThrowIfNull(talent);
        foreach (TalentStat stat in talent.Stats)
            AddValue(StatSource.Talent, talent.ID, stat.Stat, stat.Value, nameof(TalentRow.Stats));
    }

    public void RemoveTalent(TalentRow talent)
    {
        ArgumentNullException.ThrowIfNull(talent);
        RemoveFromList(s => s.Source == StatSource.Talent && s.ID == talent.ID);
    }

    public void RemoveAllTalents() => RemoveFromList(s => s.Source == StatSource.Talent);

    /// <summary>A buff's contribution, keyed by the buff id.</summary>
    public void AddModifier(int tick, int id, StatsRow stat, float value)
    {
        AddValue(StatSource.Modifier, id, stat, value, nameof(stat));
        DirtyTick = tick;
    }

    public void RemoveModifier(int tick, int id)
    {
        // perf: index loop instead of RemoveAll with a capturing lambda; buffs expire during the frame.
        for (int i = m_count - 1; i >= 0; i--)
        {
            if (m_modifierIds[i] == id)
                RemoveModifierAt(i);
        }
        DirtyTick = tick;
    }

    public void RemoveModifier(int tick, int id, StatsRow stat)
    {
        for (int i = m_count - 1; i >= 0; i--)
        {
            if (m_modifierIds[i] == id && ReferenceEquals(m_index[i].Stat.Data, stat))
                RemoveModifierAt(i);
        }
        DirtyTick = tick;
    }

    /// <summary>
    /// Sets the value of the buff modifier under id on one stat row (a fading buff). Only modifiers
    /// are touched: equipment slots and talent ids share the number space.
    /// </summary>
    public void EditModifier(int tick, int id, StatsRow stat, float value)
    {
        for (int i = 0; i < m_count; i++)
        {
            if (m_modifierIds[i] != id)
                continue;
            Stat s = m_index[i].Stat;
            if (!ReferenceEquals(s.Data, stat))
                continue;
            if (m_logger is null || s.Data.StatGroup is null)
            {
                s.SetValue(value);
                continue;
            }
            float before = ComputeStat(s.Data.StatGroup);
            s.SetValue(value);
            LogChange(s.Data.StatGroup, before, ComputeStat(s.Data.StatGroup));
        }
        DirtyTick = tick;
    }

    private void AddStatValues(StatValuesRow[]? rows)
    {
        if (rows is null)
            return;
        foreach (StatValuesRow row in rows)
        {
            switch (row.Type)
            {
                case StatValuesType.Value:
                    AddValue(StatSource.Inherent, 0, row.Stat, RequireValue(row), nameof(StatValuesRow.Stat));
                    break;
                case StatValuesType.Import:
                    if (row.Import is null)
                    {
                        m_logger?.LogError($"Stat values {row} import no stat group; skipped");
                        break;
                    }
                    AddKind(StatSource.Inherent, 0, row.Stat, Stat.StatType.Import, 0f, row.Import, nameof(StatValuesRow.Stat));
                    break;
                case StatValuesType.Level:
                    AddKind(StatSource.Inherent, 0, row.Stat, Stat.StatType.Level, RequireValue(row), null, nameof(StatValuesRow.Stat));
                    break;
            }
        }
    }

    private static float RequireValue(StatValuesRow row) =>
        row.Value ?? throw new InvalidOperationException($"Stat values {row} of type {row.Type} have no Value");

    // A contribution needs a stat row: an empty configuration column is reported and skipped, so one
    // missing cell does not make every later read of the group fail.
    private void AddValue(StatSource source, int id, StatsRow? stat, float value, string column) =>
        AddKind(source, id, stat, Stat.StatType.Value, value, null, column);

    private void AddKind(StatSource source, int id, StatsRow? stat, Stat.StatType type, float value, StatGroupRow? import, string column)
    {
        if (stat is null)
        {
            m_logger?.LogError($"No stat row in {column} for a {source} stat of entity {m_owner}; skipped");
            return;
        }
        Stat contribution;
        if (source == StatSource.Modifier && m_spareModifiers.Count > 0)
        {
            contribution = m_spareModifiers.Pop();
            contribution.Reuse(source, id, stat, type, value, import);
        }
        else
            contribution = new Stat(this, source, id, stat, type, value, import);
        Add(contribution);
    }

    // perf: removed buff modifiers wait here for the next buff; nothing outside keeps one.
    private void RemoveModifierAt(int i)
    {
        m_spareModifiers.Push(m_stats[i]);
        RemoveFromList(i);
    }

    private void Add(Stat stat)
    {
        StatGroupRow? group = stat.Data.StatGroup;
        if (m_logger is null || group is null)
        {
            AddToList(stat);
            return;
        }
        float before = ComputeStat(group);
        AddToList(stat);
        LogChange(group, before, ComputeStat(group));
    }

    private void LogChange(StatGroupRow group, float before, float after) =>
        m_logger?.Log(string.Format("Stat {0} value {1} -> {2}", group.IDText, before, after), 1);
}
