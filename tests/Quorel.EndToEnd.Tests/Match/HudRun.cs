using System.Numerics;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.LocalServer;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// A player at the keyboard: the local game, from the login through the front end into a quick match of the first
/// dungeon (a lone one unless the server is set up otherwise), then walking with the movement keys.
/// </summary>
internal sealed class HudRun : IDisposable
{
    public const int WarriorClass = 1;
    public const int RangerClass = 2;
    private readonly LocalGame m_game;

    public HudRun(Action<LocalPlay>? configure = null) => m_game = new(configure ?? DungeonRunTests.LoneQuickMatches);

    /// <summary>
    /// Straight to the lobby; the fill rules' waits (30 s and 60 s) shortened to 3 s and 6 s, so three bots join.
    /// </summary>
    public static void FilledQuickMatches(LocalPlay server)
    {
        server.Match.Options.Tutorial = false;
        server.Match.Options.FillWithBots = true;
        server.Match.Options.TimeScale = 0.1;
    }

    public LocalPlay Server => m_game.Server;

    public HeadlessHost Host => m_game.Host;

    public LocalGame Game => m_game;

    /// <summary>The client's log and the server's, in order.</summary>
    public IReadOnlyCollection<string> Lines => m_game.Lines;

    public string Tail(int count = 80) => string.Join("\n", m_game.Lines.TakeLast(count));

    public void Dispose() => m_game.Dispose();

    /// <summary>Logs in, makes a character (a warrior unless told), answers the consent question, presses Play and waits for the match to begin.</summary>
    public PlayerSystem EnterTheDungeon(string heroName = "Hud Hero", int classID = WarriorClass)
    {
        m_game.EnterWorldWithANewCharacter(classID, heroName);
        var menu = m_game.MainMenu();
        // The usage-statistics question comes first; a player answers it before pressing Play.
        m_game.AnswerConsent();
        menu.Play(1);
        var players = m_game.Joined("CATACOMBS", seconds: 120);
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
        var stick = LocalGame.WorldToInput(direction);
        bool go = stick != Vector2.Zero;
        Set(input, Key.W, go && stick.Y > 0.38f);
        Set(input, Key.S, go && stick.Y < -0.38f);
        Set(input, Key.D, go && stick.X > 0.38f);
        Set(input, Key.A, go && stick.X < -0.38f);
    }

    private static void Set(InjectedInput input, Key key, bool down)
    {
        if (down) input.Press(key);
        else input.Release(key);
    }

    public static Vector3 Towards(Vector3 from, Vector3 to) => DungeonRoute.Towards(from, to);

    public T Until<T>(Func<T?> find, string what, double seconds = 30) where T : class => m_game.Until(find, what, seconds);

    public void Until(Func<bool> condition, string what, double seconds = 30) => m_game.Until(condition, what, seconds);

    public T? Find<T>() where T : Behaviour => m_game.Find<T>();

    public void AssertNoUnexpectedErrors() => m_game.AssertNoUnexpectedErrors();
}
