namespace Quorel.LocalServer;

/// <summary>
/// The loopback server as local play starts it in process: the game server on UDP and its HTTP front (entry
/// login, bridge), with its long-term key and its accounts kept under the data folder, so a client's stored
/// credentials stay valid between runs.
/// What a local build configuration needs is on this object: the key's public half and the addresses.
/// </summary>
public sealed class LocalServerHost : IDisposable
{
    public const string FolderName = "localserver";

    private readonly AccountStore m_accounts;

    public LocalServerHost(string dataFolder, int udpPort = 0, int httpPort = 0, Microsoft.Extensions.Logging.ILoggerFactory? logging = null, string? buildKey = null,
        Quorel.Net.INanoClock? clock = null)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(folder);
        var log = (logging ?? ServerLogging.Default).Source("server");
        LoopbackServer? server = null;
        var options = new ServerOptions
        {
            UdpPort = udpPort,
            Keys = ServerKeys.LoadOrCreate(folder, log.LogWarning),
            Accounts = new AccountStore(Path.Combine(folder, AccountStore.FileName), log.LogError),
            Logging = logging,
            Clock = clock,
        };
        m_accounts = options.Accounts;
        if (!string.IsNullOrEmpty(buildKey))
        {
            options.BuildKey = buildKey;
        }
        try
        {
            Server = server = new LoopbackServer(options);
            Http = new HttpFront(Server, httpPort);
        }
        catch
        {
            server?.Dispose();
            m_accounts.Dispose();
            throw;
        }
    }

    public LoopbackServer Server { get; }

    public HttpFront Http { get; }

    public string PublicKey => Server.Keys.PublicKeyBase64;

    public string BuildKey => Server.Options.BuildKey;

    public string UdpAddress => $"udp://127.0.0.1:{Server.Port}";

    public string LoginAddress => Http.LoginAddress.ToString();

    public void Dispose()
    {
        Http.Dispose();
        Server.Dispose();
        m_accounts.Dispose();
    }
}
