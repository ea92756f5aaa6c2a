/*
 * Collects bytes in one array that grows on demand: callers fill the free room from GetSpan or
 * GetMemory, then call Advance to count it, while the Write methods do both steps. Growth swaps
 * the array, so spans taken earlier miss later writes.
 */
using System.Buffers;
using System.Buffers.Binary;

namespace Quorel.Net;

/// <summary>A growable byte buffer that frames are written into; reused for every send.</summary>
public sealed class ByteWriter : IBufferWriter<byte>
{
    private byte[] m_buffer;
    private int m_length;

    public ByteWriter(int initialCapacity = 1024) => m_buffer = new byte[Math.Max(16, initialCapacity)];

    public int Length => m_length;

    public ReadOnlySpan<byte> WrittenSpan => m_buffer.AsSpan(0, m_length);

    /// <summary>The backing array; valid up to <see cref="Length"/> until the next write.</summary>
    public byte[] Buffer => m_buffer;

    /// <summary>
    /// Keeps the array, so the next frame reuses its room without allocating.
    /// </summary>
    public void Clear() => m_length = 0;

    public void Advance(int count)
    {
        if (count < 0 || m_length + count > m_buffer.Length) throw new ArgumentOutOfRangeException(nameof(count));
        m_length += count;
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return m_buffer.AsSpan(m_length);
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return m_buffer.AsMemory(m_length);
    }

    public void WriteUInt16BigEndian(ushort value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(GetSpan(2), value);
        m_length += 2;
    }

    public void Write(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(GetSpan(bytes.Length));
        m_length += bytes.Length;
    }

    private void Ensure(int sizeHint)
    {
        // A hint of 0 still asks for one byte, since IBufferWriter must not hand out an empty
        // span.
        int need = m_length + Math.Max(sizeHint, 1);
        if (need <= m_buffer.Length) return;
        // With 10 bytes held in 16, adding 7 needs 17 and grows to 32; adding 30 needs 40, past
        // double, and gets 40.
        Array.Resize(ref m_buffer, Math.Max(need, m_buffer.Length * 2));
    }
}
