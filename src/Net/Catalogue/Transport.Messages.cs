/*
 * Gives the account and transport messages the static opcode and direction they are registered
 * under. ParserEntry.ForProtobuf reads both through its type parameter, so no message instance is
 * needed for it. The registry then looks types up by opcode, and two types sharing one make the
 * first read of the catalogue fail. Declaring a type here does not register it: one of the
 * catalogue's registration lists must name it too.
 */
using Quorel.Net;

namespace InternalProtocol;

public sealed partial class CreateAccount : INetMessage
{
    /// <summary>
    /// Account opcodes run from 64768 (0xFD00) to 64772, below the transport block that starts at
    /// 65024.
    /// </summary>
    public static ushort OpCode => 64768;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class AccountCreated : INetMessage
{
    public static ushort OpCode => 64769;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class LoginAccount : INetMessage
{
    public static ushort OpCode => 64770;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class LoginResponse : INetMessage
{
    public static ushort OpCode => 64771;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class Hello : INetMessage
{
    public static ushort OpCode => 64772;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class TimeSyncRequest : INetMessage
{
    /// <summary>
    /// Transport opcodes run without a gap from 65024 (0xFE00) to 65031; as a ushort, an opcode can
    /// be 65535 at most.
    /// </summary>
    public static ushort OpCode => 65024;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class TimeSyncResponse : INetMessage
{
    public static ushort OpCode => 65025;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class KeepAlive : INetMessage
{
    public static ushort OpCode => 65026;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class EndSession : INetMessage
{
    public static ushort OpCode => 65027;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class LargePacket : INetMessage
{
    /// <summary>
    /// The only message here marked for both directions.
    /// </summary>
    public static ushort OpCode => 65028;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class Quit : INetMessage
{
    public static ushort OpCode => 65029;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class ChangeServer : INetMessage
{
    public static ushort OpCode => 65030;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class UpdateAddress : INetMessage
{
    public static ushort OpCode => 65031;
    public static MessageDirection Direction => MessageDirection.ToClient;
}
