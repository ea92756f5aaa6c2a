/*
 * Answers the rules engine from two sources: single-entity questions look up the id table, and
 * range questions go through the grid. A range query borrows a scratch list, lets Near fill it
 * with spawned entities by ground distance, narrows that down with its own test, then returns the
 * list, which empties it for reuse. Results are appended to the caller's list, which is not
 * cleared first. The tick arguments do not select a past state: answers describe the world as it
 * stands at the call. Spawning and despawning hand over to the same add and remove paths the rest
 * of the world uses.
 */
using Quorel.Core;

namespace Quorel.LocalServer.Match;

/// <summary>The rules engine's questions to the world, answered from the entity table and the grid.</summary>
public sealed partial class ServerWorld
{
    /// <summary>
    /// Draws from the counter that also numbers monsters and objects, so an id handed out here is
    /// not given to one of them later.
    /// </summary>
    public int AllocID() => m_nextID++;

    public bool IsAlive(int id, int tick) => m_byID.TryGetValue(id, out var e) && e.Spawned && e.Alive;

    // The levels' floors are flat at height 0.
    public FVec3 SnapToGround(FVec3 position) => new(position.X, 0f, position.Z);

    public bool DoesEntityExist(int id) => m_byID.TryGetValue(id, out var e) && e.Spawned;

    /// <summary>
    /// An entity that is in the table but not yet spawned still counts as known here, unlike in
    /// DoesEntityExist; the same holds for the other lookups of this shape.
    /// </summary>
    public bool TryGetPosition(int id, out FVec3 position)
    {
        bool known = m_byID.TryGetValue(id, out var e);
        position = known ? e!.Position : FVec3.Zero;
        return known;
    }

    public bool TryGetPositionAndDirection(int id, out FVec3 position, out FQuat direction)
    {
        bool known = m_byID.TryGetValue(id, out var e);
        position = known ? e!.Position : FVec3.Zero;
        direction = known ? e!.Rotation : FQuat.Identity;
        return known;
    }

    public bool TryGetHealth(int id, out float health, out float maxHealth)
    {
        bool known = m_byID.TryGetValue(id, out var e);
        health = known ? e!.Health : 0f;
        maxHealth = known ? e!.MaxHealth : 0f;
        return known;
    }

    public bool TryGetLevel(int id, out int level)
    {
        bool known = m_byID.TryGetValue(id, out var e);
        level = known ? e!.Level : 0;
        return known;
    }

    /// <summary>
    /// A higher rank satisfies a question about a lower one: rank 3 held answers yes for rank 2,
    /// but not for rank 4.
    /// </summary>
    public bool HaveTalent(int id, TalentRow talent) =>
        m_byID.TryGetValue(id, out var e) && Array.Exists(e.Talents, t => t.ID == talent.ID && t.Rank >= talent.Rank);

    public bool HasTag(int id, EntityTagRow tag)
    {
        if (!m_byID.TryGetValue(id, out var e)) return false;
        // The enemy row's tags come first; the class row's are read only when there is no enemy
        // row or its tags are null.
        EntityTagRow[]? tags = e.Enemy?.Tags ?? e.Class?.Tags;
        return tags is not null && Array.IndexOf(tags, tag) >= 0;
    }

    public bool IsValidTarget(int id) => IsAlive(id, CurrentTick);

    public bool TryGetSkillContext(int id, out SkillContext? context)
    {
        bool known = m_byID.TryGetValue(id, out var e);
        context = known ? e!.Context : null;
        return known;
    }

    public void QueryFrameCollisions(List<CollisionInfo> into, int tick, SkillContext collider)
    {
        if (Of(collider) is not { Spawned: true } self) return;
        var near = RentEntities();
        Near(self.Position, CollisionDistance, near);
        foreach (ServerEntity other in near)
        {
            if (other == self) continue;
            float dx = other.Position.X - self.Position.X, dz = other.Position.Z - self.Position.Z;
            // Strictly closer, while Near also lets through bodies at exactly the distance, so two
            // bodies exactly 1 apart do not touch.
            if (dx * dx + dz * dz < CollisionDistance * CollisionDistance) into.Add(new CollisionInfo(collider, other.Context));
        }
        Return(near);
    }

