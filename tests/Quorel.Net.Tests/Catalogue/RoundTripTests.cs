/*
 * Encodes each registered message that has a descriptor with all its fields filled, decodes it
 * through the catalogue and expects an equal message and identical bytes. The cases are type
 * names, which the test resolves back to registry entries. A separate test checks that opcodes are
 * distinct and that no message class is left unregistered.
 */
using Google.Protobuf;

namespace Quorel.Net.Tests.Catalogue;

public class RoundTripTests
{
    public static TheoryData<string> RegisteredMessages()
    {
        var data = new TheoryData<string>();
        foreach (var info in MessageCatalogue.Registry.Entries.OrderBy(i => i.OpCode))
        {
            if (Descriptors.Of(info.Type) is not null) data.Add(info.Type.FullName!);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RegisteredMessages))]
    public void EveryFieldSurvivesEncodeAndDecode(string typeName)
    {
        var info = MessageCatalogue.Registry.Entries.Single(i => i.Type.FullName == typeName);
        var original = MessageFiller.Filled(Descriptors.Of(info.Type)!);
        // Guards the test itself: a field the filler left at its default could be lost without the
        // comparison noticing.
        Assert.Empty(MessageFiller.UnsetFields(original));

        var body = original.ToByteArray();
        var status = MessageCatalogue.Decode(info.OpCode, body, out var decoded, out var error);

        Assert.True(status == DecodeStatus.Decoded, error);
        Assert.Equal(original, decoded);
        var message = Assert.IsAssignableFrom<IMessage>(decoded);
        Assert.Empty(MessageFiller.UnsetFields(message));
        Assert.Equal(body, message.ToByteArray());
    }

    [Fact]
    public void EveryMessageTypeIsRegisteredUnderItsOwnOpcode()
    {
        var all = MessageCatalogue.Registry.Entries;
        Assert.Equal(all.Count, all.Select(i => i.OpCode).Distinct().Count());

        // Scans the catalogue's own assembly, so a new class implementing INetMessage fails here
        // until it is registered.
        var declared = typeof(MessageCatalogue).Assembly.GetTypes()
            .Where(t => t.IsClass && typeof(INetMessage).IsAssignableFrom(t))
            .ToList();
        var unregistered = declared.Where(t => !MessageCatalogue.Registry.TryGet(t, out _)).Select(t => t.FullName);
        Assert.Empty(unregistered);
    }
}
