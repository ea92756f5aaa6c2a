/*
 * Gives the leaderboard, quest, event, item, inbox, offer and talent messages their wire number
 * and direction. Each class holds no more than a static OpCode and a static Direction here, so
 * sender and receiver can look them up from the type. Most travel to the client, carrying state or
 * changes to it, and the ones bound for the server carry the player's requests. Three are declared
 * Both: EventFlagsChanged, MultipleQuestStatesChanged and InboxMessageAttachmentsClaimed. The
 * numbers climb through the list but skip values that debug, match and social messages use.
 */
using Quorel.Net;

namespace Proto;

public sealed partial class RequestLeaderboard : INetMessage
{
    /// <summary>
    /// 54 goes up and Leaderboard comes down on 55, so each type keeps a single direction and
    /// neither needs Both.
    /// </summary>
    public static ushort OpCode => 54;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class Leaderboard : INetMessage
{
    public static ushort OpCode => 55;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class Quest : INetMessage
{
    /// <summary>
    /// One letter separates Quest at 77 from Quests at 98, and both go to the client. Mixing them
    /// up compiles wherever just the static members are used, and then yields the wrong opcode.
    /// </summary>
    public static ushort OpCode => 77;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class RemoveQuest : INetMessage
{
    public static ushort OpCode => 78;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class QuestProgressed : INetMessage
{
    public static ushort OpCode => 79;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class QuestStateChanged : INetMessage
{
    public static ushort OpCode => 80;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class ClaimQuestReward : INetMessage
{
    /// <summary>
    /// QuestRewardClaimed is far away at 201, so the two have to be matched by type and not by
    /// adjacent numbers.
    /// </summary>
    public static ushort OpCode => 81;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class GainedItemBundle : INetMessage
{
    public static ushort OpCode => 83;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class Inventory : INetMessage
{
    public static ushort OpCode => 84;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class ItemGained : INetMessage
{
    public static ushort OpCode => 85;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class ItemStackSizeChanged : INetMessage
{
    /// <summary>
    /// A change of stack size has its own opcode, apart from ItemGained at 85 and ItemRemoved at
    /// 97, so a receiver that tracks items has to handle all three.
    /// </summary>
    public static ushort OpCode => 86;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class Event : INetMessage
{
    /// <summary>
    /// The capital letter keeps this name clear of the C# keyword event, so it needs no @ prefix.
    /// It is still a very general name that a using of Proto brings into scope.
    /// </summary>
    public static ushort OpCode => 87;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class EventStateChanged : INetMessage
{
    public static ushort OpCode => 88;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class RemoveEvent : INetMessage
{
    public static ushort OpCode => 89;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class EquipItem : INetMessage
{
    public static ushort OpCode => 90;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class Loadout : INetMessage
{
    /// <summary>
    /// The next number, 92, belongs to DebugGiveItem, and this group resumes at 95.
    /// </summary>
    public static ushort OpCode => 91;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class EquippedItemChanged : INetMessage
{
    public static ushort OpCode => 95;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class ItemRemoved : INetMessage
{
    public static ushort OpCode => 97;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class Quests : INetMessage
{
    public static ushort OpCode => 98;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class SetQuestSeen : INetMessage
{
    public static ushort OpCode => 104;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class SetEventSeen : INetMessage
{
    public static ushort OpCode => 105;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class EventFlagsChanged : INetMessage
{
    public static ushort OpCode => 106;
    /// <summary>
    /// Both, while SetEventSeen just before it goes to the server alone.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class ClaimMultipleQuestRewards : INetMessage
{
    /// <summary>
    /// A separate opcode from ClaimQuestReward at 81, so a handler for the single claim does not
    /// receive the multiple one.
    /// </summary>
    public static ushort OpCode => 107;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class MultipleQuestStatesChanged : INetMessage
{
    public static ushort OpCode => 108;
    /// <summary>
    /// Both, while the similarly named MultipleQuestChanges at 109 goes to the client alone. The
    /// two are not interchangeable.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class MultipleQuestChanges : INetMessage
{
    public static ushort OpCode => 109;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class InboxMessage : INetMessage
{
    /// <summary>
    /// InboxMessage at 110 and Inbox at 111 are separate types that both go to the client, so each
    /// needs its own handling there.
    /// </summary>
    public static ushort OpCode => 110;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class Inbox : INetMessage
{
    public static ushort OpCode => 111;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class SetInboxMessageSeen : INetMessage
{
    public static ushort OpCode => 112;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class ClaimInboxMessageAttachments : INetMessage
{
    public static ushort OpCode => 113;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class InboxMessageAttachmentsClaimed : INetMessage
{
    public static ushort OpCode => 114;
    /// <summary>
    /// Both, although the claim at 113 goes to the server alone.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class Offer : INetMessage
{
    /// <summary>
    /// Continues after 114 because 115 to 117 are debug messages.
    /// </summary>
    public static ushort OpCode => 118;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class Offers : INetMessage
{
    /// <summary>
    /// Differs from Offer by one letter and one number, with the same direction, so a slip between
    /// 118 and 119 would not show up as a wrong direction.
    /// </summary>
    public static ushort OpCode => 119;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class RemoveOffer : INetMessage
{
    public static ushort OpCode => 120;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class PurchaseOffer : INetMessage
{
    public static ushort OpCode => 121;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class OfferPurchased : INetMessage
{
    public static ushort OpCode => 122;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class SetOfferSeen : INetMessage
{
    /// <summary>
    /// Stands apart from the other offer messages at 118 to 122; DebugGiveLeaderboardPoints at 127
    /// lies in between.
    /// </summary>
    public static ushort OpCode => 129;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class QuestRewardClaimed : INetMessage
{
    public static ushort OpCode => 201;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class RetentionQuestAdWatched : INetMessage
{
    public static ushort OpCode => 206;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class CompleteQuest : INetMessage
{
    /// <summary>
    /// An ordinary message to the server. DebugCompleteQuest is a different type with its own
    /// number, 101, the marker and direction Both.
    /// </summary>
    public static ushort OpCode => 220;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class Talents : INetMessage
{
    /// <summary>
    /// From here on the numbers of this group exceed one byte: 266 is 256 + 10.
    /// </summary>
    public static ushort OpCode => 266;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class PurchaseTalent : INetMessage
{
    /// <summary>
    /// Taking the next number is not possible, since 268 is DebugUnlockAllTalents.
    /// </summary>
    public static ushort OpCode => 267;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class TalentChange : INetMessage
{
    public static ushort OpCode => 273;
    public static MessageDirection Direction => MessageDirection.ToClient;
}
