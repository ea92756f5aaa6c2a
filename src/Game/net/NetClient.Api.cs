using InternalProtocol;
using Quorel.Engine;
using Quorel.Net;

namespace Quorel.Game;

/// <summary>The typed send and listen interface every subsystem uses, and the session's clock and state.</summary>
public sealed partial class NetClient
{
    /// <summary>The account's user id from the last successful login; 0 before.</summary>
    public static int ClientID => Instance?.m_connection?.UserID ?? 0;

    public static bool Connected => Instance?.m_connection?.SessionState == UDPClient.State.Connected;

    public static UDPClient.State State => Instance?.m_connection?.SessionState ?? UDPClient.State.Initial;

    /// <summary>The synchronised server clock now; raises "time is not ready" before the first sample.</summary>
    public static NanoTime ServerTime =>
        (Instance?.m_connection ?? throw new InvalidOperationException("time is not ready")).ServerTime;

    /// <summary>Server time sampled at the start of this frame; keeps its last value while the sync is not ready.</summary>
    public static NanoTime FrameTime => Instance?.m_frameTime ?? NanoTime.Zero;

    public static NanoTime FrameDeltaTime => Instance?.m_frameDeltaTime ?? NanoTime.Zero;

    public static bool IsTimeSyncReady => Instance?.m_connection?.IsTimeSyncReady ?? false;

    public static NanoTime RTT => Instance?.m_connection?.RTT ?? NanoTime.Zero;

    /// <summary>Only stored: nothing applies it to the clock.</summary>
    public static NanoTime DebugTimeOffset => Instance?.m_connection?.DebugTimeOffset ?? NanoTime.Zero;

    /// <summary>
    /// Sends one message (null for a message without fields) while the session is in the handshake-done, login
    /// or connected state; otherwise logs and drops it. Any thread.
    /// </summary>
    public static void Send<T>(T? message, Channel.Type channel = Channel.Type.Reliable)
        where T : class, INetMessage
    {
        var connection = UsableConnection(typeof(T));
        connection?.Send(message, channel);
    }

    /// <summary>As <see cref="Send{T}"/> for the movement records, sent by value.</summary>
    public static void SendCustom<T>(in T message, Channel.Type channel = Channel.Type.Unreliable)
        where T : struct, ICustomNetMessage<T>
    {
        var connection = UsableConnection(typeof(T));
        connection?.SendCustom(message, channel);
    }

    /// <summary>Registers a handler owned by <paramref name="owner"/>, whom <see cref="RemoveListeners"/> matches.</summary>
    public static void Listen<T>(object owner, MessageDelegate<T> handler)
    {
        var connection = Instance?.m_connection;
        if (connection == null)
        {
            Log.Error("Attempting to listen " + typeof(T).Name + " without connection");
            return;
        }
        connection.Listen(owner, handler);
    }

    /// <summary>Registers a handler owned by its delegate's target (prefer the overload with an owner).</summary>
    public static void Listen<T>(MessageDelegate<T> handler)
    {
        var connection = Instance?.m_connection;
        if (connection == null)
        {
            Log.Error("Attempting to listen " + typeof(T).Name + " without connection");
            return;
        }
        connection.Listen(handler);
    }

    /// <summary>Removes every handler of T that the handler's owner registered.</summary>
    public static void RemoveListener<T>(MessageDelegate<T> handler) => Instance?.m_connection?.RemoveListener(handler);

    /// <summary>Removes every handler the owner registered, for every type; deferred while a message is delivered.</summary>
    public static void RemoveListeners(object owner) => Instance?.m_connection?.RemoveListeners(owner);

    private static UDPClient? UsableConnection(Type type)
    {
        var connection = Instance?.m_connection;
        if (connection == null || connection.SessionState is not (UDPClient.State.HandshakeDone or UDPClient.State.Login or UDPClient.State.Connected))
        {
            Log.Error("Attempted to send message " + type.Name + " without connection");
            return null;
        }
        return connection;
    }
}
