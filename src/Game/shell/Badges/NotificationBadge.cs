using System.Globalization;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>
/// Shows an icon and a count for the marks at or below its paths. Listens while enabled and recomputes from the
/// tree on every change below its paths; it keeps no state beyond the paths.
/// </summary>
public sealed class NotificationBadge : Behaviour
{
    public string[]? m_paths;

    /// <summary>Shown while there is something to show.</summary>
    public GameObject? m_content;

    public Image? m_icon;

    public Label? m_count;

    /// <summary>The kinds this badge counts.</summary>
    public Notification.Type m_type = Notification.Type.Generic | Notification.Type.New | Notification.Type.Upgrade | Notification.Type.Claim;

    [NotCloned]
    private Action? m_refresh;

    private Action RefreshAction => m_refresh ??= Refresh;

    public IReadOnlyList<string> Paths => m_paths ?? Array.Empty<string>();

    public void SetPaths(string[]? paths)
    {
        var listening = IsActiveAndEnabled;
        if (listening)
        {
            Unregister();
        }
        m_paths = paths;
        if (listening)
        {
            Register();
            Refresh();
        }
    }

    public void Refresh()
    {
        var tree = Notifications.Instance;
        var result = tree?.Get(m_type, m_paths);
        if (result is null || result.Notifications.Count == 0)
        {
            m_content?.SetActive(false);
            if (m_icon is not null)
            {
                m_icon.Sprite = null;
            }
            return;
        }
        // One kind shows itself; several show as Generic.
        var kind = result.Notifications.Count == 1
            ? result.Notifications.Keys.First()
            : NotificationLibrary.Instance?.Generic ?? result.Notifications.Keys.First();
        m_content?.SetActive(true);
        if (m_icon is not null)
        {
            m_icon.Sprite = kind.Icon;
        }
        if (m_count is not null)
        {
            m_count.GameObject.SetActive(kind.ShowCount);
            m_count.Text = result.Count.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnEnabled()
    {
        Register();
        Refresh();
    }

    protected override void OnDisabled() => Unregister();

    private void Register()
    {
        if (Notifications.Instance is not { } tree || m_paths is null)
        {
            return;
        }
        foreach (var path in m_paths)
        {
            tree.AddListener(path, RefreshAction);
        }
    }

    private void Unregister()
    {
        // At teardown the tree may already be gone; then there is nothing to unhook.
        if (Notifications.Instance is not { } tree || m_paths is null)
        {
            return;
        }
        foreach (var path in m_paths)
        {
            tree.RemoveListener(path, RefreshAction);
        }
    }
}
