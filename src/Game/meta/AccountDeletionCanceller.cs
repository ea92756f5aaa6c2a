using Proto;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// Offers to cancel a pending account deletion when the server puts the account into its deletion-pending
/// instance (an id starting with "DeletionPending"), which has no scene of its own. A plain scene component.
/// </summary>
public sealed class AccountDeletionCanceller : Behaviour
{
    public const string InstancePrefix = "DeletionPending";
    public const string TitleKey = "DELETE_ACCOUNT_PENDING_TITLE";
    public const string CancelButtonKey = "MB_DELETE_ACCOUNT_CANCEL";

    /// <summary>
    /// Shows the shared confirmation box with a title key and one green button (label key) that closes the box and
    /// then runs the action. The shell connects its dialog here; until then the offer is only logged.
    /// </summary>
    public static Action<string, string, Action> ShowPrompt { get; set; } = DefaultPrompt;

    public static void ResetStatics() => ShowPrompt = DefaultPrompt;

    protected override void OnStart()
    {
        if (InstanceSystem.Instance is { } instance) Check(instance.CurrentInstanceID);
        InstanceSystem.OnJoiningInstance += Check;
    }

    protected override void OnDestroyed() => InstanceSystem.OnJoiningInstance -= Check;

    private static void Check(string? instanceID)
    {
        if (instanceID == null || !instanceID.StartsWith(InstancePrefix, StringComparison.Ordinal)) return;
        MetaServices.Send(new InstanceLoaded { InstanceID = instanceID });
        ShowPrompt(TitleKey, CancelButtonKey, () => MetaServices.Send<CancelDeleteAccount>(new CancelDeleteAccount()));
    }

    private static void DefaultPrompt(string title, string button, Action onButton) =>
        Log.Info("The account is pending deletion; no dialog is connected to offer cancelling it");
}
