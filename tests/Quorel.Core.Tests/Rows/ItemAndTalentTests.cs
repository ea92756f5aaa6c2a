/*
 * Binds small item, stat and talent tables to a private holder and checks what the rows offer
 * afterwards: lookup by integer id, the statics for reserved currencies and tokens, and the cost
 * and stat lists of a talent. Load has a valid default text for each table it lets a test replace,
 * so a test passes only the table it is about. The defaults contain the reserved ids 3, 8, 9,
 * 100001 and 100002, because a load without one of them can fail. Broken tables show up as a
 * DataLoadException that names the culprit.
 */
using Quorel.Core;
using Quorel.Core.Tests.Data;

namespace Quorel.Core.Tests.Rows;

/// <summary>The item hook sets process-wide statics, so these run with the other static-state tests.</summary>
[Collection(StaticStateCollection.Name)]
public class ItemAndTalentTests
{
    private static class ItemHolder
    {
        /// <summary>
        /// Four tables feed one array, so an id must be unique across all of them, not just within
        /// its own table.
        /// </summary>
        [Source("EmoteItems", typeof(EmoteItemRow))]
        [Source("CurrencyItems", typeof(CurrencyItemRow))]
        [Source("TokenItems", typeof(TokenItemRow))]
        [Source("EquipmentItems", typeof(EquipmentItemRow))]
        public static BaseItemRow[] Items = [];

        public static StatsRow[] Stats = [];
        public static TalentRow[] Talents = [];
    }

    private const string Currencies = "ID,IDText,DebugMenu\n3,GOLD,0\n8,SILVER,0\n9,COPPER,0";
    private const string Tokens = "ID,IDText,Type\n100001,PASS,Premium\n100002,PLATINUM,Key";
    private const string Stats = "ID,IDText,Priority,BaseFormula,StackingFormula,InvertNegative\n1,HP,0,Additive,Additive,0\n2,ARMOR,0,Additive,Additive,0";
    /// <summary>
    /// Ends in a comma so that a test can append its own columns and rows. Used alone it is a table
    /// without rows.
    /// </summary>
    private const string TalentHeader = "ID,IDText,Rank,LevelRequirement,Default,";

    private static MemoryLogger Load(string currencies = Currencies, string tokens = Tokens, string emotes = "ID,IDText",
        string equipment = "ID,IDText", string talents = TalentHeader) =>
        BinderFixture.Load(typeof(ItemHolder), ("EmoteItems", emotes), ("CurrencyItems", currencies),
            ("TokenItems", tokens), ("EquipmentItems", equipment), ("Stats", Stats), ("Talents", talents));

    [Fact]
    public void ItemsAreFoundByIntegerIdAndTheReservedOnesAreBound()
    {
        var log = Load(equipment: "ID,IDText,MaxStack\n20,HAT,\n21,CAPE,5");

        Assert.False(log.HasProblems, log.DescribeProblems());
        Assert.Equal("HAT", BaseItemRow.Get(20).IDText);
        // The typed lookup gives null for an item of another kind, while the untyped one below
        // throws for an id that does not exist.
        Assert.Null(BaseItemRow.Get<CurrencyItemRow>(20));
        Assert.Same(BaseItemRow.Get(9), CurrencyItemRow.BronzeCurrency);
        Assert.Equal(("SILVER", "GOLD"), (CurrencyItemRow.SilverCurrency!.IDText, CurrencyItemRow.GoldCurrency!.IDText));
        Assert.Equal(("PASS", "PLATINUM"), (TokenItemRow.PremiumToken!.IDText, TokenItemRow.PlatinumToken!.IDText));
        Assert.Throws<KeyNotFoundException>(() => BaseItemRow.Get(4));

        // Equipment stacks one of a kind unless a cell says otherwise; a currency has neither default.
        var hat = BaseItemRow.Get<EquipmentItemRow>(20)!;
        Assert.Equal((1L, CappingBehaviour.Stack, 1L), (hat.MaxStack, hat.CappingBehaviour, hat.BotWeight));
        Assert.Equal(5L, BaseItemRow.Get(21).MaxStack);
        var copper = BaseItemRow.Get(9);
        Assert.Equal((null, CappingBehaviour.Discard), (copper.MaxStack, copper.CappingBehaviour));
    }

