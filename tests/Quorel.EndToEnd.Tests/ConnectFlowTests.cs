/*
 * Drives the client's network code against the loopback server through connect, play, server
 * change, time-out, refusal and reconnect. Each test makes its own ClientFixture, sets scripts or
 * modes on the server, starts a connect and runs frames until a condition holds. The checks read
 * both ends: the messages and handshakes the server counted, and the events and log lines the
 * client raised. NetClient and MessageHooks are static, so a test must leave nothing registered
 * that the fixture does not reset.
 */
using Google.Protobuf;
using InternalProtocol;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.Net;
using Reason = InternalProtocol.EndSession.Types.ReasonCode;
using Status = InternalProtocol.LoginResponse.Types.StatusCode;

namespace Quorel.EndToEnd.Tests;

/// <summary>The player's connect, play and reconnect, over UDP and over the WebSocket bridge.</summary>
public class ConnectFlowTests
{
    /// <summary>
    /// Udp hands the client the server's own address. The other two hand it the HTTP login address,
    /// and the front's UseBridge flag decides which way the session then takes.
    /// </summary>
    public enum Route
    {
        Udp,
        EntryLoginUdp,
        EntryLoginBridge,
    }

    /// <summary>
    /// This also sets the bridge flag on the HTTP front, so it has to be called before the connect
    /// it is meant for.
    /// </summary>
    private static string EntryPoint(ClientFixture f, Route route)
    {
        f.Http.UseBridge = route == Route.EntryLoginBridge;
        return route == Route.Udp ? f.UdpEntryPoint : f.Http.LoginAddress.ToString();
    }

    [Theory]
    [InlineData(Route.Udp)]
    [InlineData(Route.EntryLoginUdp)]
    [InlineData(Route.EntryLoginBridge)]
    public void ConnectCreateAccountDisconnectAndReconnectWithTheStoredAccount(Route route)
    {
        using var f = new ClientFixture();
        string entry = EntryPoint(f, route);

        // Step: first start, no account yet.
        f.ConnectFully(entry);
        Assert.Equal(1, f.Connects);
        Assert.Single(f.Server.ReceivedOf<CreateAccount>());
        Assert.True(File.Exists(f.Client.CredentialsFile));
        // The server's account is looked up by the ID in the login message, so both ends must
        // agree on the user. Single also requires that one connect logged in just once.
        Assert.Equal(f.Server.Accounts.Find(f.Server.ReceivedOf<LoginAccount>().Single().ID.Span)!.UserID, NetClient.ClientID);
        Assert.Equal(route == Route.EntryLoginBridge ? 1 : 0, f.Http.BridgeConnections);

        // Step: the clock follows the server's, which runs 5 s ahead.
        Assert.True(NetClient.IsTimeSyncReady);
        // Good to half a round trip; loopback round trips stretch to a few tens of ms on a loaded machine.
        Assert.InRange(f.Session.TimeOffset.AsSeconds, 4.975, 5.025);
        Assert.InRange((NetClient.ServerTime - f.Server.Now).AsSeconds, -0.025, 0.025);
        var frame = NetClient.FrameTime;
        f.Host.RunFrame();
        // Frame time may stand still between two frames but must not run backwards, even as the
        // clock is synced.
        Assert.True(NetClient.FrameTime >= frame);

        // Step: leave, telling the server.
        NetClient.Disconnect();
        // The event is checked without running a frame, so Disconnect has to raise it before
        // returning. The Quit message crosses in real time and is waited for below.
        Assert.Equal([Reason.Quit], f.Disconnects);
        f.RunUntil(() => f.Server.ReceivedOf<Quit>().Any(), "Quit at the server", 5);

        // Step: come back; the stored account logs in.
        f.ConnectFully(entry);
        Assert.Equal(2, f.Connects);
        // Still one account creation after two connects, next to two logins: the second start used
        // the stored credentials.
        Assert.Single(f.Server.ReceivedOf<CreateAccount>());
        Assert.Equal(2, f.Server.ReceivedOf<LoginAccount>().Count());
        // The signature proves who the player is, so it must not reach the log.
        Assert.DoesNotContain(f.Lines, line => line.Contains(f.Server.ReceivedOf<LoginAccount>().Last().Signature.ToBase64()));
    }

