/// <summary>
/// Sequence numbers and the activation map: every activation that may still be named by a later
/// message or reaction, in insertion order.
/// </summary>
public sealed partial class SkillContext
{
    // Not readonly: the table is a value and changes in place.
    private ActivationTable m_activations = new();
    // perf: when each activation can first expire, so a tick looks only at those due instead of the
    // whole map (a reaction makes one, so a fighter keeps dozens through the grace period). An entry
    // never comes later than the real expiry: use only moves it later, and a held activation is queued
    // again when let go. Entries of a recycled activation carry an old stamp and are dropped.
    private readonly PriorityQueue<(SkillActivation Activation, int Stamp), int> m_expiryQueue = new(QueueRoom);
    // perf: nearly every check comes due a grace period after the current tick, so in the order they are queued;
    // those wait in a plain queue, and only the ones that would come due before its last go to the heap.
    private readonly Queue<(SkillActivation Activation, int Stamp, int Due)> m_expiryRun = new(QueueRoom);
    private int m_expiryRunLast;
    // Room made with the context for what a fighter holds through a grace period, so its first fights in a
    // warm match make no new arrays.
    private const int QueueRoom = 8;
    private const int PoolRoom = 16;
    private const int ClientActivationRoom = 4;
    private readonly Stack<SkillActivation> m_activationPool = new(PoolRoom);
    private readonly Stack<HashSet<int>> m_hitSets = new();
    private int m_targetRoom;


    // The fields of a reaction's record (the rest are left empty), so the ring holds a hit's in a line or two.
    private struct IdleReaction
    {
        public int Sequence;
        public int Ordinal;
        public int Tick;
        public int RecordSequence;
        public Skill? Skill;
        public SkillContext? Target;
        public SkillContext? RecordTarget;
        public SkillContext? Cause;
        public float CritRoll;
        public float RandomRoll;
        public FVec3 SourcePosition;
        public FVec3 TargetPosition;
    }

    private SkillActivation? m_previousActivation;
    // Server numbering (m_hot.Sequence) counts up from 1. Activations a client creates itself count down from -1,
    // so they never meet the server's numbers in the map.
    private int m_localSequence = -1;

    /// <summary>
    /// How long an activation stays findable after the last thing that used it let go. A client waits
    /// long enough for the server's late answers (targets, projectiles, damage) to find theirs. The
    /// server's own world answers within the tick, so it keeps them only briefly: every hit makes one
    /// per skill of the victim, and a long wait would keep hundreds per fighter alive.
    /// </summary>
    public int ActivationGraceTicks => IsServer ? ServerActivationGraceTicks : 2 * TickRate;

    private const int ServerActivationGraceTicks = 2;

    /// <summary>The activation being cast, channelled or recovered from; none when idle.</summary>
    public SkillActivation? CurrentActivation => m_hot.Activation;

    /// <summary>The activation that was replaced last.</summary>
    public SkillActivation? PreviousActivation => m_previousActivation;

    /// <summary>The activation still known under sequence.</summary>
    public bool TryGetActivation(int sequence, out SkillActivation? activation) => FindActivation(sequence, out activation);

    internal int ActivationCount => m_activations.Count + m_hot.IdleLive;

    private bool FindActivation(int sequence, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SkillActivation? activation)
    {
        if (m_activations.TryGetValue(sequence, out activation))
            return true;
        int idle = m_hot.IdleLive > 0 ? IdleReactionIndex(sequence) : -1;
        if (idle < 0)
            return false;
        activation = RegisterIdleReaction(idle);
        return true;
    }

    // A reaction's activation that nothing will hold: kept as its makings until a lookup asks for it.
    private void KeepIdleReaction(int sequence, Skill skill, SkillContext target, in ActivationContext record)
    {
        if (m_hot.IdleCount == m_hot.IdleReactions.Length)
        {
            var larger = new IdleReaction[Math.Max(8, 2 * m_hot.IdleReactions.Length)];
            for (int i = 0; i < m_hot.IdleCount; i++)
                larger[i] = m_hot.IdleReactions[(m_hot.IdleHead + i) & (m_hot.IdleReactions.Length - 1)];
            m_hot.IdleReactions = larger;
            m_hot.IdleHead = 0;
        }
        ref IdleReaction kept = ref m_hot.IdleReactions[(m_hot.IdleHead + m_hot.IdleCount) & (m_hot.IdleReactions.Length - 1)];
        kept.Sequence = sequence;
        kept.Ordinal = m_activations.TakeOrdinal();
        kept.Tick = record.Tick;
        kept.RecordSequence = record.Sequence;
        kept.Skill = skill;
        kept.Target = target;
        kept.RecordTarget = record.Target;
        kept.Cause = record.Cause;
        kept.CritRoll = record.CritRoll;
        kept.RandomRoll = record.RandomRoll;
        kept.SourcePosition = record.SourcePosition;
        kept.TargetPosition = record.TargetPosition;
        if (m_hot.IdleCount == 0)
            m_hot.IdleDue = IdleDueTick(kept.Tick);
        m_hot.IdleCount++;
        m_hot.IdleLive++;
    }

