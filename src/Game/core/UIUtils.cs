namespace Quorel.UI;

public static class UIUtils
{
    /// <summary>Enabled: opaque, clickable; disabled: dimmed to <paramref name="alpha"/> and ignoring the pointer.</summary>
    public static void SetInteractable(Quorel.Engine.UI.CanvasGroup group, bool enabled, float alpha)
    {
        ArgumentNullException.ThrowIfNull(group);
        group.Alpha = enabled ? 1f : alpha;
        group.BlocksRaycasts = enabled;
        group.Interactable = enabled;
    }
}
