using InternalProtocol;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Net;
using Quorel.UI;
using Reason = InternalProtocol.EndSession.Types.ReasonCode;
using Status = InternalProtocol.LoginResponse.Types.StatusCode;

namespace Quorel.Game;

/// <summary>
/// Follows the server from instance to instance: loads the instance's scene behind the loading screen (or answers at
/// once when it is already loaded), keeps the 30-per-second frame clock from the instance's base tick, drops the
/// other systems' change events while a join runs, and decides what happens when the connection is lost or a login
/// is refused. Lives on the bootstrap object, so it outlives scene loads. Main thread only.
/// </summary>
public sealed class InstanceSystem : SingletonBehaviour<InstanceSystem>
{
    public const int TickRate = 30;
    public const int SilentReconnectsCount = 3;

    /// <summary>How long a join may wait for the server's answer before it is given up.</summary>
    public const double JoinTimeoutSeconds = 30;

    public const string ReconnectionLoadingScreen = LoadingScreen.ReconnectionTemplate;

    private int m_prevFrameCount = -1;
    private int m_frame;
    private float m_subFrame;
    private int m_reconnectionCounter;
    private bool m_isShowingReconnectingLoadingScreen;
    private bool m_isJoining;
    private double m_joinStartedAt;
    private string? m_loadingScene;
    private LoginResponse? m_accountNotFound;

    /// <summary>Raised at the end of every JoiningInstance handling, with the new instance id.</summary>
    public static event Action<string>? OnJoiningInstance;

    /// <summary>Raised when a join has completed, with <see cref="CurrentInstanceID"/>.</summary>
    public static event Action<string>? OnInstanceJoined;

    /// <summary>Raised when a shutdown notice arrives or is cleared.</summary>
    public static event Action? OnServerShuttingDown;

    /// <summary>The full id of the instance joined last, as the server sent it; empty before the first.</summary>
    public string CurrentInstanceID { get; set; } = string.Empty;

    public string CurrentSceneInstanceID { get; private set; } = string.Empty;

    public InstanceRow? CurrentInstanceData { get; private set; }

    public InstanceRow? CurrentSceneInstanceData { get; private set; }

    public string PrevInstanceID { get; private set; } = string.Empty;

    public string PrevSceneInstanceID { get; private set; } = string.Empty;

    public InstanceRow? PrevInstanceData { get; private set; }

    public InstanceRow? PrevSceneInstanceData { get; private set; }

    public Dictionary<string, int> InstancePlayerCounts { get; } = new();

    /// <summary>The last match-found notice; cleared once the loaded scene has waited for the match start.</summary>
    public Proto.MatchFound? MatchInfo { get; set; }

    public Proto.ServerShuttingDown? ServerShuttingDown { get; private set; }

    public NanoTime BaseFrameTick { get; private set; }

    /// <summary>The engine's unscaled time, in seconds, at the instance's frame 0.</summary>
    public static double BaseFrameEngineTime { get; private set; }

    /// <summary>The current instance id of the live system, or null without one.</summary>
    public static string? CurrentID => Instance?.CurrentInstanceID;

    /// <summary>A join is in progress on the live system; false without one.</summary>
    public static bool IsJoining => Instance is { m_isJoining: true };

    /// <summary>The current instance frame, read from the live clock once per rendered frame.</summary>
    public int Frame
    {
        get
        {
            RefreshClock();
            return m_frame;
        }
    }

    /// <summary>The current fractional frame, refreshed with <see cref="Frame"/>.</summary>
    public float SubFrame
    {
        get
        {
            RefreshClock();
            return m_subFrame;
        }
    }

    /// <summary>The frame of the live system; 0 without one.</summary>
    public static int CurrentFrame => Instance?.Frame ?? 0;

    public NanoTime SinceBaseFrame => InstanceServices.Link.FrameTime - BaseFrameTick;

    public NanoTime BaseRelativeFrameTime => SinceBaseFrame;

    public uint MicrosSinceBaseFrame => ToMicrosSinceBaseFrame(InstanceServices.Link.FrameTime);

    public uint ToMicrosSinceBaseFrame(NanoTime time) => unchecked((uint)((time - BaseFrameTick).Ticks / 1000));

