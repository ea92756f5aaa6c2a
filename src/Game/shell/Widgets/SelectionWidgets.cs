using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>A radio-style button of a <see cref="SelectableButtonGroup"/>, with an action for a second press.</summary>
public class SelectableButton : Behaviour, IPointerClickHandler
{
    public GameObject? m_selectedContent;
    public bool m_selectOnStart;
    public bool m_selected;
    public SelectableButtonGroup? m_group;

    [NotCloned]
    public Action? m_onSelect;

    [NotCloned]
    public Action? m_onSecondPress;

    public bool IsSelected => m_selected;

    public void Prepare(SelectableButtonGroup? group, bool selected, Action? firstPress, Action? secondPress)
    {
        m_group = group;
        m_onSelect = firstPress;
        m_onSecondPress = secondPress;
        m_selectOnStart = selected;
    }

    protected override void OnEnabled()
    {
        if (m_selectOnStart && m_group is not null)
        {
            m_group.Select(this);
        }
    }

    public void Press()
    {
        if (m_selected)
        {
            m_onSecondPress?.Invoke();
        }
        else if (m_group is null)
        {
            m_onSelect?.Invoke();
        }
        else
        {
            m_group.Select(this);
        }
    }

    public void OnPointerClick(PointerEventData eventData) => Press();

    public void SetSelected(bool state)
    {
        if (state == m_selected)
        {
            return;
        }
        m_selected = state;
        m_selectedContent?.SetActive(state);
        var animator = GetComponent<Animator>();
        if (state)
        {
            animator?.SetTrigger("Selected");
            m_onSelect?.Invoke();
        }
        else
        {
            animator?.SetTrigger("Normal");
        }
        OnSelected(state);
    }

    protected virtual void OnSelected(bool selected)
    {
    }
}

/// <summary>Holds the one selected <see cref="SelectableButton"/>; gives the toolkit's selection to its first button.</summary>
public sealed class SelectableButtonGroup : Behaviour
{
    public Button? m_firstSelected;

    public SelectableButton? Selected { get; private set; }

    /// <summary>Deselects the current button and selects <paramref name="button"/> (also when it is the same one).</summary>
    public void Select(SelectableButton button)
    {
        Selected?.SetSelected(false);
        Selected = button;
        button.SetSelected(true);
    }

    protected override void OnStart()
    {
        if (m_firstSelected is not null)
        {
            UISystem.Of(GameObject.World).SetSelectedObject(m_firstSelected.GameObject);
        }
    }

    protected override void OnDisabled() => Selected?.SetSelected(false);
}

/// <summary>The group's active tab page.</summary>
public sealed class TabGroup : Behaviour
{
    public Tab? ActiveTab { get; set; }
}

/// <summary>One page of a <see cref="TabGroup"/>, with its button.</summary>
public sealed class Tab : Behaviour
{
    public bool m_hideOnDisable = true;
    public TabGroup? m_group;
    public TabGroupButton? m_button;

    public void Prepare(TabGroup group, TabGroupButton button)
    {
        m_group = group;
        m_button = button;
    }

    /// <summary>Makes this the active tab; tab objects are not shown or hidden.</summary>
    public void OnSelectTab() => Select(activateObjects: false);

    /// <summary>Makes this the active tab and shows its object in place of the previous tab's.</summary>
    public void OnSelectTabWithObjectActivation() => Select(activateObjects: true);

    private void Select(bool activateObjects)
    {
        if (m_group is null || ReferenceEquals(m_group.ActiveTab, this))
        {
            return;
        }
        var previous = m_group.ActiveTab;
        if (previous?.m_button is { } previousButton)
        {
            previousButton.Active = false;
        }
        if (activateObjects && previous is not null && previous.IsAlive())
        {
            previous.GameObject.SetActive(false);
        }
        m_group.ActiveTab = this;
        if (m_button is not null)
        {
            m_button.Active = true;
        }
        if (activateObjects)
        {
            GameObject.SetActive(true);
        }
    }

    protected override void OnDisabled()
    {
        // Whichever tab of the group goes, the group is left without an active tab.
        if (!m_hideOnDisable || m_group?.ActiveTab is not { } active)
        {
            return;
        }
        if (active.m_button is { } button)
        {
            button.Active = false;
        }
        m_group.ActiveTab = null;
        if (active.IsAlive())
        {
            active.GameObject.SetActive(false);
        }
    }
}

/// <summary>A tab's button: localized titles, an active and an inactive look, and a press action.</summary>
public sealed class TabGroupButton : Behaviour, IPointerClickHandler
{
    public TextLocalizer[] m_title = Array.Empty<TextLocalizer>();
    public GameObject? m_contentActive;
    public GameObject? m_contentInactive;
    public bool? m_active;

    [NotCloned]
    public Action? m_onPress;

    public bool Active
    {
        get => m_active ?? false;
        set
        {
            m_active = value;
            m_contentInactive?.SetActive(!value);
            m_contentActive?.SetActive(value);
        }
    }

    public void Prepare(string title, Action? onPress)
    {
        foreach (var localizer in m_title)
        {
            localizer.TextID = title;
        }
        m_onPress = onPress;
    }

    protected override void OnCreated()
    {
        if (m_active is null)
        {
            Active = false;
        }
    }

    public void OnPointerClick(PointerEventData eventData) => m_onPress?.Invoke();
}

/// <summary>Raises the index of whichever of its child toggles the player switched, on or off.</summary>
public sealed class ToggleGroupWithCallbacks : Behaviour
{
    [NotCloned]
    private Toggle[] m_toggles = Array.Empty<Toggle>();

    public event Action<int>? ActiveToggleChanged;

    public IReadOnlyList<Toggle> Toggles => m_toggles;

    protected override void OnCreated()
    {
        m_toggles = Collect();
        for (var i = 0; i < m_toggles.Length; i++)
        {
            var index = i;
            m_toggles[i].OnValueChanged.AddListener(_ => ActiveToggleChanged?.Invoke(index));
        }
    }

    /// <summary>Switches the toggle at <paramref name="index"/> on without raising anything.</summary>
    public void SetValueWithoutNotify(int index)
    {
        m_toggles = Collect();
        if ((uint)index >= (uint)m_toggles.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The group has {m_toggles.Length} toggles.");
        }
        m_toggles[index].SetIsOnWithoutNotify(true);
    }

    private Toggle[] Collect() =>
        GetComponentsInChildren<Toggle>().Where(t => !ReferenceEquals(t.GameObject, GameObject)).ToArray();
}
