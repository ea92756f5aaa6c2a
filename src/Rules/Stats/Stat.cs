/// <summary>Where a stat contribution came from; each source is removed only by its own operations.</summary>
public enum StatSource
{
    Inherent = 0,
    Equipment = 1,
    Modifier = 2,
    Level = 3,
    Talent = 4,
}

/// <summary>
/// One contribution to a stat row. Its value is read afresh every time: an Import follows another
/// group of the owning context, a Level contribution follows the owner's level.
/// </summary>
public sealed class Stat
{
    public enum StatType
    {
        Value = 0,
        Import = 1,
        Level = 2,
    }

    private readonly StatContext m_owner;
    private StatType m_type;
    private float m_value;
    private StatGroupRow? m_import;

    internal Stat(StatContext owner, StatSource source, int id, StatsRow data, StatType type, float value, StatGroupRow? import)
    {
        m_owner = owner;
        Reuse(source, id, data, type, value, import);
    }

    public StatSource Source { get; private set; }
    /// <summary>The equipment slot, talent id or modifier id that put it here; 0 for inherent and level stats.</summary>
    public int ID { get; private set; }
    public StatsRow Data { get; private set; }
    public StatType Type => m_type;

    public float Value => m_type switch
    {
        StatType.Value => m_value,
        StatType.Import => m_owner.ComputeStat(m_import!),
        StatType.Level => m_value + m_owner.Level,
        _ => throw new InvalidOperationException($"stat type {(int)m_type} not implemented"),
    };

    internal void SetValue(float value) => m_value = value;

    // A removed buff modifier is put to use again by its context (buffs come and go all fight long).
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Data))]
    internal void Reuse(StatSource source, int id, StatsRow data, StatType type, float value, StatGroupRow? import)
    {
        Source = source;
        ID = id;
        Data = data;
        m_type = type;
        m_value = value;
        m_import = import;
    }

    // A clone gets its own copy, bound to itself, so imports and levels read the clone.
    internal Stat CopyFor(StatContext owner) => new(owner, Source, ID, Data, m_type, m_value, m_import);

    internal StatContext Owner => m_owner;

    public override string ToString() => $"{Source} {ID} {Data} {m_type}";
}
