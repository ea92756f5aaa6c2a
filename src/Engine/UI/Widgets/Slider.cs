/*
 * Converts a pointer position into a number within a range, and that number back into anchors.
 * Presses and drags go through SetFromPointer, which assigns a fraction to NormalizedValue; that
 * assignment, like those to Value and the bounds, ends in Set. Set stores the clamped number,
 * redraws through UpdateVisuals and then raises OnValueChanged if asked. The pointer and drawing
 * paths both depend on Axis and Reversed and must stay exact inverses, or the handle would leave
 * the pointer.
 */
using System.Numerics;

namespace Quorel.Engine.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by stretching <see cref="FillRect"/>
/// and placing <see cref="HandleRect"/>, set by pressing or dragging along the slider.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float m_min;
    private float m_max = 1f;
    private float m_value;
    private bool m_wholeNumbers;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => m_min;
        set
        {
            m_min = value;
            Set(m_value, notify: true);
            // Set returns early when the value survives the new bound, yet its fraction has
            // changed: at value 0.5, raising the maximum from 1 to 2 moves the fraction from 0.5
            // to 0.25. Hence the separate redraw.
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => m_max;
        set
        {
            m_max = value;
            Set(m_value, notify: true);
            UpdateVisuals();
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => m_wholeNumbers;
        set
        {
            m_wholeNumbers = value;
            Set(m_value, notify: true);
        }
    }

    public float Value
    {
        get => m_wholeNumbers ? MathF.Round(m_value) : m_value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        // Equal bounds would divide by zero. A descending range works too: from 10 to 0, value 2.5
        // gives -7.5 / -10 = 0.75.
        get => m_max == m_min ? 0f : Math.Clamp((Value - m_min) / (m_max - m_min), 0f, 1f);
        set => Value = m_min + (m_max - m_min) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        var clamped = ClampValue(value);
        if (m_value == clamped)
        {
            return;
        }
        // Stored before the redraw and the event, so both see the new value; a listener assigning
        // the same value again stops at the equality test above.
        m_value = clamped;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private float ClampValue(float value)
    {
        if (float.IsNaN(value))
        {
            // NaN would pass through Math.Clamp and never equal the stored value.
            value = m_min;
        }
        // Math.Clamp throws when its lower bound exceeds the upper, which happens if MinValue is
        // raised past MaxValue first. With 0 to 1 and value 0, setting MinValue to 5 clamps to 1
        // to 5 and yields 1.
        var low = MathF.Min(m_min, m_max);
        var high = MathF.Max(m_min, m_max);
        var v = Math.Clamp(value, low, high);
        return m_wholeNumbers ? MathF.Round(v) : v;
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Stretches the fill and moves the handle to the current value.</summary>
    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        var axis = Axis;
        if (FillRect is not null)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            // Only the sliding axis is overwritten. At fraction 0.25 the fill spans 0 to 0.25, or
            // 0.75 to 1 when reversed.
            SetAxis(ref min, axis, Reversed ? 1f - n : 0f);
            SetAxis(ref max, axis, Reversed ? 1f : n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect is not null)
        {
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            var at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base method may have refused the press without saying so, so its conditions are
        // tested again.
        if (eventData.Button == MouseButton.Left && IsInteractable())
        {
            SetFromPointer(eventData);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            SetFromPointer(eventData);
        }
    }

    private void SetFromPointer(PointerEventData eventData)
    {
        // The track is the fill's parent when there is one (the fill area), else the slider itself.
        var track = FillRect?.Parent as RectTransform ?? HandleRect?.Parent as RectTransform ?? Transform as RectTransform;
        if (track is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressCamera, out var local))
        {
            return;
        }
        var r = track.Rect;
        var axis = Axis;
        var length = axis == 0 ? r.Width : r.Height;
        if (length <= 0f)
        {
            return;
        }
        // The rectangle's own origin is subtracted first: with X -50, width 200 and local X 100,
        // the fraction is 0.75, or 0.25 when reversed. Dragging past an end holds that end.
        var t = Math.Clamp(((axis == 0 ? local.X : local.Y) - (axis == 0 ? r.X : r.Y)) / length, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
