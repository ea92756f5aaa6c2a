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
        if (SFXPlayer.Instance is { } player && Template<SFX>(row.SFX) is { } sfx && player.Play(sfx, context.Position) is { } copy)
        {
            int play = copy.PlayID;
            undo?.Add(() => player.Stop(copy, play));
        }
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

    private static T? Template<T>(string? name) where T : class
    {
        var world = World.Current;
        if (string.IsNullOrEmpty(name) || world == null || !world.Resources.Contains(name)) return null;
        return world.Resources.Load<T>(name);
    }

    // Placed before it comes alive, so an effect that plays at creation starts where it belongs.
    private static GameObject? Spawn(string? name, Transform? parent, KitContext context)
    {
        if (Template<GameObject>(name) is not { } template) return null;
        var rotation = context.Forward.LengthSquared() > 1e-6f ? Rotations.Look(context.Forward, Vector3.UnitY) : Quaternion.Identity;
        return EngineObject.Instantiate(template, context.Position, rotation, parent);
    }

    private static void Track(GameObject effect, List<Action>? undo)
    {
        if (undo != null) undo.Add(() => EngineObject.Destroy(effect));
        // An effect with its own lifetime ends itself; any other is given one.
        else if (effect.GetComponent<VFX>() == null) EngineObject.Destroy(effect, UntrackedEffectLifetime);
    }
}
