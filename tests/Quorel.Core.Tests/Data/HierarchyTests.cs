/*
 * Checks loading when row classes inherit from each other: several kinds of row in one slot,
 * references across kinds and slots, and the hooks that run around a load. Store mixes coins, gear
 * and hats in one array, and World keeps two kinds in separate arrays under a common base. Hooks
 * leave their traces in m_trace for a row and in the static s_seen for whole tables. Since s_seen
 * outlives a load, a test must clear it before loading and reading it.
 */
using Quorel.Core;

namespace Quorel.Core.Tests.Data;

// Row kinds, shared ID maps and load hooks.
public class HierarchyTests
{
    public abstract class ItemRow : BaseRow
    {
        public string? IDText;
        public int ID;

        // The static hook sees every item of the slot with references resolved.
        public static List<string> s_seen = new();

        /// <summary>
        /// Runs once with the slot's whole array. Gear with a resolved Sell is written as
        /// 'Sword&gt;Gold', so the text itself proves that references were set before the hook.
        /// </summary>
        private static void OnAfterLoad(ItemRow[] data) =>
            s_seen.Add("items:" + string.Join(",", data.Select(d => d.IDText + (d is GearRow { Sell: { } c } ? ">" + c.IDText : ""))));
    }

    public sealed class CoinRow : ItemRow
    {
        public bool Premium;
    }

    public class GearRow : ItemRow
    {
        [OptionalColumn] public int MaxStack;
        public CoinRow? Sell;

        // Not a column: a cache the hooks fill.
        private string m_trace = "";
        public string Trace => m_trace;

        protected override void OnBeforeLoad()
        {
            // Set before the cells are bound, so a value in the file replaces it; IDText is still
            // empty at this point.
            MaxStack = 1;
            m_trace += "before(" + IDText + ")";
        }

        protected override void OnAfterLoad() => m_trace += "after(" + IDText + ")";
    }

    /// <summary>
    /// Inherits the columns and both row hooks of GearRow, and can stand wherever a GearRow is
    /// expected.
    /// </summary>
    public sealed class HatRow : GearRow
    {
        public string? Prefab;
    }

    public sealed class SlotRow : BaseRow
    {
        public string? IDText;
        public GearRow? DefaultItem;
        public ItemRow[]? Items;
        public GearRow[]? Spares;

        /// <summary>
        /// Writes to the same list as the item hook, which makes the order between the two slots
        /// visible.
        /// </summary>
        private static void OnAfterLoad(SlotRow[] data) => ItemRow.s_seen.Add("slots:" + data.Length);
    }

    /// <summary>
    /// ItemRow is abstract, so each Source must name the concrete row class to create for its file.
    /// </summary>
    public static class Store
    {
        [Source("Coins", typeof(CoinRow))]
        [Source("Gear", typeof(GearRow))]
        [Source("Hats", typeof(HatRow))]
        public static ItemRow[] Items = [];

        public static SlotRow[] Slots = [];
    }

    /// <summary>
    /// Gear has no MaxStack column while Hats has one. The Trace column in Hats matches just a
    /// read-only property and must neither bind nor cause a message.
    /// </summary>
    private static MemoryLogger LoadStore(string slots, string coins = "IDText,ID,Premium\nGold,3,0\nRuby,4,1") =>
        BinderFixture.Load(typeof(Store),
            ("Coins", coins),
            ("Gear", "IDText,ID,Sell\nSword,10,Gold\nShield,11,Ruby"),
            ("Hats", "IDText,ID,MaxStack,Prefab,Trace\nCap,20,2,Caps/Red,x"),
            ("Slots", slots));

    [Fact]
    public void KindsShareTheSlotMapAndHooksRunInOrder()
    {
        ItemRow.s_seen.Clear();
        var log = LoadStore("IDText,DefaultItem,Items\nHead,Cap,Gold;Cap\nHand,Sword,");

        Assert.False(log.HasProblems, log.DescribeProblems());
        var items = Store.Items;
        Assert.Equal(["Gold", "Ruby", "Sword", "Shield", "Cap"], items.Select(i => i.IDText));
        Assert.IsType<CoinRow>(items[0]);
        Assert.IsType<HatRow>(items[4]);
        Assert.Equal("Caps/Red", ((HatRow)items[4]).Prefab);
        // DefaultItem is declared as GearRow and accepts the hat Cap, as HatRow derives from it.
        Assert.Same(items[4], Store.Slots[0].DefaultItem);
        Assert.Equal([items[0], items[4]], Store.Slots[0].Items!);
        Assert.Same(items[0], ((GearRow)items[2]).Sell);

        // OnBeforeLoad's default stays unless a cell holds a value; private fields are no columns.
        var sword = (GearRow)items[2];
        Assert.Equal((1, 2), (sword.MaxStack, ((GearRow)items[4]).MaxStack));
        // The empty name in 'before()' shows that the first hook ran before binding, and the name
        // in 'after(Sword)' that the second ran after it.
        Assert.Equal("before()after(Sword)", sword.Trace);
        Assert.Equal(["items:Gold,Ruby,Sword>Gold,Shield>Ruby,Cap", "slots:2"], ItemRow.s_seen);
    }

