using System.Buffers.Binary;

namespace Quorel.Net;

/// <summary>What a client makes of one datagram while it waits for the handshake reply.</summary>
public enum HandshakeReplyCheck
{
    Accepted,
    WrongSize,
    WrongEcho,
    BadSignature,

    /// <summary>
    /// The low 16 bits of the connection id are 0: the client's nonces would then equal the server's under the
    /// same key, so such a reply is never trusted.
    /// </summary>
    NonceClash,
}

/// <summary>
/// The clear datagrams of the key exchange (integers big-endian, no header, no tag):
/// <code>
/// request (69):      [0..4) zero | [4..69) client ephemeral public key
/// reply (133 / 137): [0..4) connection id | [4..69) server ephemeral public key
///                    | [69..133) signature by the server's long-term key over bytes 4..69
///                    | [133..137) optional: the first 4 bytes of the client's ephemeral key
/// </code>
/// </summary>
public static class HandshakePacket
{
    public const int RequestSize = 4 + Curve25519.PublicKeySize;
    public const int ReplySize = 4 + Curve25519.PublicKeySize + Curve25519.SignatureSize;
    public const int ReplyWithEchoSize = ReplySize + EchoSize;

    private const int EchoSize = 4;
    private const int KeyOffset = 4;
    private const int SignatureOffset = KeyOffset + Curve25519.PublicKeySize;

    public static byte[] WriteRequest(ReadOnlySpan<byte> clientEphemeralKey)
    {
        CheckKeySize(clientEphemeralKey);
        var request = new byte[RequestSize];
        clientEphemeralKey.CopyTo(request.AsSpan(KeyOffset));
        return request;
    }

    /// <summary>Server side: false unless the datagram is a well-formed request.</summary>
    public static bool TryReadRequest(ReadOnlySpan<byte> datagram, out byte[] clientEphemeralKey)
    {
        clientEphemeralKey = [];
        if (datagram.Length != RequestSize || BinaryPrimitives.ReadUInt32BigEndian(datagram) != 0) return false;
        clientEphemeralKey = datagram.Slice(KeyOffset).ToArray();
        return true;
    }

    /// <summary>Server side: the reply, echoing the client key's first 4 bytes when <paramref name="echoClientKey"/> is given.</summary>
    public static byte[] WriteReply(uint connectionID, ReadOnlySpan<byte> serverEphemeralKey, ReadOnlySpan<byte> signature, ReadOnlySpan<byte> echoClientKey = default)
    {
        CheckKeySize(serverEphemeralKey);
        if (signature.Length != Curve25519.SignatureSize) throw new ArgumentException("A signature is 64 bytes.", nameof(signature));
        var reply = new byte[echoClientKey.IsEmpty ? ReplySize : ReplyWithEchoSize];
        BinaryPrimitives.WriteUInt32BigEndian(reply, connectionID);
        serverEphemeralKey.CopyTo(reply.AsSpan(KeyOffset));
        signature.CopyTo(reply.AsSpan(SignatureOffset));
        if (!echoClientKey.IsEmpty) echoClientKey.Slice(0, EchoSize).CopyTo(reply.AsSpan(ReplySize));
        return reply;
    }

    /// <summary>
    /// Client side: checks a candidate reply against the client's own ephemeral key and the server's long-term
    /// key. A long-term key that is not a curve point raises (it should have been refused at connect).
    /// </summary>
    public static HandshakeReplyCheck CheckReply(ReadOnlySpan<byte> datagram, ReadOnlySpan<byte> clientEphemeralKey, byte[] serverLongTermKey,
        out uint connectionID, out byte[] serverEphemeralKey)
    {
        connectionID = 0;
        serverEphemeralKey = [];
        if (datagram.Length != ReplySize && datagram.Length != ReplyWithEchoSize) return HandshakeReplyCheck.WrongSize;
        if (datagram.Length == ReplyWithEchoSize && !datagram.Slice(ReplySize, EchoSize).SequenceEqual(clientEphemeralKey.Slice(0, EchoSize)))
        {
            return HandshakeReplyCheck.WrongEcho;
        }
        var key = datagram.Slice(KeyOffset, Curve25519.PublicKeySize);
        var signature = datagram.Slice(SignatureOffset, Curve25519.SignatureSize);
        if (!ECDHE_ECDSA.VerifyECDSASignature(key, signature, serverLongTermKey)) return HandshakeReplyCheck.BadSignature;

        connectionID = BinaryPrimitives.ReadUInt32BigEndian(datagram);
        if ((connectionID & 0xFFFF) == 0) return HandshakeReplyCheck.NonceClash;
        serverEphemeralKey = key.ToArray();
        return HandshakeReplyCheck.Accepted;
    }

    private static void CheckKeySize(ReadOnlySpan<byte> key)
    {
        if (key.Length != Curve25519.PublicKeySize) throw new ArgumentException("A public key is 65 bytes.", nameof(key));
    }
}
