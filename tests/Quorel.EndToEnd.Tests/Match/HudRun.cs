using System.Collections.Concurrent;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// A player at the keyboard: the game client over the local server, from the login through the front end into a
/// lone quick match of the first dungeon, then walking with the movement keys.
/// </summary>
internal sealed class HudRun : IDisposable
{
    private const int WarriorClass = 1;
    private readonly string m_folder;
    private readonly ConcurrentQueue<string> m_lines = new();
    private HeadlessHost? m_host;

    public HudRun(string folderPrefix)
    {
        m_folder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_folder);
        DataFolder.Path = m_folder;
        StoredSettings.Reset();
        Log.EchoToConsole = false;
        Log.OnMessageLogged += OnLog;
        Server = new LocalPlay(m_folder, line => m_lines.Enqueue("server: " + line));
        DungeonRunTests.LoneQuickMatches(Server);
    }

    public LocalPlay Server { get; }

    public HeadlessHost Host => m_host ?? throw new InvalidOperationException("The client has not started.");

    /// <summary>The client's log and the server's, in order.</summary>
    public IReadOnlyCollection<string> Lines => m_lines;

    public string Tail(int count = 80) => string.Join("\n", m_lines.TakeLast(count));

    public void Dispose()
    {
        if (m_host != null)
        {
            NetClient.Disconnect();
            m_host.RunFrames(3);
            m_host.Dispose();
        }
        ResetStatics();
        Server.Dispose();
        Log.OnMessageLogged -= OnLog;
        StoredSettings.Reset();
        DataFolder.Path = null;
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Logs in, makes a warrior, answers the consent question, presses Play and waits for the match to begin.</summary>
    public PlayerSystem EnterTheDungeon(string heroName = "Hud Hero")
    {
        ResetStatics();
        var host = new HeadlessHost { BeforeFrame = () => Thread.Sleep(1) };
        m_host = host;
        var world = host.World;
        FrontEnd.Register(world);
        ShellResources.Register(world, FrontEnd.AddToBootstrap);
        world.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig
        {
            ProductID = "quorel",
            PublicKey = Server.Host.PublicKey,
            BuildKey = Server.Host.BuildKey,
            BuildVersion = "0.1.0",
            RegionListAddress = Server.Regions.ListAddress,
        });
        host.Boot(ShellResources.StartScene, Bootstrap.Init);
        var login = Until(() => Find<LoginScreen>() is { IsChoosing: true } s ? s : null, "The region list");
        login.m_startButton!.Click();
        var characters = Until(() => Find<CharacterSelection>() is { m_isInitialized: true } c ? c : null, "The character screen");
        characters.m_classSelections.First(c => c.m_classID == WarriorClass).m_toggle!.IsOn = true;
        characters.m_nameTextbox!.Text = heroName;
        characters.m_createCharacterButton!.Click();
        Until(() => characters.m_characterInfos.Count == 1 && characters.CurrentPage == CharacterSelection.Page.CharacterSelection, "The new character");
        characters.m_enterWorldButton!.Click();
        var menu = Until(() => Find<MainMenuView>() is { IsActiveAndEnabled: true } v && !InstanceSystem.IsJoining ? v : null, "The main menu");
        // The usage-statistics question comes first; a player answers it before pressing Play.
        // (An answer stored by an earlier run in this process leaves nothing to ask.)
        Until(() => !Quorel.Platforms.OPolicyGuard.PopupPending || Consent() != null, "The consent question");
        Consent()?.m_buttonSecondary!.Click();
        menu.Play(1);
        var players = Until(() => InstanceSystem.CurrentID?.StartsWith("CATACOMBS", StringComparison.Ordinal) == true && !InstanceSystem.IsJoining
            && !LoadingScreen.IsShowing && PlayerSystem.Instance is { LocalPawn: not null } p ? p : null, "The dungeon", seconds: 120);
        Until(() => players.Pawns.Values.OfType<Enemy>().Any(), "The monsters");
        // The pawn can spawn before the first match state arrives, movable until the countdown freezes it.
        Until(() => MatchSystem.Instance?.MatchState?.Phase == Proto.MatchPhase.Match && players.LocalPawn!.CharacterMotor!.InputEnabled, "The match start");
        return players;
    }

    public void Hold(Key key, int frames)
    {
        Host.Input.Press(key);
        Host.RunFrames(frames);
        Host.Input.Release(key);
        Host.RunFrames(2);
    }

    // A world direction as the stick input under the camera's yaw (W is the camera's forward), then the nearest of
    // the eight key chords.
    public void Steer(Vector3 direction)
    {
        var input = Host.Input;
        bool go = direction.LengthSquared() > 1e-4f;
        var d = go ? Vector3.Normalize(direction) : Vector3.Zero;
        float yaw = IngameCamera.Yaw, sin = MathF.Sin(yaw), cos = MathF.Cos(yaw);
        float right = d.X * cos - d.Z * sin, forward = d.X * sin + d.Z * cos;
        Set(input, Key.W, go && forward > 0.38f);
        Set(input, Key.S, go && forward < -0.38f);
        Set(input, Key.D, go && right > 0.38f);
        Set(input, Key.A, go && right < -0.38f);
    }

    private static void Set(InjectedInput input, Key key, bool down)
    {
        if (down) input.Press(key);
        else input.Release(key);
    }

    /// <summary>
    /// The way from one point to another in the first three rooms, which join through a corridor whose doors sit
    /// on the centre line: to a target in another room, the next door first.
    /// </summary>
    public static Vector3 Towards(Vector3 from, Vector3 to)
    {
        static int Room(float z) => z < -13f ? 0 : z < -1f ? 1 : 2;
        Vector3 next = to;
        int here = Room(from.Z), there = Room(to.Z);
        if (here != there)
        {
            float door = here < there ? (here == 0 ? -13f : -1f) : (here == 2 ? -1f : -13f);
            float side = here < there ? -1f : 1f;
            next = MathF.Abs(from.X) > 0.5f && MathF.Abs(from.Z - door) > 1f ? new Vector3(0, from.Y, door + side * 1.5f) : new Vector3(0, from.Y, door - side * 1.5f);
        }
        var offset = next - from;
        offset.Y = 0;
        return offset;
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
        // A run before this one may have left the consent question shown and unanswered: it is asked afresh.
        Quorel.Platforms.OPolicyGuard.ResetStatics();
    }

    private GenericDialog? Consent() => Host.World.FindComponents<GenericDialog>().FirstOrDefault(d => d.IsActiveAndEnabled);

    public T Until<T>(Func<T?> find, string what, double seconds = 30) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (find() is { } found) return found;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen. Log:\n{string.Join("\n", m_lines)}");
            Host.RunFrame();
        }
    }

    public void Until(Func<bool> condition, string what, double seconds = 30) => Until(() => condition() ? this : null, what, seconds);

    public T? Find<T>() where T : Behaviour => Host.World.FindComponent<T>();

    public void AssertNoUnexpectedErrors() =>
        Assert.DoesNotContain(m_lines, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Exception:", StringComparison.Ordinal));

    private void OnLog(string condition, string stackTrace, LogType type) =>
        m_lines.Enqueue(type is LogType.Exception ? $"{type}: {condition}\n{stackTrace}" : $"{type}: {condition}");
}
