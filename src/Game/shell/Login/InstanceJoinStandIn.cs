using InternalProtocol;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Quorel.Net;
using Status = InternalProtocol.LoginResponse.Types.StatusCode;

namespace Quorel.UI;

/// <summary>
/// Stands in for the instance client's join until it is built: on "JoiningInstance" it loads the instance's scene
/// behind the loading screen, answers "InstanceLoaded" once the scene is there, and ends the join on
/// "InstanceJoined"; a scene that cannot load ends the join with a message to the player. It also answers refused
/// logins with their dialogs. Enough for the front end to go from the login to character selection and the lobby.
/// </summary>
public sealed class InstanceJoinStandIn : Behaviour
{
    private string? m_loadingInstance;
    private string? m_expectedScene;

    public string? LastJoined { get; private set; }

    protected override void OnStart()
    {
        MetaServices.Network.Listen<Proto.JoiningInstance>(this, OnJoiningInstance);
        MetaServices.Network.Listen<Proto.InstanceJoined>(this, OnInstanceJoined);
        GameObject.World.Scenes.OnSceneLoaded += OnSceneLoaded;
        LoadingScreen.OnLoadFailed += OnLoadFailed;
        NetClient.OnLoginFailed += OnLoginFailed;
    }

    protected override void OnDestroyed()
    {
        MetaServices.Network.RemoveListeners(this);
        GameObject.World.Scenes.OnSceneLoaded -= OnSceneLoaded;
        LoadingScreen.OnLoadFailed -= OnLoadFailed;
        NetClient.OnLoginFailed -= OnLoginFailed;
    }

    private void OnJoiningInstance(Proto.JoiningInstance message)
    {
        var row = GameData.Instances.FirstOrDefault(i => i.IDText == message.InstanceID);
        if (row == null || string.IsNullOrEmpty(row.Scene))
        {
            Log.Error("Joining an unknown instance '" + message.InstanceID + "'");
            return;
        }
        InstanceSystem.Instance?.BeginJoin(message.InstanceID);
        m_loadingInstance = message.InstanceID;
        m_expectedScene = row.Scene;
        Log.Info("Stand-in instance join: loading " + row.Scene + " for " + message.InstanceID);
        LoadingScreen.LoadScene(row.Scene, row);
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (m_loadingInstance == null || scene.Name != m_expectedScene) return;
        MetaServices.Send(new Proto.InstanceLoaded { InstanceID = m_loadingInstance });
    }

    // The overlay is gone by now; without a word the player would sit on the old scene waiting for a join that
    // cannot finish.
    private void OnLoadFailed(string scene)
    {
        if (m_loadingInstance == null || scene != m_expectedScene) return;
        m_loadingInstance = null;
        InstanceSystem.Instance?.EndJoin();
        ShowStatus("MT_FAILED_TO_CONNECT", "MI_CHECK_INTERNET", "MB_CLOSE", dialog => dialog.Close());
    }

    private void OnLoginFailed(LoginResponse response)
    {
        // The stored account could not be read: it may be the player's only key, so only the player may give it up.
        if (NetClient.Instance?.Connection is { HasUnreadableCredentials: true })
        {
            ShowStatus("MT_ACCOUNT_FILE_UNREADABLE", "MI_ACCOUNT_FILE_UNREADABLE_DESC", "MB_NEW_ACCOUNT", dialog =>
            {
                dialog.Close();
                StartNewAccount();
            });
            return;
        }
        switch (response.Status)
        {
            case Status.AccessDenied:
                ShowStatus("MT_ACCESS_DENIED", "MI_ACCESS_DENIED_DESC", null, null);
                break;
            case Status.AlreadyConnected or Status.RequestInProgress:
                NetClient.Reconnect();
                break;
            case Status.UpdateRequired:
                ShowStatus("MT_UPDATE_REQUIRED", "MI_UPDATE_REQUIRED_DESC", "MB_UPDATE",
                    _ => Application.OpenURL(UpdateDialog.StoreURL(Application.Platform, GameData.Config)));
                break;
            case Status.LoginRestricted:
                ShowStatus("MT_LOGIN_RESTRICTED", response.Message, null, null);
                break;
            case Status.ServerFull:
                ShowStatus("MT_SERVER_FULL", "MI_SERVER_FULL_DESC", "MB_RETRY", _ =>
                {
                    DialogManager.Instance?.PopDialog();
                    NetClient.Reconnect();
                });
                break;
            case Status.ServerShuttingDown:
                ShowStatus("MT_SERVER_MAINTENANCE", response.Message, null, null);
                break;
        }
    }

    private static void StartNewAccount()
    {
        var session = NetClient.Instance?.Connection;
        if (session is { SessionState: UDPClient.State.Login, HasUnreadableCredentials: true })
        {
            session.ReplaceUnreadableCredentials();
        }
        else
        {
            // The session ended meanwhile: a fresh login finds the file again and asks again.
            NetClient.Reconnect();
        }
    }

    // The server's message stands in the text key's place: an unknown key shows it as sent.
    private void ShowStatus(string title, string text, string? button, Action<ConnectionStatusDialog>? onClick)
    {
        var template = GameObject.World.Resources.Load<ConnectionStatusDialog>(ConnectionStatusDialog.TemplateName);
        if (template == null || DialogManager.Instance == null)
        {
            Log.Warning("No dialog for: " + title);
            return;
        }
        var dialog = Dialog.Spawn(template);
        dialog.Prepare(title, text, button, onClick == null ? null : () => onClick(dialog));
        dialog.Show();
    }

    private void OnInstanceJoined(Proto.InstanceJoined message)
    {
        if (m_loadingInstance == null) return;
        LastJoined = m_loadingInstance;
        m_loadingInstance = null;
        InstanceSystem.Instance?.EndJoin();
        LoadingScreen.Remove();
    }
}
