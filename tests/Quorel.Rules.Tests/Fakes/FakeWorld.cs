/*
 * Simulates just enough of a game world to run the rules without an engine. Add creates a context
 * and its entity together, and from then on the dictionary answers lookups by ID, the grid answers
 * area and ray queries, and the ordered list settles ties. Tests change entities directly through
 * the indexers, while Run steps the contexts tick by tick. The area and ray queries share one
 * candidate buffer, so they must not overlap or run on several threads in the same world.
 */
using Quorel.Core;

namespace Quorel.Rules.Tests.Fakes;

/// <summary>
/// A small world for rules tests and benchmarks: entities with positions, teams, health, tags,
/// talents and combat state; the circle, cone and ray queries take their candidates from a uniform
/// grid and test them by plain maths.
/// Collisions are scripted per tick.
/// </summary>
public sealed class FakeWorld : IWorld
{
    public sealed class Entity
    {
        private readonly FakeWorld m_world;
        private FVec3 m_position;

        public Entity(FakeWorld world, SkillContext context, FVec3 position)
        {
            // The world must be set before Position, whose setter already writes to the world's
            // grid.
            m_world = world;
            Context = context;
            Position = position;
        }

        public SkillContext Context { get; }

        public FVec3 Position
        {
            get => m_position;
            set
            {
                // Field and grid change together. The queries find candidates by the grid's copy,
                // so a move that bypassed this setter would leave the entity findable at its old
                // place.
                m_position = value;
                m_world.m_grid.Set(this, value);
            }
        }

        public float Health = 100f;
        public float MaxHealth = 100f;
        /// <summary>
        /// Alive, Exists and HasHealth are independent switches: clearing one leaves the others as
        /// they are, and each lookup tests just the ones it names.
        /// </summary>
        public bool Alive = true;
        public bool Exists = true;
        public bool InCombat;
        public int Level = 1;
        public bool HasHealth = true;
        public readonly HashSet<EntityTagRow> Tags = new();
        public readonly HashSet<TalentRow> Talents = new();
    }

    /// <summary>Cell size of the query grid: about the reach of most area skills.</summary>
    public const float GridCell = 4f;

    private readonly Dictionary<int, Entity> m_entities = new();
    private readonly SpatialGrid<Entity> m_grid = new(GridCell);
    /// <summary>
    /// Scratch buffer, cleared at the start of each ray or cone query and reused to avoid
    /// allocating.
    /// </summary>
    private readonly List<(Entity Item, FVec3 Position)> m_candidates = new();
    /// <summary>
    /// Insertion order, so that the lowest-health search gives the same answer on every run, which
    /// a dictionary's order would not promise.
    /// </summary>
    private readonly List<Entity> m_order = new();
    private readonly Dictionary<int, List<(SkillContext A, SkillContext B)>> m_collisions = new();
    private int m_nextID = -1;

    /// <summary>What a new world logs to; the tests point it at the log their strict capture checks.</summary>
    public static ILogger? DefaultLogger { get; set; }

    /// <summary>
    /// Takes the default once, when the world is created. Add hands the current value to each new
    /// context, so changing it later does not reach contexts already added.
    /// </summary>
    public ILogger? Logger { get; set; } = DefaultLogger;

    /// <summary>Area and ray queries answered, and the candidates they tested (for the benchmark's census of work).</summary>
    public long QueryCount { get; private set; }
    public long CandidateCount { get; private set; }

    /// <summary>Every context, in the order they were added (the host's table order).</summary>
    public List<SkillContext> Contexts { get; } = new();

    /// <summary>
    /// A repeated ID throws in the dictionary's Add, before the ordered list and Contexts grow. The
    /// mode defaults to server, and a logger given here replaces the world's for this context
    /// alone.
    /// </summary>
    public SkillContext Add(int id, int team, FVec3 position, SkillPredictionMode mode = SkillPredictionMode.Server, ILogger? logger = null)
    {
        var context = new SkillContext(logger ?? Logger, this, id, Ticks.PerSecond, mode) { Team = team };
        var entity = new Entity(this, context, position);
        m_entities.Add(id, entity);
        m_order.Add(entity);
        Contexts.Add(context);
        return context;
    }

    /// <summary>
    /// Throws KeyNotFoundException for an unknown ID, unlike the Try methods below, so a mistyped
    /// ID in a test shows up at once.
    /// </summary>
    public Entity this[int id] => m_entities[id];

    public Entity this[SkillContext context] => m_entities[context.Owner];

    /// <summary>a and b touch during tick; each sees the other.</summary>
    public void AddCollision(int tick, SkillContext a, SkillContext b)
    {
        if (!m_collisions.TryGetValue(tick, out var list))
            m_collisions[tick] = list = new();
        list.Add((a, b));
    }

