using System.Buffers.Binary;
using Quorel.Net;

namespace Proto;

/// <summary>Flags of a character's movement state.</summary>
[Flags]
public enum CharacterState
{
    None = 0,
    Diving = 1,
    Ragdoll = 2,
    GotPunched = 4,
    Running = 8,
}

/// <summary>
/// One movement sample of a pawn, sent by value on the unreliable channel. On the wire it is a packed
/// 23-byte little-endian record with fixed-point position (1/64 unit) and rotation (1/65536 of 360 per unit):
/// <code>
///  0 ID u8 | 1 Timestamp u32 | 5 X i16 | 7 Y i16 | 9 Z i16 | 11 RotX i16 | 13 RotY i16 | 15 RotZ i16 | 17 RotW i16 | 19 CharacterState i32
/// </code>
/// Positions outside [-512, 512) wrap.
/// </summary>
public struct PhysUpdate : ICustomNetMessage<PhysUpdate>, IEquatable<PhysUpdate>
{
    public const int SizeSerialized = 23;

    /// <summary>The pawn's movement id.</summary>
    public byte ID;

    /// <summary>Microseconds since the current instance's base frame.</summary>
    public uint Timestamp;

    public float X;
    public float Y;
    public float Z;
    public float RotX;
    public float RotY;
    public float RotZ;
    public float RotW;
    public CharacterState CharacterState;

    public static ushort OpCode => 5;
    public static MessageDirection Direction => MessageDirection.Both;

    private static readonly SerializeFunc s_serialize = (writer, message) => Serialize(writer, (PhysUpdate)message);
    private static readonly DeserializeFunc s_deserialize = body => Deserialize(body);

    public static SerializeFunc GetSerialize() => s_serialize;

    public static DeserializeFunc GetDeserialize() => s_deserialize;

    public static void Serialize(ByteWriter writer, in PhysUpdate message)
    {
        Write(writer.GetSpan(SizeSerialized), message);
        writer.Advance(SizeSerialized);
    }

    /// <summary>Reads the first 23 bytes; a shorter body is an error.</summary>
    public static PhysUpdate Deserialize(ReadOnlySpan<byte> body)
    {
        if (body.Length < SizeSerialized)
        {
            throw new InvalidDataException($"A movement record needs {SizeSerialized} bytes, got {body.Length}.");
        }
        return Read(body);
    }

    /// <summary>Writes the 23-byte record at the start of the span.</summary>
    public static void Write(Span<byte> span, in PhysUpdate u)
    {
        span = span.Slice(0, SizeSerialized);
        span[0] = u.ID;
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(1), u.Timestamp);
        BinaryPrimitives.WriteInt16LittleEndian(span.Slice(5), FixedPoint.ToInt16(u.X * 64f));
        BinaryPrimitives.WriteInt16LittleEndian(span.Slice(7), FixedPoint.ToInt16(u.Y * 64f));
        BinaryPrimitives.WriteInt16LittleEndian(span.Slice(9), FixedPoint.ToInt16(u.Z * 64f));
        BinaryPrimitives.WriteInt16LittleEndian(span.Slice(11), FixedPoint.ToInt16(u.RotX / 360f * 65536f));
        BinaryPrimitives.WriteInt16LittleEndian(span.Slice(13), FixedPoint.ToInt16(u.RotY / 360f * 65536f));
        BinaryPrimitives.WriteInt16LittleEndian(span.Slice(15), FixedPoint.ToInt16(u.RotZ / 360f * 65536f));
        BinaryPrimitives.WriteInt16LittleEndian(span.Slice(17), FixedPoint.ToInt16(u.RotW / 360f * 65536f));
        BinaryPrimitives.WriteInt32LittleEndian(span.Slice(19), (int)u.CharacterState);
    }

    /// <summary>Reads a 23-byte record from the start of the span.</summary>
    public static PhysUpdate Read(ReadOnlySpan<byte> span)
    {
        span = span.Slice(0, SizeSerialized);
        return new PhysUpdate
        {
            ID = span[0],
            Timestamp = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(1)),
            X = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(5)) / 64f,
            Y = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(7)) / 64f,
            Z = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(9)) / 64f,
            RotX = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(11)) / 65536f * 360f,
            RotY = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(13)) / 65536f * 360f,
            RotZ = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(15)) / 65536f * 360f,
            RotW = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(17)) / 65536f * 360f,
            CharacterState = (CharacterState)BinaryPrimitives.ReadInt32LittleEndian(span.Slice(19)),
        };
    }

    public readonly bool Equals(PhysUpdate other) =>
        ID == other.ID && Timestamp == other.Timestamp && X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z)
        && RotX.Equals(other.RotX) && RotY.Equals(other.RotY) && RotZ.Equals(other.RotZ) && RotW.Equals(other.RotW)
        && CharacterState == other.CharacterState;

    public override readonly bool Equals(object? obj) => obj is PhysUpdate other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(ID, Timestamp, X, Y, Z, HashCode.Combine(RotX, RotY, RotZ, RotW), CharacterState);

    public override readonly string ToString() =>
        $"PhysUpdate {ID} @{Timestamp}us ({X}, {Y}, {Z}) [{RotX}, {RotY}, {RotZ}, {RotW}] {CharacterState}";
}

/// <summary>Several movement records back to back; the count is not written (it is the body length / 23).</summary>
public struct PhysUpdateBundle : ICustomNetMessage<PhysUpdateBundle>
{
    public PhysUpdate[] Updates;

    public static ushort OpCode => 68;
    public static MessageDirection Direction => MessageDirection.Both;

    private static readonly SerializeFunc s_serialize = (writer, message) => Serialize(writer, (PhysUpdateBundle)message);
    private static readonly DeserializeFunc s_deserialize = body => Deserialize(body);

    public static SerializeFunc GetSerialize() => s_serialize;

    public static DeserializeFunc GetDeserialize() => s_deserialize;

    public static void Serialize(ByteWriter writer, in PhysUpdateBundle message)
    {
        var updates = message.Updates ?? [];
        var span = writer.GetSpan(updates.Length * PhysUpdate.SizeSerialized);
        for (int i = 0; i < updates.Length; i++)
        {
            PhysUpdate.Write(span.Slice(i * PhysUpdate.SizeSerialized), updates[i]);
        }
        writer.Advance(updates.Length * PhysUpdate.SizeSerialized);
    }

    /// <summary>Trailing bytes that do not fill a record are ignored.</summary>
    public static PhysUpdateBundle Deserialize(ReadOnlySpan<byte> body)
    {
        int count = body.Length / PhysUpdate.SizeSerialized;
        var updates = count == 0 ? [] : new PhysUpdate[count];
        for (int i = 0; i < count; i++)
        {
            updates[i] = PhysUpdate.Read(body.Slice(i * PhysUpdate.SizeSerialized));
        }
        return new PhysUpdateBundle { Updates = updates };
    }
}
