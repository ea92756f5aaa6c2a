using System.Net;
using InternalProtocol;
using Quorel.Engine;
using Quorel.Net;
using Quorel.Platforms;
using Reason = InternalProtocol.EndSession.Types.ReasonCode;

namespace Quorel.Game;

/// <summary>
/// The one network front of the client: owns the single session object (reused by every connect, so listeners
/// survive disconnects), runs the connect sequence as a routine, turns the session's callbacks into the static
/// events, and pumps the session once per frame. Everything here runs on the main thread except
/// <see cref="OnAndroidPause"/>, which only flips the session's pause event.
/// </summary>
public sealed partial class NetClient : SingletonBehaviour<NetClient>
{
    public const string TemplateName = "NetClient";
    public const string BootstrapName = "Bootstrap";
    public const string KeyStoreFileName = "keystore.bin";

    private UDPClient? m_connection;
    private NetLog? m_logger;
    private NanoTime m_frameTime;
    private NanoTime m_frameDeltaTime;
    private Uri? m_endPointAddress;
    private string? m_bridgeAddress;
    private string? m_credentialsFile;
    private Action? m_onConnectCompleted;
    private Routine? m_connectRoutine;

    /// <summary>Raised once, at the end of the component's creation, after the catalogue is registered.</summary>
    public static event Action? OnInitialize;

    /// <summary>Each time an account login succeeds; <see cref="ClientID"/> is already set.</summary>
    public static event Action? OnConnected;

    /// <summary>Each time the session ends, except for the end a server change performs.</summary>
    public static event Action<Reason>? OnDisconnected;

    /// <summary>A refused login, from the game server or from the entry login.</summary>
    public static event Action<LoginResponse>? OnLoginFailed;

    /// <summary>The server did not know the stored account and said why; a new account is being made.</summary>
    public static event Action<LoginResponse>? OnAccountNotFound;

    /// <summary>The chosen environment (region); names the credentials file.</summary>
    public static string? EnvID { get; set; }

    /// <summary>Where the connect starts: an http(s) entry login, a udp game server, or a ws(s) bridge.</summary>
    public static Uri? EntryPointAddress { get; set; }

    /// <summary>The clock the next created session times itself by; the boot clock when null (tests jump it).</summary>
    public static INanoClock? SessionClock { get; set; }

    /// <summary>Send Quit when the application quits while connected.</summary>
    public bool QuitPacket { get; set; } = true;

    /// <summary>The server end point a server change set; consumed by the next address resolution.</summary>
    public IPEndPoint? OverrideEndPoint { get; set; }

    /// <summary>The session object (tests, diagnostics).</summary>
    public UDPClient? Connection => m_connection;

    /// <summary>Where the credentials of the current environment are kept.</summary>
    public string? CredentialsFile => m_credentialsFile;

    /// <summary>Clears the static members; runs at process start, before the first scene loads.</summary>
    public static void ResetStatics()
    {
        OnInitialize = null;
        OnConnected = null;
        OnDisconnected = null;
        OnLoginFailed = null;
        OnAccountNotFound = null;
        EnvID = null;
        EntryPointAddress = null;
    }

    /// <summary>Instantiates the "NetClient" template under the bootstrap object (or as a kept root without one).</summary>
    public static NetClient? Init()
    {
        var world = World.Current ?? throw new InvalidOperationException("No world is running.");
        var bootstrap = world.FindObject(BootstrapName);
        var created = world.Resources.Instantiate(TemplateName, bootstrap?.Transform);
        if (created == null) return null;
        if (bootstrap == null) world.KeepAcrossScenes(created);
        return created.GetComponent<NetClient>();
    }

    /// <summary>Registers the component template, for hosts whose resources do not provide one.</summary>
    public static void RegisterTemplate(ResourceRegistry resources)
    {
        if (resources.Contains(TemplateName)) return;
        var template = resources.CreateTemplate(TemplateName);
        template.AddComponent<NetClient>();
    }

    /// <summary>"udp://" is assumed for an address without a scheme; a malformed address raises.</summary>
    public static void SetEntryPointAddress(string envID, string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        EnvID = envID;
        if (!address.Contains("://", StringComparison.Ordinal)) address = "udp://" + address;
        EntryPointAddress = new Uri(address);
    }

