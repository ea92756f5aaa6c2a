/*
 * Puts the loopback server under pressure from raw sockets and failing receives, and checks that
 * its memory, its threads and its other sessions hold up. Strangers send handshake requests
 * through Bind and Handshakes, without ever logging in, so that the pending limits per source and
 * in total come into play. The socket tests inject errors and watch the receive thread either end
 * or slow down its retries. The last test blocks a handshake in the middle and shows that a
 * logged-in session still gets its messages through.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Quorel.Engine;
using Quorel.LocalServer.Tests.Support;
using Quorel.Net;
using Quorel.Tests.Support;

namespace Quorel.LocalServer.Tests;

/// <summary>
/// The collection runs apart from other tests because the heap size read by GC.GetTotalMemory
/// belongs to the whole process, so tests running alongside would distort the difference.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryMeasuringCollection
{
    public const string Name = "Measures the process's memory";
}

/// <summary>What a stranger can make the server hold before a login, and how its threads meet a failing socket.</summary>
[Collection(MemoryMeasuringCollection.Name)]
public sealed class ServerLimitsTests
{
    /// <summary>
    /// The public half is enough for a request, because these handshakes stop at the server's
    /// reply.
    /// </summary>
    private static readonly byte[] s_clientKey = ECDHE_ECDSA.CreateKeys().PublicKey;

    [Fact]
    public void ABurstOfHandshakesKeepsThePendingStateSmallAndBounded()
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();
        // A full collection before each reading leaves mostly live objects in the count. The
        // logged-in session exists already and so is not part of the growth.
        long before = GC.GetTotalMemory(forceFullCollection: true);

        using var stranger = Bind(IPAddress.Loopback);
        var ids = Handshakes(f.Server, stranger, 100);
        long grown = GC.GetTotalMemory(forceFullCollection: true) - before;

        Assert.Equal(f.Server.MaxPendingPerSource, f.Server.PendingCount);
        // The newest handshakes are kept, the older ones dropped; the logged-in session is untouched.
        Assert.Equal(ids.TakeLast(f.Server.MaxPendingPerSource).Order(), f.Server.Sessions.Where(s => !s.LoggedIn).Select(s => s.ID).Order());
        Assert.Single(f.Server.Sessions, s => s.LoggedIn);
        // A pending session holds a connection with its channels (about 250 KB): 100 kept would be 25 MB. The
        // bound leaves room for what the first handshakes warm up once.
        const long bound = 512 * 1024;
        Assert.True(grown < f.Server.MaxPendingPerSource * bound,
            $"The server grew by {grown / 1024} KB for {f.Server.MaxPendingPerSource} pending sessions");
        // The client handles whatever the server sent it during the burst, so an end of session
        // would show in Disconnects before the check.
        f.Client.Update();
        Assert.Empty(f.Disconnects);
    }

    [Fact]
    public void PendingSessionsAreCappedInTotalAcrossSourcesOldestDroppedFirst()
    {
        // The total is set below the 32 handshakes that follow, while neither source exceeds its
        // own 16. All 16 of the second source remain and the first keeps its newest 4, which makes
        // 20; its oldest 12 are dropped.
        using var server = new LoopbackServer { MaxPendingPerSource = 16, MaxPending = 20 };
        using var first = Bind(IPAddress.Loopback);
        using var second = Bind(IPAddress.Parse("127.0.0.2"));
        var ids = Handshakes(server, first, 16).Concat(Handshakes(server, second, 16)).ToList();

        Assert.Equal(20, server.PendingCount);
        Assert.Equal(ids.TakeLast(20).Order(), server.Sessions.Select(s => s.ID).Order());
    }

    [Fact]
    public void ASocketThatFailsForGoodEndsTheReceiveThreadInsteadOfSpinningAndShutdownEndsBoth()
    {
        var lines = new List<string>();
        StrictLog.Expect(LogType.Error, "stops receiving");
        // The sink locks the list because lines come from the server's threads while the test
        // thread reads them.
        var server = new LoopbackServer(new ServerOptions { Logging = ServerLogs.ToEngineLog((_, _, line) => { lock (lines) lines.Add(line); }) });
        server.BreakSocket();
        // The deadline turns a thread that never ends into a failed assertion below instead of a
        // test that hangs.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (server.ReceiveThreadAlive && DateTime.UtcNow < deadline) Thread.Sleep(5);

        Assert.False(server.ReceiveThreadAlive, $"The receive thread is still running after {server.ReceiveErrors} socket errors");
        // The blocked receive is interrupted, the next one finds the socket gone: then it stops, instead of spinning.
        Assert.InRange(server.ReceiveErrors, 1, 2);
        lock (lines) Assert.Contains(lines, l => l.Contains("stops receiving"));

        server.Dispose();
        Assert.True(server.ThreadsEnded);
    }

    [Fact]
    public void ALastingSocketErrorIsRetriedEverMoreSlowlyAndReceivingGoesOnOnceItClears()
    {
        var lines = new List<string>();
        StrictLog.Expect(LogType.Warning, "keeps failing");
        using var server = new LoopbackServer(new ServerOptions { Logging = ServerLogs.ToEngineLog((_, _, line) => { lock (lines) lines.Add(line); }) });
        using var client = Bind(IPAddress.Loopback);
        server.ReceiveFault = () => new SocketException((int)SocketError.NoBufferSpaceAvailable);
        // One datagram wakes the receive that waits, so the next one meets the fault.
        client.SendTo(new byte[8], server.EndPoint);
        Thread.Sleep(1000);
        // Read before the fault is cleared, so it covers the one second of failing. The accepted 8
        // to 40 errors mean pauses of 25 to 125 ms on average: at least 8 shows that it keeps
        // trying, at most 40 that it backs off.
        int errors = server.ReceiveErrors;
        server.ReceiveFault = null;

        // A spinning loop would have met the error millions of times in that second.
        Assert.InRange(errors, 8, 40);
        lock (lines) Assert.Single(lines, l => l.Contains("keeps failing"));
        // A complete handshake after the fault is gone proves that the thread receives again,
        // which being alive alone would not.
        Assert.Single(Handshakes(server, client, 1));
        Assert.True(server.ReceiveThreadAlive);
    }

    [Fact]
    public void ShutdownEndsBothThreads()
    {
        var server = new LoopbackServer();
        server.Dispose();
        Assert.True(server.ThreadsEnded);
    }

    [Fact]
    public void AHandshakeInItsKeyWorkHoldsUpNoSessionsDatagrams()
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();
        using var inKeyWork = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The hook stops the server inside the handshake until the test lets go. Its own 30-second
        // limit keeps a failed test from blocking the server for good.
        f.Server.HandshakeStarting = () =>
        {
            inKeyWork.Set();
            release.Wait(TimeSpan.FromSeconds(30));
        };
        using var stranger = Bind(IPAddress.Loopback);
        try
        {
            stranger.SendTo(HandshakePacket.WriteRequest(s_clientKey), f.Server.EndPoint);
            Assert.True(inKeyWork.Wait(TimeSpan.FromSeconds(10)), "The handshake never started");

            // Messages are counted from here, so one received earlier cannot satisfy the wait.
            int before = f.Server.ReceivedOf<InternalProtocol.Hello>().Count();
            f.Client.Send<InternalProtocol.Hello>(null, Channel.Type.Reliable);
            f.UpdateUntil(() => f.Server.ReceivedOf<InternalProtocol.Hello>().Count() > before, "The logged-in session's message", seconds: 5);
        }
        finally
        {
            // Released even when an assertion fails; otherwise the fixture would be disposed with
            // the handshake still held in the hook.
            release.Set();
        }
        // The held handshake was only delayed, not lost: its reply arrives after the release, with
        // the same length that Handshakes expects.
        stranger.ReceiveTimeout = 10000;
        Assert.Equal(133, stranger.Receive(new byte[256]));
    }

    /// <summary>
    /// Binds to a port the system picks. The receive timeout of five seconds turns a missing reply
    /// into a SocketException rather than an endless wait.
    /// </summary>
    private static Socket Bind(IPAddress address)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 5000 };
        socket.Bind(new IPEndPoint(address, 0));
        return socket;
    }

    // One handshake after the other, each waited for, so the server's order is the sending order.
    private static List<ushort> Handshakes(LoopbackServer server, Socket from, int count)
    {
        var request = HandshakePacket.WriteRequest(s_clientKey);
        var reply = new byte[256];
        var ids = new List<ushort>();
        for (int i = 0; i < count; i++)
        {
            from.SendTo(request, server.EndPoint);
            int length = from.Receive(reply);
            Assert.Equal(133, length);
            // The id is the first four bytes of the reply, big-endian. The cast keeps the low 16
            // bits, the form in which the sessions' ids are compared.
            ids.Add((ushort)BinaryPrimitives.ReadUInt32BigEndian(reply));
        }
        return ids;
    }
}
