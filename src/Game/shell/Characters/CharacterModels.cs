using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Color = Quorel.Engine.Color;

namespace Quorel.UI;

/// <summary>
/// The class models of the menu preview, built from primitives (no art ships with the client): a body, a head,
/// shoulders and a class mark in the class colour, slimmer for the female body type.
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
        var color = ClassColor(classID);
        float width = bodyType == 0 ? 0.9f : 0.75f;
        var root = new GameObject(name, parent);
        Part("Body", root.Transform, PrimitiveShape.Capsule, new Vector3(0, 1f, 0), new Vector3(width, 1f, width), color);
        Part("Head", root.Transform, PrimitiveShape.Sphere, new Vector3(0, 2.2f, 0), new Vector3(0.55f), new Color(0.93f, 0.8f, 0.68f));
        Part("Shoulders", root.Transform, PrimitiveShape.Box, new Vector3(0, 1.65f, 0), new Vector3(width + 0.5f, 0.25f, 0.45f), new Color(color.R * 0.8f, color.G * 0.8f, color.B * 0.8f));
        Part("Mark", root.Transform, classID switch
        {
            1 => PrimitiveShape.Box,
            2 => PrimitiveShape.Cylinder,
            _ => PrimitiveShape.Sphere,
        }, new Vector3(0.75f, 1.2f, 0.1f), new Vector3(0.3f, 0.6f, 0.3f), new Color(0.9f, 0.85f, 0.6f));
        return root;
    }

    /// <summary>Starts the menu idle on a model that has an animator.</summary>
    public static void SetIdle(GameObject model)
    {
        if (model.GetComponentInChildren<Animator>() is { Controller: not null } animator) animator.SetBool(IdleParameter, true);
    }

    public static Color ClassColor(int classID) => classID switch
    {
        1 => new Color(0.72f, 0.2f, 0.18f),
        2 => new Color(0.25f, 0.55f, 0.25f),
        5 => new Color(0.9f, 0.85f, 0.4f),
        _ => new Color(0.35f, 0.45f, 0.8f),
    };

    private static void Part(string name, Transform parent, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color)
    {
        var part = new GameObject(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
    }
}