    /// <summary>Deletes the credentials file of the current environment.</summary>
    public void DestroyCredentials()
    {
        if (m_credentialsFile != null) new CredentialsStore(m_credentialsFile, null).Delete();
    }

    /// <summary>The connect passes no login parameters.</summary>
    public static IReadOnlyList<LoginAccount.Types.Parameter>? LoginParameters() => null;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (!ReferenceEquals(Instance, this)) return;

        m_logger = new NetLog(new EngineLogger());
        m_connection = new UDPClient(m_logger, SessionClock)
        {
            KeySealer = new FileKeySealer(Path.Combine(Application.PersistentDataPath, KeyStoreFileName)),
        };
        _ = MessageCatalogue.Registry;
        AndroidLifecycle.OnPause += OnAndroidPause;
        Application.OnQuitRequested += OnQuitRequested;

        m_connection.OnConnected += () =>
        {
            Log.Info("Connected");
            OnConnected?.Invoke();
        };
        m_connection.OnDisconnected += Disconnected;
        m_connection.OnLoginFailed += response =>
        {
            Log.Info($"Login failed with reason: {response.Status}");
            OnLoginFailed?.Invoke(response);
        };
        m_connection.OnAccountNotFound += response =>
        {
            Log.Warning($"The server knows no account of the stored id: {response.Message}");
            OnAccountNotFound?.Invoke(response);
        };
        m_connection.OnChangeServer += ChangeServer;
        OnInitialize?.Invoke();
    }

    protected override void OnDestroyed()
    {
        if (!ReferenceEquals(Instance, this))
        {
            base.OnDestroyed();
            return;
        }
        AndroidLifecycle.OnPause -= OnAndroidPause;
        Application.OnQuitRequested -= OnQuitRequested;
        base.OnDestroyed();
        m_connection?.Dispose();
    }

    protected override void OnUpdate()
    {
        var connection = m_connection;
        if (connection == null) return;
        if (connection.IsTimeSyncReady)
        {
            var previous = m_frameTime;
            m_frameTime = connection.ServerTime;
            m_frameDeltaTime = m_frameTime - previous;
        }
        connection.Update();
    }

    protected override void OnApplicationPause(bool paused)
    {
        var connection = m_connection;
        if (connection == null || paused || IsIdle(connection)) return;
        if (connection.HasTimeouted) connection.SetDisconnected(Reason.Timeout);
    }

    /// <summary>Any thread: parks or releases the network threads; only reads the session state.</summary>
    public void OnAndroidPause(bool pause)
    {
        var connection = m_connection;
        if (connection == null || IsIdle(connection)) return;
        if (pause) connection.PauseThreads = true;
        // A timed-out session stays parked: the resume notification ends it.
        else if (!connection.HasTimeouted) connection.PauseThreads = false;
    }

    private void OnQuitRequested()
    {
        if (m_connection != null && QuitPacket) SendQuit(m_connection);
    }

    /// <summary>Tells a connected server the session ends, so it does not hold it until its time-out.</summary>
    private static void SendQuit(UDPClient connection)
    {
        if (connection.SessionState == UDPClient.State.Connected) connection.Send<Quit>(null, Channel.Type.Reliable);
    }

    private static bool IsIdle(UDPClient connection) => connection.SessionState is UDPClient.State.Initial or UDPClient.State.Disconnected;

    /// <summary>The session ended: log why and tell the screens.</summary>
    private void Disconnected(Reason reason)
    {
        switch (reason)
        {
            case Reason.Quit:
                Log.Info("Connection closed");
                break;
            case Reason.Timeout:
                Log.Info("Connection timed out");
                break;
            default:
                Log.Info($"Disconnected: {reason}");
                break;
        }
        OnDisconnected?.Invoke(reason);
    }

    private void ChangeServer(IPEndPoint endPoint)
    {
        m_connection!.Dispose();
        OverrideEndPoint = endPoint;
        StopAllRoutines();
        m_connectRoutine = StartRoutine(CoConnectInternal(skipHTTPLogin: true));
    }
}
