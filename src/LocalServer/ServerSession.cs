using System.Net;
using Quorel.Net;

namespace Quorel.LocalServer;

/// <summary>One client connection, found by its connection id (not its address, which may change).</summary>
public sealed class ServerSession
{
    internal ServerSession(ushort id, UDPConnection connection, EndPoint endPoint)
    {
        ID = id;
        Connection = connection;
        EndPoint = endPoint;
    }

    public ushort ID { get; }

    /// <summary>Key, channels and the client's end point. Touched under the server lock only.</summary>
    public UDPConnection Connection { get; }

    /// <summary>Where the last authenticated datagram came from; replies go there.</summary>
    public EndPoint EndPoint { get; internal set; }

    public AccountStore.Account? Account { get; internal set; }

    public bool LoggedIn { get; internal set; }

    public bool SaidHello { get; internal set; }

    public int TimeRequests { get; internal set; }

    /// <summary>When the server ended the session; it lingers until the end is acknowledged.</summary>
    public NanoTime? EndingSince { get; internal set; }

    public NanoTime LastHeard { get; internal set; } = NanoClock.Now;

    // Its place among the sessions still waiting for a login; null once logged in or gone.
    internal LinkedListNode<ServerSession>? PendingNode { get; set; }
}