    [Theory]
    [InlineData(Route.Udp, 0.0)]
    [InlineData(Route.EntryLoginBridge, 0.0)]
    [InlineData(Route.Udp, 0.2)]
    [InlineData(Route.EntryLoginBridge, 0.2)]
    public void TypedMessagesCrossBothWaysOnBothChannelsLargeOnesToo(Route route, double loss)
    {
        using var f = new ClientFixture();
        f.ConnectFully(EntryPoint(f, route));
        // Loss starts only after the connect, so the handshake and login are not part of what is
        // tried here.
        f.Server.LossRate = loss;
        var session = f.Server.Sessions.Single();
        var owner = new object();
        var chats = new List<Proto.ChatMessage>();
        var lists = new List<Proto.FriendList>();
        var moves = new List<Proto.PhysUpdate>();
        NetClient.Listen<Proto.ChatMessage>(owner, chats.Add);
        NetClient.Listen<Proto.FriendList>(owner, lists.Add);
        NetClient.Listen<Proto.PhysUpdate>(owner, moves.Add);

        // 3000 characters do not fit a usual 1500-byte Ethernet packet. The long text goes first,
        // so the check on order also shows that the short one did not overtake it.
        string longText = new('q', 3000);
        NetClient.Send(new Proto.SendChatMessage { Message = longText });
        NetClient.Send(new Proto.SendChatMessage { Message = "second" });
        var friends = new Proto.FriendList();
        for (int i = 0; i < 100; i++) friends.Friends.Add(new Proto.Friend { UserID = i, UserName = "Friend " + i });
        f.Server.Send(session, friends);
        f.Server.Send(session, new Proto.ChatMessage { Message = "hello" });

        // The friend list is not waited for by name: it was sent before the chat line, and the
        // reliable channel is expected to keep that order.
        f.RunUntil(() => f.Server.ReceivedOf<Proto.SendChatMessage>().Count() == 2 && chats.Count == 1, "Reliable messages", 30);
        Assert.Equal([longText, "second"], f.Server.ReceivedOf<Proto.SendChatMessage>().Select(m => m.Message));
        Assert.Equal(friends, Assert.Single(lists));

        // Unreliable: repeated until one gets through each way.
        f.RunUntil(() =>
        {
            // Every copy carries the same values, so it does not matter below which of them
            // arrived first.
            NetClient.SendCustom(new Proto.PhysUpdate { ID = 4, Z = 2.5f });
            f.Server.SendCustom(session, new Proto.PhysUpdate { ID = 7, X = -1 });
            return moves.Count > 0 && f.Server.ReceivedOf<Proto.PhysUpdate>().Any();
        }, "Movement both ways", 10);
        Assert.Equal(7, moves[0].ID);
        Assert.Equal(2.5f, f.Server.ReceivedOf<Proto.PhysUpdate>().First().Z);
        Assert.Empty(f.Disconnects);

        NetClient.RemoveListeners(owner);
        f.Server.Send(session, new Proto.ChatMessage { Message = "unheard" });
        f.Server.Send(session, new Proto.ChatMessage { Message = "unheard" });
        // A message that must not arrive cannot be waited for, so a fixed number of frames runs.
        // Each sleeps at least a millisecond, which gives the network time to deliver. The one
        // chat left is the earlier hello.
        f.Host.RunFrames(20);
        Assert.Single(chats);
    }

    [Fact]
    public void AThrowingSendHookIsLoggedAndTheMessageStillGoesOut()
    {
        using var f = new ClientFixture();
        f.ConnectFully(f.UdpEntryPoint);
        f.ExpectLog(LogType.Error, "Send hook for SendChatMessage failed");
        f.ExpectLog(LogType.Exception, "System.InvalidOperationException: hook");
        // Only the chat line: the clock sync sends from the network thread meanwhile.
        TypedMessageDelegate hook = (_, type, _) =>
        {
            if (type == typeof(Proto.SendChatMessage)) throw new InvalidOperationException("hook");
        };
        // The hook list is static, so the hook is taken off in the finally block; left on, it
        // would throw in later tests that send chat.
        MessageHooks.OnSend += hook;
        try
        {
            NetClient.Send(new Proto.SendChatMessage { Message = "through" });
        }
        finally
        {
            MessageHooks.OnSend -= hook;
        }
        f.RunUntil(() => f.Server.ReceivedOf<Proto.SendChatMessage>().Any(), "The message", 10);
        // The log line may come after the message, and it has to be there before the fixture is
        // disposed.
        f.RunUntil(() => f.Lines.Any(l => l.Contains("Send hook for SendChatMessage failed", StringComparison.Ordinal)), "The log line", 5);
    }

