using System.Collections.Concurrent;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Screens;

/// <summary>
/// The season pass, the daily chest and the talents played through the screens from the main menu against local
/// play's server: a player logs in, makes a warrior, answers the consent question and presses the menu's buttons.
/// </summary>
public sealed class MetaScreensTests : IDisposable
{
    private const int WarriorClass = 1;
    private const int Copper = 9;
    private const int PassXP = 11;
    private const int IronHelm = 30;
    // Straight to the lobby: the tutorial dungeon has tests of its own.
    private readonly LocalGame m_game = new(server => server.Match.Options.Tutorial = false);

    public MetaScreensTests() => ResetScreens();

    public void Dispose()
    {
        m_game.Dispose();
        ResetScreens();
    }

    [Fact]
    public void APassLevelIsClaimedFromTheSeasonView()
    {
        var menu = EnterTheMenu();
        long copper = Owned(Copper);
        // Pass experience as a won match would pay it.
        var session = m_game.Server.Host.Server.Sessions.Single(s => s.Account != null);
        m_game.Server.Meta.Earn(session, PassXP, 120);
        // Without the pass only the free reward can be claimed.
        Until(() => Owned(PassXP) == 120 && Quests.Instance!.State.Values.Count(Quests.IsClaimable) == 1, "The first pass level's completion");

        Press(menu, "Seasons");
        var seasons = Until(() => ViewManager.Instance!.ActiveView as SeasonsView, "The season view");
        Assert.Equal(2, SeasonsView.Level);
        var first = Until(() => seasons.m_battlePass!.Levels.FirstOrDefault(l => l.m_level == 1), "The first level");
        Assert.True(first.m_freeClaimable!.ActiveSelf);
        first.m_freeClaimable.GetComponent<Button>()!.Click();
        first.m_freeClaimable.GetComponent<Button>()!.Click();
        Until(() => Owned(Copper) == copper + 50, "The free reward");
        Until(() => first.m_rewardFree!.Claimed, "The claimed mark");
        Assert.False(first.m_freeClaimable.ActiveSelf);
        Assert.False(first.m_premiumClaimable!.ActiveSelf);
        Assert.True(first.m_rewardPremium!.Locked);
        // The double press claimed once.
        m_game.Host.RunFrames(10);
        Assert.Equal(copper + 50, Owned(Copper));
        NoErrors();
    }

    [Fact]
    public void TheDailyChestIsRevealedItemByItem()
    {
        var menu = EnterTheMenu();
        long copper = Owned(Copper);
        long helms = Owned(IronHelm);
        Press(menu, "DailyOffer");
        var dialog = Until(() => Find<ShopDailyGachaDialog>() is { IsActiveAndEnabled: true } d ? d : null, "The daily offer");
        var buy = dialog.m_purchaseButton!.m_purchaseButton!.GetComponent<Button>()!;
        buy.Click();
        buy.Click();
        var reveal = Until(() => ViewManager.Instance!.ActiveView as CollectView, "The reveal");
        Until(() => reveal.m_characterCollect!.ActiveSelf, "The helm", seconds: 30);
        Assert.Equal(IronHelm, reveal.CurrentItem!.ID);
        Assert.Equal("RARITY_COMMON", reveal.m_characterRarity!.TextID);
        // The character already holds an iron helm: the duplicate shows what it sells for and brings its own continue.
        Assert.True(reveal.m_duplicateUI!.ActiveSelf);
        Assert.False(reveal.m_continueButton!.ActiveSelf);
        Assert.Equal("10", reveal.m_sellCurrencyAmount!.Text);
        reveal.m_duplicateUI.Transform.Find("Continue")!.GetComponent<Button>()!.Click();
        Until(() => reveal.m_currencyCollect!.ActiveSelf, "The copper");
        Assert.Equal("25", reveal.m_currencyAmount!.Text);
        Assert.False(reveal.m_duplicateUI.ActiveSelf);
        reveal.m_continueButton.GetComponent<Button>()!.Click();
        Until(() => ViewManager.Instance!.ActiveView is MainMenuView, "The menu again");
        // The duplicate helm was sold: its price came instead of a second helm.
        Until(() => Owned(Copper) == copper + 25 + 10, "The duplicate's price");
        Assert.Equal(helms, Owned(IronHelm));
        // The stock of one is used: the next opening shows it claimed.
        Press(menu, "DailyOffer");
        var again = Until(() => Find<ShopDailyGachaDialog>() is { IsActiveAndEnabled: true } d ? d : null, "The daily offer again");
        Assert.True(again.m_claimedButton!.ActiveSelf);
        NoErrors();
    }

