using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// Stands in for the instance client's join until it is built: on "JoiningInstance" it loads the instance's scene
/// behind the loading screen, answers "InstanceLoaded" once the scene is there, and ends the join on
/// "InstanceJoined". Enough for the front end to go from the login to character selection and the lobby.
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
    }

    protected override void OnDestroyed()
    {
        MetaServices.Network.RemoveListeners(this);
        GameObject.World.Scenes.OnSceneLoaded -= OnSceneLoaded;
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

    private void OnInstanceJoined(Proto.InstanceJoined message)
    {
        if (m_loadingInstance == null) return;
        LastJoined = m_loadingInstance;
        m_loadingInstance = null;
        InstanceSystem.Instance?.EndJoin();
        LoadingScreen.Remove();
    }
}
