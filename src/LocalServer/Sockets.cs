/*
 * Gives the server a blocking UDP socket that binds to loopback only, and a wrapper that drops
 * outgoing datagrams on purpose. Sends pass the silence and loss checks before the inner socket;
 * everything else is forwarded unchanged.
 */
using System.Net;
using System.Net.Sockets;
using Quorel.Net;

namespace Quorel.LocalServer;

/// <summary>The server's UDP socket, bound to a loopback address.</summary>
internal sealed class ServerUdpSocket : BaseSocket
{
    public ServerUdpSocket(IPEndPoint bindTo)
        : base(bindTo.AddressFamily)
    {
        if (!IPAddress.IsLoopback(bindTo.Address)) throw new ArgumentException("The local server listens on loopback only.", nameof(bindTo));
        m_socket.Blocking = true;
        m_socket.Bind(bindTo);
    }
}

/// <summary>Loses a share of the datagrams sent through it, or all of them while silent.</summary>
internal sealed class LossySocket : ISocket
{
    private readonly ISocket m_inner;
    private readonly Random m_random;
    private readonly object m_gate = new();

    public LossySocket(ISocket inner, Random random)
    {
        m_inner = inner;
        m_random = random;
    }

    public double LossRate { get; set; }

    public bool Silent { get; set; }

    public int Available => m_inner.Available;

    public ushort LocalPort => m_inner.LocalPort;

    /// <summary>One draw of the loss dice.</summary>
    public bool Lose()
    {
        double rate = LossRate;
        if (rate <= 0) return false;
        // NextDouble stays below 1, so a rate of 0.25 loses about one in four and 1 loses all;
        // Random is not thread-safe, hence the lock.
        lock (m_gate) return m_random.NextDouble() < rate;
    }

    public void SendTo(byte[] buffer, int offset, int length, EndPoint endPoint)
    {
        // The caller gets no sign of a drop; silence also skips the draw, leaving the random
        // sequence where it was.
        if (Silent || Lose()) return;
        m_inner.SendTo(buffer, offset, length, endPoint);
    }

    public int ReceiveFrom(byte[] buffer, ref EndPoint endPoint) => m_inner.ReceiveFrom(buffer, ref endPoint);

    public void Close() => m_inner.Close();

    public void Dispose() => m_inner.Dispose();
}
