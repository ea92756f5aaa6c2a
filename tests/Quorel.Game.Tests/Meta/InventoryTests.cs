/*
 * Covers Inventory from the item messages that fill it to the reward screens it opens. Delivered
 * messages patch the held items and raise one static event per item, which the constructor records
 * as text. Further tests cover counting, the saved snapshot, and reward bundles, whose handling
 * depends on the instance set through InstanceSystem.BeginJoin. Two recording views stand in for
 * the rewards scene and the item reveal.
 */
using Proto;
using Quorel.Engine;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Meta;

[Collection(GameStaticsCollection.Name)]
public sealed class InventoryTests : MetaFixture
{
    /// <summary>
    /// These type IDs have to exist in the loaded game data, because items of unknown types are
    /// skipped. The expected strings below spell them out as numbers, so a change here has to be
    /// made there too.
    /// </summary>
    private const int Gold = 3;
    private const int Copper = 9;
    private const int Helm = 30;

    private readonly Inventory m_inventory;
    private readonly List<string> m_events = new();

    public InventoryTests()
    {
        m_inventory = Add<Inventory>();
        Host.RunFrame();
        Inventory.OnFetch += i => m_events.Add("fetch " + i.ItemID);
        Inventory.OnAdd += i => m_events.Add("add " + i.ItemID);
        Inventory.OnChange += i => m_events.Add("change " + i.ItemID + "=" + i.StackSize);
        Inventory.OnRemove += i => m_events.Add("remove " + i.ItemID);
    }

    /// <summary>
    /// EventID and Character are assigned only when given, because an unset value means something
    /// else than a set one: counting for a null event takes just the items without an EventID.
    /// </summary>
    private static Item Item(long id, int type, long stack = 1, long? eventID = null, int? character = null)
    {
        var item = new Item { ItemID = id, TypeID = type, StackSize = stack };
        if (eventID is { } e) item.EventID = e;
        if (character is { } c) item.Character = c;
        return item;
    }

    private void Deliver(params object[] messages)
    {
        foreach (var message in messages) Network.Deliver(message);
    }

    /// <summary>
    /// A stack change never removes an item: 3 - 3 leaves it held with 0, and 3 - 5 leaves -2. It
    /// goes only through ItemRemoved or a new list. Changes and removals for an ID that is not held
    /// raise no event.
    /// </summary>
    public static TheoryData<object[], string[], string> ItemMessages => new()
    {
        // messages, events, then the held items as "id:type:stack"
        { [new Proto.Inventory { Items = { Item(1, Gold, 5), Item(2, Helm) } }], ["fetch 1", "fetch 2"], "1:3:5 2:30:1" },
        { [new ItemGained { Item = Item(4, Copper, 3) }], ["add 4"], "4:9:3" },
        { [new ItemGained { Item = Item(4, Copper, 3) }, new ItemStackSizeChanged { ItemID = 4, Delta = -3 }], ["add 4", "change 4=0"], "4:9:0" },
        { [new ItemGained { Item = Item(4, Copper, 3) }, new ItemStackSizeChanged { ItemID = 4, Delta = -5 }], ["add 4", "change 4=-2"], "4:9:-2" },
        { [new ItemStackSizeChanged { ItemID = 9, Delta = 1 }, new ItemRemoved { ItemID = 9 }], [], "" },
        { [new ItemGained { Item = Item(4, Copper) }, new ItemRemoved { ItemID = 4 }], ["add 4", "remove 4"], "" },
        // A repeated id keeps the later record.
        { [new Proto.Inventory { Items = { Item(1, Gold, 5), Item(1, Gold, 7) } }], ["fetch 1", "fetch 1"], "1:3:7" },
        // A list replaces what was held, silently for what it drops.
        { [new ItemGained { Item = Item(4, Copper) }, new Proto.Inventory { Items = { Item(1, Gold) } }], ["add 4", "fetch 1"], "1:3:1" },
        { [new ItemGained { Item = Item(4, Copper) }, new Proto.Inventory()], ["add 4"], "" },
    };

    [Theory]
    [MemberData(nameof(ItemMessages))]
    public void ItemMessagesPatchTheItemsAndRaiseOneEventPerItem(object[] messages, string[] events, string held)
    {
        Deliver(messages);
        Assert.Equal(events, m_events);
        Assert.Equal(held, string.Join(" ", m_inventory.Items.Values.Select(i => $"{i.ItemID}:{i.TypeID}:{i.StackSize}")));
    }

