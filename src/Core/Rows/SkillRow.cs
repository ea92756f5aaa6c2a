namespace Quorel.Core;

/// <summary>A skill: its aiming, timeline, kits, cooldown and the effects it runs.</summary>
/// <remarks>Only <see cref="IDText"/> is a key; the numeric <see cref="ID"/> is not.</remarks>
public sealed class SkillRow : BaseRow
{
    public int ID;
    public string? IDText;
    public string? Name;
    [OptionalColumn] public SkillType Type;
    public AimingType Aiming;
    public AimingType? TapAiming;
    public float? RangeHelpDashDistance;
    [OptionalColumn] public bool ForcedMovement;
    public AutoCastType AutoCast;
    [OptionalColumn] public bool CastBar;
    public float CastTime;
    public KitRow? CastKit;
    public float PreAcTime;
    public KitRow? PreAcKit;
    public KitRow? AcKit;
    [OptionalColumn] public bool ChannelBar;
    public float? ChannelTime;
    public float? ChannelInterval;
    public int? ChannelCount;
    public StatGroupRow[]? ChannelCountModifier;
    public float ChannelOffset;
    public KitRow? ChannelKit;
    public float PostAcTime;
    public KitRow? PostAcKit;
    public float CastingMovementSpeedMultiplier;
    public float Cooldown;
    public int? Charges;
    [Optional] public StatGroupRow? ChargesModifier;
    public float? Range;
    public EffectRow[]? Effects;
    [Resource("Resources")] public string? Icon;
    [Resource("Resources")] public string? AimPrefab;
    public float? AimConeAngle;
    public bool CancelledByMovement;
    [OptionalColumn] public bool CanTargetCorpse;
    [OptionalColumn] public bool Interruptible;
    [OptionalColumn] public float GlobalCooldown;
    [OptionalColumn] public bool ReceiveGlobalCooldown;
    [OptionalColumn] public bool TriggerGlobalCooldown;
    [OptionalColumn] public float ThreatMultiplier = 1f;
    public int? ButtonIndex;
    [OptionalColumn] public bool CanUseInCombat = true;
    [OptionalColumn] public bool Special;
    [OptionalColumn] public bool IsHealing;

    /// <summary>Seconds from activation to the end of the recovery.</summary>
    public float ActivationTime => PreAcTime + PostAcTime;

    /// <summary>A skill that runs by itself: one of its effects fires on activation. False without effects.</summary>
    public bool IsPassive
    {
        get
        {
            if (Effects is null)
                return false;
            foreach (EffectRow effect in Effects)
            {
                if (effect.Action == ProcAction.Activate)
                    return true;
            }
            return false;
        }
    }

    public override string ToString() => IDText ?? $"Skill {ID}";
}