    // The first tick at which an idle reaction made at tick expires.
    private int IdleDueTick(int tick) => tick > int.MaxValue - ActivationGraceTicks - 1 ? int.MaxValue : tick + ActivationGraceTicks + 1;

    // From the newest back: they were numbered in order, so the search stops at the first one numbered before.
    private int IdleReactionIndex(int sequence)
    {
        for (int i = m_hot.IdleCount - 1; i >= 0; i--)
        {
            ref IdleReaction kept = ref m_hot.IdleReactions[(m_hot.IdleHead + i) & (m_hot.IdleReactions.Length - 1)];
            if (kept.Sequence == sequence)
                return kept.Skill is null ? -1 : (m_hot.IdleHead + i) & (m_hot.IdleReactions.Length - 1);
            if (IsServer ? kept.Sequence < sequence : kept.Sequence > sequence)
                break;
        }
        return -1;
    }

    // The activation the reaction would have registered, last used when it was made, in its place in the table.
    private SkillActivation RegisterIdleReaction(int at)
    {
        ref IdleReaction kept = ref m_hot.IdleReactions[at];
        var record = new ActivationContext
        {
            Sequence = kept.RecordSequence,
            Tick = kept.Tick,
            Source = this,
            Target = kept.RecordTarget,
            Cause = kept.Cause,
            CritRoll = kept.CritRoll,
            RandomRoll = kept.RandomRoll,
            SourcePosition = kept.SourcePosition,
            TargetPosition = kept.TargetPosition,
        };
        SkillActivation activation = CreateActivation(kept.Skill!, kept.Target, 0, kept.Sequence, in record);
        activation.LastUsedTick = kept.Tick;
        m_activations.InsertAt(kept.Ordinal, kept.Sequence, activation);
        QueueExpiryCheck(activation);
        // The number stays for the search's order; the next purge drops it if it is the head.
        kept.Skill = null;
        kept.Target = kept.RecordTarget = kept.Cause = null;
        m_hot.IdleLive--;
        m_hot.IdleDue = int.MinValue;
        return activation;
    }

    // Idle reactions are dropped when their activation would have expired: a grace period after they were made.
    private void ExpireIdleReactions(int tick)
    {
        while (m_hot.IdleCount > 0)
        {
            ref IdleReaction kept = ref m_hot.IdleReactions[m_hot.IdleHead];
            if (kept.Skill is not null)
            {
                if (tick - kept.Tick <= ActivationGraceTicks)
                {
                    m_hot.IdleDue = IdleDueTick(kept.Tick);
                    return;
                }
                m_hot.IdleLive--;
            }
            kept = default;
            m_hot.IdleHead = (m_hot.IdleHead + 1) & (m_hot.IdleReactions.Length - 1);
            m_hot.IdleCount--;
        }
        m_hot.IdleDue = int.MaxValue;
    }

    /// <summary>Every idle reaction's activation made and registered (for a walk of the whole table).</summary>
    private void RegisterIdleReactions()
    {
        for (int i = 0; i < m_hot.IdleCount && m_hot.IdleLive > 0; i++)
        {
            int at = (m_hot.IdleHead + i) & (m_hot.IdleReactions.Length - 1);
            if (m_hot.IdleReactions[at].Skill is not null)
                RegisterIdleReaction(at);
        }
    }

    // Whether a reaction's activation may wait as an idle reaction: it fires nothing, and nothing walks to it.
    private bool CanKeepIdle(Skill skill) =>
        !m_hot.OutsideSequences && !(AnySkillHasEffects(EffectReason.ActivateOtherSkill) && skill.HasEffects(EffectReason.ActivateOtherSkill));

    internal int TakeSequence() => IsServer ? m_hot.Sequence++ : m_localSequence--;

    // perf: activations come from a per-context pool (see PurgeActivations); a skill used every few
    // frames by every entity would otherwise allocate on each use.
    internal SkillActivation CreateActivation(Skill skill, SkillContext? target, int clientSequence, int sequence, in ActivationContext root)
    {
        SkillActivation activation = m_activationPool.Count > 0 ? m_activationPool.Pop() : new SkillActivation();
        activation.Reset(this, skill, target, clientSequence, sequence, in root, m_hot.Tick);
        return activation;
    }

    /// <summary>
    /// Adds the activation to the map. A number already in use replaces its entry when nothing uses
    /// that one any more; otherwise the new activation runs unregistered and the clash is logged.
    /// </summary>
    internal void RegisterActivation(SkillActivation activation)
    {
        int sequence = activation.Sequence;
        if (IsServer ? sequence >= m_hot.Sequence : sequence <= m_localSequence)
            m_hot.OutsideSequences = true;
        // A number handed out already may be an idle reaction's: that one is registered first, so the clash goes as
        // it would have.
        else if (m_hot.IdleLive > 0 && IdleReactionIndex(sequence) is int idle and >= 0)
            RegisterIdleReaction(idle);
        if (!m_activations.TryAdd(sequence, activation, out SkillActivation? existing))
        {
            if (IsInUse(existing))
            {
                Logger?.LogWarning(string.Format("Activation sequence {0} of entity {1} is already in use by {2}; {3} is not registered",
                    sequence, Owner, existing, activation));
                return;
            }
            m_activations.Replace(sequence, activation);
            Recycle(existing);
        }
        QueueExpiryCheck(activation);
    }

