using System.Collections.Concurrent;
using Quorel.Core;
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
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-screens-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> m_lines = new();
    private readonly LocalPlay m_server;
    private HeadlessHost? m_host;

    public MetaScreensTests()
    {
        Directory.CreateDirectory(m_folder);
        DataFolder.Path = m_folder;
        StoredSettings.Reset();
        Log.EchoToConsole = false;
        Log.OnMessageLogged += OnLog;
        m_server = new LocalPlay(m_folder, line => m_lines.Enqueue("server: " + line));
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
    public void APassLevelIsClaimedFromTheSeasonView()
    {
        var menu = EnterTheMenu();
        long copper = Owned(Copper);
        // Pass experience as a won match would pay it.
        var session = m_server.Host.Server.Sessions.Single(s => s.Account != null);
        m_server.Meta.Earn(session, PassXP, 120);
        Until(() => Owned(PassXP) == 120 && Quests.Instance!.State.Values.Count(Quests.IsClaimable) == 2, "The first pass level's completion");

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
        Assert.True(first.m_premiumClaimable!.ActiveSelf);
        // The double press claimed once.
        m_host!.RunFrames(10);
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
        Assert.Equal(helms + 1, Owned(IronHelm));
        Assert.Equal(copper + 25, Owned(Copper));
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
        Assert.Equal("30", talent.m_copperCost!.Text);
        talent.m_buttonPurchase!.Click();
        talent.m_buttonPurchase.Click();
        Until(() => talent.CurrentRank == 0, "The first rank");
        Assert.Equal("1/2", talent.m_textTalentRank!.Text);
        Assert.Equal("1/2", toughness.m_textTalentRank.Text);
        Until(() => Owned(Copper) == copper - 30, "The price paid");
        // Rank two needs level 3: the button stays off, and the price shows copper and silver.
        Assert.False(talent.m_buttonPurchase.Interactable);
        Assert.Equal("60", talent.m_copperCost.Text);
        Assert.True(talent.m_silverCostParent!.ActiveSelf);
        m_host!.RunFrames(10);
        Assert.Equal(copper - 30, Owned(Copper));
        NoErrors();
    }

    private static long Owned(int typeID) => Inventory.Instance?.Count(typeID) ?? 0;

    private void Press(MainMenuView menu, string button) => menu.Transform.Find(button)!.GetComponent<Button>()!.Click();

    private void NoErrors() =>
        Assert.DoesNotContain(m_lines, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Exception:", StringComparison.Ordinal));

    private MainMenuView EnterTheMenu()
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
        characters.m_nameTextbox!.Text = "Pass Holder";
        characters.m_createCharacterButton!.Click();
        Until(() => characters.m_characterInfos.Count == 1 && characters.CurrentPage == CharacterSelection.Page.CharacterSelection, "The new character");
        characters.m_enterWorldButton!.Click();
        var menu = Until(() => Find<MainMenuView>() is { IsActiveAndEnabled: true } v && !InstanceSystem.IsJoining ? v : null, "The main menu");
        var consent = Until(() => Find<GenericDialog>() is { IsActiveAndEnabled: true } d ? d : null, "The consent question");
        consent.m_buttonSecondary!.Click();
        Until(() => DialogManager.Instance?.IsAnyDialogActive == false && Offers.Instance!.State.Count > 0 && Inventory.Instance!.Count(Copper) > 0, "The menu's content");
        return menu;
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
        SeasonsView.ResetStatics();
        ShopDailyGachaDialog.ResetStatics();
        PendingPurchases.Reset();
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
