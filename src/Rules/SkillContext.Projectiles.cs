/// <summary>
/// The projectile table and its per-tick step (moves, then joins, then removals), the server's
/// spawning, hits and bounces.
/// </summary>
public sealed partial class SkillContext
{
    private readonly OrderedDictionary<int, Projectile> m_projectiles = new();
    private readonly OrderedDictionary<int, Projectile> m_pendingProjectiles = new();
    private readonly List<int> m_projectileRemovals = new();
    // perf: projectiles leave the table into the retired list and come back from the pool, so a
    // fight that fires every few frames does not allocate one object per shot.
    private readonly List<Projectile> m_retiredProjectiles = new();
    private readonly Stack<Projectile> m_projectilePool = new();

    // perf: the bounce filter is one cached delegate reading the projectile being retargeted, so a
    // bounce allocates no closure.
    private Projectile? m_retargeting;
    private IAiming.AimingFilterDelegate? m_notHitYet;

    /// <summary>
    /// Server only: creates a projectile under a fresh world id, queues it (it joins the table at the
    /// end of this tick's projectile step) and announces it. Nothing, and none, in the client modes.
    /// </summary>
    public Projectile? SpawnProjectile(SkillActivation activation, int sequence, int index, Skill sourceSkill, int tick,
        ProjectileRow projectileData, FVec3 origin, FVec3 velocity, int? removeTick, SkillContext? target, FVec3 targetPosition,
        float critRoll, float randomRoll)
    {
        if (!IsServer)
            return null;
        int id = World.AllocID();
        Projectile projectile = RentProjectile(activation, id, index, projectileData, sourceSkill, tick, origin, velocity,
            target?.Owner, targetPosition, critRoll, randomRoll);
        projectile.RemoveTime = removeTick;
        QueueProjectile(projectile);
        RaiseProjectileSpawned(projectile, tick, sequence);
        return projectile;
    }

    /// <summary>Marks a projectile of this context destroyed; it leaves at the end of this tick's projectile step. Once only.</summary>
    public void DestroyProjectile(Projectile projectile)
    {
        ArgumentNullException.ThrowIfNull(projectile);
        QueueProjectileRemoval(projectile);
    }

    /// <summary>
    /// A hit: the source skill's ProjectileCollision effects, each with a record seeded from the
    /// activation's root context. target is none for an arc landing on the ground.
    /// </summary>
    public void ProjectileCollision(SkillActivation activation, Projectile projectile, SkillContext? target, int tick, FVec3 position)
    {
        ArgumentNullException.ThrowIfNull(activation);
        ArgumentNullException.ThrowIfNull(projectile);
        Skill skill = projectile.SourceSkill;
        EffectRow[] effects = skill.GetEffects(EffectReason.ProjectileCollision);
        for (int i = 0; i < effects.Length; i++)
        {
            ActivationContext record = activation.RootContext;
            record.Tick = tick;
            record.Source = this;
            record.Target = target;
            record.SourcePosition = projectile.Position;
            record.TargetPosition = position;
            record.Direction = Maths.ToDirection(projectile.Velocity.XZ);
            record.Projectile = projectile;
            record.CritRoll = projectile.CritRoll;
            record.RandomRoll = projectile.RandomRoll;
            FireEffect(skill, effects[i], activation, activation, in record);
        }
    }

    /// <summary>
    /// A bounce: aims the source skill's strategy from the projectile, all round, at a context it
    /// has not hit yet, and restarts its flight there. False when the row has no bounces or nothing
    /// qualifies. A skill whose aiming has no strategy is a data error.
    /// </summary>
    public bool TryRetargetProjectile(Projectile projectile)
    {
        ArgumentNullException.ThrowIfNull(projectile);
        if (projectile.Data.Bounces <= 0)
            return false;
        Skill skill = projectile.SourceSkill;
        if (!TryGetAiming(skill.Data.Aiming, out IAiming? aiming))
            throw new KeyNotFoundException($"No aiming strategy for {skill.Data.Aiming} to retarget {projectile}");

        m_notHitYet ??= (_, _, _, candidate) => m_retargeting is not Projectile p || !p.WasTargetHit(candidate.Owner);
        m_retargeting = projectile;
        AimingInfo info;
        try
        {
            info = aiming.Calculate(World, m_hot.Tick, this, skill, projectile.Position, projectile.Velocity.Normalized, 360f, m_notHitYet);
        }
        finally
        {
            m_retargeting = null;
        }
        if (!info.Success)
            return false;
        projectile.Refresh(m_hot.Tick, projectile.Position, info.TargetDirection * projectile.InitialVelocity.Length,
            info.Target?.Owner, info.TargetPosition);
        return true;
    }

