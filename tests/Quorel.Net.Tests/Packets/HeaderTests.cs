/*
 * Pins the bit layout of the two datagram headers. The client form is 8 bytes, a big-endian
 * connection id followed by a word with the channel in its top two bits and the sequence in the
 * lower 30; the server form is that second word alone. The setters write into a caller's buffer,
 * and Header reads the result back, told by hasConnectionID which form to expect.
 */
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Packets;

public class HeaderTests
{
    [Theory]
    [InlineData(0x1234u, 0u, 0u, "0000123400000000")]
    [InlineData(0x2345u, 1u, 7u, "0000234540000007")]
    [InlineData(0xFFFFu, 3u, 0x3FFF_FFFFu, "0000ffffffffffff")]
    [InlineData(0xFFFF_FFFFu, 0u, 0x3FFF_FFFFu, "ffffffff3fffffff")]
    public void ClientHeaderCodec(uint id, uint channel, uint sequence, string expected)
    {
        var buffer = new byte[8];

        ClientHeader.SetConnectionID(buffer, id);
        ClientHeader.SetChannel(buffer, channel);
        ClientHeader.SetSequenceID(buffer, sequence);

        Assert.Equal(expected, Hex.Of(buffer));
        Assert.Equal(new Header(8, id, sequence, channel), new Header(buffer, hasConnectionID: true));
    }

    [Theory]
    [InlineData(0u, 0u, "00000000")]
    [InlineData(1u, 0x0102_0304u, "41020304")]
    [InlineData(3u, 0x3FFF_FFFFu, "ffffffff")]
    public void ServerHeaderCodec(uint channel, uint sequence, string expected)
    {
        var buffer = new byte[4];

        ServerHeader.SetChannel(buffer, channel);
        ServerHeader.SetSequenceID(buffer, sequence);

        Assert.Equal(expected, Hex.Of(buffer));
        Assert.Equal(new Header(4, 0, sequence, channel), new Header(buffer, hasConnectionID: false));
    }

    [Fact]
    public void SequenceWritesKeepTheChannelBitsAndDropBits30And31()
    {
        var buffer = Hex.Bytes("c0000000");

        ServerHeader.SetSequenceID(buffer, 0xFFFF_FFFF);
        Assert.Equal("ffffffff", Hex.Of(buffer));
        // Bit 30 of 0x40000001 is masked off, so only sequence 1 is stored and channel 3 stays in
        // place as the leading c.
        ServerHeader.SetSequenceID(buffer, 0x4000_0001);
        Assert.Equal("c0000001", Hex.Of(buffer));
        ServerHeader.SetChannel(buffer, 1);
        Assert.Equal("40000001", Hex.Of(buffer));
    }

    [Fact]
    public void ABufferShorterThanTheHeaderDoesNotParse()
    {
        // Seven bytes would be enough for the server form but not for one with a connection id, so
        // the flag decides the minimum.
        Assert.False(Header.TryParse(new byte[7], hasConnectionID: true, out _));
        Assert.False(Header.TryParse(new byte[3], hasConnectionID: false, out _));
        Assert.True(Header.TryParse(new byte[4], hasConnectionID: false, out var header));
        Assert.Equal(4, header.Size);
    }
}
