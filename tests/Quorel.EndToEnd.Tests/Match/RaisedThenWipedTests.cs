using System.Numerics;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;
using Quorel.LocalServer.Match;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// A player the bots raised twice, then caught in a wipe of the whole party: both ways out of "Your party is
/// dead." still answer a press, as they do the first time.
/// </summary>
public sealed class RaisedThenWipedTests : IDisposable
{
    private readonly HudRun m_run = new(HudRun.FilledQuickMatches);

    public void Dispose() => m_run.Dispose();

    [Theory]
    [InlineData("Release soul")]
    [InlineData("Return to Town")]
    public void APlayerRaisedTwiceAnswersThePartyWipe(string answer)
    {
        var players = m_run.EnterTheDungeon("Twice Raised");
        var local = players.LocalPawn!;
        m_run.Until(() => players.Pawns.Values.OfType<RemotePawn>().Count(p => p.ID < 0) == 3, "The three bots");
        // The bots wait at the entrance until the player comes by; beside them, the monsters are far away.
        var bot = players.Pawns.Values.OfType<RemotePawn>().Where(p => p.ID < 0).MinBy(p => Vector3.Distance(p.Transform.Position, local.Transform.Position))!;
        Assert.True(m_run.Game.Walk(local, bot.Transform.Position, reach: 1.5f), "The walk to the bots");
        var player = new Player(m_run.Game);
        for (int raised = 1; raised <= 2; raised++)
        {
            Fell(local.ID);
            m_run.Until(() => local.IsDead, $"Fall {raised}");
            player.WaitToSee("Release soul");
            m_run.Until(() => local.IsAlive, $"Raised by the bots ({raised})", seconds: 90);
            player.WaitNotToSee("Release soul");
        }

        // The whole party falls: the wipe's question, and its answer taken.
        foreach (var b in players.Pawns.Values.OfType<RemotePawn>().Where(p => p.ID < 0).ToList()) Fell(b.ID);
        Fell(local.ID);
        player.WaitToSee("Your party is dead.", seconds: 60);
        player.Press(answer);
        if (answer == "Release soul")
        {
            m_run.Until(() => local.IsAlive, "The released soul back on its feet");
            player.WaitNotToSee("Your party is dead.");
        }
        else
        {
            // The run ends there: the defeat shows, with the rewards it brought.
            player.WaitToSee(Localization.Get("HUD_DEFEAT"));
            player.WaitNotToSee("Your party is dead.");
        }
        m_run.AssertNoUnexpectedErrors();
    }

    // A blow from a monster that takes all the health and one more.
    private void Fell(int id)
    {
        var match = m_run.Server.Match;
        int user = (int)MetaServices.Network.ClientID;
        match.Read(_ =>
        {
            var world = match.InstanceOf(user)!.World;
            if (world.Find(id) is not { Alive: true } victim) return false;
            var monster = world.Entities.First(e => e.Kind == EntityKind.Monster && e.Alive);
            world.Strike(monster, victim, (int)victim.Health + 1);
            return true;
        });
    }
}