    public NanoTime FromMicrosSinceBaseFrame(uint micros) => BaseFrameTick + NanoTime.FromTicks(micros * 1000L);

    /// <summary>Engine seconds to the movement record's timestamp; a time before frame 0 wraps as two's complement.</summary>
    public static uint EngineTimeToMicrosSinceBaseFrame(double time)
    {
        double micros = (time - BaseFrameEngineTime) * 1_000_000.0;
        return micros < 0 ? unchecked((uint)(int)micros) : unchecked((uint)(long)micros);
    }

    protected override void OnStart()
    {
        NetClient.OnDisconnected += OnDisconnected;
        NetClient.OnLoginFailed += OnLoginFailed;
        NetClient.OnAccountNotFound += OnAccountNotFound;
        LoadingScreen.OnLoadFailed += OnLoadFailed;
        GameObject.World.Scenes.OnSceneLoaded += OnSceneLoaded;
        var network = MetaServices.Network;
        network.Listen<Proto.GameConfig>(this, _ => { });
        network.Listen<Proto.JoiningInstance>(this, OnJoiningInstanceMessage);
        network.Listen<Proto.InstanceJoined>(this, OnInstanceJoinedMessage);
        network.Listen<Proto.InstanceInfo>(this, m => InstancePlayerCounts[m.ID] = m.PlayerCount);
        network.Listen<Proto.MatchFound>(this, m => MatchInfo = m);
        network.Listen<Proto.ServerShuttingDown>(this, m =>
        {
            ServerShuttingDown = m;
            OnServerShuttingDown?.Invoke();
        });
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        MetaServices.Network.RemoveListeners(this);
        NetClient.OnDisconnected -= OnDisconnected;
        NetClient.OnLoginFailed -= OnLoginFailed;
        NetClient.OnAccountNotFound -= OnAccountNotFound;
        LoadingScreen.OnLoadFailed -= OnLoadFailed;
        if (!GameObject.World.IsDisposed) GameObject.World.Scenes.OnSceneLoaded -= OnSceneLoaded;
    }

    protected override void OnUpdate()
    {
        // A join the server never answers must not leave the client joining (and deaf to events) for good.
        if (m_isJoining && Time.UnscaledTime - m_joinStartedAt > JoinTimeoutSeconds)
        {
            Log.Error("Joining instance " + CurrentInstanceID + " timed out");
            AbandonJoin();
        }
    }

    /// <summary>Marks the start of a join and tells the listeners (also used by hosts that drive a join themselves).</summary>
    public void BeginJoin(string instanceID)
    {
        m_isJoining = true;
        m_joinStartedAt = Time.UnscaledTime;
        CurrentInstanceID = instanceID ?? string.Empty;
        OnJoiningInstance?.Invoke(CurrentInstanceID);
    }

    /// <summary>Marks the end of a join and tells the listeners.</summary>
    public void EndJoin()
    {
        m_isJoining = false;
        OnInstanceJoined?.Invoke(CurrentInstanceID);
    }

    /// <summary>Calls the action unless it is null or a join is in progress; a suppressed call is dropped, not kept.</summary>
    public static void Invoke(Action? action)
    {
        if (action == null || IsJoining) return;
        action();
    }

    /// <inheritdoc cref="Invoke(Action?)"/>
    public static void Invoke<T>(Action<T>? action, T argument)
    {
        if (action == null || IsJoining) return;
        action(argument);
    }

    /// <summary>Sets the instance's frame 0; the clock is read afresh at the next read.</summary>
    public void SetBaseFrameTick(NanoTime baseTick)
    {
        BaseFrameTick = baseTick;
        var link = InstanceServices.Link;
        BaseFrameEngineTime = Time.UnscaledTime - (link.FrameTime - baseTick).AsSeconds;
        // A frame cached from the old base would be from another clock.
        m_prevFrameCount = -1;
    }

    private void RefreshClock()
    {
        int count = Time.FrameCount;
        if (count == m_prevFrameCount) return;
        m_prevFrameCount = count;
        var link = InstanceServices.Link;
        if (!link.Connected || !link.IsTimeSyncReady) return;
        long d = (link.ServerTime - BaseFrameTick).Ticks;
        m_frame = (int)(d * TickRate / 1_000_000_000L);
        long d2 = (link.ServerTime - BaseFrameTick).Ticks;
        m_subFrame = (float)((double)(d2 * TickRate) / 1e9);
    }

