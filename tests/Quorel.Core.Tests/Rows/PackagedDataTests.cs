/*
 * Loads the packaged tables with the real loader and checks the promises that readers of the data
 * rely on. All but one of the tests begin with LoadPackaged, which forces a fresh load and fails
 * on any logged problem; the remaining one loads through its own reader to see which files are
 * asked for. The tests then go through the static GameData arrays and the configuration row,
 * looking for missing references, broken order, repeated ids and untranslated texts. A failure
 * here usually calls for a change in the data, not in the code.
 */
using Quorel.Core;
using Quorel.Core.Tests.Data;

namespace Quorel.Core.Tests.Rows;

/// <summary>
/// The data set shipped in data/: it loads through the real loader without a single warning or
/// error, and it holds what the rest of the client reads without checking.
/// </summary>
[Collection(StaticStateCollection.Name)]
public class PackagedDataTests
{
    /// <summary>
    /// The log's own description is the failure message, so a broken table can be found from the
    /// test output.
    /// </summary>
    private static void LoadPackaged()
    {
        var folder = new TextAssetFolder(TextAssetFolder.DefaultDataFolder);
        var log = new MemoryLogger();
        // A real load, not the one an earlier test left.
        GameDataLoader.Unload();
        GameDataLoader.Load(folder.Read, log);
        Assert.True(GameDataLoader.IsLoaded);
        Assert.False(log.HasProblems, log.DescribeProblems());
    }

    [Fact]
    public void LoadsWithoutAnyProblem()
    {
        LoadPackaged();

        // The full name is needed because the tests have a namespace called Localization, which
        // would be found first.
        Assert.True(Quorel.Core.Localization.IsLoaded);
        // Effects that bind without trouble can still fail when they run, so they get a check of
        // their own.
        Assert.Empty(EffectRow.FindProblems(GameData.Effects));
    }

    [Fact]
    public void EveryTableFileOfTheRegistryIsPackaged()
    {
        var asked = new List<string>();
        var folder = new TextAssetFolder(TextAssetFolder.DefaultDataFolder);
        GameDataLoader.Unload();
        // The reader notes each name before passing it on, so the list shows what the loader asks
        // for, not what happens to lie in the folder.
        GameDataLoader.Load(name =>
        {
            asked.Add(name);
            return folder.Read(name);
        }, new MemoryLogger());

        // This count must be raised or lowered whenever the loader gains or loses a table file.
        Assert.Equal(78, asked.Distinct().Count());
        Assert.All(asked, name => Assert.NotNull(folder.Read(name)));
    }

    [Fact]
    public void ConfigNamesEveryRowTheClientReadsWithoutACheck()
    {
        LoadPackaged();
        ConfigRow c = GameData.Config;

        // Members reached with ?. give null when the row before them is missing, so a lost stat
        // and a lost stat group both fail here.
        Assert.All(new object?[]
        {
            c.HealthStat, c.SpeedStat, c.ThreatLimitStat, c.STRStat, c.DEXStat, c.INTStat, c.CONStat,
            c.AggroRadiusStat, c.AlertRadiusMultiplierStat, c.MonsterPowerStat, c.ArmorStat?.StatGroup,
            c.ThreatGenerationStat?.StatGroup, c.BlockStat, c.IncomingDamageStat, c.OutgoingDamageStat,
            c.AttackSpeedStat, c.DefaultMap, c.Lobby, c.ClassSlot, c.GenderSlot, c.LevelSlot,
            c.HelmetVisibilitySlot, c.EmoteSlots, c.EXPCurrency, c.SkarvoTokenCurrency, c.RubyCurrency,
            c.TutorialTalentPurchaseCurrency, c.CritHitKit, c.LevelUpKit, c.CommunityQuest, c.SpeedStat?.StatGroup,
            c.HealthStat?.StatGroup,
        }, Assert.NotNull);

        // Some screens use the hard-coded ids, others the configured rows: they must be the same.
        Assert.Equal(5, c.ClassSlot!.ID);
        // The copper currency of the configuration is the row that the item code holds as
        // BronzeCurrency.
        Assert.Same(CurrencyItemRow.BronzeCurrency, c.CopperCurrency);
        Assert.Same(CurrencyItemRow.SilverCurrency, c.SilverCurrency);
        Assert.Same(CurrencyItemRow.GoldCurrency, c.GoldCurrency);
        Assert.NotNull(TokenItemRow.PremiumToken);
        Assert.NotNull(TokenItemRow.PlatinumToken);
    }

