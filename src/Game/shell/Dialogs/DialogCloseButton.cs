using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.UI;

/// <summary>
/// Closes a dialog on a tap (or on the press, when <see cref="m_closeOnPointerDown"/> is set) and on Escape, the
/// back key, while its dialog is the top one: one press closes one dialog.
/// </summary>
public sealed class DialogCloseButton : Behaviour, IPointerClickHandler, IPointerDownHandler
{
    public bool m_popAll;

    public Dialog? m_targetDialog;

    public bool m_closeOnPointerDown;

    /// <summary>Set where another control of the dialog answers Escape (a back button that steps back first).</summary>
    public bool m_ignoreEscape;

    public void Close()
    {
        if (m_targetDialog is not null && m_targetDialog.IsAlive())
        {
            m_targetDialog.Close();
            return;
        }
        if (DialogManager.Instance is not { } manager)
        {
            return;
        }
        if (m_popAll)
        {
            manager.PopAll();
        }
        else
        {
            manager.PopDialog();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!m_closeOnPointerDown)
        {
            Close();
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (m_closeOnPointerDown)
        {
            Close();
        }
    }

    protected override void OnUpdate()
    {
        if (m_ignoreEscape) return;
        var dialog = m_targetDialog is { } target && target.IsAlive() ? target : GetComponentInParent<Dialog>(true);
        if (BackKey.ForDialog(dialog))
        {
            Close();
        }
    }
}

/// <summary>
/// Clicks the button on its own object when Escape (the back key) goes down, as a left-button tap would, when the
/// dialog or view it sits in is the one the press belongs to.
/// </summary>
public sealed class ClickButtonWithEsc : Behaviour
{
    [NotCloned]
    private Button? m_button;

    protected override void OnCreated() => m_button = GetComponent<Button>();

    protected override void OnUpdate()
    {
        if (BackKey.ForControl(this))
        {
            (m_button ??= GetComponent<Button>())?.Click();
        }
    }
}

/// <summary>The shared dimming backdrop's tap target: hands the tap to the dialog manager.</summary>
public sealed class DimmingBackdrop : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => DialogManager.Instance?.DimmingClicked();
}
