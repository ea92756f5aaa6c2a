using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using InternalProtocol;

namespace Quorel.Net;

/// <summary>
/// The client's session with one game server: handshake and login, a receive thread that opens datagrams and
/// decodes messages, the per-frame service on the main thread, sends on the caller's thread, clock sync on its
/// own thread, and the end of the session with a reason. One object serves every connect; listeners survive
/// disconnects.
/// <para>
/// Threads: the main thread connects, updates, disposes and runs every handler and event; the receive thread
/// (one per connect) and the time-sync thread (one per login) only enqueue or set flags. Locks nest in one order:
/// the connection (<see cref="Connection"/>), the clock (<see cref="SyncedTime"/>), the round-trip estimator.
/// </para>
/// </summary>
public sealed partial class UDPClient : UDPBase, IDisposable
{
    public enum State
    {
        Initial = 0,
        Handshake = 1,
        HandshakeDone = 2,
        Login = 3,
        Connected = 4,
        Disconnected = 5,
    }

    public const float ConnectingTimeout = 3.0f;

    /// <summary>How long <see cref="Dispose"/> waits for each background thread before giving up on it.</summary>
    public static readonly TimeSpan ThreadJoinTimeout = TimeSpan.FromSeconds(5);

    private readonly INanoClock m_clock;
    private readonly UDPConnection m_connection;
    private readonly ListenerRegistry m_listeners;
    private readonly ConcurrentQueue<(Type Type, object Message)> m_received = new();
    private readonly ManualResetEventSlim m_pauseThreads = new(initialState: true);
    private readonly ECDHE_ECDSA m_handshakeCrypto = new();

    private volatile State m_state = State.Initial;
    private byte[]? m_serverPublicKey;
    private Thread? m_receiveThread;
    private Thread? m_timeSyncThread;
    private string m_credentialsFile = CredentialsStore.DefaultFileName;
    private string m_buildKey = "";
    private IReadOnlyList<LoginAccount.Types.Parameter>? m_parameters;
    private SyncedTime? m_syncedTime;
    private NanoTime m_connectStartTime;
    private volatile bool m_requestDisconnect;
    private CancellationTokenSource? m_cancellationTokenSource;

    // UDP mode only: datagrams from anywhere but the server are dropped unopened. Null over the bridge.
    private volatile EndPoint? m_expectedSource;

    public UDPClient(NetLog logger, INanoClock? clock = null, MessageRegistry? registry = null)
        : base(logger, registry)
    {
        m_clock = clock ?? NanoClock.Boot;
        m_listeners = new ListenerRegistry(logger);
        m_connection = new UDPConnection(logger, m_clock);
        m_listeners.Listen<ChangeServer>(this, OnChangeServerMsg);
        m_listeners.Listen<UpdateAddress>(this, OnUpdateAddress);
        m_listeners.Listen<AccountCreated>(this, OnAccountCreated);
        m_listeners.Listen<LoginResponse>(this, OnLoginResponse);
        m_listeners.Listen<EndSession>(this, OnEndSession);
        m_listeners.Listen<Proto.DebugTimeOffset>(this, OnDebugTimeOffset);
    }

    /// <summary>Main thread. Raised when the account login succeeds.</summary>
    public event Action? OnConnected;

    /// <summary>Main thread. Raised once per session end, with the reason.</summary>
    public event Action<EndSession.Types.ReasonCode>? OnDisconnected;

    /// <summary>Main thread. A refused login; the session stays in the login state.</summary>
    public event Action<LoginResponse>? OnLoginFailed;

    /// <summary>
    /// Main thread. The server knows no account of the stored id and says why (a message): a new account is being
    /// made, and the player should hear that the old one is gone.
    /// </summary>
    public event Action<LoginResponse>? OnAccountNotFound;

    /// <summary>Main thread. The server sends us elsewhere; the owner decides what to do.</summary>
    public event Action<IPEndPoint>? OnChangeServer;

    /// <summary>Read and written by several threads (volatile).</summary>
    public State SessionState
    {
        get => m_state;
        set => m_state = value;
    }

    /// <summary>The connection: id, key, end point, channels. Also the connection lock.</summary>
    public UDPConnection Connection => m_connection;

    public ListenerRegistry Listeners => m_listeners;

    public ushort ID => m_connection.id;

    public int UserID { get; private set; }

    public NanoTime DebugTimeOffset { get; private set; }

