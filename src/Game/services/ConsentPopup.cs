using Quorel.Engine;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.Platforms;

/// <summary>
/// Shows the consent flow's question as the shared confirmation box once the player has logged in (start-up done,
/// connected, no loading screen), so the region choice stays unobstructed. Accepting or declining answers the flow;
/// events wait in the hub's queue until then, and nothing is sent or shared before the answer.
/// </summary>
public sealed class ConsentPopup : Behaviour
{
    public const string Topic = "MT_PRIVACY_CONSENT";
    public const string Text = "MI_PRIVACY_CONSENT";
    public const string AcceptLabel = "MB_ACCEPT";
    public const string DeclineLabel = "MB_DECLINE";

    private GenericDialog? m_dialog;
    private bool m_askAgain;

    protected override void OnUpdate()
    {
        if (!OPolicyGuard.PopupPending) return;
        if (m_dialog != null)
        {
            // A scene change takes every dialog down at once: a question not answered yet is asked again.
            if (DialogManager.Instance is not { } stack || stack.Stacked.Contains(m_dialog)) return;
            m_dialog = null;
            m_askAgain = true;
        }
        else if (OPolicyGuard.PopupShowing && !m_askAgain) return;
        if (!Bootstrap.IsFullyInitialized || !IsLoggedIn() || DialogManager.Instance == null || LoadingScreen.IsShowing || InstanceSystem.IsJoining
            || IsInFight()) return;
        if (!GameObject.World.Resources.Contains(GenericDialog.TemplateName)) return;
        var dialog = GenericDialog.Spawn(Topic, Text);
        dialog.PrimaryGreenButton(AcceptLabel, () => Answer(true), close: true);
        dialog.SecondaryButton(DeclineLabel, () => Answer(false), close: true);
        dialog.Show();
        m_dialog = dialog;
        m_askAgain = false;
        OPolicyGuard.PopupShown();
    }

    /// <summary>Whether the player is logged in; the network client unless a test replaces it.</summary>
    public static Func<bool> IsLoggedIn { get; set; } = static () => NetClient.Connected;

    /// <summary>
    /// Whether the player is in a match or the tutorial's fight. The box holds every input, so there it would hold
    /// the character still among monsters (a party member pulled into a match, a rejoin): the question waits for
    /// the next town, lobby or menu. The current instance unless a test replaces it.
    /// </summary>
    public static Func<bool> IsInFight { get; set; } = InstanceIsAFight;

    public static bool InstanceIsAFight() =>
        InstanceSystem.Instance?.CurrentInstanceData is { } row && (row.Rules is not null || row.BotAI);

    private void Answer(bool accepted)
    {
        m_dialog = null;
        OPolicyGuard.ClosePopup(accepted);
    }
}
