using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>Lets the toolkit's canvas group take the shared enable/disable look (alpha 1 or 0.4, input on or off).</summary>
internal readonly struct CanvasGroupSwitch(CanvasGroup group) : ICanvasGroup
{
    public const float DisabledAlpha = 0.4f;

    public float Alpha
    {
        get => group.Alpha;
        set => group.Alpha = value;
    }

    public bool BlocksRaycasts
    {
        get => group.BlocksRaycasts;
        set => group.BlocksRaycasts = value;
    }

    public bool Interactable
    {
        get => group.Interactable;
        set => group.Interactable = value;
    }

    public static void Set(CanvasGroup? group, bool enabled)
    {
        if (group != null) UIUtils.SetInteractable(new CanvasGroupSwitch(group), enabled, DisabledAlpha);
    }
}
