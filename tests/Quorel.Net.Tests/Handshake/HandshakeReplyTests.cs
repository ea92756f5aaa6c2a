/*
 * Builds signed handshake replies with HandshakePacket.WriteReply, spoils some of them, and checks
 * the verdict of CheckReply on each. The long-term key and the client's ephemeral key are shared
 * by the tests, while Reply makes a new server ephemeral key at each call and signs it.
 */
using System.Buffers.Binary;

namespace Quorel.Net.Tests.Handshake;

public class HandshakeReplyTests
{
    private static readonly (byte[] Public, byte[] Private) s_longTerm = ECDHE_ECDSA.CreateKeys();
    private static readonly byte[] s_clientEphemeral = ECDHE_ECDSA.CreateKeys().PublicKey;

    private static byte[] Reply(uint id, bool echo, Action<byte[]>? spoil = null)
    {
        var (serverEphemeral, _) = ECDHE_ECDSA.CreateKeys();
        var signer = new ECDHE_ECDSA();
        signer.SetKeys(s_longTerm.Public, s_longTerm.Private);
        // The signature covers the server's ephemeral key and not the id or the echo.
        var reply = HandshakePacket.WriteReply(id, serverEphemeral, signer.GenerateECDSASignature(serverEphemeral), echo ? s_clientEphemeral : default);
        spoil?.Invoke(reply);
        return reply;
    }

    private static HandshakeReplyCheck Check(byte[] reply, out uint id) =>
        HandshakePacket.CheckReply(reply, s_clientEphemeral, s_longTerm.Public, out id, out _);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACorrectlySignedReplyOfEitherSizeIsAccepted(bool echo)
    {
        var reply = Reply(0x00012345, echo);
        // The id takes 4 bytes, the key 65 and the signature 64, which makes 133; the echo adds 4.
        Assert.Equal(echo ? 137 : 133, reply.Length);
        Assert.Equal(HandshakeReplyCheck.Accepted, Check(reply, out uint id));
        Assert.Equal(0x2345, (ushort)id);
    }

    [Fact]
    public void AChangedKeyByteAWrongEchoOrAWrongSizeIsRefused()
    {
        // Byte 30 falls within the key, at bytes 4 to 68, and the last byte of the longer reply
        // belongs to the echo. Cutting to 132 leaves the shorter reply one byte short.
        Assert.Equal(HandshakeReplyCheck.BadSignature, Check(Reply(7, false, r => r[30] ^= 1), out _));
        Assert.Equal(HandshakeReplyCheck.WrongEcho, Check(Reply(7, true, r => r[^1] ^= 1), out _));
        Assert.Equal(HandshakeReplyCheck.WrongSize, Check(Reply(7, false)[..132], out _));
    }

    [Fact]
    public void AnIdWhoseLowHalfIsZeroIsNeverTrusted()
    {
        // Both directions would then seal with the same nonces under the same key.
        var reply = Reply(0x00010000, false);
        Assert.Equal(HandshakeReplyCheck.NonceClash, Check(reply, out _));
        // Overwriting the id leaves the signature valid, so NonceClash is due to the id alone.
        BinaryPrimitives.WriteUInt32BigEndian(reply, 0);
        Assert.Equal(HandshakeReplyCheck.NonceClash, Check(reply, out _));
    }
}