    [Fact]
    public void ClassesArePlayable()
    {
        LoadPackaged();
        ConfigRow c = GameData.Config;

        Assert.True(GameData.Classes.Length >= 2);
        foreach (int id in new[] { c.WarriorClassID, c.RangerClassID, c.HealerClassID })
        {
            ClassRow cls = Assert.Single(GameData.Classes, r => r.ID == id);
            Assert.True(cls.Enabled);
            Assert.True(cls.Health > 0 && cls.Speed > 0);
            Assert.NotNull(cls.Prefab);
            Assert.NotNull(cls.Icon);
            Assert.NotEmpty(cls.Skills!);

            // Switching class equips the item whose id is the class id, in the class slot.
            var classItem = Assert.IsAssignableFrom<EquipmentItemRow>(BaseItemRow.Get(id));
            // Item and slot must share the same type row, or the class item would not fit the
            // class slot.
            Assert.Same(c.ClassSlot!.CompatibleWith, classItem.ItemType);

            // Sorting and comparing with 1 to N demands exactly one stat row per level for the
            // class: a gap fails, and so does a repeated level.
            var levels = GameData.ClassLevelStats.Where(s => s.Class == cls).Select(s => s.Level).Order().ToArray();
            Assert.Equal(Enumerable.Range(1, GameData.CharacterLevels.Length), levels);
            // A class needs at least one talent that it has by default.
            Assert.Contains(GameData.Talents, t => t.Class == cls && t.Default);
        }
    }

    [Fact]
    public void TablesKeepTheOrdersAndKeysTheirReadersAssume()
    {
        LoadPackaged();

        // Row i is level i + 1.
        Assert.Equal(Enumerable.Range(1, GameData.CharacterLevels.Length), GameData.CharacterLevels.Select(l => l.Level));
        // Comparing the totals with their sorted copy shows that they never fall from one level to
        // the next; equal neighbours would pass.
        Assert.Equal(GameData.CharacterLevels.Select(l => l.Total).Order(), GameData.CharacterLevels.Select(l => l.Total));

        // Readers find rows by integer id with a single-match search.
        AssertUnique(GameData.Skills.Select(r => r.ID));
        AssertUnique(GameData.Effects.Select(r => r.ID));
        AssertUnique(GameData.Buffs.Select(r => r.ID));
        AssertUnique(GameData.Projectiles.Select(r => r.ID));
        AssertUnique(GameData.Enemies.Select(r => r.ID));
        AssertUnique(GameData.Objects.Select(r => r.ID));
        AssertUnique(GameData.Slots.Select(r => r.ID));
        AssertUnique(GameData.Instances.Select(r => r.ID));
        AssertUnique(GameData.Quests.Select(r => r.ID));
        AssertUnique(GameData.Bundles.Select(r => r.ID));
        // The ranks of a talent share its id, so only id and rank together must be unique.
        AssertUnique(GameData.Talents.Select(t => (t.ID, t.Rank)));

        // Talent prices are shown as copper, silver and gold in the unlock columns 1, 2 and 3.
        Assert.All(GameData.Talents, t =>
        {
            // An empty price column is allowed, but a filled one must hold the currency that
            // belongs to its position.
            Assert.True(t.UnlockCurrency1 is null || t.UnlockCurrency1 == GameData.Config.CopperCurrency);
            Assert.True(t.UnlockCurrency2 is null || t.UnlockCurrency2 == GameData.Config.SilverCurrency);
            Assert.True(t.UnlockCurrency3 is null || t.UnlockCurrency3 == GameData.Config.GoldCurrency);
        });
    }

