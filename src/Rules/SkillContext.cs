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

    // perf: what a tick and a hit read of the context itself, side by side, so a fighter's own fields come from a
    // few lines instead of one line each among the context's many; a fight of many fighters does not keep them
    // all in a core's cache.
    private HotState m_hot;

    private struct HotState
    {
        public IWorld World;
        public StatContext Stats;
        public SkillActivation? Activation;
        // The activation an interrupt without immediate clearing ends at the start of the next update.
        public SkillActivation? DelayedClear;
        // The order the update visits buffs in: new buffs are appended, any removal rebuilds it. perf: each with
        // its row, so fading reads only the buffs that fade.
        public BuffEntry[] BuffList;
        // perf: the table's skills in its order (see CopySkillOrder).
        public Skill[] SkillOrder;
        // perf: a hit makes an activation for every skill of its victim, and most of them fire nothing and can be
        // reached only by their sequence number until they expire. Those wait here, in order of creation, as what
        // their activation would be made from; a lookup by sequence makes the activation then, in the table's
        // place it would have had. A skill with ActivateOtherSkill effects always gets a real one: the table's
        // walk finds it.
        public IdleReaction[] IdleReactions;
        public int IdleHead;
        public int IdleCount;
        public int IdleLive;
        public int Owner;
        public int Team;
        public SkillPredictionMode Mode;
        public int Tick;
        public int Sequence;
        public int SkillCount;
        // perf: the reasons any skill of the table has effects for, so a hit on a fighter none of whose skills
        // reacts to it reads the table's entries and not each skill.
        public int SkillReasons;
        public int BuffListCount;
        // perf: the first tick whose ageing can do something (a proc, an expiry), never later than the real one;
        // the ticks before it leave the buffs where they are in memory. And the last tick aged, which the buffs'
        // Time reads.
        public int BuffsDue;
        public int BuffsAgedTick;
        // perf: the first tick a cooldown end or a periodic effect can come due (see m_periodicTableChanged).
        public int NextCooldownEnd;
        public int NextPeriodicTick;
        // perf: the first tick either expiry queue has a check due, so a tick with none leaves both where they are.
        public int ExpiryDue;
        // perf: the first tick the idle reactions' head can expire, so a tick with none due leaves the ring alone.
        public int IdleDue;
        // The tick of the last purge, the last mark the current and previous activations are owed.
        public int LastPurgeTick;
        // Set once a sequence the numbering may still hand out was registered (the client registers the
        // server's): an idle reaction under such a number could clash with it, so none are kept from then on.
        public bool OutsideSequences;
        // perf: nothing in flight, queued, leaving or waiting to be recycled; a fighter that does not shoot then
        // reads none of those collections in its tick.
        public bool ProjectilesQuiet;
        // perf: whether the retired buffs and the buff removals hold anything, so an idle tick reads neither list.
        public bool AnyRetiredBuffs;
        public bool AnyBuffRemovals;
    }

    public SkillContext(ILogger? logger, IWorld world, int ownerID, int tickrate, SkillPredictionMode mode)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tickrate);
        Logger = logger;
        TickRate = tickrate;
        m_hot = new HotState
        {
            World = world,
            Owner = ownerID,
            Mode = mode,
            Stats = new StatContext(logger, world, ownerID),
            BuffList = [],
            SkillOrder = [],
            IdleReactions = [],
            Sequence = 1,
            BuffsDue = int.MinValue,
            BuffsAgedTick = int.MinValue,
            NextCooldownEnd = int.MaxValue,
            NextPeriodicTick = int.MinValue,
            ExpiryDue = int.MaxValue,
            IdleDue = int.MaxValue,
            LastPurgeTick = int.MinValue,
            ProjectilesQuiet = true,
        };
        m_aiming = CreateAimingMap();
        // A client replays the server's activations, and each of its fighters holds a few through the grace period:
        // they are made with the context, so its first fights in a warm match make none.
        if (!IsServer)
        {
            for (int i = 0; i < ClientActivationRoom; i++)
                m_activationPool.Push(new SkillActivation());
        }
    }

    public IWorld World => m_hot.World;
    public SkillPredictionMode PredictionMode => m_hot.Mode;
    /// <summary>Absent: every log line is skipped.</summary>
    public ILogger? Logger { get; }
    /// <summary>The entity id.</summary>
    public int Owner => m_hot.Owner;
    /// <summary>Ticks per second.</summary>
    public int TickRate { get; }
    /// <summary>Set by the host; the engine compares teams only for equality.</summary>
    public int Team
    {
        get => m_hot.Team;
        set => m_hot.Team = value;
    }

    public StatContext Stats => m_hot.Stats;
    public ReadOnlyTable<int, Skill> Skills => new(m_skills);
    public ReadOnlyTable<int, Buff> Buffs => new(m_buffs);
    public ReadOnlyTable<int, Projectile> Projectiles => new(m_projectiles);
    /// <summary>Entities spawned by this context's effects.</summary>
    public IReadOnlySet<int> SpawnedEntities => m_spawnedEntities;

    /// <summary>The tick of the last <see cref="Update"/> (0 before the first).</summary>
    public int CurrentTick => m_hot.Tick;

    /// <summary>The only mode question the engine asks: the client modes behave alike inside it.</summary>
    public bool IsServer => m_hot.Mode == SkillPredictionMode.Server;

    /// <summary>The seconds-to-ticks rule at this context's rate.</summary>
    public int ToTicks(float seconds) => Ticks.FromSeconds(seconds, TickRate);

    public override string ToString() => $"context {Owner}";
}
