using System.Numerics;

namespace Quorel.Engine.UI;

/// <summary>
/// Something drawn in a canvas over its rectangle, and a target the pointer can hit. Drawn in tree order
/// (later siblings on top), tinted by <see cref="Color"/>, faded by the canvas groups above it.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color m_color = Color.White;

    [NotCloned]
    internal Color m_tint = Color.White;

    public Color Color
    {
        get => m_color;
        set => m_color = value;
    }

    public float Alpha
    {
        get => m_color.A;
        set => m_color = m_color with { A = value };
    }

    /// <summary>False lets the pointer pass through to what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle (a plain transform is upgraded on first use).</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The nearest canvas above this graphic; null outside every canvas.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The colour tint a selectable's transition applies on top of <see cref="Color"/>.</summary>
    public Color Tint => m_tint;

    /// <summary>The texture this graphic samples; null for untextured and text graphics.</summary>
    public virtual UITexture? MainTexture => null;

    /// <summary>Fills <paramref name="mesh"/> with this graphic's triangles in local space, colour = <see cref="Color"/>.</summary>
    public virtual void PopulateMesh(UIMesh mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddQuad(r.Min, r.Max, Vector2.Zero, Vector2.One, m_color);
    }

    /// <summary>Whether a hit at <paramref name="localPoint"/> (inside the rectangle) counts.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    internal override void OnEngineEnabled()
    {
        if (Transform is not Quorel.Engine.UI.RectTransform)
        {
            GameObject.AddComponent<RectTransform>();
        }
    }
}

/// <summary>A pointer target that draws nothing: catches touches over its rectangle (full-screen blockers, hit areas).</summary>
public sealed class RaycastArea : Graphic
{
    public override void PopulateMesh(UIMesh mesh)
    {
    }
}