    [Fact]
    public void ItemsOfTypesTheDataLacksAreSkippedAndTheRestApplies()
    {
        ExpectLog(LogType.Warning, "no item has the ID 9999");
        // The unknown type appears both inside a list and as a single gain. Both are skipped
        // without an event, and item 3, which follows the bad one in the list, still arrives.
        Deliver(new Proto.Inventory { Items = { Item(1, Gold), Item(2, 9999), Item(3, Helm) } }, new ItemGained { Item = Item(5, 9999) });
        Assert.Equal([1L, 3L], m_inventory.Items.Keys);
        Assert.Equal(["fetch 1", "fetch 3"], m_events);
    }

    [Fact]
    public void CountsSumStacksByEventAndCharacter()
    {
        Deliver(new Proto.Inventory
        {
            Items = { Item(1, Copper, 60), Item(2, Copper, 50), Item(3, Copper, 7, eventID: 7), Item(4, Copper, 2, character: 2), Item(5, Copper, 100, character: 3) },
        });
        // With no event given all stacks count: 60 + 50 + 7 + 2 + 100 = 219. Passing null instead
        // leaves out the 7 that belong to event 7, which gives 212.
        Assert.Equal(219, m_inventory.Count(Copper));
        Assert.Equal(212, m_inventory.Count(Copper, null));
        Assert.Equal(7, m_inventory.Count(Copper, 7));
        Assert.Equal(0, m_inventory.Count(Copper, 8));
        // Items bound to no character count for everyone, so character 2 has 60 + 50 + 7 + 2 =
        // 119. Only the 100 of character 3 are left out.
        Assert.Equal(119, m_inventory.CountForCharacter(Copper, 2));
        Assert.True(m_inventory.Contains(Copper, 7));
        Assert.False(m_inventory.Contains(Gold));
        Assert.Equal(1, m_inventory.FirstOrDefault(Copper));
        Assert.Null(m_inventory.FirstOrDefault(Gold));
    }

    [Fact]
    public void TheSnapshotSurvivesClearsAndConnections()
    {
        Deliver(new Proto.Inventory { Items = { Item(1, Helm) } });
        m_inventory.SaveOwnedItems();
        // Gained after the snapshot was saved, so the snapshot must not know it.
        Deliver(new ItemGained { Item = Item(2, Gold) });
        Assert.True(m_inventory.ContainsInTempItems(Helm, null));
        Assert.False(m_inventory.ContainsInTempItems(Gold, null));
        // Connecting empties the held items but leaves the snapshot, which can therefore still
        // tell what was owned before.
        m_inventory.OnConnectedToServer();
        Assert.Empty(m_inventory.Items);
        Assert.True(m_inventory.ContainsInTempItems(Helm, null));
    }

    private static BundleContent Content(int bundle, int slot, int type, long count) =>
        new() { BundleID = bundle, Slot = slot, Item = new BundleItem { TypeID = type, Count = count } };

    [Fact]
    public void BundlesGainedOutsideTheTownAreKeptUntilTheNextListOrConnection()
    {
        var instance = Add<InstanceSystem>();
        instance.BeginJoin("CATACOMBS#1");
        Deliver(new GainedItemBundle { Content = { Content(11, 1, Gold, 5) } }, new GainedItemBundle());
        // The rule follows the ID of the latest BeginJoin, even though the first join was never
        // ended: bundle 11 came in the catacombs and is kept, bundle 12 came in town and is not.
        // The empty bundle message before it adds nothing.
        instance.BeginJoin("TOWN");
        Deliver(new GainedItemBundle { Content = { Content(12, 1, Gold, 5) } });
        Assert.Single(m_inventory.EndMatchRewards);
        Deliver(new Proto.Inventory());
        Assert.Empty(m_inventory.EndMatchRewards);
    }

    [Fact]
    public void RewardsGroupByItemTypeInFirstAppearanceOrder()
    {
        // A bundle without an item of its own (as a match's reward is) is opened, however deep it nests.
        var nested = new BundleContent { BundleID = 20, Bundles = { Content(21, 0, Helm, 1), new BundleContent { BundleID = 22, Bundles = { Content(23, 0, Gold, 2) } } } };
        // Gold is summed across the nesting, 5 + 2 + 7 = 14, and keeps the bundle and slot of its
        // first appearance, 1/4. Helm comes last because it first appears inside the nested
        // bundle, after the copper.
        var grouped = Inventory.GroupRewards([Content(1, 4, Gold, 5), Content(2, 5, Copper, 1), nested, Content(3, 6, Gold, 7)]);
        Assert.Equal(["1/4 3x14", "2/5 9x1", $"21/0 {Helm}x1"], grouped.Select(c => $"{c.BundleID}/{c.Slot} {c.Item.TypeID}x{c.Item.Count}"));
        Assert.All(grouped, c => Assert.Empty(c.Bundles));
    }

