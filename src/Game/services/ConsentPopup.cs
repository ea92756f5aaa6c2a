using Quorel.Engine;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.Platforms;

/// <summary>
/// Shows the consent flow's question as the shared confirmation box, once start-up has finished and no loading
/// screen covers the client. Accepting or declining answers the flow; nothing is sent or shared before that.
/// </summary>
public sealed class ConsentPopup : Behaviour
{
    public const string Topic = "MT_PRIVACY_CONSENT";
    public const string Text = "MI_PRIVACY_CONSENT";
    public const string AcceptLabel = "MB_ACCEPT";
    public const string DeclineLabel = "MB_DECLINE";

    private GenericDialog? m_dialog;

    protected override void OnUpdate()
    {
        if (!OPolicyGuard.PopupPending || OPolicyGuard.PopupShowing || m_dialog != null) return;
        if (!Bootstrap.IsFullyInitialized || DialogManager.Instance == null || LoadingScreen.IsShowing) return;
        if (!GameObject.World.Resources.Contains(GenericDialog.TemplateName)) return;
        var dialog = GenericDialog.Spawn(Topic, Text);
        dialog.PrimaryGreenButton(AcceptLabel, () => Answer(true), close: true);
        dialog.SecondaryButton(DeclineLabel, () => Answer(false), close: true);
        dialog.Show();
        m_dialog = dialog;
        OPolicyGuard.PopupShown();
    }

    private void Answer(bool accepted)
    {
        m_dialog = null;
        OPolicyGuard.ClosePopup(accepted);
    }
}
