using System.Net;
using System.Net.Sockets;

namespace Quorel.Net;

/// <summary>An operating-system UDP socket behind <see cref="ISocket"/>.</summary>
public class BaseSocket : ISocket
{
    /// <summary>Kernel send and receive queue size asked for each socket (the system may grant less).</summary>
    public const int QueueBytes = 1024 * 1024;

    protected readonly Socket m_socket;

    // perf: serialising an end point allocates, so the last one used is kept in both forms.
    private volatile SendTarget? m_lastSend;
    private readonly SocketAddress m_receiveAddress;
    private EndPoint? m_lastReceiveEndPoint;
    private SocketAddress? m_lastReceiveAddress;

    public BaseSocket(AddressFamily addressFamily)
    {
        m_socket = new Socket(addressFamily, SocketType.Dgram, ProtocolType.Udp);
        m_receiveAddress = new SocketAddress(addressFamily);
        // The default receive queue (about 200 KB on Linux) holds only a few hundred small datagrams, so a
        // burst overflows it while the receive thread is off the CPU, and every datagram lost there costs a
        // resend. A refused size keeps the default.
        try
        {
            m_socket.ReceiveBufferSize = QueueBytes;
            m_socket.SendBufferSize = QueueBytes;
        }
        catch (SocketException)
        {
        }
    }

    public virtual void Dispose()
    {
        m_socket.Dispose();
        GC.SuppressFinalize(this);
    }

    public virtual void Close() => m_socket.Close();

    /// <summary>Never raises: a failed send is a lost datagram, which the channels and time-outs deal with.</summary>
    public virtual void SendTo(byte[] buffer, int offset, int length, EndPoint endPoint)
    {
        try
        {
            // Sends come from several threads; the cached pair is swapped as one object.
            var target = m_lastSend;
            if (target == null || !ReferenceEquals(target.EndPoint, endPoint))
            {
                target = new SendTarget(endPoint, endPoint.Serialize());
                m_lastSend = target;
            }
            m_socket.SendTo(buffer.AsSpan(offset, length), SocketFlags.None, target.Address);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException)
        {
        }
    }

    public virtual int Available => m_socket.Available;

    public virtual int ReceiveFrom(byte[] buffer, ref EndPoint endPoint)
    {
        int length = m_socket.ReceiveFrom(buffer, SocketFlags.None, m_receiveAddress);
        if (m_lastReceiveEndPoint == null || m_lastReceiveAddress == null || !m_lastReceiveAddress.Equals(m_receiveAddress))
        {
            m_lastReceiveAddress = new SocketAddress(m_receiveAddress.Family, m_receiveAddress.Size);
            m_receiveAddress.Buffer.Span.CopyTo(m_lastReceiveAddress.Buffer.Span);
            m_lastReceiveEndPoint = endPoint.Create(m_receiveAddress);
        }
        endPoint = m_lastReceiveEndPoint;
        return length;
    }

    public virtual ushort LocalPort => (ushort)((m_socket.LocalEndPoint as IPEndPoint)?.Port ?? 0);

    private sealed record SendTarget(EndPoint EndPoint, SocketAddress Address);
}