    [Fact]
    public void ASilentServerTimesTheSessionOutAndAReconnectTakesItBack()
    {
        using var f = new ClientFixture();
        f.ConnectFully(f.UdpEntryPoint);
        // A one-second silence limit keeps the test short; the rule is the same.
        f.Session.OnDebugSetTimeout(1);
        f.Server.Silent = true;
        f.RunUntil(() => f.Disconnects.Count == 1, "Time-out", 10);
        Assert.Equal([Reason.Timeout], f.Disconnects);

        f.Server.Silent = false;
        // The usual limit returns before the reconnect, so that a slow login is not cut off after
        // one second.
        f.Session.OnDebugSetTimeout(UDPConnection.DEFAULT_TIMEOUT);
        int finished = f.Finished;
        // No address is set again: the reconnect uses the one from the first connect. Its own
        // empty callback replaces the fixture's counting one, so Finished must not move.
        NetClient.Connect(() => { });
        f.RunUntil(() => f.Connects == 2 && NetClient.IsTimeSyncReady, "Reconnect");
        Assert.Equal(finished, f.Finished);
    }

    [Theory]
    [InlineData(Route.Udp)]
    [InlineData(Route.EntryLoginBridge)]
    public void AServerChangeMovesTheSessionWithoutADisconnectAndCompletesTheConnectThere(Route route)
    {
        using var f = new ClientFixture();
        // The second server shares the key pair, because the client checks the handshake against
        // the one public key in its configuration, and the account store, so that the player is
        // known there too.
        using var second = new LoopbackServer(new ServerOptions { Accounts = f.Accounts, Keys = f.Server.Keys, InstanceID = "Dungeon", ClockOffset = TimeSpan.FromSeconds(5) });
        var loopback = LoopbackServer.AddressNumber(System.Net.IPAddress.Loopback);
        var instances = new List<string>();
        NetClient.Listen<Proto.JoiningInstance>(instances, m => instances.Add(m.InstanceID));

        // The login answer sends the client on before it ever joins: the connect completes at the second server.
        f.Server.LoginScript = (_, _) => new LoginResponse { Status = Status.ChangeServer, IP = loopback, Port = (uint)second.Port };
        f.ConnectFully(EntryPoint(f, route));
        Assert.Equal(["Dungeon"], instances);
        Assert.Equal(1, f.Finished);

        // A server change while playing: back to the first server, again without an entry login or a disconnect.
        f.Server.LoginScript = null;
        // The login script was removed first; otherwise the first server would answer the
        // returning client with another server change.
        second.Send(second.Sessions.Single(), new ChangeServer { Address = loopback, Port = (uint)f.Server.Port });
        f.RunUntil(() => instances.Count == 2, "Joining at the first server");
        Assert.Equal(["Dungeon", "TOWN"], instances);
        Assert.Empty(f.Disconnects);
        Assert.Equal(1, second.HandshakeRequests);
        // One handshake for the first connect and one for the return. Over the bridge this makes
        // three WebSockets: first server, second server, first server again.
        Assert.Equal(2, f.Server.HandshakeRequests);
        // Server changes skip the entry login; over the bridge each one opens a new WebSocket.
        Assert.Equal(route == Route.Udp ? 0 : 1, f.Http.LoginRequests);
        Assert.Equal(route == Route.Udp ? 0 : 3, f.Http.BridgeConnections);
    }

