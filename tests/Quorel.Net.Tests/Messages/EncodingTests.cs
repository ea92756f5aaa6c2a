/*
 * Pins the exact bytes messages serialize to, compared as hex strings, and checks a few helper
 * records. EncodingTests mostly sends a message through Frame, which has SerializePacket write the
 * opcode, high byte first, and then the protobuf body. RecordTests covers counters, bundle
 * flattening and ready-made vectors, with no serialization.
 */
using Google.Protobuf;
using InternalProtocol;
using Proto;
using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Messages;

/// <summary>Frames (opcode and body) of the shared and transport messages, worked out by hand from the wire rules.</summary>
public class EncodingTests
{
    private static string Frame<T>(T? message)
        where T : class, INetMessage
    {
        var writer = new ByteWriter();
        new UDPBase(NetLog.Silent()).SerializePacket(writer, message);
        return Hex.Of(writer.WrittenSpan);
    }

    [Fact]
    public void KnownFrames()
    {
        // After the opcode, 10 tags field 2 as a varint and 92 21 is 4242, low seven bits first:
        // 0x12 + 0x21 * 128 = 18 + 4224. Success adds no bytes, being the zero value.
        Assert.Equal("fd03109221", Frame(new LoginResponse { Status = LoginResponse.Types.StatusCode.Success, UserID = 4242 }));
        Assert.Equal("fd030802", Frame(new LoginResponse { Status = LoginResponse.Types.StatusCode.NoSuchAccount }));
        Assert.Equal("fe03", Frame(new EndSession { Reason = EndSession.Types.ReasonCode.Kicked }));
        Assert.Equal("fe030801", Frame(new EndSession { Reason = EndSession.Types.ReasonCode.Closing }));
        Assert.Equal("fc030a04546f776e1080e497d012", Frame(new JoiningInstance { InstanceID = "Town", FrameBaseTick = 5_000_000_000 }));
        // A null message still has an opcode, taken from the type argument, so Hello has to be
        // spelled out here.
        Assert.Equal("fd04", Frame<Hello>(null));
        Assert.Equal("fe0608ff80800810e13c", Frame(new ChangeServer { Address = 0x0100007F, Port = 7777 }));
    }

    [Fact]
    public void AnOptionalZeroIsWrittenAndAPlainZeroIsNot()
    {
        // Port and IP track presence, so an assigned 0 is written as tag and value; UserID and
        // Timestamp do not, so their 0 looks like an unset field and is left out.
        Assert.Equal("fd03" + "2800", Frame(new LoginResponse { Port = 0 }));
        Assert.Equal("fd03" + "2000", Frame(new LoginResponse { IP = 0 }));
        Assert.Equal("fd03", Frame(new LoginResponse { UserID = 0, Timestamp = 0 }));
    }

    [Fact]
    public void NegativeInt32TakesTenBytes()
    {
        // Protobuf sign-extends an int32 to 64 bits before writing the varint, and 64 bits at
        // seven per byte need ten bytes.
        Assert.Equal("fc00" + "08ffffffffffffffffff01", Frame(new PlayerJoined { ID = -1 }));
    }

    [Fact]
    public void HighOpcodesStayUnsigned()
    {
        Assert.Equal((ushort)65027, EndSession.OpCode);
        Assert.Equal("fe03", Frame(new EndSession())[..4]);
        Assert.True(MessageCatalogue.Registry.TryGet((ushort)0xFE03, out var entry));
        Assert.Equal(typeof(EndSession), entry.Type);
    }

    [Fact]
    public void ListsOfRecordsAreOneFieldPerElementAndUnknownFieldsAreSkipped()
    {
        var content = new LootContainerContent { EntityID = 3 };
        content.Contents.Add(new LootEntry { LootID = 1 });
        content.Contents.Add(new LootEntry { LootID = 2, Count = 5 });

        Assert.Equal("0803" + "12020801" + "120408021805", Hex.Of(content.ToByteArray()));
        // f8 07 is the tag of field 127 as a varint (127 * 8 = 1016) and 0a its value; the parser
        // must step over both instead of failing.
        var withUnknown = Hex.Bytes("0803" + "f8070a" + "12020801");
        Assert.Equal(3, LootContainerContent.Parser.ParseFrom(withUnknown).EntityID);
    }
}

public class RecordTests
{
    [Fact]
    public void InteractCounts()
    {
        var counts = new InteractCount();

        Assert.Equal(1, counts.AddInteract(5));
        Assert.Equal(2, counts.AddInteract(5));
        Assert.Single(counts.InteractionCounts);
        Assert.Equal(0, counts.GetInteractCount(6));
        counts.SetInteractCount(6, 9);
        counts.SetInteractCount(5, 1);
        Assert.Equal(9, counts.GetInteractCount(6));
        Assert.Equal(1, counts.GetInteractCount(5));
    }

    [Fact]
    public void FlatteningABundleIsDepthFirstAndKeepsEntriesWithItems()
    {
        var child = new BundleContent { BundleID = 11, Item = new BundleItem { TypeID = 1 } };
        child.Bundles.Add(new BundleContent { BundleID = 12, Item = new BundleItem { TypeID = 2 } });
        var root = new BundleContent { BundleID = 10 };
        root.Bundles.Add(child);
        root.Bundles.Add(new BundleContent { BundleID = 13, Item = new BundleItem { TypeID = 3 } });

        // The root has no Item, so 10 is missing; 12 comes before 13 because a child's own bundles
        // are visited before its next sibling.
        Assert.Equal([11, 12, 13], BundleContent.FlattenContent(root).Select(c => c.BundleID));
        Assert.Equal([11, 12, 13, 11, 12, 13], BundleContent.FlattenContents([root, root]).Select(c => c.BundleID));
    }

    [Fact]
    public void StaticVectorsAreFreshRecords()
    {
        // Zero hands out a mutable record, so each read must give a new one: a shared record would
        // show the 5 written here to later readers.
        var zero = Proto.Vector3.Zero;
        zero.X = 5;

        Assert.Equal(0, Proto.Vector3.Zero.X);
        Assert.Equal(new Proto.Vector3(0, 0, 1), Proto.Vector3.ZAxis);
        Assert.Equal(new Proto.Vector2(0, 1), Proto.Vector2.YAxis);
        Assert.Equal(new Proto.Quaternion(0, 0, 0, 1), Proto.Quaternion.Identity);
        Assert.Equal(new Proto.Quaternion(1, 2, 3, 4), new Proto.Quaternion(new Proto.Vector3(1, 2, 3), 4));
    }
}
