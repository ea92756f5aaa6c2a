namespace Quorel.Core;

/// <summary>One skill an enemy uses from a level on, with its choice priority and first delay (seconds).</summary>
public readonly record struct EnemySkillEntry(SkillRow? Skill, int Level, int Priority, float InitialDelay);

public sealed class EnemyRow : EntityRow
{
    /// <summary>Priority of a skill slot whose priority cell is empty.</summary>
    public const int DefaultSkillPriority = 999;

    public float Radius;
    [OptionalColumn] public float HealthMultiplier = 1f;
    [OptionalColumn] public float PowerMultiplier = 1f;
    [OptionalColumn] public float XPMultiplier = 1f;
    public BundleRow[]? Loot;
    public float AggroRadius;
    public float AlertRadiusMult;
    public bool Alert;
    public PlayerReputation PlayerReputation;
    public SkillRow? Skill1;
    public SkillRow? Skill2;
    public SkillRow? Skill3;
    public SkillRow? Skill4;
    public SkillRow? Skill5;
    public int? Skill1Level;
    public int? Skill2Level;
    public int? Skill3Level;
    public int? Skill4Level;
    public int? Skill5Level;
    public int? Skill1Prio;
    public int? Skill2Prio;
    public int? Skill3Prio;
    public int? Skill4Prio;
    public int? Skill5Prio;
    public float? Skill1InitialDelay;
    public float? Skill2InitialDelay;
    public float? Skill3InitialDelay;
    public float? Skill4InitialDelay;
    public float? Skill5InitialDelay;

    /// <summary>The numbered skill slots that have a level, in slot order.</summary>
    public IReadOnlyList<EnemySkillEntry> SkillsPerLevel { get; private set; } = Array.Empty<EnemySkillEntry>();

    // Called once by the binder after every reference is resolved.
    private static void OnAfterLoad(EnemyRow[] data)
    {
        foreach (EnemyRow enemy in data)
        {
            var list = new List<EnemySkillEntry>();
            enemy.AddSlot(list, enemy.Skill1, enemy.Skill1Level, enemy.Skill1Prio, enemy.Skill1InitialDelay);
            enemy.AddSlot(list, enemy.Skill2, enemy.Skill2Level, enemy.Skill2Prio, enemy.Skill2InitialDelay);
            enemy.AddSlot(list, enemy.Skill3, enemy.Skill3Level, enemy.Skill3Prio, enemy.Skill3InitialDelay);
            enemy.AddSlot(list, enemy.Skill4, enemy.Skill4Level, enemy.Skill4Prio, enemy.Skill4InitialDelay);
            enemy.AddSlot(list, enemy.Skill5, enemy.Skill5Level, enemy.Skill5Prio, enemy.Skill5InitialDelay);
            enemy.SkillsPerLevel = list.AsReadOnly();
        }
    }

    private void AddSlot(List<EnemySkillEntry> list, SkillRow? skill, int? level, int? prio, float? delay)
    {
        // A slot without a level is switched off, even when it names a skill.
        if (level is int l)
            list.Add(new EnemySkillEntry(skill, l, prio ?? DefaultSkillPriority, delay ?? 0f));
    }
}
