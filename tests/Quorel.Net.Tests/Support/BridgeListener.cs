using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Quorel.Net.Tests.Support;

/// <summary>A WebSocket bridge stand-in on a free loopback port; each accept takes one client.</summary>
public sealed class BridgeListener : IDisposable
{
    private readonly HttpListener m_listener = new();

    public BridgeListener()
    {
        Port = FreePort();
        m_listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        m_listener.Start();
    }

    public int Port { get; }

    /// <summary>The bridge address of a game server at 127.0.0.1:7777.</summary>
    public Uri SessionUri => new($"ws://127.0.0.1:{Port}/b/127.0.0.1:7777");

    public async Task<WebSocket> AcceptAsync()
    {
        var context = await m_listener.GetContextAsync();
        return (await context.AcceptWebSocketAsync(null)).WebSocket;
    }

    public void Dispose() => m_listener.Close();

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
