/*
 * Drives a real UDP client for the tests and keeps the messages they want to look at. Only types
 * passed to Record are kept, so Record comes before LogIn or the Send whose answer matters. Until
 * and Idle keep the connection going by calling Client.Update about every millisecond, and a test
 * reads the results through Of.
 */
using System.Collections.Concurrent;
using InternalProtocol;
using Quorel.Net;

namespace Quorel.LocalServer.Tests.Support;

/// <summary>A logged-in protocol client that records every message it receives.</summary>
public sealed class MetaPeer : IDisposable
{
    private readonly ConcurrentQueue<object> m_received = new();

    public MetaPeer(string folder, string name)
    {
        Directory.CreateDirectory(folder);
        Folder = folder;
        Client = new UDPClient(Quorel.Tests.Support.NetLogs.ToEngineLog()) { KeySealer = new FileKeySealer(Path.Combine(folder, name + ".keystore")) };
        Credentials = Path.Combine(folder, name + ".credentials");
    }

    public string Folder { get; }

    public string Credentials { get; }

    public UDPClient Client { get; }

    /// <summary>
    /// Evaluated anew on each enumeration, in order of arrival, so a condition given to Until sees
    /// messages that came in meanwhile.
    /// </summary>
    public IEnumerable<T> Of<T>() => m_received.OfType<T>();

    public void Record<T>() => Client.Listen<T>(m => m_received.Enqueue(m!));

    public void LogIn(LoopbackServer server)
    {
        int connects = 0;
        Client.OnConnected += () => connects++;
        Client.Connect(System.Net.IPAddress.Loopback, server.Port, server.Keys.PublicKeyBase64, "dev-local-1", Credentials, null);
        // The counter belongs to this call, and Hello goes out only once the connection is up.
        Until(() => connects > 0, "login");
        Client.Send<Hello>(null, Channel.Type.Reliable);
    }

    public void Send<T>(T message) where T : class, INetMessage => Client.Send(message, Channel.Type.Reliable);

    public void Until(Func<bool> condition, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // The condition is tested before the deadline, so one that already holds returns without
        // an update.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(what + " did not happen");
            Client.Update();
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Client.Dispose();
}

public static class MetaPeerExtensions
{
    /// <summary>Keeps the connection serviced for a moment, for checking that nothing more arrives.</summary>
    public static void Idle(this MetaPeer peer, double seconds = 0.3)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            peer.Client.Update();
            Thread.Sleep(1);
        }
    }
}
