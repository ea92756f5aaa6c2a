namespace Quorel.Engine;

public enum PrimitiveShape
{
    /// <summary>A unit cube centred on the origin.</summary>
    Box,
    /// <summary>Diameter 1.</summary>
    Sphere,
    /// <summary>Height 2, diameter 1, along Y.</summary>
    Capsule,
    /// <summary>Height 2, diameter 1, along Y.</summary>
    Cylinder,
    /// <summary>10 x 10 in the XZ plane, facing +Y.</summary>
    Plane,
}

public enum ShadowCasting
{
    /// <summary>Drawn and casting a shadow.</summary>
    On,
    /// <summary>Drawn, no shadow.</summary>
    Off,
    /// <summary>Not drawn, but its shadow is.</summary>
    ShadowsOnly,
}

/// <summary>
/// Draws a primitive shape at its object's world pose (the desktop host does the drawing). Its colour is the first
/// material slot's when it has slots, else <see cref="Color"/>.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    public Color Color { get; set; } = Color.White;

    public ShadowCasting ShadowCasting { get; set; } = ShadowCasting.On;

    /// <summary>Light the surface gives off by itself, unlit by any light (black for none): flames, glowing runes.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>
    /// The material slots. The list is the renderer's own; the materials in it are shared, so a clone of the object
    /// gets its own list holding the same materials.
    /// </summary>
    public List<Material> Materials { get; } = new();

    /// <summary>The colour the host draws with.</summary>
    public Color DrawColor => Materials.Count > 0 && Materials[0] is { } first ? first.Color : Color;

    /// <summary>Drawn as well as casting its shadow (true), or casting its shadow only (false).</summary>
    public void SetVisible(bool visible) => ShadowCasting = visible ? ShadowCasting.On : ShadowCasting.ShadowsOnly;

    /// <summary>The first slot whose material name contains <paramref name="part"/> (ordinal, ignoring case); null when none.</summary>
    public Material? FindMaterial(string part)
    {
        ArgumentNullException.ThrowIfNull(part);
        foreach (var material in Materials)
        {
            if (material is not null && material.Name.Contains(part, StringComparison.OrdinalIgnoreCase))
            {
                return material;
            }
        }
        return null;
    }

    protected internal override void OnCreated() => GameObject.World.ReserveRenderable(1);

    protected internal override void OnDestroyed() => GameObject.World.ReserveRenderable(-1);

    internal override void OnEngineEnabled() => GameObject.World.RenderableList.Add(this);

    internal override void OnEngineDisabled() => GameObject.World.RenderableList.Remove(this);
}
