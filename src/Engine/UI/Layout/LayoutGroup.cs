/*
 * Places the children of a UI object in a row, column or grid and reports the combined size they
 * need. The layout pass works on axis 0, then axis 1: it calls CalculateLayoutInput from the
 * leaves upward, then SetLayout from the parents downward. The base class gathers the children and
 * stores the sizes that CalculateAxis passes to SetLayoutInput; subclasses read both again in
 * SetLayout and place children through SetChildAlongAxis. Horizontal input must come first,
 * because it refills the shared child list, and widths are final before heights are computed,
 * which the grid relies on to count its columns.
 */
using System.Numerics;

namespace Quorel.Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>
/// Arranges its active children (in sibling order; those with <see cref="LayoutElement.IgnoreLayout"/> are left
/// alone) and offers their combined size as its own layout size. Children are placed by their top-left corner.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Results of the last input pass, indexed by axis (0 width, 1 height). They include the
    /// padding and stay zero until that axis is first calculated.
    /// </summary>
    private readonly float[] m_min = new float[2];
    private readonly float[] m_preferred = new float[2];
    private readonly float[] m_flexible = new float[2];

    /// <summary>
    /// Derived state, cleared and refilled by the horizontal input step, so nothing in it needs
    /// preserving.
    /// </summary>
    [NotCloned]
    private readonly List<RectTransform> m_children = new();

    public Padding Padding { get; set; }

    /// <summary>Where the children sit when they take less room than the group has.</summary>
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>
    /// Reading this can change the object: when its transform is not a RectTransform, one is added.
    /// </summary>
    public RectTransform RectTransform => Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The children the last layout pass arranged.</summary>
    protected IReadOnlyList<RectTransform> Children => m_children;

    public float MinWidth => m_min[0];

    public float PreferredWidth => m_preferred[0];

    public float FlexibleWidth => m_flexible[0];

    public float MinHeight => m_min[1];

    public float PreferredHeight => m_preferred[1];

    public float FlexibleHeight => m_flexible[1];

    /// <summary>
    /// Below the default priority of 1 on LayoutElement, so a non-negative value set there
    /// overrides the group's own size.
    /// </summary>
    public int LayoutPriority => 0;

    /// <summary>Lays this group (and what lies below it) out now rather than at the frame's layout pass.</summary>
    public void RebuildNow() => LayoutRebuilder.ForceRebuild(RectTransform);

    /// <summary>
    /// Children have already computed their input for this axis when the layout pass gets here, so
    /// their sizes can be summed.
    /// </summary>
    public void CalculateLayoutInput(int axis)
    {
        if (axis == 0)
        {
            // Collected once per pass; the vertical input and both SetLayout calls reuse this
            // list. Calling axis 1 alone would work on the children of an earlier pass.
            CollectChildren();
        }
        CalculateAxis(axis);
    }

    public abstract void SetLayout(int axis);

    /// <summary>
    /// Implementations report their result through SetLayoutInput; otherwise the previous sizes
    /// stay in force.
    /// </summary>
    protected abstract void CalculateAxis(int axis);

    protected void SetLayoutInput(int axis, float min, float preferred, float flexible)
    {
        m_min[axis] = min;
        // Keeps preferred at or above min, which the interpolation between the two in SetLayout
        // depends on.
        m_preferred[axis] = MathF.Max(min, preferred);
        m_flexible[axis] = flexible;
    }

    /// <summary>Fraction along an axis the alignment puts children at (0 left/top, 1 right/bottom).</summary>
    protected float AlignmentOnAxis(int axis) => axis == 0 ? (int)ChildAlignment % 3 * 0.5f : (int)ChildAlignment / 3 * 0.5f;

    /// <summary>Offset from the start edge for content of <paramref name="requiredSpace"/> along the axis.</summary>
    protected float StartOffset(int axis, float requiredSpace)
    {
        // The required space passed in must exclude padding, since it is taken off here. With size
        // 200, padding 10 on both sides, content 100 and centre alignment, the surplus is 80 and
        // the offset 10 + 40 = 50.
        var available = RectTransform.Size[axis] - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var surplus = available - requiredSpace;
        // A negative surplus is kept: content too large for the group overflows at the end when
        // aligned to the start, and on both sides when centred.
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Places a child's edge at <paramref name="position"/> from the group's left (x) or top (y) edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size = null)
    {
        // Both anchors collapse onto the group's left or top edge, so the child's size no longer
        // depends on the group's and its position counts from that edge. This must precede the
        // size call, which computes the size delta from the current anchors.
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        if (axis == 0)
        {
            min.X = max.X = 0f;
        }
        else
        {
            min.Y = max.Y = 1f;
        }
        child.AnchorMin = min;
        child.AnchorMax = max;
        if (size is float s)
        {
            child.SetSizeWithCurrentAnchors(axis, s);
        }
        var extent = child.Size[axis];
        var pivot = child.Pivot[axis];
        var anchored = child.AnchoredPosition;
        if (axis == 0)
        {
            // The anchored position locates the pivot, not the edge: position 10, extent 40 and
            // pivot 0.5 give 30.
            anchored.X = position + extent * pivot;
        }
        else
        {
            // Y points up while positions count downward, hence the minus sign; the pivot is
            // measured from the bottom, so 1 - pivot is its distance from the top.
            anchored.Y = -position - extent * (1f - pivot);
        }
        child.AnchoredPosition = anchored;
    }

    private void CollectChildren()
    {
        m_children.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform child || !child.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            // A disabled LayoutElement does not exclude its child, even with IgnoreLayout set.
            if (child.GameObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true, IgnoreLayout: true })
            {
                continue;
            }
            m_children.Add(child);
        }
    }
}

