/*
 * Drives NetClient in a headless host with no server behind it and checks what it refuses, logs
 * and reports. The constructor sets a private data folder, hooks the log and the client's static
 * events, boots the host and registers the client's template. Most tests then call Create, act,
 * run a frame and compare the collected errors and disconnect reasons. NetClient, Log and
 * DataFolder are static, so Dispose has to put them back, and the shared collection keeps these
 * tests from running in parallel with others that use it.
 */
using Quorel.Engine;
using Quorel.Game.Tests.Core;
using Quorel.Net;
using Quorel.Tests.Support;
using Reason = InternalProtocol.EndSession.Types.ReasonCode;

namespace Quorel.Game.Tests.Net;

/// <summary>The network client component without a server: configuration, refusals and the calls before a connect.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class NetClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each one its own folder and no
    /// credentials carry over.
    /// </summary>
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-net-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_host = new();
    private readonly List<string> m_errors = new();
    private readonly List<Reason> m_disconnects = new();
    private int m_initialized;

    public NetClientTests()
    {
        DataFolder.Path = m_folder;
        Log.EchoToConsole = false;
        Log.OnMessageLogged += OnLog;
        // Reset before the handlers go on. The counting lambda is held in no field and so cannot
        // be unsubscribed by itself; Dispose resets the statics again instead.
        NetClient.ResetStatics();
        NetClient.OnInitialize += () => m_initialized++;
        NetClient.OnDisconnected += m_disconnects.Add;
        m_host.Boot(_ => { });
        NetClient.RegisterTemplate(m_host.World.Resources);
    }

    public void Dispose()
    {
        // The host goes first, while the log handler and data folder are still in place for
        // whatever its shutdown does. The folder goes last, and only if it exists, because
        // Directory.Delete throws on a missing path.
        m_host.Dispose();
        Log.OnMessageLogged -= OnLog;
        NetClient.ResetStatics();
        DataFolder.Path = null;
        if (Directory.Exists(m_folder)) Directory.Delete(m_folder, recursive: true);
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        // Warnings and plain lines are dropped, so a test that compares the whole list pins down
        // the exact errors and their order.
        if (type is LogType.Error or LogType.Exception) m_errors.Add(condition);
    }

    /// <summary>
    /// Announces errors to the strict log by fragment. Tests call it before the step that logs
    /// them.
    /// </summary>
    private static void ExpectErrors(params string[] fragments)
    {
        foreach (var fragment in fragments) StrictLog.Expect(LogType.Error, fragment);
    }

    private NetClient Create(GameConfig? config = null)
    {
        // The configuration must be registered before Init. Passing null leaves the resource
        // missing, which the "No build configuration" case relies on.
        if (config != null) m_host.World.Resources.RegisterAsset(GameConfig.ResourceName, config);
        var client = NetClient.Init()!;
        m_host.RunFrame();
        return client;
    }

    /// <summary>
    /// The first row has no scheme and comes out as udp. In the last row the port is 9100, from the
    /// authority part; the second address with 7777 is only path.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.5:7777", "udp", "203.0.113.5", 7777)]
    [InlineData("http://127.0.0.1:8080/login", "http", "127.0.0.1", 8080)]
    [InlineData("ws://127.0.0.1:9100/b/127.0.0.1:7777", "ws", "127.0.0.1", 9100)]
    public void AnEntryPointWithoutASchemeIsAUdpAddress(string text, string scheme, string host, int port)
    {
        NetClient.SetEntryPointAddress("eu-1", text);
        Assert.Equal("eu-1", NetClient.EnvID);
        Assert.Equal(scheme, NetClient.EntryPointAddress!.Scheme);
        Assert.Equal(host, NetClient.EntryPointAddress.Host);
        Assert.Equal(port, NetClient.EntryPointAddress.Port);
        // The bracket opens an IPv6 host and is never closed, so the text cannot be parsed.
        // ThrowsAny also accepts a type derived from UriFormatException.
        Assert.ThrowsAny<UriFormatException>(() => NetClient.SetEntryPointAddress("x", "udp://[bad"));
    }

    [Fact]
    public void WithoutAClientCallsAreRefusedWithALineAndThePropertiesAreNeutral()
    {
        ExpectErrors("Attempted to send message Hello without connection", "Attempting to listen Hello without connection");
        NetClient.Send<InternalProtocol.Hello>(null);
        NetClient.Listen<InternalProtocol.Hello>(this, _ => { });
        NetClient.RemoveListeners(this);
        m_host.RunFrame();
        // The exact list also shows that RemoveListeners without a client logs nothing.
        Assert.Equal(["Attempted to send message Hello without connection", "Attempting to listen Hello without connection"], m_errors);
        Assert.Equal(0, NetClient.ClientID);
        Assert.False(NetClient.Connected);
        Assert.False(NetClient.IsTimeSyncReady);
        // Unlike the neutral properties above, the server time has no harmless default, so reading
        // it throws.
        Assert.Equal("time is not ready", Assert.Throws<InvalidOperationException>(() => NetClient.ServerTime).Message);
    }

    [Fact]
    public void ACreatedClientAnnouncesItselfOnceTakesListenersAndRefusesSendsBeforeAHandshake()
    {
        ExpectErrors("Attempted to send message Hello without connection");
        var client = Create();
        Assert.Same(client, NetClient.Instance);
        Assert.Equal(1, m_initialized);
        Assert.Equal(UDPClient.State.Initial, NetClient.State);

        NetClient.Listen<InternalProtocol.Hello>(this, _ => { });
        // Listening needs only a client, not a handshake, so the listener is counted here while
        // the send below is refused.
        Assert.Equal(1, client.Connection!.Listeners.Count(typeof(InternalProtocol.Hello)));
        NetClient.Send<InternalProtocol.Hello>(null);
        m_host.RunFrame();
        Assert.Equal(["Attempted to send message Hello without connection"], m_errors);
        Assert.Equal(NanoTime.Zero, NetClient.FrameTime);
    }

    public static TheoryData<string?, string> Unreachable => new()
    {
        { null, "No build configuration" },
        { "ftp://127.0.0.1:21", "unsupported scheme" },
        { "udp://127.0.0.1", "no port" },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void AConnectThatCannotStartEndsAsDisconnectedWithAReasonInTheLog(string? entryPoint, string why)
    {
        ExpectErrors(why);
        // Without a configuration two errors are logged: the failed resource lookup and the reason
        // for giving up.
        if (entryPoint == null) ExpectErrors($"Resource '{GameConfig.ResourceName}' not found.");
        Create(entryPoint == null ? null : new GameConfig { PublicKey = "x", BuildKey = "b" });
        // The null row gets a complete udp address, so the missing configuration is the only thing
        // that can stop it.
        NetClient.SetEntryPointAddress("eu-1", entryPoint ?? "udp://127.0.0.1:7777");
        NetClient.Connect(null);
        m_host.RunFrame();
        Assert.Equal([Reason.Disconnected], m_disconnects);
        Assert.Contains(m_errors, e => e.Contains(why));
    }

    [Fact]
    public void AServerChangeWhoseConnectFailsEarlyLeavesNoTargetForTheNextConnect()
    {
        ExpectErrors("No server address to connect to");
        var client = Create(new GameConfig { PublicKey = "x", BuildKey = "b" });
        NetClient.SetEntryPointAddress("eu-1", "udp://127.0.0.1:7777");
        // No connect ran before, so the change has no server address to move from.
        client.Connection!.Listeners.ProcessIncoming(typeof(InternalProtocol.ChangeServer), new InternalProtocol.ChangeServer { Address = 0x0100007F, Port = 7777 });
        m_host.RunFrame();
        Assert.Equal(["No server address to connect to"], m_errors);
        // A target left behind here would steer the next Connect to the abandoned server.
        Assert.Null(client.OverrideEndPoint);
    }

    [Fact]
    public void TheCredentialsFileIsNamedAfterTheEnvironmentAndNoEnvironmentRefusesToConnect()
    {
        // The expected address ends in a slash that the test's input lacks, because Uri adds the
        // root path when it is turned into text.
        ExpectErrors("No environment chosen to connect to", "Cannot connect to ftp://127.0.0.1:1/: unsupported scheme");
        var client = Create(new GameConfig());
        NetClient.Connect(null);
        m_host.RunFrame();
        Assert.Equal([Reason.Disconnected], m_disconnects);
        Assert.Contains(m_errors, e => e.Contains("No environment"));

        NetClient.SetEntryPointAddress("eu-1", "ftp://127.0.0.1:1");
        NetClient.Connect(null);
        m_host.RunFrame();
        // The hyphen of "eu-1" becomes its hexadecimal character code, 2D, giving "eu2D1". The
        // name is set even though the connect itself was refused.
        Assert.Equal(Path.Combine(m_folder, "Credentials.eu2D1.pb"), client.CredentialsFile);
    }

    [Fact]
    public void LifecyclePausesAreIgnoredWithoutASession()
    {
        var client = Create();
        Quorel.Platforms.AndroidLifecycle.Raise(true);
        // No Connect has run, so the pause signal must leave the connection unpaused and the
        // resume must not report a disconnect.
        Assert.False(client.Connection!.IsPaused);
        m_host.World.SetApplicationPaused(false);
        Assert.Empty(m_disconnects);
    }
}
