using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using InternalProtocol;
using Quorel.Net;

namespace Quorel.LocalServer;

/// <summary>One message a client sent, as the server decoded it.</summary>
public readonly record struct ReceivedMessage(ushort SessionID, Type Type, object Message, Channel.Type Channel);

/// <summary>
/// A loopback game server on 127.0.0.1 that speaks the client's protocol: the signed handshake with its own
/// long-term key, sealed datagrams, both channels, clock-sync replies, account creation and login, hello and
/// session end. Test infrastructure: faults and replies can be scripted, and everything the clients send is
/// recorded. Two threads: one receives, one services the channels; both take the server lock.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly ServerOptions m_options;
    private readonly NetLog m_logger;
    private readonly ServerLayer m_layer;
    private readonly ServerUdpSocket m_socket;
    private readonly LossySocket m_lossy;
    private readonly object m_gate = new();
    private readonly Dictionary<ushort, ServerSession> m_sessions = new();
    // Sessions that completed a handshake but no login yet, oldest first: the only state a stranger can make.
    private readonly LinkedList<ServerSession> m_pending = new();
    private readonly ConcurrentQueue<ReceivedMessage> m_received = new();
    private readonly Random m_random;
    private readonly CancellationTokenSource m_stop = new();
    private readonly Thread m_receiveThread;
    private readonly Thread m_serviceThread;
    // The key work of a handshake (tens of milliseconds) runs here, so the receive thread never waits for it.
    private readonly BlockingCollection<(byte[] Key, EndPoint From)> m_handshakes = new(MaxQueuedHandshakes);
    private readonly Thread[] m_handshakeThreads;
    private int m_handshakesDropped;
    private int m_handshakeRequests;
    private int m_receiveErrors;
    private volatile bool m_silent;
    private bool m_disposed;

    public LoopbackServer(ServerOptions? options = null)
    {
        m_options = options ?? new ServerOptions();
        Keys = m_options.Keys ?? ServerKeys.Generate();
        Accounts = m_options.Accounts ?? new AccountStore();
        m_random = new Random(m_options.Seed);
        Logging = m_options.Logging ?? ServerLogging.Default;
        var sink = Logging.CreateLogger("server");
        m_logger = new NetLog((level, text, e) => sink.Write(level switch
        {
            NetLogLevel.Info => Microsoft.Extensions.Logging.LogLevel.Information,
            NetLogLevel.Warning => Microsoft.Extensions.Logging.LogLevel.Warning,
            _ => Microsoft.Extensions.Logging.LogLevel.Error,
        }, text, e));
        m_socket = new ServerUdpSocket(new IPEndPoint(IPAddress.Loopback, m_options.UdpPort));
        m_lossy = new LossySocket(m_socket, m_random);
        m_layer = new ServerLayer(this, m_logger) { Socket = m_lossy };
        m_receiveThread = new Thread(ReceiveLoop) { IsBackground = true, Name = "Local server receive" };
        m_serviceThread = new Thread(ServiceLoop) { IsBackground = true, Name = "Local server service" };
        m_handshakeThreads = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 4))
            .Select(i => new Thread(HandshakeLoop) { IsBackground = true, Name = "Local server handshakes " + i })
            .ToArray();
        m_receiveThread.Start();
        m_serviceThread.Start();
        foreach (var thread in m_handshakeThreads) thread.Start();
    }

    /// <summary>Handshake requests waiting for their key work at most; further ones are dropped (the client times out and tries again).</summary>
    public const int MaxQueuedHandshakes = 256;

    /// <summary>The text key a refusal carries when the server cannot save what the request would change.</summary>
    public const string CannotSaveMessage = "MI_SERVER_CANNOT_SAVE";

    /// <summary>The text key of the notice a clean stop sends.</summary>
    public const string ShuttingDownMessage = "MI_SERVER_SHUTTING_DOWN";

    public ServerKeys Keys { get; }

    public AccountStore Accounts { get; }

    public ServerOptions Options => m_options;

    public int Port => m_socket.LocalPort;

    public IPEndPoint EndPoint => new(IPAddress.Loopback, Port);

    /// <summary>The server clock: the configured clock (the boot clock by default) plus the configured offset.</summary>
    public NanoTime Now => (m_options.Clock?.Now ?? NanoClock.Now) + NanoTime.FromDateTimeTicks(m_options.ClockOffset.Ticks);

    public HandshakeReplyMode HandshakeMode { get; set; } = HandshakeReplyMode.Plain;

    /// <summary>When set, the connection id of the next replies (to test the client's checks).</summary>
    public uint? ConnectionIDOverride { get; set; }

    /// <summary>A scripted login answer; null falls back to the real check.</summary>
    public Func<ServerSession, LoginAccount, LoginResponse?>? LoginScript { get; set; }

    /// <summary>Receive thread, under the server lock: the join a hello gets; none sends the configured first instance.</summary>
    public Func<ServerSession, Proto.JoiningInstance?>? HelloJoin { get; set; }

    /// <summary>Receive thread, under the server lock: every decoded client message after the server's own handling.</summary>
    public event Action<ServerSession, object, Channel.Type>? OnMessage;

    /// <summary>Handshaken sessions without a login kept per source address; a further handshake drops the oldest.</summary>
    public int MaxPendingPerSource { get; set; } = 16;

    /// <summary>Handshaken sessions without a login kept in all; a further handshake drops the oldest.</summary>
    public int MaxPending { get; set; } = 64;

    /// <summary>Sessions that completed a handshake but not yet a login.</summary>
    public int PendingCount
    {
        get
        {
            lock (m_gate) return m_pending.Count;
        }
    }

    /// <summary>Socket errors the receive thread met (each is followed by a growing pause while they persist).</summary>
    public int ReceiveErrors => Volatile.Read(ref m_receiveErrors);

    /// <summary>Whether both server threads have ended (after <see cref="Dispose"/>, or a receive socket that failed for good).</summary>
    public bool ThreadsEnded => !m_receiveThread.IsAlive && !m_serviceThread.IsAlive && m_handshakeThreads.All(t => !t.IsAlive);

    /// <summary>Probability that a sealed datagram is lost, applied to each direction.</summary>
    public double LossRate
    {
        get => m_lossy.LossRate;
        set => m_lossy.LossRate = value;
    }

    /// <summary>A silent server neither answers nor takes in anything.</summary>
    public bool Silent
    {
        get => m_silent;
        set
        {
            m_silent = value;
            m_lossy.Silent = value;
        }
    }

    public int HandshakeRequests => Volatile.Read(ref m_handshakeRequests);

    public IReadOnlyCollection<ReceivedMessage> Received => m_received;

    public IEnumerable<T> ReceivedOf<T>() => m_received.Select(r => r.Message).OfType<T>();

    /// <summary>The live sessions (not those being ended).</summary>
    public ServerSession[] Sessions => Volatile.Read(ref m_live);

    // The live sessions as of the last change, read without the lock: services ask for them under their own locks,
    // which the receive thread takes while it holds this server's, so waiting for it there could deadlock.
    private ServerSession[] m_live = [];

    // Under the lock, after every change to the sessions or to whether one is ending.
    private void RefreshLive() => Volatile.Write(ref m_live, m_sessions.Values.Where(s => s.EndingSince == null).ToArray());

    /// <summary>Sends to one session; safe from any thread.</summary>
    public void Send<T>(ServerSession session, T? message, Channel.Type channel = Channel.Type.Reliable)
        where T : class, INetMessage
    {
        lock (m_gate)
        {
            m_layer.SendImpl(message, channel, session.Connection, writeConnectionID: false);
            if (channel == Channel.Type.Reliable) WakeServiceBy(session);
        }
    }

    /// <summary>Sends a movement record by value to one session.</summary>
    public void SendCustom<T>(ServerSession session, in T message, Channel.Type channel = Channel.Type.Unreliable)
        where T : struct, ICustomNetMessage<T>
    {
        lock (m_gate) m_layer.SendCustomImpl(message, channel, session.Connection, writeConnectionID: false);
    }

    /// <summary>Sends to every session.</summary>
    public void Broadcast<T>(T? message, Channel.Type channel = Channel.Type.Reliable)
        where T : class, INetMessage
    {
        foreach (var session in Sessions) Send(session, message, channel);
    }

    /// <summary>Ends a session: tells the client why and forgets it.</summary>
    public void EndSession(ServerSession session, EndSession.Types.ReasonCode reason)
    {
        lock (m_gate)
        {
            m_layer.SendImpl(new EndSession { Reason = reason }, Channel.Type.Reliable, session.Connection, writeConnectionID: false);
            // Kept until the client has acknowledged the end (resent meanwhile), then forgotten.
            session.EndingSince = NanoClock.Now;
            RefreshLive();
            WakeServiceBy(session);
        }
    }

    /// <summary>
    /// A clean stop: tells every logged-in session that the server shuts down and ends it (reason Closing), then
    /// waits up to <paramref name="wait"/> for the clients to acknowledge.
    /// </summary>
    public void StopSessions(TimeSpan wait)
    {
        var notice = new Proto.ServerShuttingDown { Timestamp = Now.Ticks, Message = ShuttingDownMessage };
        foreach (var session in Sessions.Where(s => s.LoggedIn))
        {
            Send(session, notice);
            EndSession(session, InternalProtocol.EndSession.Types.ReasonCode.Closing);
        }
        var deadline = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < deadline)
        {
            lock (m_gate)
            {
                if (m_sessions.Values.All(s => s.EndingSince == null || !s.LoggedIn)) return;
            }
            Thread.Sleep(10);
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_stop.Cancel();
        m_socket.Close();
        bool ended = m_receiveThread.Join(TimeSpan.FromSeconds(5)) & m_serviceThread.Join(TimeSpan.FromSeconds(5));
        foreach (var thread in m_handshakeThreads) ended &= thread.Join(TimeSpan.FromSeconds(5));
        if (!ended) m_logger.LogError("A local server thread did not end within 5 seconds of the shutdown");
        m_socket.Dispose();
        m_handshakes.Dispose();
        m_serviceWake.Dispose();
        m_stop.Dispose();
    }

    /// <summary>The IPv4 number the protocol uses: the first octet in the least significant byte.</summary>
    public static uint AddressNumber(IPAddress address)
    {
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(address.MapToIPv4().GetAddressBytes());
    }

    /// <summary>Where this server and the services on it log: the options' factory, or the default.</summary>
    public Microsoft.Extensions.Logging.ILoggerFactory Logging { get; }

    internal void Log(string line) => m_logger.Log(line);

    internal void LogWarning(string line) => m_logger.LogWarning(line);

    internal void LogError(string line) => m_logger.LogError(line);

    /// <summary>Closes the receive socket under the running threads, as a failing system would (tests).</summary>
    internal void BreakSocket() => m_socket.Close();

    internal bool ReceiveThreadAlive => m_receiveThread.IsAlive;

    /// <summary>When set, each receive first asks it for an error to fail with, as a failing system would (tests).</summary>
    internal Func<SocketException?>? ReceiveFault { get; set; }

    private void ReceiveLoop()
    {
        var buffer = new byte[UDPBase.ReceiveBufferSize];
        int failures = 0;
        while (!m_stop.IsCancellationRequested)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int length;
            try
            {
                if (ReceiveFault?.Invoke() is { } fault) throw fault;
                length = m_socket.ReceiveFrom(buffer, ref from);
                failures = 0;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (m_stop.IsCancellationRequested) break;
                Interlocked.Increment(ref m_receiveErrors);
                if (IsFatal(e))
                {
                    m_logger.LogError($"The local server's socket failed ({e.Message}); it stops receiving");
                    break;
                }
                // A refused earlier send is reported on the next receive and costs nothing; a lasting error gets
                // a growing pause, so it cannot spin a core.
                failures++;
                if (failures == 8) m_logger.LogWarning($"The local server's socket keeps failing ({e.Message}); retrying more slowly");
                if (failures >= 8 && m_stop.Token.WaitHandle.WaitOne(Math.Min(1000, 1 << Math.Min(failures - 8, 10)))) break;
                continue;
            }
            if (m_silent) continue;
            try
            {
                HandleDatagram(buffer, length, from);
            }
            catch (Exception e)
            {
                m_logger.LogException("Handling a datagram failed", e);
            }
        }
    }

    private static bool IsFatal(Exception e) => e is ObjectDisposedException
        || e is SocketException { SocketErrorCode: SocketError.NotSocket or SocketError.OperationAborted or SocketError.Shutdown };

    private void HandleDatagram(byte[] buffer, int length, EndPoint from)
    {
        var datagram = buffer.AsSpan(0, length);
        if (HandshakePacket.TryReadRequest(datagram, out var clientKey) && clientKey[0] == 0x04)
        {
            Interlocked.Increment(ref m_handshakeRequests);
            if (!m_handshakes.TryAdd((clientKey, from)) && Interlocked.Increment(ref m_handshakesDropped) % 100 == 1)
            {
                m_logger.LogWarning($"Handshakes arrive faster than they are answered; {Volatile.Read(ref m_handshakesDropped)} dropped so far");
            }
            return;
        }
        if (!UDPBase.TryReadConnectionID(datagram, out uint id) || id > ushort.MaxValue) return;
        if (m_lossy.Lose()) return;
        lock (m_gate)
        {
            if (!m_sessions.TryGetValue((ushort)id, out var session)) return;
            m_layer.Current = (session, from);
            try
            {
                if (!m_layer.ReceiveDatagram(session.Connection, buffer, length, from, clientHeaders: true)) return;
                Authenticated(session, from);
                // Acknowledge at once, so the client's round-trip estimate stays honest.
                if (m_sessions.ContainsKey(session.ID))
                {
                    session.Connection.Update(m_lossy, m_layer.Crypto, null);
                    WakeServiceBy(session);
                }
            }
            finally
            {
                m_layer.Current = default;
            }
        }
    }

    private static void Authenticated(ServerSession session, EndPoint from)
    {
        if (!from.Equals(session.EndPoint))
        {
            session.EndPoint = from;
            session.Connection.endPoint = from;
        }
        session.LastHeard = NanoClock.Now;
    }

    /// <summary>Called at the start of each handshake's key work, on the thread that does it (tests).</summary>
    internal Action? HandshakeStarting { get; set; }

    private void HandshakeLoop()
    {
        try
        {
            foreach (var (key, from) in m_handshakes.GetConsumingEnumerable(m_stop.Token))
            {
                try
                {
                    HandshakeStarting?.Invoke();
                    HandleHandshake(key, from);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    m_logger.LogException("Handling a handshake failed", e);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    private void HandleHandshake(byte[] clientKey, EndPoint from)
    {
        if (m_stop.IsCancellationRequested || m_silent) return;
        var mode = HandshakeMode;
        if (mode == HandshakeReplyMode.Drop) return;
        if (!ECDHE_ECDSA.IsValidPublicKey(clientKey))
        {
            m_logger.LogWarning($"Handshake from {from} with a key that is not a curve point");
            return;
        }

        var (ephemeralPublic, ephemeralPrivate) = ECDHE_ECDSA.CreateKeys();
        var signature = Keys.Sign(ephemeralPublic);
        if (mode == HandshakeReplyMode.BadSignature) signature[17] ^= 0x01;
        byte[] sessionKey = ECDHE_ECDSA.Agreement(ephemeralPrivate, clientKey);
        System.Security.Cryptography.CryptographicOperations.ZeroMemory(ephemeralPrivate);

        byte[] reply;
        lock (m_gate)
        {
            ushort id = AllocateID();
            uint wireID = ConnectionIDOverride ?? id;
            MakeRoomForPending(from);
            var connection = new UDPConnection(m_logger) { id = (ushort)wireID, key = sessionKey, endPoint = from };
            var session = new ServerSession((ushort)wireID, connection, from);
            if (m_sessions.Remove(session.ID, out var replaced)) Forget(replaced);
            m_sessions[session.ID] = session;
            RefreshLive();
            session.PendingNode = m_pending.AddLast(session);
            reply = HandshakePacket.WriteReply(wireID, ephemeralPublic, signature, mode == HandshakeReplyMode.WithEcho ? clientKey : default);
        }
        m_logger.Log($"Handshake from {from}");
        try
        {
            m_socket.SendTo(reply, 0, reply.Length, from);
        }
        catch (ObjectDisposedException)
        {
            // The server stopped meanwhile.
        }
    }

    // Under the server lock. A burst of handshakes from one address, or from many, drops the oldest of them rather
    // than growing the server without bound; sessions that logged in are never dropped here.
    private void MakeRoomForPending(EndPoint from)
    {
        var source = (from as IPEndPoint)?.Address;
        int fromSource = 0;
        LinkedListNode<ServerSession>? oldestOfSource = null;
        for (var node = m_pending.First; node != null; node = node.Next)
        {
            if (!Equals((node.Value.EndPoint as IPEndPoint)?.Address, source)) continue;
            oldestOfSource ??= node;
            fromSource++;
        }
        if (oldestOfSource != null && fromSource >= MaxPendingPerSource) DropPending(oldestOfSource.Value);
        while (m_pending.Count >= MaxPending && m_pending.First != null) DropPending(m_pending.First.Value);
    }

    private void DropPending(ServerSession session)
    {
        m_logger.Log($"Dropped session {session.ID} of {session.EndPoint}: too many handshakes without a login");
        m_sessions.Remove(session.ID);
        Forget(session);
    }

    // Under the server lock: a session left the table.
    private void Forget(ServerSession session)
    {
        RefreshLive();
        if (session.PendingNode is { } node)
        {
            m_pending.Remove(node);
            session.PendingNode = null;
        }
    }

    // Ids 1..65535 only: the client keeps 16 bits, and 0 would make both directions' nonces equal.
    private ushort AllocateID()
    {
        for (int attempt = 0; attempt < 100_000; attempt++)
        {
            var id = (ushort)m_random.Next(1, 65536);
            if (!m_sessions.ContainsKey(id)) return id;
        }
        throw new InvalidOperationException("No connection id is free.");
    }

    /// <summary>Receive thread, under the server lock, the datagram authenticated.</summary>
    internal void Handle(ServerSession session, object message, Channel.Type channel)
    {
        if (session.EndingSince != null) return;
        m_received.Enqueue(new ReceivedMessage(session.ID, message.GetType(), message, channel));
        switch (message)
        {
            case CreateAccount create:
                OnCreateAccount(session, create);
                break;
            case LoginAccount login:
                OnLoginAccount(session, login);
                break;
            case Hello:
                session.SaidHello = true;
                Send(session, HelloJoin?.Invoke(session) ?? new Proto.JoiningInstance { InstanceID = m_options.InstanceID, FrameBaseTick = Now.Ticks });
                break;
            case TimeSyncRequest request:
                session.TimeRequests++;
                Send(session, new TimeSyncResponse { SentAt = request.Timestamp, ReceiptAt = Now.Ticks }, Channel.Type.Unreliable);
                break;
            case Quit:
                m_logger.Log($"Session {session.ID} quit");
                m_sessions.Remove(session.ID);
                Forget(session);
                break;
        }
        OnMessage?.Invoke(session, message, channel);
    }

    private void OnCreateAccount(ServerSession session, CreateAccount create)
    {
        var key = create.PublicKey.ToByteArray();
        if (!ECDHE_ECDSA.IsValidPublicKey(key))
        {
            Send(session, new LoginResponse { Status = LoginResponse.Types.StatusCode.AccessDenied, Message = "Invalid account key" });
            return;
        }
        AccountStore.Account account;
        try
        {
            account = Accounts.Create(key);
        }
        catch (StoreWriteException e)
        {
            // Refused rather than answered with an account the next start would not know.
            m_logger.LogError($"A new account could not be saved: {e.Message}");
            Send(session, new LoginResponse { Status = LoginResponse.Types.StatusCode.LoginRestricted, Message = CannotSaveMessage });
            return;
        }
        Send(session, new AccountCreated { ID = ByteString.CopyFrom(account.ID) });
    }

    private void OnLoginAccount(ServerSession session, LoginAccount login)
    {
        var response = LoginScript?.Invoke(session, login) ?? CheckLogin(login, out _);
        if (response.Status == LoginResponse.Types.StatusCode.Success)
        {
            session.Account = Accounts.Find(login.ID.Span);
            session.LoggedIn = true;
            Forget(session);
            if (response.UserID == 0 && session.Account != null) response.UserID = session.Account.UserID;
        }
        Send(session, response);
    }

    /// <summary>The real check: a known account, a signature over exactly its id by its key, the right build.</summary>
    public LoginResponse CheckLogin(LoginAccount login, out AccountStore.Account? account)
    {
        account = Accounts.Find(login.ID.Span);
        if (account == null) return new LoginResponse { Status = LoginResponse.Types.StatusCode.NoSuchAccount, Message = Accounts.Lost ?? string.Empty };
        if (!ECDHE_ECDSA.VerifyECDSASignature(login.ID.Span, login.Signature.Span, account.PublicKey))
        {
            return new LoginResponse { Status = LoginResponse.Types.StatusCode.AccessDenied, Message = "Signature does not verify" };
        }
        if (login.BuildKey != m_options.BuildKey)
        {
            return new LoginResponse { Status = LoginResponse.Types.StatusCode.UpdateRequired, Message = "Unknown build" };
        }
        return new LoginResponse { Status = LoginResponse.Types.StatusCode.Success, UserID = account.UserID };
    }

    // The service thread sleeps until the earliest moment a session has work (a resend timer, an acknowledgement,
    // a time-out, an end to let go of), at most a second. Whoever changes that under the lock (a reliable send, a
    // received datagram) brings it forward with WakeServiceBy.
    private static readonly NanoTime s_longestServiceSleep = NanoTime.Seconds(1);
    private readonly AutoResetEvent m_serviceWake = new(false);
    private NanoTime m_serviceDue;
    private long m_serviceRounds;

    /// <summary>How many times the service thread has woken to service the sessions (tests: it sleeps while nothing is due).</summary>
    public long ServiceRounds => Interlocked.Read(ref m_serviceRounds);

    // Under the server lock.
    private void WakeServiceBy(ServerSession session)
    {
        var due = DueOf(session);
        if (due.Ticks >= m_serviceDue.Ticks) return;
        m_serviceDue = due;
        m_serviceWake.Set();
    }

    // Under the server lock: when the service has something to do for the session.
    private NanoTime DueOf(ServerSession session)
    {
        var due = session.LastHeard + NanoTime.Seconds(m_options.SessionTimeout.TotalSeconds);
        if (session.EndingSince is { } since)
        {
            if (session.Connection.Reliable.PendingCount == 0) return since;
            due = NanoTime.Min(due, since + NanoTime.Seconds(5));
        }
        return m_silent ? due : NanoTime.Min(due, session.Connection.NextServiceDue);
    }

    private void ServiceLoop()
    {
        var token = m_stop.Token;
        var wakes = new[] { token.WaitHandle, m_serviceWake };
        while (true)
        {
            long sleep;
            lock (m_gate)
            {
                Interlocked.Increment(ref m_serviceRounds);
                var now = NanoClock.Now;
                var next = now + s_longestServiceSleep;
                foreach (var session in m_sessions.Values.ToArray())
                {
                    try
                    {
                        if (!m_silent) session.Connection.Update(m_lossy, m_layer.Crypto, null);
                    }
                    catch (Exception e)
                    {
                        m_logger.LogException($"Servicing session {session.ID} failed", e);
                    }
                    bool ended = session.EndingSince is { } since && (session.Connection.Reliable.PendingCount == 0 || (now - since).AsSeconds > 5);
                    if (ended || session.Connection.Fault != null || (now - session.LastHeard).AsSeconds > m_options.SessionTimeout.TotalSeconds)
                    {
                        m_sessions.Remove(session.ID);
                        Forget(session);
                        continue;
                    }
                    next = NanoTime.Min(next, DueOf(session));
                }
                m_serviceDue = next;
                // At least a millisecond: a due time that is already here means the next round, not a spin.
                sleep = Math.Clamp((long)Math.Ceiling((next - NanoClock.Now).AsSeconds * 1000), 1, (long)s_longestServiceSleep.AsSeconds * 1000);
            }
            if (WaitHandle.WaitAny(wakes, (int)sleep) == 0) break;
        }
    }

    /// <summary>The server role of the message layer: server headers out, client headers in.</summary>
    private sealed class ServerLayer : UDPBase
    {
        private readonly LoopbackServer m_server;

        public ServerLayer(LoopbackServer server, NetLog logger)
            : base(logger)
        {
            m_server = server;
        }

        public SymmetricCrypto Crypto => m_crypto;

        public (ServerSession? Session, EndPoint? From) Current { get; set; }

        protected override void Dispatch(Type type, object message, uint connectionID, Channel.Type channel)
        {
            var (session, from) = Current;
            if (session == null) return;
            if (from != null) Authenticated(session, from);
            m_server.Handle(session, message, channel);
        }
    }
}