/// <summary>A row (horizontal) or column (vertical) of children with spacing between them.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>The group sets its children's widths from their layout sizes; off, each keeps its own width.</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>Children share spare width as if each were flexible.</summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    protected abstract bool IsVertical { get; }

    protected override void CalculateAxis(int axis)
    {
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // True when the axis runs across the stacking direction: width for a column, height for a
        // row.
        var alongOther = IsVertical ^ (axis == 1);
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            ChildSizes(children[i], axis, out var min, out var preferred, out var flexible);
            if (alongOther)
            {
                // Across the stack the largest child decides; along it the sizes add up. A row of
                // three children 50 wide with spacing 10 and total padding 10 prefers 10 + 50 + 60
                // + 60 = 180.
                totalMin = MathF.Max(totalMin, min + padding);
                totalPreferred = MathF.Max(totalPreferred, preferred + padding);
                totalFlexible = MathF.Max(totalFlexible, flexible);
            }
            else
            {
                totalMin += min + (i > 0 ? Spacing : 0f);
                totalPreferred += preferred + (i > 0 ? Spacing : 0f);
                totalFlexible += flexible;
            }
        }
        SetLayoutInput(axis, totalMin, MathF.Max(totalMin, totalPreferred), totalFlexible);
    }

    public override void SetLayout(int axis)
    {
        var size = RectTransform.Size[axis];
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var alongOther = IsVertical ^ (axis == 1);
        var children = Children;
        if (alongOther)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            // perf: by index; a foreach over the read-only list would box its enumerator every layout.
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                ChildSizes(child, axis, out var min, out var preferred, out var flexible);
                // The child fills the inner space within its limits. With inner 180, min 50 and
                // preferred 100 it gets 100, or 180 if it is flexible.
                var required = Math.Clamp(inner, min, flexible > 0f ? size : preferred);
                var start = StartOffset(axis, required);
                if (control)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its size and is aligned inside the slot. The slot exceeds
                    // the child when force expand makes it flexible.
                    SetChildAlongAxis(child, axis, start + (required - child.Size[axis]) * AlignmentOnAxis(axis));
                }
            }
            return;
        }

        var position = axis == 0 ? Padding.Left : Padding.Top;
        var totalMin = axis == 0 ? MinWidth : MinHeight;
        var totalPreferred = axis == 0 ? PreferredWidth : PreferredHeight;
        var totalFlexible = axis == 0 ? FlexibleWidth : FlexibleHeight;
        var flexMultiplier = 0f;
        var minMaxLerp = 0f;
        // Alignment matters along the stack just when space is left over and no child is flexible
        // to absorb it. The stored total includes padding, so it is removed before StartOffset
        // subtracts it again.
        if (totalPreferred < size && totalFlexible <= 0f)
        {
            position = StartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
        }
        // Equal totals would divide by zero, and the factor is then irrelevant. With min 100,
        // preferred 200 and size 150 it is 0.5, so children stop halfway between their two sizes;
        // below the total min it is 0 and they overflow.
        if (totalMin != totalPreferred)
        {
            minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        }
        if (size > totalPreferred && totalFlexible > 0f)
        {
            // Spare space per unit of flexibility: size 300, preferred 200 and total flexible 2
            // give 50 to a child with flexible 1, on top of its preferred size.
            flexMultiplier = (size - totalPreferred) / totalFlexible;
        }
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            ChildSizes(child, axis, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (control)
            {
                SetChildAlongAxis(child, axis, position, childSize);
            }
            else
            {
                SetChildAlongAxis(child, axis, position + (childSize - child.Size[axis]) * AlignmentOnAxis(axis));
            }
            // Advances by the slot rather than the child's own size, so uncontrolled children
            // still spread out under force expand.
            position += childSize + Spacing;
        }
    }

    /// <summary>
    /// Used by both the input and the placement step, so slots are computed from the same rules as
    /// the totals.
    /// </summary>
    private void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        var control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        if (!control)
        {
            // An uncontrolled child cannot shrink or grow, so its current size serves as both min
            // and preferred.
            min = preferred = child.Size[axis];
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand)
        {
            flexible = MathF.Max(flexible, 1f);
        }
    }
}

