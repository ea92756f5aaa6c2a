using System.Diagnostics;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.Net;
using Quorel.Tests.Support;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Support;

/// <summary>
/// The whole game client, headless, against local play started in process, with the player's way in through the
/// real front end: the region list, the login, a new character, the world. Client and server run on one stepped
/// clock, a frame per step, so a run takes a fraction of its real time; the network runs in real time: every wait
/// is a condition with a bound. Its strict log capture covers set-up and tear-down.
/// </summary>
public sealed class LocalGame : IDisposable
{
    private readonly LogCapture m_log = StrictLog.Begin();
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-game-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? m_host;

    /// <param name="configure">Adjusts the server before anyone connects (and again after each restart).</param>
    /// <param name="realTime">Server and session on the boot clock, frames paced by the machine (tests about real time).</param>
    public LocalGame(Action<LocalPlay>? configure = null, bool realTime = false)
    {
        Clock = realTime ? null : new SteppedClock();
        Directory.CreateDirectory(m_folder);
        DataFolder.Path = m_folder;
        StoredSettings.Reset();
        Log.EchoToConsole = false;
        Log.OnMessageLogged += OnLog;
        m_configure = configure;
        Server = StartServer();
    }

    /// <summary>A client of a local server running elsewhere (another process's), reached through its endpoint; it starts no server.</summary>
    public LocalGame(LocalEndpoint joining)
    {
        Directory.CreateDirectory(m_folder);
        DataFolder.Path = m_folder;
        StoredSettings.Reset();
        Log.EchoToConsole = false;
        Log.OnMessageLogged += OnLog;
        m_joining = joining;
        Server = null!;
    }

    private readonly LocalEndpoint? m_joining;

    private readonly Action<LocalPlay>? m_configure;

    public LocalPlay Server { get; private set; }

    /// <summary>The one clock of client and server; null in real time.</summary>
    public SteppedClock? Clock { get; }

    public HeadlessHost Host => m_host ?? throw new InvalidOperationException("The client is not running");

    /// <summary>The log lines seen so far, each "type: text" (an exception with its stack), oldest first.</summary>
    public IReadOnlyCollection<string> Lines
    {
        get
        {
            lock (m_lines)
            {
                return m_lines.Select(l => l.Type is LogType.Exception ? $"{l.Type}: {l.Condition}\n{l.StackTrace}" : $"{l.Type}: {l.Condition}").ToArray();
            }
        }
    }

    // Kept as they come and written out when read: a fight's log lines (the server's) make nothing on the frame's
    // thread, whose allocation the tests measure.
    private readonly List<(LogType Type, string Condition, string StackTrace)> m_lines = new(4096);

    public string Folder => m_folder;