    private Projectile RentProjectile(SkillActivation activation, int id, int index, ProjectileRow data, Skill sourceSkill, int tick,
        FVec3 position, FVec3 velocity, int? target, FVec3? targetPosition, float critRoll, float randomRoll)
    {
        if (m_projectilePool.Count == 0)
            return new Projectile(this, activation, id, index, data, sourceSkill, tick, position, velocity, target, targetPosition, critRoll, randomRoll);
        Projectile projectile = m_projectilePool.Pop();
        projectile.Reset(this, activation, id, index, data, sourceSkill, tick, position, velocity, target, targetPosition, critRoll, randomRoll);
        return projectile;
    }

    // The projectiles that left the table before this step and that no record names any more.
    private void RecycleRetiredProjectiles()
    {
        for (int i = m_retiredProjectiles.Count - 1; i >= 0; i--)
        {
            Projectile projectile = m_retiredProjectiles[i];
            if (projectile.Holders > 0)
                continue;
            m_retiredProjectiles[i] = m_retiredProjectiles[^1];
            m_retiredProjectiles.RemoveAt(m_retiredProjectiles.Count - 1);
            m_projectilePool.Push(projectile);
        }
    }

    /// <summary>Queues a projectile; it joins the table at the end of this tick's projectile step.</summary>
    internal void QueueProjectile(Projectile projectile)
    {
        m_pendingProjectiles.Add(projectile.ID, projectile);
        m_hot.ProjectilesQuiet = false;
        projectile.Activation.AddHolder();
    }

    /// <summary>
    /// Marks a projectile of the table (or one still pending) for removal; it leaves at the end of
    /// this tick's projectile step, announced as destroyed. Others are ignored.
    /// </summary>
    internal void QueueProjectileRemoval(Projectile projectile)
    {
        bool known = (m_projectiles.TryGetValue(projectile.ID, out Projectile? p) && p == projectile)
            || (m_pendingProjectiles.TryGetValue(projectile.ID, out p) && p == projectile);
        if (!known || projectile.Destroyed)
            return;
        projectile.Destroyed = true;
        m_projectileRemovals.Add(projectile.ID);
    }

    /// <summary>How many projectiles of that row this context has in flight.</summary>
    internal int CountProjectiles(ProjectileRow? row)
    {
        int count = 0;
        for (int i = 0; i < m_projectiles.Count; i++)
        {
            if (ReferenceEquals(m_projectiles.GetAt(i).Value.Data, row))
                count++;
        }
        return count;
    }

    private void UpdateProjectiles(int tick)
    {
        if (m_hot.ProjectilesQuiet)
            return;
        RecycleRetiredProjectiles();
        for (int i = 0; i < m_projectiles.Count; i++)
        {
            Projectile projectile = m_projectiles.GetAt(i).Value;
            try
            {
                projectile.Update(World, m_rayBuffer, m_positionBuffer, tick);
            }
            catch (Exception e)
            {
                // A bad row would fail on every later tick too: log it once and let it go.
                Logger?.LogException($"{projectile} failed to update and is destroyed", e);
                QueueProjectileRemoval(projectile);
            }
            finally
            {
                m_rayBuffer.Clear();
                m_positionBuffer.Clear();
            }
        }

        for (int i = 0; i < m_pendingProjectiles.Count; i++)
        {
            (int id, Projectile projectile) = m_pendingProjectiles.GetAt(i);
            m_projectiles[id] = projectile;
        }
        m_pendingProjectiles.Clear();

        for (int i = 0; i < m_projectileRemovals.Count; i++)
        {
            if (!m_projectiles.Remove(m_projectileRemovals[i], out Projectile? projectile))
                continue;
            projectile.Activation.ReleaseHolder(tick);
            OnProjectileDestroyed?.Invoke(projectile);
            m_retiredProjectiles.Add(projectile);
        }
        m_projectileRemovals.Clear();
        m_hot.ProjectilesQuiet = m_projectiles.Count == 0 && m_pendingProjectiles.Count == 0 && m_projectileRemovals.Count == 0
            && m_retiredProjectiles.Count == 0;
    }
}
