/*
 * Answers the rules engine's questions about the scene out of state the rest of the class keeps:
 * Pawns for place, health and life, m_participants for level and talents, SkillContexts for the
 * rules side and m_collisionBuffer for touching pairs. AddParticipant hands this object to each
 * SkillContext it makes, so the calls come back from the contexts. The tick arguments are not
 * read: an answer describes the moment of the call. List queries append to the caller's list
 * without clearing it, and a Try method that returns false has filled its out values with neutral
 * ones.
 */
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.Physics;
using Quorel.Tools;

namespace Quorel.Game;

/// <summary>The rules engine's world on the client: answers from the pawns and tables; it changes nothing.</summary>
public sealed partial class PlayerSystem : IWorld
{
    /// <summary>
    /// Reused on each call so that snapping allocates nothing; at most 16 hits of one ray can be
    /// compared.
    /// </summary>
    private readonly RaycastHit[] m_snapToGroundHits = new RaycastHit[16];
    private int m_nextLocalObjectID = -1;
    private bool m_reportedTargetSearch;

    /// <summary>
    /// Returns the value before the decrement, so the first call gives -1, the next -2 and so on.
    /// </summary>
    public int AllocID() => m_nextLocalObjectID--;

    /// <summary>
    /// Needs a Character as well as life, while IsValidTarget drops the life test: a fallen body is
    /// still a valid target there.
    /// </summary>
    public bool IsAlive(int id, int tick) => Pawns.TryGetValue(id, out var pawn) && pawn.Character != null && pawn.IsAlive;

    public FVec3 SnapToGround(FVec3 position)
    {
        // The ray starts 10 above the position and is 30 long, so it reaches 20 below it. For a
        // position at height 5 it covers 15 down to -15; with no ground in that span the position
        // comes back unchanged.
        var p = position.ToEngine();
        int count = PhysicsWorld.Of(GameObject.World).RaycastAll(p + Vector3.UnitY * 10, -Vector3.UnitY, m_snapToGroundHits, 30f,
            1 << PhysicsLayers.Ground, TriggerQuery.Ignore);
        if (count == 0) return position;
        // The highest ground at or below the position's head room: the floor under the body, not the one below it.
        int best = 0;
        // Compares every hit instead of taking the first, so the result does not rest on the order
        // in which the ray reports them.
        for (int i = 1; i < count; i++)
        {
            if (m_snapToGroundHits[i].Point.Y > m_snapToGroundHits[best].Point.Y) best = i;
        }
        return new FVec3(position.X, m_snapToGroundHits[best].Point.Y, position.Z);
    }

    public bool DoesEntityExist(int id) => Pawns.ContainsKey(id);

    public bool TryGetPosition(int id, out FVec3 position)
    {
        if (Pawns.TryGetValue(id, out var pawn))
        {
            position = pawn.Transform.Position.ToFVec3();
            return true;
        }
        position = FVec3.Zero;
        return false;
    }

    public bool TryGetPositionAndDirection(int id, out FVec3 position, out FQuat direction)
    {
        if (Pawns.TryGetValue(id, out var pawn))
        {
            position = pawn.Transform.Position.ToFVec3();
            direction = pawn.Transform.Rotation.ToFQuat();
            return true;
        }
        position = FVec3.Zero;
        direction = FQuat.Identity;
        return false;
    }

    public bool TryGetHealth(int id, out float health, out float maxHealth)
    {
        if (Pawns.TryGetValue(id, out var pawn))
        {
            health = pawn.Health;
            maxHealth = pawn.MaxHealth;
            return true;
        }
        health = 0;
        maxHealth = 0;
        return false;
    }

    /// <summary>
    /// Read from the participant rather than the pawn, so a level is known before the body spawns
    /// and after it is gone.
    /// </summary>
    public bool TryGetLevel(int id, out int level)
    {
        if (m_participants.TryGetValue(id, out var participant))
        {
            level = participant.Level;
            return true;
        }
        level = 0;
        return false;
    }

    public bool HaveTalent(int id, TalentRow talent) => m_participants.TryGetValue(id, out var p) && p.HasTalent(talent);

