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

/// <summary>Draws a primitive shape in one colour at its object's world pose (the desktop host does the drawing).</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    public Color Color { get; set; } = Color.White;

    internal override void OnEngineEnabled() => GameObject.World.RenderableList.Add(this);

    internal override void OnEngineDisabled() => GameObject.World.RenderableList.Remove(this);
}
