namespace Quorel.Core;

/// <summary>A stat a talent rank adds, with its value (a percentage cell is already times 100).</summary>
public readonly record struct TalentStat(StatsRow Stat, float Value);

/// <summary>One price of a talent rank.</summary>
public readonly record struct TalentUnlockCost(CurrencyItemRow Currency, long Amount);

/// <summary>One rank of a talent; all ranks of a talent share its <see cref="ID"/>.</summary>
public sealed class TalentRow : BaseRow
{
    public int ID;
    public string? IDText;
    public ClassRow? Class;
    public string? Name;
    public string? Icon;
    public int Rank;
    public TalentRow[]? Prerequisites;
    public int LevelRequirement;
    public SkillRow? Skill;
    public bool Default;
    public EffectRow[]? DamageDescriptionSourceEffects;
    public StatsRow? Stat0;
    public StatsRow? Stat1;
    public StatsRow? Stat2;
    public ValueOrPercentage? StatValue0;
    public ValueOrPercentage? StatValue1;
    public ValueOrPercentage? StatValue2;
    public CurrencyItemRow? UnlockCurrency1;
    public CurrencyItemRow? UnlockCurrency2;
    public CurrencyItemRow? UnlockCurrency3;
    public long? UnlockCost1;
    public long? UnlockCost2;
    public long? UnlockCost3;
    public string? Description;
    public string? RankUpDescription;
    public int? TreeCoordinateX;
    public int? TreeCoordinateY;
    public TalentType? TalentType;

    /// <summary>The stats this rank adds, from Stat0..Stat2 in order.</summary>
    public IReadOnlyList<TalentStat> Stats { get; private set; } = Array.Empty<TalentStat>();

    /// <summary>What this rank costs, from UnlockCurrency1..3 in order.</summary>
    public IReadOnlyList<TalentUnlockCost> UnlockCosts { get; private set; } = Array.Empty<TalentUnlockCost>();

    // Called once by the binder after every reference is resolved.
    private static void OnAfterLoad(TalentRow[] data)
    {
        foreach (TalentRow talent in data)
        {
            var costs = new List<TalentUnlockCost>();
            talent.AddCost(costs, talent.UnlockCurrency1, talent.UnlockCost1, 1);
            talent.AddCost(costs, talent.UnlockCurrency2, talent.UnlockCost2, 2);
            talent.AddCost(costs, talent.UnlockCurrency3, talent.UnlockCost3, 3);
            talent.UnlockCosts = costs.AsReadOnly();

            var stats = new List<TalentStat>();
            talent.AddStat(stats, talent.Stat0, talent.StatValue0, 0);
            talent.AddStat(stats, talent.Stat1, talent.StatValue1, 1);
            talent.AddStat(stats, talent.Stat2, talent.StatValue2, 2);
            talent.Stats = stats.AsReadOnly();
        }
    }

    private void AddCost(List<TalentUnlockCost> costs, CurrencyItemRow? currency, long? amount, int n)
    {
        if (currency is null)
            return;
        if (amount is not long a)
            throw new DataLoadException($"Talent {this} has UnlockCurrency{n} without UnlockCost{n}");
        costs.Add(new TalentUnlockCost(currency, a));
    }

    private void AddStat(List<TalentStat> stats, StatsRow? stat, ValueOrPercentage? value, int n)
    {
        if (stat is null)
            return;
        if (value is not ValueOrPercentage v)
            throw new DataLoadException($"Talent {this} has Stat{n} without StatValue{n}");
        stats.Add(new TalentStat(stat, v.Value));
    }

    public override string ToString() => IDText is null ? $"Talent {ID} rank {Rank}" : $"{IDText} rank {Rank}";
}

/// <summary>A talent tree's title and text. No table loads it.</summary>
public sealed class TalentTreeRow : BaseRow
{
    public string? IDText;
    public string? Name;
    public string? Description;
}
