/*
 * Turns a received opcode and body into a message object, or into a status with a line for the
 * log. Decode finds the registry entry, DecodeBody runs its decoder, and FindUnknownEnumValue then
 * walks the parsed message for enumeration numbers this build does not know. The walk reads only
 * fields that can lead to a checked enumeration; those fields, and the numbers each enumeration
 * allows, are worked out from the descriptors on first use and kept in two dictionaries shared by
 * all calls. RegisterGameMessages lists the game's message types for registration; an opcode
 * without a registry entry is answered as unknown.
 */
using System.Collections;
using System.Collections.Concurrent;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quorel.Net;

/// <summary>What became of a received body; see <see cref="MessageCatalogue.Decode"/>.</summary>
public enum DecodeStatus
{
    /// <summary>
    /// The one status that comes with a message and a null error; with the other three the message
    /// is null and the error is set.
    /// </summary>
    Decoded,
    /// <summary>
    /// Comes from Decode alone: DecodeBody is handed an entry and has no opcode to look up.
    /// </summary>
    UnknownOpCode,
    /// <summary>
    /// The entry's decoder threw, whatever the exception type.
    /// </summary>
    Malformed,
    /// <summary>
    /// The body parsed, but a checked enumeration field holds a number outside its EnumRange, so
    /// the parsed message is withheld.
    /// </summary>
    UnknownEnumValue,
}

public static partial class MessageCatalogue
{
    // Enumerations whose values are bit sets: any combination of their named bits is valid.
    private static readonly HashSet<string> s_flagEnums =
        ["GameMode", "QuestState", "EventFlags", "PartyMemberStatus", "FriendStatus", "DamageTags"];

    // Fields whose every value has a defined handling, so an unknown one must still arrive: a login answer
    // with a status this build does not know is a refused login, and a session end with an unknown reason still
    // ends the session; dropping either would leave the client waiting on a server that is done with it.
    private static readonly HashSet<string> s_openEnumFields = ["InternalProtocol.LoginResponse.Status", "InternalProtocol.EndSession.Reason"];

    /// <summary>
    /// The fields to visit for each message type, in field number order; an empty array means the
    /// type needs no walk. Two threads that miss at the same time may both build the array, but the
    /// results are equal and one of them is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<MessageDescriptor, FieldDescriptor[]> s_enumFields = new();
    /// <summary>
    /// The allowed numbers of each enumeration, built by IsKnown at the first value it checks. An
    /// EnumRange does not change after its constructor, so threads can share it.
    /// </summary>
    private static readonly ConcurrentDictionary<EnumDescriptor, EnumRange> s_enumRanges = new();

    /// <summary>
    /// Reads a received body. Never throws: an unknown opcode, a body that does not parse and a message holding an
    /// enumeration value this build does not know each come back as a status with a line for the log, and no
    /// message. Safe on the receive thread.
    /// </summary>
    public static DecodeStatus Decode(ushort opCode, ReadOnlySpan<byte> body, out object? message, out string? error)
    {
        // Looked up before the body is touched: without an entry there is no decoder to try, and
        // the opcode is all the log line can give.
        if (!Registry.TryGet(opCode, out var entry))
        {
            message = null;
            error = $"Unknown opcode {opCode}.";
            return DecodeStatus.UnknownOpCode;
        }
        return DecodeBody(entry, body, out message, out error);
    }

    /// <summary>
    /// Reads a body with a registered entry: <see cref="DecodeStatus.Malformed"/> when it does not parse,
    /// <see cref="DecodeStatus.UnknownEnumValue"/> when it holds a value this build does not know. Never throws.
    /// </summary>
    public static DecodeStatus DecodeBody(ParserEntry entry, ReadOnlySpan<byte> body, out object? message, out string? error)
    {
        // Set first so that both failing returns below hand out null; the parsed object stays in a
        // local until the enumeration check has passed.
        message = null;
        object decoded;
        try
        {
            // A decoder may raise on a bad body, for example one that is too short. The catch
            // takes every exception type, so a new decoder may throw what suits it and the caller
            // still gets Malformed.
            decoded = entry.Deserialize(body);
        }
        catch (Exception e)
        {
            error = $"Failed to decode {entry.Type.Name} (opcode {entry.OpCode}) from {body.Length} body bytes: {e.Message}";
            return DecodeStatus.Malformed;
        }

        var unknown = FindUnknownEnumValue(decoded);
        if (unknown is not null)
        {
            // One unknown number at any depth drops the whole message, not just its field, so the
            // caller never sees a half-understood one. To let a field through with unknown values,
            // add its full name to s_openEnumFields.
            error = $"Dropped {entry.Type.Name} (opcode {entry.OpCode}): unknown value in {unknown}.";
            return DecodeStatus.UnknownEnumValue;
        }

        message = decoded;
        error = null;
        return DecodeStatus.Decoded;
    }

