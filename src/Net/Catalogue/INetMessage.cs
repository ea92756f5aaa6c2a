namespace Quorel.Net;

/// <summary>Which way a message may travel.</summary>
public enum MessageDirection
{
    ToServer = 1,
    ToClient = 2,
    Both = 3,
}

/// <summary>A message with a fixed opcode on the wire. Generated classes get this through a partial.</summary>
public interface INetMessage : Google.Protobuf.IMessage
{
    static abstract ushort OpCode { get; }
    static abstract MessageDirection Direction { get; }
}
