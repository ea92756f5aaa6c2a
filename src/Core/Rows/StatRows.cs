namespace Quorel.Core;

/// <summary>One way of contributing to a stat group, with how its contributions stack and merge.</summary>
public sealed class StatsRow : BaseRow
{
    public int ID;
    public string? IDText;
    public StatGroupRow? StatGroup;
    public int Priority;
    public StatBaseFormula BaseFormula;
    public float? StackBase;
    public StatStackingFormula StackingFormula;
    public string? PositiveName;
    public string? NegativeName;
    public bool InvertNegative;

    public override string ToString() => IDText ?? $"Stat {ID}";
}

/// <summary>A stat as the rest of the game reads it (health, speed, armour ...).</summary>
public sealed class StatGroupRow : BaseRow
{
    public string? IDText;

    public override string ToString() => IDText ?? "StatGroup";
}

/// <summary>A contribution template used by entities and equipment.</summary>
public sealed class StatValuesRow : BaseRow
{
    public string? IDText;
    public StatsRow? Stat;
    public StatValuesType Type;
    public float? Value;
    public StatGroupRow? Import;

    public override string ToString() => IDText ?? "StatValues";
}