    /// <summary>
    /// The first enumeration field, depth first, whose value this build does not know ("Changes.State.State
    /// (QuestState 128)"), or null. Generated enumerations are open, so the parser lets such values through.
    /// </summary>
    public static string? FindUnknownEnumValue(object message)
    {
        // Hand-encoded records carry no Protocol Buffers enumerations.
        if (message is not IMessage { Descriptor: { } descriptor } proto) return null;

        // The order is that of the field numbers, not of the bytes received, so the same message
        // reports the same field each time. A type with an empty array falls straight through to
        // null.
        foreach (var field in EnumFields(descriptor))
        {
            // An enumeration field that was not in the body reads as its default and is checked
            // like a received one; a single message field that was not set reads as null.
            var value = field.Accessor.GetValue(proto);
            if (field.FieldType == FieldType.Enum)
            {
                if (field.IsRepeated)
                {
                    foreach (var item in (IList)value)
                    {
                        // The first unknown element ends the search, and the text gives its number
                        // but not its place in the list. An empty list passes.
                        if (!IsKnown(field.EnumType, item)) return Describe(field, item);
                    }
                }
                else if (!IsKnown(field.EnumType, value))
                {
                    return Describe(field, value);
                }
            }
            else if (field.IsRepeated)
            {
                foreach (var item in (IList)value)
                {
                    // Each element is walked as a message of its own, with its own cached fields,
                    // so nested lists are covered by the same recursion.
                    var inner = FindUnknownEnumValue(item);
                    if (inner is not null) return $"{field.Name}.{inner}";
                }
            }
            else if (value is not null)
            {
                // The recursion follows the values present in this message, not the types, so a
                // message type that can contain itself ends where a field is unset or a list is
                // empty.
                var inner = FindUnknownEnumValue(value);
                // Each level puts its own name in front on the way back up: "State (QuestState
                // 128)" from the innermost call becomes "State.State (QuestState 128)", then
                // "Changes.State.State (QuestState 128)".
                if (inner is not null) return $"{field.Name}.{inner}";
            }
        }
        return null;
    }

    /// <summary>Whether values of this enumeration combine as bits.</summary>
    internal static bool IsFlags(EnumDescriptor descriptor) => s_flagEnums.Contains(descriptor.Name);

    /// <summary>
    /// Gives the value as a number, because an unknown one has no name to print.
    /// </summary>
    private static string Describe(FieldDescriptor field, object value) =>
        $"{field.Name} ({field.EnumType.Name} {Convert.ToInt32(value)})";

    /// <summary>
    /// Values arrive boxed as the generated enumeration type; Convert.ToInt32 brings them to the
    /// plain number that the descriptor's values use.
    /// </summary>
    private static bool IsKnown(EnumDescriptor type, object value) =>
        s_enumRanges.GetOrAdd(type, static t => new EnumRange(t)).Contains(Convert.ToInt32(value));

    // perf: most messages hold no enumeration at any depth; they cost one cached lookup and no field reads.
    private static FieldDescriptor[] EnumFields(MessageDescriptor descriptor) =>
        s_enumFields.GetOrAdd(descriptor, static d => d.Fields.InFieldNumberOrder()
            .Where(f => (f.FieldType == FieldType.Enum && !s_openEnumFields.Contains(f.FullName))
                || (f.FieldType == FieldType.Message && MayHoldEnum(f.MessageType, [])))
            .ToArray());