    [Fact]
    public void ThePlacesAndTheMatchmakingChainLeadToADungeon()
    {
        LoadPackaged();

        Assert.Equal("Town", GameData.Config.DefaultMap!.Scene);
        Assert.Equal("Lobby", GameData.Config.Lobby!.Scene);
        Assert.Contains(GameData.Instances, i => i.Scene == "CharacterSelect");
        Assert.Contains(GameData.Instances, i => i.Scene == "Tutorial");

        // Follows the first enabled entry through its first round to a map. The ! marks check
        // nothing at run time, so a broken link ends the test with an exception.
        MatchMakingRow mm = GameData.MatchMaking.First(m => m.Enabled);
        InstanceRow map = mm.Rounds![0].Rounds![0].Map!;
        Assert.Equal("Dungeon", map.Scene);
        Assert.Equal(GameMode.DUNGEON, map.Rules!.Mode);
        Assert.NotNull(mm.Queue);
        Assert.All(GameData.Enemies, e => Assert.NotEmpty(e.SkillsPerLevel));
        // Loot may be nested bundles, so it is flattened first: an enemy whose bundles hold no
        // item at any depth fails.
        Assert.All(GameData.Enemies, e => Assert.NotEmpty(BundleRow.FlattenContents(e.Loot!)));
    }

    [Fact]
    public void EveryTextKeyOfTheDataIsTranslatedInEveryLocale()
    {
        LoadPackaged();
        // Gathers the text keys from the table columns. Blank entries are let in here and filtered
        // out below, since a row may leave a text out.
        var keys = new List<string?>();
        keys.AddRange(GameData.Classes.SelectMany(c => new[] { c.Name, c.DescriptionID }));
        keys.AddRange(GameData.Enemies.Select(e => e.Name));
        keys.AddRange(GameData.Objects.Select(o => o.Name));
        keys.AddRange(GameData.Skills.Select(s => s.Name));
        keys.AddRange(GameData.Talents.SelectMany(t => new[] { t.Name, t.Description, t.RankUpDescription }));
        keys.AddRange(GameData.Items.Select(i => i.Name));
        keys.AddRange(GameData.Items.OfType<EquipmentItemRow>().SelectMany(i => new[] { i.SubCategory, i.SubName }));
        keys.AddRange(GameData.Slots.Select(s => s.Name));
        keys.AddRange(GameData.ItemTypes.Select(t => t.GetMoreText));
        keys.AddRange(GameData.ItemRarities.Select(r => r.Name));
        keys.AddRange(GameData.Stats.SelectMany(s => new[] { s.PositiveName, s.NegativeName }));
        keys.AddRange(GameData.Instances.Select(i => i.Name));
        keys.AddRange(GameData.MatchRules.SelectMany(r => new[] { r.Name, r.Instructions }));
        keys.AddRange(GameData.MatchMaking.Select(m => m.Description));
        keys.AddRange(GameData.Quests.SelectMany(q => new[] { q.Name, q.Desc, q.RewardMessageTitle, q.RewardMessageBody }));
        keys.AddRange(GameData.Bundles.Select(b => b.Name));
        keys.AddRange(GameData.Leaderboards.Select(l => l.Name));
        keys.AddRange(GameData.Notifications.SelectMany(n => new[] { n.Title, n.Subtitle, n.Body }));
        // Added by hand, as it is not collected from a row like the others.
        keys.Add("STAT_VALUE_PERCENTAGE");

        // HasID only shows that the key has a row. Whether each language has a text in that row is
        // checked by the loop below.
        var missing = keys.Where(k => !string.IsNullOrEmpty(k) && !Quorel.Core.Localization.HasID(k)).Distinct().ToList();
        Assert.True(missing.Count == 0, "Untranslated keys: " + string.Join(", ", missing));

        Assert.True(Quorel.Core.Localization.LocaleCodes.Length >= 2);
        foreach (string code in Quorel.Core.Localization.LocaleCodes)
        {
            Quorel.Core.Localization.SetLocale(code);
            // Get returns an empty string for a blank cell, so this catches a row that lacks a
            // translation in just one locale.
            Assert.All(keys.Where(k => !string.IsNullOrEmpty(k)), k => Assert.NotEqual("", Quorel.Core.Localization.Get(k!)));
        }
    }

    /// <summary>
    /// Lists all repeated keys in the failure message, where a plain count would leave them to be
    /// searched for.
    /// </summary>
    private static void AssertUnique<T>(IEnumerable<T> keys)
    {
        var repeated = keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(repeated.Count == 0, "Repeated: " + string.Join(", ", repeated));
    }
}