    /// <summary>Seals the account's private key in the credentials file; null stores it bare.</summary>
    public IPrivateKeySealer? KeySealer { get; set; }

    public string CredentialsFile => m_credentialsFile;

    public NanoTime RTT => m_connection.rtt.Estimate;

    /// <summary>
    /// The connection's silence rule. Never during the handshake: its own timer bounds it, and until the reply the
    /// channels' clocks still count from before this connect, so a resume then would end a fresh attempt.
    /// </summary>
    public bool HasTimeouted => m_state != State.Handshake && m_connection.HasTimeouted;

    /// <summary>True parks both background threads at the top of their next round; false lets them go on.</summary>
    public bool PauseThreads
    {
        set
        {
            if (value) m_pauseThreads.Reset();
            else m_pauseThreads.Set();
        }
    }

    public bool IsPaused => !m_pauseThreads.IsSet;

    /// <summary>Messages decoded but not yet delivered.</summary>
    public int QueuedCount => m_received.Count;

    /// <summary>UDP session with the server at address:port.</summary>
    public void Connect(IPAddress address, int port, string serverPublicKey, string buildKey, string? credentialsFile,
        IReadOnlyList<LoginAccount.Types.Parameter>? parameters)
    {
        ArgumentNullException.ThrowIfNull(address);
        var key = DecodeServerKey(serverPublicKey);
        DisposeLiveSession();
        m_logger.Log($"Beginning UDP socket connection to {address}:{port}");
        var socket = new ClientSocket(address.AddressFamily);
        var server = new IPEndPoint(address, port);
        m_connection.endPoint = server;
        m_expectedSource = server;
        Socket = socket;
        CommonConnect(key, buildKey, credentialsFile, parameters);
    }

    /// <summary>Bridge session: connects the WebSocket here (blocking, bounded by its connect time-out).</summary>
    public void Connect(Uri address, string serverPublicKey, string buildKey, string? credentialsFile,
        IReadOnlyList<LoginAccount.Types.Parameter>? parameters)
    {
        ArgumentNullException.ThrowIfNull(address);
        var key = DecodeServerKey(serverPublicKey);
        DisposeLiveSession();
        m_logger.Log($"Beginning WebSocket connection to {NetLog.Address(address)}");
        ConnectOver(new ClientWebSocket(address), key, buildKey, credentialsFile, parameters);
    }

    /// <summary>
    /// Bridge session over a WebSocket that is already open (connected on a worker so the main thread never
    /// blocks on a bridge that does not answer). The session owns the transport from here on.
    /// </summary>
    public void Connect(ClientWebSocket transport, Uri address, string serverPublicKey, string buildKey, string? credentialsFile,
        IReadOnlyList<LoginAccount.Types.Parameter>? parameters)
    {
        ArgumentNullException.ThrowIfNull(transport);
        byte[] key;
        try
        {
            key = DecodeServerKey(serverPublicKey);
        }
        catch
        {
            transport.Dispose();
            throw;
        }
        DisposeLiveSession();
        m_logger.Log($"Beginning WebSocket connection to {NetLog.Address(address)}");
        ConnectOver(transport, key, buildKey, credentialsFile, parameters);
    }

    /// <summary>The per-frame service (main thread): deliver, then timers, login and channel service.</summary>
    public void Update()
    {
        // Handlers may end or restart the session; Dispose empties the queue, which ends this loop.
        while (m_received.TryDequeue(out var item)) m_listeners.ProcessIncoming(item.Type, item.Message);

        if (m_requestDisconnect)
        {
            // A late failure of an ended session must not end the next one before it starts.
            if (m_state is State.Initial or State.Disconnected) m_requestDisconnect = false;
            else SetDisconnected(EndSession.Types.ReasonCode.Disconnected);
            return;
        }

        switch (m_state)
        {
            case State.Handshake:
                if ((m_clock.Now - m_connectStartTime).AsSeconds > ConnectingTimeout)
                {
                    m_logger.Log("Handshake timed out");
                    SetDisconnected(EndSession.Types.ReasonCode.Timeout);
                }
                return;
            case State.HandshakeDone:
                m_state = State.Login;
                Login();
                return;
            case State.Login:
            case State.Connected:
                ServiceChannels();
                return;
            default:
                return;
        }
    }

