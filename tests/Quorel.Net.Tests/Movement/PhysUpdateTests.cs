/*
 * Pins the byte layout of PhysUpdate and the numeric helpers in SerializationUtils. Encode
 * serializes one record through a ByteWriter, and the tests compare the bytes as hex or read them
 * back with Deserialize. A record takes 23 little-endian bytes with positions and rotations
 * squeezed into 16-bit integers, so tests that expect exact equality use values the wire can hold.
 * Bundles are checked as plain runs of such records. The SerializationUtils writers are
 * big-endian, unlike the record.
 */
using Proto;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Movement;

public class PhysUpdateTests
{
    private static byte[] Encode(in PhysUpdate update)
    {
        var writer = new ByteWriter();
        PhysUpdate.Serialize(writer, update);
        return writer.WrittenSpan.ToArray();
    }

    [Fact]
    public void ARestingUpdateIsExactlyThese23Bytes()
    {
        var update = new PhysUpdate { ID = 7, Timestamp = 1000, RotW = 1 };

        // The groups are ID (1 byte), Timestamp (4), position (3 x 2), four rotation shorts and
        // CharacterState (4), which makes 23. RotW = 1 becomes 65536 / 360 = 182.04, cut to 182,
        // or b6 00.
        Assert.Equal("07" + "e8030000" + "000000000000" + "0000" + "0000" + "0000" + "b600" + "00000000", Hex.Of(Encode(update)));
    }

    [Fact]
    public void EveryFieldLandsAtItsOffsetLittleEndian()
    {
        // Values are picked so that a swapped field or byte order shows. Z is the largest
        // position, 511.984375 * 64 = 32767, and RotY = -180 gives -32768, stored as 00 80.
        var update = new PhysUpdate
        {
            ID = 0xAB,
            Timestamp = 0x0102_0304,
            X = 1,
            Y = -1,
            Z = 511.984375f,
            RotX = 360f * 0x1234 / 65536,
            RotY = -180,
            RotZ = 0,
            RotW = 1,
            CharacterState = CharacterState.Diving | CharacterState.Running,
        };

        Assert.Equal("ab" + "04030201" + "4000" + "c0ff" + "ff7f" + "3412" + "0080" + "0000" + "b600" + "09000000", Hex.Of(Encode(update)));
    }

    /// <summary>
    /// The stored value is x * 64 cut toward zero, keeping the low 16 bits: 600 * 64 = 38400, which
    /// wraps to 38400 - 65536 = -27136 and reads back as -424. NaN, the infinities and 1e30 are
    /// stored as 0.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 64, 1.0f)]
    [InlineData(-0.01f, 0, 0f)]
    [InlineData(0.99f, 63, 0.984375f)]
    [InlineData(600f, -27136, -424f)]
    [InlineData(float.NaN, 0, 0f)]
    [InlineData(float.PositiveInfinity, 0, 0f)]
    [InlineData(float.NegativeInfinity, 0, 0f)]
    [InlineData(1e30f, 0, 0f)]
    public void PositionsAreTruncatedSixtyFourthsThatWrap(float x, short stored, float readBack)
    {
        var bytes = Encode(new PhysUpdate { X = x });

        // X starts at offset 5, after the ID byte and the 4-byte Timestamp.
        Assert.Equal(stored, BitConverter.ToInt16(bytes, 5));
        Assert.Equal(readBack, PhysUpdate.Deserialize(bytes).X);
    }

    [Fact]
    public void RotationComponentsLosePrecisionButNotSignOrPeriod()
    {
        var one = PhysUpdate.Deserialize(Encode(new PhysUpdate { RotY = 1 }));
        short negative = BitConverter.ToInt16(Encode(new PhysUpdate { RotX = -0.5f }), 11);
        short wrapped = BitConverter.ToInt16(Encode(new PhysUpdate { RotX = 359.5f }), 11);

        // 1 degree is stored as 182, and 182 * 360 / 65536 reads back as 0.99975586.
        Assert.Equal(0.99975586f, one.RotY);
        // -0.5 and 359.5 are the same angle. Truncation gives -91 for the first and 65444, which
        // wraps to -92, for the second, so a difference of one step is allowed.
        Assert.InRange(Math.Abs(negative - wrapped), 0, 1);
    }

