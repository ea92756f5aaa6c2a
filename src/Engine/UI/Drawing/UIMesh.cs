using System.Numerics;

namespace Quorel.Engine.UI;

/// <summary>One vertex of UI geometry: local position (y up), texture coordinate (v down from the top), colour.</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 UV, Color Color);

/// <summary>Triangles of a graphic in its local space, three vertices each.</summary>
public sealed class UIMesh
{
    public List<UIVertex> Vertices { get; } = new();

    public void Clear() => Vertices.Clear();

    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c)
    {
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
    }

    /// <summary>A quad from local min to max with texture coordinates uvMin (top-left) to uvMax (bottom-right).</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y)
        {
            return;
        }
        var bl = new UIVertex(min, new Vector2(uvMin.X, uvMax.Y), color);
        var tl = new UIVertex(new Vector2(min.X, max.Y), uvMin, color);
        var tr = new UIVertex(max, new Vector2(uvMax.X, uvMin.Y), color);
        var br = new UIVertex(new Vector2(max.X, min.Y), uvMax, color);
        AddTriangle(bl, tl, tr);
        AddTriangle(bl, tr, br);
    }
}
