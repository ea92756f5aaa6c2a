using System.Numerics;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// A dungeon run played through the HUD's own inputs, as a player at the keyboard: the movement keys walk, digit
/// key 1 swings the sword; the damage numbers and the monster's bar show the hits, and the results close the run.
/// </summary>
public sealed class HudMatchTests : IDisposable
{
    private const int WarriorClass = 1;
    private readonly LocalGame m_game = new(DungeonRunTests.LoneQuickMatches);

    public void Dispose() => m_game.Dispose();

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
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The match did not end. Log:\n" + string.Join("\n", m_game.Lines.TakeLast(80)));
            Assert.True(local.IsAlive, "The player died. Log:\n" + string.Join("\n", m_game.Lines.TakeLast(60)));
            var enemy = players.Pawns.Values.OfType<Enemy>().Where(e => e.IsAlive)
                .OrderBy(e => Vector3.Distance(e.Transform.Position, local.Transform.Position)).FirstOrDefault();
            var target = enemy?.Transform.Position ?? DungeonLayout.ExitPortal;
            var offset = target - local.Transform.Position;
            offset.Y = 0;
            if (enemy == null || offset.Length() > 1.3f)
            {
                m_game.Host.Input.Release(Key.D1);
                Steer(DungeonRoute.Towards(local.Transform.Position, target));
            }
            else
            {
                Steer(Vector3.Zero);
                local.Face(offset);
                m_game.Host.Input.Press(Key.D1);
            }
            m_game.Host.RunFrame();
            if (enemy != null && bars.Bars.TryGetValue(enemy.ID, out var bar) && bar.UI.m_healthbar!.Value < 0.999f) sawBarFall = true;
            sawNumber |= DamageNumbers().Any();
        }
        Steer(Vector3.Zero);
        m_game.Host.Input.Release(Key.D1);
        Assert.True(sawNumber, "No damage number showed");
        Assert.True(sawBarFall, "No monster bar fell");
        Until(() => hud.m_results!.GameObject.ActiveInHierarchy, "The results view");
        Assert.Equal(Localization.Get("DUNGEON_WIN_TITLE"), hud.m_results!.m_textResult!.Text);
        Assert.DoesNotContain(m_game.Lines, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Exception:", StringComparison.Ordinal));
    }

    private IEnumerable<FloatingText> DamageNumbers() =>
        m_game.Host.World.FindComponents<FloatingText>().Where(t => t.GameObject.ActiveInHierarchy && int.TryParse(t.m_text?.Text, out int n) && n > 0);

    private void Hold(Key key, int frames)
    {
        m_game.Host.Input.Press(key);
        m_game.Host.RunFrames(frames);
        m_game.Host.Input.Release(key);
        m_game.Host.RunFrames(2);
    }

    // The camera's yaw stays at zero: W is +z, D is +x. A direction becomes the nearest of the eight key chords.
    private void Steer(Vector3 direction)
    {
        var input = m_game.Host.Input;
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

    private PlayerSystem EnterTheDungeon()
    {
        m_game.EnterWorldWithANewCharacter(WarriorClass, "Hud Hero");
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

    private void Until(Func<bool> condition, string what, double seconds = 30) => m_game.Until(condition, what, seconds);
}
