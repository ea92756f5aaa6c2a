using System.Collections.Concurrent;
using System.Diagnostics;
using Google.Protobuf;
using Quorel.Core;
using Quorel.Engine;
using Quorel.LocalServer.Match;
using Quorel.LocalServer.Meta;
using Quorel.LocalServer.Tests.Support;
using Quorel.Net;
using Quorel.Tests.Support;

namespace Quorel.LocalServer.Tests.Match;

/// <summary>
/// A loopback server with its meta and match services over real UDP, loaded with the packaged game data, and any
/// number of scripted players. Server and players run on one stepped clock that the fixture's waits step a tick at a
/// time, so a match plays in a fraction of its real time; the network runs in real time, so every wait is a
/// condition with a bound. Fails on any error or exception the server logged that the test did not declare.
/// </summary>
public sealed class MatchFixture : IDisposable
{
    public const string Collection = "Match server";

    /// <summary>How much faster than real time the fixture's clock may run (the network's time-outs count on it).</summary>
    public const double MaxSpeed = 8;

    private const double TickSeconds = 1.0 / ServerWorld.TickRate;

    private readonly List<TestPlayer> m_players = new();
    private readonly bool m_stepping;
    private long m_lastStep = Stopwatch.GetTimestamp();

    /// <param name="clock">A stepped clock the test steps itself; none makes the fixture's own, stepped by its waits.</param>
    public MatchFixture(MatchOptions? options = null, SteppedClock? clock = null)
    {
        // Loaded once, never while a server reads them.
        PackagedData.EnsureLoaded();
        m_stepping = clock is null;
        Clock = clock ?? new SteppedClock();
        Server = new LoopbackServer(new ServerOptions
        {
            InstanceID = MatchServer.TownID,
            Clock = Clock,
            Logging = ServerLogs.ToEngineLog((level, source, text) => Lines.Enqueue($"{level}: [{source}] {text}")),
        });
        Meta = new MetaService(Server);
        Match = new MatchServer(Server, Meta, options ?? new MatchOptions());
    }

    /// <summary>The one clock of the server and its players.</summary>
    public SteppedClock Clock { get; }

    public LoopbackServer Server { get; }
    public MetaService Meta { get; }
    public MatchServer Match { get; }
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// Allows (and requires) a server or client log line of this severity holding the fragment. The fixture is made
    /// inside a test, so the test's strict capture covers it from construction to disposal.
    /// </summary>
    public void ExpectLog(LogType type, string fragment) => StrictLog.Expect(type, fragment);

    public TestPlayer Join()
    {
        var player = new TestPlayer(this);
        m_players.Add(player);
        player.ConnectAndJoinTown();
        return player;
    }

    /// <summary>Pumps every player, a tick of the fixture's clock at a time, until the condition holds; fails after the bound (real seconds).</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen. Server log:\n{string.Join("\n", Lines.TakeLast(60))}");
            foreach (TestPlayer p in m_players) p.Pump();
            Pass();
        }
    }

    /// <summary>Lets this much of the server's time go by, the players pumped meanwhile.</summary>
    public void Wait(double seconds)
    {
        long end = Clock.Now.Ticks + (long)(seconds * 1e9);
        Until(() => Clock.Now.Ticks >= end, $"{seconds} s going by", seconds * 2 + 10);
    }

    // One pass of a wait: a tick of the fixture's own clock, no faster than its bound on real time. While a player
    // shakes hands and logs in (real-time work of both ends, with time-outs on this clock) the clock follows real time.
    private void Pass()
    {
        if (!m_stepping)
        {
            Thread.Sleep(2);
            return;
        }
        double real = Stopwatch.GetElapsedTime(m_lastStep).TotalSeconds;
        double least = TickSeconds / MaxSpeed;
        if (real < least)
        {
            Thread.Sleep(TimeSpan.FromSeconds(least - real));
            real = Stopwatch.GetElapsedTime(m_lastStep).TotalSeconds;
        }
        m_lastStep = Stopwatch.GetTimestamp();
        bool connecting = m_players.Exists(p => p.Client.SessionState is UDPClient.State.Initial or UDPClient.State.Handshake
            or UDPClient.State.HandshakeDone or UDPClient.State.Login);
        Clock.Step(connecting ? Math.Min(real, TickSeconds) : TickSeconds);
    }

    public void Dispose()
    {
        foreach (TestPlayer p in m_players) p.Dispose();
        Match.Dispose();
        bool threadEnded = !Match.Read(v => v.TickThreadAlive);
        Server.Dispose();
        Assert.True(threadEnded, "The tick thread outlived the match server");
    }
}

/// <summary>A scripted client: a real session that logs in, joins what the server says, and records every game message in order.</summary>
public sealed class TestPlayer : IDisposable
{
    private readonly MatchFixture m_fixture;
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-match-" + Guid.NewGuid().ToString("N"));
    private int m_sequence;

