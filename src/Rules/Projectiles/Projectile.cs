/// <summary>
/// A projectile carrying an activation's effects to where and when it hits. Owned and stepped by
/// its owner's context; it keeps its activation findable while it exists.
/// </summary>
public sealed class Projectile
{
    public static readonly FVec3 Gravity = new(0f, -9.81f, 0f);

    private HashSet<int>? m_targetsHit;

    public Projectile(SkillContext owner, SkillActivation activation, int id, int index, ProjectileRow data, Skill sourceSkill, int spawnTick)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(activation);
        ArgumentNullException.ThrowIfNull(data);
        Owner = owner;
        Activation = activation;
        ID = id;
        Index = index;
        Data = data;
        SourceSkill = sourceSkill;
        SpawnTick = spawnTick;
        Tick = spawnTick;
    }

    public SkillContext Owner { get; }
    public SkillActivation Activation { get; }
    public int ID { get; set; }
    /// <summary>Running index within the activation.</summary>
    public int Index { get; }
    public ProjectileRow Data { get; }
    public Skill SourceSkill { get; }
    /// <summary>Tick of spawn or of the last retarget.</summary>
    public int SpawnTick { get; set; }
    public int? HitTick { get; set; }
    public int? RemoveTime { get; set; }
    /// <summary>Tick of the last update.</summary>
    public int Tick { get; set; }
    public FVec3 SpawnPosition { get; set; }
    public FVec3 Position { get; set; }
    public FVec3? TargetPosition { get; set; }
    /// <summary>Units per second.</summary>
    public FVec3 InitialVelocity { get; set; }
    /// <summary>Units per second.</summary>
    public FVec3 Velocity { get; set; }
    public bool Destroyed { get; internal set; }
    /// <summary>Entity id of the targeted context.</summary>
    public int? Target { get; set; }
    public float CritRoll { get; set; }
    public float RandomRoll { get; set; }

    public IReadOnlySet<int>? TargetsHit => m_targetsHit;

    public bool WasTargetHit(int id) => m_targetsHit is not null && m_targetsHit.Contains(id);

    public int NumTargetsHit => m_targetsHit?.Count ?? 0;

    public void AddHitTarget(int id)
    {
        m_targetsHit ??= new HashSet<int>();
        m_targetsHit.Add(id);
    }

    /// <summary>
    /// One tick of the projectile, in its owner's update. Motion, hits and lifetime belong to the
    /// projectile rules; until they land it only follows the clock.
    /// </summary>
    public void Update(IWorld world, List<RayHitInfo> rays, List<PositionInfo> positions, int tick)
    {
        Tick = tick;
    }

    public override string ToString() => $"projectile {ID} ({Data}) of {Owner}";
}
