using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Color = Quorel.Engine.Color;

namespace Quorel.UI;

/// <summary>
/// The class models of the menu preview: the same bodies the match shows (<see cref="BodyModels"/>), each turned
/// inside an unturned holder to face the menu cameras, which look along +Z; what a menu adds to the holder keeps
/// the menu's own axes.
/// </summary>
public static class CharacterModels
{
    public const string IdleParameter = "Menu_Idle";

    /// <summary>Registers a template under each class row's model names that has none yet.</summary>
    public static void Register(World world)
    {
        foreach (var row in GameData.Classes ?? [])
        {
            RegisterOne(world, row.Prefab, row, 0);
            RegisterOne(world, row.FemalePrefab, row, 1);
        }
    }

    private static void RegisterOne(World world, string? name, ClassRow row, int bodyType)
    {
        if (string.IsNullOrEmpty(name) || world.Resources.Contains(name)) return;
        world.Resources.RegisterTemplate(name, () => Build(name, row.ID, bodyType));
    }

    /// <summary>A model object for a class and body type (0 male, 1 female).</summary>
    public static GameObject Build(string name, int classID, int bodyType, Transform? parent = null)
    {
        var holder = new GameObject(name, parent);
        var body = BodyModels.BuildPlayer(name, classID, bodyType, holder.Transform);
        body.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return holder;
    }

    /// <summary>
    /// Starts the menu idle on a model that has an animator, and keeps it on: an animator starts over with its
    /// parameters at their defaults whenever it is enabled, as a scene's objects are when the scene activates.
    /// </summary>
    public static void SetIdle(GameObject model)
    {
        // A model built with its scene is not active yet.
        if (model.GetComponentInChildren<Animator>(includeInactive: true) is not { Controller: not null } animator) return;
        animator.SetBool(IdleParameter, true);
        if (animator.GetComponent<MenuIdleHold>() == null) animator.GameObject.AddComponent<MenuIdleHold>();
    }

    public static Color ClassColor(int classID) => classID switch
    {
        1 => new Color(0.72f, 0.2f, 0.18f),
        2 => new Color(0.25f, 0.55f, 0.25f),
        5 => new Color(0.9f, 0.85f, 0.4f),
        _ => new Color(0.35f, 0.45f, 0.8f),
    };
}

/// <summary>Sets the menu idle on its object's animator each time the object is enabled.</summary>
public sealed class MenuIdleHold : Behaviour
{
    protected override void OnEnabled() => Hold();

    protected override void OnStart() => Hold();

    private void Hold()
    {
        if (GetComponent<Animator>() is { Controller: not null } animator) animator.SetBool(CharacterModels.IdleParameter, true);
    }
}
