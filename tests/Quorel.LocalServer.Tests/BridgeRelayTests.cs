/*
 * Tests the bridge that passes WebSocket messages on to a UDP socket. A real server, its HTTP
 * front and a loopback socket are set up, and the target's address is written into the bridge's
 * path. One test checks that message boundaries and size limits hold, the other that an abrupt
 * disconnect is logged as an ordinary event.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Quorel.LocalServer.Tests.Support;
using Quorel.Tests.Support;

namespace Quorel.LocalServer.Tests;

public class BridgeRelayTests
{
    [Theory]
    [InlineData(60000, true)]
    [InlineData(65537, false)]
    [InlineData(70000, false)]
    public void AMessageIsRelayedWholeOrNotAtAll(int length, bool relayed)
    {
        using var server = new LoopbackServer(new ServerOptions());
        using var front = new HttpFront(server);
        // The timeout makes a datagram that never arrives fail the test after five seconds instead
        // of blocking it.
        using var target = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 5000 };
        // Port 0 lets the system pick a free port, and LocalEndPoint then supplies the real one
        // for the address below.
        target.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var ws = new ClientWebSocket();
        Assert.True(ws.ConnectAsync(new Uri($"{front.BridgeAddress}/{target.LocalEndPoint}"), CancellationToken.None).Wait(TimeSpan.FromSeconds(5)));
        var big = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        byte[] small = [1, 2, 3];

        // Sent in parts, as a large message travels, then a short one that must arrive as itself.
        for (int offset = 0; offset < length; offset += 16384)
        {
            int count = Math.Min(16384, length - offset);
            // The end-of-message flag is set on the last part only. For 60000 bytes that is three
            // parts of 16384 and a final one of 10848; for 65537 it is four full parts and a
            // single byte.
            ws.SendAsync(big.AsMemory(offset, count), WebSocketMessageType.Binary, offset + count == length, CancellationToken.None).AsTask().Wait();
        }
        ws.SendAsync(small.AsMemory(), WebSocketMessageType.Binary, true, CancellationToken.None).AsTask().Wait();

        var received = new byte[70000];
        if (relayed) Assert.Equal(big, received.AsSpan(0, target.Receive(received)).ToArray());
        // When the big message is dropped, this is the first receive, so a truncated piece or
        // leftover of it would be read here and fail the comparison.
        Assert.Equal(small, received.AsSpan(0, target.Receive(received)).ToArray());
    }

    [Fact]
    public void APeerThatVanishesWithoutClosingIsNoWarning()
    {
        // Log lines are written on the server's threads while the test reads them, hence a
        // concurrent queue.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<(Microsoft.Extensions.Logging.LogLevel Level, string Text)>();
        using var server = new LoopbackServer(new ServerOptions { Logging = ServerLogs.ToEngineLog((level, _, text) => lines.Enqueue((level, text))) });
        using var front = new HttpFront(server);
        using var target = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        target.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var ws = new ClientWebSocket();
        Assert.True(ws.ConnectAsync(new Uri($"{front.BridgeAddress}/{target.LocalEndPoint}"), CancellationToken.None).Wait(TimeSpan.FromSeconds(5)));
        // Gone without the close handshake, as a killed game goes.
        ws.Abort();
        ws.Dispose();
        // The server notices the lost peer in its own time, so the test polls for up to five
        // seconds; the assertion below then decides, also when the wait ran out.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!lines.Any(l => l.Text.Contains("HTTP request ended", StringComparison.Ordinal)) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Contains(lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Information && l.Text.Contains("HTTP request ended", StringComparison.Ordinal));
    }
}