    [Fact]
    public void RecordsRoundTripAtWirePrecision()
    {
        // The fixed seed repeats the same 200 records on each run. Positions are whole
        // sixty-fourths within the short range, so they survive exactly; rotations stay 0 because
        // most angles would come back slightly changed.
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var update = new PhysUpdate
            {
                ID = (byte)random.Next(256),
                Timestamp = (uint)random.NextInt64(uint.MaxValue),
                X = random.Next(-32768, 32768) / 64f,
                Y = random.Next(-32768, 32768) / 64f,
                Z = random.Next(-32768, 32768) / 64f,
                CharacterState = (CharacterState)random.Next(16),
            };

            Assert.Equal(update, PhysUpdate.Deserialize(Encode(update)));
        }
    }

    /// <summary>
    /// The count is bodyLength / 23 rounded down, and leftover bytes are ignored: 50 bytes hold two
    /// records with 4 left over.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(22, 0)]
    [InlineData(23, 1)]
    [InlineData(50, 2)]
    [InlineData(69, 3)]
    public void ABundleHoldsAsManyRecordsAsFit(int bodyLength, int count)
    {
        Assert.Equal(count, PhysUpdateBundle.Deserialize(new byte[bodyLength]).Updates.Length);
    }

    [Fact]
    public void TheRegisteredCodecsAreTheCachedDelegatesOfTheTypes()
    {
        // Assert.Same compares references, so each getter has to hand out one cached delegate
        // instead of building a new one per call.
        Assert.Same(PhysUpdate.GetSerialize(), PhysUpdate.GetSerialize());
        Assert.Same(PhysUpdateBundle.GetDeserialize(), PhysUpdateBundle.GetDeserialize());
        Assert.True(MessageCatalogue.Registry.TryGet(typeof(PhysUpdate), out var entry));
        Assert.Same(PhysUpdate.GetSerialize(), entry.Serialize);
        Assert.Same(PhysUpdate.GetDeserialize(), entry.Deserialize);

        var writer = new ByteWriter();
        entry.Serialize(writer, new PhysUpdate { ID = 3, X = 1 });
        var back = (PhysUpdate)entry.Deserialize(writer.WrittenSpan);
        Assert.Equal(3, back.ID);
        Assert.Equal(1f, back.X);
    }

    [Fact]
    public void ASingleUpdateNeedsAll23Bytes()
    {
        // A single record that is one byte short throws, whereas a bundle body of the same 22
        // bytes yields an empty array.
        Assert.Throws<InvalidDataException>(() => PhysUpdate.Deserialize(new byte[22]));
    }

    [Fact]
    public void ABundleIsItsRecordsBackToBack()
    {
        var first = new PhysUpdate { ID = 1, X = 2 };
        var second = new PhysUpdate { ID = 2, Z = -3 };
        var writer = new ByteWriter();

        PhysUpdateBundle.Serialize(writer, new PhysUpdateBundle { Updates = [first, second] });

        // The bundle writes no count or separator; the reader derives the number of records from
        // the length alone.
        Assert.Equal(Hex.Of(Encode(first)) + Hex.Of(Encode(second)), Hex.Of(writer.WrittenSpan));
        Assert.Equal([first, second], PhysUpdateBundle.Deserialize(writer.WrittenSpan).Updates);
    }
}

public class SerializationUtilsTests
{
    /// <summary>
    /// The value is scaled by 2^bits, cut toward zero and reduced to 16 bits: -1.99 * 2 = -3.98
    /// gives -3, and 2048 * 16 = 32768 wraps to -32768.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 4, (short)24)]
    [InlineData(-1.99f, 1, (short)-3)]
    [InlineData(float.PositiveInfinity, 4, (short)0)]
    [InlineData(2048f, 4, (short)-32768)]
    public void ToShortTruncatesAndKeepsTheLow16Bits(float value, int bits, short expected)
    {
        Assert.Equal(expected, SerializationUtils.ToShort(value, bits));
        Assert.Equal(expected / MathF.Pow(2, bits), SerializationUtils.FromShort(expected, bits));
    }

    [Theory]
    [InlineData(1.75f, 2, (byte)7)]
    [InlineData(17f, 4, (byte)16)]
    public void ToByteTruncatesAndKeepsTheLow8Bits(float value, int bits, byte expected)
    {
        Assert.Equal(expected, SerializationUtils.ToByte(value, bits));
    }

    [Fact]
    public void BigEndianWritesAndReadsAdvanceTheOffset()
    {
        // The five writes take 8 + 4 + 4 + 2 + 1 = 19 bytes, filling the buffer exactly. The casts
        // on the short and byte arguments select the overload and so the width.
        var buffer = new byte[19];
        int offset = 0;

        SerializationUtils.Write(buffer, ref offset, 0x0102030405060708L);
        SerializationUtils.Write(buffer, ref offset, -2);
        SerializationUtils.Write(buffer, ref offset, (uint)0xA0B0C0D0);
        SerializationUtils.Write(buffer, ref offset, (short)-3);
        SerializationUtils.Write(buffer, ref offset, (byte)0x7F);

        Assert.Equal(19, offset);
        Assert.Equal("0102030405060708" + "fffffffe" + "a0b0c0d0" + "fffd" + "7f", Hex.Of(buffer));
        offset = 0;
        Assert.Equal(0x0102030405060708L, SerializationUtils.ReadLong(buffer, ref offset));
        Assert.Equal(-2, SerializationUtils.ReadInt(buffer, ref offset));
        Assert.Equal(0xA0B0C0D0u, SerializationUtils.ReadUInt(buffer, ref offset));
        Assert.Equal((short)-3, SerializationUtils.ReadShort(buffer, ref offset));
        Assert.Equal((byte)0x7F, SerializationUtils.ReadByte(buffer, ref offset));
    }

    [Fact]
    public void AWritePastTheEndFailsAndLeavesTheBufferAlone()
    {
        var buffer = new byte[3];
        int offset = 0;

        // An int needs 4 bytes and only 3 exist. The write has to fail before it stores a byte or
        // moves the offset, so a caller never sees a half-written value.
        Assert.Throws<IndexOutOfRangeException>(() => SerializationUtils.Write(buffer, ref offset, 1));
        Assert.Equal(0, offset);
        Assert.Equal(new byte[3], buffer);
    }
}
