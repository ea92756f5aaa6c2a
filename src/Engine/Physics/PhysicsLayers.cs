namespace Quorel.Engine.Physics;

/// <summary>
/// The named physics layers. An object's layer (<see cref="GameObject.Layer"/>) picks its row of the collision matrix
/// (<see cref="PhysicsWorld.IgnoreLayerCollision"/>) and the bit that query masks test.
/// </summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    public const int Ground = 1;
    public const int Ragdoll = 2;
    public const int QualifiedPlayer = 3;

    /// <summary>
    /// A corpse's loot sphere: it touches the other loot spheres and the characters walking in, never the floor or
    /// a ragdoll's bones, so a hall of corpses lying close together holds no pairs it has no use for.
    /// </summary>
    public const int Loot = 4;

    /// <summary>A mask that takes every layer.</summary>
    public const int AllLayers = -1;

    private static readonly string[] s_names = ["Default", "Ground", "Ragdoll", "QualifiedPlayer", "Loot"];

    /// <summary>The layer with this name, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Array.IndexOf(s_names, name);
    }

    /// <summary>The name of a layer; empty for a layer without one.</summary>
    public static string LayerToName(int layer) => (uint)layer < (uint)s_names.Length ? s_names[layer] : string.Empty;

    /// <summary>The mask of the named layers. An unknown name is an error: a silent zero bit would make a query miss everything.</summary>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer < 0)
            {
                throw new ArgumentException($"'{name}' is not a physics layer.", nameof(names));
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    internal static bool InMask(int layer, int mask) => (mask & (1 << layer)) != 0;
}
