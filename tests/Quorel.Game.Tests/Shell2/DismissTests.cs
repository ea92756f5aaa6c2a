/*
 * Opens one kind of dialog by its case name and tries to dismiss it twice, once by key and once by
 * tap, comparing the dialog stack with the expected outcome. The constructor registers the
 * templates and adds the systems, which has to happen before Open can spawn anything. Two further
 * tests follow the generic box's dismiss object as its buttons change, and a retry that closes its
 * own box.
 */
using System.Numerics;
using Quorel.Engine;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell2;

/// <summary>
/// Escape (the back key) and a tap on the dimmed backdrop close exactly the dialogs a player may dismiss, and leave
/// the ones that wait for an answer.
/// </summary>
public sealed class DismissTests : FrontEndFixture
{
    // Outside every dialog, on the backdrop.
    private static readonly Vector2 s_backdrop = new(60, 60);

    public DismissTests()
    {
        new GameObject("Account").AddComponent<AccountSystem>();
        new GameObject("Characters").AddComponent<CharacterSystem>();
        SettingsDialog.RegisterTemplate(Host.World);
        NameSelectionDialog.RegisterTemplate(Host.World);
        DeleteCharacterDialog.RegisterTemplate(Host.World);
        ClassChoiceDialog.RegisterTemplate(Host.World);
        JoinCommunityDialog.RegisterTemplate(Host.World);
        ConnectionStatusDialog.RegisterTemplate(Host.World);
        Host.RunFrame();
    }

    private T Template<T>(string name) where T : Dialog => Host.World.Resources.Load<T>(name)!;

    /// <summary>
    /// Shows the dialog for a case name and returns whatever is first in the stack, which need not
    /// be the object spawned here. An unknown name throws, so a misspelt data row fails instead of
    /// testing nothing.
    /// </summary>
    private Dialog Open(string kind)
    {
        switch (kind)
        {
            case "message box":
                var box = GenericDialog.Spawn();
                box.SetTopic("MT_MATCHMAKING");
                box.SetText("MI_MATCHMAKING_FAILED");
                // The null action makes this a button that only closes the box, and that is what
                // lets the player dismiss it.
                box.SecondaryButton("MB_CLOSE", null, true);
                box.Show();
                return TopDialog!;
            case "settings":
                Dialog.Spawn(Template<SettingsDialog>(SettingsDialog.TemplateName)).Show();
                break;
            case "rename":
                // The player's name is the sole difference from the "first name" case: the same
                // template may be dismissed once a name is known, but not while the player still
                // has none.
                Network.Deliver(new Proto.PlayerInfo { UserID = Network.ClientID, PlayerName = "Ann" });
                Dialog.Spawn(Template<NameSelectionDialog>(NameSelectionDialog.TemplateName)).Show();
                break;
            case "first name":
                Dialog.Spawn(Template<NameSelectionDialog>(NameSelectionDialog.TemplateName)).Show();
                break;
            case "delete character":
                var delete = Dialog.Spawn(Template<DeleteCharacterDialog>(DeleteCharacterDialog.TemplateName));
                delete.Prepare("Ann", 0);
                delete.Show();
                break;
            case "class choice":
                Dialog.Spawn(Template<ClassChoiceDialog>(ClassChoiceDialog.TemplateName)).Show();
                break;
            case "community":
                Assert.True(JoinCommunityDialog.Open());
                break;
            case "account deletion":
                // The settings are spawned but not shown here; the box that DeleteAccount raises
                // is the one the test gets from the stack.
                Dialog.Spawn(Template<SettingsDialog>(SettingsDialog.TemplateName)).DeleteAccount();
                break;
            case "region retry":
                var retry = GenericDialog.Spawn("MT_FAILED_TO_CONNECT", "MI_CHECK_INTERNET");
                // Both buttons carry an action, so none of them merely closes the box and it has
                // to wait for a choice.
                retry.PrimaryRedButton("MB_RETRY", () => { }, true);
                retry.SecondaryButton("MB_COMMUNITY", () => { }, false);
                retry.Show();
                break;
            case "connection status":
                Dialog.Spawn(Template<ConnectionStatusDialog>(ConnectionStatusDialog.TemplateName))
                    .Prepare("MT_SERVER_FULL", "MI_SERVER_FULL_DESC", "MB_RETRY", () => { }).Show();
                break;
            default:
                throw new ArgumentException(kind);
        }
        return Dialogs.Stacked.First();
    }

    [Theory]
    [InlineData("message box", true)]
    [InlineData("settings", true)]
    [InlineData("rename", true)]
    [InlineData("delete character", true)]
    [InlineData("class choice", true)]
    [InlineData("community", true)]
    [InlineData("account deletion", true)]
    [InlineData("first name", false)]
    [InlineData("region retry", false)]
    [InlineData("connection status", false)]
    public void EscapeAndTheBackdropCloseWhatThePlayerMayDismiss(string kind, bool dismissable)
    {
        using var log = LogCapture.Begin(strict: false);
        // The dialog is opened afresh for each way of dismissing, because the first way may
        // already have closed it.
        foreach (bool escape in new[] { true, false })
        {
            var dialog = Open(kind);
            Host.RunFrames(30);
            // Checked before any input, since a dialog that never came up would otherwise pass as
            // dismissed.
            Assert.True(Dialogs.IsTopmost(dialog));
            if (escape)
            {
                Host.Input.Tap(Key.Escape);
                Host.RunFrame();
            }
            else
            {
                Tap(s_backdrop);
            }
            Assert.Equal(!dismissable, Dialogs.HasDialog(dialog));
            // Removes a dialog that rightly stayed open, so that the second round does not find it
            // still on the stack.
            Dialogs.PopAll();
            SettleDismissals();
        }
        Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The dismiss object follows the buttons after every call: none gives off, a null action gives
    /// on, a real action in the same place gives off, a green button with a null action gives on,
    /// red in its place gives off, and Reset leaves it off.
    /// </summary>
    [Fact]
    public void AGenericBoxIsDismissableOnlyWhileAShownButtonJustClosesIt()
    {
        var dialog = GenericDialog.Spawn("MT_CLOSE_APP_CONFIRM_TITLE", "");
        Assert.False(dialog.m_dismiss!.GameObject.ActiveSelf);
        dialog.SecondaryButton("MB_CLOSE", null, true);
        Assert.True(dialog.m_dismiss.GameObject.ActiveSelf);
        // The same button given an action: the box now waits for a choice.
        dialog.SecondaryButton("MB_COMMUNITY", () => { }, true);
        Assert.False(dialog.m_dismiss.GameObject.ActiveSelf);
        dialog.PrimaryGreenButton("DUNGEON_WIN_BUTTON", null, true);
        Assert.True(dialog.m_dismiss.GameObject.ActiveSelf);
        // Red replaces green: the only pure close button is gone.
        dialog.PrimaryRedButton("MB_RETRY", () => { }, true);
        Assert.False(dialog.m_dismiss.GameObject.ActiveSelf);
        dialog.Reset();
        Assert.False(dialog.m_dismiss.GameObject.ActiveSelf);
    }

    [Fact]
    public void RetryOnTheConnectionFailureBoxClosesIt()
    {
        var dialog = Show(DialogTemplate<UnableToConnectDialog>("Unable To Connect"));
        Host.RunFrame();
        // Without a network client there is nothing to reconnect; the box still goes.
        dialog.Retry();
        Assert.False(Dialogs.HasDialog(dialog));
    }
}
