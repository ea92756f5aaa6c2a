/*
 * Checks how MessageCatalogue.Decode reports input it cannot accept: through a status, a null
 * message and an error text instead of an exception. The theories feed it unknown opcodes, broken
 * protobuf bodies and enumeration values outside the known set, and also values that look odd but
 * must pass. The last test cuts and damages the encoding of each message that has a descriptor.
 * OpCodeOf and Hex turn the types and hex strings of the test data into Decode's arguments.
 */
using Google.Protobuf;
using Proto;

namespace Quorel.Net.Tests.Catalogue;

public class DecodeTests
{
    [Theory]
    [InlineData((ushort)1)]
    [InlineData((ushort)3)]
    [InlineData((ushort)299)]
    [InlineData((ushort)0xFFFF)]
    public void UnknownOpcodeIsReportedNotThrown(ushort opCode)
    {
        // The body is well formed (field 1, varint 1), so only the opcode can be the cause of the
        // refusal.
        Assert.Equal(DecodeStatus.UnknownOpCode, MessageCatalogue.Decode(opCode, [0x08, 0x01], out var message, out var error));
        Assert.Null(message);
        Assert.Contains(opCode.ToString(), error);
    }

    [Theory]
    [InlineData("08")] // varint cut short
    [InlineData("0A 05 01")] // length past the end
    [InlineData("0F 00")] // wire type 7 does not exist
    [InlineData("00 01")] // field number 0
    [InlineData("08 FF FF FF FF FF FF FF FF FF FF 01")] // varint longer than ten bytes
    public void UndecodableBodyIsReportedNotThrown(string hex)
    {
        var status = MessageCatalogue.Decode(FindMatch.OpCode, Hex(hex), out var message, out var error);
        Assert.Equal(DecodeStatus.Malformed, status);
        Assert.Null(message);
        Assert.Contains(nameof(FindMatch), error);
    }

    /// <summary>
    /// In the FriendList row, 12 04 opens field 2 with four bytes; inside it 08 01 sets field 1 to
    /// 1 and 10 08 sets field 2 to 8. The bad value is thus one level down, and the error must give
    /// the path to it.
    /// </summary>
    [Theory]
    [InlineData(typeof(MatchResult), "18 07", "Outcome")] // Win 1, Loss 2
    [InlineData(typeof(DespawnCharacter), "10 04", "Reason")]
    [InlineData(typeof(QuestStateChanged), "10 40", "State")] // 64 is no QuestState bit
    [InlineData(typeof(FriendList), "12 04 08 01 10 08", "IncomingRequests.Status")] // 8 is no FriendStatus bit
    public void UnknownEnumerationValueDropsTheMessage(Type type, string hex, string field)
    {
        var status = MessageCatalogue.Decode(OpCodeOf(type), Hex(hex), out var message, out var error);
        Assert.Equal(DecodeStatus.UnknownEnumValue, status);
        Assert.Null(message);
        Assert.Contains(field, error);
    }

    /// <summary>
    /// Varints carry seven bits a byte, lowest first: E7 07 is 0x67 + 7 × 128 = 999, and 3F is 63,
    /// the six lowest bits.
    /// </summary>
    [Theory]
    [InlineData(typeof(FriendStatusChanged), "10 07")] // Online, Match and InParty together
    [InlineData(typeof(QuestStateChanged), "10 3F")] // every QuestState bit
    [InlineData(typeof(NotificationDeviceToken), "10 E7 07")] // Dummy 999
    [InlineData(typeof(MatchResult), "")] // absent: the placeholder 0
    [InlineData(typeof(InternalProtocol.LoginResponse), "08 2A")] // a status this build does not know is a refusal
    [InlineData(typeof(InternalProtocol.EndSession), "08 06")] // an end for a reason this build does not know still ends
    public void KnownValuesAndCombinedBitsPass(Type type, string hex)
    {
        var status = MessageCatalogue.Decode(OpCodeOf(type), Hex(hex), out var message, out var error);
        // Asserting on a condition lets a failure print the decoder's error text, not just two
        // status names.
        Assert.True(status == DecodeStatus.Decoded, error);
        Assert.NotNull(message);
    }

    [Fact]
    public void NestedUnknownValueNamesItsPath()
    {
        // The path crosses a list and a nested record; the expected text has no list index, only
        // field names, then the type and number.
        var changes = new MultipleQuestChanges
        {
            Changes = { new QuestChange { State = new QuestStateChanged { QuestID = 1, State = (QuestState)128 } } },
        };
        var status = MessageCatalogue.Decode(MultipleQuestChanges.OpCode, changes.ToByteArray(), out _, out var error);
        Assert.Equal(DecodeStatus.UnknownEnumValue, status);
        Assert.Contains("Changes.State.State (QuestState 128)", error);
    }

    [Fact]
    public void DamagedBodiesOfEveryMessageNeverThrow()
    {
        // Bounded: every cut and a few seeded byte flips of each message's full encoding.
        var random = new Random(1234);
        foreach (var info in MessageCatalogue.Registry.Entries)
        {
            var descriptor = Descriptors.Of(info.Type);
            if (descriptor is null) continue;
            var body = MessageFiller.Filled(descriptor).ToByteArray();
            // Starts with the empty body and stops one byte short of the full one. A cut that
            // falls between two fields can still decode.
            for (var cut = 0; cut < body.Length; cut++)
            {
                Check(info.OpCode, body.AsSpan(0, cut));
            }
            // An empty body has no byte to replace, and indexing it would throw, so it gets no
            // rounds.
            for (var round = 0; round < 20 && body.Length > 0; round++)
            {
                // Each round damages a fresh copy, so at most one byte differs from the valid
                // encoding.
                var damaged = (byte[])body.Clone();
                damaged[random.Next(damaged.Length)] = (byte)random.Next(256);
                Check(info.OpCode, damaged);
            }
        }

        static void Check(ushort opCode, ReadOnlySpan<byte> body)
        {
            // Damage may leave a valid body, so no particular status is expected; only that a
            // message comes with Decoded and an error with any other status.
            var status = MessageCatalogue.Decode(opCode, body, out var message, out var error);
            Assert.Equal(status == DecodeStatus.Decoded, message is not null);
            Assert.Equal(status == DecodeStatus.Decoded, error is null);
        }
    }

    private static ushort OpCodeOf(Type type)
    {
        Assert.True(MessageCatalogue.Registry.TryGet(type, out var info));
        return info.OpCode;
    }

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}
