/*
 * Copies the bytes of each send into a list, so a test can inspect them even after the caller
 * reuses its buffer; receiving is not supported.
 */
using System.Net;

namespace Quorel.Net.Tests.Support;

/// <summary>A transport that keeps every datagram sent through it.</summary>
public sealed class RecordingSocket : ISocket
{
    public List<byte[]> Sent { get; } = new();

    /// <summary>
    /// Throws when nothing has been sent yet.
    /// </summary>
    public byte[] Last => Sent[^1];

    public void SendTo(byte[] buffer, int offset, int length, EndPoint endPoint) => Sent.Add(buffer.AsSpan(offset, length).ToArray());

    public int ReceiveFrom(byte[] buffer, ref EndPoint endPoint) => throw new NotSupportedException();

    public int Available => 0;

    public ushort LocalPort => 0;

    public void Close()
    {
    }

    public void Dispose()
    {
    }
}
