/*
 * Gives the friend, party, profile, referral and chat messages their wire number and direction. A
 * typical exchange is a request to the server followed by one of several types to the client, with
 * success and failure told apart by opcode and not by a status field declared here. Nothing in the
 * declarations links a request to its outcomes, so adding or renaming one means checking the whole
 * set by hand. Two types, EnterReferralCodeFailed and ChatMessageRejected, are declared Both; the
 * others go one way. Friend and party numbers form an unbroken run from 133 to 168.
 */
using Quorel.Net;

namespace Proto;

public sealed partial class FriendList : INetMessage
{
    public static ushort OpCode => 133;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class FriendStatusChanged : INetMessage
{
    public static ushort OpCode => 134;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class SendFriendRequest : INetMessage
{
    /// <summary>
    /// Here the success type is 136 and the failure type 137, two above the request.
    /// LeavePartyFailed is one above LeaveParty, so a failure opcode cannot be computed from a
    /// fixed offset.
    /// </summary>
    public static ushort OpCode => 135;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class FriendRequestSent : INetMessage
{
    public static ushort OpCode => 136;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class FriendRequestFailed : INetMessage
{
    public static ushort OpCode => 137;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class IncomingFriendRequest : INetMessage
{
    /// <summary>
    /// Goes to the client, as FriendRequestSent does. The two are separate types, so a client can
    /// tell a request that arrived from one that was sent without reading the body.
    /// </summary>
    public static ushort OpCode => 138;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class AcceptFriendRequest : INetMessage
{
    public static ushort OpCode => 139;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class FriendAdded : INetMessage
{
    /// <summary>
    /// Success after AcceptFriendRequest is named for its effect and not for the request, so a
    /// search for the request's name finds the failure type but not this one.
    /// </summary>
    public static ushort OpCode => 140;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class AcceptFriendRequestFailed : INetMessage
{
    public static ushort OpCode => 141;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class RejectFriendRequest : INetMessage
{
    /// <summary>
    /// Opens a block of four: the request at 142, two outcomes at 143 and 144, and the Incoming
    /// form at 145. The cancel block from 146 to 149 has the same order.
    /// </summary>
    public static ushort OpCode => 142;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class FriendRequestRejected : INetMessage
{
    public static ushort OpCode => 143;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class RejectFriendRequestFailed : INetMessage
{
    public static ushort OpCode => 144;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class IncomingFriendRequestRejected : INetMessage
{
    /// <summary>
    /// Distinct from FriendRequestRejected at 143 though both go to the client, so a client that
    /// handles one still needs a handler for the other.
    /// </summary>
    public static ushort OpCode => 145;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class CancelFriendRequest : INetMessage
{
    public static ushort OpCode => 146;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class FriendRequestCancelled : INetMessage
{
    /// <summary>
    /// Written with a double l, while MatchMakingCanceled and SpectateCanceled have a single one. A
    /// text search has to try both spellings.
    /// </summary>
    public static ushort OpCode => 147;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class CancelFriendRequestFailed : INetMessage
{
    public static ushort OpCode => 148;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class IncomingFriendRequestCancelled : INetMessage
{
    public static ushort OpCode => 149;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class RemoveFriend : INetMessage
{
    /// <summary>
    /// This block has three numbers, 150 to 152, because there is no Incoming form as there is for
    /// rejecting and cancelling.
    /// </summary>
    public static ushort OpCode => 150;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class FriendRemoved : INetMessage
{
    public static ushort OpCode => 151;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class RemoveFriendFailed : INetMessage
{
    public static ushort OpCode => 152;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class PartyJoined : INetMessage
{
    /// <summary>
    /// Goes to the client and comes before any party request in the sequence; CreateParty and
    /// JoinParty follow much later, at 182 and 184.
    /// </summary>
    public static ushort OpCode => 153;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class LeaveParty : INetMessage
{
    public static ushort OpCode => 154;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class LeavePartyFailed : INetMessage
{
    /// <summary>
    /// The failure comes straight after the request here, ahead of PartyMemberLeft and PartyLeft,
    /// whereas the friend blocks put success first.
    /// </summary>
    public static ushort OpCode => 155;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class PartyMemberLeft : INetMessage
{
    /// <summary>
    /// PartyMemberLeft at 156 and PartyLeft at 157 differ by one word and share a direction, so
    /// confusing them is not caught by a direction check.
    /// </summary>
    public static ushort OpCode => 156;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class PartyLeft : INetMessage
{
    public static ushort OpCode => 157;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class InviteToParty : INetMessage
{
    public static ushort OpCode => 158;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class InviteToPartyFailed : INetMessage
{
    public static ushort OpCode => 159;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class PartyInvitation : INetMessage
{
    /// <summary>
    /// 158 goes to the server and 160 to the client, so the invitation that is delivered is a
    /// different type from the request that asks for it.
    /// </summary>
    public static ushort OpCode => 160;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class AcceptPartyInvitation : INetMessage
{
    public static ushort OpCode => 161;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class AcceptPartyInvitationFailed : INetMessage
{
    public static ushort OpCode => 162;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class PartyMemberJoined : INetMessage
{
    /// <summary>
    /// Unlike the friend blocks, no type here is named for the success of AcceptPartyInvitation.
    /// PartyMemberJoined follows its failure type directly.
    /// </summary>
    public static ushort OpCode => 163;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class PartyMemberStatusChanged : INetMessage
{
    public static ushort OpCode => 164;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class KickPartyMember : INetMessage
{
    /// <summary>
    /// The kick and leader requests have a failure type each, at 166 and 168, and no success type
    /// of their own name.
    /// </summary>
    public static ushort OpCode => 165;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class KickPartyMemberFailed : INetMessage
{
    public static ushort OpCode => 166;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class AssignPartyLeader : INetMessage
{
    public static ushort OpCode => 167;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class AssignPartyLeaderFailed : INetMessage
{
    public static ushort OpCode => 168;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class LoadoutUpdate : INetMessage
{
    /// <summary>
    /// Not the same type as Loadout at 91. Both go to the client, so handling one does not cover
    /// the other.
    /// </summary>
    public static ushort OpCode => 169;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class UserNameUpdate : INetMessage
{
    public static ushort OpCode => 170;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class GetProfile : INetMessage
{
    /// <summary>
    /// Starts a request, result and failure triple, 171 to 173, where the result again comes before
    /// the failure.
    /// </summary>
    public static ushort OpCode => 171;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class PlayerProfile : INetMessage
{
    public static ushort OpCode => 172;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class GetPlayerProfileFailed : INetMessage
{
    public static ushort OpCode => 173;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class CreateParty : INetMessage
{
    /// <summary>
    /// The numbers between 173 and 182 are not all free: MatchParticipants has 177 and
    /// SpectateCanceled has 178.
    /// </summary>
    public static ushort OpCode => 182;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class CreatePartyFailed : INetMessage
{
    public static ushort OpCode => 183;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class JoinParty : INetMessage
{
    /// <summary>
    /// Repeats the pattern of CreateParty: the failure type is the next number, 185.
    /// </summary>
    public static ushort OpCode => 184;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class JoinPartyFailed : INetMessage
{
    public static ushort OpCode => 185;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class EnterReferrerCode : INetMessage
{
    public static ushort OpCode => 186;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class EnterReferralCodeFailed : INetMessage
{
    public static ushort OpCode => 187;
    /// <summary>
    /// Both, although the request at 186 goes to the server and ReferralCodeEntered at 188 to the
    /// client alone.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.Both;
}

public sealed partial class ReferralCodeEntered : INetMessage
{
    public static ushort OpCode => 188;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class SendChatMessage : INetMessage
{
    /// <summary>
    /// 277 is 256 + 21, and 21 is MatchResult. Opcodes cut down to one byte would make these two
    /// types collide.
    /// </summary>
    public static ushort OpCode => 277;
    public static MessageDirection Direction => MessageDirection.ToServer;
}

public sealed partial class ChatMessage : INetMessage
{
    /// <summary>
    /// The text a client sends and the text it receives are separate types, 277 and 278, so chat
    /// needs no two-way type as Emote does.
    /// </summary>
    public static ushort OpCode => 278;
    public static MessageDirection Direction => MessageDirection.ToClient;
}

public sealed partial class ChatMessageRejected : INetMessage
{
    public static ushort OpCode => 279;
    /// <summary>
    /// Both, unlike the other two chat types. The number after it, 280, is DebugRemoveStatModifier,
    /// so the chat run cannot be extended in place.
    /// </summary>
    public static MessageDirection Direction => MessageDirection.Both;
}