    /// <summary>
    /// Only enemies with a tag list can match; players, world objects and unknown ids give false.
    /// </summary>
    public bool HasTag(int id, EntityTagRow tag) =>
        Pawns.TryGetValue(id, out var pawn) && pawn is Enemy { EnemyData.Tags: { } tags } && Array.IndexOf(tags, tag) >= 0;

    public bool IsValidTarget(int id) => Pawns.TryGetValue(id, out var pawn) && pawn.Character != null;

    public bool TryGetSkillContext(int id, out SkillContext? context)
    {
        bool found = SkillContexts.TryGetValue(id, out var c);
        context = c;
        return found;
    }

    public void QueryFrameCollisions(List<CollisionInfo> into, int tick, SkillContext collider)
    {
        // A pair is stored once, lower id first, so the collider may stand on either side; the
        // result puts it first both times. The pairs come from the end of the last UpdateFrames
        // call, so contexts being advanced see the contacts found before that advance.
        foreach (var pair in m_collisionBuffer)
        {
            if (pair.ContextA == collider) into.Add(new CollisionInfo(collider, pair.ContextB));
            else if (pair.ContextB == collider) into.Add(new CollisionInfo(collider, pair.ContextA));
        }
    }

    public void QueryTargetsInRay(List<RayHitInfo> into, int tick, FVec3 a, FVec3 b, float width)
    {
        // Works on the ground plane, with height left out: each pawn is a circle of its Radius,
        // and the hit value is the fraction of the way from a to b. The direction is left at zero
        // for a very short ray, which would otherwise divide by almost nothing.
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float length = MathF.Sqrt(dx * dx + dz * dz);
        bool degenerate = length <= 1e-5f;
        float ux = degenerate ? 0 : dx / length, uz = degenerate ? 0 : dz / length;
        foreach (var pawn in Pawns.Values)
        {
            if (!SkillContexts.TryGetValue(pawn.ID, out var context)) continue;
            var p = pawn.Transform.Position;
            float r = pawn.Radius;
            float mx = a.X - p.X, mz = a.Z - p.Z;
            // Negative when the ray starts inside the circle, positive when it starts outside.
            float e = mx * mx + mz * mz - r * r;
            if (degenerate)
            {
                // A ray of no length hits only what it starts in.
                if (e <= 0) into.Add(new RayHitInfo(context, 0));
                continue;
            }
            float c = mx * ux + mz * uz;
            // Skips a circle that lies behind an outside start, and one the line misses, where the
            // root below would be of a negative number.
            if ((c > 0 && e > 0) || c * c - e < 0) continue;
            // The nearer crossing, as a share of the length. From 0 to 10 along X with a pawn at 4
            // and radius 1: c is -4, e is 15, the root is 1, so t is (4 - 1) / 10 = 0.3. A start
            // inside gives a negative t, which is raised to 0.
            float t = (-c - MathF.Sqrt(c * c - e)) / length;
            if (t <= 1) into.Add(new RayHitInfo(context, MathF.Max(t, 0)));
        }
    }

    public void QueryTargetsInCircle(List<PositionInfo> into, int tick, FVec3 origin, float radius, float maxHeightDifference)
    {
        foreach (var pawn in Pawns.Values)
        {
            if (!SkillContexts.TryGetValue(pawn.ID, out var context)) continue;
            var p = pawn.Transform.Position;
            if (!InReach(origin, p, radius, maxHeightDifference)) continue;
            into.Add(new PositionInfo(context, p.ToFVec3()));
        }
    }

    public void QueryTargetsInCone(List<PositionInfo> into, int tick, FVec3 origin, float radius, float direction, float spread, float maxHeightDifference)
    {
        // The spread is the full angle in degrees and is halved around the direction, which is
        // compared in radians.
        float half = Maths.Deg2Rad(spread) / 2;
        foreach (var pawn in Pawns.Values)
        {
            if (!SkillContexts.TryGetValue(pawn.ID, out var context)) continue;
            var p = pawn.Transform.Position;
            if (!InReach(origin, p, radius, maxHeightDifference)) continue;
            // Bearing 0 points along +Z and grows towards +X. With direction 0 and spread 90 (half
            // about 0.785), an offset of X 1, Z 2 has bearing 0.46 and is in; X 2, Z 1 has 1.11
            // and is out.
            float bearing = MathF.Atan2(p.X - origin.X, p.Z - origin.Z);
            if (MathF.Abs(Maths.AngleDifference(bearing, direction)) < half) into.Add(new PositionInfo(context, p.ToFVec3()));
        }
    }

