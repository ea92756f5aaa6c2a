/*
 * Converts floats to and from fixed-point integers and moves integers through byte arrays in
 * big-endian order. The typed Write and Read overloads only pick a width and a cast; WriteBits and
 * ReadBits do the copying after CheckRange and then advance the caller's offset. Nothing marks a
 * field's type or width in the buffer, so a reader must repeat the writer's order and widths.
 */
namespace Quorel.Net;

/// <summary>Fixed-point and big-endian helpers of the protocol library.</summary>
public static class SerializationUtils
{
    /// <summary>
    /// Out-of-range values wrap: 600 with 6 fractional bits scales to 38400, is stored as -27136,
    /// and FromShort returns -424.
    /// </summary>
    public static short ToShort(float value, int fractionalBits) => FixedPoint.ToInt16(value * Scale(fractionalBits));

    /// <summary>
    /// Keeps the low 8 bits as an unsigned value: -0.5 with 4 fractional bits scales to -8, is
    /// stored as 248, and FromByte returns 15.5.
    /// </summary>
    public static byte ToByte(float value, int fractionalBits) => (byte)FixedPoint.ToInt32(value * Scale(fractionalBits));

    public static float FromShort(short value, int fractionalBits) => value / Scale(fractionalBits);

    public static float FromByte(byte value, int fractionalBits) => value / Scale(fractionalBits);

    public static void Write(byte[] buffer, ref int offset, long value) => WriteBits(buffer, ref offset, (ulong)value, 8);

    public static void Write(byte[] buffer, ref int offset, int value) => WriteBits(buffer, ref offset, (uint)value, 4);

    public static void Write(byte[] buffer, ref int offset, uint value) => WriteBits(buffer, ref offset, value, 4);

    public static void Write(byte[] buffer, ref int offset, short value) => WriteBits(buffer, ref offset, (ushort)value, 2);

    public static void Write(byte[] buffer, ref int offset, byte value) => WriteBits(buffer, ref offset, value, 1);

    public static long ReadLong(byte[] buffer, ref int offset) => (long)ReadBits(buffer, ref offset, 8);

    public static int ReadInt(byte[] buffer, ref int offset) => (int)ReadBits(buffer, ref offset, 4);

    public static uint ReadUInt(byte[] buffer, ref int offset) => (uint)ReadBits(buffer, ref offset, 4);

    /// <summary>
    /// The cast restores the sign from the top bit: bytes FF FE become -2.
    /// </summary>
    public static short ReadShort(byte[] buffer, ref int offset) => (short)ReadBits(buffer, ref offset, 2);

    public static byte ReadByte(byte[] buffer, ref int offset) => (byte)ReadBits(buffer, ref offset, 1);

    private static float Scale(int fractionalBits) => MathF.Pow(2, fractionalBits);

    private static void WriteBits(byte[] buffer, ref int offset, ulong value, int size)
    {
        CheckRange(buffer, offset, size);
        // Runs from the last byte backwards because the low byte is taken first: the short 0x0102
        // is stored as 01 02.
        for (int i = size - 1; i >= 0; i--)
        {
            buffer[offset + i] = (byte)value;
            value >>= 8;
        }
        offset += size;
    }

    private static ulong ReadBits(byte[] buffer, ref int offset, int size)
    {
        CheckRange(buffer, offset, size);
        ulong value = 0;
        for (int i = 0; i < size; i++) value = (value << 8) | buffer[offset + i];
        offset += size;
        return value;
    }

    // Checked up front so a failing write leaves the buffer untouched.
    private static void CheckRange(byte[] buffer, int offset, int size)
    {
        // Subtracting from the length avoids the overflow that offset + size could hit near
        // int.MaxValue. A buffer shorter than size gives a negative limit, so every offset fails.
        if (offset < 0 || offset > buffer.Length - size)
        {
            throw new IndexOutOfRangeException($"{size} bytes at offset {offset} do not fit a buffer of {buffer.Length}.");
        }
    }
}
