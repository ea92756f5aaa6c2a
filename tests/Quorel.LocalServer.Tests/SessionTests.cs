/*
 * Drives the real client session against a loopback server through its whole life: handshake,
 * account creation, login, traffic, clock sync, and the ways a session ends or moves. A
 * SessionFixture holds client, server, credentials path, a clock that can jump, and lists of what
 * the client reported. The client only advances when it is updated, so the tests act on one side
 * and then call UpdateUntil until the effect shows on the other. Faults are scripted on the server
 * through its reply mode, login script, loss rate and silence. Log lines a test provokes on
 * purpose are announced with ExpectLog first.
 */
using System.Net;
using Google.Protobuf;
using InternalProtocol;
using Quorel.Engine;
using Quorel.LocalServer.Tests.Support;
using Quorel.Net;
using Reason = InternalProtocol.EndSession.Types.ReasonCode;
using Status = InternalProtocol.LoginResponse.Types.StatusCode;

namespace Quorel.LocalServer.Tests;

/// <summary>The client session against the loopback server over real UDP on 127.0.0.1.</summary>
public class SessionTests
{
    [Fact]
    public void FirstConnectCreatesAnAccountAndStoresItThenLogsInWithIt()
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();

        Assert.Equal(UDPClient.State.Connected, f.Client.SessionState);
        Assert.True(File.Exists(f.CredentialsPath));
        // Only the reliable channel is looked at, since other traffic could fall between the two
        // account messages.
        var sent = f.Server.Received.Where(r => r.Channel == Channel.Type.Reliable).Select(r => r.Type).ToList();
        Assert.Equal([typeof(CreateAccount), typeof(LoginAccount)], sent.Take(2));
        // The account is looked up by the id the client sent, so the client's user id is compared
        // with the server's own record.
        Assert.Equal(f.Server.Accounts.Find(f.Server.ReceivedOf<LoginAccount>().Single().ID.Span)!.UserID, f.Client.UserID);
        // The signature proves ownership of the account, so its Base64 form must not turn up in
        // the log.
        Assert.DoesNotContain(f.Lines, line => line.Contains(Convert.ToBase64String(f.Server.ReceivedOf<LoginAccount>().Single().Signature.Span)));
    }

    [Fact]
    public void ReconnectLogsInWithTheStoredAccountAndTheClockSettlesOnTheServerOffset()
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();
        int userID = f.Client.UserID;
        f.Client.SetDisconnected(Reason.Quit);
        Assert.Equal([Reason.Quit], f.Disconnects);

        f.ConnectAndLogIn();
        Assert.Equal(userID, f.Client.UserID);
        // Received messages add up over both sessions: one creation but two logins means the
        // second login used the stored account.
        Assert.Single(f.Server.ReceivedOf<CreateAccount>());
        Assert.Equal(2, f.Server.ReceivedOf<LoginAccount>().Count());

        // The server's clock runs about 5 seconds ahead of the client's. The range below allows 25
        // ms either side, which is half of a 50 ms round trip.
        f.UpdateUntil(() => f.Client.IsTimeSyncReady, "Clock sync");
        // Good to half a round trip; loopback round trips stretch to a few tens of ms on a loaded machine.
        Assert.InRange(f.Client.TimeOffset.AsSeconds, 4.975, 5.025);
        var serverNow = f.Server.Now;
        Assert.InRange((f.Client.ServerTime - serverNow).AsSeconds, -0.025, 0.025);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.2)]
    public void TypedMessagesCrossBothWaysOnBothChannelsAndLargeOnesAreSplitAndJoined(double loss)
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();
        // Loss starts only after the login, so it affects the messages under test and not the
        // handshake.
        f.Server.LossRate = loss;
        var session = f.Server.Sessions.Single();

        var chats = new List<Proto.ChatMessage>();
        var moves = new List<Proto.PhysUpdate>();
        var lists = new List<Proto.FriendList>();
        var owner = new object();
        f.Client.Listen<Proto.ChatMessage>(owner, chats.Add);
        f.Client.Listen<Proto.PhysUpdate>(owner, moves.Add);
        f.Client.Listen<Proto.FriendList>(owner, lists.Add);

        string longText = new('x', 3000);
        // The long text goes first and the short one right behind it. The server must still see
        // them in this order, so the short message may not overtake the pieces of the long one.
        f.Client.Send(new Proto.SendChatMessage { Message = longText }, Channel.Type.Reliable);
        f.Client.Send(new Proto.SendChatMessage { Message = "short" }, Channel.Type.Reliable);
        f.Client.SendCustom(new Proto.PhysUpdate { ID = 3, X = 1.5f }, Channel.Type.Unreliable);
        // Thirty seconds leave time for lost pieces to be sent again when a fifth of the datagrams
        // is dropped.
        f.UpdateUntil(() => f.Server.ReceivedOf<Proto.SendChatMessage>().Count() == 2, "Chat at the server", 30);
        Assert.Equal([longText, "short"], f.Server.ReceivedOf<Proto.SendChatMessage>().Select(m => m.Message));

        var friends = new Proto.FriendList();
        // The names alone come to 1590 bytes, which makes this the large message for the direction
        // from server to client.
        for (int i = 0; i < 100; i++) friends.Friends.Add(new Proto.Friend { UserID = i, UserName = "Friend number " + i });
        f.Server.Send(session, friends);
        f.Server.Send(session, new Proto.ChatMessage { Message = "hi" });
        // The chat message was sent after the list, so once it has arrived the list must be there
        // too and needs no wait of its own.
        f.UpdateUntil(() => chats.Count == 1, "Chat at the client", 30);
        Assert.Equal(friends, Assert.Single(lists));

        if (loss == 0)
        {
            // Unreliable datagrams are only counted on when nothing is lost.
            f.UpdateUntil(() => f.Server.ReceivedOf<Proto.PhysUpdate>().Any(), "Movement at the server");
            Assert.Equal(1.5f, f.Server.ReceivedOf<Proto.PhysUpdate>().Single().X);
            f.Server.SendCustom(session, new Proto.PhysUpdate { ID = 9, Y = 2 });
            f.UpdateUntil(() => moves.Count == 1, "Movement at the client");
            Assert.Equal(9, moves[0].ID);
        }
        Assert.Equal(UDPClient.State.Connected, f.Client.SessionState);
    }

    [Fact]
    public void ASilentServerTimesTheSessionOutAndAReturningOneTakesItBack()
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();
        f.Server.Silent = true;
        // A reply the server sent just before falling silent is read now, not after the jump, where its round
        // trip of eleven seconds would be refused with a warning.
        var settled = DateTime.UtcNow.AddSeconds(0.25);
        f.UpdateUntil(() => DateTime.UtcNow > settled, "The last replies");
        // Moving the fixture's clock one second past the time-out spares the test the real wait.
        f.Clock.Jump(UDPConnection.DEFAULT_TIMEOUT + 1);
        f.UpdateUntil(() => f.Disconnects.Count == 1, "Time-out");
        Assert.Equal([Reason.Timeout], f.Disconnects);

        f.Server.Silent = false;
        f.ConnectAndLogIn();
        Assert.Equal(UDPClient.State.Connected, f.Client.SessionState);
    }

    [Theory]
    [InlineData(HandshakeReplyMode.BadSignature)]
    [InlineData(HandshakeReplyMode.Drop)]
    public void WithoutAValidReplyTheHandshakeTimesOutAfterOneRequest(HandshakeReplyMode mode)
    {
        using var f = new SessionFixture();
        if (mode == HandshakeReplyMode.BadSignature) f.ExpectLog(LogType.Error, "handshake reply: BadSignature");
        f.Server.HandshakeMode = mode;
        f.Connect();
        f.UpdateUntil(() => f.Server.HandshakeRequests == 1, "Handshake request");
        // Waits until the client has read and refused the reply, so the check for no disconnect
        // does not pass merely because nothing had arrived. A dropped reply leaves nothing to wait
        // for.
        if (mode == HandshakeReplyMode.BadSignature) f.UpdateUntil(() => f.Lines.Any(l => l.Contains("BadSignature")), "Rejected reply");
        f.Client.Update();
        Assert.Empty(f.Disconnects);
        f.Clock.Jump(UDPClient.ConnectingTimeout + 0.1);
        f.Client.Update();
        Assert.Equal([Reason.Timeout], f.Disconnects);
        // Still one request after the time-out: the client does not repeat it by itself.
        Assert.Equal(1, f.Server.HandshakeRequests);
    }

    [Theory]
    [InlineData(0x00012345u, true)]
    [InlineData(0x00010000u, false)]
    public void TheLongReplyFormIsAcceptedAndIdsKeepTheirLowHalfUnlessItIsZero(uint id, bool accepted)
    {
        using var f = new SessionFixture();
        f.Server.HandshakeMode = HandshakeReplyMode.WithEcho;
        f.Server.ConnectionIDOverride = id;
        // 0x00012345 is 74565, whose low 16 bits are 0x2345 or 9029, so the session goes on under
        // 9029 with a warning. 0x00010000 has a low half of zero, which is no usable id, so the
        // reply is refused.
        if (accepted) f.ExpectLog(LogType.Warning, $"Connection id {id} does not fit 16 bits; using {id & 0xFFFF}");
        else f.ExpectLog(LogType.Error, "handshake reply: NonceClash");
        f.Connect();
        if (accepted)
        {
            f.UpdateUntil(() => f.Connects == 1, "Login");
            Assert.Equal(0x2345, f.Client.ID);
        }
        else
        {
            f.UpdateUntil(() => f.Lines.Any(l => l.Contains("NonceClash")), "Rejected reply");
            // A refused reply does not end the attempt; the client stays in the handshake.
            Assert.Equal(UDPClient.State.Handshake, f.Client.SessionState);
        }
    }

    [Fact]
    public void AConfiguredServerKeyThatIsNotACurvePointFailsTheConnectCall()
    {
        using var f = new SessionFixture();
        var bad = new byte[65];
        // The leading 4 marks an uncompressed point, followed by two coordinates of 32 bytes. Here
        // X is 0 and Y is 1: the right shape, but not on the curve, so parsing gets past the
        // length.
        bad[0] = 4;
        bad[64] = 1;
        // ThrowsAny also accepts derived exception types, while Throws below wants exactly
        // FormatException. Both errors must come out of Connect itself, not out of a later update.
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() =>
            f.Client.Connect(IPAddress.Loopback, f.Server.Port, Convert.ToBase64String(bad), SessionFixture.BuildKey, f.CredentialsPath, null));
        Assert.Throws<FormatException>(() =>
            f.Client.Connect(IPAddress.Loopback, f.Server.Port, "not base64!", SessionFixture.BuildKey, f.CredentialsPath, null));
    }

    [Theory]
    [InlineData(Status.AccessDenied)]
    [InlineData(Status.AlreadyConnected)]
    [InlineData(Status.ServerFull)]
    [InlineData(Status.ServerShuttingDown)]
    public void ARefusedLoginIsReportedAndTheSessionStaysInLogin(Status status)
    {
        using var f = new SessionFixture();
        // The script answers in place of the server's normal login check, so the account itself
        // plays no part in the refusal.
        f.Server.LoginScript = (_, _) => new LoginResponse { Status = status, Message = "no" };
        f.Connect();
        f.UpdateUntil(() => f.LoginFailures.Count == 1, "Login failure");
        Assert.Equal(status, f.LoginFailures[0].Status);
        Assert.Equal(UDPClient.State.Login, f.Client.SessionState);
        Assert.Empty(f.Disconnects);
    }

    [Fact]
    public void AnUnknownAccountIsReplacedByANewOneAndTheOldFileKeptAsBackup()
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();
        var firstID = f.Server.ReceivedOf<LoginAccount>().Single().ID;
        f.Client.Dispose();
        // The client's file still names this account, but the server no longer knows it, which is
        // what sets off the replacement.
        f.Server.Accounts.Forget(firstID.Span);

        f.ConnectAndLogIn();
        Assert.Equal(2, f.Server.ReceivedOf<CreateAccount>().Count());
        // Logins of both sessions are in the list, so the last one is the one made with the new
        // account.
        Assert.NotEqual(firstID, f.Server.ReceivedOf<LoginAccount>().Last().ID);
        Assert.True(File.Exists(f.CredentialsPath + AtomicFile.BackupSuffix));
    }

    [Fact]
    public void AnUnreadableCredentialsFileIsReportedKeptAndOnlyMovedAsideOnRequest()
    {
        using var f = new SessionFixture();
        byte[] garbage = [0xFF, 0x01, 0x02];
        File.WriteAllBytes(f.CredentialsPath, garbage);
        f.ExpectLog(LogType.Error, "The credentials file Credentials.local.pb is not a credentials record");
        f.Connect();
        f.UpdateUntil(() => f.LoginFailures.Count == 1, "Login failure");
        Assert.Equal(Status.AccessDenied, f.LoginFailures[0].Status);
        Assert.Equal(garbage, File.ReadAllBytes(f.CredentialsPath));
        // Asking for a new account here would cut the player off from the old one without a word,
        // so the client must only report the failure.
        Assert.Empty(f.Server.ReceivedOf<CreateAccount>());

        // Returns the path the unreadable file was moved to. The attempt then carries on to a
        // login without a second Connect.
        var aside = f.Client.ReplaceUnreadableCredentials();
        f.UpdateUntil(() => f.Connects == 1, "Login with a new account");
        Assert.Equal(garbage, File.ReadAllBytes(aside!));
    }

    [Fact]
    public void AnAccountCreationNobodyAskedForIsIgnored()
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();
        var before = File.ReadAllBytes(f.CredentialsPath);
        f.ExpectLog(LogType.Warning, "Ignored an account creation that was not asked for");
        f.Server.Send(f.Server.Sessions.Single(), new AccountCreated { ID = ByteString.CopyFromUtf8("forged") });
        // The warning shows that the client has handled the message, so comparing the file
        // afterwards is meaningful.
        f.UpdateUntil(() => f.Lines.Any(l => l.Contains("not asked for")), "Warning");
        Assert.Equal(before, File.ReadAllBytes(f.CredentialsPath));
    }

    [Theory]
    [InlineData(Reason.Kicked)]
    [InlineData(Reason.Closing)]
    [InlineData((Reason)6)] // a reason this build does not know still ends the session, reported as its number
    public void TheServerEndingTheSessionEndsItOnceWithItsReason(Reason reason)
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();
        f.Server.EndSession(f.Server.Sessions.Single(), reason);
        f.UpdateUntil(() => f.Disconnects.Count == 1, "Session end");
        // Ending a session that is already over must add no second entry, so the list keeps just
        // the server's reason.
        f.Client.SetDisconnected(Reason.Quit);
        Assert.Equal([reason], f.Disconnects);
        Assert.Contains(f.Lines, l => l.EndsWith("Session ended: " + ((int)reason == 6 ? "6" : reason.ToString()), StringComparison.Ordinal));
    }

    [Fact]
    public void AnAddressUpdateMovesTheSessionToANewSocketAndAServerChangeIsHandedUp()
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();
        var session = f.Server.Sessions.Single();
        var before = (IPEndPoint)session.EndPoint;
        // The address given is the server's own, so the server stays the same and only the
        // client's socket changes.
        f.Server.Send(session, new UpdateAddress { Address = LoopbackServer.AddressNumber(IPAddress.Loopback), Port = (uint)f.Server.Port });
        f.UpdateUntil(() => f.Lines.Any(l => l.Contains("Update address")), "Address update");
        // The server learns the new endpoint from what arrives through the new socket, so the
        // client has to send something before the ports are compared.
        f.Client.Send(new Proto.SendChatMessage { Message = "after" }, Channel.Type.Reliable);
        f.UpdateUntil(() => f.Server.ReceivedOf<Proto.SendChatMessage>().Any(), "Message from the new socket");
        Assert.NotEqual(before.Port, ((IPEndPoint)session.EndPoint).Port);

        f.Server.Send(session, new ChangeServer { Address = LoopbackServer.AddressNumber(IPAddress.Loopback), Port = 7777 });
        f.UpdateUntil(() => f.ServerChanges.Count == 1, "Server change");
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, 7777), f.ServerChanges[0]);
        // A server change is only passed on to the subscriber; the running session is not ended by
        // it.
        Assert.Empty(f.Disconnects);
    }

    [Fact]
    public void ADebugTimeOffsetIsStoredInNanoseconds()
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();
        // The message counts in steps of 100 ns: 10,000,000 of them are 1,000,000,000 ns, the one
        // second expected below.
        f.Server.Send(f.Server.Sessions.Single(), new Proto.DebugTimeOffset { Offset = 10_000_000 });
        f.UpdateUntil(() => f.Client.DebugTimeOffset.Ticks != 0, "Debug offset");
        Assert.Equal(1.0, f.Client.DebugTimeOffset.AsSeconds);
    }

    [Fact]
    public void ConnectingOverALiveSessionEndsItFirst()
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();
        // Kept so that the old socket can be examined after the client has replaced it. Reading
        // Available on a closed socket throws ObjectDisposedException, which shows that it was
        // really released.
        var firstSocket = f.Client.Socket;
        f.ConnectAndLogIn();
        Assert.NotSame(firstSocket, f.Client.Socket);
        Assert.Throws<ObjectDisposedException>(() => firstSocket!.Available);
    }

    [Fact]
    public void AConnectSubscriberThatThrowsDoesNotKeepTheClockFromSynchronising()
    {
        using var f = new SessionFixture();
        // The subscriber throws while the login response is being handled, so anything the client
        // does after raising the event depends on the exception being caught.
        f.Client.OnConnected += () => throw new InvalidOperationException("screen failed");
        f.ExpectLog(LogType.Error, "Handler of UDPClient for LoginResponse failed: screen failed");
        f.ConnectAndLogIn();

        f.UpdateUntil(() => f.Client.IsTimeSyncReady, "Clock sync");
        Assert.Equal(UDPClient.State.Connected, f.Client.SessionState);
        Assert.Contains(f.Lines, line => line.Contains("screen failed"));
    }

    [Fact]
    public void WithNothingDueTheServersServiceThreadSleepsAndAMessageStillGetsThroughAtOnce()
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();
        f.UpdateUntil(() => f.Client.IsTimeSyncReady, "Clock sync");

        // Counted only once the clock has settled, so that login and sync traffic do not add
        // rounds. For comparison, waking every 5 ms would make about 200 in the second measured.
        long before = f.Server.ServiceRounds;
        var quiet = DateTime.UtcNow.AddSeconds(1);
        f.UpdateUntil(() => DateTime.UtcNow > quiet, "A quiet second");
        // Waking every few milliseconds would be hundreds of rounds; the periodic acknowledgement is about one.
        Assert.InRange(f.Server.ServiceRounds - before, 0, 20);

        // Woken by a send, not by a poll: a reliable message still arrives and is acknowledged.
        var notes = new List<Proto.ServerShuttingDown>();
        f.Client.Listen<Proto.ServerShuttingDown>(notes.Add);
        f.Server.Send(f.Server.Sessions.Single(), new Proto.ServerShuttingDown { Message = "soon" });
        // A pending count of zero means the acknowledgement has come back, not just that the
        // message went out.
        f.UpdateUntil(() => notes.Count == 1 && f.Server.Sessions.Single().Connection.Reliable.PendingCount == 0, "The message and its acknowledgement");
    }
}