    private void OnJoiningInstanceMessage(Proto.JoiningInstance message)
    {
        m_isJoining = true;
        m_joinStartedAt = Time.UnscaledTime;
        string id = message.InstanceID ?? string.Empty;
        string key = id.Split('#', '@')[0];
        var row = GameData.Instances.FirstOrDefault(i => i.IDText == key);
        if (row == null)
        {
            Log.Error("Trying to join unknown instance: " + id);
            // Nothing was entered: the client stays where it is and keeps listening.
            m_isJoining = false;
            OnJoiningInstance?.Invoke(id);
            return;
        }
        SetBaseFrameTick(NanoTime.FromTicks(message.FrameBaseTick));
        if (!string.IsNullOrEmpty(row.Scene))
        {
            if (row.LoadSceneOnJoin == true)
            {
                var world = GameObject.World;
                if (row.Scene != world.ActiveScene.Name || (!string.IsNullOrEmpty(CurrentInstanceID) && id != CurrentSceneInstanceID))
                {
                    DialogManager.Instance?.PopAllImmediate();
                    PoolManager.Instance?.DestroyAllAndClear();
                    m_loadingScene = row.Scene;
                    LoadingScreen.LoadScene(row.Scene, row);
                }
                else if (CurrentSceneInstanceData != null)
                {
                    MetaServices.Send(new Proto.InstanceLoaded { InstanceID = id });
                }
            }
            PrevSceneInstanceID = CurrentSceneInstanceID;
            PrevSceneInstanceData = CurrentSceneInstanceData;
            CurrentSceneInstanceID = id;
            CurrentSceneInstanceData = row;
        }
        PrevInstanceID = CurrentInstanceID;
        PrevInstanceData = CurrentInstanceData;
        CurrentInstanceID = id;
        CurrentInstanceData = row;
        OnJoiningInstance?.Invoke(id);
    }

    private void OnInstanceJoinedMessage(Proto.InstanceJoined message)
    {
        m_isJoining = false;
        m_loadingScene = null;
        m_reconnectionCounter = 0;
        RemoveReconnectingLoadingScreen();
        OnInstanceJoined?.Invoke(CurrentInstanceID);
        Analytics.Instance?.OnInstanceJoined(CurrentSceneInstanceData);
        ShowAccountNotFound();
    }

