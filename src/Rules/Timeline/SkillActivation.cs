/// <summary>
/// One use of a skill. Lives in its context's activation map while something still uses it (the
/// current or previous activation, a buff, a projectile, a pending replay) and for a grace period
/// after, so late server answers still find it by sequence; then the context recycles it.
/// </summary>
public sealed class SkillActivation
{
    public SkillContext Owner = null!;
    /// <summary>The target context given at activation.</summary>
    public SkillContext? Target;
    /// <summary>The requesting client's own sequence number, 0 when none.</summary>
    public int ClientSequence;
    /// <summary>The context's (or the server's) sequence number of this activation.</summary>
    public int Sequence;
    public Skill Skill = null!;
    /// <summary>The record given at activation. A field, so actions can write into it in place.</summary>
    public ActivationContext RootContext;
    /// <summary>Running index of the projectiles spawned by this activation.</summary>
    public int Index;
    public int BaseTick;
    public int CastingEndTick;
    public int PreActivationEndTick;
    public bool Channel;
    public int ChannelStartTick;
    public int ChannelOffset;
    public int ChannelEndTick;
    public int ActivationEndTick;
    public bool Acknowledged;
    public bool CancellationRequested;
    /// <summary>Intervals of the channel when the row gives a count and no interval.</summary>
    public int ChannelCount;

    // Borrowed from the owner on first use and handed back when the activation is recycled, so a context needs
    // as many sets as it has activations that hit something, not one for every activation it ever made.
    private HashSet<int>? m_targetsHit;

    // Buffs and projectiles (of any context) that point here, and the last tick anything did.
    internal int Holders;
    internal int LastUsedTick;
    // The context's expiry queue: which use of this object its entries belong to, and whether the
    // queue let go of it while it was held (its release queues it again).
    internal int ExpiryStamp;
    internal bool ExpiryParked;
    // Set by the owner's activation table while it holds this object, so an expiry check needs no lookup.
    internal bool Registered;

    /// <summary>Entities already hit by this activation.</summary>
    public IReadOnlySet<int>? TargetsHit => m_targetsHit;

    public bool WasTargetHit(int id) => m_targetsHit is not null && m_targetsHit.Contains(id);

    public int NumTargetsHit => m_targetsHit?.Count ?? 0;

    public void AddHitTarget(int id)
    {
        m_targetsHit ??= Owner?.RentHitSet() ?? new HashSet<int>();
        m_targetsHit.Add(id);
    }

    /// <summary>Gives the set of targets hit back to the owner, as the activation goes back to its pool.</summary>
    internal void ReleaseHitSet()
    {
        if (m_targetsHit is not HashSet<int> set)
            return;
        m_targetsHit = null;
        Owner.ReturnHitSet(set);
    }

    internal void AddHolder() => Holders++;

    internal void MarkUsed(int tick)
    {
        if (tick > LastUsedTick)
            LastUsedTick = tick;
    }

    internal void ReleaseHolder(int tick)
    {
        if (Holders > 0)
            Holders--;
        MarkUsed(tick);
        if (Holders == 0 && ExpiryParked)
        {
            ExpiryParked = false;
            Owner.QueueExpiryCheck(this);
        }
    }

    // perf: activations are recycled by their context; this puts one back in its creation state
    // (the hit set is kept for reuse, empty).
    internal void Reset(SkillContext owner, Skill skill, SkillContext? target, int clientSequence, int sequence,
        in ActivationContext root, int tick)
    {
        Owner = owner;
        Skill = skill;
        Target = target;
        ClientSequence = clientSequence;
        Sequence = sequence;
        // A record naming a projectile keeps that projectile from being recycled under it.
        root.Projectile?.AddHolder();
        RootContext.Projectile?.ReleaseHolder();
        RootContext = root;
        Index = 0;
        BaseTick = root.Tick;
        CastingEndTick = 0;
        PreActivationEndTick = 0;
        Channel = false;
        ChannelStartTick = 0;
        ChannelOffset = 0;
        ChannelEndTick = 0;
        ActivationEndTick = 0;
        Acknowledged = false;
        CancellationRequested = false;
        ChannelCount = 0;
        m_targetsHit?.Clear();
        Holders = 0;
        LastUsedTick = tick;
        ExpiryStamp++;
        ExpiryParked = false;
    }

    public override string ToString() => $"activation {Sequence} of {Skill?.Data}";
}