    [Fact]
    public void AnAddressUpdateMovesABridgeSessionOntoUdp()
    {
        using var f = new ClientFixture();
        f.ConnectFully(EntryPoint(f, Route.EntryLoginBridge));
        var session = f.Server.Sessions.Single();
        f.Server.Send(session, new UpdateAddress { Address = LoopbackServer.AddressNumber(System.Net.IPAddress.Loopback), Port = (uint)f.Server.Port });
        // The type of the socket shows the move, as a bridge session does not run on a
        // ClientSocket. One message each way then shows that both ends use the new path.
        f.RunUntil(() => f.Session.Socket is ClientSocket, "Switch to UDP");
        NetClient.Send(new Proto.SendChatMessage { Message = "direct" });
        f.RunUntil(() => f.Server.ReceivedOf<Proto.SendChatMessage>().Any(), "Message over UDP");
        var chats = new List<Proto.ChatMessage>();
        NetClient.Listen<Proto.ChatMessage>(chats, chats.Add);
        f.Server.Send(session, new Proto.ChatMessage { Message = "back" });
        f.RunUntil(() => chats.Count > 0, "Message from the server over UDP");
        Assert.Empty(f.Disconnects);
    }

    [Fact]
    public void ASecondConnectWhileOneRunsStartsNoSecondSession()
    {
        using var f = new ClientFixture();
        int first = 0, second = 0;
        NetClient.SetEntryPointAddress(ClientFixture.Environment, f.UdpEntryPoint);
        NetClient.Connect(() => first++);
        NetClient.Connect(() => second++);
        f.RunUntil(() => second == 1, "Connect");
        // The second call joins the connect under way and its callback takes the first one's
        // place, so the first is never run and the server sees one handshake.
        Assert.Equal(0, first);
        Assert.Equal(1, f.Server.HandshakeRequests);
    }

    [Fact]
    public void SendingWithoutASessionLogsAndDropsAndARefusedLoginKeepsWaiting()
    {
        using var f = new ClientFixture();
        f.ExpectLog(LogType.Error, "Attempted to send message SendChatMessage without connection");
        NetClient.Send(new Proto.SendChatMessage { Message = "early" });
        f.Host.RunFrame();
        Assert.Contains(f.Lines, l => l.Contains("Attempted to send message SendChatMessage without connection"));

        f.Server.LoginScript = (_, _) => new LoginResponse { Status = Status.AlreadyConnected };
        f.Connect(f.UdpEntryPoint);
        f.RunUntil(() => f.LoginFailures.Count == 1, "Refusal");
        // A refusal leaves the session in the login state and raises no disconnect; it takes the
        // Reconnect below to try again.
        Assert.Equal(UDPClient.State.Login, NetClient.State);
        Assert.Contains(f.Lines, l => l.Contains("Login failed with reason: AlreadyConnected"));

        // A reconnect ends that session first, so only one receive thread runs.
        f.Server.LoginScript = null;
        NetClient.Reconnect();
        f.RunUntil(() => f.Connects == 1, "Login after reconnect");
        Assert.Empty(f.Disconnects);
    }

    [Fact]
    public void AConfigurationThatFixesTheEnvironmentOverridesTheChosenRegion()
    {
        using var f = new ClientFixture();
        f.Config.EnvironmentID = "eu-1";
        f.Config.EnviromentAddress = f.UdpEntryPoint;
        // This address would lead nowhere useful, so a login at all shows that the configured one
        // was taken. The configuration is read at the connect, which is why it can be changed
        // after the fixture is made.
        NetClient.SetEntryPointAddress("elsewhere", "udp://127.0.0.1:1");
        NetClient.Connect(null);
        f.RunUntil(() => f.Connects == 1, "Login");
        Assert.Equal("eu-1", NetClient.EnvID);
        // The hyphen appears in the file name as its hexadecimal character code: eu-1 becomes
        // eu2D1.
        Assert.EndsWith("Credentials.eu2D1.pb", f.Client.CredentialsFile);
    }

