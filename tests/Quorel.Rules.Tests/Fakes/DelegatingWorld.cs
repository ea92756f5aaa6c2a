/*
 * Answers every world question with a neutral default, so that a test need only override the
 * operations its case depends on. Lookups report failure with zeroed outputs, list queries leave
 * the caller's list untouched, and actions do nothing. Entities nevertheless count as existing,
 * alive and valid targets, so the rules are not stopped by those checks before they reach an
 * overridden member.
 */
namespace Quorel.Rules.Tests.Fakes;

/// <summary>An empty world whose operations a test overrides one at a time.</summary>
public class DelegatingWorld : IWorld
{
    /// <summary>
    /// Returns the same ID on each call; a test that needs distinct IDs must override it.
    /// </summary>
    public virtual int AllocID() => 0;
    public virtual bool IsAlive(int id, int tick) => true;
    public virtual FVec3 SnapToGround(FVec3 position) => position;
    public virtual bool DoesEntityExist(int id) => true;
    public virtual bool TryGetPosition(int id, out FVec3 position) { position = FVec3.Zero; return false; }
    /// <summary>
    /// Goes through the virtual TryGetPosition, so overriding that one also gives this method a
    /// position, with the identity rotation.
    /// </summary>
    public virtual bool TryGetPositionAndDirection(int id, out FVec3 position, out FQuat direction) { direction = FQuat.Identity; return TryGetPosition(id, out position); }
    /// <summary>
    /// Fails even though IsAlive says true: by default an entity lives but has no known health.
    /// </summary>
    public virtual bool TryGetHealth(int id, out float health, out float maxHealth) { health = maxHealth = 0f; return false; }
    public virtual bool TryGetLevel(int id, out int level) { level = 0; return false; }
    public virtual bool HaveTalent(int id, TalentRow talent) => false;
    public virtual bool HasTag(int id, EntityTagRow tag) => false;
    public virtual bool IsValidTarget(int id) => true;
    public virtual bool TryGetSkillContext(int id, out SkillContext? context) { context = null; return false; }
    public virtual void QueryFrameCollisions(List<CollisionInfo> into, int tick, SkillContext collider) { }
    public virtual void QueryTargetsInRay(List<RayHitInfo> into, int tick, FVec3 a, FVec3 b, float width) { }
    public virtual void QueryTargetsInCircle(List<PositionInfo> into, int tick, FVec3 origin, float radius, float maxHeightDifference) { }
    public virtual void QueryTargetsInCone(List<PositionInfo> into, int tick, FVec3 origin, float radius, float direction, float spread, float maxHeightDifference) { }
    public virtual bool TryFindNearestTarget(out SkillContext? target, out FVec3 targetPos, int tick, FVec3 origin, float maxDistance, float maxHeightDifference) { target = null; targetPos = FVec3.Zero; return false; }
    public virtual bool TryFindFarthestTarget(out SkillContext? target, out FVec3 targetPos, int tick, FVec3 origin, float maxDistance, float maxHeightDifference) { target = null; targetPos = FVec3.Zero; return false; }
    public virtual bool TryFindPointOfInterest(string id, out FVec3 pos, out FQuat rot) { pos = FVec3.Zero; rot = FQuat.Identity; return false; }
    public virtual bool TryFindLowestHealthAlly(SkillContext source, out SkillContext? target) { target = null; return false; }
    public virtual void QueryAggro(List<PositionInfo> into, int tick, SkillContext target) { }
    public virtual void DoEmote(SkillContext source, EmoteItemRow emote) { }
    /// <summary>
    /// With this and IsFriendlyTo both false, two contexts are neither enemies nor friends until a
    /// test overrides one of them.
    /// </summary>
    public virtual bool IsHostileTo(SkillContext sc1, SkillContext sc2) => false;
    public virtual bool IsFriendlyTo(SkillContext sc1, SkillContext sc2) => false;
    public virtual bool IsInCombat(int entityID) => false;
    public virtual int SpawnEntity(int dataID, FVec3 pos, FQuat rot, int level) => 0;
    public virtual void DespawnEntity(int entityID) { }
}
