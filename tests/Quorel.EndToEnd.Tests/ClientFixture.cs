using System.Collections.Concurrent;
using InternalProtocol;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.Net;
using Quorel.Tests.Support;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quorel.EndToEnd.Tests;

/// <summary>
/// The real client component in a headless world, and the loopback server with its HTTP front, all on
/// 127.0.0.1. Frames run on the virtual clock; the network runs in real time, so each frame yields the CPU
/// briefly and every wait is a condition with a bound.
/// </summary>
public sealed class ClientFixture : IDisposable
{
    public const string BuildKey = "dev-local-1";
    public const string Environment = "local";

    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-e2e-" + Guid.NewGuid().ToString("N"));

    public ClientFixture(ServerOptions? options = null)
    {
        Directory.CreateDirectory(m_folder);
        DataFolder.Path = m_folder;
        Log.EchoToConsole = false;
        Log.OnMessageLogged += OnLog;
        NetClient.ResetStatics();
        NetClient.OnConnected += () => Connects++;
        NetClient.OnDisconnected += reason => Disconnects.Add(reason);
        NetClient.OnLoginFailed += response => LoginFailures.Add(response);

        options ??= new ServerOptions { ClockOffset = TimeSpan.FromSeconds(5), Accounts = Accounts };
        Server = new LoopbackServer(options);
        Http = new HttpFront(Server);
        Host = new HeadlessHost { BeforeFrame = () => Thread.Sleep(1) };
        Host.Boot(_ => { });
        Config = new GameConfig { ProductID = "quorel", PublicKey = Server.Keys.PublicKeyBase64, BuildKey = BuildKey, BuildVersion = "0.1.0" };
        Host.World.Resources.RegisterAsset(GameConfig.ResourceName, Config);
        NetClient.RegisterTemplate(Host.World.Resources);
        Client = NetClient.Init() ?? throw new InvalidOperationException("No network client was made.");
    }

    public AccountStore Accounts { get; } = new();
    public LoopbackServer Server { get; }
    public HttpFront Http { get; }
    public HeadlessHost Host { get; }
    public GameConfig Config { get; }
    public NetClient Client { get; }
    public ConcurrentQueue<string> Lines { get; } = new();
    public int Connects { get; private set; }
    public List<EndSession.Types.ReasonCode> Disconnects { get; } = new();
    public List<LoginResponse> LoginFailures { get; } = new();
    public int Finished { get; private set; }

    public UDPClient Session => Client.Connection!;

    /// <summary>Connects to <paramref name="entryPoint"/> and counts the completion callback.</summary>
    public void Connect(string entryPoint)
    {
        NetClient.SetEntryPointAddress(Environment, entryPoint);
        NetClient.Connect(() => Finished++);
    }

    public string UdpEntryPoint => $"udp://127.0.0.1:{Server.Port}";

    /// <summary>Runs frames until the condition holds; fails with the log after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen. Log:\n{string.Join("\n", Lines)}");
            Host.RunFrame();
        }
    }

    /// <summary>Connects and runs until the connect callback ran (login, clock sync, hello, joining).</summary>
    public void ConnectFully(string entryPoint)
    {
        int before = Finished;
        Connect(entryPoint);
        RunUntil(() => Finished > before, "Connect");
    }

    /// <summary>
    /// Allows (and requires) a log entry of this severity holding the fragment. The fixture is made inside a test,
    /// so the test's own strict capture covers it from construction to disposal.
    /// </summary>
    public void ExpectLog(LogType type, string fragment) => StrictLog.Expect(type, fragment);

    public void Dispose()
    {
        Host.Dispose();
        Http.Dispose();
        Server.Dispose();
        Log.OnMessageLogged -= OnLog;
        NetClient.ResetStatics();
        DataFolder.Path = null;
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLog(string condition, string stackTrace, LogType type) => Lines.Enqueue($"{type}: {condition}");
}