    public void QueryTargetsInRay(List<RayHitInfo> into, int tick, FVec3 a, FVec3 b, float width)
    {
        float half = MathF.Max(width, 0f) * 0.5f;
        var near = RentEntities();
        float length = Flat(a, b);
        var middle = new FVec3((a.X + b.X) * 0.5f, 0f, (a.Z + b.Z) * 0.5f);
        // The circle around the segment's middle covers the whole swept strip: a length of 10 and
        // a width of 2 search a radius of 6. Counting bodies keeps those whose centre lies outside
        // but whose edge reaches in.
        Near(middle, length * 0.5f + half, near, bodies: true);
        float ux = b.X - a.X, uz = b.Z - a.Z;
        foreach (ServerEntity e in near)
        {
            // Growing the body by half the ray's width lets the rest treat the ray as a thin line
            // against a circle.
            float r = e.Radius + half;
            float ex = a.X - e.Position.X, ez = a.Z - e.Position.Z;
            float c = ex * ex + ez * ez - r * r;
            if (c <= 0f)
            {
                // Starts inside (also a segment of no length).
                into.Add(new RayHitInfo(e.Context, 0f));
                continue;
            }
            float qa = ux * ux + uz * uz;
            // Keeps the division below away from zero when a and b practically coincide.
            if (qa <= 1e-10f) continue;
            float qb = 2f * (ex * ux + ez * uz);
            float disc = qb * qb - 4f * qa * c;
            if (disc < 0f) continue;
            // The smaller root is where the ray enters, as a fraction of the segment. From x 0 to
            // 10 against a grown radius of 1 centred at x 5: c is 24, qa 100, qb -100, disc 400,
            // so t is 0.4. The start is outside here, so a negative t means the body lies behind
            // it.
            float t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
            if (t >= 0f && t <= 1f) into.Add(new RayHitInfo(e.Context, t));
        }
        Return(near);
    }

    public void QueryTargetsInCircle(List<PositionInfo> into, int tick, FVec3 origin, float radius, float maxHeightDifference)
    {
        var near = RentEntities();
        // Tests centres, not bodies, and dead entities are included.
        Near(origin, radius, near);
        foreach (ServerEntity e in near)
        {
            if (MathF.Abs(e.Position.Y - origin.Y) <= maxHeightDifference) into.Add(new PositionInfo(e.Context, e.Position));
        }
        Return(near);
    }

    public void QueryTargetsInCone(List<PositionInfo> into, int tick, FVec3 origin, float radius, float direction, float spread,
        float maxHeightDifference)
    {
        var near = RentEntities();
        Near(origin, radius, near);
        // The spread is the full opening angle in degrees: 90 allows 45 to either side. The
        // bearing compared with it is in radians, with 0 along +Z.
        float half = Maths.Deg2Rad(spread) * 0.5f;
        foreach (ServerEntity e in near)
        {
            if (MathF.Abs(e.Position.Y - origin.Y) > maxHeightDifference) continue;
            float bearing = YawTo(origin, e.Position);
            if (MathF.Abs(Maths.AngleDifference(bearing, direction)) < half) into.Add(new PositionInfo(e.Context, e.Position));
        }
        Return(near);
    }

    public bool TryFindNearestTarget(out SkillContext? target, out FVec3 targetPos, int tick, FVec3 origin, float maxDistance, float maxHeightDifference) =>
        FindByDistance(out target, out targetPos, origin, maxDistance, maxHeightDifference, nearest: true);

    public bool TryFindFarthestTarget(out SkillContext? target, out FVec3 targetPos, int tick, FVec3 origin, float maxDistance, float maxHeightDifference) =>
        FindByDistance(out target, out targetPos, origin, maxDistance, maxHeightDifference, nearest: false);

