/*
 * Compares ReferenceCipher with fixed expected values, one primitive at a time: the ChaCha20
 * block, encryption, Poly1305, and the block that supplies the one-time key. SealingTests relies
 * on ReferenceCipher for its expected datagrams, so when both fail, start here.
 */
using System.Text;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Packets;

/// <summary>The test-side reference cipher against the published RFC 8439 vectors, so it can serve as ground truth.</summary>
public class ReferenceCipherTests
{
    private static readonly byte[] s_key00To1F = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();

    [Fact]
    public void BlockFunctionMatchesRfc8439Section232()
    {
        var block = ReferenceCipher.ChaChaBlock(s_key00To1F, 1, Hex.Bytes("000000090000004a00000000"));

        Assert.Equal(
            "10f1e7e4d13b5915500fdd1fa32071c4c7d1f4c733c068030422aa9ac3d46c4e" +
            "d2826446079faa0914c2d705d98b02a2b5129cd1de164eb9cbd083e8a2503c4e",
            Hex.Of(block));
    }

    [Fact]
    public void EncryptionMatchesRfc8439Section242()
    {
        var plaintext = Encoding.ASCII.GetBytes(
            "Ladies and Gentlemen of the class of '99: If I could offer you only one tip for the future, sunscreen would be it.");

        // The counter starts at 1 because block 0 is kept for the Poly1305 key. The 114-byte text
        // spans one full 64-byte block and a 50-byte rest, so a partial block is covered too.
        var ciphertext = ReferenceCipher.ChaChaEncrypt(s_key00To1F, 1, Hex.Bytes("000000000000004a00000000"), plaintext);

        Assert.Equal(
            "6e2e359a2568f98041ba0728dd0d6981e97e7aec1d4360c20a27afccfd9fae0b" +
            "f91b65c5524733ab8f593dabcd62b3571639d624e65152ab8f530c359f0861d8" +
            "07ca0dbf500d6a6156a38e088a22b65e52bc514d16ccf806818ce91ab7793736" +
            "5af90bbf74a35be6b40b8eedf2785e42874d",
            Hex.Of(ciphertext));
    }

    [Fact]
    public void Poly1305MatchesRfc8439Section252()
    {
        // The 34-byte message leaves 2 bytes after two 16-byte blocks, which exercises the short
        // final block of the MAC.
        var tag = ReferenceCipher.Poly1305(
            Hex.Bytes("85d6be7857556d337f4452fe42d506a80103808afb0db2fd4abff6af4149f51b"),
            Encoding.ASCII.GetBytes("Cryptographic Forum Research Group"));

        Assert.Equal("a8061dc1305136c6c22b8baf0c0127a9", Hex.Of(tag));
    }

    [Fact]
    public void OneTimeKeyMatchesRfc8439Section262()
    {
        var key = Enumerable.Range(0x80, 32).Select(i => (byte)i).ToArray();

        var block = ReferenceCipher.ChaChaBlock(key, 0, Hex.Bytes("000000000001020304050607"));

        // Only the first half of the 64-byte block serves as the Poly1305 key, so the other 32
        // bytes are not compared.
        Assert.Equal("8ad5a08b905f81cc815040274ab29471a833b637e3fd0da508dbb8e2fdd1a646", Hex.Of(block.AsSpan(0, 32)));
    }
}
