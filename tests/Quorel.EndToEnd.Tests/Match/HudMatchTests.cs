using System.Collections.Concurrent;
using System.Numerics;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// A dungeon run played through the HUD's own inputs, as a player at the keyboard: the movement keys walk, digit
/// key 1 swings the sword; the damage numbers and the monster's bar show the hits, and the results close the run.
/// </summary>
public sealed class HudMatchTests : IDisposable
{
    private const int WarriorClass = 1;
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-hud-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> m_lines = new();
    private readonly LocalPlay m_server;
    private HeadlessHost? m_host;

    public HudMatchTests()
    {
        Directory.CreateDirectory(m_folder);
        DataFolder.Path = m_folder;
        StoredSettings.Reset();
        Log.EchoToConsole = false;
        Log.OnMessageLogged += OnLog;
        m_server = new LocalPlay(m_folder, line => m_lines.Enqueue("server: " + line));
        DungeonRunTests.LoneQuickMatches(m_server);
    }

    public void Dispose()
    {
        if (m_host != null)
        {
            NetClient.Disconnect();
            m_host.RunFrames(3);
            m_host.Dispose();
        }
        ResetStatics();
        m_server.Dispose();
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

    [Fact]
    public void KeysWalkAndStrikeDamageNumbersAndBarsShowTheHitsAndTheResultsCloseTheRun()
    {
        var players = EnterTheDungeon();
        var local = players.LocalPawn!;
        var hud = HUD.Instance!;
        var bars = PawnUIManager.Instance!;
        Assert.True(hud.m_controls!.ActiveInHierarchy, "The controls show while the player has a pawn");

        // W walks forward (the camera looks down the hall).
        var start = local.Transform.Position;
        Hold(Key.W, 40);
        Assert.True(local.Transform.Position.Z > start.Z + 1, "The W key did not walk: " + local.Transform.Position);

        bool sawNumber = false, sawBarFall = false;
        var deadline = DateTime.UtcNow.AddSeconds(150);
        var match = MatchSystem.Instance!;
        while (match.MatchResult == null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The match did not end. Log:\n" + string.Join("\n", m_lines.TakeLast(80)));
            Assert.True(local.IsAlive, "The player died. Log:\n" + string.Join("\n", m_lines.TakeLast(60)));
            var enemy = players.Pawns.Values.OfType<Enemy>().Where(e => e.IsAlive)
                .OrderBy(e => Vector3.Distance(e.Transform.Position, local.Transform.Position)).FirstOrDefault();
            var target = enemy?.Transform.Position ?? DungeonLayout.ExitPortal;
            var offset = target - local.Transform.Position;
            offset.Y = 0;
            if (enemy == null || offset.Length() > 1.3f)
            {
                m_host!.Input.Release(Key.D1);
                Steer(Towards(local.Transform.Position, target));
            }
            else
            {
                Steer(Vector3.Zero);
                local.Face(offset);
                m_host!.Input.Press(Key.D1);
            }
            m_host!.RunFrame();
            if (enemy != null && bars.Bars.TryGetValue(enemy.ID, out var bar) && bar.UI.m_healthbar!.Value < 0.999f) sawBarFall = true;
            sawNumber |= DamageNumbers().Any();
        }
        Steer(Vector3.Zero);
        m_host!.Input.Release(Key.D1);
        Assert.True(sawNumber, "No damage number showed");
        Assert.True(sawBarFall, "No monster bar fell");
        Until(() => hud.m_results!.GameObject.ActiveInHierarchy, "The results view");
        Assert.Equal(Localization.Get("DUNGEON_WIN_TITLE"), hud.m_results!.m_textResult!.Text);
        Assert.DoesNotContain(m_lines, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Exception:", StringComparison.Ordinal));
    }

    private IEnumerable<FloatingText> DamageNumbers() =>
        m_host!.World.FindComponents<FloatingText>().Where(t => t.GameObject.ActiveInHierarchy && int.TryParse(t.m_text?.Text, out int n) && n > 0);

    private void Hold(Key key, int frames)
    {
        m_host!.Input.Press(key);
        m_host.RunFrames(frames);
        m_host.Input.Release(key);
        m_host.RunFrames(2);
    }

    // The camera's yaw stays at zero: W is +z, D is +x. A direction becomes the nearest of the eight key chords.
    private void Steer(Vector3 direction)
    {
        var input = m_host!.Input;
        bool go = direction.LengthSquared() > 1e-4f;
        var d = go ? Vector3.Normalize(direction) : Vector3.Zero;
        Set(input, Key.W, go && d.Z > 0.38f);
        Set(input, Key.S, go && d.Z < -0.38f);
        Set(input, Key.D, go && d.X > 0.38f);
        Set(input, Key.A, go && d.X < -0.38f);
    }

    private static void Set(InjectedInput input, Key key, bool down)
    {
        if (down) input.Press(key);
        else input.Release(key);
    }

    // The rooms join through a corridor whose doors sit on the centre line.
    private static Vector3 Towards(Vector3 from, Vector3 to)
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

    private PlayerSystem EnterTheDungeon()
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
            PublicKey = m_server.Host.PublicKey,
            BuildKey = m_server.Host.BuildKey,
            BuildVersion = "0.1.0",
            RegionListAddress = m_server.Regions.ListAddress,
        });
        host.Boot(ShellResources.StartScene, Bootstrap.Init);
        var login = Until(() => Find<LoginScreen>() is { IsChoosing: true } s ? s : null, "The region list");
        login.m_startButton!.Click();
        var characters = Until(() => Find<CharacterSelection>() is { m_isInitialized: true } c ? c : null, "The character screen");
        characters.m_classSelections.First(c => c.m_classID == WarriorClass).m_toggle!.IsOn = true;
        characters.m_nameTextbox!.Text = "Hud Hero";
        characters.m_createCharacterButton!.Click();
        Until(() => characters.m_characterInfos.Count == 1 && characters.CurrentPage == CharacterSelection.Page.CharacterSelection, "The new character");
        characters.m_enterWorldButton!.Click();
        var menu = Until(() => Find<MainMenuView>() is { IsActiveAndEnabled: true } v && !InstanceSystem.IsJoining ? v : null, "The main menu");
        // The usage-statistics question comes first; a player answers it before pressing Play.
        var consent = Until(() => Find<GenericDialog>() is { IsActiveAndEnabled: true } d ? d : null, "The consent question");
        consent.m_buttonSecondary!.Click();
        menu.Play(1);
        var players = Until(() => InstanceSystem.CurrentID?.StartsWith("CATACOMBS", StringComparison.Ordinal) == true && !InstanceSystem.IsJoining
            && !LoadingScreen.IsShowing && PlayerSystem.Instance is { LocalPawn: not null } p ? p : null, "The dungeon", seconds: 120);
        Until(() => players.Pawns.Values.OfType<Enemy>().Any(), "The monsters");
        // The pawn can spawn before the first match state arrives, movable until the countdown freezes it.
        Until(() => MatchSystem.Instance?.MatchState?.Phase == Proto.MatchPhase.Match && players.LocalPawn!.CharacterMotor!.InputEnabled, "The match start");
        return players;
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
        // A run that ended with the consent question on screen must not keep the next one from asking it.
        Quorel.Platforms.OPolicyGuard.ResetStatics();
    }

    private T Until<T>(Func<T?> find, string what, double seconds = 30) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (find() is { } found) return found;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen. Log:\n{string.Join("\n", m_lines)}");
            m_host!.RunFrame();
        }
    }

    private void Until(Func<bool> condition, string what, double seconds = 30) => Until(() => condition() ? this : null, what, seconds);

    private T? Find<T>() where T : Behaviour => m_host!.World.FindComponent<T>();

    private void OnLog(string condition, string stackTrace, LogType type) =>
        m_lines.Enqueue(type is LogType.Exception ? $"{type}: {condition}\n{stackTrace}" : $"{type}: {condition}");
}