    /// <summary>
    /// Frames, seals and sends one message on the caller's thread. A transport failure only marks the session
    /// for disconnection at the next update; an unregistered type or an oversize frame raises.
    /// </summary>
    public void Send<T>(T? message, Channel.Type channel)
        where T : class, INetMessage
    {
        try
        {
            lock (m_connection) SendImpl(message, channel, m_connection, writeConnectionID: true);
        }
        catch (Exception e) when (IsTransportFailure(e))
        {
            m_requestDisconnect = true;
            return;
        }
        if (MessageHooks.HasSend) RaiseSendHook(typeof(T), message);
    }

    /// <summary>As <see cref="Send{T}"/> for the custom-encoded movement records, sent by value.</summary>
    public void SendCustom<T>(in T message, Channel.Type channel)
        where T : struct, ICustomNetMessage<T>
    {
        try
        {
            lock (m_connection) SendCustomImpl(message, channel, m_connection, writeConnectionID: true);
        }
        catch (Exception e) when (IsTransportFailure(e))
        {
            m_requestDisconnect = true;
            return;
        }
        if (MessageHooks.HasSend) RaiseSendHook(typeof(T), message);
    }

    // Hooks are diagnostics: one that throws must not turn a message that went out into a failed send.
    private void RaiseSendHook(Type type, object? message)
    {
        try
        {
            MessageHooks.RaiseSend(m_listeners.TakeID(), type, message);
        }
        catch (Exception e)
        {
            m_logger.LogException($"Send hook for {type.Name} failed", e);
        }
    }

    public void Listen<T>(object? owner, MessageDelegate<T> handler) => m_listeners.Listen(owner, handler);

    public void Listen<T>(MessageDelegate<T> handler) => m_listeners.Listen(handler);

    public void RemoveListener<T>(MessageDelegate<T> handler) => m_listeners.RemoveListener(handler);

    public void RemoveListeners(object owner) => m_listeners.RemoveListeners(owner);

    public void DumpListeners() => m_listeners.DumpListeners();

    /// <summary>Ends the session with a reason; a second call (or a call after Dispose) raises nothing.</summary>
    public void SetDisconnected(EndSession.Types.ReasonCode reason)
    {
        if (m_state == State.Disconnected) return;
        Dispose();
        OnDisconnected?.Invoke(reason);
    }

    /// <summary>
    /// Ends the session without an event: threads stopped and joined, transport closed, queue dropped. The
    /// listener table, the connection's id and end point, and <see cref="UserID"/> survive for the next connect.
    /// Main thread, never under the connection lock (the receive thread may be waiting for it).
    /// </summary>
    public void Dispose()
    {
        m_state = State.Disconnected;
        var cts = m_cancellationTokenSource;
        if (cts == null) return;

        cts.Cancel();
        var socket = Socket;
        Socket = null;
        CloseQuietly(socket);
        m_pauseThreads.Set();
        Join(m_timeSyncThread, "time sync");
        Join(m_receiveThread, "receive");
        m_timeSyncThread = null;
        m_receiveThread = null;
        DisposeQuietly(socket);
        cts.Dispose();
        m_cancellationTokenSource = null;
        m_requestDisconnect = false;
        m_state = State.Disconnected;
        m_received.Clear();
        m_handshakeCrypto.ResetKeys();
        ClearPendingCredentials();
    }

    public string ChannelState(int channel) => m_connection.channels[channel].ToString() ?? "";

    public void OnDebugSetTimeout(int seconds) => m_connection.Timeout = seconds;

    private NanoTime m_maxRoundTrip = SyncedTime.DefaultMaxRoundTrip;

    /// <summary>For a session on a clock that runs faster than its datagrams: the longest time reply taken as real.</summary>
    public void OnDebugSetMaxRoundTrip(NanoTime limit)
    {
        m_maxRoundTrip = limit;
        if (m_syncedTime is { } time)
        {
            lock (time) time.MaxRoundTrip = limit;
        }
    }

    public static IPAddress ResolveAddress(IPAddress address) => address;

    /// <summary>Receive thread, under the connection lock: clock replies are applied at once, the rest queued.</summary>
    protected override void Dispatch(Type type, object message, uint connectionID, Channel.Type channel)
    {
        if (message is TimeSyncResponse response)
        {
            OnSyncedTimeResponse(response);
            return;
        }
        m_received.Enqueue((type, message));
    }

