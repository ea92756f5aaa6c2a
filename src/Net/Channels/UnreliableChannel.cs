/*
 * Sends a message at once as a single sealed frame and hands a received payload straight to the
 * layer, keeping no message afterwards; frames are built in the shared m_encryptBuffer, so one
 * send must finish before the next starts.
 */
using System.Net;

namespace Quorel.Net;

/// <summary>Channel 1: one frame per datagram; no acknowledgement, no order, no duplicate detection.</summary>
public sealed class UnreliableChannel : Channel
{
    public UnreliableChannel(NetLog logger, Type type, INanoClock? clock = null)
        : base(logger, clock)
    {
        if (type != Type.Unreliable) throw new ArgumentException("An unreliable channel has the unreliable type.", nameof(type));
    }

    public override Type ChannelType => Type.Unreliable;

    protected override void Send(ISocket socket, EndPoint endPoint, SymmetricCrypto crypto, byte[] key, uint? connectionID, ReadOnlySpan<byte> message)
    {
        int headerSize = HeaderSize(connectionID);
        // Checked before LastSentTime and the buffer are touched, so a rejected message leaves
        // both as they were.
        if (message.Length > MaxMessage(headerSize, 0))
        {
            throw new ArgumentException($"A {message.Length} byte message does not fit one datagram.", nameof(message));
        }
        LastSentTime = m_clock.Now;
        int header = WriteHeader(connectionID);
        message.CopyTo(m_encryptBuffer.AsSpan(header));
        SealAndSend(socket, endPoint, crypto, key, header, message.Length);
    }

    /// <summary>
    /// Empty because Send keeps no copy that could be resent.
    /// </summary>
    public override void Update(ISocket socket, EndPoint remote, SymmetricCrypto crypto, byte[] key, uint? connectionID)
    {
    }

    /// <summary>
    /// A payload passed in twice is counted and delivered twice, since the header's sequence is not
    /// compared with earlier ones.
    /// </summary>
    public override void Receive(IFrameReceiver layer, in Header header, ReadOnlySpan<byte> payload)
    {
        Received++;
        LastReceivedTime = m_clock.Now;
        layer.Receive(header.ConnectionID, this, payload);
    }

    public override string ToString() => $"seq: {m_seq}";
}