    internal TestPlayer(MatchFixture fixture)
    {
        m_fixture = fixture;
        Directory.CreateDirectory(m_folder);
        Client = new UDPClient(NetLogs.ToEngineLog(also: (level, text, e) => ClientLines.Enqueue($"{level}: {text}")), fixture.Clock)
        {
            KeySealer = new FileKeySealer(Path.Combine(m_folder, "keystore.bin")),
        };
        // Silence is a dead peer after so many seconds of real time; the session counts them on the fixture's clock.
        Client.OnDebugSetTimeout((int)(UDPConnection.DEFAULT_TIMEOUT * MatchFixture.MaxSpeed));
        Record<Proto.JoiningInstance>();
        Record<Proto.InstanceJoined>();
        Record<Proto.MatchParticipants>();
        Record<Proto.AddParticipant>();
        Record<Proto.RemoveParticipant>();
        Record<Proto.AddSkill>();
        Record<Proto.SpawnCharacters>();
        Record<Proto.SpawnCharacter>();
        Record<Proto.DespawnCharacter>();
        Record<Proto.SetPlayerMovable>();
        Record<Proto.MatchState>();
        Record<Proto.MatchResult>();
        Record<Proto.MatchFound>();
        Record<Proto.PlayerJoinedQueue>();
        Record<Proto.PlayerLeftQueue>();
        Record<Proto.EnqueuedIntoMatchmaking>();
        Record<Proto.MatchMakingStatistics>();
        Record<Proto.MatchMakingCanceled>();
        Record<Proto.SkillActivated>();
        Record<Proto.SkillActivationRejected>();
        Record<Proto.HealthChange>();
        Record<Proto.AllDied>();
        Record<Proto.RespawnAtPosition>();
        Record<Proto.GainedItemBundle>();
        Record<Proto.ItemGained>();
        Record<Proto.ItemStackSizeChanged>();
        Record<Proto.XPGained>();
        Record<Proto.ShowEndMatchRewards>();
        Record<Proto.Resurrected>();
        Record<Proto.PlayerJoined>();
        Record<Proto.Interacted>();
        Record<Proto.EntityBecameLootable>();
        Record<Proto.LootContainerContents>();
        Client.Listen<Proto.PhysUpdate>(this, m => Moves.Enqueue(m));
        Client.Listen<Proto.PhysUpdateBundle>(this, m =>
        {
            foreach (var u in m.Updates) Moves.Enqueue(u);
        });
        Client.Listen<Proto.JoiningInstance>(this, OnJoining);
    }

    public UDPClient Client { get; }
    public ConcurrentQueue<string> ClientLines { get; } = new();
    public List<object> Messages { get; } = new();
    public ConcurrentQueue<Proto.PhysUpdate> Moves { get; } = new();
    public int UserID => Client.UserID;

    /// <summary>The instance joined last and its frame 0 on the server clock.</summary>
    public Proto.JoiningInstance? Joining { get; private set; }

    /// <summary>Answers every join at once, as a client whose scene is loaded.</summary>
    public bool AutoLoad { get; set; } = true;

    public IEnumerable<T> Of<T>() => Messages.OfType<T>();

    public int Frame => (int)((Client.ServerTime.Ticks - Joining!.FrameBaseTick) * 30 / 1_000_000_000);

    public Proto.SpawnCharacter OwnSpawn => Of<Proto.SpawnCharacters>().SelectMany(s => s.Characters).Last(c => c.PlayerID == UserID);

    public void Pump() => Client.Update();

    internal void ConnectAndJoinTown()
    {
        var server = m_fixture.Server;
        Client.Connect(System.Net.IPAddress.Loopback, server.Port, server.Keys.PublicKeyBase64, server.Options.BuildKey,
            Path.Combine(m_folder, CredentialsStore.FileName("local", null)), null);
        // As the game's client does: the hello once logged in with the clock in step.
        m_fixture.Until(() => Client.SessionState == UDPClient.State.Connected && Client.IsTimeSyncReady, "Logging in");
        Client.Send<InternalProtocol.Hello>(null, Channel.Type.Reliable);
        m_fixture.Until(() => Of<Proto.InstanceJoined>().Any(), "Joining the town");
    }

    public void Send<T>(T message) where T : class, INetMessage => Client.Send(message, Channel.Type.Reliable);

    public int Cast(int skillID, int? target = null, float? direction = null, Proto.Vector3? targetPosition = null)
    {
        var request = new Proto.ActivateSkill { SkillID = skillID, Sequence = ++m_sequence, Tick = Frame, TargetPosition = targetPosition };
        if (target is int t) request.TargetPlayerID = t;
        if (direction is float d) request.Direction = d;
        Send(request);
        return request.Sequence;
    }

    public void Move(byte characterID, float x, float z, uint timestamp) =>
        Client.SendCustom(new Proto.PhysUpdate { ID = characterID, X = x, Z = z, RotW = 1f, Timestamp = timestamp }, Channel.Type.Unreliable);

    /// <summary>Microseconds since frame 0 now, on the synchronised clock (what a client stamps its records with).</summary>
    public uint Micros => (uint)((Client.ServerTime.Ticks - Joining!.FrameBaseTick) / 1000);

    public void Record<T>() where T : class => Client.Listen<T>(this, m => Messages.Add(m));

    private void OnJoining(Proto.JoiningInstance join)
    {
        Joining = join;
        if (AutoLoad) Send(new Proto.InstanceLoaded { InstanceID = join.InstanceID });
    }

    public void Dispose()
    {
        Client.Dispose();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