    /// <summary>
    /// Whether a checked enumeration can be reached from this type through any chain of message
    /// fields. It looks at types only, so a true answer means the field is worth reading, not that
    /// a given message has a value there.
    /// </summary>
    private static bool MayHoldEnum(MessageDescriptor descriptor, HashSet<MessageDescriptor> visiting)
    {
        // Message types can refer to themselves or to each other, and without this the recursion
        // would not end. Answering false for a type already seen loses nothing: its first visit
        // either finds an enumeration, and that true goes all the way up, or still has its
        // remaining fields to look at.
        if (!visiting.Add(descriptor)) return false;
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            // Open fields are left out here just as in EnumFields. A type whose only enumeration
            // is an open field therefore does not cause its parents to be walked; keep the two
            // conditions in step.
            if (field.FieldType == FieldType.Enum && !s_openEnumFields.Contains(field.FullName)) return true;
            // The same set is handed down, so one question from EnumFields visits each type at
            // most once; EnumFields starts a new set for each field it asks about.
            if (field.FieldType == FieldType.Message && MayHoldEnum(field.MessageType, visiting)) return true;
        }
        return false;
    }

    /// <summary>
    /// Decides whether a number is valid for one enumeration: by its named values, or by their
    /// combined bits when the enumeration is a bit set.
    /// </summary>
    private sealed class EnumRange
    {
        private readonly HashSet<int> m_values;
        private readonly int m_bits;
        private readonly bool m_flags;

        public EnumRange(EnumDescriptor descriptor)
        {
            // A set, because an enumeration may give one number two names; the duplicate
            // collapses.
            m_values = descriptor.Values.Select(v => v.Number).ToHashSet();
            // All named bits in one mask: values 0, 1, 2 and 4 give 7.
            m_bits = m_values.Aggregate(0, (bits, v) => bits | v);
            // Decided by the enumeration's short name in s_flagEnums. A bit set that is missing
            // there, or renamed without changing the entry, is checked by exact value, so a
            // combination such as 1 | 4 = 5 without a name of its own would drop its message.
            m_flags = IsFlags(descriptor);
        }

        /// <summary>
        /// With the mask 7, 5 passes because 5 &amp; ~7 is 0, while 8 leaves the bit 8 over and is
        /// unknown. Zero passes for a bit set even when no value is named for it. Without flags
        /// only a named number passes, so gaps between the values are refused.
        /// </summary>
        public bool Contains(int value) => m_flags ? (value & ~m_bits) == 0 : m_values.Contains(value);
    }

    /// <summary>
    /// Each type is given only as a type argument, with no opcode beside it, so a number is changed
    /// at the message class and not here. A class that is renamed or removed breaks the build at
    /// its line instead of failing at run time.
    /// </summary>
    static partial void RegisterGameMessages()
    {
        // The calls run in turn with nothing caught between them, so one that throws leaves the
        // types below it unregistered.
        Register<Proto.DebugMessage>();
        Register<Proto.SpawnCharacter>();
        Register<Proto.DebugStartMatch>();
        Register<Proto.MatchResult>();
        Register<Proto.DespawnCharacter>();
        Register<Proto.DebugEndMatch>();
        Register<Proto.PlayerInfo>();
        Register<Proto.SetName>();
        Register<Proto.DebugForceStart>();
        Register<Proto.FindMatch>();
        Register<Proto.MatchFound>();
        Register<Proto.CancelMatchmaking>();
        Register<Proto.MatchMakingStatistics>();
        Register<Proto.NameChanged>();
        Register<Proto.NameChangeRejected>();
        Register<Proto.RequestLeaderboard>();
        Register<Proto.Leaderboard>();
        Register<Proto.MatchState>();
        Register<Proto.CharacterChanged>();
        Register<Proto.DebugCrashServer>();
        Register<Proto.DebugMeasureDatabaseLatency>();
        Register<Proto.SpectateMatch>();
        Register<Proto.NoMatchToSpectate>();
        Register<Proto.Emote>();
        Register<Proto.EmoteThrottled>();
        Register<Proto.NameSuggestion>();
        Register<Proto.GenerateNameSuggestion>();
        Register<Proto.CancelSpectate>();
        Register<Proto.DebugSleepServer>();
        Register<Proto.DebugBenchmarkNativeCall>();
        Register<Proto.MatchMakingCanceled>();
        Register<Proto.LeaveMatch>();
        Register<Proto.DebugLongQuery>();
        Register<Proto.DebugCleanShutdown>();
        Register<Proto.ServerShuttingDown>();
        Register<Proto.GoToPractice>();
        Register<Proto.Quest>();
        Register<Proto.RemoveQuest>();
        Register<Proto.QuestProgressed>();
        Register<Proto.QuestStateChanged>();
        Register<Proto.ClaimQuestReward>();
        Register<Proto.DebugChangeQuestProgress>();
        Register<Proto.GainedItemBundle>();
        Register<Proto.Inventory>();
        Register<Proto.ItemGained>();
        Register<Proto.ItemStackSizeChanged>();
        Register<Proto.Event>();
        Register<Proto.EventStateChanged>();
        Register<Proto.RemoveEvent>();
        Register<Proto.EquipItem>();
        Register<Proto.Loadout>();
        Register<Proto.DebugGiveItem>();
        Register<Proto.EquippedItemChanged>();
        Register<Proto.DebugDeleteItem>();
        Register<Proto.ItemRemoved>();
        Register<Proto.Quests>();
        Register<Proto.DebugGiveBundle>();
        Register<Proto.DebugCompleteQuest>();
        Register<Proto.DebugGiveQuest>();
        Register<Proto.SetQuestSeen>();
        Register<Proto.SetEventSeen>();
        Register<Proto.EventFlagsChanged>();
        Register<Proto.ClaimMultipleQuestRewards>();
        Register<Proto.MultipleQuestStatesChanged>();
        Register<Proto.MultipleQuestChanges>();
        Register<Proto.InboxMessage>();
        Register<Proto.Inbox>();
        Register<Proto.SetInboxMessageSeen>();
        Register<Proto.ClaimInboxMessageAttachments>();
        Register<Proto.InboxMessageAttachmentsClaimed>();
        Register<Proto.DebugControlMatchmaking>();
        Register<Proto.DebugSendInboxMessage>();
        Register<Proto.DebugWipeInbox>();
        Register<Proto.Offer>();
        Register<Proto.Offers>();
        Register<Proto.RemoveOffer>();
        Register<Proto.PurchaseOffer>();
        Register<Proto.OfferPurchased>();
        Register<Proto.DebugGiveLeaderboardPoints>();
        Register<Proto.Splash>();
        Register<Proto.SetOfferSeen>();
        Register<Proto.DebugShowInterstitial>();
        Register<Proto.ShowInterstitial>();
        Register<Proto.DebugAddBots>();
        Register<Proto.FriendList>();
        Register<Proto.FriendStatusChanged>();
        Register<Proto.SendFriendRequest>();
        Register<Proto.FriendRequestSent>();
        Register<Proto.FriendRequestFailed>();
        Register<Proto.IncomingFriendRequest>();
        Register<Proto.AcceptFriendRequest>();
        Register<Proto.FriendAdded>();
        Register<Proto.AcceptFriendRequestFailed>();
        Register<Proto.RejectFriendRequest>();
        Register<Proto.FriendRequestRejected>();
        Register<Proto.RejectFriendRequestFailed>();
        Register<Proto.IncomingFriendRequestRejected>();
        Register<Proto.CancelFriendRequest>();
        Register<Proto.FriendRequestCancelled>();
        Register<Proto.CancelFriendRequestFailed>();
        Register<Proto.IncomingFriendRequestCancelled>();
        Register<Proto.RemoveFriend>();
        Register<Proto.FriendRemoved>();
        Register<Proto.RemoveFriendFailed>();
        Register<Proto.PartyJoined>();
        Register<Proto.LeaveParty>();
        Register<Proto.LeavePartyFailed>();
        Register<Proto.PartyMemberLeft>();
        Register<Proto.PartyLeft>();
        Register<Proto.InviteToParty>();
        Register<Proto.InviteToPartyFailed>();
        Register<Proto.PartyInvitation>();
        Register<Proto.AcceptPartyInvitation>();
        Register<Proto.AcceptPartyInvitationFailed>();
        Register<Proto.PartyMemberJoined>();
        Register<Proto.PartyMemberStatusChanged>();
        Register<Proto.KickPartyMember>();
        Register<Proto.KickPartyMemberFailed>();
        Register<Proto.AssignPartyLeader>();
        Register<Proto.AssignPartyLeaderFailed>();
        Register<Proto.LoadoutUpdate>();
        Register<Proto.UserNameUpdate>();
        Register<Proto.GetProfile>();
        Register<Proto.PlayerProfile>();
        Register<Proto.GetPlayerProfileFailed>();
        Register<Proto.ChangeModeSelection>();
        Register<Proto.MatchParticipants>();
        Register<Proto.SpectateCanceled>();
        Register<Proto.Settings>();
        Register<Proto.GetDeviceSettings>();
        Register<Proto.DeviceSettings>();
        Register<Proto.CreateParty>();
        Register<Proto.CreatePartyFailed>();
        Register<Proto.JoinParty>();
        Register<Proto.JoinPartyFailed>();
        Register<Proto.EnterReferrerCode>();
        Register<Proto.EnterReferralCodeFailed>();
        Register<Proto.ReferralCodeEntered>();
        Register<Proto.DebugSetTimeout>();
        Register<Proto.DebugMatchMakerConfig>();
        Register<Proto.DebugSetMatchmakerLevelState>();
        Register<Proto.LeaveSpectate>();
        Register<Proto.DebugReloadProcessingQueue>();
        Register<Proto.QuestRewardClaimed>();
        Register<Proto.DebugDumpKillzones>();
        Register<Proto.RetentionQuestAdWatched>();
        Register<Proto.NotificationDeviceToken>();
        Register<Proto.DebugSendPushNotification>();
        Register<Proto.DebugDumpInstances>();
        // PlayerJoinedQueue and PlayerLeftQueue are types apart from PlayerJoined and PlayerLeft
        // (opcodes 64512 and 64513), which this method does not register.
        Register<Proto.PlayerJoinedQueue>();
        Register<Proto.PlayerLeftQueue>();
        Register<Proto.RequestDeleteAccount>();
        Register<Proto.CancelDeleteAccount>();
        Register<Proto.EnqueuedIntoMatchmaking>();
        Register<Proto.WaitingForMatchmaking>();
        Register<Proto.DebugStallServer>();
        Register<Proto.GameConfig>();
        Register<Proto.DebugChangeGameConfig>();
        Register<Proto.CompleteQuest>();
        // A type of its own beside SpawnCharacter above; each needs its own line, as registering
        // one does not cover the other.
        Register<Proto.SpawnCharacters>();
        Register<Proto.DebugDumpQueues>();
        Register<Proto.AddSkill>();
        Register<Proto.ActivateSkill>();
        Register<Proto.SkillActivated>();
        Register<Proto.SkillActivationRejected>();
        Register<Proto.BuffGained>();
        Register<Proto.BuffExpired>();
        Register<Proto.DebugDealDamage>();
        Register<Proto.HealthChange>();
        Register<Proto.AddParticipant>();
        Register<Proto.RemoveParticipant>();
        Register<Proto.ProjectileSpawned>();
        Register<Proto.ProjectileDestroyed>();
        Register<Proto.BuffExtended>();
        Register<Proto.SkillTarget>();
        Register<Proto.Interact>();
        Register<Proto.Interacted>();
        Register<Proto.InteractRejected>();
        Register<Proto.DebugSetHealth>();
        Register<Proto.SetPlayerMovable>();
        Register<Proto.ShowEndMatchRewards>();
        Register<Proto.DebugGenerateDungeon>();
        Register<Proto.DungeonGenerated>();
        Register<Proto.RemoveSkills>();
        Register<Proto.DebugAddStatModifier>();
        Register<Proto.RequestSelfInterrupt>();
        Register<Proto.SkillInterrupted>();
        Register<Proto.DebugKillAll>();
        Register<Proto.DebugControlDebugInfo>();
        Register<Proto.DebugEnemyInfo>();
        Register<Proto.CharacterList>();
        Register<Proto.CreateCharacter>();
        Register<Proto.CharacterCreationFailed>();
        Register<Proto.DeleteCharacter>();
        Register<Proto.SelectCharacter>();
        Register<Proto.XPGained>();
        Register<Proto.LeveledUp>();
        Register<Proto.ReturnToCharacterSelection>();
        Register<Proto.EnteredCombat>();
        Register<Proto.LeftCombat>();
        Register<Proto.Talents>();
        Register<Proto.PurchaseTalent>();
        Register<Proto.DebugUnlockAllTalents>();
        Register<Proto.EntityBecameLootable>();
        Register<Proto.TakeLoot>();
        Register<Proto.TalentChange>();
        Register<Proto.DebugAoE>();
        Register<Proto.DebugControlAoEDebugging>();
        Register<Proto.DebugSpawnEntity>();
        Register<Proto.SendChatMessage>();
        Register<Proto.ChatMessage>();
        Register<Proto.ChatMessageRejected>();
        Register<Proto.DebugRemoveStatModifier>();
        Register<Proto.DebugAddXP>();
        Register<Proto.CheckpointReached>();
        Register<Proto.RequestRespawn>();
        Register<Proto.RespawnAtPosition>();
        Register<Proto.AllDied>();
        Register<Proto.OpenLootContainers>();
        Register<Proto.LootContainerContents>();
        Register<Proto.AddTalents>();
        Register<Proto.CooldownReset>();
        Register<Proto.PerformKit>();
        Register<Proto.SetFTUEStep>();
        Register<Proto.CharacterCreated>();
        Register<Proto.Resurrected>();
        Register<Proto.DebugSetInfoFilter>();
        Register<Proto.SetHelmetVisibility>();
        Register<Proto.SetCharacterHelmetVisibility>();
        Register<Proto.HateTargetChanged>();
        Register<Proto.DebugClearAllTalents>();
    }
}
