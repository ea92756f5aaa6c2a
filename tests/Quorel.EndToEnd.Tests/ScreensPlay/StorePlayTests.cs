using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>
/// The store as a player uses it: a currency bundle bought with gold, the free daily chest whose duplicate is sold,
/// and a chest the player cannot pay for, each with the balances before and after and what the screen says.
/// </summary>
public sealed class StorePlayTests : IDisposable
{
    private const int Gold = 3;
    private const int Copper = 9;
    private const int IronHelm = 30;

    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;

    public StorePlayTests()
    {
        m_player = MenuPlay.EnterTheMenu(m_game, "Shopper");
    }

    public void Dispose() => MenuPlay.Dispose(m_game);

    [Fact]
    public void ACurrencyBundleBoughtWithGoldArrivesAndIsNotCalledAFailure()
    {
        long gold = Owned(Gold), copper = Owned(Copper);
        Assert.True(gold >= 10, $"The account starts with {gold} gold");
        m_player.Press("Store");
        m_player.WaitToSee("Copper pack");
        m_player.Press("10");
        m_player.WaitToSee("Copper");
        m_player.WaitToSee("50");
        m_player.Press("Continue");
        m_player.WaitToSee("Copper pack");
        m_game.Until(() => Owned(Copper) == copper + 50 && Owned(Gold) == gold - 10, "The bundle paid for and received");
        Assert.Equal(gold - 10, ServerOwned(Gold));
        Assert.Equal(copper + 50, ServerOwned(Copper));
        // Well past the time a purchase waits for its answer: nothing says it failed.
        MenuPlay.RunSeconds(m_game, PendingPurchases.AnswerSeconds + 2);
        Assert.False(m_player.Sees("did not go through", exact: false), string.Join(" | ", m_player.Texts()));
    }

    [Fact]
    public void TheFreeDailyChestSellsItsDuplicateAndIsNotOfferedAgain()
    {
        long copper = Owned(Copper), helms = Owned(IronHelm);
        Assert.True(helms > 0, "The warrior starts with an iron helm");
        m_player.Press("Store");
        m_player.WaitToSee("Daily chest");
        m_player.Press("Free");
        m_player.WaitToSee("Iron Helm", seconds: 30);
        m_player.WaitToSee("Already owned: sold for");
        Assert.True(m_player.Sees("10"));
        m_player.Press("Continue");
        m_player.WaitToSee("25");
        m_player.Press("Continue");
        m_player.WaitToSee("Daily chest");
        // The helm's price arrives beside the chest's copper; no second helm.
        m_game.Until(() => Owned(Copper) == copper + 25 + 10, "The chest's copper and the duplicate's price");
        Assert.Equal(helms, Owned(IronHelm));
        Assert.Equal(copper + 35, ServerOwned(Copper));
        Assert.Equal(helms, ServerOwned(IronHelm));
        // The stock of one is used: the chest shows sold out instead of a free press.
        m_player.WaitToSee("Sold out");
        Assert.False(m_player.Sees("Free"), string.Join(" | ", m_player.Texts()));
        MenuPlay.RunSeconds(m_game, PendingPurchases.AnswerSeconds + 2);
        Assert.False(m_player.Sees("did not go through", exact: false), string.Join(" | ", m_player.Texts()));
        m_player.Press("Back");
        m_player.Press("Daily Offer");
        m_player.WaitToSee("Claimed");
        Assert.False(m_player.Sees("Free"));
    }

    [Fact]
    public void AChestThePlayerCannotPayForSaysWhatIsMissingAndSendsNothing()
    {
        long rubies = Owned(MenuPlay.Ruby);
        Assert.True(rubies < 100, $"The account starts with {rubies} rubies");
        m_player.Press("Store");
        m_player.WaitToSee("Basic chest");
        m_player.Press("100");
        m_player.WaitToSee("x1");
        // The dialog's own buy control, over the shop's.
        m_player.Press("100");
        m_player.WaitToSee($"This costs 100 Ruby; you have {rubies}.");
        MenuPlay.RunSeconds(m_game, 1);
        Assert.Equal(rubies, ServerOwned(MenuPlay.Ruby));
        Assert.Equal(rubies, Owned(MenuPlay.Ruby));
    }

    private static long Owned(int typeID) => Inventory.Instance?.Count(typeID) ?? 0;

    private long ServerOwned(int typeID) => MenuPlay.ServerOwned(m_game, typeID);
}
