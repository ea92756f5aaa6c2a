using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Tools;

namespace Quorel.Game;

/// <summary>Where and on what a kit plays.</summary>
public readonly record struct KitContext(Transform? Parent, CharacterAnimations? Animations, Vector3 Position, Vector3 Forward, float Radius)
{
    public static KitContext FromTransform(Transform transform) => new(transform, null, transform.Position, transform.Forward, 1f);

    public static KitContext FromPawn(Pawn pawn) => FromTransform(pawn.Transform) with { Animations = pawn.Animations };

    public static KitContext AtPosition(Vector3 position, float radius) => new(null, null, position, Vector3.Zero, radius);
}

/// <summary>
/// Plays presentation kits (animation trigger, sound, effects) for one pawn and undoes the tracked ones. Effect and
/// sound templates that are not registered play nothing.
/// </summary>
public sealed class KitController
{
    /// <summary>Untracked effects are gone after this long unless their template says otherwise.</summary>
    public const float UntrackedEffectLifetime = 3f;

    private readonly Dictionary<KitRow, List<Action>> m_activeKits = new();

    public bool IsTracked(KitRow row) => m_activeKits.ContainsKey(row);

    public void PerformKit(KitRow? row, KitContext context, bool trackLifetime)
    {
        if (row == null) return;
        List<Action>? undo = trackLifetime ? new List<Action>() : null;
        if (context.Animations is { } animations && !string.IsNullOrEmpty(row.Animation))
        {
            animations.SetTrigger(row.Animation);
            string trigger = row.Animation;
            undo?.Add(() =>
            {
                if (animations.IsAlive()) animations.ResetTrigger(trigger);
            });
        }
        if (m_activeKits.ContainsKey(row)) return;
        if (Spawn(row.PosVFX, null, context) is { } pos)
        {
            var scale = SkillUtilsScale(row.ScalePosVFXWithRadius, context.Radius);
            pos.Transform.LocalScale = scale;
            Track(pos, undo);
        }
        if (Spawn(row.RootVFX, context.Parent, context) is { } root)
        {
            root.Transform.LocalScale = Vector3.One * context.Radius;
            Track(root, undo);
        }
        if (undo != null) m_activeKits[row] = undo;
    }

    public void StopKit(KitRow? row)
    {
        if (row == null || !m_activeKits.Remove(row, out var undo)) return;
        foreach (var step in undo) step();
    }

    /// <summary>Undoes every tracked kit (the pawn goes away).</summary>
    public void StopAll()
    {
        foreach (var row in m_activeKits.Keys.ToArray()) StopKit(row);
    }

    private static Vector3 SkillUtilsScale(ScaleAxes? axes, float radius) => SkillUtils.GetScale(axes, radius).ToEngine();

    private static GameObject? Spawn(string? name, Transform? parent, KitContext context)
    {
        var world = World.Current;
        if (string.IsNullOrEmpty(name) || world == null || !world.Resources.Contains(name)) return null;
        var effect = world.Resources.Instantiate(name, parent);
        if (effect == null) return null;
        effect.Transform.Position = context.Position;
        if (context.Forward.LengthSquared() > 1e-6f) effect.Transform.Forward = context.Forward;
        return effect;
    }

    private static void Track(GameObject effect, List<Action>? undo)
    {
        if (undo != null) undo.Add(() => EngineObject.Destroy(effect));
        else EngineObject.Destroy(effect, UntrackedEffectLifetime);
    }
}
