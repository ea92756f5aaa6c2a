namespace Quorel.Engine;

/// <summary>
/// A named surface: what a renderer's material slot holds. Materials are shared by reference, so changing one
/// recolours every slot that holds it; register one as an asset to load it by name.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    public Material Copy() => new(Name, Color);

    public override string ToString() => $"Material '{Name}' {Color}";
}
