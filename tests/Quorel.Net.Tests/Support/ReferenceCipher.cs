/*
 * Computes expected packets from a key, a header and a payload, and opens packets the same way.
 * SealDatagram turns the header into the nonce, and Seal derives a one-time key from block 0,
 * encrypts from block 1 and authenticates the ciphertext. OpenDatagram decrypts, seals the result
 * again and compares whole datagrams. The methods keep no state, so a result depends on the
 * arguments alone.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Quorel.Net.Tests.Support;

/// <summary>
/// An independent, slow, obvious implementation of the packet cipher for known-answer tests: the ChaCha20
/// block function written out from RFC 8439 section 2.3, Poly1305 as big-integer arithmetic (section 2.5), and
/// the 4-byte-padded, 4-byte-tag arrangement the protocol uses. Shares no code with the production cipher.
/// </summary>
public static class ReferenceCipher
{
    /// <summary>
    /// Needs a key of at least 32 bytes and a nonce of at least 12. The state holds four constants,
    /// eight key words, the counter and three nonce words.
    /// </summary>
    public static byte[] ChaChaBlock(byte[] key, uint counter, byte[] nonce)
    {
        var state = new uint[16];
        state[0] = 0x61707865;
        state[1] = 0x3320646e;
        state[2] = 0x79622d32;
        state[3] = 0x6b206574;
        for (int i = 0; i < 8; i++) state[4 + i] = BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(i * 4));
        state[12] = counter;
        for (int i = 0; i < 3; i++) state[13 + i] = BinaryPrimitives.ReadUInt32LittleEndian(nonce.AsSpan(i * 4));

        // The rounds work on a copy because the starting state is added back at the end.
        var x = (uint[])state.Clone();
        // Each pass does four columns and then four diagonals, which is two rounds, so ten passes
        // give the 20 of ChaCha20.
        for (int round = 0; round < 10; round++)
        {
            Quarter(x, 0, 4, 8, 12);
            Quarter(x, 1, 5, 9, 13);
            Quarter(x, 2, 6, 10, 14);
            Quarter(x, 3, 7, 11, 15);
            Quarter(x, 0, 5, 10, 15);
            Quarter(x, 1, 6, 11, 12);
            Quarter(x, 2, 7, 8, 13);
            Quarter(x, 3, 4, 9, 14);
        }
        var output = new byte[64];
        // The sums wrap at 32 bits. Without adding the starting state, the rounds could be run
        // backwards from the output to the key.
        for (int i = 0; i < 16; i++) BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(i * 4), x[i] + state[i]);
        return output;
    }

    /// <summary>
    /// XOR with the key stream is its own inverse, so the same call decrypts. 100 bytes take all of
    /// block 0 and 36 bytes of block 1; empty input gives empty output.
    /// </summary>
    public static byte[] ChaChaEncrypt(byte[] key, uint counter, byte[] nonce, byte[] plaintext)
    {
        var output = new byte[plaintext.Length];
        for (int block = 0; block * 64 < plaintext.Length; block++)
        {
            var stream = ChaChaBlock(key, counter + (uint)block, nonce);
            for (int i = 0; i < 64 && block * 64 + i < plaintext.Length; i++)
            {
                output[block * 64 + i] = (byte)(plaintext[block * 64 + i] ^ stream[i]);
            }
        }
        return output;
    }

    public static byte[] Poly1305(byte[] oneTimeKey, byte[] message)
    {
        // Works on a copy, so clearing the bits that Poly1305 requires to be zero in r leaves the
        // caller's key unchanged.
        var rBytes = oneTimeKey.AsSpan(0, 16).ToArray();
        rBytes[3] &= 15;
        rBytes[7] &= 15;
        rBytes[11] &= 15;
        rBytes[15] &= 15;
        rBytes[4] &= 252;
        rBytes[8] &= 252;
        rBytes[12] &= 252;
        var r = new BigInteger(rBytes, isUnsigned: true, isBigEndian: false);
        var s = new BigInteger(oneTimeKey.AsSpan(16, 16), isUnsigned: true, isBigEndian: false);
        var p = (BigInteger.One << 130) - 5;

        BigInteger accumulator = 0;
        for (int i = 0; i < message.Length; i += 16)
        {
            int length = Math.Min(16, message.Length - i);
            var block = new byte[length + 1];
            message.AsSpan(i, length).CopyTo(block);
            // The extra 1 above the data makes the block's length count: a lone byte 5 becomes 5 +
            // 256 = 261, while 5 followed by a zero becomes 5 + 65536.
            block[length] = 1;
            accumulator = (accumulator + new BigInteger(block, isUnsigned: true, isBigEndian: false)) * r % p;
        }
        // Keeping the low 128 bits makes the sum fit the 16-byte tag; a shorter value leaves the
        // high bytes zero.
        accumulator = (accumulator + s) & ((BigInteger.One << 128) - 1);
        var tag = new byte[16];
        accumulator.TryWriteBytes(tag, out _, isUnsigned: true, isBigEndian: false);
        return tag;
    }

    /// <summary>Seals a payload the protocol's way: ciphertext and the 4-byte tag.</summary>
    public static (byte[] Ciphertext, byte[] Tag) Seal(byte[] key, byte[] nonce, byte[] payload)
    {
        // Block 0 is spent on the authentication key and the payload starts at block 1, so the two
        // never share key stream.
        var oneTimeKey = ChaChaBlock(key, 0, nonce).AsSpan(0, 32).ToArray();
        var ciphertext = ChaChaEncrypt(key, 1, nonce, payload);
        // Rounds up to a multiple of 4: 5 becomes 8, 8 stays 8 and 0 stays 0.
        int padded = (ciphertext.Length + 3) / 4 * 4;
        // The authenticated input is the ciphertext, zero padding, eight zero bytes and the 64-bit
        // length. For 5 bytes that is 24 in all, with the length at offset 16. The header is not
        // in it and affects the tag only through the nonce.
        var mac = new byte[padded + 16];
        ciphertext.CopyTo(mac, 0);
        BinaryPrimitives.WriteUInt64LittleEndian(mac.AsSpan(padded + 8), (ulong)ciphertext.Length);
        var tag = Poly1305(oneTimeKey, mac).AsSpan(0, 4).ToArray();
        return (ciphertext, tag);
    }

    /// <summary>A whole datagram: header, then the sealed payload and tag; the nonce is the zero-padded header.</summary>
    public static byte[] SealDatagram(byte[] key, byte[] header, byte[] payload)
    {
        var nonce = new byte[12];
        // The header sits at the end of the nonce: 3 bytes go to offsets 9 to 11. One longer than
        // 12 bytes throws.
        header.CopyTo(nonce, 12 - header.Length);
        var (ciphertext, tag) = Seal(key, nonce, payload);
        return [.. header, .. ciphertext, .. tag];
    }

    /// <summary>Opens a datagram with a header of the given size; null when the tag does not match.</summary>
    public static byte[]? OpenDatagram(byte[] key, byte[] datagram, int headerSize)
    {
        var header = datagram.AsSpan(0, headerSize).ToArray();
        var nonce = new byte[12];
        header.CopyTo(nonce, 12 - headerSize);
        // The last 4 bytes are the tag. A datagram too short for header and tag throws here
        // instead of giving null.
        var ciphertext = datagram.AsSpan(headerSize, datagram.Length - headerSize - 4).ToArray();
        var plaintext = ChaChaEncrypt(key, 1, nonce, ciphertext);
        // Sealing the plaintext again reproduces the header and ciphertext exactly, so only the
        // tag can differ.
        var resealed = SealDatagram(key, header, plaintext);
        return resealed.AsSpan().SequenceEqual(datagram) ? plaintext : null;
    }

    /// <summary>
    /// Mixes four words in place; each step uses the result of the one before, so their order is
    /// fixed.
    /// </summary>
    private static void Quarter(uint[] x, int a, int b, int c, int d)
    {
        x[a] += x[b]; x[d] = BitOperations.RotateLeft(x[d] ^ x[a], 16);
        x[c] += x[d]; x[b] = BitOperations.RotateLeft(x[b] ^ x[c], 12);
        x[a] += x[b]; x[d] = BitOperations.RotateLeft(x[d] ^ x[a], 8);
        x[c] += x[d]; x[b] = BitOperations.RotateLeft(x[b] ^ x[c], 7);
    }
}
