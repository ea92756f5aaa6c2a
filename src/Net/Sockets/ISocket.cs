using System.Net;

namespace Quorel.Net;

/// <summary>
/// One datagram transport. The receive thread blocks in <see cref="ReceiveFrom"/> while other threads send
/// (under the connection lock); <see cref="Close"/> from any thread wakes a blocked receive, which then fails.
/// </summary>
public interface ISocket : IDisposable
{
    /// <summary>Closes the transport; a receive blocked in it fails.</summary>
    void Close();

    void Update()
    {
    }

    /// <summary>Sends bytes offset .. offset + length - 1 as one datagram.</summary>
    void SendTo(byte[] buffer, int offset, int length, EndPoint endPoint);

    /// <summary>Bytes waiting to be received.</summary>
    int Available { get; }

    /// <summary>
    /// Blocks until one datagram arrives, copies it to the start of the buffer and returns its length; the end
    /// point becomes the sender.
    /// </summary>
    int ReceiveFrom(byte[] buffer, ref EndPoint endPoint);

    ushort LocalPort { get; }
}
