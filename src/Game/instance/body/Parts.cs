using System.Numerics;
using Quorel.Engine;
using Color = Quorel.Engine.Color;

namespace Quorel.Game;

/// <summary>Small builders for models made of primitive shapes: pivots, coloured parts and glowing parts.</summary>
internal static class Parts
{
    /// <summary>An empty object that animations turn or move; its children hang off it.</summary>
    public static Transform Pivot(string name, Transform parent, Vector3 position)
    {
        var pivot = new GameObject(name, parent).Transform;
        pivot.LocalPosition = position;
        return pivot;
    }

    /// <summary>A drawn primitive; <paramref name="scale"/> is the shape's size against its unit form.</summary>
    public static MeshRenderer Shape(string name, Transform parent, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color,
        Vector3 eulerDegrees = default)
    {
        var part = new GameObject(name, parent);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        if (eulerDegrees != Vector3.Zero)
        {
            part.Transform.LocalRotation = Euler(eulerDegrees);
        }
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        return renderer;
    }

    /// <summary>A part that gives off its own light: eyes, flames, runes. It throws no shadow.</summary>
    public static MeshRenderer Glow(string name, Transform parent, PrimitiveShape shape, Vector3 position, Vector3 scale, Color color,
        Vector3 eulerDegrees = default)
    {
        var renderer = Shape(name, parent, shape, position, scale, color, eulerDegrees);
        renderer.Emission = color;
        renderer.ShadowCasting = ShadowCasting.Off;
        return renderer;
    }

    /// <summary>A point light of a colour, reach and brightness.</summary>
    public static Light PointLight(string name, Transform parent, Vector3 position, Color color, float range, float intensity)
    {
        var light = new GameObject(name, parent).AddComponent<Light>();
        light.Transform.LocalPosition = position;
        light.Type = LightType.Point;
        light.Color = color;
        light.Range = range;
        light.Intensity = intensity;
        light.CastShadows = false;
        return light;
    }

    /// <summary>A ring of <paramref name="segments"/> boxes in the local XY plane, standing upright.</summary>
    public static Transform Ring(string name, Transform parent, Vector3 centre, float radius, float thickness, int segments, Color color, bool glow)
    {
        var ring = Pivot(name, parent, centre);
        var length = 2f * MathF.PI * radius / segments * 1.08f;
        for (var i = 0; i < segments; i++)
        {
            var angle = 360f * i / segments;
            var radians = angle * MathF.PI / 180f;
            var at = new Vector3(MathF.Cos(radians) * radius, MathF.Sin(radians) * radius, 0f);
            var size = new Vector3(thickness, length, thickness);
            if (glow)
            {
                Glow("Segment", ring, PrimitiveShape.Box, at, size, color, new Vector3(0, 0, angle));
            }
            else
            {
                Shape("Segment", ring, PrimitiveShape.Box, at, size, color, new Vector3(0, 0, angle));
            }
        }
        return ring;
    }

    /// <summary>Euler angles in degrees, applied Z, then X, then Y (the animation tracks' order).</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        const float r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * r, degrees.X * r, degrees.Z * r);
    }

    public static Color Scale(Color color, float factor) => new(color.R * factor, color.G * factor, color.B * factor, color.A);
}
