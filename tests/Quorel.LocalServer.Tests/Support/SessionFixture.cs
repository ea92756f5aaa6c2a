using System.Collections.Concurrent;
using InternalProtocol;
using Quorel.Net;
using Quorel.Tests.Support;

namespace Quorel.LocalServer.Tests.Support;

/// <summary>
/// A loopback server and a client session on real UDP, with a temporary credentials folder. The client is
/// driven like the game drives it: <see cref="UDPClient.Update"/> once per step, until a condition holds.
/// </summary>
public sealed class SessionFixture : IDisposable
{
    public const string BuildKey = "dev-local-1";

    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-session-" + Guid.NewGuid().ToString("N"));

    public SessionFixture(ServerOptions? options = null)
    {
        Directory.CreateDirectory(m_folder);
        options ??= new ServerOptions { ClockOffset = TimeSpan.FromSeconds(5) };
        Server = new LoopbackServer(options);
        ClientLog = NetLogs.ToEngineLog(also: (level, text, e) => Lines.Enqueue($"{level}: {text}{(e == null ? "" : ": " + e.Message)}"));
        Client = new UDPClient(ClientLog, Clock) { KeySealer = new FileKeySealer(Path.Combine(m_folder, "keystore.bin")) };
        Client.OnConnected += () => Connects++;
        Client.OnDisconnected += reason => Disconnects.Add(reason);
        Client.OnLoginFailed += response => LoginFailures.Add(response);
        Client.OnChangeServer += endPoint => ServerChanges.Add(endPoint);
    }

    public LoopbackServer Server { get; }
    public UDPClient Client { get; }
    public NetLog ClientLog { get; }
    public ShiftClock Clock { get; } = new();
    public ConcurrentQueue<string> Lines { get; } = new();
    public int Connects { get; private set; }
    public List<EndSession.Types.ReasonCode> Disconnects { get; } = new();
    public List<LoginResponse> LoginFailures { get; } = new();
    public List<System.Net.IPEndPoint> ServerChanges { get; } = new();

    public string CredentialsPath => Path.Combine(m_folder, CredentialsStore.FileName("local", null));

    public string Folder => m_folder;

    /// <summary>
    /// Allows (and requires) a client or server log line of this severity holding the fragment. The fixture is made
    /// inside a test, so the test's strict capture covers it from construction to disposal.
    /// </summary>
    public void ExpectLog(Quorel.Engine.LogType type, string fragment) => StrictLog.Expect(type, fragment);

    public void Connect(LoopbackServer? server = null)
    {
        var target = server ?? Server;
        Client.Connect(System.Net.IPAddress.Loopback, target.Port, target.Keys.PublicKeyBase64, BuildKey, CredentialsPath, null);
    }

    /// <summary>Updates the client until the condition holds; fails after <paramref name="seconds"/>.</summary>
    public void UpdateUntil(Func<bool> condition, string what, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen. Client log:\n{string.Join("\n", Lines)}");
            Client.Update();
            Thread.Sleep(1);
        }
    }

    public void ConnectAndLogIn(LoopbackServer? server = null)
    {
        int before = Connects;
        Connect(server);
        UpdateUntil(() => Connects > before, "Login");
    }

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
