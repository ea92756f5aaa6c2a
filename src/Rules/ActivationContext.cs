/// <summary>
/// The record every effect condition and action gets. It is a value: each effect works on its own
/// copy, so what one action writes never reaches the next effect.
/// </summary>
public struct ActivationContext
{
    /// <summary>Activation sequence; what it names depends on the entry point.</summary>
    public int Sequence;
    /// <summary>The tick at which the effect runs.</summary>
    public int Tick;
    /// <summary>The context whose effect runs.</summary>
    public SkillContext? Source;
    public SkillContext? Target;
    /// <summary>The context that caused a reaction.</summary>
    public SkillContext? Cause;
    /// <summary>The context at the centre of an area effect.</summary>
    public SkillContext? AoESource;
    /// <summary>The skill at the origin of a reaction.</summary>
    public Skill? SourceSkill;
    public FVec3 SourcePosition;
    public FVec3 TargetPosition;
    /// <summary>Aiming yaw in radians (from +Z toward +X).</summary>
    public float? Direction;
    public Projectile? Projectile;
    /// <summary>Index of the channel tick.</summary>
    public int TickIndex;
    /// <summary>The effect that led here.</summary>
    public EffectRow? SourceEffect;
    /// <summary>The buff of a BuffExpired reason.</summary>
    public BuffRow? ExpiringBuff;
    /// <summary>Other contexts of an area effect.</summary>
    public List<SkillContext>? OthersInRange;
    public float? DamageMultiplier;
    /// <summary>Random roll in [0, 1] for crits.</summary>
    public float CritRoll;
    /// <summary>Random roll in [0, 1] for chance conditions.</summary>
    public float RandomRoll;
    public bool ForcedCrit;
    /// <summary>Damage or healing amount of the reaction that fired the effect.</summary>
    public int DamageDealt;

    /// <summary>Draws CritRoll, then RandomRoll, from the shared generator (order matters to the server).</summary>
    public void RollRandomNumbers()
    {
        CritRoll = RNG.RandomFloat(0f, 1f);
        RandomRoll = RNG.RandomFloat(0f, 1f);
    }
}
