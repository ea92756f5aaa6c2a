namespace Quorel.Core;

/// <summary>
/// One effect of a skill: the reason it fires for, its conditions and the action it performs.
/// Keyed by both the numeric <see cref="ID"/> and <see cref="IDText"/>.
/// </summary>
public sealed class EffectRow : BaseRow
{
    [Index] public int ID;
    public string? IDText;
    public EffectReason Reason;
    public int Priority;
    public EffectConditionRow[]? Conditions;
    public ProcAction Action;
    public ProcActionPosition ActionPosition;
    public StatGroupRow[]? DamageModifier;
    public ValueRange? Damage;
    public float? Radius;
    [NeededBy(nameof(ProjectileSpread))]
    public float? Sector;
    public StatGroupRow[]? DurationModifier;
    public float? Duration;
    [NeededBy(nameof(ProjectileSpread))]
    public float? Speed;
    public float? Period;
    public BuffRow[]? Buffs;
    public ProjectileRow[]? Projectile;
    public int? ProjectileCount;
    public ProjectileSpread? ProjectileSpread;
    public ProjectileTarget? ProjectileTarget;
    public SkillRow[]? Skill;
    public EntityRow[]? Entity;
    public int? EntityCount;
    public SpawnPositionType? SpawnPosition;
    public string[]? PointOfInterest;
    public KitRow? KitToPerform;
    public StatGroupRow? RadiusStat;
    public StatGroupRow? DurationStat;
    [Resource("Resources")] public string? SourceVFXPrefab;
    public bool? ParentSourceVFX;
    [Resource("Resources")] public string? TargetVFXPrefab;
    public bool? ParentTargetVFX;
    public KitRow? SourceKit;
    public KitRow? TargetKit;
    public KitRow? EffectKit;

    /// <summary>
    /// <see cref="ProjectileCount"/> (1 when empty) projectile rows, cycling through
    /// <see cref="Projectile"/>. Produced while read; an effect without projectiles raises then.
    /// </summary>
    public IEnumerable<ProjectileRow> GetProjectilesWithCount() =>
        Cycle(Projectile, ProjectileCount ?? 1, nameof(Projectile));

    /// <summary><see cref="EntityCount"/> (1 when empty) entity rows, cycling through <see cref="Entity"/>.</summary>
    public IEnumerable<EntityRow> GetEntitiesWithCount() =>
        Cycle(Entity, EntityCount ?? 1, nameof(Entity));

    /// <summary>
    /// Where the spawnIndex-th entity of this effect appears: at the source, or at a named point of
    /// interest of the level (the source when the level has no such point).
    /// </summary>
    public FVec3 GetSpawnPosition(int spawnIndex, FVec3 sourcePos, IPointOfInterestProvider world)
    {
        switch (SpawnPosition)
        {
            case SpawnPositionType.Source:
                return sourcePos;
            case SpawnPositionType.PointOfInterest:
                if (PointOfInterest is null || PointOfInterest.Length == 0)
                    throw new InvalidOperationException($"Effect {this} spawns at a point of interest but names none");
                string name = PointOfInterest[spawnIndex % PointOfInterest.Length];
                return world.TryFindPointOfInterest(name, out FVec3 pos, out _) ? pos : sourcePos;
            default:
                throw new ArgumentOutOfRangeException(nameof(SpawnPosition), SpawnPosition,
                    $"Effect {this} has no usable SpawnPosition");
        }
    }

    /// <summary>
    /// Effects whose action would fail when it runs in a match: projectile actions without
    /// projectiles, entity spawns without entities or without a usable spawn position. Meant to be
    /// logged after the load, so bad data shows before play.
    /// </summary>
    public static IEnumerable<string> FindProblems(IEnumerable<EffectRow> effects)
    {
        foreach (EffectRow effect in effects)
        {
            switch (effect.Action)
            {
                case ProcAction.SpawnProjectile:
                case ProcAction.ProjectileAreaOfEffect:
                    if (effect.ProjectileCount is not <= 0 && IsEmpty(effect.Projectile))
                        yield return $"Effect {effect} ({effect.Action}) names no Projectile";
                    break;
                case ProcAction.SpawnEntity:
                    if (effect.EntityCount is not <= 0 && IsEmpty(effect.Entity))
                        yield return $"Effect {effect} (SpawnEntity) names no Entity";
                    if (effect.SpawnPosition is null)
                        yield return $"Effect {effect} (SpawnEntity) has no SpawnPosition";
                    else if (effect.SpawnPosition == SpawnPositionType.PointOfInterest && IsEmpty(effect.PointOfInterest))
                        yield return $"Effect {effect} spawns at a point of interest but names none";
                    break;
            }
        }
    }

    private static bool IsEmpty<T>(T[]? list) => list is null || list.Length == 0;

    private IEnumerable<T> Cycle<T>(T[]? rows, int count, string column)
    {
        for (int i = 0; i < count; i++)
        {
            if (rows is null || rows.Length == 0)
                throw new InvalidOperationException($"Effect {this} needs at least one row in {column}");
            yield return rows[i % rows.Length];
        }
    }

    public override string ToString() => IDText is null ? ID.ToString() : $"{ID} '{IDText}'";
}
