using Google.Protobuf;

namespace Quorel.Net;

/// <summary>
/// The client's message catalogue: every message type it can send or receive, registered from explicit lists
/// the first time <see cref="Registry"/> is read, then frozen. A clash fails that first read.
/// </summary>
public static partial class MessageCatalogue
{
    private static readonly Lazy<MessageRegistry> s_registry = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);
    private static MessageRegistry? s_building;

    public static MessageRegistry Registry => s_registry.Value;

    /// <summary>Adds a message type; only valid inside the registration lists.</summary>
    public static void Register<T>()
        where T : class, INetMessage, IMessage<T>, new() => Building.Register<T>();

    /// <summary>Adds a custom-encoded message type; only valid inside the registration lists.</summary>
    public static void RegisterCustom<T>()
        where T : struct, ICustomNetMessage<T> => Building.RegisterCustom<T>();

    /// <summary>The game messages, in ascending opcode order.</summary>
    static partial void RegisterGameMessages();

    private static MessageRegistry Building =>
        s_building ?? throw new InvalidOperationException("Messages are registered only while the catalogue is built.");

    private static MessageRegistry Build()
    {
        var registry = new MessageRegistry();
        s_building = registry;
        try
        {
            RegisterInstanceMessages();
            RegisterTransportMessages();
            RegisterAccountMessages();
            RegisterMovementMessages();
            RegisterGameMessages();
        }
        finally
        {
            s_building = null;
        }
        registry.Freeze();
        return registry;
    }

    private static void RegisterInstanceMessages()
    {
        Register<Proto.PlayerJoined>();
        Register<Proto.PlayerLeft>();
        Register<Proto.ChangeInstance>();
        Register<Proto.JoiningInstance>();
        Register<Proto.InstanceInfo>();
        Register<Proto.InstanceJoined>();
        Register<Proto.InstanceLoaded>();
        Register<Proto.DebugChangeTimeOffset>();
        Register<Proto.DebugTimeOffset>();
    }

    private static void RegisterTransportMessages()
    {
        Register<InternalProtocol.TimeSyncRequest>();
        Register<InternalProtocol.TimeSyncResponse>();
        Register<InternalProtocol.KeepAlive>();
        Register<InternalProtocol.EndSession>();
        Register<InternalProtocol.LargePacket>();
        Register<InternalProtocol.Quit>();
        Register<InternalProtocol.ChangeServer>();
        Register<InternalProtocol.UpdateAddress>();
    }

    private static void RegisterAccountMessages()
    {
        Register<InternalProtocol.CreateAccount>();
        Register<InternalProtocol.AccountCreated>();
        Register<InternalProtocol.LoginAccount>();
        Register<InternalProtocol.LoginResponse>();
        Register<InternalProtocol.Hello>();
    }

    private static void RegisterMovementMessages()
    {
        RegisterCustom<Proto.PhysUpdate>();
        RegisterCustom<Proto.PhysUpdateBundle>();
    }
}
