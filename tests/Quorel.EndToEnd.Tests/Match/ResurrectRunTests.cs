using System.Numerics;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;
using Quorel.LocalServer.Match;

namespace Quorel.EndToEnd.Tests.Match;

/// <summary>
/// A fallen bot of the party stays down until a player raises it: the resurrect button shows at its body only
/// while the player is out of combat, and pressing it brings the bot back to its feet.
/// </summary>
public sealed class ResurrectRunTests : IDisposable
{
    private readonly HudRun m_run = new(HudRun.FilledQuickMatches);

    public void Dispose() => m_run.Dispose();

    [Fact]
    public void APlayerRaisesAFallenBotWithTheResurrectButton()
    {
        var players = m_run.EnterTheDungeon("Raising Hero");
        var local = players.LocalPawn!;
        m_run.Until(() => players.Pawns.Values.OfType<RemotePawn>().Count(p => p.ID < 0) == 3, "The three bots");
        // The bots wait at the entrance until the player comes by.
        var bot = players.Pawns.Values.OfType<RemotePawn>().Where(p => p.ID < 0).MinBy(p => Vector3.Distance(p.Transform.Position, local.Transform.Position))!;
        Assert.True(m_run.Game.Walk(local, bot.Transform.Position, reach: 1.5f), "The walk to the bots");
        m_run.Host.RunFrames(60);

        // A monster's blow fells it where it stands, and grazes the player.
        Strike(bot.ID, fell: true);
        Strike(local.ID, fell: false);
        m_run.Until(() => bot.IsDead, "The bot's fall");
        m_run.Host.RunFrames(90);
        Assert.True(bot.IsDead, "The bot got up by itself");

        // In combat the body cannot be raised: no button over it until the fight is over.
        var player = new Player(m_run.Game);
        Assert.True(local.IsInCombat, "The graze did not put the player in combat");
        Assert.True(m_run.Game.Walk(local, bot.Transform.Position, reach: 1f), "The walk to the body");
        m_run.Host.RunFrames(10);
        Assert.True(local.IsInCombat, "The player left combat on the way");
        Assert.False(player.Sees("Resurrect"), "The resurrect button shows in combat");
        m_run.Until(() => !local.IsInCombat, "The player out of combat", seconds: 60);
        player.Press("Resurrect");
        m_run.Until(() => bot.IsAlive, "The bot rising", seconds: 30);
        Assert.True(bot.Health > 0 && bot.Health < bot.MaxHealth, $"The bot rose with {bot.Health}/{bot.MaxHealth}");
        player.WaitNotToSee("Resurrect");
        Assert.True(m_run.Server.Match.Read(v => v.Bots.Single(b => b.ID == bot.ID).Alive), "The server still has the bot dead");
        m_run.AssertNoUnexpectedErrors();
    }

    // A blow from the nearest monster: all the health and one more, or one point.
    private void Strike(int id, bool fell)
    {
        var match = m_run.Server.Match;
        int user = (int)MetaServices.Network.ClientID;
        match.Read(_ =>
        {
            var world = match.InstanceOf(user)!.World;
            var victim = world.Find(id)!;
            var monster = world.Entities.First(e => e.Kind == EntityKind.Monster && e.Alive);
            world.Strike(monster, victim, fell ? (int)victim.Health + 1 : 1);
            return true;
        });
    }
}