    [Fact]
    public void AWrongServerKeyIsNeverTrustedAndTheLogSaysWhy()
    {
        using var f = new ClientFixture();
        // A freshly generated key does not match the server's, so the signature in the handshake
        // reply cannot verify.
        f.Config.PublicKey = ServerKeys.Generate().PublicKeyBase64;
        f.ExpectLog(LogType.Error, "handshake reply: BadSignature");
        f.Connect(f.UdpEntryPoint);
        // A reply with a bad signature is logged and passed over; the connect ends only when the
        // handshake time runs out.
        f.RunUntil(() => f.Disconnects.Count == 1, "Handshake time-out", 10);
        Assert.Equal([Reason.Timeout], f.Disconnects);
        Assert.Contains(f.Lines, l => l.Contains("BadSignature"));
        Assert.DoesNotContain(f.Lines, l => l.Contains(f.Server.Keys.PublicKeyBase64) || l.Contains(f.Config.PublicKey));

        f.Config.PublicKey = Convert.ToBase64String(new byte[65]);
        f.ExpectLog(LogType.Error, $"Cannot connect to 127.0.0.1:{f.Server.Port}: ");
        NetClient.Reconnect();
        f.Host.RunFrame();
        // This failure comes within one frame and with another reason. The last entry is read
        // because the time-out from the first attempt is still in the list.
        Assert.Equal(Reason.Disconnected, f.Disconnects[^1]);
    }

    [Fact]
    public void ARetryAfterAConnectThatFailedOnItsWayStartsOver()
    {
        using var f = new ClientFixture();
        f.Server.HandshakeMode = HandshakeReplyMode.Drop;
        f.Connect(f.UdpEntryPoint);
        f.RunUntil(() => f.Disconnects.Count == 1, "Handshake time-out", 10);

        f.Server.HandshakeMode = HandshakeReplyMode.Plain;
        int finished = f.Finished;
        f.Connect(f.UdpEntryPoint);
        f.RunUntil(() => f.Finished > finished, "Connect on retry");
        // One handshake request for each attempt, the dropped one and the answered one.
        Assert.Equal(2, f.Server.HandshakeRequests);
        Assert.Equal([Reason.Timeout], f.Disconnects);
    }

    [Fact]
    public void ConnectingAgainOverALiveSessionEndsItBeforeTheEntryLoginRuns()
    {
        using var f = new ClientFixture();
        f.ConnectFully(f.UdpEntryPoint);
        // The socket is kept here because the session lets go of it. Reading Available on a
        // disposed socket throws, which shows below that it was closed and not merely forgotten.
        var live = f.Session.Socket;

        // With the entry login refused, no new session can take the old one's place, so an ended
        // session must be the work of the connect itself.
        f.Http.LoginScript = _ => EntryLoginReply.Json(new { Code = 5, Message = "maintenance" });
        f.Connect(f.Http.LoginAddress.ToString());
        f.RunUntil(() => f.LoginFailures.Count == 1, "Refusal");

        Assert.Null(f.Session.Socket);
        Assert.Throws<ObjectDisposedException>(() => live!.Available);
        Assert.Empty(f.Disconnects);
    }

    [Fact]
    public void AServerChangeOverABridgeGivenAsTheEntryPointReachesTheNewServer()
    {
        using var f = new ClientFixture();
        using var second = new LoopbackServer(new ServerOptions { Accounts = f.Accounts, Keys = f.Server.Keys, InstanceID = "Dungeon", ClockOffset = TimeSpan.FromSeconds(5) });
        var loopback = LoopbackServer.AddressNumber(System.Net.IPAddress.Loopback);
        f.Server.LoginScript = (_, _) => new LoginResponse { Status = Status.ChangeServer, IP = loopback, Port = (uint)second.Port };

        // The entry point is the bridge's address with the target server as its path. After the
        // server change the client has to open a second WebSocket with the new server's address in
        // that place.
        f.ConnectFully($"{f.Http.BridgeAddress}/127.0.0.1:{f.Server.Port}");

        Assert.Equal(1, second.HandshakeRequests);
        Assert.Equal(2, f.Http.BridgeConnections);
        Assert.Empty(f.Disconnects);
    }

    [Fact]
    public void AMalformedFixedEnvironmentAddressEndsTheConnectAsDisconnected()
    {
        using var f = new ClientFixture();
        f.Config.EnvironmentID = "eu-1";
        f.Config.EnviromentAddress = "not an address";
        f.ExpectLog(LogType.Error, "The configured environment address 'not an address' is not valid");
        NetClient.Connect(null);
        // One frame is enough, as a bad address is found before anything is sent. The connect
        // still ends with an event, so a waiting caller hears of it.
        f.Host.RunFrame();
        Assert.Equal([Reason.Disconnected], f.Disconnects);
    }
}
