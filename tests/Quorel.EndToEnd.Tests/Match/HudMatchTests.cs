using System.Numerics;
using Quorel.Core;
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
    private readonly HudRun m_run = new();

    public void Dispose() => m_run.Dispose();

    [Fact]
    public void KeysWalkAndStrikeDamageNumbersAndBarsShowTheHitsAndTheResultsCloseTheRun()
    {
        var players = m_run.EnterTheDungeon();
        var host = m_run.Host;
        var local = players.LocalPawn!;
        var hud = HUD.Instance!;
        var bars = PawnUIManager.Instance!;
        Assert.True(hud.m_controls!.ActiveInHierarchy, "The controls show while the player has a pawn");

        // An emote from the wheel goes through the server and comes back over the own bar.
        var wheel = Emotes.Instance!;
        wheel.Toggle();
        var wave = m_run.Until(() => host.World.FindComponent<EmoteSelection>()?.Items.FirstOrDefault(), "The emote wheel's entries");
        wave.OnUp();
        m_run.Until(() => bars.Bars.TryGetValue(local.ID, out var own) && own.UI.LastEmote?.Data == wave.Data ? own : null, "The emote over the own bar");
        Assert.False(wheel.IsOpen);

        // W walks forward (the camera looks down the hall).
        var start = local.Transform.Position;
        m_run.Hold(Key.W, 40);
        Assert.True(local.Transform.Position.Z > start.Z + 1, "The W key did not walk: " + local.Transform.Position);

        bool sawNumber = false, sawBarFall = false;
        // The match timer as the player reads it while the run goes on.
        var clock = new HashSet<string>();
        // The sword's button: its seconds left, while they show, stand alone where its name is written.
        var swordButton = host.World.FindComponents<ButtonSkill>().Single(b => b.m_skillIndex == 1 && b.m_keys);
        bool sawCountdown = false;
        var deadline = DateTime.UtcNow.AddSeconds(150);
        var match = MatchSystem.Instance!;
        Enemy? pulled = null;
        // Within the sword's reach, a little short of it: a body lying in the way can keep the player from closer.
        var strike = players.SkillContexts[local.ID].Skills.Values.First();
        float reach = (strike.Data.Range ?? 2f) - 0.5f;
        while (match.MatchResult == null)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The match did not end. Log:\n" + m_run.Tail());
            Assert.True(local.IsAlive, "The player died. Log:\n" + m_run.Tail(60));
            var enemy = players.Pawns.Values.OfType<Enemy>().Where(e => e.IsAlive)
                .OrderBy(e => Vector3.Distance(e.Transform.Position, local.Transform.Position)).FirstOrDefault();
            if (enemy != null && enemy != pulled)
            {
                // One at a time, drawn out of its pack.
                host.Input.Release(Key.D1);
                m_run.Game.Pull(local, enemy, reach, m_run.Steer, HudRun.Towards);
                pulled = enemy;
            }
            var target = enemy?.Transform.Position ?? DungeonLayout.ExitPortal;
            var offset = target - local.Transform.Position;
            offset.Y = 0;
            if (enemy == null || offset.Length() > reach)
            {
                host.Input.Release(Key.D1);
                m_run.Steer(HudRun.Towards(local.Transform.Position, target));
            }
            else
            {
                m_run.Steer(Vector3.Zero);
                local.Face(offset);
                host.Input.Press(Key.D1);
            }
            host.RunFrame();
            if (enemy != null && bars.Bars.TryGetValue(enemy.ID, out var bar) && bar.UI.m_healthbar!.Value < 0.999f) sawBarFall = true;
            sawNumber |= DamageNumbers().Any();
            if (match.MatchResult == null && hud.m_scoreboard?.m_textTime is { } timer) clock.Add(timer.Text);
            bool counting = swordButton.m_cooldownText!.Text.Length > 0;
            sawCountdown |= counting;
            Assert.Equal(counting ? 0f : 1f, swordButton.m_iconImage!.Color.A);
        }
        m_run.Steer(Vector3.Zero);
        host.Input.Release(Key.D1);
        Assert.True(sawNumber, "No damage number showed");
        Assert.True(sawBarFall, "No monster bar fell");
        Assert.True(sawCountdown, "The sword's cooldown never showed its seconds");
        // The clock ran: it moved on from 00:00 through second after second.
        Assert.True(clock.Count(t => t != "00:00") >= 3, "The match timer did not run: " + string.Join(", ", clock));
        Assert.True(hud.m_scoreboard!.m_textTime!.GameObject.ActiveInHierarchy, "The match clock is not shown in the match");
        m_run.Until(() => hud.m_results!.GameObject.ActiveInHierarchy, "The results view");
        Assert.Equal(Localization.Get("DUNGEON_WIN_TITLE"), hud.m_results!.m_textResult!.Text);
        // Over the results the clock keeps the run's final time, not 00:00.
        m_run.Host.RunFrames(30);
        var final = hud.m_scoreboard.m_textTime.Text;
        Assert.True(final != "00:00" && clock.Contains(final), $"The clock over the results reads {final}; the run's read {string.Join(", ", clock)}");
        m_run.AssertNoUnexpectedErrors();
    }

    private IEnumerable<FloatingText> DamageNumbers() =>
        m_run.Host.World.FindComponents<FloatingText>().Where(t => t.GameObject.ActiveInHierarchy && int.TryParse(t.m_text?.Text, out int n) && n > 0);
}
