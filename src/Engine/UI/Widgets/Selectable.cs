namespace Quorel.Engine.UI;

/// <summary>Tints a control's target graphic by its state (the default look of every control).</summary>
public record struct ColorTint(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorTint Default => new(Color.White, new Color(0.92f, 0.92f, 0.92f), new Color(0.75f, 0.75f, 0.75f), new Color(0.75f, 0.75f, 0.75f, 0.5f));
}

/// <summary>
/// Base of the controls: an interactable switch (also gated by canvas groups above), pointer hover and press
/// state that tints <see cref="TargetGraphic"/>, and selection when pressed.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool m_interactable = true;

    [NotCloned]
    private bool m_hovered;

    [NotCloned]
    private bool m_pressed;

    public bool Interactable
    {
        get => m_interactable;
        set
        {
            m_interactable = value;
            if (!value && m_gameObject is { } go && ReferenceEquals(UISystem.Of(go.World).SelectedObject, go))
            {
                UISystem.Of(go.World).SetSelectedObject(null);
            }
            ApplyTint();
        }
    }

    /// <summary>The graphic the state tint applies to.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorTint Colors { get; set; } = ColorTint.Default;

    public bool IsPressed => m_pressed;

    public bool IsHovered => m_hovered;

    /// <summary>True when this control and every canvas group above it accept input.</summary>
    public bool IsInteractable()
    {
        if (!m_interactable)
        {
            return false;
        }
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is { IsActiveAndEnabled: true })
            {
                if (!group.Interactable)
                {
                    return false;
                }
                if (group.IgnoreParentGroups)
                {
                    break;
                }
            }
        }
        return true;
    }

    /// <summary>Makes this control the event system's selection.</summary>
    public void Select()
    {
        if (IsActiveAndEnabled)
        {
            UISystem.Of(GameObject.World).SetSelectedObject(GameObject);
        }
    }

    protected internal override void OnEnabled() => ApplyTint();

    protected internal override void OnDisabled()
    {
        m_pressed = false;
        m_hovered = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsInteractable())
        {
            return;
        }
        m_pressed = true;
        Select();
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        m_pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_hovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_hovered = false;
        ApplyTint();
    }

    public virtual void OnSelect(UIEventData eventData)
    {
    }

    public virtual void OnDeselect(UIEventData eventData)
    {
    }

    protected void ApplyTint()
    {
        if (TargetGraphic is null)
        {
            return;
        }
        var colors = Colors;
        TargetGraphic.m_tint = !IsInteractable() ? colors.Disabled
            : m_pressed ? colors.Pressed
            : m_hovered ? colors.Highlighted
            : colors.Normal;
    }

    protected internal override void OnUpdate()
    {
        // Canvas groups can change interactability without telling the control.
        ApplyTint();
    }
}

/// <summary>A control that runs its click listeners when tapped.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; private set; } = new();

    /// <summary>Clicks as a left-button tap would: the listeners run only when the button is active and interactable.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            Click();
        }
    }
}