    [Fact]
    public void ATalentIsBoughtFromTheTree()
    {
        var menu = EnterTheMenu();
        long copper = Owned(Copper);
        Press(menu, "Talents");
        var tree = Until(() => Find<TalentTreeDialog>() is { IsActiveAndEnabled: true } d ? d : null, "The talent tree");
        var toughness = tree.CurrentTree!.m_talentUIMap[3];
        Assert.Equal("0/2", toughness.m_textTalentRank!.Text);
        toughness.m_button!.Click();
        var talent = Until(() => Find<TalentDialog>() is { IsActiveAndEnabled: true } d ? d : null, "The talent dialog");
        // The local server here skips the tutorial, so the account still stands at its start: the price shown
        // carries the tutorial's talent bonus on top of the row's cost.
        long bonus = TalentText.TutorialBonus(GameData.Config!.CopperCurrency!, copper: true);
        Assert.Equal((30 + bonus).ToString(System.Globalization.CultureInfo.InvariantCulture), talent.m_copperCost!.Text);
        talent.m_buttonPurchase!.Click();
        talent.m_buttonPurchase.Click();
        Until(() => talent.CurrentRank == 0, "The first rank");
        Assert.Equal("1/2", talent.m_textTalentRank!.Text);
        Assert.Equal("1/2", toughness.m_textTalentRank.Text);
        Until(() => Owned(Copper) == copper - 30, "The price paid");
        // Rank two needs level 3: the button stays off, and the price shows copper and silver.
        Assert.False(talent.m_buttonPurchase.Interactable);
        bonus = TalentText.TutorialBonus(GameData.Config!.CopperCurrency!, copper: true);
        Assert.Equal((60 + bonus).ToString(System.Globalization.CultureInfo.InvariantCulture), talent.m_copperCost.Text);
        Assert.True(talent.m_silverCostParent!.ActiveSelf);
        m_game.Host.RunFrames(10);
        Assert.Equal(copper - 30, Owned(Copper));
        NoErrors();
    }

    private static long Owned(int typeID) => Inventory.Instance?.Count(typeID) ?? 0;

    private void Press(MainMenuView menu, string button) => menu.Transform.Find(button)!.GetComponent<Button>()!.Click();

    private void NoErrors() =>
        m_game.AssertNoUnexpectedErrors();

    private MainMenuView EnterTheMenu()
    {
        m_game.EnterWorldWithANewCharacter(WarriorClass, "Pass Holder");
        var menu = m_game.MainMenu();
        m_game.AnswerConsent();
        Until(() => DialogManager.Instance?.IsAnyDialogActive == false && Offers.Instance!.State.Count > 0 && Inventory.Instance!.Count(Copper) > 0, "The menu's content");
        return menu;
    }

    private static void ResetScreens()
    {
        SeasonsView.ResetStatics();
        ShopDailyGachaDialog.ResetStatics();
        PendingPurchases.Reset();
    }

    private T Until<T>(Func<T?> find, string what, double seconds = 30) where T : class => m_game.Until(find, what, seconds);

    private void Until(Func<bool> condition, string what, double seconds = 30) => m_game.Until(condition, what, seconds);

    private T? Find<T>() where T : Behaviour => m_game.Find<T>();
}
