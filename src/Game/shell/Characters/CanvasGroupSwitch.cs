using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>The shared enable/disable look of a button group (alpha 1 or 0.4, input on or off).</summary>
internal static class CanvasGroupSwitch
{
    public const float DisabledAlpha = 0.4f;

    public static void Set(CanvasGroup? group, bool enabled)
    {
        if (group != null) UIUtils.SetInteractable(group, enabled, DisabledAlpha);
    }
}
