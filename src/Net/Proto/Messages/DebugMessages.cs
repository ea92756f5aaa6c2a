/*
 * Gives the development messages their wire identity: a static OpCode number and a static
 * Direction naming the side they travel to. Both belong to the type, so they can be read without
 * creating a message, and neither keeps any state. Most types also carry the empty IDebugMessage
 * marker, which a type test can use to tell them from ordinary traffic. The last two classes add
 * that marker alone, because the rest is declared with the transport's messages. The numbers share
 * one sequence with the match, progression and social messages, so a new one must be checked
 * against those too.
 */
using Quorel.Net;

namespace Proto;

// DebugMessage, DebugGiveBundle, DebugSetHealth and DebugAddStatModifier serve development too, but the protocol does
// not flag them as debug messages.

public sealed partial class DebugMessage : INetMessage
{
    /// <summary>
    /// A static property, not a const: code reads it from the type, but the compiler will not
    /// accept it as a case label or an attribute argument. The literal is converted to ushort at
    /// compile time, so a value outside 0 to 65535 does not build.
    /// </summary>
    public static ushort OpCode => 2;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class DebugStartMatch : INetMessage, IDebugMessage
{
    public static ushort OpCode => 15;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugEndMatch : INetMessage, IDebugMessage
{
    public static ushort OpCode => 30;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugForceStart : INetMessage, IDebugMessage
{
    /// <summary>
    /// 33 is followed by FindMatch at 34, a match message. The sequence runs across the groups, not
    /// separately within each one.
    /// </summary>
    public static ushort OpCode => 33;
    /// <summary>
    /// Both covers travel towards the client and towards the server, so the direction alone does
    /// not tell a receiver whether it holds a request or an answer.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugCrashServer : INetMessage, IDebugMessage
{
    public static ushort OpCode => 59;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugMeasureDatabaseLatency : INetMessage, IDebugMessage
{
    public static ushort OpCode => 60;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugSleepServer : INetMessage, IDebugMessage
{
    public static ushort OpCode => 69;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugBenchmarkNativeCall : INetMessage, IDebugMessage
{
    public static ushort OpCode => 70;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugLongQuery : INetMessage, IDebugMessage
{
    public static ushort OpCode => 73;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugCleanShutdown : INetMessage, IDebugMessage
{
    public static ushort OpCode => 74;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugChangeQuestProgress : INetMessage, IDebugMessage
{
    /// <summary>
    /// 82 falls between ClaimQuestReward at 81 and GainedItemBundle at 83. A hole in the
    /// progression numbers is therefore not proof of a free number.
    /// </summary>
    public static ushort OpCode => 82;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugGiveItem : INetMessage, IDebugMessage
{
    public static ushort OpCode => 92;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugDeleteItem : INetMessage, IDebugMessage
{
    public static ushort OpCode => 96;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugGiveBundle : INetMessage
{
    /// <summary>
    /// The neighbours at 96 and 101 carry the marker and this type does not. A type test on
    /// IDebugMessage skips it, so code that has to cover it must name the type or its opcode.
    /// </summary>
    public static ushort OpCode => 100;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugCompleteQuest : INetMessage, IDebugMessage
{
    public static ushort OpCode => 101;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugGiveQuest : INetMessage, IDebugMessage
{
    public static ushort OpCode => 103;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugControlMatchmaking : INetMessage, IDebugMessage
{
    public static ushort OpCode => 115;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugSendInboxMessage : INetMessage, IDebugMessage
{
    /// <summary>
    /// 115 to 117 are three debug messages in a row between InboxMessageAttachmentsClaimed at 114
    /// and Offer at 118, so the inbox run cannot grow upwards without a clash.
    /// </summary>
    public static ushort OpCode => 116;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugWipeInbox : INetMessage, IDebugMessage
{
    public static ushort OpCode => 117;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugGiveLeaderboardPoints : INetMessage, IDebugMessage
{
    public static ushort OpCode => 127;
    /// <summary>
    /// ToServer, although the debug messages on either side, 117 and 130, are Both. Direction does
    /// not follow from the position in the sequence and has to be chosen type by type.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugShowInterstitial : INetMessage, IDebugMessage
{
    public static ushort OpCode => 130;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugAddBots : INetMessage, IDebugMessage
{
    /// <summary>
    /// The one type here that also sets a starting value. The hook runs during construction, so a
    /// caller that wants 5 bots assigns Count afterwards and overwrites the 1.
    /// </summary>
    public static ushort OpCode => 132;
    public static MessageDirection Direction => MessageDirection.ToServer;

    // A new request asks for one bot. 0 is never written, so a body without field 1 reads as one bot too.
    partial void OnConstruction() => Count = 1;
}

public sealed partial class DebugSetTimeout : INetMessage, IDebugMessage
{
    public static ushort OpCode => 191;
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class DebugMatchMakerConfig : INetMessage, IDebugMessage
{
    public static ushort OpCode => 192;
    /// <summary>
    /// Marked, yet sent to the client, as DebugEnemyInfo and DebugAoE are. The marker therefore
    /// says nothing about which side receives a message.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class DebugSetMatchmakerLevelState : INetMessage, IDebugMessage
{
    public static ushort OpCode => 193;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugReloadProcessingQueue : INetMessage, IDebugMessage
{
    public static ushort OpCode => 196;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugDumpKillzones : INetMessage, IDebugMessage
{
    public static ushort OpCode => 202;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugSendPushNotification : INetMessage, IDebugMessage
{
    public static ushort OpCode => 209;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugDumpInstances : INetMessage, IDebugMessage
{
    public static ushort OpCode => 210;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugStallServer : INetMessage, IDebugMessage
{
    public static ushort OpCode => 217;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugChangeGameConfig : INetMessage, IDebugMessage
{
    /// <summary>
    /// Sits next to GameConfig at 218, but goes the opposite way: 218 travels to the client, 219 to
    /// the server.
    /// </summary>
    public static ushort OpCode => 219;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugDumpQueues : INetMessage, IDebugMessage
{
    public static ushort OpCode => 224;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugDealDamage : INetMessage, IDebugMessage
{
    public static ushort OpCode => 231;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugSetHealth : INetMessage
{
    /// <summary>
    /// Without the marker, unlike DebugDealDamage at 231, so a type test on IDebugMessage treats
    /// the two differently.
    /// </summary>
    public static ushort OpCode => 243;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugGenerateDungeon : INetMessage, IDebugMessage
{
    /// <summary>
    /// DungeonGenerated follows at 247, travels to the client and has no marker. A type test that
    /// picks out this message does not pick out that one.
    /// </summary>
    public static ushort OpCode => 246;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugAddStatModifier : INetMessage
{
    /// <summary>
    /// DebugRemoveStatModifier at 280 has the marker and this type has not, so a rule keyed on
    /// IDebugMessage covers removing but not adding.
    /// </summary>
    public static ushort OpCode => 249;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugKillAll : INetMessage, IDebugMessage
{
    public static ushort OpCode => 252;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugControlDebugInfo : INetMessage, IDebugMessage
{
    public static ushort OpCode => 254;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugEnemyInfo : INetMessage, IDebugMessage
{
    /// <summary>
    /// 255 is the largest value one byte can hold; larger opcodes need the second byte of the
    /// ushort.
    /// </summary>
    public static ushort OpCode => 255;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class DebugUnlockAllTalents : INetMessage, IDebugMessage
{
    /// <summary>
    /// 268 is 256 + 12. Cast to a byte it would become 12, so a field or table that stores opcodes
    /// needs at least 16 bits.
    /// </summary>
    public static ushort OpCode => 268;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugAoE : INetMessage, IDebugMessage
{
    /// <summary>
    /// 274 goes to the client and DebugControlAoEDebugging at 275 to the server: two one-way types
    /// instead of one declared Both.
    /// </summary>
    public static ushort OpCode => 274;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class DebugControlAoEDebugging : INetMessage, IDebugMessage
{
    public static ushort OpCode => 275;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugSpawnEntity : INetMessage, IDebugMessage
{
    /// <summary>
    /// 276 is directly followed by SendChatMessage at 277, and the debug numbers resume at 280.
    /// </summary>
    public static ushort OpCode => 276;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugRemoveStatModifier : INetMessage, IDebugMessage
{
    public static ushort OpCode => 280;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugAddXP : INetMessage, IDebugMessage
{
    public static ushort OpCode => 281;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugSetInfoFilter : INetMessage, IDebugMessage
{
    public static ushort OpCode => 294;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class DebugClearAllTalents : INetMessage, IDebugMessage
{
    /// <summary>
    /// The highest number in these four groups of messages. Before 299 is taken, the transport's
    /// own messages have to be checked as well.
    /// </summary>
    public static ushort OpCode => 298;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

// The instance layer's two development messages, declared with the transport's messages.
public sealed partial class ChangeInstance : IDebugMessage
{
}

public sealed partial class DebugChangeTimeOffset : IDebugMessage
{
}