    private bool FindByDistance(out SkillContext? target, out FVec3 targetPos, FVec3 origin, float maxDistance, float maxHeightDifference, bool nearest)
    {
        target = null;
        targetPos = FVec3.Zero;
        var near = RentEntities();
        Near(origin, maxDistance, near);
        // Starting below zero lets an entity standing exactly on the origin, at distance 0, still
        // win as the farthest.
        float best = nearest ? float.MaxValue : -1f;
        foreach (ServerEntity e in near)
        {
            if (!e.Alive || MathF.Abs(e.Position.Y - origin.Y) > maxHeightDifference) continue;
            float d = Flat(origin, e.Position);
            if (nearest ? d < best : d > best)
            {
                best = d;
                target = e.Context;
                targetPos = e.Position;
            }
        }
        Return(near);
        return target is not null;
    }

    public bool TryFindPointOfInterest(string id, out FVec3 pos, out FQuat rot)
    {
        bool known = PointsOfInterest.TryGetValue(id, out var point);
        pos = known ? point.Position : FVec3.Zero;
        rot = known ? point.Rotation : FQuat.Identity;
        return known;
    }

    public bool TryFindLowestHealthAlly(SkillContext source, out SkillContext? target)
    {
        target = null;
        float lowest = float.MaxValue;
        // Looks through the whole world without a range limit, and the source itself can be the
        // answer. Fractions are compared, not points: 50 of 200 (0.25) beats 40 of 100 (0.4). On a
        // tie the earlier entity stays.
        foreach (ServerEntity e in m_entities)
        {
            if (!e.Spawned || !e.Alive || e.Team != source.Team) continue;
            // A body without a maximum counts as whole.
            float fraction = e.MaxHealth <= 0f ? 1f : e.Health / e.MaxHealth;
            if (fraction < lowest)
            {
                lowest = fraction;
                target = e.Context;
            }
        }
        return target is not null;
    }

    public void QueryAggro(List<PositionInfo> into, int tick, SkillContext target)
    {
        foreach (ServerEntity e in m_entities)
        {
            // Threat is keyed by entity id, so this lists the living entities whose table holds
            // the target, whatever the amount.
            if (e.Alive && e.Threat.ContainsKey(target.Owner)) into.Add(new PositionInfo(e.Context, e.Position));
        }
    }

    public void DoEmote(SkillContext source, EmoteItemRow emote)
    {
    }

    // 1 the players, 2 the monsters; 0 and 3 are nobody's enemy or friend.
    public bool IsHostileTo(SkillContext sc1, SkillContext sc2) => IsSide(sc1.Team) && IsSide(sc2.Team) && sc1.Team != sc2.Team;

    /// <summary>
    /// Two contexts on the same team outside the two sides are not friends, and a context on a side
    /// is friendly to itself.
    /// </summary>
    public bool IsFriendlyTo(SkillContext sc1, SkillContext sc2) => IsSide(sc1.Team) && sc1.Team == sc2.Team;

    private static bool IsSide(int team) => team is SkillContext.PlayerTeam or SkillContext.MonsterTeam;

    public bool IsInCombat(int entityID) => m_byID.TryGetValue(entityID, out var e) && e.InCombat;

    public int SpawnEntity(int dataID, FVec3 pos, FQuat rot, int level)
    {
        EnemyRow? row = Array.Find(GameData.Enemies, r => r.ID == dataID);
        if (row is null)
        {
            Logger?.LogWarning($"A skill asked to spawn entity row {dataID}, which is no enemy; nothing spawned");
            return 0;
        }
        // AddMonster already registers the entity, but queries that require Spawned pass over it
        // until the flag is set, which happens before the event goes out. Levels below 1 become 1.
        ServerEntity entity = AddMonster(row, SnapToGround(pos), Math.Max(level, 1));
        entity.Spawned = true;
        Events.EntityAdded(entity);
        return entity.ID;
    }

    public void DespawnEntity(int entityID)
    {
        // During a step the entity stays in the table until the step ends; outside one it goes at
        // once. An unknown id does nothing.
        if (m_byID.TryGetValue(entityID, out var e)) Remove(e);
    }
}