    [Fact]
    public void AReservedIdOfAnotherKindLeavesItsStaticUnset()
    {
        // Id 9 exists, so the load passes, but it belongs to an emote and cannot fill the currency
        // static.
        var log = Load(currencies: "ID,IDText,DebugMenu\n3,GOLD,0\n8,SILVER,0", emotes: "ID,IDText\n9,BOW");

        Assert.False(log.HasProblems, log.DescribeProblems());
        Assert.Null(CurrencyItemRow.BronzeCurrency);
        Assert.Equal(CappingBehaviour.Stack, BaseItemRow.Get<EmoteItemRow>(9)!.CappingBehaviour);
    }

    /// <summary>
    /// The first two cases each leave out one reserved id. In the third, 100001 is unique within
    /// each table but occurs in both the currencies and the tokens.
    /// </summary>
    [Theory]
    [InlineData("ID,IDText,DebugMenu\n3,GOLD,0\n8,SILVER,0\n9,COPPER,0", "ID,IDText,Type\n100001,PASS,Premium", "100002")]
    [InlineData("ID,IDText,DebugMenu\n8,SILVER,0\n9,COPPER,0", Tokens, "3")]
    [InlineData("ID,IDText,DebugMenu\n3,GOLD,0\n8,SILVER,0\n9,COPPER,0\n100001,DUP,0", Tokens, "100001")]
    public void AMissingReservedItemOrARepeatedIdFailsTheLoad(string currencies, string tokens, string named)
    {
        var e = Assert.Throws<DataLoadException>(() => Load(currencies, tokens));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void ATalentListsTheCostsAndStatsItNamesInColumnOrder()
    {
        // Slots may have gaps: the cost columns start at 2 and the stats skip 1. The second row
        // leaves all of them blank and must give empty lists, not null.
        var log = Load(talents: TalentHeader +
            "UnlockCurrency2,UnlockCost2,UnlockCurrency3,UnlockCost3,Stat0,StatValue0,Stat2,StatValue2\n" +
            "1,T,1,1,0,SILVER,2,GOLD,1,HP,5%,ARMOR,1.5\n" +
            "2,U,1,1,0,,,,,,,,");

        Assert.False(log.HasProblems, log.DescribeProblems());
        TalentRow t = ItemHolder.Talents[0];
        Assert.Equal([("SILVER", 2L), ("GOLD", 1L)], t.UnlockCosts.Select(c => (c.Currency.IDText, c.Amount)));
        // A cell of 5% is read as 500, a plain 1.5 stays 1.5.
        Assert.Equal([("HP", 500f), ("ARMOR", 1.5f)], t.Stats.Select(s => (s.Stat.IDText, s.Value)));
        Assert.Empty(ItemHolder.Talents[1].UnlockCosts);
        Assert.Empty(ItemHolder.Talents[1].Stats);
    }

    /// <summary>
    /// A name and its amount are paired by the number in the column name, not by position: Stat1
    /// next to StatValue0 still lacks StatValue1.
    /// </summary>
    [Theory]
    [InlineData("UnlockCurrency1\n1,T,1,1,0,COPPER", "UnlockCost1")]
    [InlineData("Stat1,StatValue0\n1,T,1,1,0,HP,5", "StatValue1")]
    public void ATalentNamingACurrencyOrStatWithoutItsAmountFailsTheLoad(string columns, string missing)
    {
        var e = Assert.Throws<DataLoadException>(() => Load(talents: TalentHeader + columns));
        Assert.Contains(missing, e.Message);
    }
}