/// <summary>Children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in equal cells, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Children are resized to this; their own layout sizes are not consulted.
    /// </summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>
    /// Read in the two fixed modes; values below 1 count as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    protected override void CalculateAxis(int axis)
    {
        var n = Children.Count;
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            switch (Constraint)
            {
                case GridConstraint.FixedColumnCount:
                    minColumns = preferredColumns = Math.Max(1, ConstraintCount);
                    break;
                case GridConstraint.FixedRowCount:
                    // Seven children in 3 rows need 3 columns. The small subtraction keeps
                    // rounding error in an exact quotient from adding a column.
                    minColumns = preferredColumns = (int)Math.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f);
                    break;
                default:
                    minColumns = 1;
                    // The width is not known yet, so a roughly square grid is preferred: 10
                    // children ask for 4 columns.
                    preferredColumns = (int)Math.Ceiling(Math.Sqrt(n));
                    break;
            }
            // A flexible size of -1 means no opinion, so the grid itself claims no spare space.
            SetLayoutInput(0, Extent(0, minColumns), Extent(0, preferredColumns), -1f);
        }
        else
        {
            // In Flexible mode this depends on the width set in the horizontal pass, so height
            // follows from how the children wrap.
            var columns = Columns();
            var rows = n == 0 ? 0 : (int)Math.Ceiling(n / (float)columns - 0.001f);
            if (Constraint == GridConstraint.FixedRowCount)
            {
                // Reserves the full row count even when the children fill fewer rows.
                rows = Math.Max(1, ConstraintCount);
            }
            var extent = Extent(1, rows);
            SetLayoutInput(1, extent, extent, -1f);
        }
    }

    public override void SetLayout(int axis)
    {
        // Both axes are placed once the widths are known, in the vertical pass.
        if (axis == 0)
        {
            return;
        }
        var children = Children;
        var columns = Columns();
        var rows = children.Count == 0 ? 0 : (int)Math.Ceiling(children.Count / (float)columns - 0.001f);
        // With fewer children than columns, alignment applies to the occupied columns instead of
        // the full row.
        var usedColumns = Math.Min(columns, children.Count);
        var startX = StartOffset(0, usedColumns * CellSize.X + Math.Max(0, usedColumns - 1) * Spacing.X);
        var startY = StartOffset(1, rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
        for (var i = 0; i < children.Count; i++)
        {
            // Index 5 with 3 columns lands in column 2 of row 1.
            var x = i % columns;
            var y = i / columns;
            SetChildAlongAxis(children[i], 0, startX + (CellSize.X + Spacing.X) * x, CellSize.X);
            SetChildAlongAxis(children[i], 1, startY + (CellSize.Y + Spacing.Y) * y, CellSize.Y);
        }
    }

    /// <summary>
    /// Returns at least 1, since callers divide by the result.
    /// </summary>
    private int Columns()
    {
        var n = Math.Max(1, Children.Count);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount:
                return Math.Max(1, (int)Math.Ceiling(n / (float)Math.Max(1, ConstraintCount) - 0.001f));
            default:
                var width = RectTransform.Width - Padding.Horizontal;
                // The last column has no spacing after it, so one spacing is added to the width:
                // 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 stops
                // rounding error from dropping a column that fits exactly.
                return Math.Max(1, (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        }
    }

    /// <summary>
    /// Zero cells give the padding alone; 3 cells of 100 with spacing 10 and padding 20 give 340.
    /// </summary>
    private float Extent(int axis, int cells) =>
        (axis == 0 ? Padding.Horizontal : Padding.Vertical) + cells * CellSize[axis] + Math.Max(0, cells - 1) * Spacing[axis];
}