    private void Recycle(SkillActivation activation)
    {
        activation.ReleaseHitSet();
        m_activationPool.Push(activation);
    }

    internal HashSet<int> RentHitSet() => m_hitSets.Count > 0 ? m_hitSets.Pop() : new HashSet<int>(m_targetRoom);

    internal void ReturnHitSet(HashSet<int> set)
    {
        set.Clear();
        set.EnsureCapacity(m_targetRoom);
        m_hitSets.Push(set);
    }

    /// <summary>
    /// Makes room for a fight among <paramref name="contexts"/> contexts (at least twice the room made before): the
    /// query buffer and the sets of the targets an activation hit, so a sweep that reaches more of them than ever
    /// before makes no room there and then.
    /// </summary>
    public void ReserveTargets(int contexts)
    {
        if (contexts <= m_targetRoom)
            return;
        m_targetRoom = Math.Max(contexts, 2 * m_targetRoom);
        m_targetQueryBuffer.EnsureCapacity(m_targetRoom);
        foreach (HashSet<int> set in m_hitSets)
            set.EnsureCapacity(m_targetRoom);
        if (m_hitSets.Count == 0)
            m_hitSets.Push(new HashSet<int>(m_targetRoom));
    }

    internal void QueueExpiryCheck(SkillActivation activation)
    {
        int due = activation.LastUsedTick + ActivationGraceTicks + 1;
        if (m_expiryRun.Count == 0 || due >= m_expiryRunLast)
        {
            m_expiryRun.Enqueue((activation, activation.ExpiryStamp, due));
            m_expiryRunLast = due;
        }
        else
        {
            m_expiryQueue.Enqueue((activation, activation.ExpiryStamp), due);
        }
        if (due < m_hot.ExpiryDue)
            m_hot.ExpiryDue = due;
    }

    // An activation stops being the current or previous one: it takes the purges' marks it was owed.
    private void LetGo(SkillActivation? activation)
    {
        if (activation is not null && activation != m_hot.Activation && activation != m_previousActivation)
            activation.MarkUsed(m_hot.LastPurgeTick);
    }

    private bool IsInUse(SkillActivation activation) =>
        activation == m_hot.Activation || activation == m_previousActivation || activation.Holders > 0
        || m_pendingReplays.Contains(activation);

    /// <summary>
    /// Drops the activations that nothing has used for the grace period and recycles them. Replaces
    /// the collector-driven forgetting of weak references, so lookups by sequence give the same answer
    /// on every run.
    /// </summary>
    private void PurgeActivations(int tick)
    {
        // The current and previous activations count as used at every purge; they take that mark when looked at
        // or let go (see CheckExpiry and LetGo), so a tick reads neither object.
        m_hot.LastPurgeTick = tick;
        if (!IsServer)
        {
            for (int i = 0; i < m_pendingReplays.Count; i++)
                m_pendingReplays[i].MarkUsed(tick);
        }

        if (tick >= m_hot.ExpiryDue)
            RunExpiryChecks(tick);
        if (tick >= m_hot.IdleDue)
            ExpireIdleReactions(tick);
        m_activations.Compact();
    }

    private void RunExpiryChecks(int tick)
    {
        // A check queued again comes due after this tick, so neither loop meets its own entries twice.
        (SkillActivation Activation, int Stamp, int Due) run;
        while (m_expiryRun.TryPeek(out run) && run.Due <= tick)
        {
            m_expiryRun.Dequeue();
            CheckExpiry(run.Activation, run.Stamp, tick);
        }
        int due;
        while (m_expiryQueue.TryPeek(out (SkillActivation Activation, int Stamp) entry, out due) && due <= tick)
        {
            m_expiryQueue.Dequeue();
            CheckExpiry(entry.Activation, entry.Stamp, tick);
        }
        m_hot.ExpiryDue = int.MaxValue;
        if (m_expiryRun.TryPeek(out run))
            m_hot.ExpiryDue = run.Due;
        if (m_expiryQueue.TryPeek(out _, out due) && due < m_hot.ExpiryDue)
            m_hot.ExpiryDue = due;
    }

    private void CheckExpiry(SkillActivation activation, int stamp, int tick)
    {
        if (stamp != activation.ExpiryStamp || !activation.Registered)
            return;
        if (activation == m_hot.Activation || activation == m_previousActivation)
            activation.MarkUsed(tick);
        if (activation.Holders > 0)
            activation.ExpiryParked = true;
        else if (tick - activation.LastUsedTick > ActivationGraceTicks)
        {
            m_activations.Remove(activation.Sequence);
            Recycle(activation);
        }
        else
            QueueExpiryCheck(activation);
    }
}
