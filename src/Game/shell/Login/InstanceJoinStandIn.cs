using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// Stands in for the instance client's join until it is built: on "JoiningInstance" it loads the instance's scene
/// behind the loading screen, answers "InstanceLoaded" once the scene is there, and ends the join on
/// "InstanceJoined"; a scene that cannot load ends the join with a message to the player. Enough for the front
/// end to go from the login to character selection and the lobby.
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
    }

    protected override void OnDestroyed()
    {
        MetaServices.Network.RemoveListeners(this);
        GameObject.World.Scenes.OnSceneLoaded -= OnSceneLoaded;
        LoadingScreen.OnLoadFailed -= OnLoadFailed;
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
        var template = GameObject.World.Resources.Load<ConnectionStatusDialog>(ConnectionStatusDialog.TemplateName);
        if (template == null || DialogManager.Instance == null) return;
        var dialog = Dialog.Spawn(template);
        dialog.Prepare("MT_FAILED_TO_CONNECT", "MI_CHECK_INTERNET", "MB_CLOSE", dialog.Close);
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
