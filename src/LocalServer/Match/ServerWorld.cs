using Quorel.Core;

namespace Quorel.LocalServer.Match;

/// <summary>
/// The authoritative world of one instance, behind the rules engine's world interface: entities with their
/// positions, teams, health and hate, one server-mode rules context each, range queries from a uniform grid. It
/// applies what the rules compute (damage, healing, threat, taunts, deaths, resurrections) and calls the
/// contexts' reaction entry points on every hit, and it runs the monsters and bots. Everything happens on the
/// thread that calls <see cref="Step"/>; the outcomes go to <see cref="Events"/>. Every roll of the rules (damage,
/// crits, blocks, chances) comes from the world's own generator, so a world given a seed plays the same way each time.
/// </summary>
public sealed partial class ServerWorld : IWorld
{
    public const int TickRate = 30;

    /// <summary>Allies this close to a damaged entity hear of it (their AllyTookDamage reactions).</summary>
    public const float AllyRadius = 10f;

    /// <summary>Two bodies closer than this on the ground plane touch.</summary>
    public const float CollisionDistance = 1f;

    public const float CombatTimeoutSeconds = 5f;

    private const float GridCellSize = 4f;

    private readonly List<ServerEntity> m_entities = new();
    private readonly List<SkillContext> m_contexts = new();
    private readonly Dictionary<int, ServerEntity> m_byID = new();
    private readonly List<ServerEntity> m_removals = new();
    private readonly SpatialGrid<ServerEntity> m_grid = new(GridCellSize);
    // Queries may nest (an effect of a hit asks the world again); each level borrows its own scratch list.
    private readonly Stack<List<(ServerEntity Item, FVec3 Position)>> m_slotLists = new();
    private readonly Stack<List<ServerEntity>> m_entityLists = new();
    private bool m_gridDirty = true;
    private int m_allyListeners;
    private int m_nextID = 100_000;
    private int m_nextBotID = -1;
    private byte m_nextCharacterID = 1;

    private readonly Xoroshiro128Plus m_rolls;