    private sealed class RecordingRewardsView : Behaviour, IRewardsView
    {
        /// <summary>
        /// Static because the scene's factory creates the view and the test never holds it. The
        /// list outlives a test, so it has to be cleared before use.
        /// </summary>
        public static List<string> Shown = new();

        public void Prepare(IReadOnlyList<BundleContent> rewards, int round, int total) =>
            Shown.Add($"{string.Join(",", rewards.Select(r => r.Item.TypeID + "x" + r.Item.Count))} {round}/{total}");
    }

    [Fact]
    public void TheRewardScreenOpensOnlyWhenRequestedAndShowsTheAccumulatedList()
    {
        RecordingRewardsView.Shown.Clear();
        Host.World.Scenes.Register(Inventory.RewardsSceneName, _ => new GameObject("Rewards").AddComponent<RecordingRewardsView>());
        // The inventory and the instance system must outlive the opening of the rewards scene, as
        // both are still needed for the second showing.
        Host.World.KeepAcrossScenes(m_inventory.GameObject);
        Inventory.RewardRounds = () => (2, 3);
        Add<InstanceSystem>().BeginJoin("CATACOMBS");
        Host.World.KeepAcrossScenes(InstanceSystem.Instance!.GameObject);
        Deliver(new GainedItemBundle { Content = { Content(1, 1, Gold, 5), Content(2, 1, Gold, 1) } });

        // Before any request the message shows nothing.
        Deliver(new ShowEndMatchRewards());
        // Gives a screen opened by mistake a few frames to appear before the list is checked.
        Host.RunFrames(3);
        Assert.Empty(RecordingRewardsView.Shown);

        m_inventory.RequestEndMatchRewardsImmediately();
        Deliver(new ShowEndMatchRewards());
        Host.RunUntil(() => RecordingRewardsView.Shown.Count == 1, what: "the rewards view");
        // A request is good for one showing and is cleared by it, so the second showing needs a
        // new one.
        Assert.False(m_inventory.EndMatchRewardsImmediatelyRequested);

        // Shown again without a list in between: the same accumulated rewards, grouped.
        m_inventory.RequestEndMatchRewardsImmediately();
        Deliver(new ShowEndMatchRewards());
        Host.RunUntil(() => RecordingRewardsView.Shown.Count == 2, what: "the rewards view again");
        // Two gold bundles, 5 + 1, are grouped into 3x6, followed by the round and total from
        // RewardRounds. The same text twice shows that displaying the rewards does not use them
        // up.
        Assert.Equal(["3x6 2/3", "3x6 2/3"], RecordingRewardsView.Shown);
    }

    /// <summary>
    /// Prepare records how many contents each call brings. Show sets IsOnStack, from which the
    /// inventory can tell that the view is already up.
    /// </summary>
    private sealed class RecordingReveal : Behaviour, IItemRevealView
    {
        public List<int> Prepared = new();

        public bool IsOnStack { get; private set; }

        public int Shows;

        public void Prepare(IReadOnlyList<BundleContent> contents) => Prepared.Add(contents.Count);

        public void Show()
        {
            IsOnStack = true;
            Shows++;
        }
    }

    [Fact]
    public void InTownAPopupBundleQueuesOnTheRevealAndPushesItOnce()
    {
        var revealObject = new GameObject("Reveal");
        var reveal = revealObject.AddComponent<RecordingReveal>();
        // The test never hands the view to the inventory, which therefore has to find it while its
        // object is inactive.
        revealObject.SetActive(false);
        Add<InstanceSystem>().BeginJoin("TOWN");
        Deliver(
            new GainedItemBundle { Content = { Content(1, 1, Gold, 5) }, ShowPopup = false },
            new GainedItemBundle { Content = { Content(1, 1, Gold, 5) }, ShowPopup = true },
            new GainedItemBundle { Content = { Content(1, 1, Gold, 5), Content(2, 1, Helm, 1) }, ShowPopup = true });
        // The bundle without a popup never reaches the view. The other two are both prepared, with
        // 1 and 2 contents, but the second finds the view on the stack and does not show it again.
        Assert.Equal([1, 2], reveal.Prepared);
        Assert.Equal(1, reveal.Shows);
        Assert.Empty(m_inventory.EndMatchRewards);
    }
}