    /// <summary>Steps every context through [from, to) in table order.</summary>
    public int Run(int from, int to) => SkillContextStepper.AdvanceTo(from, to, Contexts, Logger);

    /// <summary>
    /// Counts down from -1, so allocated IDs are negative and do not meet the positive ones tests
    /// give their entities.
    /// </summary>
    public int AllocID() => m_nextID--;

    /// <summary>
    /// The tick is ignored: the answer is the present state, with no history. An unknown ID counts
    /// as dead.
    /// </summary>
    public bool IsAlive(int id, int tick) => m_entities.TryGetValue(id, out var e) && e.Alive;

    /// <summary>
    /// The ground is the plane Y = 0, so (2, 5, 3) becomes (2, 0, 3).
    /// </summary>
    public FVec3 SnapToGround(FVec3 position) => new(position.X, 0f, position.Z);

    public bool DoesEntityExist(int id) => m_entities.TryGetValue(id, out var e) && e.Exists;

    public bool TryGetPosition(int id, out FVec3 position)
    {
        if (m_entities.TryGetValue(id, out var e) && e.Exists)
        {
            position = e.Position;
            return true;
        }
        position = FVec3.Zero;
        return false;
    }

    public bool TryGetPositionAndDirection(int id, out FVec3 position, out FQuat direction)
    {
        // Entities store no facing, so the rotation is the identity whether or not the position is
        // found.
        direction = FQuat.Identity;
        return TryGetPosition(id, out position);
    }

    public bool TryGetHealth(int id, out float health, out float maxHealth)
    {
        // Depends on HasHealth alone, so a dead or despawned entity still reports its numbers.
        if (m_entities.TryGetValue(id, out var e) && e.HasHealth)
        {
            health = e.Health;
            maxHealth = e.MaxHealth;
            return true;
        }
        health = maxHealth = 0f;
        return false;
    }

    public bool TryGetLevel(int id, out int level)
    {
        bool known = m_entities.TryGetValue(id, out var e);
        level = known ? e!.Level : 0;
        return known;
    }

    public bool HaveTalent(int id, TalentRow talent) => m_entities.TryGetValue(id, out var e) && e.Talents.Contains(talent);

    public bool HasTag(int id, EntityTagRow tag) => m_entities.TryGetValue(id, out var e) && e.Tags.Contains(tag);

    public bool IsValidTarget(int id) => IsAlive(id, 0);

    public bool TryGetSkillContext(int id, out SkillContext? context)
    {
        bool known = m_entities.TryGetValue(id, out var e);
        context = e?.Context;
        return known;
    }

    /// <summary>Collisions worked out per tick instead of listed ahead (a script that runs however long).</summary>
    public Action<List<CollisionInfo>, int, SkillContext>? CollisionScript { get; set; }

    public void QueryFrameCollisions(List<CollisionInfo> into, int tick, SkillContext collider)
    {
        // The script runs before the listed pairs, and its collisions are added to theirs rather
        // than replacing them.
        CollisionScript?.Invoke(into, tick, collider);
        if (!m_collisions.TryGetValue(tick, out var list))
            return;
        foreach (var (a, b) in list)
        {
            // The collider comes first in the result whichever side of the pair it was listed on,
            // so one AddCollision call serves both contexts.
            if (a == collider)
                into.Add(new CollisionInfo(collider, b));
            else if (b == collider)
                into.Add(new CollisionInfo(collider, a));
        }
    }

    public void QueryTargetsInRay(List<RayHitInfo> into, int tick, FVec3 a, FVec3 b, float width)
    {
        FVec3 ab = b - a;
        float lengthSquared = ab.LengthSquared;
        m_candidates.Clear();
        // The box around the segment is widened by width on each side, so entities beside the line
        // or just past its ends become candidates; the exact test follows below.
        m_grid.Query(MathF.Min(a.X, b.X) - width, MathF.Min(a.Z, b.Z) - width, MathF.Max(a.X, b.X) + width, MathF.Max(a.Z, b.Z) + width, m_candidates);
        QueryCount++;
        CandidateCount += m_candidates.Count;
        foreach (var (e, _) in m_candidates)
        {
            if (!e.Exists)
                continue;
            // t is the nearest point's place along the segment, clamped to its ends. For a ray
            // from (0, 0, 0) to (0, 0, 10) and an entity at (1, 0, 5), t is 0.5 and the distance
            // 1, so a width of 1 or more hits. A zero-length ray would divide by zero, so it uses
            // t = 0 and tests the distance from a.
            float t = lengthSquared > 0f ? Maths.Clamp(FVec3.Dot(e.Position - a, ab) / lengthSquared, 0f, 1f) : 0f;
            if (FVec3.Distance(a + ab * t, e.Position) <= width)
                into.Add(new RayHitInfo(e.Context, t));
        }
    }