    /// <summary>Boots the client as the desktop does, pointed at the local server's region list.</summary>
    public void StartClient()
    {
        ResetStatics();
        NetClient.SessionClock = Clock;
        var host = new HeadlessHost();
        host.BeforeFrame = () => BeforeFrame(host);
        m_host = host;
        var world = host.World;
        FrontEnd.Register(world);
        ShellResources.Register(world, FrontEnd.AddToBootstrap);
        var endpoint = m_joining ?? LocalEndpoint.Of(Server);
        world.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig
        {
            ProductID = "quorel",
            PublicKey = endpoint.PublicKey,
            BuildKey = endpoint.BuildKey,
            BuildVersion = "0.1.0",
            RegionListAddress = endpoint.RegionListAddress,
        });
        host.Boot(ShellResources.StartScene, Bootstrap.Init);
    }

    /// <summary>Logs in from the region list up to the character screen.</summary>
    public CharacterSelection LogIn()
    {
        if (m_host == null) StartClient();
        var login = Until(() => Find<LoginScreen>() is { IsChoosing: true } s ? s : null, "The region list");
        login.m_startButton!.Click();
        return Until(() => Find<CharacterSelection>() is { m_isInitialized: true } c ? c : null, "The character screen");
    }

    /// <summary>Logs in, makes a character of that class and name, and enters the world with it.</summary>
    public void EnterWorldWithANewCharacter(int classID, string name)
    {
        var characters = LogIn();
        characters.m_classSelections.First(c => c.m_classID == classID).m_toggle!.IsOn = true;
        characters.m_nameTextbox!.Text = name;
        characters.m_createCharacterButton!.Click();
        Until(() => characters.m_characterInfos.Count == 1 && characters.CurrentPage == CharacterSelection.Page.CharacterSelection, "The new character");
        characters.m_enterWorldButton!.Click();
    }

    /// <summary>The main menu, once the join is over.</summary>
    public MainMenuView MainMenu() =>
        Until(() => Find<MainMenuView>() is { IsActiveAndEnabled: true } v && !InstanceSystem.IsJoining ? v : null, "The main menu");

    /// <summary>Waits for the usage-statistics question a fresh account is asked in the main menu and declines it, as a player would.</summary>
    public void AnswerConsent()
    {
        // The first dialog found may be a pooled, hidden one.
        var consent = Until(() => Host.World.FindComponents<GenericDialog>().FirstOrDefault(d => d.IsActiveAndEnabled), "The consent question");
        consent.m_buttonSecondary!.Click();
    }

    /// <summary>Inside the instance whose id starts so, its scene up and the local pawn in it.</summary>
    public PlayerSystem Joined(string instancePrefix, double seconds = 60) =>
        Until(() => InstanceSystem.CurrentID?.StartsWith(instancePrefix, StringComparison.Ordinal) == true && !InstanceSystem.IsJoining
            && !LoadingScreen.IsShowing && PlayerSystem.Instance is { LocalPawn: not null } p ? p : null, "Joining " + instancePrefix, seconds);

    /// <summary>Disconnects and tears the client down (settings saved), as quitting does.</summary>
    public void StopClient()
    {
        if (m_host == null) return;
        NetClient.Disconnect();
        m_host.RunFrames(3);
        m_host.Dispose();
        m_host = null;
        StoredSettings.SaveIfOpen();
        StoredSettings.Reset();
        ResetStatics();
        NetClient.SessionClock = null;
    }

    /// <summary>Stops local play and starts it again on the same folder, as a restart of the server.</summary>
    /// <param name="whileStopped">Runs between the stop and the start (a test damages a file there).</param>
    public void RestartServer(Action? whileStopped = null)
    {
        Server.Dispose();
        whileStopped?.Invoke();
        Server = StartServer();
    }

    public T Until<T>(Func<T?> find, string what, double seconds = 30) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (find() is { } found) return found;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen. Log:\n{string.Join("\n", Lines.TakeLast(120))}");
            Host.RunFrame();
        }
    }

    public void Until(Func<bool> condition, string what, double seconds = 30) => Until(() => condition() ? this : null, what, seconds);

    public T? Find<T>() where T : Behaviour => Host.World.FindComponent<T>();

    /// <summary>Steers the local pawn straight at a point until it is within reach of it; false when it did not get there.</summary>
    public bool Walk(LocalPawn pawn, Vector3 target, float reach = 0.6f, int frames = 1200, Func<Vector3, Vector3, Vector3>? route = null)
    {
        for (int i = 0; i < frames; i++)
        {
            var offset = route?.Invoke(pawn.Transform.Position, target) ?? Flat(target - pawn.Transform.Position);
            if (Flat(target - pawn.Transform.Position).Length() < reach)
            {
                pawn.Move(1, Vector2.Zero, Vector2.Zero, false);
                return true;
            }
            pawn.Move(1, WorldToInput(offset), WorldToInput(offset), false);
            Host.RunFrame();
        }
        pawn.Move(1, Vector2.Zero, Vector2.Zero, false);
        return false;
    }

    /// <summary>
    /// Pulls the enemy out of its pack (a lone player who walks into a pack stands in all its blows at once), then
    /// closes in on it and uses the skill whenever it can, until it is dead.
    /// </summary>
    /// <param name="betweenFrames">Runs before every frame of the fight itself (the pull excepted).</param>
    public void FightUntilDead(PlayerSystem players, LocalPawn local, Pawn enemy, Skill skill, Func<Vector3, Vector3, Vector3>? route = null, double seconds = 60,
        Action? betweenFrames = null)
    {
        var context = players.SkillContexts[local.ID];
        float reach = MathF.Max(1f, (skill.Data.Range ?? 2f) - 0.5f);
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        Pull(local, enemy, reach, d => local.Move(1, WorldToInput(d), WorldToInput(d), false), route, seconds);
        while (enemy.IsAlive() && enemy.IsAlive)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The monster did not die. Log:\n" + string.Join("\n", Lines.TakeLast(80)));
            if (!local.IsAlive) throw new InvalidOperationException("The player died fighting. Log:\n" + string.Join("\n", Lines.TakeLast(60)));
            var offset = Flat(enemy.Transform.Position - local.Transform.Position);
            if (offset.Length() > reach)
            {
                var step = route?.Invoke(local.Transform.Position, enemy.Transform.Position) ?? offset;
                local.Move(1, WorldToInput(step), WorldToInput(step), false);
            }
            else
            {
                local.Move(1, Vector2.Zero, Vector2.Zero, false);
                if (context.CanUseSkill(skill, InstanceSystem.CurrentFrame)) local.Skills!.UseSkill(players, skill, Vector3.Normalize(offset), skill.Data.Aiming, false);
            }
            betweenFrames?.Invoke();
            Host.RunFrame();
        }
        local.Move(1, Vector2.Zero, Vector2.Zero, false);
    }

    /// <summary>How far a player falls back with a pulled monster behind it.</summary>
    public const float PullBack = 4f;

    /// <summary>
    /// Draws the enemy out of its pack to the player: up to it until it notices the player (or is in reach), back
    /// along the way the player came while it follows, then a wait while it comes. Near the distance at which its
    /// kind notices, the steps are short with a look between: the scripted hand is quicker than the world it sees,
    /// which shows the monster's notice a moment late. Steering holds a world direction for one frame (zero stands).
    /// </summary>
    public void Pull(LocalPawn local, Pawn enemy, float reach, Action<Vector3> steer, Func<Vector3, Vector3, Vector3>? route = null, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        var from = local.Transform.Position;
        float notices = (enemy as Enemy)?.EnemyData?.AggroRadius ?? 0f;
        try
        {
            while (Alive(enemy) && !enemy.IsInCombat && Distance(local, enemy) > reach)
            {
                var at = local.Transform.Position;
                Step(local, enemy, enemy.Transform.Position, steer, route, deadline);
                if (Distance(local, enemy) > notices + 2f) continue;
                // A short step, then a look.
                while (Flat(local.Transform.Position - at).Length() < CreepStep && Alive(enemy) && !enemy.IsInCombat && Distance(local, enemy) > reach)
                {
                    Step(local, enemy, enemy.Transform.Position, steer, route, deadline);
                }
                steer(Vector3.Zero);
                for (int i = 0; i < WatchFrames && !enemy.IsInCombat; i++) Host.RunFrame();
            }
            var noticed = local.Transform.Position;
            while (Alive(enemy) && Distance(local, enemy) > reach + 1f && Flat(local.Transform.Position - noticed).Length() < PullBack
                && Flat(from - local.Transform.Position).Length() > 0.5f)
            {
                Step(local, enemy, from, steer, route, deadline);
            }
            steer(Vector3.Zero);
            // One that stops short (an archer in its range) is met where it stands.
            var last = enemy.Transform.Position;
            for (int i = 1; Alive(enemy) && Distance(local, enemy) > reach; i++)
            {
                Check(local, enemy, deadline);
                Host.RunFrame();
                if (i % WatchFrames != 0) continue;
                if (Flat(enemy.Transform.Position - last).Length() < 0.1f) return;
                last = enemy.Transform.Position;
            }
        }
        finally
        {
            steer(Vector3.Zero);
        }
    }

    // Metres of one short step near a monster.
    private const float CreepStep = 0.3f;

    // Frames between a monster's notice on the server and its sight here: a server tick and the way over.
    private const int WatchFrames = 16;

    private static bool Alive(Pawn pawn) => pawn.IsAlive() && pawn.IsAlive;

    private static float Distance(Pawn a, Pawn b) => Flat(b.Transform.Position - a.Transform.Position).Length();

    private void Step(LocalPawn local, Pawn enemy, Vector3 toward, Action<Vector3> steer, Func<Vector3, Vector3, Vector3>? route, DateTime deadline)
    {
        Check(local, enemy, deadline);
        steer(route?.Invoke(local.Transform.Position, toward) ?? Flat(toward - local.Transform.Position));
        Host.RunFrame();
    }

    private void Check(LocalPawn local, Pawn enemy, DateTime deadline)
    {
        if (DateTime.UtcNow > deadline)
        {
            throw new TimeoutException($"The pull did not end: the player at {local.Transform.Position}, the monster at {enemy.Transform.Position}, "
                + $"in combat {enemy.IsInCombat}. Log:\n" + string.Join("\n", Lines.TakeLast(80)));
        }
        if (!local.IsAlive) throw new InvalidOperationException("The player died fighting. Log:\n" + string.Join("\n", Lines.TakeLast(60)));
    }

    /// <summary>The stick input that points along a world direction under the current camera.</summary>
    public static Vector2 WorldToInput(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-6f) return Vector2.Zero;
        direction = Vector3.Normalize(direction);
        float yaw = IngameCamera.Yaw;
        float sin = MathF.Sin(yaw), cos = MathF.Cos(yaw);
        return new Vector2(direction.X * cos - direction.Z * sin, direction.X * sin + direction.Z * cos);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>No error or exception was logged (the strict capture also fails the test at its end).</summary>
    public void AssertNoUnexpectedErrors() =>
        Assert.DoesNotContain(Lines, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Exception:", StringComparison.Ordinal));

    public void Dispose()
    {
        m_log.EndAfter(() =>
        {
            try
            {
                StopClient();
                if (m_joining == null) Server.Dispose();
            }
            finally
            {
                Log.OnMessageLogged -= OnLog;
                DataFolder.Path = null;
                StoredSettings.Reset();
                try
                {
                    Directory.Delete(m_folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        });
    }

    private LocalPlay StartServer()
    {
        var server = new LocalPlay(m_folder, clock: Clock);
        m_configure?.Invoke(server);
        return server;
    }

    private static void ResetStatics()
    {
        NetClient.ResetStatics();
        Bootstrap.ResetStatics();
        LoadingScreen.ResetStatics();
        AccountSystem.ResetStatics();
        InstanceSystem.ResetStatics();
        PlayerSystem.ResetStatics();
        MatchSystem.ResetStatics();
        SettingsManager.ResetStatics();
        Friends.ResetStatics();
        Inbox.ResetStatics();
        Control.ResetStatics();
        TutorialSystem.ResetStatics();
        MetaServices.ResetHooks();
        // An earlier run's unanswered consent question would keep this run's from being asked.
        Quorel.Platforms.PlatformServices.ResetStatics();
    }

    /// <summary>
    /// How much faster than real time the shared clock may run. The network's time-outs and keep-alives count on it
    /// while its datagrams take real time, so a machine that stalls for a moment must not look like a dead peer.
    /// </summary>
    public const double MaxSpeed = 8;

    /// <summary>
    /// The share of a frame's length each frame steps the shared clock by: the scripted player acts every frame, a
    /// quicker hand than a player's, as the fights in these tests are tuned to.
    /// </summary>
    public const double ClockShare = 0.25;

    // A frame is one step of the shared clock, which waits for the server's ticks. While the session shakes hands
    // and logs in (real-time work of both ends, with time-outs on this clock) the clock follows real time instead.
    private void BeforeFrame(HeadlessHost host)
    {
        if (Clock == null)
        {
            Thread.Sleep(1);
            return;
        }
        double real = Stopwatch.GetElapsedTime(m_lastFrame).TotalSeconds;
        m_lastFrame = Stopwatch.GetTimestamp();
        if (!m_net.IsAlive()) m_net = host.World.FindComponent<NetClient>();
        var session = m_net?.Connection;
        if (session != null && !ReferenceEquals(session, m_session))
        {
            // Silence is a dead peer after so many seconds of real time; the session counts them on this clock.
            m_session = session;
            session.OnDebugSetTimeout((int)(UDPConnection.DEFAULT_TIMEOUT * MaxSpeed));
            // So is a time reply's round trip: a server that stalls for a second and a half looks ten seconds late.
            session.OnDebugSetMaxRoundTrip(NanoTime.FromTicks((long)(SyncedTime.DefaultMaxRoundTrip.Ticks * MaxSpeed)));
        }
        bool connecting = session?.SessionState is UDPClient.State.Handshake or UDPClient.State.HandshakeDone or UDPClient.State.Login;
        double step = host.FrameSeconds * ClockShare;
        if (connecting) step = Math.Min(real, step);
        Pace(step);
        Clock.Step(step);
    }

    /// <summary>How far, in real seconds, the shared clock may run ahead of its speed limit before a frame waits.</summary>
    public const double PaceLead = 0.002;

    // Waits until real time allows the clock another step. The limit holds over any stretch, not per frame: a frame
    // far quicker than a millisecond cannot sleep its own share (sleeps come in whole milliseconds), so quick frames
    // run on until the clock leads by PaceLead, and a slow stretch earns no burst after it.
    private void Pace(double step)
    {
        long now = Stopwatch.GetTimestamp();
        m_paceDue = Math.Max(m_paceDue, now) + (long)(step / MaxSpeed * Stopwatch.Frequency);
        long lead = (long)(PaceLead * Stopwatch.Frequency);
        while (m_paceDue - now > lead)
        {
            Thread.Sleep(TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond, (m_paceDue - now - lead) * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
            now = Stopwatch.GetTimestamp();
        }
    }

    // The real time by which the clock's steps so far are within its speed limit.
    private long m_paceDue = Stopwatch.GetTimestamp();

    private UDPClient? m_session;
    private NetClient? m_net;

    private long m_lastFrame = Stopwatch.GetTimestamp();

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (m_lines) m_lines.Add((type, condition, stackTrace));
    }
}
