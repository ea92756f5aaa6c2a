namespace Quorel.Net;

/// <summary>Which way a message may travel. Informative: nothing refuses a message for its direction.</summary>
public enum MessageDirection
{
    ToServer = 1,
    ToClient = 2,
    Both = 3,
}

/// <summary>A Protocol Buffers message with a fixed opcode on the wire. Generated classes get this through a partial.</summary>
public interface INetMessage : Google.Protobuf.IMessage
{
    static abstract ushort OpCode { get; }
    static abstract MessageDirection Direction { get; }
}

/// <summary>A message with its own binary form instead of Protocol Buffers (the movement records).</summary>
public interface ICustomNetMessage<T>
    where T : struct, ICustomNetMessage<T>
{
    static abstract ushort OpCode { get; }
    static abstract MessageDirection Direction { get; }

    /// <summary>Appends the body to the writer.</summary>
    static abstract void Serialize(ByteWriter writer, in T message);

    /// <summary>Reads a body; raises on one that is too short.</summary>
    static abstract T Deserialize(ReadOnlySpan<byte> body);

    /// <summary>The encoder as the message layer registers it; the same cached delegate on every call.</summary>
    static abstract SerializeFunc GetSerialize();

    /// <summary>The decoder as the message layer registers it; the same cached delegate on every call.</summary>
    static abstract DeserializeFunc GetDeserialize();
}
