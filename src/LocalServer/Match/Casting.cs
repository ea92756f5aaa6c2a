using Proto;
using Quorel.Core;

namespace Quorel.LocalServer.Match;

/// <summary>
/// A player's cast request, checked by the server before its rules run it: a skill the entity has, a living and
/// unstunned caster, a target that exists and stands in reach. The cast starts from where the server has the
/// caster, not from where the client says it is.
/// </summary>
public static class Casting
{
    /// <summary>Reach beyond a skill's range: the range-help dash plus this.</summary>
    public const float RangeSlack = 1f;

    /// <summary>Why the request is refused, or none when the rules accepted and started it.</summary>
    public static string? Refusal(ServerWorld world, ServerEntity caster, ActivateSkill request)
    {
        SkillContext context = caster.Context;
        int tick = world.CurrentTick;
        if (!context.TryGetSkill(request.SkillID, out Skill? skill)) return "unknown skill";
        if (!caster.Alive || !caster.Spawned) return "the caster is dead";
        if (context.IsStunned(tick)) return "the caster is stunned";

        ServerEntity? target = null;
        if (request.HasTargetPlayerID)
        {
            if (!world.TryGet(request.TargetPlayerID, out ServerEntity found) || !found.Spawned) return "unknown target";
            target = found;
        }
        FVec3 aimed = target?.Position ?? request.TargetPosition?.FromProto() ?? caster.Position;
        if (!float.IsFinite(aimed.X) || !float.IsFinite(aimed.Z)) return "a target position that is not a number";
        if (skill.Data.Range is float range)
        {
            float reach = range + (skill.Data.RangeHelpDashDistance ?? 0f) + RangeSlack + (target?.Radius ?? 0f);
            float dx = aimed.X - caster.Position.X, dz = aimed.Z - caster.Position.Z;
            if (dx * dx + dz * dz > reach * reach) return "out of range";
        }
        float? direction = request.HasDirection && float.IsFinite(request.Direction) ? request.Direction : null;
        if (direction is null && target is not null) direction = MathF.Atan2(target.Position.X - caster.Position.X, target.Position.Z - caster.Position.Z);
        var activation = new ActivationContext
        {
            Tick = tick,
            Source = context,
            Target = target?.Context,
            SourcePosition = caster.Position,
            TargetPosition = aimed,
            Direction = direction ?? caster.Yaw,
        };
        using RNG.Scope rolls = world.Rolls();
        SkillActivationResult result = context.ActivateSkill(skill.ID, activation, request.Sequence);
        return result == SkillActivationResult.OK ? null : result.ToString();
    }
}
