/*
 * Checks how message types are bound to opcodes and what happens when a binding is missing. The
 * first tests build their own MessageRegistry, fill or freeze it, and expect later additions to
 * throw. The send test hands an empty registry to UDPBase to see that the lookup fails before
 * anything leaves. The last one reads the shared MessageCatalogue.Registry, which is already
 * frozen, so a test must not try to add to it.
 */
using InternalProtocol;
using Proto;

namespace Quorel.Net.Tests.Messages;

public class RegistryTests
{
    [Fact]
    public void ATakenOpcodeFailsNamingBothTypesAndTheSameTypeAgainGetsItsEntry()
    {
        var registry = new MessageRegistry();
        var first = registry.Register<KeepAlive>();

        // The entry pairs KeepAlive's opcode with Quit, so only the opcode collides; the codecs
        // can be stubs.
        var clash = Assert.Throws<InvalidOperationException>(() => registry.Add(new ParserEntry(KeepAlive.OpCode, typeof(Quit), MessageDirection.Both, false, (_, _) => { }, _ => new Quit())));
        Assert.Equal("Can not register opcode '65026' for 'Quit' because it is already registered for 'KeepAlive'", clash.Message);
        Assert.Same(first, registry.Register<KeepAlive>());
        Assert.Single(registry.Entries);
    }

    [Fact]
    public void AFrozenRegistryTakesNothingMore()
    {
        var registry = new MessageRegistry();
        registry.Freeze();

        Assert.Throws<InvalidOperationException>(() => registry.Register<Quit>());
        Assert.Throws<InvalidOperationException>(() => MessageCatalogue.Register<Quit>());
    }

    [Fact]
    public void SendingAnUnregisteredTypeFailsAndSendsNothing()
    {
        var socket = new Support.RecordingSocket();
        var layer = new UDPBase(NetLog.Silent(), new MessageRegistry()) { Socket = socket };
        var connection = new UDPConnection(NetLog.Silent()) { endPoint = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 1) };

        // The lookup must fail before a reliable sequence number is taken, otherwise SendSeq would
        // skip a number that was never sent.
        Assert.Throws<KeyNotFoundException>(() => layer.SendImpl(new Quit(), Channel.Type.Reliable, connection, true));
        Assert.Empty(socket.Sent);
        Assert.Equal(0u, connection.Reliable.SendSeq);
    }

    [Fact]
    public void TheCatalogueHoldsTheTransportInstanceAndMovementMessages()
    {
        var registry = MessageCatalogue.Registry;

        Assert.True(registry.IsFrozen);
        foreach (ushort opCode in new ushort[] { 64512, 64520, 64768, 64772, 65024, 65031, 5, 68 })
        {
            Assert.True(registry.TryGet(opCode, out _), $"opcode {opCode}");
        }
        Assert.True(registry.TryGet(typeof(PhysUpdate), out var movement));
        Assert.True(movement.IsCustom);
        // Equal counts mean no two entries share an opcode.
        Assert.Equal(registry.Entries.Count, registry.Entries.Select(e => e.OpCode).Distinct().Count());
    }
}
