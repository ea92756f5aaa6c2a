/// <summary>A context found by an area, cone or aggro query, with where it stands.</summary>
public readonly record struct PositionInfo(SkillContext? Target, FVec3 Position);

/// <summary>A collision of one frame: ContextA is always the querying context, ContextB the other.</summary>
public readonly record struct CollisionInfo(SkillContext ContextA, SkillContext ContextB);

/// <summary>A context touched by a swept segment; T runs from 0 at its start to 1 at its end.</summary>
public readonly record struct RayHitInfo(SkillContext Target, float T);

/// <summary>
/// Everything a skill context knows of the world, implemented by its host. Ids are entity ids, tick
/// is the frame of the query, positions are world units with Y up. Operations with out values always
/// write them (zero or none when they return false). Query operations only append to the list they
/// are given; the list belongs to the caller and must not be kept. All calls come from the host's
/// simulation thread. Slot 18, <see cref="IPointOfInterestProvider.TryFindPointOfInterest"/>, is
/// inherited so the data layer can place entities without knowing this interface.
/// </summary>
public interface IWorld : IPointOfInterestProvider
{
    /// <summary>A fresh id, unique among live projectiles and entities.</summary>
    int AllocID();

    bool IsAlive(int id, int tick);

    /// <summary>The point on the ground under position.</summary>
    FVec3 SnapToGround(FVec3 position);

    /// <summary>Whether the entity still takes part in the match.</summary>
    bool DoesEntityExist(int id);

    bool TryGetPosition(int id, out FVec3 position);

    bool TryGetPositionAndDirection(int id, out FVec3 position, out FQuat direction);

    bool TryGetHealth(int id, out float health, out float maxHealth);

    bool TryGetLevel(int id, out int level);

    bool HaveTalent(int id, TalentRow talent);

    bool HasTag(int id, EntityTagRow tag);

    bool IsValidTarget(int id);

    bool TryGetSkillContext(int id, out SkillContext? context);

    /// <summary>Every collision of collider recorded for tick, each as (collider, other).</summary>
    void QueryFrameCollisions(List<CollisionInfo> into, int tick, SkillContext collider);

    /// <summary>Contexts touched by the segment a → b of the given width.</summary>
    void QueryTargetsInRay(List<RayHitInfo> into, int tick, FVec3 a, FVec3 b, float width);

    /// <summary>Contexts within radius horizontally and within maxHeightDifference vertically.</summary>
    void QueryTargetsInCircle(List<PositionInfo> into, int tick, FVec3 origin, float radius, float maxHeightDifference);

    /// <summary>
    /// As the circle, and the bearing from origin (yaw from +Z toward +X) differs from direction
    /// (radians) by less than half of spread (a full opening angle in degrees).
    /// </summary>
    void QueryTargetsInCone(List<PositionInfo> into, int tick, FVec3 origin, float radius, float direction, float spread, float maxHeightDifference);

    bool TryFindNearestTarget(out SkillContext? target, out FVec3 targetPos, int tick, FVec3 origin, float maxDistance, float maxHeightDifference);

    bool TryFindFarthestTarget(out SkillContext? target, out FVec3 targetPos, int tick, FVec3 origin, float maxDistance, float maxHeightDifference);

    bool TryFindLowestHealthAlly(SkillContext source, out SkillContext? target);

    /// <summary>The contexts that hold target in their aggro.</summary>
    void QueryAggro(List<PositionInfo> into, int tick, SkillContext target);

    void DoEmote(SkillContext source, EmoteItemRow emote);

    bool IsHostileTo(SkillContext sc1, SkillContext sc2);

    bool IsFriendlyTo(SkillContext sc1, SkillContext sc2);

    bool IsInCombat(int entityID);

    /// <summary>Spawns an entity of an entity row id and returns its id.</summary>
    int SpawnEntity(int dataID, FVec3 pos, FQuat rot, int level);

    void DespawnEntity(int entityID);
}
