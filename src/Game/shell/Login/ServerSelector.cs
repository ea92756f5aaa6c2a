using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>The region drop-down of the login screen.</summary>
public sealed class ServerSelector : Behaviour
{
    public Dropdown? m_dropdown;
    public GameObject? m_slowConnectionIndicator;
    public GameObject? m_mediumConnectionIndicator;
    public GameObject? m_fastConnectionIndicator;

    /// <summary>The drop-down's selected index; setting it raises no change event.</summary>
    public int SelectedEnvIndex
    {
        get => m_dropdown?.Value ?? 0;
        set => m_dropdown?.SetValueWithoutNotify(value);
    }

    public void Populate(IReadOnlyList<ServerListEntry> entries)
    {
        if (m_dropdown == null) return;
        m_dropdown.ClearOptions();
        // Names come from the region service: the drop-down shows them as plain text.
        m_dropdown.AddOptions(entries.Select(e => e.Name));
    }
}
