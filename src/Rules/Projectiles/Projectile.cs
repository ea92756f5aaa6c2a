/// <summary>
/// A projectile carrying an activation's effects to where and when it hits. Owned and stepped by
/// its owner's context, once per tick; it keeps its activation findable while it exists. Positions
/// are world units, velocities units per second, ticks the owner's. Once it has left the table
/// (after its destroyed event) the owner recycles the object from its next update on, unless a
/// buff or an activation still holds a record naming it: read a projectile while it is in the
/// table or during its events, and keep its ID rather than the object.
/// </summary>
public sealed class Projectile
{
    public static readonly FVec3 Gravity = new(0f, -9.81f, 0f);

    private HashSet<int>? m_targetsHit;

    public Projectile(SkillContext owner, SkillActivation activation, int id, int index, ProjectileRow data, Skill sourceSkill,
        int spawnTick, FVec3 position, FVec3 velocity, int? target, FVec3? targetPosition, float critRoll, float randomRoll)
    {
        Reset(owner, activation, id, index, data, sourceSkill, spawnTick, position, velocity, target, targetPosition, critRoll, randomRoll);
    }

    // perf: projectiles are recycled by their owner; this puts one in its creation state (the set
    // of targets hit is kept for reuse, empty).
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Owner), nameof(Activation), nameof(Data), nameof(SourceSkill))]
    internal void Reset(SkillContext owner, SkillActivation activation, int id, int index, ProjectileRow data, Skill sourceSkill,
        int spawnTick, FVec3 position, FVec3 velocity, int? target, FVec3? targetPosition, float critRoll, float randomRoll)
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
        CritRoll = critRoll;
        RandomRoll = randomRoll;
        Tick = spawnTick;
        RemoveTime = null;
        Destroyed = false;
        m_targetsHit?.Clear();
        Restart(spawnTick, position, velocity, target, targetPosition);
    }

    public SkillContext Owner { get; private set; }
    public SkillActivation Activation { get; private set; }
    /// <summary>The world's id on the server, the server's id on a client.</summary>
    public int ID { get; set; }
    /// <summary>Running index within the activation.</summary>
    public int Index { get; private set; }
    public ProjectileRow Data { get; private set; }
    /// <summary>The skill whose ProjectileCollision effects it fires.</summary>
    public Skill SourceSkill { get; private set; }
    /// <summary>Tick of spawn or of the last retarget.</summary>
    public int SpawnTick { get; set; }
    /// <summary>Tick at which it is expected to reach its target position.</summary>
    public int? HitTick { get; set; }
    /// <summary>Tick at which its lifetime ends (Linear, Parabolic and Static only).</summary>
    public int? RemoveTime { get; set; }
    /// <summary>Tick of the last update.</summary>
    public int Tick { get; set; }
    /// <summary>Position at spawn or at the last retarget.</summary>
    public FVec3 SpawnPosition { get; set; }
    public FVec3 Position { get; set; }
    public FVec3? TargetPosition { get; set; }
    /// <summary>Velocity at spawn or at the last retarget; for an arc its length is the arc's time scale.</summary>
    public FVec3 InitialVelocity { get; set; }
    public FVec3 Velocity { get; set; }
    public bool Destroyed { get; internal set; }
    /// <summary>Entity id of the targeted context.</summary>
    public int? Target { get; set; }
    /// <summary>The rolls every collision record carries.</summary>
    public float CritRoll { get; set; }
    public float RandomRoll { get; set; }

    // Buffs and activations whose records name this projectile; it is not recycled while any do.
    internal int Holders { get; private set; }

    internal void AddHolder() => Holders++;

    internal void ReleaseHolder()
    {
        if (Holders > 0)
            Holders--;
    }

    public IReadOnlySet<int>? TargetsHit => m_targetsHit;

    public bool WasTargetHit(int id) => m_targetsHit is not null && m_targetsHit.Contains(id);

    public int NumTargetsHit => m_targetsHit?.Count ?? 0;

    public void AddHitTarget(int id)
    {
        m_targetsHit ??= new HashSet<int>();
        m_targetsHit.Add(id);
    }

    /// <summary>Restarts the flight from origin (a bounce); the targets hit, the lifetime and the id stay.</summary>
    public void Refresh(int tick, FVec3 origin, FVec3 velocity, int? target, FVec3? targetPosition) =>
        Restart(tick, origin, velocity, target, targetPosition);

    private void Restart(int tick, FVec3 origin, FVec3 velocity, int? target, FVec3? targetPosition)
    {
        SpawnTick = tick;
        SpawnPosition = origin;
        Position = origin;
        TargetPosition = targetPosition;
        InitialVelocity = velocity;
        Velocity = velocity;
        Target = target;
        HitTick = targetPosition is FVec3 aim ? ComputeHitTick(tick, origin, velocity, aim) : null;
    }

    // A zero speed gives an infinite flight, which the tick rule turns into int.MinValue: the sum
    // wraps to a tick far in the past, as the server computes it.
    private int ComputeHitTick(int tick, FVec3 origin, FVec3 velocity, FVec3 aim)
    {
        float flight = (aim - origin).Length / velocity.Length * Owner.TickRate;
        return unchecked(tick + Ticks.Truncate(flight));
    }

    /// <summary>One step of motion and collision at tick, in the owner's update. The buffers come back empty.</summary>
    public void Update(IWorld world, List<RayHitInfo> rays, List<PositionInfo> positions, int tick)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(rays);
        ArgumentNullException.ThrowIfNull(positions);
        FVec3 old = Position;
        int dt = tick - Tick;
        Tick = tick;
        FVec3 next = old;
        try
        {
            switch (Data.Type)
            {
                case ProjectileType.Virtual:
                    UpdateVirtual(world, tick);
                    break;
                case ProjectileType.Linear:
                    next = old + Velocity * (float)dt / Owner.TickRate;
                    UpdateLinear(world, rays, tick, dt, old, next);
                    CheckLifetime();
                    break;
                case ProjectileType.Homing:
                    next = UpdateHoming(world, tick, dt);
                    break;
                case ProjectileType.Parabolic:
                    next = UpdateParabolic(world, tick, dt, old);
                    CheckLifetime();
                    break;
                case ProjectileType.Static:
                    UpdateStatic(world, positions, tick, old);
                    CheckLifetime();
                    break;
                default:
                    throw new InvalidOperationException($"Projectile type {Data.Type} of {Data}");
            }
            // Also undoes a position a retarget set during this update.
            Position = next;
        }
        finally
        {
            rays.Clear();
            positions.Clear();
        }
    }

    // No flight: the hit lands on the target at HitTick, wherever it is then.
    private void UpdateVirtual(IWorld world, int tick)
    {
        if (!TryGetLiveTarget(world, tick, out SkillContext? target))
        {
            Owner.DestroyProjectile(this);
            return;
        }
        if (HitTick is not int hitTick || Tick < hitTick)
            return;
        world.TryGetPosition(target.Owner, out FVec3 position);
        Position = position;
        Owner.ProjectileCollision(Activation, this, target, hitTick, position);
        HitTail(target);
    }

    private void UpdateLinear(IWorld world, List<RayHitInfo> rays, int tick, int dt, FVec3 old, FVec3 next)
    {
        if (dt <= 0)
            return;
        world.QueryTargetsInRay(rays, tick, old, next, Data.Radius);
        SortByT(rays);
        for (int i = 0; i < rays.Count; i++)
        {
            RayHitInfo hit = rays[i];
            if (hit.Target is null || !world.IsAlive(hit.Target.Owner, tick))
                continue;
            Owner.ProjectileCollision(Activation, this, hit.Target, tick, Maths.Lerp(hit.T, old, next));
            if (Destroyed)
                break;
            Activation.AddHitTarget(hit.Target.Owner);
            AddHitTarget(hit.Target.Owner);
        }
        if (rays.Count > 0 && !Destroyed && Data.Bounces >= 1 && !Owner.TryRetargetProjectile(this))
            Owner.DestroyProjectile(this);
    }

    private FVec3 UpdateHoming(IWorld world, int tick, int dt)
    {
        if (Target is not int id || !world.IsAlive(id, tick))
        {
            Owner.DestroyProjectile(this);
            return Position;
        }
        // p stays zero when the target has no position; the distance test below then rarely holds.
        bool found = world.TryGetPosition(id, out FVec3 p);
        if (found && HorizontalLength(p - Position) > Data.Radius)
        {
            float angularVelocity = Data.AngularVelocity
                ?? throw new InvalidOperationException($"Homing projectile {Data} has no AngularVelocity");
            float toTarget = Maths.ToDirection((p - Position).XZ);
            float heading = Maths.ToDirection(Velocity.XZ);
            float maxTurn = Maths.Deg2Rad(angularVelocity) / Owner.TickRate;
            float turn = Maths.Clamp(Maths.AngleDifference(heading, toTarget), -maxTurn, maxTurn);
            Velocity = Maths.DirectionFVec3(heading + turn, Velocity.Length);
        }
        FVec3 next = Position + Velocity * (float)dt / Owner.TickRate;
        if (HorizontalLength(p - next) < 1f && world.TryGetSkillContext(id, out SkillContext? target) && target is not null
            && world.IsAlive(target.Owner, tick))
        {
            Owner.ProjectileCollision(Activation, this, target, tick, next);
            HitTail(target);
        }
        return next;
    }

    private FVec3 UpdateParabolic(IWorld world, int tick, int dt, FVec3 old)
    {
        PredictPositionAndOrientation(world, tick, out FVec3 next, out _);
        FVec3 aim = RequireTargetPosition();
        float flightTime = PredictFlightTime(aim - SpawnPosition);
        float arcTime = (float)(tick - SpawnTick) / Owner.TickRate * InitialVelocity.Length;
        if (dt > 0)
            Velocity = (next - old) / (float)dt;
        // An arc onto its own start point has no flight time: it lands at once.
        if ((flightTime < arcTime || flightTime == 0f) && !Destroyed)
        {
            Owner.ProjectileCollision(Activation, this, null, tick, aim);
            Owner.DestroyProjectile(this);
        }
        return next;
    }

    private void UpdateStatic(IWorld world, List<PositionInfo> positions, int tick, FVec3 old)
    {
        world.QueryTargetsInCircle(positions, tick, old, Data.Radius, 5f);
        for (int i = 0; i < positions.Count; i++)
        {
            PositionInfo entry = positions[i];
            if (entry.Target is not SkillContext target || !world.IsAlive(target.Owner, tick))
                continue;
            Owner.ProjectileCollision(Activation, this, target, tick, entry.Position);
            if (Destroyed)
                break;
            Activation.AddHitTarget(target.Owner);
            AddHitTarget(target.Owner);
        }
    }

    // After a Virtual or Homing hit: Bounces n allows n + 1 distinct targets.
    private void HitTail(SkillContext target)
    {
        Activation.AddHitTarget(target.Owner);
        AddHitTarget(target.Owner);
        if (NumTargetsHit > Data.Bounces)
            Owner.DestroyProjectile(this);
        if (!Destroyed && !Owner.TryRetargetProjectile(this))
            Owner.DestroyProjectile(this);
    }

    private void CheckLifetime()
    {
        if (RemoveTime is int removeTime && Tick >= removeTime)
            Owner.DestroyProjectile(this);
    }

    private bool TryGetLiveTarget(IWorld world, int tick, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SkillContext? target)
    {
        target = null;
        return Target is int id && world.TryGetSkillContext(id, out target) && target is not null && world.IsAlive(id, tick);
    }

    /// <summary>
    /// Where to draw the projectile at a fractional tick. The orientation is always the identity.
    /// A Virtual projectile re-aims its velocity at the target as a side effect.
    /// </summary>
    public void PredictPositionAndOrientation(IWorld world, float subtick, out FVec3 position, out FQuat orientation)
    {
        ArgumentNullException.ThrowIfNull(world);
        orientation = FQuat.Identity;
        switch (Data.Type)
        {
            case ProjectileType.Virtual:
                // Without a target (the spawn message's target is optional) it stays where it is.
                if (Target is int id && world.TryGetPosition(id, out FVec3 p))
                {
                    float t = Maths.InverseLerp(subtick, SpawnTick, HitTick ?? SpawnTick);
                    position = Maths.Lerp(t, SpawnPosition, p);
                    Velocity = (p - position).Normalized * Velocity.Length;
                }
                else
                {
                    position = Position;
                }
                break;
            case ProjectileType.Parabolic:
                position = PredictArc(subtick);
                break;
            case ProjectileType.Linear:
            case ProjectileType.Homing:
            case ProjectileType.Static:
                position = Position + Velocity * ((subtick - Tick) / Owner.TickRate);
                break;
            default:
                throw new InvalidOperationException($"Projectile type {Data.Type} of {Data}");
        }
    }

    // The lowest-speed arc from the spawn point to the target position; |InitialVelocity| scales
    // the arc's time (1 = real time).
    private FVec3 PredictArc(float subtick)
    {
        FVec3 d = RequireTargetPosition() - SpawnPosition;
        float flightTime = PredictFlightTime(d);
        if (flightTime == 0f)
            return SpawnPosition;
        FVec3 v = d / flightTime - Gravity * flightTime / 2f;
        float s = (subtick - SpawnTick) / Owner.TickRate * InitialVelocity.Length;
        return SpawnPosition + v * s + Gravity * (s * s * 0.5f);
    }

    /// <summary>Seconds of arc time of the lowest-speed arc over toTarget: (4|d|² ÷ |g|²)^¼. Parabolic only.</summary>
    public float PredictFlightTime(FVec3 toTarget)
    {
        if (Data.Type != ProjectileType.Parabolic)
            throw new InvalidOperationException($"Flight time of a {Data.Type} projectile");
        float ratio = 4f * toTarget.LengthSquared / Gravity.LengthSquared;
        return (float)Math.Sqrt(Math.Sqrt(ratio));
    }

    private FVec3 RequireTargetPosition() =>
        TargetPosition ?? throw new InvalidOperationException($"Parabolic {this} has no target position");

    private static float HorizontalLength(FVec3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    // perf: ray hits are few; an in-place insertion sort neither allocates nor reorders equal T values.
    private static void SortByT(List<RayHitInfo> rays)
    {
        for (int i = 1; i < rays.Count; i++)
        {
            RayHitInfo hit = rays[i];
            int j = i - 1;
            while (j >= 0 && rays[j].T > hit.T)
            {
                rays[j + 1] = rays[j];
                j--;
            }
            rays[j + 1] = hit;
        }
    }

    public override string ToString() => $"projectile {ID} ({Data}) of {Owner}";
}
