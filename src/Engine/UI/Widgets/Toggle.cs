namespace Quorel.Engine.UI;

/// <summary>An on/off control. Its <see cref="Graphic"/> (the check mark) is shown exactly while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool m_isOn;
    private ToggleGroup? m_group;

    public UIEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The check mark.</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The radio group; joining one that allows no switch-off turns the others off when this is on.</summary>
    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            if (ReferenceEquals(m_group, value))
            {
                return;
            }
            m_group?.Unregister(this);
            m_group = value;
            m_group?.Register(this);
            if (m_isOn)
            {
                m_group?.NotifyToggleOn(this, notify: true);
            }
        }
    }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/>; switching on still switches the group's others off, quietly.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        // In a group that needs one toggle on, clicking the one that is on leaves it on.
        if (m_isOn && m_group is { AllowSwitchOff: false })
        {
            return;
        }
        IsOn = !m_isOn;
    }

    internal void Set(bool value, bool notify)
    {
        if (m_isOn == value)
        {
            return;
        }
        m_isOn = value;
        if (value)
        {
            m_group?.NotifyToggleOn(this, notify);
        }
        UpdateGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        m_group?.Register(this);
        UpdateGraphic();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        m_group?.Unregister(this);
    }

    private void UpdateGraphic()
    {
        if (Graphic is not null)
        {
            Graphic.Enabled = m_isOn;
        }
    }
}

/// <summary>Radio behaviour for the toggles that name it as their group: switching one on switches the others off.</summary>
public sealed class ToggleGroup : Behaviour
{
    [NotCloned]
    private readonly List<Toggle> m_toggles = new();

    /// <summary>When false, a click cannot switch off the toggle that is on (code still can).</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => m_toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in m_toggles)
        {
            if (t.IsOn)
            {
                return true;
            }
        }
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => m_toggles.Where(t => t.IsOn).ToArray();

    /// <summary>Switches every toggle off, raising their change events unless told not to.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in m_toggles.ToArray())
        {
            t.Set(false, sendCallback);
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!m_toggles.Contains(toggle))
        {
            m_toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => m_toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle toggle, bool notify)
    {
        foreach (var t in m_toggles.ToArray())
        {
            if (!ReferenceEquals(t, toggle))
            {
                t.Set(false, notify);
            }
        }
    }
}
