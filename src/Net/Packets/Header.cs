using System.Buffers.Binary;

namespace Quorel.Net;

// Datagram layouts (all header integers big-endian):
//   client -> server: [0..4) connection id | [4..8) channel << 30 | sequence (30 bits) | payload | tag (4)
//   server -> client: [0..4) channel << 30 | sequence (30 bits) | payload | tag (4)
// The header is sent in the clear and is the tail of the cipher nonce, so it is never altered after sealing.

/// <summary>A parsed datagram header.</summary>
public readonly record struct Header(int Size, uint ConnectionID, uint SequenceID, uint Channel)
{
    /// <summary>Parses a client header (8 bytes) or, without a connection id, a server header (4 bytes).</summary>
    public Header(ReadOnlySpan<byte> buffer, bool hasConnectionID)
        : this(hasConnectionID ? ClientHeader.Size : ServerHeader.Size,
               hasConnectionID ? ClientHeader.ConnectionID(buffer) : 0,
               hasConnectionID ? ClientHeader.SequenceID(buffer) : ServerHeader.SequenceID(buffer),
               hasConnectionID ? ClientHeader.Channel(buffer) : ServerHeader.Channel(buffer))
    {
    }

    /// <summary>False when the buffer is shorter than the header.</summary>
    public static bool TryParse(ReadOnlySpan<byte> buffer, bool hasConnectionID, out Header header)
    {
        int size = hasConnectionID ? ClientHeader.Size : ServerHeader.Size;
        if (buffer.Length < size)
        {
            header = default;
            return false;
        }
        header = new Header(buffer, hasConnectionID);
        return true;
    }
}

/// <summary>The 8-byte header the client writes.</summary>
public static class ClientHeader
{
    public const int Size = 8;

    public static void SetConnectionID(Span<byte> buffer, uint value) => BinaryPrimitives.WriteUInt32BigEndian(buffer, value);

    public static void SetChannel(Span<byte> buffer, uint value) => HeaderWord.SetChannel(buffer.Slice(4), value);

    public static void SetSequenceID(Span<byte> buffer, uint value) => HeaderWord.SetSequenceID(buffer.Slice(4), value);

    public static uint ConnectionID(ReadOnlySpan<byte> buffer) => BinaryPrimitives.ReadUInt32BigEndian(buffer);

    public static uint Channel(ReadOnlySpan<byte> buffer) => HeaderWord.Channel(buffer.Slice(4));

    public static uint SequenceID(ReadOnlySpan<byte> buffer) => HeaderWord.SequenceID(buffer.Slice(4));
}

/// <summary>The 4-byte header the server writes.</summary>
public static class ServerHeader
{
    public const int Size = 4;

    public static void SetChannel(Span<byte> buffer, uint value) => HeaderWord.SetChannel(buffer, value);

    public static void SetSequenceID(Span<byte> buffer, uint value) => HeaderWord.SetSequenceID(buffer, value);

    public static uint Channel(ReadOnlySpan<byte> buffer) => HeaderWord.Channel(buffer);

    public static uint SequenceID(ReadOnlySpan<byte> buffer) => HeaderWord.SequenceID(buffer);
}

/// <summary>The channel-and-sequence word both headers share: 2 bits of channel over 30 bits of sequence.</summary>
internal static class HeaderWord
{
    public const uint SequenceMask = 0x3FFF_FFFF;

    // Only the channel bits change; the sequence bits of byte 0 stay.
    public static void SetChannel(Span<byte> word, uint value) => word[0] = (byte)((value << 6) | (word[0] & 0x3Fu));

    // Only the low 30 bits are written; the channel bits stay.
    public static void SetSequenceID(Span<byte> word, uint value)
    {
        word[0] = (byte)((word[0] & 0xC0u) | ((value >> 24) & 0x3Fu));
        word[1] = (byte)(value >> 16);
        word[2] = (byte)(value >> 8);
        word[3] = (byte)value;
    }

    public static uint Channel(ReadOnlySpan<byte> word) => (uint)word[0] >> 6;

    public static uint SequenceID(ReadOnlySpan<byte> word) => BinaryPrimitives.ReadUInt32BigEndian(word) & SequenceMask;
}
