/*
 * Gives nine Protocol Buffers message classes of the Proto namespace the static OpCode and
 * Direction that INetMessage demands. Each class is partial: the part here adds just these two
 * members, and the generated part brings the fields and the IMessage code the interface also
 * requires. The opcodes run without a gap from 64512 to 64520 and identify a body on the wire, so
 * both ends must change a number together.
 */
using Quorel.Net;

namespace Proto;

public sealed partial class PlayerJoined : INetMessage
{
    public static ushort OpCode => 64512;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class PlayerLeft : INetMessage
{
    public static ushort OpCode => 64513;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

/// <summary>Development message.</summary>
public sealed partial class ChangeInstance : INetMessage
{
    public static ushort OpCode => 64514;
    /// <summary>
    /// Both is 3, the values of ToServer and ToClient combined (1 | 2).
    /// </summary>
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class JoiningInstance : INetMessage
{
    public static ushort OpCode => 64515;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class InstanceInfo : INetMessage
{
    public static ushort OpCode => 64516;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class InstanceJoined : INetMessage
{
    public static ushort OpCode => 64517;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class InstanceLoaded : INetMessage
{
    public static ushort OpCode => 64518;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

/// <summary>Development message.</summary>
public sealed partial class DebugChangeTimeOffset : INetMessage
{
    public static ushort OpCode => 64519;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugTimeOffset : INetMessage
{
    public static ushort OpCode => 64520;
    public static MessageDirection Direction => MessageDirection.ToClient;
}