    private void ConnectOver(ISocket transport, byte[] serverKey, string buildKey, string? credentialsFile,
        IReadOnlyList<LoginAccount.Types.Parameter>? parameters)
    {
        m_connection.endPoint = new IPEndPoint(IPAddress.Any, 0);
        m_expectedSource = null;
        Socket = transport;
        CommonConnect(serverKey, buildKey, credentialsFile, parameters);
    }

    private void CommonConnect(byte[] serverKey, string buildKey, string? credentialsFile,
        IReadOnlyList<LoginAccount.Types.Parameter>? parameters)
    {
        m_syncedTime = new SyncedTime(m_connection.rtt, m_logger, m_clock) { MaxRoundTrip = m_maxRoundTrip };
        m_credentialsFile = string.IsNullOrEmpty(credentialsFile) ? CredentialsStore.DefaultFileName : credentialsFile;
        m_buildKey = buildKey ?? "";
        m_serverPublicKey = serverKey;
        m_connectStartTime = m_clock.Now;
        m_handshakeCrypto.GenerateKeys();
        m_parameters = parameters;
        m_requestDisconnect = false;
        m_cancellationTokenSource = new CancellationTokenSource();
        m_pauseThreads.Set();

        var token = m_cancellationTokenSource.Token;
        m_receiveThread = new Thread(() => ReceiveLoop(token)) { IsBackground = true, Name = "Net receive" };
        m_receiveThread.Start();
        SendHandshake();
    }

    /// <summary>A reconnect over a live session ends it first, so no thread, socket or token is orphaned.</summary>
    private void DisposeLiveSession()
    {
        if (m_cancellationTokenSource != null) Dispose();
    }

    private static byte[] DecodeServerKey(string serverPublicKey)
    {
        ArgumentNullException.ThrowIfNull(serverPublicKey);
        var key = Convert.FromBase64String(serverPublicKey);
        // A key that is not a curve point would otherwise only fail at the first reply.
        ECDHE_ECDSA.ValidatePublicKey(key);
        return key;
    }

    private void ServiceChannels()
    {
        bool failed = false;
        string? fault;
        lock (m_connection)
        {
            var socket = Socket;
            try
            {
                if (socket != null) m_connection.Update(socket, m_crypto, m_connection.id);
                else failed = true;
            }
            catch (Exception e) when (IsTransportFailure(e))
            {
                failed = true;
            }
            fault = m_connection.Fault;
        }
        // Disconnecting joins the receive thread, which may be waiting for the connection lock: never under it.
        if (failed || fault != null)
        {
            if (fault != null) m_logger.LogError(fault);
            SetDisconnected(EndSession.Types.ReasonCode.Disconnected);
            return;
        }

        if (m_connection.LastSentTime + NanoTime.Seconds(m_connection.KeepAlive) < m_clock.Now)
        {
            Send<KeepAlive>(null, Channel.Type.Unreliable);
        }
        if (m_connection.HasTimeouted)
        {
            SetDisconnected(EndSession.Types.ReasonCode.Timeout);
        }
    }

    private void OnEndSession(EndSession message)
    {
        m_logger.Log($"Session ended: {message.Reason}");
        SetDisconnected(message.Reason);
    }

    private void OnUpdateAddress(UpdateAddress message)
    {
        if (message.Address == 0) return;
        var endPoint = new IPEndPoint(new IPAddress(message.Address), (int)message.Port);
        m_logger.Log($"Update address to {endPoint}");
        var socket = new ClientSocket(endPoint.AddressFamily);
        ISocket? previous;
        lock (m_connection)
        {
            m_connection.endPoint = endPoint;
            m_expectedSource = endPoint;
            previous = Socket;
            Socket = socket;
        }
        // The receive thread, blocked on the old transport, fails and goes on with the new one.
        CloseQuietly(previous);
        DisposeQuietly(previous);
    }

    private void OnDebugTimeOffset(Proto.DebugTimeOffset message) =>
        // Only stored: nothing applies it to the clock.
        DebugTimeOffset = NanoTime.FromTicks(message.Offset * 100);

    private void Join(Thread? thread, string name)
    {
        if (thread == null || thread == Thread.CurrentThread) return;
        if (!thread.Join(ThreadJoinTimeout)) m_logger.LogError($"The {name} thread did not end in time");
    }

    internal static bool IsTransportFailure(Exception e) => e is SocketException or ObjectDisposedException;

    private static void CloseQuietly(ISocket? socket)
    {
        try
        {
            socket?.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private static void DisposeQuietly(ISocket? socket)
    {
        try
        {
            socket?.Dispose();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
