using Proto;

namespace Quorel;

/// <summary>
/// The server's side of the conversions: the messages that announce what its contexts did, built from the same
/// records the client's replays read back.
/// </summary>
public static partial class RulesMessages
{
    /// <summary>
    /// The activation announcement of a root context: its sequence, positions, direction and target, the cast length
    /// the server used; the client sequence only for the caster's own client (0 leaves it out).
    /// </summary>
    public static SkillActivated ToSkillActivated(this in ActivationContext root, int playerID, int skillID, int clientSequence, int castingTime)
    {
        var message = new SkillActivated
        {
            PlayerID = playerID,
            SkillID = skillID,
            Sequence = root.Sequence,
            SourcePosition = root.SourcePosition.ToProto(),
            TargetPosition = root.TargetPosition.ToProto(),
            CastingTime = castingTime,
        };
        if (clientSequence != 0) message.ClientSequence = clientSequence;
        if (root.Direction is float direction) message.Direction = direction;
        if (root.Target is { } target) message.TargetPlayerID = target.Owner;
        return message;
    }

    /// <summary>A projectile as its owner's context spawned it at tick, for the activation under sequence.</summary>
    public static ProjectileSpawned ToProto(this Projectile projectile, int tick, int sequence)
    {
        ArgumentNullException.ThrowIfNull(projectile);
        var message = new ProjectileSpawned
        {
            ID = projectile.ID,
            Sequence = sequence,
            Owner = projectile.Owner.Owner,
            Index = projectile.Index,
            SkillID = projectile.SourceSkill.ID,
            TypeID = projectile.Data.ID,
            Tick = tick,
            Position = projectile.SpawnPosition.ToProto(),
            Velocity = projectile.Velocity.ToProto(),
            TargetPosition = (projectile.TargetPosition ?? FVec3.Zero).ToProto(),
        };
        if (projectile.RemoveTime is int remove) message.RemoveTick = remove;
        if (projectile.Target is int target) message.Target = target;
        if (projectile.HitTick is int hit) message.HitTick = hit;
        return message;
    }

    /// <summary>A buff its context gained under sequence: its frames, its row, the skill and effect that gave it.</summary>
    public static BuffGained ToGained(this Buff buff, int sequence)
    {
        ArgumentNullException.ThrowIfNull(buff);
        var message = new BuffGained
        {
            PawnID = buff.Owner.Owner,
            BuffID = buff.ID,
            Sequence = sequence,
            BuffTypeID = buff.Data.ID,
            SkillID = buff.Activation?.Skill.ID ?? buff.Context.SourceSkill?.ID ?? 0,
            StartFrame = buff.StartFrame,
            EndFrame = buff.EndFrame,
            SourceEffectTypeID = buff.SourceEffectData?.ID ?? 0,
        };
        if (buff.Direction is float direction) message.Direction = direction;
        return message;
    }

    public static BuffExtended ToExtended(this Buff buff)
    {
        ArgumentNullException.ThrowIfNull(buff);
        return new BuffExtended { PawnID = buff.Owner.Owner, BuffID = buff.ID, NewEndTick = buff.EndFrame, SourceEffectTypeID = buff.SourceEffectData?.ID ?? 0 };
    }

    public static BuffExpired ToExpired(this Buff buff)
    {
        ArgumentNullException.ThrowIfNull(buff);
        return new BuffExpired { PawnID = buff.Owner.Owner, BuffID = buff.ID, BuffTypeID = buff.Data.ID, SourceffectTypeID = buff.SourceEffectData?.ID ?? 0 };
    }

    /// <summary>A target the server's context chose for the activation under sequence.</summary>
    public static SkillTarget ToSkillTarget(int sourceID, int sequence, int tick, int targetID, FVec3 sourcePosition, int sourceEffectID) => new()
    {
        SourcePawnID = sourceID,
        SkillSequence = sequence,
        Tick = tick,
        TargetPawnID = targetID,
        SourcePosition = sourcePosition.ToProto(),
        SourceEffectID = sourceEffectID,
    };
}