    public void QueryTargetsInCircle(List<PositionInfo> into, int tick, FVec3 origin, float radius, float maxHeightDifference) =>
        QueryTargetsInCone(into, tick, origin, radius, 0f, 360f, maxHeightDifference);

    public void QueryTargetsInCone(List<PositionInfo> into, int tick, FVec3 origin, float radius, float direction, float spread, float maxHeightDifference)
    {
        m_candidates.Clear();
        m_grid.QueryRadius(origin, radius, m_candidates);
        QueryCount++;
        CandidateCount += m_candidates.Count;
        foreach (var (e, position) in m_candidates)
        {
            // The grid's positions first: only a candidate in reach has its entity read.
            FVec3 d = position - origin;
            // Reach is measured in the horizontal plane and height separately, which makes the
            // volume a cylinder. Both limits are inclusive: an entity 3 away is inside a radius of
            // 3.
            if (MathF.Abs(d.Y) > maxHeightDifference || MathF.Sqrt(d.X * d.X + d.Z * d.Z) > radius || !e.Exists)
                continue;
            // A full circle skips the angle test; QueryTargetsInCircle relies on this by passing
            // 360.
            if (spread < 360f)
            {
                // X comes first, so bearing 0 points toward +Z and a quarter turn toward +X. The
                // direction is in radians but spread is in degrees and covers the whole opening:
                // 90 allows less than 45 degrees to either side, with the edge itself excluded.
                float bearing = MathF.Atan2(d.X, d.Z);
                if (MathF.Abs(Maths.AngleDifference(direction, bearing)) >= Maths.Deg2Rad(spread) / 2f)
                    continue;
            }
            into.Add(new PositionInfo(e.Context, position));
        }
    }

    /// <summary>
    /// Throws instead of reporting no target, so a test that comes to need this search fails
    /// loudly.
    /// </summary>
    public bool TryFindNearestTarget(out SkillContext? target, out FVec3 targetPos, int tick, FVec3 origin, float maxDistance, float maxHeightDifference) =>
        throw new NotImplementedException();

    public bool TryFindFarthestTarget(out SkillContext? target, out FVec3 targetPos, int tick, FVec3 origin, float maxDistance, float maxHeightDifference) =>
        throw new NotImplementedException();

    public bool TryFindPointOfInterest(string id, out FVec3 pos, out FQuat rot)
    {
        pos = FVec3.Zero;
        rot = FQuat.Identity;
        return false;
    }

    public bool TryFindLowestHealthAlly(SkillContext source, out SkillContext? target)
    {
        target = null;
        float lowest = float.MaxValue;
        foreach (Entity e in m_order)
        {
            if (!e.Alive || e.Context.Team != source.Team || !e.HasHealth)
                continue;
            // Compares fractions, not points: 40 of 100 (0.4) is lower than 30 of 50 (0.6). The
            // source is on its own team and can be chosen, and the strict comparison keeps the
            // earlier added entity on a tie.
            float ratio = e.Health / e.MaxHealth;
            if (ratio < lowest)
            {
                lowest = ratio;
                target = e.Context;
            }
        }
        return target is not null;
    }

    public void QueryAggro(List<PositionInfo> into, int tick, SkillContext target)
    {
    }

    public void DoEmote(SkillContext source, EmoteItemRow emote)
    {
    }

    /// <summary>
    /// Teams alone decide, so any two contexts are either hostile or friendly, and a context is
    /// friendly to itself.
    /// </summary>
    public bool IsHostileTo(SkillContext sc1, SkillContext sc2) => sc1.Team != sc2.Team;

    public bool IsFriendlyTo(SkillContext sc1, SkillContext sc2) => sc1.Team == sc2.Team;

    public bool IsInCombat(int entityID) => m_entities.TryGetValue(entityID, out var e) && e.InCombat;

    /// <summary>
    /// Hands out an ID but registers no entity, so later lookups of that ID fail.
    /// </summary>
    public int SpawnEntity(int dataID, FVec3 pos, FQuat rot, int level) => AllocID();

    public void DespawnEntity(int entityID)
    {
        // The entity stays in the dictionary, the grid and Contexts: position lookups and area
        // queries skip it, but Run keeps stepping its context. An unknown ID is ignored.
        if (m_entities.TryGetValue(entityID, out var e))
            e.Exists = false;
    }
}
