namespace Quorel.Core;

/// <summary>
/// Columns shared by classes, enemies and world objects. Each of those registers under this type
/// too, so a reference to an entity finds any of them.
/// </summary>
public abstract class EntityRow : BaseRow
{
    public int ID;
    public string? IDText;
    public string? Name;
    public string? DescriptionID;
    public EntityTagRow[]? Tags;
    public StatValuesRow[]? Stats;
    [OptionalColumn] public float Health;
    [OptionalColumn] public float Speed;
    [Resource("Resources")] public string? Prefab;
    [OptionalColumn] public float SkillInterimDelay;
    public SkillRow[]? Skills;
    [OptionalColumn] public IdleBehaviorType IdleBehavior;
    [OptionalColumn] public FollowBehaviorType FollowBehavior;
    [OptionalColumn] public float FollowThreshold = 10f;

    public override string ToString() => IDText ?? $"{GetType().Name} {ID}";
}

/// <summary>A playable class.</summary>
public sealed class ClassRow : EntityRow
{
    [Resource("Resources")] public string? Icon;
    [Resource("Resources")] public string? FemaleIcon;
    [Resource("Resources")] public string? FemalePrefab;
    public bool Enabled;
    public string? BotAI;
}

/// <summary>An entity that carries interactions (chests, levers, portals).</summary>
public sealed class ObjectRow : EntityRow
{
    public bool IsImmediate;
    public int? InteractLimit;
    public float InteractRadius;
    public SkillRow? InteractSkill;
    public InteractEffect InteractEffect;
    public SkillRow? SkillToUse;

    /// <summary>What the object holds once opened (a chest): rolled like a monster's loot.</summary>
    public BundleRow[]? Loot;
}

public sealed class EntityTagRow : BaseRow
{
    public string? IDText;

    public override string ToString() => IDText ?? "Tag";
}
