using Proto;
using Quorel.Core;
using RulesDamageTags = global::DamageTags;
using WireDamageTags = Proto.DamageTags;

namespace Quorel;

/// <summary>
/// Conversions between the rules engine and the combat messages, shared by the client and the
/// loopback server so both build and read the messages the same way. The rules library knows no
/// messages; these live on this side of it.
/// </summary>
public static partial class RulesMessages
{
    /// <summary>
    /// Adds to context the skill a server message announces: the first skill row with its type id,
    /// under the message's skill id and index. A message naming an unknown row or a skill id the
    /// context already has is logged and dropped (none).
    /// </summary>
    public static Skill? CreateSkillFromProto(this SkillContext context, AddSkill message)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(message);
        SkillRow? row = FindSkillRow(message.SkillTypeID);
        if (row is null)
        {
            context.Logger?.LogWarning(string.Format("AddSkill {0} for entity {1} names unknown skill type {2}", message.SkillID,
                context.Owner, message.SkillTypeID));
            return null;
        }
        if (context.TryGetSkill(message.SkillID, out _))
        {
            context.Logger?.LogWarning(string.Format("AddSkill {0} for entity {1}: the skill id is already in use", message.SkillID, context.Owner));
            return null;
        }
        var skill = new Skill(context, message.SkillID, row, message.Index);
        try
        {
            context.AddSkill(skill);
        }
        catch (ArgumentException e)
        {
            // A periodic effect another skill of the context already runs.
            context.Logger?.LogWarning(string.Format("AddSkill {0} for entity {1} refused: {2}", message.SkillID, context.Owner, e.Message));
            return null;
        }
        return skill;
    }

    /// <summary>The add-skill message that recreates skill in another context.</summary>
    public static AddSkill ToProto(this Skill skill)
    {
        ArgumentNullException.ThrowIfNull(skill);
        return new AddSkill
        {
            PlayerID = skill.Owner.Owner,
            SkillID = skill.ID,
            SkillTypeID = skill.Data.ID,
            Index = skill.Index,
        };
    }

    /// <summary>The yaw of a request as a rotation about +Y. A request without a direction is a caller error.</summary>
    public static FQuat DirectionAsQuaternion(ActivateSkill message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!message.HasDirection)
            throw new InvalidOperationException($"ActivateSkill for skill {message.SkillID} carries no direction");
        return FQuat.Euler(0f, message.Direction, 0f);
    }

    /// <summary>Stores the yaw of direction in radians: 0 along +Z, growing toward +X, π straight back.</summary>
    public static void SetDirection(ActivateSkill message, FVec3 direction)
    {
        ArgumentNullException.ThrowIfNull(message);
        // The signed angle has no side to take when direction has no X, so straight back (a plain
        // "back" key) would read as straight ahead.
        message.Direction = direction.X == 0f && direction.Z < 0f
            ? Maths.Pi
            : Maths.Deg2Rad(-FVec3.SignedAngle(direction, FVec3.ZAxis, FVec3.YAxis));
    }

    // The numbers are the same on both sides; only the enum types differ.
    public static WireDamageTags ToProto(this RulesDamageTags tags) => (WireDamageTags)(int)tags;

    public static RulesDamageTags FromProto(this WireDamageTags tags) => (RulesDamageTags)(int)tags;

    public static SkillInterruptReason ToProto(this InterruptReason reason) => (SkillInterruptReason)(int)reason;

    public static InterruptReason FromProto(this SkillInterruptReason reason) => (InterruptReason)(int)reason;

    /// <summary>
    /// The record of a server-announced activation: the host's current frame as its tick, the
    /// message's sequence, positions and direction.
    /// </summary>
    public static ActivationContext ToActivationContext(this SkillActivated message, int frame, SkillContext source, SkillContext? target)
    {
        ArgumentNullException.ThrowIfNull(message);
        return new ActivationContext
        {
            Sequence = message.Sequence,
            Tick = frame,
            Source = source,
            Target = target,
            SourcePosition = Vector(message.SourcePosition),
            TargetPosition = Vector(message.TargetPosition),
            Direction = message.HasDirection ? message.Direction : null,
        };
    }

    /// <summary>
    /// Replays a server-announced activation on the activating entity's context; the own player's
    /// activations come this way too. False, logged, when the context lacks the skill.
    /// </summary>
    public static bool Replay(this SkillContext context, SkillActivated message, int frame, SkillContext? target)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(message);
        if (!context.TryGetSkill(message.SkillID, out Skill? skill))
        {
            context.Logger?.LogWarning(string.Format("got activation for non existant skill {0}", message.SkillID));
            return false;
        }
        context.SkillActivated(skill, message.ToActivationContext(frame, context, target), message.Sequence,
            message.HasClientSequence ? message.ClientSequence : 0, message.HasCastingTime ? message.CastingTime : null);
        return true;
    }

    /// <summary>Replays a server interrupt; the activation ends at the next update.</summary>
    public static void Replay(this SkillContext context, SkillInterrupted message)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(message);
        context.Interrupted(message.ServerSequence, message.Tick, message.Reason.FromProto(), immediate: false);
    }

    /// <summary>Replays a server target choice on the source entity's context (target resolved by the host, none when unknown).</summary>
    public static void Replay(this SkillContext context, SkillTarget message, SkillContext? target)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(message);
        context.Targeted(message.SkillSequence, message.Tick, message.SourceEffectID, target,
            message.SourcePosition is null ? null : message.SourcePosition.FromProto());
    }

    /// <summary>Replays a server projectile on its owner's context; none when it cannot be shown.</summary>
    public static Projectile? Replay(this SkillContext context, ProjectileSpawned message)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(message);
        return context.ProjectileSpawned(message.Sequence, message.ID, message.Index, FindProjectileRow(message.TypeID), message.SkillID,
            message.Tick, Vector(message.Position), Vector(message.Velocity), message.HasRemoveTick ? message.RemoveTick : null,
            message.HasTarget ? message.Target : null, Vector(message.TargetPosition), message.HasHitTick ? message.HitTick : null);
    }

    /// <summary>Replays a server cooldown reset on the own player's context.</summary>
    public static void Replay(this SkillContext context, CooldownReset message)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(message);
        context.SkillCooldownReset(message.SkillID, message.Tick);
    }

    // An absent vector field reads as zero.
    private static FVec3 Vector(Proto.Vector3? v) => v is null ? FVec3.Zero : v.FromProto();

    private static ProjectileRow? FindProjectileRow(int typeID)
    {
        ProjectileRow[] rows = GameData.Projectiles;
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i].ID == typeID)
                return rows[i];
        }
        return null;
    }

    private static SkillRow? FindSkillRow(int typeID)
    {
        SkillRow[] rows = GameData.Skills;
        for (int i = 0; i < rows.Length; i++)
        {
            if (rows[i].ID == typeID)
                return rows[i];
        }
        return null;
    }
}