    /// <summary>
    /// Tests height and flat distance apart, which makes the area an upright cylinder. Only the
    /// pawn's centre counts, not its Radius, and both limits are inclusive.
    /// </summary>
    private static bool InReach(FVec3 origin, Vector3 p, float radius, float maxHeightDifference)
    {
        if (MathF.Abs(origin.Y - p.Y) > maxHeightDifference) return false;
        float dx = p.X - origin.X, dz = p.Z - origin.Z;
        return dx * dx + dz * dz <= radius * radius;
    }

    // The server picks such targets; a client path that asks gets no target rather than a dead frame loop.
    public bool TryFindNearestTarget(out SkillContext? target, out FVec3 targetPos, int tick, FVec3 origin, float maxDistance, float maxHeightDifference)
    {
        ReportTargetSearch();
        target = null;
        targetPos = FVec3.Zero;
        return false;
    }

    public bool TryFindFarthestTarget(out SkillContext? target, out FVec3 targetPos, int tick, FVec3 origin, float maxDistance, float maxHeightDifference)
    {
        ReportTargetSearch();
        target = null;
        targetPos = FVec3.Zero;
        return false;
    }

    private void ReportTargetSearch()
    {
        // A context may ask again on each frame, so the warning is logged once for the life of
        // this component.
        if (m_reportedTargetSearch) return;
        m_reportedTargetSearch = true;
        Log.Warning("Target searches are the server's; the client answers none.");
    }

    public bool TryFindPointOfInterest(string id, out FVec3 pos, out FQuat rot)
    {
        pos = FVec3.Zero;
        rot = FQuat.Identity;
        return false;
    }

    /// <summary>
    /// The source belongs to its own team, so it can be the answer itself. Shares are compared, not
    /// points: 50 of 200 (0.25) comes before 40 of 100 (0.4). On a tie the first one found stays.
    /// </summary>
    public bool TryFindLowestHealthAlly(SkillContext source, out SkillContext? target)
    {
        target = null;
        float lowest = float.MaxValue;
        foreach (var context in SkillContexts.Values)
        {
            if (context.Team != source.Team || !Pawns.TryGetValue(context.Owner, out var pawn) || pawn.Character == null || pawn.IsDead) continue;
            // A body without a maximum counts as whole rather than dividing by nothing.
            float fraction = pawn.MaxHealth <= 0 ? 1f : pawn.Health / (float)pawn.MaxHealth;
            if (fraction < lowest)
            {
                lowest = fraction;
                target = context;
            }
        }
        return target != null;
    }

    public void QueryAggro(List<PositionInfo> into, int tick, SkillContext target)
    {
    }

    public void DoEmote(SkillContext source, EmoteItemRow emote)
    {
    }

    /// <summary>
    /// Only teams 1 and 2 take sides. With any other team, such as 0, both this and IsFriendlyTo
    /// return false, even for two contexts of that same team.
    /// </summary>
    public bool IsHostileTo(SkillContext sc1, SkillContext sc2) =>
        (sc1.Team == 2 && sc2.Team == 1) || (sc1.Team == 1 && sc2.Team == 2);

    public bool IsFriendlyTo(SkillContext sc1, SkillContext sc2) =>
        (sc1.Team == 1 && sc2.Team == 1) || (sc1.Team == 2 && sc2.Team == 2);

    public bool IsInCombat(int entityID) => Pawns.TryGetValue(entityID, out var pawn) && pawn.IsInCombat;

    public int SpawnEntity(int dataID, FVec3 pos, FQuat rot, int level) => 0;

    public void DespawnEntity(int entityID)
    {
    }
}
