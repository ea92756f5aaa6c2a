namespace Quorel.Core;

public sealed class BuffRow : BaseRow
{
    public int ID;
    public string? IDText;
    public float Duration;
    public float? ProcInterval;
    public bool? ProcOnFirstTick;
    public BuffStatusEffect Status;
    public BuffEffect BuffEffect;
    public StatsRow[]? Stat;
    public float[]? StatValue;
    public float? FadeEndValue;
    [Resource("Resources")] public string? VFXPrefab;
    public bool? ParentVFX;
    public KitRow? DurationKit;
    public BuffStackDiscriminator StackDiscriminator;

    private static readonly IReadOnlyDictionary<StatsRow, float> s_noStats = new Dictionary<StatsRow, float>();

    /// <summary>
    /// The value this buff puts on each of its stat rows, enumerated in the order the rows first
    /// appear in <see cref="Stat"/>. Empty for a buff without stats.
    /// </summary>
    public IReadOnlyDictionary<StatsRow, float> StatValueMap { get; private set; } = s_noStats;

    // Called once by the binder after every reference is resolved.
    private static void OnAfterLoad(BuffRow[] data)
    {
        foreach (BuffRow buff in data)
        {
            if (buff.Stat is null)
                continue;
            if (buff.StatValue is null || buff.StatValue.Length == 0)
                throw new DataLoadException($"Buff {buff} lists stats without a StatValue");

            // A short StatValue list repeats its last value, so one value can serve every stat.
            var map = new OrderedDictionary<StatsRow, float>();
            float value = 0f;
            for (int j = 0; j < buff.Stat.Length; j++)
            {
                if (j < buff.StatValue.Length)
                    value = buff.StatValue[j];
                map[buff.Stat[j]] = value;
            }
            buff.StatValueMap = map;
        }
    }

    public override string ToString() => IDText ?? $"Buff {ID}";
}
