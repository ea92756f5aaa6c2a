using System.Numerics;

namespace Quorel.Engine.UI;

/// <summary>An axis-aligned rectangle: position and size in local units, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;

    public float YMin => Y;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>The overlap of two rectangles; zero-sized when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, other.Max));
        return FromMinMax(min, max);
    }
}

/// <summary>
/// The transform of a UI element: a rectangle placed against its parent rectangle by anchors (fractions of the
/// parent's size, min and max), a pivot (fraction of its own size), an anchored position (offset of the pivot from
/// the anchor point) and a size delta (size beyond what the anchors span). The anchored position is what the
/// element keeps; the local position follows it whenever the parent's size, the anchors or the pivot change.
/// Units are canvas units, y up.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_sizeDelta = new(100f, 100f);
    private Vector2 m_anchoredPosition;

    // Set while this class writes the local position itself, so the write is not read back as an outside move.
    [NotCloned]
    private bool m_syncing;

    public RectTransform()
    {
    }

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set => SetShape(ref m_anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set => SetShape(ref m_anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => m_pivot;
        set => SetShape(ref m_pivot, value);
    }

    /// <summary>Size beyond the part of the parent the anchors span; with equal anchors, the size itself.</summary>
    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set => SetShape(ref m_sizeDelta, value);
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => m_anchoredPosition;
        set
        {
            if (m_anchoredPosition != value)
            {
                m_anchoredPosition = value;
                SyncLocalPosition();
            }
        }
    }

    /// <summary>The local z (drawing depth among overlapping elements is decided by sibling order).</summary>
    public float LocalZ
    {
        get => LocalPosition.Z;
        set
        {
            var p = LocalPosition;
            if (p.Z != value)
            {
                WriteLocalPosition(new Vector3(p.X, p.Y, value));
            }
        }
    }

    /// <summary>The element's size in its own units.</summary>
    public Vector2 Size => ParentSize * (m_anchorMax - m_anchorMin) + m_sizeDelta;

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>The rectangle in local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The parent rectangle's size; zero under a parent that is not a UI element.</summary>
    public Vector2 ParentSize => Parent is RectTransform parent ? parent.Size : Vector2.Zero;

    /// <summary>Sets the size along one axis (0 = x, 1 = y) for the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var delta = m_sizeDelta;
        var span = ParentSize * (m_anchorMax - m_anchorMin);
        if (axis == 0)
        {
            delta.X = size - span.X;
        }
        else
        {
            delta.Y = size - span.Y;
        }
        SizeDelta = delta;
    }

    /// <summary>Anchors (0,0)-(1,1), zero offsets: the element covers its parent.</summary>
    public void Stretch()
    {
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_sizeDelta = Vector2.Zero;
        m_anchoredPosition = Vector2.Zero;
        SyncTree();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        return
        [
            Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m),
            Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m),
            Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m),
        ];
    }

    private void SetShape(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            SyncTree();
        }
    }

    // The anchor reference point in the parent's local space (relative to the parent's pivot).
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform parent)
        {
            return Vector2.Zero;
        }
        var parentRect = parent.Rect;
        var anchor = m_anchorMin + (m_anchorMax - m_anchorMin) * m_pivot;
        return parentRect.Min + parentRect.Size * anchor;
    }

    internal void SyncLocalPosition()
    {
        var reference = AnchorReference();
        var z = LocalPosition.Z;
        WriteLocalPosition(new Vector3(reference + m_anchoredPosition, z));
    }

    // Own size or pivot changed: this element moves, and every child's anchor point moves with it.
    private void SyncTree()
    {
        SyncLocalPosition();
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child)
            {
                child.SyncTree();
            }
        }
    }

    private void WriteLocalPosition(Vector3 position)
    {
        m_syncing = true;
        try
        {
            LocalPosition = position;
        }
        finally
        {
            m_syncing = false;
        }
    }

    internal override void OnLocalPositionAssigned()
    {
        if (!m_syncing && m_gameObject is not null)
        {
            var p = LocalPosition;
            m_anchoredPosition = new Vector2(p.X, p.Y) - AnchorReference();
        }
    }

    // Under a new parent the anchored position is kept and the local position follows the new parent's rectangle.
    internal override void OnParentAssigned()
    {
        if (m_gameObject is not null)
        {
            SyncTree();
        }
    }

    // A plain transform was replaced: keep where the object was and derive the anchored position from it.
    internal override void OnTookOver()
    {
        OnLocalPositionAssigned();
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child)
            {
                child.SyncTree();
            }
        }
    }
}