    // The menu scenes carry no acknowledgement of their own; one is added so every instance scene answers.
    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (m_loadingScene == null || scene.Name != m_loadingScene) return;
        m_loadingScene = null;
        foreach (var root in scene.GetRootObjects())
        {
            if (root.GetComponentInChildren<SceneLoaded>(true) != null) return;
        }
        new GameObject("SceneLoaded").AddComponent<SceneLoaded>();
    }

    // The overlay is gone by now; without a word the player would sit on the old scene waiting for a join that
    // cannot finish.
    private void OnLoadFailed(string scene)
    {
        if (!m_isJoining || scene != m_loadingScene) return;
        AbandonJoin();
    }

    private void AbandonJoin()
    {
        m_loadingScene = null;
        m_isJoining = false;
        if (LoadingScreen.IsShowing) LoadingScreen.Remove();
        m_isShowingReconnectingLoadingScreen = false;
        ShowStatus("MT_FAILED_TO_CONNECT", "MI_CHECK_INTERNET", "MB_CLOSE", dialog => dialog.Close());
    }

    /// <summary>Shows the reconnection screen unless a loading screen is up, then starts the connect again.</summary>
    public void Reconnect()
    {
        if (!LoadingScreen.IsShowing && GameObject.World.Resources.Contains(ReconnectionLoadingScreen))
        {
            m_isShowingReconnectingLoadingScreen = true;
            GameObject.World.Resources.Instantiate(ReconnectionLoadingScreen);
        }
        NetClient.Reconnect();
    }

    /// <summary>Removes the loading screen only when this component put it up.</summary>
    public void RemoveReconnectingLoadingScreen()
    {
        if (!m_isShowingReconnectingLoadingScreen) return;
        m_isShowingReconnectingLoadingScreen = false;
        LoadingScreen.Remove();
    }

    private void OnDisconnected(Reason reason)
    {
        if (ServerShuttingDown != null)
        {
            ServerShuttingDown = null;
            OnServerShuttingDown?.Invoke();
        }
        m_reconnectionCounter++;
        if (m_reconnectionCounter <= SilentReconnectsCount && reason is not (Reason.Kicked or Reason.Closing or Reason.Quit))
        {
            Reconnect();
            return;
        }
        m_reconnectionCounter = SilentReconnectsCount;
        RemoveReconnectingLoadingScreen();
        if (reason == Reason.Quit) return;
        ShowStatus("MT_DISCONNECTED", reason == Reason.Closing ? "MI_END_SESSION_CLOSING" : "MT_DISCONNECTED_DESC", "MB_RETRY", _ =>
        {
            DialogManager.Instance?.PopDialog();
            Reconnect();
        });
    }

    private void OnLoginFailed(LoginResponse response)
    {
        // The stored account could not be read: it may be the player's only key, so only the player may give it up.
        if (NetClient.Instance?.Connection is { HasUnreadableCredentials: true })
        {
            RemoveReconnectingLoadingScreen();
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
                RemoveReconnectingLoadingScreen();
                ShowStatus("MT_ACCESS_DENIED", "MI_ACCESS_DENIED_DESC", null, null);
                break;
            case Status.AlreadyConnected or Status.RequestInProgress:
                NetClient.Reconnect();
                break;
            case Status.UpdateRequired:
                RemoveReconnectingLoadingScreen();
                ShowStatus("MT_UPDATE_REQUIRED", "MI_UPDATE_REQUIRED_DESC", "MB_UPDATE",
                    _ => Application.OpenURL(UpdateDialog.StoreURL(Application.Platform, GameData.Config)));
                break;
            case Status.LoginRestricted:
                RemoveReconnectingLoadingScreen();
                ShowStatus("MT_LOGIN_RESTRICTED", response.Message, null, null);
                break;
            case Status.ServerFull:
                RemoveReconnectingLoadingScreen();
                ShowStatus("MT_SERVER_FULL", "MI_SERVER_FULL_DESC", "MB_RETRY", _ =>
                {
                    DialogManager.Instance?.PopDialog();
                    NetClient.Reconnect();
                });
                break;
            case Status.ServerShuttingDown:
                RemoveReconnectingLoadingScreen();
                ShowStatus("MT_SERVER_MAINTENANCE", response.Message, null, null);
                break;
        }
    }

    // The login goes on with a new account; the player learns the old one is gone, in the server's words, once the
    // join it leads to is over (a join clears the dialogs).
    private void OnAccountNotFound(LoginResponse response) => m_accountNotFound = response;

    private void ShowAccountNotFound()
    {
        if (m_accountNotFound is not { } response) return;
        m_accountNotFound = null;
        var dialog = ShowStatus("MT_ACCOUNT_NOT_FOUND", "MI_ACCOUNT_NOT_FOUND_DESC", "MB_OK", d => d.Close());
        dialog?.m_text?.SetTextAndArguments("MI_ACCOUNT_NOT_FOUND_DESC", response.Message);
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
    private ConnectionStatusDialog? ShowStatus(string title, string text, string? button, Action<ConnectionStatusDialog>? onClick)
    {
        var template = GameObject.World.Resources.Load<ConnectionStatusDialog>(ConnectionStatusDialog.TemplateName);
        if (template == null || DialogManager.Instance == null)
        {
            Log.Warning("No dialog for: " + title);
            return null;
        }
        var dialog = Dialog.Spawn(template);
        dialog.Prepare(title, text, button, onClick == null ? null : () => onClick(dialog));
        dialog.Show();
        return dialog;
    }

    /// <summary>Clears the static events; hosts and tests call it between runs.</summary>
    public static void ResetStatics()
    {
        OnJoiningInstance = null;
        OnInstanceJoined = null;
        OnServerShuttingDown = null;
        BaseFrameEngineTime = 0;
    }
}
