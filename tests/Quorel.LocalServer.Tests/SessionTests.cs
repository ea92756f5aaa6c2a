using InternalProtocol;
using Quorel.LocalServer.Tests.Support;
using Quorel.Net;

namespace Quorel.LocalServer.Tests;

public class SessionTests
{
    [Fact]
    public void First_connect_creates_an_account_and_stores_it_then_logs_in_with_it()
    {
        using var f = new SessionFixture();
        f.ConnectAndLogIn();

        Assert.Equal(UDPClient.State.Connected, f.Client.SessionState);
        Assert.True(File.Exists(f.CredentialsPath));
        var sent = f.Server.Received.Where(r => r.Channel == Channel.Type.Reliable).Select(r => r.Type).ToList();
        Assert.Equal([typeof(CreateAccount), typeof(LoginAccount)], sent.Take(2));
        Assert.Equal(f.Server.Accounts.Find(f.Server.ReceivedOf<LoginAccount>().Single().ID.Span)!.UserID, f.Client.UserID);
    }
}
