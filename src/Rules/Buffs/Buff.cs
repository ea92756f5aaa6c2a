/// <summary>
/// A timed state on one context, created by an effect. It keeps the creating activation findable
/// while it lasts; its skill's BuffPeriodically and BuffExpired effects fire for it. Once removed
/// (after its expiry event) the owner recycles the object from its next update on: read a buff
/// while it is in the table or during its events, and keep its ID rather than the object.
/// </summary>
public sealed class Buff
{
    internal Buff(SkillContext owner, SkillActivation? activation, in ActivationContext context, int id, BuffRow data,
        EffectRow? sourceEffectData, int startFrame, int endFrame)
    {
        Owner = owner;
        m_data = data;
        Reset(owner, activation, in context, id, data, sourceEffectData, startFrame, endFrame);
    }

    // perf: buffs are recycled by their owner; this puts one in its creation state.
    internal void Reset(SkillContext owner, SkillActivation? activation, in ActivationContext context, int id, BuffRow data,
        EffectRow? sourceEffectData, int startFrame, int endFrame)
    {
        Owner = owner;
        Activation = activation;
        // A record naming a projectile keeps that projectile from being recycled under it.
        context.Projectile?.AddHolder();
        Context = context;
        ID = id;
        m_data = data;
        SourceEffectData = sourceEffectData;
        m_startFrame = startFrame;
        m_time = startFrame;
        m_endFrame = endFrame;
        m_procInterval = data.ProcInterval is float interval ? owner.ToTicks(interval) : 0;
        Direction = null;
        DiscriminatorTarget = data.StackDiscriminator switch
        {
            BuffStackDiscriminator.Target => context.Target,
            BuffStackDiscriminator.Cause => context.Cause,
            BuffStackDiscriminator.AoESource => context.AoESource,
            _ => null,
        };
    }

    /// <summary>The buffed context.</summary>
    public SkillContext Owner { get; set; }
    /// <summary>The activation whose effect created the buff; none for effects fired without one.</summary>
    public SkillActivation? Activation
    {
        get => m_activation;
        set
        {
            m_activation = value;
            Caster = value?.Owner;
        }
    }

    private SkillActivation? m_activation;
    /// <summary>The creating effect's record with Target = the owner; seeds the expiry effects.</summary>
    public ActivationContext Context { get; set; }
    public int ID { get; set; }

    public int StartFrame
    {
        get => m_startFrame;
        set
        {
            m_startFrame = value;
            Changed();
        }
    }

    /// <summary>The tick at which the buff expires.</summary>
    public int EndFrame
    {
        get => m_endFrame;
        set
        {
            m_endFrame = value;
            if (InTable)
                Owner.NoteBuffDue(value);
        }
    }

    /// <summary>The tick up to which periodic procs have been processed.</summary>
    public int Time
    {
        // perf: the owner skips the ageing of ticks that are due for none of its buffs; a buff in its table was
        // aged up to the owner's last ageing all the same.
        get => InTable ? Math.Max(m_time, Owner.BuffsAgedTick) : m_time;
        set
        {
            m_time = value;
            Changed();
        }
    }

    /// <summary>Ticks between periodic procs; 0 for none.</summary>
    public int ProcInterval
    {
        get => m_procInterval;
        set
        {
            m_procInterval = value;
            Changed();
        }
    }

    private int m_startFrame;
    private int m_endFrame;
    private int m_time;
    private int m_procInterval;
    /// <summary>Yaw for the host's presentation; the rules never read it.</summary>
    public float? Direction { get; set; }
    public EffectRow? SourceEffectData { get; set; }
    /// <summary>The stacking key the row's discriminator picks from the buff's record.</summary>
    public SkillContext? DiscriminatorTarget { get; set; }
    // perf: the activation's context, kept in the buff (a held activation keeps its owner), so a renewal compares
    // casters without reading each buff's activation.
    internal SkillContext? Caster { get; private set; }
    // perf: the last reference declared, so it lies beside the ticks: ageing and fading read a buff from one line.
    private BuffRow m_data;

    public BuffRow Data
    {
        get => m_data;
        set
        {
            m_data = value;
            if (InTable)
                Owner.BuffRowChanged();
        }
    }

    // Set by the owner while the buff is in its table; the update asks this instead of the table.
    internal bool InTable;

    // A change the owner's schedule of ageing may not foresee: it ages its buffs at the next tick.
    private void Changed()
    {
        if (InTable)
            Owner.NoteBuffDue(int.MinValue);
    }

    /// <summary>Leaves the owner's table: the ticks its ageing skipped are counted in.</summary>
    internal void LeaveTable()
    {
        m_time = Time;
        InTable = false;
    }

    /// <summary>
    /// The first tick whose ageing may do something for this buff (a periodic proc or the expiry), from an
    /// ageing up to tick; never later than the real one.
    /// </summary>
    internal int DueTick(int tick)
    {
        int due = m_endFrame;
        int interval = m_procInterval;
        if (interval == 0)
            return due;
        long time = Math.Max(m_time, tick);
        if (interval < 0 || time < m_startFrame)
            return int.MinValue;
        // The first tick from time on that is a whole number of intervals after the start (the start itself
        // procs only with ProcOnFirstTick, which is left to the ageing); its proc runs in the next tick's update.
        long first = time + (interval - (time - m_startFrame) % interval) % interval;
        return (int)Math.Min(due, first + 1);
    }

    public Skill? SourceSkill => Activation?.Skill;

    public void ExtendEnd(int endTick) => EndFrame = endTick;

    /// <summary>Whether the buff is in force at tick.</summary>
    public bool Covers(int tick) => StartFrame <= tick && tick <= EndFrame;

    /// <summary>
    /// Periodic procs up to tick. Called once per tick, so a buff started at s with interval k procs
    /// in the updates of s + k + 1, s + 2k + 1, ... (and s + 1 with ProcOnFirstTick). Every proc gets
    /// the update's tick.
    /// </summary>
    public void Update(IWorld world, int tick)
    {
        // Up to the owner's last ageing first: the ticks it skipped were due for nothing.
        if (InTable)
            m_time = Time;
        while (m_time < tick)
        {
            int i = m_time;
            if (m_procInterval != 0 && (i - m_startFrame) % m_procInterval == 0 && (i > m_startFrame || m_data.ProcOnFirstTick == true))
                Owner.BuffProc(this, tick);
            m_time = i + 1;
        }
    }

    public override string ToString() => $"buff {ID} ({Data}) on {Owner}";
}
