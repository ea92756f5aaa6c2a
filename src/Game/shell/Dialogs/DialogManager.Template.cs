using System.Numerics;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.UI;

public sealed partial class DialogManager
{
    /// <summary>
    /// Builds the dialog layer under <paramref name="parent"/> (a canvas): the manager's object stretched over the
    /// screen, holding the shared dimming and the input blocker. Dialogs are spawned under it.
    /// </summary>
    public static DialogManager Create(Transform parent)
    {
        var root = UIObjects.Create("DialogManager", parent);
        root.Rect().Stretch();
        var manager = root.AddComponent<DialogManager>();

        var dimming = UIObjects.CreateImage("Dimming", root.Transform, new Color(0f, 0f, 0f, 0.6f));
        dimming.RectTransform.Stretch();
        // Hidden and letting taps through until a dialog asks for it.
        var group = dimming.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        dimming.GameObject.AddComponent<DimmingBackdrop>();
        var animator = dimming.GameObject.AddComponent<Animator>();
        animator.Controller = InOutAnimations.Fade();
        manager.m_dimming = animator;

        // Drawn over everything while a closing animation plays; it only needs to catch taps.
        var blocker = UIObjects.Create("InputBlocker", root.Transform);
        blocker.Rect().Stretch();
        blocker.AddComponent<RaycastArea>();
        blocker.SetActive(false);
        manager.m_inputBlocker = blocker;
        return manager;
    }

    protected override void OnLateUpdate()
    {
        // The blocker stays the last sibling so it lies over every dialog.
        if (m_inputBlocker is not null && m_inputBlocker.IsAlive() && m_inputBlocker.ActiveSelf)
        {
            m_inputBlocker.Transform.SetAsLastSibling();
        }
    }
}
