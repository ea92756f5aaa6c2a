using System.Net;
using Quorel.Tests.Support;

namespace Quorel.Net.Tests.Support;

/// <summary>A message layer that records what it dispatches.</summary>
public sealed class RecordingLayer : UDPBase
{
    public RecordingLayer(NetLog logger)
        : base(logger)
    {
    }

    public List<(System.Type Type, object Message, Channel.Type Channel)> Dispatched { get; } = new();

    public SymmetricCrypto Crypto => m_crypto;

    /// <summary>Lets a test make handlers fail.</summary>
    public Action<object>? OnDispatch { get; set; }

    public IEnumerable<T> Of<T>() => Dispatched.Select(d => d.Message).OfType<T>();

    protected override void Dispatch(System.Type type, object message, uint connectionID, Channel.Type channel)
    {
        Dispatched.Add((type, message, channel));
        OnDispatch?.Invoke(message);
    }
}

/// <summary>
/// A client and a server message layer joined by a <see cref="LossyLink"/>, sharing a session key, stepped by
/// a manual clock: the client writes client headers, the server server headers.
/// </summary>
public sealed class Peers
{
    public const ushort ConnectionID = 0x2345;

    public Peers(int seed = 1)
    {
        Clock = new ManualClock();
        Link = new LossyLink(Clock, seed);
        ClientLog = NetLogs.ToEngineLog(Clock, (level, text, e) => ClientLines.Add(text));
        ServerLog = NetLogs.ToEngineLog(Clock, (level, text, e) => ServerLines.Add(text));
        Client = new RecordingLayer(ClientLog) { Socket = Link.A };
        Server = new RecordingLayer(ServerLog) { Socket = Link.B };
        var key = new byte[32];
        new Random(seed).NextBytes(key);
        ClientConnection = new UDPConnection(ClientLog, Clock) { id = ConnectionID, key = key, endPoint = new IPEndPoint(IPAddress.Loopback, 7777) };
        ServerConnection = new UDPConnection(ServerLog, Clock) { id = ConnectionID, key = key, endPoint = new IPEndPoint(IPAddress.Loopback, 40000) };
    }

    public ManualClock Clock { get; }
    public LossyLink Link { get; }
    public NetLog ClientLog { get; }
    public NetLog ServerLog { get; }
    public List<string> ClientLines { get; } = new();
    public List<string> ServerLines { get; } = new();
    public RecordingLayer Client { get; }
    public RecordingLayer Server { get; }
    public UDPConnection ClientConnection { get; }
    public UDPConnection ServerConnection { get; }

    public void ClientSends<T>(T message, Channel.Type channel = Channel.Type.Reliable)
        where T : class, INetMessage => Client.SendImpl(message, channel, ClientConnection, writeConnectionID: true);

    public void ServerSends<T>(T message, Channel.Type channel = Channel.Type.Reliable)
        where T : class, INetMessage => Server.SendImpl(message, channel, ServerConnection, writeConnectionID: false);

    /// <summary>Delivers what is due to both ends.</summary>
    public void Pump()
    {
        foreach (var datagram in Link.TakeDue(1)) Server.ReceiveDatagram(ServerConnection, datagram, datagram.Length, null, clientHeaders: true);
        foreach (var datagram in Link.TakeDue(0)) Client.ReceiveDatagram(ClientConnection, datagram, datagram.Length, null, clientHeaders: false);
    }

    /// <summary>One frame of both ends: time passes, datagrams arrive, channels are serviced.</summary>
    public void Step(double milliseconds = 10)
    {
        Clock.AdvanceMs(milliseconds);
        Pump();
        ClientConnection.Update(Link.A, Client.Crypto, ConnectionID);
        ServerConnection.Update(Link.B, Server.Crypto, null);
    }

    /// <summary>Steps until the condition holds or the step budget runs out.</summary>
    public bool StepUntil(Func<bool> condition, int maxSteps = 10_000, double milliseconds = 10)
    {
        for (int i = 0; i < maxSteps && !condition(); i++) Step(milliseconds);
        return condition();
    }
}
