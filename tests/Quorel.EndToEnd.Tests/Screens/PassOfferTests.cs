/*
 * Checks against local play's server that the season's premium pass costs its rubies once and
 * opens the premium rewards. The single test pays rubies and pass experience into the logged-in
 * session, tries a claim while the reward is locked, buys the pass from the offer dialog, claims
 * level one and tries a second purchase. Balances come from the client's inventory, so a grant
 * made on the server counts only once it has reached the client. The screens' static state
 * outlives a game and is therefore reset on both sides of the test.
 */
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Screens;

/// <summary>The premium pass bought from the season view's unlock button, then a premium level claimed.</summary>
public sealed class PassOfferTests : IDisposable
{
    private const int WarriorClass = 1;
    private const int Copper = 9;
    private const int Ruby = 13;
    private const int PassXP = 11;
    private const int PassPrice = 15;
    private const int FirstPremiumReward = 10;
    private readonly LocalGame m_game = new(server => server.Match.Options.Tutorial = false);

    public PassOfferTests() => ResetScreens();

    public void Dispose()
    {
        // The game closes before the statics are cleared, so its shutdown leaves nothing in them
        // for the next test.
        m_game.Dispose();
        ResetScreens();
    }

    [Fact]
    public void ThePremiumPassIsBoughtAndAPremiumLevelClaimed()
    {
        m_game.EnterWorldWithANewCharacter(WarriorClass, "Pass Buyer");
        var menu = m_game.MainMenu();
        m_game.AnswerConsent();
        m_game.Until(() => DialogManager.Instance?.IsAnyDialogActive == false && Offers.Instance!.State.Count > 0 && Owned(Copper) > 0, "The menu's content");
        // Enough rubies for the pass, and pass experience as a won match would pay it.
        var session = m_game.Server.Host.Server.Sessions.Single(s => s.Account != null);
        m_game.Server.Meta.Earn(session, Ruby, PassPrice);
        m_game.Server.Meta.Earn(session, PassXP, 120);
        m_game.Until(() => Owned(PassXP) == 120 && Owned(Ruby) >= PassPrice, "The rubies and the pass experience");
        // The baseline already includes the granted price. Starting from 15 rubies, the purchase
        // leaves 0 and the claimed reward brings 10.
        long rubies = Owned(Ruby);

        menu.Transform.Find("Seasons")!.GetComponent<Button>()!.Click();
        var seasons = m_game.Until(() => ViewManager.Instance!.ActiveView as SeasonsView, "The season view");
        var track = seasons.m_battlePass!;
        var first = m_game.Until(() => track.Levels.FirstOrDefault(l => l.m_level == 1), "The first level");
        // Without the pass the premium reward is locked, and the server refuses a claim sent anyway.
        Assert.True(first.m_rewardPremium!.Locked);
        Assert.False(first.m_premiumClaimable!.ActiveSelf);
        Quests.Instance!.Claim(first.m_premiumQuestID, doubled: false);
        m_game.Host.RunFrames(10);
        Assert.Equal(rubies, Owned(Ruby));

        Assert.True(track.m_unlockBPButton!.ActiveSelf);
        track.m_unlockBPButton.GetComponent<Button>()!.Click();
        var offer = m_game.Until(() => m_game.Find<SkarvoPassOfferDialog>() is { IsActiveAndEnabled: true } d ? d : null, "The pass offer");
        var buy = offer.m_premiumPurchaseButton!.m_purchaseButton!.GetComponent<Button>()!;
        // Both clicks land before another frame runs. If each were charged, the balance below
        // would be down by 30 instead of 15.
        buy.Click();
        buy.Click();
        // The wait yields null until the offer has closed and the pass is active, then reads the
        // active view again, because the view and track found before the purchase may have been
        // replaced.
        seasons = m_game.Until(() => !offer.IsActiveAndEnabled && SeasonsView.IsPremiumActive ? ViewManager.Instance!.ActiveView as SeasonsView : null, "The season view with the pass");
        track = seasons.m_battlePass!;
        Assert.Equal(rubies - PassPrice, Owned(Ruby));
        m_game.Until(() => !track.m_unlockBPButton!.ActiveSelf, "The unlock button gone");

        var level = m_game.Until(() => track.Levels.FirstOrDefault(l => l.m_level == 1 && l.m_premiumClaimable!.ActiveSelf), "The premium level unlocked");
        Assert.False(level.m_rewardPremium!.Locked);
        level.m_premiumClaimable!.GetComponent<Button>()!.Click();
        m_game.Until(() => level.m_rewardPremium.Claimed, "The premium reward claimed");
        m_game.Until(() => Owned(Ruby) == rubies - PassPrice + FirstPremiumReward, "The premium reward");
        // Bought once, however often pressed: a second purchase of the season's pass is refused by the server too.
        Offers.Instance!.PurchaseOffer(offer.m_premiumOfferID, 1);
        m_game.Host.RunFrames(10);
        Assert.Equal(rubies - PassPrice + FirstPremiumReward, Owned(Ruby));
        m_game.AssertNoUnexpectedErrors();
    }

    private static long Owned(int typeID) => Inventory.Instance?.Count(typeID) ?? 0;

    private static void ResetScreens()
    {
        SeasonsView.ResetStatics();
        PendingPurchases.Reset();
    }
}
