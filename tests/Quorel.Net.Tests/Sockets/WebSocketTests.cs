/*
 * Runs the client WebSocket transport against a real bridge on loopback and checks that it behaves
 * like a datagram socket. The tests that connect share one pattern: start the accept, build the
 * client, then await the accepted peer and drive both ends by hand. That order matters because the
 * client connects inside its constructor, while the upgrade is answered only by the pending
 * accept. Failures of the connection are expected to surface as SocketException, whichever call
 * meets them.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

using Quorel.Net.Tests.Support;

namespace Quorel.Net.Tests.Sockets;

public sealed class WebSocketTests : IDisposable
{
    /// <summary>
    /// The field initializer starts the listener before the constructor body reads its address.
    /// xUnit builds a new instance per test, so tests do not share a bridge.
    /// </summary>
    private readonly BridgeListener m_bridge = new();
    private readonly Uri m_uri;

    public WebSocketTests() => m_uri = m_bridge.SessionUri;

    public void Dispose() => m_bridge.Dispose();

    [Fact]
    public void AnUnreachableBridgeFailsWithASocketError()
    {
        // FreePort binds a port and releases it again, so nothing should be listening there and
        // the constructor itself has to throw.
        Assert.Throws<SocketException>(() => new ClientWebSocket(new Uri($"ws://127.0.0.1:{BridgeListener.FreePort()}/b")));
    }

    [Fact]
    public async Task EveryDatagramIsOneBinaryMessageBothWays()
    {
        var server = AcceptAsync();
        using var client = new ClientWebSocket(m_uri);
        using var peer = await server;

        // Offset 1 and length 3 select 1, 2, 3; the 7s on either side would show up at the peer if
        // the range were ignored.
        client.SendTo([7, 1, 2, 3, 7], 1, 3, new IPEndPoint(IPAddress.Any, 0));
        var received = new byte[16];
        var result = await peer.ReceiveAsync(received, CancellationToken.None);
        Assert.Equal(WebSocketMessageType.Binary, result.MessageType);
        Assert.True(result.EndOfMessage);
        Assert.Equal(new byte[] { 1, 2, 3 }, received[..result.Count]);

        await peer.SendAsync(new byte[] { 4, 5 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        Assert.Equal(2, client.ReceiveFrom(received, ref from));
        Assert.Equal(new byte[] { 4, 5 }, received[..2]);
    }

    [Fact]
    public async Task AFragmentedMessageIsAssembledAndAnOversizeOneDropped()
    {
        var server = AcceptAsync();
        using var client = new ClientWebSocket(m_uri);
        using var peer = await server;

        await peer.SendAsync(new byte[] { 1, 2 }, WebSocketMessageType.Binary, false, CancellationToken.None);
        await peer.SendAsync(new byte[] { 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        // 40 bytes cannot fit the 16-byte receive buffer. This message and the text one after it
        // make up the two drops counted below, and the receive must skip both to reach the 9.
        await peer.SendAsync(new byte[40], WebSocketMessageType.Binary, true, CancellationToken.None);
        await peer.SendAsync(new byte[] { 65 }, WebSocketMessageType.Text, true, CancellationToken.None);
        await peer.SendAsync(new byte[] { 9 }, WebSocketMessageType.Binary, true, CancellationToken.None);
        var buffer = new byte[16];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);

        Assert.Equal(3, client.ReceiveFrom(buffer, ref from));
        Assert.Equal(new byte[] { 1, 2, 3 }, buffer[..3]);
        Assert.Equal(1, client.ReceiveFrom(buffer, ref from));
        Assert.Equal(9, buffer[0]);
        Assert.Equal(2, client.DroppedMessages);
    }

    [Fact]
    public async Task ACloseFromTheBridgeEndsTheTransport()
    {
        var server = AcceptAsync();
        using var client = new ClientWebSocket(m_uri);
        using var peer = await server;

        // CloseOutputAsync sends the close frame without waiting for the client's answer, so the
        // test can go on to the receive that must fail.
        var closing = peer.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);

        Assert.Throws<SocketException>(() => client.ReceiveFrom(new byte[16], ref from));
        await closing;
    }

    [Fact]
    public async Task ClosingCompletesTheHandshakeAndWakesABlockedReceive()
    {
        var server = AcceptAsync();
        using var client = new ClientWebSocket(m_uri);
        using var peer = await server;
        // The peer has to read and answer the close frame while the client is closing, so its side
        // runs on a separate task.
        var serverSide = Task.Run(async () =>
        {
            var result = await peer.ReceiveAsync(new byte[16], CancellationToken.None);
            await peer.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
            return result;
        });
        Exception? failure = null;
        var receiver = new Thread(() =>
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            try
            {
                client.ReceiveFrom(new byte[16], ref from);
            }
            catch (Exception e)
            {
                // An exception escaping a raw thread would end the test process, so it is kept
                // here and checked after the join.
                failure = e;
            }
        });
        receiver.Start();

        client.Close();

        // Joining with a limit turns a receive that never wakes into a failed assertion, and makes
        // sure the failure has been stored before it is read.
        Assert.True(receiver.Join(TimeSpan.FromSeconds(5)));
        Assert.IsType<SocketException>(failure);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, (await serverSide).CloseStatus);
        Assert.Throws<NotImplementedException>(() => client.Available);
    }

    [Fact]
    public async Task ABridgeThatStopsReadingFailsTheSendInsteadOfHoldingIt()
    {
        var server = AcceptAsync();
        using var client = new ClientWebSocket(m_uri) { SendTimeout = TimeSpan.FromMilliseconds(200) };
        using var peer = await server;
        var datagram = new byte[65536];

        // The peer never reads, so once the socket buffers are full a send has to wait.
        var sending = Task.Run(() =>
        {
            // 20,000 datagrams of 65,536 bytes come to about 1.3 GB, meant to exceed what the
            // socket buffers hold, so the 200 ms send timeout should end the loop early.
            for (int i = 0; i < 20_000; i++) client.SendTo(datagram, 0, datagram.Length, new IPEndPoint(IPAddress.Any, 0));
        });

        // WhenAny does not rethrow, so a held send (the delay wins) is told apart from a failed
        // one before the exception type is checked.
        var finished = await Task.WhenAny(sending, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.Same(sending, finished);
        await Assert.ThrowsAsync<SocketException>(() => sending);
    }

    private Task<WebSocket> AcceptAsync() => m_bridge.AcceptAsync();
}