    /// <param name="seed">The seed of the world's rolls; none draws one from the system.</param>
    public ServerWorld(ILogger? logger, MatchEvents? events = null, ulong? seed = null)
    {
        Logger = logger;
        Events = events ?? new MatchEvents();
        m_rolls = new Xoroshiro128Plus(seed ?? BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)));
    }

    /// <summary>The rules' rolls on this thread come from the world's generator until the scope ends.</summary>
    public RNG.Scope Rolls() => RNG.Use(m_rolls);

    public ILogger? Logger { get; }

    public MatchEvents Events { get; set; }

    /// <summary>The level's named points, where skills place what they spawn.</summary>
    public IReadOnlyDictionary<string, (FVec3 Position, FQuat Rotation)> PointsOfInterest { get; set; } = new Dictionary<string, (FVec3, FQuat)>();

    /// <summary>Where the monsters and bots cannot walk.</summary>
    public WallMap Walls { get; set; } = WallMap.None;

    /// <summary>The tick of the last step.</summary>
    public int CurrentTick { get; private set; }

    /// <summary>Monsters and bots act only while this is set (the match proper).</summary>
    public bool AIEnabled { get; set; }

    public IReadOnlyList<ServerEntity> Entities => m_entities;

    public IReadOnlyList<SkillContext> Contexts => m_contexts;

    public bool TryGet(int id, out ServerEntity entity) => m_byID.TryGetValue(id, out entity!);

    public ServerEntity? Find(int id) => m_byID.GetValueOrDefault(id);

    public ServerEntity AddPlayer(int userID, string name, ClassRow classRow, int level, Proto.LoadoutEntry[] loadout, FVec3 position, bool bot = false,
        TalentRow[]? talents = null)
    {
        // A fill bot takes the next free negative id; a party's scripted member plays under its own account id.
        int id = bot && userID == 0 ? m_nextBotID-- : userID;
        var entity = new ServerEntity(id, bot ? EntityKind.Bot : EntityKind.Player, name, SkillContext.PlayerTeam, level)
        {
            Class = classRow,
            Loadout = loadout,
            Talents = talents ?? [],
        };
        var context = Attach(entity, position);
        context.Stats.SetClassBaseStats(classRow);
        context.Stats.SetLevelStats(Array.Find(GameData.ClassLevelStats, r => r.Class?.ID == classRow.ID && r.Level == level), level);
        foreach (TalentRow talent in entity.Talents) context.Stats.AddTalent(talent);
        if (classRow.Skills is { } skills)
        {
            foreach (SkillRow row in skills) context.CreateSkill(row, SlotOf(row));
        }
        if (GameData.Config?.DefaultSkills is { } common)
        {
            foreach (SkillRow row in common) context.CreateSkill(row, SlotOf(row));
        }
        Finish(entity);
        return entity;
    }

    // A player's skill sits on the button its row names (slots count from 1); one without a button has no slot,
    // so the resurrect and the like never show on the skill bar.
    private static int SlotOf(SkillRow row) => row.ButtonIndex is int button ? button + 1 : 0;

    public ServerEntity AddMonster(EnemyRow enemy, FVec3 position, int level)
    {
        var entity = new ServerEntity(m_nextID++, EntityKind.Monster, "", SkillContext.MonsterTeam, level) { Enemy = enemy };
        var context = Attach(entity, position);
        context.Stats.SetEnemyBaseStats(enemy, MonsterHealth(enemy, level), MonsterPower(enemy, level));
        context.Stats.SetLevelStats(null, level);
        foreach (EnemySkillEntry entry in enemy.SkillsPerLevel)
        {
            if (entry.Skill is SkillRow row && entry.Level <= level) context.CreateSkill(row, context.Skills.Count + 1);
        }
        Finish(entity);
        return entity;
    }

    /// <summary>A world object of the level, standing where it was placed.</summary>
    public ServerEntity AddObject(ObjectRow row, FVec3 position)
    {
        var entity = new ServerEntity(m_nextID++, EntityKind.Object, "", SkillContext.EnvironmentTeam, 1) { Object = row };
        Attach(entity, position);
        Finish(entity);
        return entity;
    }

    /// <summary>Takes an entity out at the end of the current step (at once outside one).</summary>
    public void Remove(ServerEntity entity)
    {
        if (!m_removals.Contains(entity)) m_removals.Add(entity);
        if (!m_stepping) FlushRemovals();
    }

    /// <summary>Moves an entity to where its owner says it is (validated by the caller).</summary>
    public void Place(ServerEntity entity, FVec3 position, float yaw)
    {
        entity.Position = position;
        entity.Yaw = yaw;
        m_gridDirty = true;
    }

    private bool m_stepping;

    /// <summary>One tick: every context's update, then the monsters and bots, then combat timeouts and removals.</summary>
    public void Step(int tick)
    {
        CurrentTick = tick;
        m_stepping = true;
        using RNG.Scope rolls = Rolls();
        try
        {
            for (int i = 0; i < m_contexts.Count; i++)
            {
                SkillContextStepper.PrefetchAhead(m_contexts, i);
                try
                {
                    m_contexts[i].Update(tick);
                }
                catch (Exception e)
                {
                    Logger?.LogException($"Update of {m_contexts[i]} failed at tick {tick}", e);
                }
            }
            RecordTrails();
            if (AIEnabled)
            {
                for (int i = 0; i < m_entities.Count; i++)
                {
                    ServerEntity entity = m_entities[i];
                    if (!entity.Alive || !entity.Spawned) continue;
                    try
                    {
                        if (entity.Kind == EntityKind.Monster) ThinkMonster(entity, tick);
                        else if (entity.Kind == EntityKind.Bot) ThinkBot(entity, tick);
                    }
                    catch (Exception e)
                    {
                        Logger?.LogException($"The behaviour of {entity} failed at tick {tick}", e);
                    }
                }
            }
            EndCombatOfTheIdle(tick);
        }
        finally
        {
            m_stepping = false;
        }
        FlushRemovals();
    }

    /// <summary>Brings a dead player back at position with full health (release soul).</summary>
    public void Respawn(ServerEntity entity, FVec3 position)
    {
        Place(entity, position, 0f);
        Events.Teleported(entity);
        if (entity.Alive) return;
        entity.Health = entity.MaxHealth;
        Events.Resurrected(entity, entity);
        Events.HealthChanged(entity, entity, (int)entity.MaxHealth, (int)entity.MaxHealth, DamageTags.None);
    }

    /// <summary>New talents on a living body: its stats follow, and its health keeps the same wound below the new maximum.</summary>
    public void SetTalents(ServerEntity entity, TalentRow[] talents)
    {
        entity.Talents = talents;
        entity.Context.Stats.RemoveAllTalents();
        foreach (TalentRow talent in talents) entity.Context.Stats.AddTalent(talent);
        entity.Context.ComputeCachedStats();
        float max = MathF.Max(1f, Ticks.Truncate(HealthStat(entity.Context)));
        float before = entity.Health;
        float gained = max - entity.MaxHealth;
        entity.MaxHealth = max;
        if (entity.Alive) entity.Health = Math.Clamp(before + gained, 1f, max);
        Events.HealthChanged(null, entity, (int)(entity.Health - before), (int)(entity.Health - before), DamageTags.None);
    }

    private SkillContext Attach(ServerEntity entity, FVec3 position)
    {
        var context = new SkillContext(Logger, this, entity.ID, TickRate, SkillPredictionMode.Server) { Team = entity.Team };
        entity.Context = context;
        entity.Position = entity.Home = position;
        entity.CharacterID = m_nextCharacterID;
        m_nextCharacterID = (byte)(m_nextCharacterID == byte.MaxValue ? 1 : m_nextCharacterID + 1);
        context.OnSkillActivated += OnSkillActivated;
        context.OnInterrupted += OnInterrupted;
        context.OnDamage += OnDamage;
        context.OnHeal += OnHeal;
        context.OnThreat += OnThreat;
        context.OnTaunt += OnTaunt;
        context.OnTarget += OnTarget;
        context.OnBuffGained += OnBuffGained;
        context.OnBuffExtended += OnBuffExtended;
        context.OnBuffExpired += OnBuffExpired;
        context.OnProjectileSpawned += OnProjectileSpawned;
        context.OnProjectileDestroyed += OnProjectileDestroyed;
        context.OnResurrect += OnResurrect;
        context.OnTeleport += OnTeleport;
        context.OnEnteredCombat += OnCombatChanged;
        context.OnLeftCombat += OnCombatChanged;
        context.OnCooldownReset += OnCooldownReset;
        context.OnPerformKit += OnPerformKit;
        return context;
    }

    private void Finish(ServerEntity entity)
    {
        entity.Context.ComputeCachedStats();
        ReadOnlyTable<int, Skill> skills = entity.Context.Skills;
        for (int i = 0; i < skills.Count; i++) entity.HearsAllyDamage |= skills.ValueAt(i).EffectsOf(EffectReason.AllyTookDamage).Count > 0;
        if (entity.HearsAllyDamage) m_allyListeners++;
        entity.MaxHealth = entity.Health = MathF.Max(1f, Ticks.Truncate(HealthStat(entity.Context)));
        m_entities.Add(entity);
        m_contexts.Add(entity.Context);
        m_byID.Add(entity.ID, entity);
        m_gridDirty = true;
    }

    private void FlushRemovals()
    {
        if (m_removals.Count == 0) return;
        foreach (ServerEntity entity in m_removals)
        {
            if (!m_byID.Remove(entity.ID)) continue;
            m_entities.Remove(entity);
            m_grid.Remove(entity);
            m_contexts.Remove(entity.Context);
            if (entity.HearsAllyDamage) m_allyListeners--;
            Forget(entity);
            Events.EntityRemoved(entity);
        }
        m_removals.Clear();
        m_gridDirty = true;
    }

    // Nobody hates or targets an entity that is gone or dead.
    private void Forget(ServerEntity entity)
    {
        foreach (ServerEntity other in m_entities)
        {
            other.Threat.Remove(entity.ID);
            if (other.Target == entity.ID) other.Target = null;
            if (other.TauntedBy == entity.ID) other.TauntedBy = null;
        }
    }

    private static float HealthStat(SkillContext context) =>
        GameData.Config?.HealthStat?.StatGroup is StatGroupRow group ? context.Stats.ComputeStat(group) : 100f;

    /// <summary>Movement speed in units per second: the speed stat (buffs slow it), else the row's.</summary>
    public static float SpeedOf(ServerEntity entity)
    {
        float speed = GameData.Config?.SpeedStat?.StatGroup is StatGroupRow group ? entity.Context.Stats.ComputeStat(group) : 0f;
        if (speed > 0f) return speed;
        return entity.Enemy?.Speed ?? entity.Class?.Speed ?? 5f;
    }

    // The monster scaling of the single monster configuration row: level raises health and power by a power law.
    private static float MonsterHealth(EnemyRow enemy, int level) => GameData.MonsterConfig is { } c
        ? LevelScaled(c.BaseHealth, c.HealthLevelDivider, c.HealthLevelExponent, c.HealthTotalExponent, level) * enemy.HealthMultiplier
        : 0f;

    private static float MonsterPower(EnemyRow enemy, int level) => GameData.MonsterConfig is { } c
        ? LevelScaled(c.BasePower, c.PowerLevelDivider, c.PowerLevelExponent, c.PowerTotalExponent, level) * enemy.PowerMultiplier
        : 0f;

    private static float LevelScaled(float baseValue, float divider, float levelExponent, float totalExponent, int level)
    {
        float scale = MathF.Pow(1f + (level - 1) / Math.Max(divider, 1f), levelExponent);
        return MathF.Pow(baseValue * scale, totalExponent == 0f ? 1f : totalExponent);
    }

    private ServerEntity? Of(SkillContext? context) => context is null ? null : m_byID.GetValueOrDefault(context.Owner);

    private List<(ServerEntity Item, FVec3 Position)> RentSlots()
    {
        var list = m_slotLists.Count > 0 ? m_slotLists.Pop() : new List<(ServerEntity Item, FVec3 Position)>();
        list.Clear();
        return list;
    }

    private void Return(List<(ServerEntity Item, FVec3 Position)> list)
    {
        list.Clear();
        m_slotLists.Push(list);
    }

    private List<ServerEntity> RentEntities()
    {
        var list = m_entityLists.Count > 0 ? m_entityLists.Pop() : new List<ServerEntity>();
        list.Clear();
        return list;
    }

    private void Return(List<ServerEntity> list)
    {
        list.Clear();
        m_entityLists.Push(list);
    }

    private void EnsureGrid()
    {
        if (!m_gridDirty) return;
        // Positions are written in many places; the grid only moves what left its cell.
        foreach (ServerEntity entity in m_entities) m_grid.Set(entity, entity.Position);
        m_gridDirty = false;
    }

    /// <summary>
    /// Spawned entities (dead ones too) within radius of origin on the ground plane, in no order: their centre,
    /// or with bodies any part of their body.
    /// </summary>
    internal void Near(FVec3 origin, float radius, List<ServerEntity> into, bool bodies = false)
    {
        EnsureGrid();
        var slots = RentSlots();
        // Bodies have a radius; a monster's can reach a couple of metres.
        m_grid.QueryRadius(origin, radius + 2f, slots);
        foreach (var (e, _) in slots)
        {
            if (!e.Spawned) continue;
            float dx = e.Position.X - origin.X, dz = e.Position.Z - origin.Z;
            float reach = bodies ? radius + e.Radius : radius;
            if (dx * dx + dz * dz <= reach * reach) into.Add(e);
        }
        Return(slots);
    }

    private static float Flat(FVec3 a, FVec3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float YawTo(FVec3 from, FVec3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z);
}