    [Fact]
    public void AReferenceToARowOfAnotherKindIsLoggedNamingTheCellAndLeftOut()
    {
        // Ruby exists in the shared map but is a coin, so it fits neither GearRow column. The
        // single reference stays null and the list drops it but keeps Cap.
        var log = LoadStore("IDText,DefaultItem,Spares\nHead,Ruby,Ruby;Cap\nHand,Sword,Shield");

        Assert.Equal([
            "ID 'Ruby' names a CoinRow, expected GearRow (Column: 'DefaultItem' Row: 2 File:'Slots')",
            "ID 'Ruby' names a CoinRow, expected GearRow (Column: 'Spares' Row: 2 File:'Slots')",
        ], log.Messages());
        Assert.Null(Store.Slots[0].DefaultItem);
        Assert.Equal(["Cap"], Store.Slots[0].Spares!.Select(i => i.IDText));
        // The rest of the load goes on.
        Assert.Equal("Sword", Store.Slots[1].DefaultItem!.IDText);
    }

    [Fact]
    public void AReferenceToATypeWithoutIDsIsReported()
    {
        var log = BinderFixture.Load(typeof(Orphans), ("Orphans", "Other\nX"));
        // NoIdRow has no ID field to look rows up by, so the message is about the column and names
        // no row or ID.
        Assert.Equal(["Can not find rows of type '" + typeof(NoIdRow).FullName + "' referenced by column Other in Orphans"], log.Messages());
    }

    public sealed class NoIdRow : BaseRow
    {
        public NoIdRow? Other;
    }

    public static class Orphans
    {
        [Source("Orphans")] public static NoIdRow[] Rows = [];
    }

    public abstract class EntityRow : BaseRow
    {
        public string? IDText;
    }

    public sealed class HeroRow : EntityRow
    {
    }

    public sealed class MonsterRow : EntityRow
    {
        public EntityRow[]? Allies;
        public HeroRow? Rival;
    }

    public static class World
    {
        public static HeroRow[] Heroes = [];
        public static MonsterRow[] Monsters = [];
    }

    [Fact]
    public void RowsOfEachSlotAlsoRegisterUnderTheirBaseTypes()
    {
        // Allies is typed by the base class and finds IDs from both slots. Rival is typed HeroRow,
        // so Orc, a monster from another slot, counts as not found and not as the wrong kind.
        var log = BinderFixture.Load(typeof(World),
            ("Heroes", "IDText\nKnight"),
            ("Monsters", "IDText,Allies,Rival\nOrc,Knight;Orc,Knight\nImp,,Orc"));

        Assert.Equal(["Can not find " + typeof(HeroRow).FullName + " with ID 'Orc' referenced by column Rival on row 3 in Monsters"], log.Messages());
        Assert.Equal([World.Heroes[0], World.Monsters[0]], World.Monsters[0].Allies!);
        Assert.Same(World.Heroes[0], World.Monsters[0].Rival);
    }

    public sealed class FailingRow : BaseRow
    {
        public int Value;

        protected override void OnAfterLoad()
        {
            if (Value < 0)
                throw new InvalidOperationException("negative");
        }
    }

    public static class Failing
    {
        public static FailingRow[] Rows = [];
    }

    public sealed class FailingTableRow : BaseRow
    {
        public int Value;

        private static void OnAfterLoad(FailingTableRow[] data) => throw new InvalidOperationException("no rows: " + data.Length);
    }

    public static class FailingTable
    {
        public static FailingTableRow[] Rows = [];
    }

    [Fact]
    public void AFailingHookAbortsNamingTheFile()
    {
        var row = Assert.Throws<DataLoadException>(() => BinderFixture.Load(typeof(Failing), ("Rows", "Value\n1\n-1")));
        Assert.Equal("FailingRow.OnAfterLoad failed on row 3 of Rows: negative", row.Message);

        // No file is given, yet the table hook still runs, with an empty array, hence the 0 at the
        // end of the message.
        var table = Assert.Throws<DataLoadException>(() => BinderFixture.Load(typeof(FailingTable)));
        Assert.Equal("FailingTableRow.OnAfterLoad failed for Rows (Rows): no rows: 0", table.Message);
        Assert.IsType<InvalidOperationException>(table.InnerException);
    }
}
