using Google.Protobuf;

namespace Quorel.Net;

/// <summary>Appends a message's body to the writer.</summary>
public delegate void SerializeFunc(ByteWriter writer, object message);

/// <summary>Reads a message from its body; raises on bytes that do not decode.</summary>
public delegate object DeserializeFunc(ReadOnlySpan<byte> body);

/// <summary>One registered message type: its opcode and its codec.</summary>
public sealed class ParserEntry
{
    public ParserEntry(ushort opCode, Type type, MessageDirection direction, bool isCustom, SerializeFunc serialize, DeserializeFunc deserialize)
    {
        OpCode = opCode;
        Type = type;
        Direction = direction;
        IsCustom = isCustom;
        Serialize = serialize;
        Deserialize = deserialize;
    }

    public ushort OpCode { get; }
    public Type Type { get; }
    public MessageDirection Direction { get; }

    /// <summary>True for a type with its own binary form rather than Protocol Buffers.</summary>
    public bool IsCustom { get; }

    public SerializeFunc Serialize { get; }
    public DeserializeFunc Deserialize { get; }

    internal static ParserEntry ForProtobuf<T>()
        where T : class, INetMessage, IMessage<T>, new()
    {
        var parser = new MessageParser<T>(() => new T());
        return new ParserEntry(T.OpCode, typeof(T), T.Direction, false,
            (writer, message) => ((IMessage)message).WriteTo(writer),
            body => parser.ParseFrom(body));
    }

    internal static ParserEntry ForCustom<T>()
        where T : struct, ICustomNetMessage<T>
    {
        return new ParserEntry(T.OpCode, typeof(T), T.Direction, true, T.GetSerialize(), T.GetDeserialize());
    }

    public override string ToString() => $"{OpCode} {Type.Name}";
}
