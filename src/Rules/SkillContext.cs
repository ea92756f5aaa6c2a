/// <summary>
/// The rules runtime of one entity: its skills and their activations, buffs, projectiles and stats.
/// It sees the world only through <see cref="IWorld"/> and reports every outcome through its events.
/// The host creates it with the entity, adds the skills, and calls <see cref="Update"/> once for
/// every tick in increasing order. Single-threaded: every call, event and world query happens on
/// the host's simulation thread.
/// </summary>
public sealed partial class SkillContext
{
    public const int NoneTeam = 0;
    public const int PlayerTeam = 1;
    public const int MonsterTeam = 2;
    public const int EnvironmentTeam = 3;

    private readonly SkillPredictionMode m_mode;

    private readonly OrderedDictionary<int, Skill> m_skills = new();
    private readonly OrderedDictionary<EffectRow, PeriodicEffectState> m_periodicEffects = new();
    private readonly HashSet<int> m_spawnedEntities = new();

    // Reusable buffers lent to the world's queries; the world only appends to them.
    private readonly List<CollisionInfo> m_collisionBuffer = new();
    private readonly List<RayHitInfo> m_rayBuffer = new();
    private readonly List<PositionInfo> m_positionBuffer = new();
    private readonly List<PositionInfo> m_targetQueryBuffer = new();

    private int m_skillCounter = 1;
    private int m_buffCounter = 1;
    private int m_tick;

    public SkillContext(ILogger? logger, IWorld world, int ownerID, int tickrate, SkillPredictionMode mode)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tickrate);
        Logger = logger;
        World = world;
        Owner = ownerID;
        TickRate = tickrate;
        m_mode = mode;
        Stats = new StatContext(logger, world, ownerID);
        m_aiming = CreateAimingMap();
        // A client replays the server's activations, and each of its fighters holds a few through the grace period:
        // they are made with the context, so its first fights in a warm match make none.
        if (!IsServer)
        {
            for (int i = 0; i < ClientActivationRoom; i++)
                m_activationPool.Push(new SkillActivation());
        }
    }

    public IWorld World { get; }
    public SkillPredictionMode PredictionMode => m_mode;
    /// <summary>Absent: every log line is skipped.</summary>
    public ILogger? Logger { get; }
    /// <summary>The entity id.</summary>
    public int Owner { get; }
    /// <summary>Ticks per second.</summary>
    public int TickRate { get; }
    /// <summary>Set by the host; the engine compares teams only for equality.</summary>
    public int Team { get; set; }
    public StatContext Stats { get; }
    public ReadOnlyTable<int, Skill> Skills => new(m_skills);
    public ReadOnlyTable<int, Buff> Buffs => new(m_buffs);
    public ReadOnlyTable<int, Projectile> Projectiles => new(m_projectiles);
    /// <summary>Entities spawned by this context's effects.</summary>
    public IReadOnlySet<int> SpawnedEntities => m_spawnedEntities;

    /// <summary>The tick of the last <see cref="Update"/> (0 before the first).</summary>
    public int CurrentTick => m_tick;

    /// <summary>The only mode question the engine asks: the client modes behave alike inside it.</summary>
    public bool IsServer => m_mode == SkillPredictionMode.Server;

    /// <summary>The seconds-to-ticks rule at this context's rate.</summary>
    public int ToTicks(float seconds) => Ticks.FromSeconds(seconds, TickRate);

    public override string ToString() => $"context {Owner}";
}
