/*
 * Registers three projectile templates with a world's resources and hands out copies of templates
 * by name. Register ties each name constant to a builder that assembles a root object from
 * primitive shapes, glows or a light. Instantiate then asks the same resources for a copy, so a
 * world needs Register first, or these names fall through to the plain orb. The set of names
 * already reported is static, so it is shared by all worlds in the process.
 */
using System.Numerics;
using Quorel.Engine;
using Color = Quorel.Engine.Color;

namespace Quorel.Game;

/// <summary>The projectile templates the data names, built from primitives, and a stand-in for any other name.</summary>
public static class ProjectileModels
{
    public const string Arrow = "Projectiles/Arrow";
    public const string HealBolt = "Projectiles/HealBolt";
    public const string Bone = "Projectiles/Bone";

    /// <summary>
    /// Names already logged as missing; guarded by its own lock because it is static and changed
    /// from Instantiate.
    /// </summary>
    private static readonly HashSet<string> s_reportedMissing = new();

    /// <summary>
    /// A name the world already holds keeps its existing template, so calling this again for the
    /// same world changes nothing.
    /// </summary>
    public static void Register(World world)
    {
        var resources = world.Resources;
        if (!resources.Contains(Arrow)) resources.RegisterTemplate(Arrow, BuildArrow);
        if (!resources.Contains(HealBolt)) resources.RegisterTemplate(HealBolt, BuildHealBolt);
        if (!resources.Contains(Bone)) resources.RegisterTemplate(Bone, BuildBone);
    }

    /// <summary>A copy of the named template; a name nobody registered is reported once and drawn as a plain orb.</summary>
    public static GameObject Instantiate(World world, string name)
    {
        if (world.Resources.Contains(name) && world.Resources.Instantiate(name) is { } obj) return obj;
        lock (s_reportedMissing)
        {
            // Add returns false for a name already in the set, so ten shots with one unknown name
            // log a single error but still get ten orbs.
            if (s_reportedMissing.Add(name)) Log.Error("Projectile template '" + name + "' does not exist; drawing a stand-in.");
        }
        var standIn = new GameObject(name + " (stand-in)");
        Parts.Glow("Orb", standIn.Transform, PrimitiveShape.Sphere, Vector3.Zero, Vector3.One * 0.5f, new Color(1f, 0.2f, 0.9f));
        return standIn;
    }

    // Shafts point along +Z, the direction of flight.
    private static GameObject BuildArrow()
    {
        var root = new GameObject("Arrow");
        var t = root.Transform;
        Parts.Shape("Shaft", t, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.06f, 0.06f, 0.9f), new Color(0.55f, 0.38f, 0.2f));
        // The 45 degree turn about Y sets the flat box cornerwise, so a corner leads at the +Z
        // end.
        Parts.Shape("Head", t, PrimitiveShape.Box, new Vector3(0, 0, 0.48f), new Vector3(0.14f, 0.05f, 0.16f), new Color(0.7f, 0.72f, 0.75f), new Vector3(0, 45, 0));
        Parts.Shape("Fletching", t, PrimitiveShape.Box, new Vector3(0, 0, -0.4f), new Vector3(0.2f, 0.02f, 0.18f), new Color(0.9f, 0.9f, 0.85f));
        Parts.Glow("Trail", t, PrimitiveShape.Box, new Vector3(0, 0, -0.75f), new Vector3(0.03f, 0.03f, 0.5f), new Color(1f, 0.95f, 0.7f));
        return root;
    }

    private static GameObject BuildHealBolt()
    {
        var root = new GameObject("HealBolt");
        var t = root.Transform;
        Parts.Glow("Core", t, PrimitiveShape.Sphere, Vector3.Zero, Vector3.One * 1.2f, new Color(1f, 0.92f, 0.45f));
        Parts.Glow("Halo", t, PrimitiveShape.Sphere, new Vector3(0, 0, -0.5f), Vector3.One * 0.7f, new Color(0.6f, 1f, 0.55f));
        Parts.PointLight("Light", t, Vector3.Zero, new Color(1f, 0.95f, 0.6f), 4f, 1.2f);
        return root;
    }

    private static GameObject BuildBone()
    {
        var root = new GameObject("Bone");
        var t = root.Transform;
        var color = new Color(0.9f, 0.87f, 0.78f);
        // The cylinder's long side is its Y, 0.25 against 0.12; the 90 degree turn about X lays it
        // along Z, between the knobs at 0.27 and -0.27.
        Parts.Shape("Shaft", t, PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.12f, 0.25f, 0.12f), color, new Vector3(90, 0, 0));
        Parts.Shape("KnobA", t, PrimitiveShape.Sphere, new Vector3(0, 0, 0.27f), Vector3.One * 0.2f, color);
        Parts.Shape("KnobB", t, PrimitiveShape.Sphere, new Vector3(0, 0, -0.27f), Vector3.One * 0.2f, color);
        return root;
    }
}
