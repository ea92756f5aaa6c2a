/*
 * Pins the exact protobuf bytes of chosen messages, so that a changed field number, type or
 * presence rule shows even when encoder and decoder change together. The table in Pinned drives
 * one theory that checks both directions, encoding to the bytes and decoding from them. The other
 * tests feed in bodies directly, for cases such as absent fields, unknown tags and packed lists.
 * They go through the local Decode helper, which takes the opcode from the message type.
 */
using Google.Protobuf;
using Proto;

namespace Quorel.Net.Tests.Catalogue;

/// <summary>Bodies worked out by hand from the field tables (tag byte = field number × 8 + wire type).</summary>
public class WireBytesTests
{
    /// <summary>
    /// Each row is a label, a message and its expected body. To work one out, take CharacterID =
    /// 200: the tag is 5 × 8 + 0 = 0x28, and 200 = 72 + 1 × 128 becomes C8 01, where the high bit
    /// of C8 says another byte follows. Likewise 300 = 44 + 2 × 128 is AC 02. Length-delimited
    /// fields use wire type 2 and put a byte count after the tag, so "m" in field 4 is 22 01 6D.
    /// Floats are four little-endian bytes: 2.5 is 00 00 20 40.
    /// </summary>
    public static TheoryData<string, IMessage, string> Pinned() => new()
    {
        // ZigZag: -5 is 9 and -1 is 1; a plain int32 -1 takes ten bytes.
        { "zigzag id", new SpawnCharacter { PlayerID = -5 }, "08 09" },
        { "zigzag -1", new SpawnCharacter { PlayerID = -1 }, "08 01" },
        { "plain -1", new DespawnCharacter { PlayerID = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { "uint8 as varint", new SpawnCharacter { CharacterID = 200 }, "28 C8 01" },
        { "new bot request", new DebugAddBots(), "08 01" },
        // Optional fields are written whenever set, 0 included, and never when absent.
        { "no direction", new ActivateSkill { SkillID = 7, Sequence = 1, Tick = 300 }, "08 07 10 01 18 AC 02" },
        {
            "direction 0", new ActivateSkill { SkillID = 7, Sequence = 1, Tick = 300, Direction = 0f, TargetPlayerID = 0 },
            "08 07 10 01 18 AC 02 35 00 00 00 00 38 00"
        },
        { "slot emptied", new LoadoutUpdate { UserID = 1, Slot = 2 }, "08 01 10 02" },
        { "item type 0", new LoadoutUpdate { UserID = 1, Slot = 2, ItemTypeID = 0 }, "08 01 10 02 18 00" },
        { "start 0", new MatchState { Phase = MatchPhase.Match, StartTimestamp = 0, MatchID = "m" }, "08 04 18 00 22 01 6D" },
        { "end in ns", new MatchState { EndTimestamp = 1_000_000_000 }, "10 80 94 EB DC 03" },
        { "unequip", new EquipItem { Slot = 3 }, "08 03" },
        { "equip item 0", new EquipItem { Slot = 3, ItemID = 0 }, "08 03 10 00" },
        { "matchmaking off", new DebugControlMatchmaking { Enabled = false }, "08 00" },
        { "single claim", new ClaimQuestReward { QuestID = 5, Double = false }, "08 05" },
        { "double claim", new ClaimQuestReward { QuestID = 5, Double = true }, "08 05 10 01" },
        // Field numbers that do not start at 1.
        { "no field 1", new CooldownReset { SkillID = 7, Tick = 300 }, "10 07 18 AC 02" },
        { "bundle field 2", new GainedItemBundle { Content = { new BundleContent { BundleID = 4 } }, ShowPopup = true }, "12 02 20 04 18 01" },
        // Lists: one occurrence per element, records and numbers alike.
        {
            "loadout list", new PlayerJoinedQueue { UserID = 9, Loadout = { new LoadoutEntry { Slot = 1, ItemTypeID = 2 }, new LoadoutEntry { Slot = 3, ItemTypeID = 4 } } },
            "08 09 1A 04 08 01 10 02 1A 04 08 03 10 04"
        },
        { "spawn list", new SpawnCharacters { Characters = { new SpawnCharacter { PlayerID = -1 }, new SpawnCharacter { Health = 5 } } }, "0A 02 08 01 0A 02 58 05" },
        { "ids unpacked", new RemoveSkills { PlayerID = 1, SkillID = { 3, 300 } }, "08 01 10 03 10 AC 02" },
        { "attachments unpacked", new InboxMessage { Attachments = { 1, 2 } }, "28 01 28 02" },
        // Bit sets and plain enumerations are varints of their value.
        { "online in party", new FriendStatusChanged { FriendID = 4, Status = FriendStatus.Online | FriendStatus.InParty }, "08 04 10 05" },
        { "complete and seen", new QuestStateChanged { QuestID = 1, State = QuestState.Complete | QuestState.Seen }, "08 01 10 22" },
        { "crit blocked", new HealthChange { Delta = -1, Tags = DamageTags.Crit | DamageTags.Blocked }, "18 FF FF FF FF FF FF FF FF FF 01 30 03" },
        { "token by tag", new NotificationDeviceToken { Platform = NotificationPlatform.Fcm, Token = "t" }, "0A 01 74 10 02" },
        // Written in tag order whatever the declaration order.
        {
            "leaderboard", new Leaderboard { Type = LeaderboardType.Wins, TotalEntries = 3, EventID = 0, TopLeaderboard = { new LeaderboardEntry { Rank = 1 } } },
            "0A 02 08 01 18 02 20 00 28 03"
        },
        { "utf-8 text", new ChatMessage { Channel = ChatChannel.System, SenderID = 2, SenderName = "ñ" }, "08 09 10 02 1A 02 C3 B1" },
        {
            "floats and uint32", new DebugAoE { Position = new Vector3 { X = 1 }, Radius = 2.5f, Colour = 0xFFFFFFFF, Label = "x" },
            "0A 05 0D 00 00 80 3F 15 00 00 20 40 18 FF FF FF FF 0F 22 01 78"
        },
        // Requests without fields are the opcode alone.
        { "leave match", new LeaveMatch(), "" },
        { "spectate", new SpectateMatch(), "" },
        { "cancel spectate", new CancelSpectate(), "" },
        { "respawn", new RequestRespawn(), "" },
        { "character selection", new ReturnToCharacterSelection(), "" },
        { "practice", new GoToPractice(), "" },
        { "delete account", new RequestDeleteAccount(), "" },
        { "cancel delete", new CancelDeleteAccount(), "" },
        { "leave party", new LeaveParty(), "" },
        { "party left", new PartyLeft(), "" },
        { "profile failed", new GetPlayerProfileFailed(), "" },
    };

    [Theory]
    [MemberData(nameof(Pinned))]
    public void BodyIsTheHandWorkedBytes(string label, IMessage message, string hex)
    {
        var expected = Hex(hex);
        // The label and the actual bytes go into the failure text, so a broken row can be told
        // apart and compared with its hex.
        Assert.True(expected.SequenceEqual(message.ToByteArray()), $"{label}: got {Convert.ToHexString(message.ToByteArray())}");

        Assert.True(MessageCatalogue.Registry.TryGet(message.GetType(), out var info));
        // Decodes the hand-worked bytes, not the encoder's output, so the decoder is checked
        // independently.
        Assert.Equal(DecodeStatus.Decoded, MessageCatalogue.Decode(info.OpCode, expected, out var decoded, out _));
        Assert.Equal(message, decoded);
    }

    [Fact]
    public void OptionalFieldsKeepAbsentApartFromZero()
    {
        // The body 08 04 sets field 1 only; adding 18 00 puts a zero in field 3. Both read as 0
        // through StartTimestamp, so only HasStartTimestamp tells them apart.
        Decode<MatchState>("08 04", out var noStart);
        Assert.False(noStart.HasStartTimestamp);
        Decode<MatchState>("08 04 18 00", out var startZero);
        Assert.True(startZero.HasStartTimestamp);
        Assert.Equal(0, startZero.StartTimestamp);

        Decode<PlayerInfo>("08 07", out var noStep);
        Assert.False(noStep.HasFtueStep);
        // Tag 0x50 is 10 × 8 + 0, so 50 00 is field 10 present with the value 0.
        Decode<PlayerInfo>("08 07 50 00", out var stepZero);
        Assert.True(stepZero.HasFtueStep);
    }

    [Fact]
    public void DecoderSkipsUnknownTagsAndReadsPackedLists()
    {
        // PlayerInfo has no fields 4, 5 and 7: a varint, a length-delimited and a fixed32 field in those places.
        Decode<PlayerInfo>("08 07 20 01 2A 01 41 3D 00 00 00 00 12 02 41 42", out var info);
        // PlayerName (12 02 41 42) comes after the three unknown fields, so it reads as "AB" only
        // if each was skipped by its right length: a varint byte, a counted byte and four fixed
        // bytes.
        Assert.Equal(7, info.UserID);
        Assert.Equal("AB", info.PlayerName);

        // Here 12 03 is field 2 as one packed block of three bytes, 03 and AC 02, giving 3 and
        // 300. The encoder writes the same list unpacked, as 10 03 10 AC 02, so the decoder has to
        // take both forms.
        Decode<RemoveSkills>("08 01 12 03 03 AC 02", out var packed);
        Assert.Equal([3, 300], packed.SkillID);
    }

    [Fact]
    public void ABotRequestWithoutACountAsksForOne()
    {
        // An absent number normally reads as 0 in proto3, but this message must give 1. The clone
        // is checked too, since copying is another way an instance comes about and must keep the
        // count.
        Decode<DebugAddBots>("", out var empty);
        Assert.Equal(1, empty.Count);
        Assert.Equal(1, new DebugAddBots().Clone().Count);
    }

    /// <summary>
    /// T.OpCode is a static member of the interface, so the type argument alone selects the opcode.
    /// IsType demands exactly T and fails on null, so the out value is usable once this returns.
    /// </summary>
    private static void Decode<T>(string hex, out T message) where T : class, INetMessage
    {
        var status = MessageCatalogue.Decode(T.OpCode, Hex(hex), out var decoded, out var error);
        Assert.True(status == DecodeStatus.Decoded, error);
        message = Assert.IsType<T>(decoded);
    }

    /// <summary>
    /// Convert.FromHexString accepts no separators, so the spaces between bytes are removed first;
    /// an empty string gives an empty body.
    /// </summary>
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}
