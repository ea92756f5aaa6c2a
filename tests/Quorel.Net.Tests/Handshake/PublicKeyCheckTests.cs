/*
 * Takes a well-formed public key, spoils its length or its first byte, and expects
 * ValidatePublicKey to throw with a message naming the fault while IsValidPublicKey answers false
 * for the same bytes.
 */
using System.Security.Cryptography;

namespace Quorel.Net.Tests.Handshake;

public class PublicKeyCheckTests
{
    [Theory]
    [InlineData(64, 0x04, "not 64 bytes")]
    [InlineData(65, 0x02, "begins with the byte 0x04, not 0x02")]
    [InlineData(65, 0x00, "begins with the byte 0x04, not 0x00")]
    public void AMalformedKeyIsRefusedSayingWhatIsWrong(int length, byte first, string reason)
    {
        var key = ECDHE_ECDSA.PublicKeyOf([0x11, 0x11])[..Math.Min(length, 65)];
        key[0] = first;
        var error = Assert.Throws<CryptographicException>(() => ECDHE_ECDSA.ValidatePublicKey(key));
        Assert.Contains(reason, error.Message);
        Assert.False(ECDHE_ECDSA.IsValidPublicKey(key));
    }
}
