using System.Numerics;
using Quorel.Engine;

namespace Quorel.Desktop;

/// <summary>
/// What the window shows until the game's start-up scene replaces it: a ground plane, one primitive of each
/// shape in its own colour, a main camera and a line of text. The red box stands on +X and the blue sphere on
/// -X, so a mirrored picture is easy to spot.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(World world)
    {
        if (!world.Scenes.IsRegistered(Name))
        {
            world.Scenes.Register(Name, Build);
        }
    }

    private static void Build(Scene scene)
    {
        Shape("Ground", PrimitiveShape.Plane, new Vector3(0, 0, 0), new Color(0.36f, 0.52f, 0.32f));
        Shape("Box", PrimitiveShape.Box, new Vector3(3, 0.5f, 2), new Color(0.85f, 0.22f, 0.18f))
            .Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6);
        Shape("Sphere", PrimitiveShape.Sphere, new Vector3(-3, 0.75f, 2), new Color(0.2f, 0.4f, 0.9f))
            .Transform.LocalScale = new Vector3(1.5f);
        Shape("Capsule", PrimitiveShape.Capsule, new Vector3(0, 1, 4), new Color(0.95f, 0.8f, 0.2f));
        Shape("Cylinder", PrimitiveShape.Cylinder, new Vector3(1.2f, 0.5f, 0.5f), new Color(0.25f, 0.75f, 0.6f))
            .Transform.LocalScale = new Vector3(1, 0.5f, 1);

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 4, -7);
        camera.Transform.Forward = new Vector3(0, 1, 2.5f) - camera.Transform.LocalPosition;

        var caption = new GameObject("Caption").AddComponent<OverlayText>();
        caption.Text = "Quorel - engine demo scene";
        caption.Size = 28;
    }

    private static GameObject Shape(string name, PrimitiveShape shape, Vector3 position, Color color)
    {
        var obj = new GameObject(name);
        obj.Transform.LocalPosition = position;
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        return obj;
    }
}
