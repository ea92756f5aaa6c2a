using System.Numerics;

namespace Quorel.Engine.UI;

/// <summary>Clips its subtree to its own rectangle (the viewport of a scroll view, a masked panel).</summary>
public sealed class RectMask : Behaviour
{
}

/// <summary>
/// Moves <see cref="Content"/> inside <see cref="Viewport"/> by dragging or the wheel, clamped so the content
/// never leaves the view (no elasticity or inertia: a drag moves the content exactly with the pointer).
/// Normalized positions run 0 (left, bottom) to 1 (right, top).
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    [NotCloned]
    private Vector2 m_lastNormalized = new(float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; its own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    private RectTransform View => Viewport ?? (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    internal override void OnEngineEnabled() => UISystem.Of(GameObject.World).Register(this);

    internal override void OnEngineDisabled() => UISystem.Of(GameObject.World).Unregister(this);

    // Content and view bounds along an axis, in the view's local space.
    private bool Bounds(int axis, out float viewMin, out float viewSize, out float contentMin, out float contentSize)
    {
        viewMin = viewSize = contentMin = contentSize = 0f;
        if (Content is null)
        {
            return false;
        }
        var view = View;
        var viewRect = view.Rect;
        var contentRect = Content.Rect;
        var m = Content.LocalToWorldMatrix * view.WorldToLocalMatrix;
        var a = Vector2.Transform(contentRect.Min, m);
        var b = Vector2.Transform(contentRect.Max, m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        viewMin = axis == 0 ? viewRect.X : viewRect.Y;
        viewSize = axis == 0 ? viewRect.Width : viewRect.Height;
        contentMin = axis == 0 ? min.X : min.Y;
        contentSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        return true;
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(axis, out var viewMin, out var viewSize, out var contentMin, out var contentSize))
        {
            return 0f;
        }
        var hidden = contentSize - viewSize;
        if (hidden <= 0.0001f)
        {
            return viewMin > contentMin + 0.0001f ? 1f : 0f;
        }
        return (viewMin - contentMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Bounds(axis, out var viewMin, out var viewSize, out var contentMin, out var contentSize))
        {
            return;
        }
        value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
        var hidden = contentSize - viewSize;
        if (hidden <= 0f)
        {
            // Content that fits has nowhere to scroll; it stays where its layout put it.
            return;
        }
        var target = viewMin - value * hidden;
        MoveContent(axis, target - contentMin);
    }

    private void MoveContent(int axis, float delta)
    {
        if (Content is null || MathF.Abs(delta) < 0.0001f)
        {
            return;
        }
        // Delta is in view units; the content's parent is the view in a standard scroll view.
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = axis == 0 ? p with { X = p.X + delta } : p with { Y = p.Y + delta };
        RaiseIfMoved();
    }

    /// <summary>Keeps the content inside the view after a layout pass changed its size.</summary>
    internal void AfterLayout()
    {
        if (!IsActiveAndEnabled || Content is null)
        {
            return;
        }
        for (var axis = 0; axis < 2; axis++)
        {
            if (!Bounds(axis, out var viewMin, out var viewSize, out var contentMin, out var contentSize))
            {
                continue;
            }
            if (contentSize <= viewSize)
            {
                // Content that fits sits at the view's top (or left) edge, wherever it had been scrolled to.
                var rest = axis == 0 ? viewMin : viewMin + viewSize - contentSize;
                MoveContent(axis, rest - contentMin);
                continue;
            }
            var n = GetNormalized(axis);
            if (n < 0f || n > 1f)
            {
                SetNormalized(axis, n);
            }
        }
        RaiseIfMoved();
    }

    private void RaiseIfMoved()
    {
        var n = NormalizedPosition;
        if (n != m_lastNormalized)
        {
            var first = float.IsNaN(m_lastNormalized.X);
            m_lastNormalized = n;
            if (!first)
            {
                OnValueChanged.Invoke(n);
            }
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled)
        {
            return;
        }
        Scroll(eventData.Delta / ScreenScale());
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var delta = eventData.ScrollDelta;
        // The wheel moves vertically; a horizontal-only view takes it sideways.
        if (!Vertical && Horizontal && delta.X == 0f)
        {
            delta = new Vector2(delta.Y, 0f);
        }
        // Wheel away from the user shows what lies above: the content moves down.
        Scroll(new Vector2(-delta.X, -delta.Y) * ScrollSensitivity);
    }

    private void Scroll(Vector2 delta)
    {
        for (var axis = 0; axis < 2; axis++)
        {
            if ((axis == 0 ? !Horizontal : !Vertical) || !Bounds(axis, out var viewMin, out var viewSize, out var contentMin, out var contentSize))
            {
                continue;
            }
            var hidden = contentSize - viewSize;
            if (hidden <= 0f)
            {
                continue;
            }
            // Clamp so the content keeps covering the view.
            var d = axis == 0 ? delta.X : delta.Y;
            var target = Math.Clamp(contentMin + d, viewMin - hidden, viewMin);
            MoveContent(axis, target - contentMin);
        }
    }

    private float ScreenScale()
    {
        var s = View.LossyScale.X;
        var canvas = GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas;
        if (canvas is not null && canvas.Transform.Parent is not null)
        {
            s *= canvas.ScaleFactor;
        }
        return s > 0f ? s : 1f;
    }
}
