using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>The season pass as a player uses it: the season's end shown plainly, a level's reward claimed by its button.</summary>
public sealed class SeasonPlayTests : IDisposable
{
    private const int Copper = 9, PassXP = 11;

    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;

    public SeasonPlayTests() => m_player = MenuPlay.EnterTheMenu(m_game, "Pass Holder");

    public void Dispose() => MenuPlay.Dispose(m_game);

    [Theory]
    [InlineData("Claim")]
    [InlineData("Copper")]
    public void TheFirstLevelsFreeRewardIsClaimedByItsButtonOrByTheRewardItself(string pressed)
    {
        long copper = Inventory.Instance!.Count(Copper);
        // Pass experience as a won match would pay it.
        var session = m_game.Server.Host.Server.Sessions.Single(s => s.Account != null);
        m_game.Server.Meta.Earn(session, PassXP, 120);
        m_game.Until(() => Inventory.Instance!.Count(PassXP) == 120, "The pass experience");
        m_player.Press("Season Pass");
        m_player.WaitToSee("Season One");
        // A season lasts weeks, not years.
        var ends = m_player.Texts().First(t => t.EndsWith('h') && t.Contains('d', StringComparison.Ordinal));
        Assert.True(int.Parse(ends[..ends.IndexOf('d', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture) <= 28, ends);
        m_player.Press(pressed);
        m_game.Until(() => Inventory.Instance!.Count(Copper) == copper + 50, "The free reward");
        Assert.Equal(copper + 50, MenuPlay.ServerOwned(m_game, Copper));
        m_player.WaitNotToSee("Claim");
        // Claimed once: the reward no longer claims.
        Assert.Throws<TimeoutException>(() => m_player.Press("Copper", seconds: 1));
        MenuPlay.RunSeconds(m_game, 1);
        Assert.Equal(copper + 50, MenuPlay.ServerOwned(m_game, Copper));
    }
}
