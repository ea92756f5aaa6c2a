/*
 * Gives the messages about queueing, spectating, playing and leaving a match their wire number and
 * direction. Each class supplies a static OpCode that identifies the type and a static Direction
 * that names the side it travels to, so both are known before an instance exists. Requests and the
 * notices that come back are separate types, and nothing in these declarations ties one to the
 * other. None of them carries IDebugMessage, so a test for that marker is false throughout.
 */
using Quorel.Net;

namespace Proto;

public sealed partial class MatchResult : INetMessage
{
    public static ushort OpCode => 21;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class FindMatch : INetMessage
{
    /// <summary>
    /// The request goes up on 34 while MatchFound comes down on 43. The distance between such
    /// numbers follows no rule, so one cannot be computed from the other.
    /// </summary>
    public static ushort OpCode => 34;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class MatchFound : INetMessage
{
    public static ushort OpCode => 43;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class CancelMatchmaking : INetMessage
{
    public static ushort OpCode => 44;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class MatchMakingStatistics : INetMessage
{
    public static ushort OpCode => 45;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class MatchState : INetMessage
{
    public static ushort OpCode => 56;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class SpectateMatch : INetMessage
{
    public static ushort OpCode => 61;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class NoMatchToSpectate : INetMessage
{
    public static ushort OpCode => 62;
    /// <summary>
    /// Both, although SpectateMatch at 61 goes to the server alone, so this opcode is valid at
    /// either end.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class Emote : INetMessage
{
    public static ushort OpCode => 63;
    /// <summary>
    /// One type serves both ways, so the opcode does not show which side an emote came from; the
    /// receiver has to know that from its own role.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class EmoteThrottled : INetMessage
{
    public static ushort OpCode => 64;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class CancelSpectate : INetMessage
{
    public static ushort OpCode => 67;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class MatchMakingCanceled : INetMessage
{
    /// <summary>
    /// Spelled MatchMaking with a capital in the middle, like MatchMakingStatistics, while
    /// CancelMatchmaking has a small letter there. A case-sensitive search for one spelling misses
    /// the other.
    /// </summary>
    public static ushort OpCode => 71;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class LeaveMatch : INetMessage
{
    public static ushort OpCode => 72;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class ServerShuttingDown : INetMessage
{
    public static ushort OpCode => 75;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class GoToPractice : INetMessage
{
    public static ushort OpCode => 76;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class MatchParticipants : INetMessage
{
    /// <summary>
    /// The step from 76 to 177 is not free space: progression, social and debug messages occupy
    /// much of that range.
    /// </summary>
    public static ushort OpCode => 177;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class SpectateCanceled : INetMessage
{
    public static ushort OpCode => 178;
    /// <summary>
    /// Both, whereas CancelSpectate at 67 and LeaveSpectate at 195 go to the server alone.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class LeaveSpectate : INetMessage
{
    public static ushort OpCode => 195;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class PlayerJoinedQueue : INetMessage
{
    public static ushort OpCode => 211;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class PlayerLeftQueue : INetMessage
{
    public static ushort OpCode => 212;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class EnqueuedIntoMatchmaking : INetMessage
{
    public static ushort OpCode => 215;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class WaitingForMatchmaking : INetMessage
{
    public static ushort OpCode => 216;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class GameConfig : INetMessage
{
    /// <summary>
    /// Enclosed by two debug messages, 217 and 219, so this number has no free neighbour on either
    /// side.
    /// </summary>
    public static ushort OpCode => 218;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class AddParticipant : INetMessage
{
    /// <summary>
    /// Adding and removing have an opcode each, 233 and 234, so the receiver learns which one
    /// applies from the type and needs no flag in the body.
    /// </summary>
    public static ushort OpCode => 233;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class RemoveParticipant : INetMessage
{
    public static ushort OpCode => 234;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class ShowEndMatchRewards : INetMessage
{
    public static ushort OpCode => 245;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class DungeonGenerated : INetMessage
{
    public static ushort OpCode => 247;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class ReturnToCharacterSelection : INetMessage
{
    /// <summary>
    /// The first number in this group above 255. It is 256 + 7, so cutting it down to one byte
    /// would leave 7.
    /// </summary>
    public static ushort OpCode => 263;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class CheckpointReached : INetMessage
{
    /// <summary>
    /// Starts an unbroken run of four: 282 and 283 go to the server, 284 and 285 to the client.
    /// Inserting a message among them would mean renumbering, which both ends must do together.
    /// </summary>
    public static ushort OpCode => 282;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class RequestRespawn : INetMessage
{
    public static ushort OpCode => 283;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class RespawnAtPosition : INetMessage
{
    public static ushort OpCode => 284;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class AllDied : INetMessage
{
    public static ushort OpCode => 285;
    public static MessageDirection Direction => MessageDirection.ToClient;
}
