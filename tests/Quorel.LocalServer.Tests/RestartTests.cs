/*
 * Starts the standalone server on a temporary folder, stops it and starts it again, to show what
 * survives a restart and what a player is told on the way down. The two restart tests go through
 * Program.Start and collect the server's log lines in a shared list, from which Warnings picks the
 * serious ones. The first passes explicit ports once and then none, so the second start has only
 * the folder to learn them from. The clean-stop test uses a SessionFixture instead and touches
 * neither the folder nor the list.
 */
using System.Net;
using System.Net.Sockets;
using InternalProtocol;
using Microsoft.Extensions.Logging;
using Quorel.Engine;
using Quorel.LocalServer.Tests.Support;
using Quorel.Tests.Support;

namespace Quorel.LocalServer.Tests;

/// <summary>
/// A standalone server stopped and started again: it comes back on the addresses and with the key it had, so a
/// client that knew it logs in again as the same player; a clean stop tells every player before the sessions end.
/// </summary>
public sealed class RestartTests : IDisposable
{
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-restart-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Text)> m_lines = new();

    public RestartTests()
    {
        PackagedData.EnsureLoaded();
        // The list doubles as its own lock, because a line may be added while a test reads
        // Warnings.
        Lines = ServerLogs.ToEngineLog((level, _, text) =>
        {
            lock (m_lines) m_lines.Add((level, text));
        });
    }

    private ILoggerFactory Lines { get; }

    public void Dispose()
    {
        if (Directory.Exists(m_folder)) Directory.Delete(m_folder, recursive: true);
    }

    private string[] Warnings
    {
        get
        {
            lock (m_lines) return m_lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text).ToArray();
        }
    }

    [Fact]
    public void ARestartedServerKeepsItsAddressesAndKeySoAClientLogsInAgainAsTheSamePlayer()
    {
        var ports = new LocalPorts(FreeUdpPort(), LoopbackHttp.FreePort(), LoopbackHttp.FreePort());
        using var player = new MetaPeer(Path.Combine(m_folder, "client"), "player");
        string key;
        int userID;
        using (var first = Program.Start(m_folder, Lines, null, ports))
        {
            Assert.Equal(ports, first.Ports);
            // Key and user id are copied out here because the first server is disposed at the end
            // of this block, before the second one starts on the same folder.
            key = first.Host.PublicKey;
            player.LogIn(first.Host.Server);
            userID = first.Host.Server.Sessions.Single().Account!.UserID;
        }

        // The next start remembers where it listened.
        using var again = Program.Start(m_folder, Lines, null);
        Assert.Equal(ports, again.Ports);
        Assert.Equal(key, again.Host.PublicKey);
        player.Client.Dispose();
        player.LogIn(again.Host.Server);
        Assert.Equal(userID, again.Host.Server.Sessions.Single().Account!.UserID);
        // Taken ports would have produced a warning, as the next test shows, so an empty list
        // means the restart got its old addresses without falling back.
        Assert.Empty(Warnings);
    }

    [Fact]
    public void WhenItsPortsAreTakenItListensElsewhereAndSaysThatWindowsMustBeRestarted()
    {
        using var taken = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port. The socket stays bound until the test ends, so
        // the server cannot get this UDP port.
        taken.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var ports = new LocalPorts(((IPEndPoint)taken.LocalEndPoint!).Port, LoopbackHttp.FreePort(), LoopbackHttp.FreePort());
        StrictLog.Expect(LogType.Warning, "must be restarted");

        using var play = Program.Start(m_folder, Lines, null, ports);

        Assert.NotEqual(ports.Udp, play.Ports.Udp);
        Assert.Contains("must be restarted", Assert.Single(Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void ACleanStopTellsEverySessionThatTheServerShutsDownAndEndsItAsClosing()
    {
        using var f = new SessionFixture();
        var notices = new List<Proto.ServerShuttingDown>();
        f.Client.Listen<Proto.ServerShuttingDown>(notices.Add);
        f.ConnectAndLogIn();

        // The stop runs on another thread because this one has to keep updating the client, which
        // must receive the notice and the end of the session while the stop is under way.
        var stopping = Task.Run(() => f.Server.StopSessions(TimeSpan.FromSeconds(10)));
        f.UpdateUntil(() => f.Disconnects.Count > 0, "The end of the session");
        f.UpdateUntil(() => stopping.IsCompleted, "The stop", seconds: 10);

        Assert.Equal([EndSession.Types.ReasonCode.Closing], f.Disconnects);
        Assert.Equal(LoopbackServer.ShuttingDownMessage, Assert.Single(notices).Message);
        Assert.Empty(f.Server.Sessions);
    }

    /// <summary>
    /// The probe is closed on return, so the port is only known to be free at that moment and is
    /// not reserved for the caller.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
