/*
 * Drives a client, frame by frame, through the HTTP login that comes before the socket connection.
 * Each test sets LoginScript to decide the HTTP answer, connects to the login address and runs
 * frames until the fixture's lists show the outcome. A refusal lands in LoginFailures, while an
 * unusable answer or a quit lands in Disconnects. Where the login must not go through, a
 * HandshakeRequests of zero proves that the client never went on to open its socket.
 */
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Reason = InternalProtocol.EndSession.Types.ReasonCode;
using Status = InternalProtocol.LoginResponse.Types.StatusCode;

namespace Quorel.EndToEnd.Tests;

/// <summary>The HTTP entry login against the server's real HTTP endpoint, with every way it can go wrong.</summary>
public class EntryLoginTests
{
    [Theory]
    [InlineData(2, Status.AccessDenied)]
    [InlineData(4, Status.UpdateRequired)]
    [InlineData(5, Status.ServerShuttingDown)]
    public void RefusalsAreLoginFailuresWithTheMessageAndOpenNoSocket(int code, Status status)
    {
        using var f = new ClientFixture();
        f.Http.LoginScript = _ => EntryLoginReply.Json(new { Code = code, Message = "come back later" });
        f.Connect(f.Http.LoginAddress.ToString());
        f.RunUntil(() => f.LoginFailures.Count == 1, "Refusal");
        Assert.Equal(status, f.LoginFailures[0].Status);
        Assert.Equal("come back later", f.LoginFailures[0].Message);
        // Extra frames give a late disconnect or handshake the chance to appear before both are
        // asserted absent.
        f.Host.RunFrames(5);
        Assert.Empty(f.Disconnects);
        Assert.Equal(0, f.Server.HandshakeRequests);
    }

    /// <summary>
    /// Each row is a body, an HTTP status and a piece of the error that must be logged. A reply
    /// without Code reads as code 0, hence "unknown code 0". The padding in the last row is
    /// whitespace inside the object, so that reply is valid JSON and only its size can fail it.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        { "{\"Code\":", 200, "Entry login answer is not valid JSON" },
        { "{\"Message\":\"no code\"}", 200, "Entry login answered with unknown code 0" },
        { "{\"Code\":9}", 200, "Entry login answered with unknown code 9" },
        { "{\"Code\":1}", 200, "Entry login answered OK without a server address" },
        { "{\"Code\":1,\"ServerAddress\":\"127.0.0.1:9\",\"BridgeAddress\":\"http://127.0.0.1/b\"}", 200, "Entry login bridge address http://127.0.0.1/b is not ws or wss" },
        { "", 500, "login request failed with code 500" },
        { "", 503, "login request failed with code 503" },
        // A usable answer, but longer than any login reply: refused unread.
        { "{\"Code\":1,\"ServerAddress\":\"127.0.0.1:9\"" + new string(' ', Net.EntryLogin.MaxReplyBytes) + "}", 200, "the reply is larger than" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void BadAnswersEndTheConnectAsDisconnectedInsteadOfWaiting(string body, int status, string error)
    {
        using var f = new ClientFixture();
        // Announced before connecting, because the error is logged while the frames run.
        f.ExpectLog(LogType.Error, error);
        f.Http.LoginScript = _ => new EntryLoginReply(status, body);
        f.Connect(f.Http.LoginAddress.ToString());
        f.RunUntil(() => f.Disconnects.Count == 1, "Disconnect");
        Assert.Equal([Reason.Disconnected], f.Disconnects);
        Assert.Equal(0, f.Server.HandshakeRequests);
    }

    [Fact]
    public void RedirectsAreFollowedAndARedirectLoopIsCutOff()
    {
        using var f = new ClientFixture();
        // Only the first path redirects; the page it names gives the normal answer, which makes
        // two requests in all.
        f.Http.LoginScript = request => request.Path == "/login"
            ? EntryLoginReply.Json(new { Code = 3, ServerAddress = f.Http.LoginAddress + "/next?ticket=s3cr3t" })
            : f.Http.DefaultReply();
        f.ConnectFully(f.Http.LoginAddress.ToString());
        Assert.Equal(2, f.Http.LoginRequests);
        // A redirect's query may carry a token: the shared log names only the page.
        Assert.Contains(f.Lines, l => l.Contains("Performing HTTP(S) login with " + f.Http.LoginAddress + "/next"));
        Assert.DoesNotContain(f.Lines, l => l.Contains("s3cr3t"));

        // This quit adds the first entry to Disconnects, so the loop's own failure is the second
        // one awaited below.
        NetClient.Disconnect();
        f.ExpectLog(LogType.Error, $"Entry login redirected more than {Net.EntryLogin.MaxRedirects} times");
        // The page redirects to itself, so only the client's limit can end the chain.
        f.Http.LoginScript = _ => EntryLoginReply.Json(new { Code = 3, ServerAddress = f.Http.LoginAddress.ToString() });
        f.Connect(f.Http.LoginAddress.ToString());
        f.RunUntil(() => f.Disconnects.Count == 2, "Disconnect");
        Assert.Equal(Reason.Disconnected, f.Disconnects[^1]);
        // Two requests from the first login, one that starts the loop, and one for each redirect
        // followed. The answer to the last of them is one redirect too many and is not followed.
        Assert.Equal(2 + 1 + Net.EntryLogin.MaxRedirects, f.Http.LoginRequests);
    }

    [Fact]
    public void TheRequestIsTheBuildKeyAsJson()
    {
        using var f = new ClientFixture();
        EntryLoginRequest? seen = null;
        f.Http.LoginScript = request =>
        {
            seen = request;
            return f.Http.DefaultReply();
        };
        f.ConnectFully(f.Http.LoginAddress.ToString());
        Assert.Equal("application/json", seen!.ContentType);
        Assert.Equal("{\"BuildKey\":\"dev-local-1\"}", seen.Body);
    }

    [Fact]
    public void ADisconnectWhileTheEntryLoginIsOnItsWayKeepsTheClientFromConnectingAfterAll()
    {
        using var f = new ClientFixture();
        using var answer = new ManualResetEventSlim();
        // Holds the reply back until the test releases it; the time limit keeps a failed test from
        // blocking the handler for good.
        f.Http.LoginScript = _ =>
        {
            answer.Wait(TimeSpan.FromSeconds(10));
            return f.Http.DefaultReply();
        };
        f.Connect(f.Http.LoginAddress.ToString());
        // The request must have reached the server first, or the disconnect would not fall in the
        // middle of the login.
        f.RunUntil(() => f.Http.LoginRequests == 1, "Entry login request");

        NetClient.Disconnect();
        // Released only after the disconnect, so a perfectly good answer reaches a client that has
        // already quit.
        answer.Set();
        f.Host.RunFrames(100);

        Assert.Equal(0, f.Server.HandshakeRequests);
        // A single Quit: the late answer adds no second reason.
        Assert.Equal([Reason.Quit], f.Disconnects);
    }
}
