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
        Data = data;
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
        Data = data;
        SourceEffectData = sourceEffectData;
        StartFrame = startFrame;
        Time = startFrame;
        EndFrame = endFrame;
        ProcInterval = data.ProcInterval is float interval ? owner.ToTicks(interval) : 0;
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
    public int StartFrame { get; set; }
    /// <summary>The tick at which the buff expires.</summary>
    public int EndFrame { get; set; }
    /// <summary>The tick up to which periodic procs have been processed.</summary>
    public int Time { get; set; }
    /// <summary>Ticks between periodic procs; 0 for none.</summary>
    public int ProcInterval { get; set; }
    /// <summary>Yaw for the host's presentation; the rules never read it.</summary>
    public float? Direction { get; set; }
    public EffectRow? SourceEffectData { get; set; }
    /// <summary>The stacking key the row's discriminator picks from the buff's record.</summary>
    public SkillContext? DiscriminatorTarget { get; set; }
    // perf: the activation's context, kept in the buff (a held activation keeps its owner), so a renewal compares
    // casters without reading each buff's activation.
    internal SkillContext? Caster { get; private set; }
    // perf: the last reference declared, so it lies beside the ticks: ageing and fading read a buff from one line.
    public BuffRow Data { get; set; }

    // Set by the owner while the buff is in its table; the update asks this instead of the table.
    internal bool InTable;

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
        while (Time < tick)
        {
            int i = Time;
            if (ProcInterval != 0 && (i - StartFrame) % ProcInterval == 0 && (i > StartFrame || Data.ProcOnFirstTick == true))
                Owner.BuffProc(this, tick);
            Time = i + 1;
        }
    }

    public override string ToString() => $"buff {ID} ({Data}) on {Owner}";
}
