/*
 * Checks the tree of notification marks, the badges that display it and the inventory and
 * meta-system code that writes to it. A mark is set at a slash-separated path with a kind and a
 * count, and a query or badge on a path adds up the marks below it whose kind is in its mask. A
 * change runs the listeners on the node and its ancestors, and badges refresh through this, so the
 * tests can assert right after a Set or Clear without running frames.
 */
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.StandIns;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell;

public sealed class NotificationTests : ShellFixture
{
    private readonly Notifications m_tree;
    private readonly NotificationLibrary m_kinds;

    public NotificationTests()
    {
        var managers = new GameObject("Managers");
        m_tree = managers.AddComponent<Notifications>();
        m_kinds = managers.AddComponent<NotificationLibrary>();
    }

    /// <summary>
    /// Builds a badge by hand with its icon and count label under a separate content object. Hiding
    /// the content leaves the badge's own object active, so it can keep listening.
    /// </summary>
    private NotificationBadge Badge(Notification.Type type, params string[] paths)
    {
        var root = UIObjects.Create("Badge", Canvas.Transform);
        // Kept inactive until the fields are filled, because the badge starts listening when it is
        // enabled and needs its paths and type by then.
        root.SetActive(false);
        var badge = root.AddComponent<NotificationBadge>();
        var content = UIObjects.Create("Content", root.Transform);
        badge.m_content = content;
        badge.m_icon = content.AddComponent<Image>();
        badge.m_count = UIObjects.CreateLabel("Count", content.Transform, string.Empty, 20, Color.White);
        badge.m_type = type;
        badge.m_paths = paths;
        root.SetActive(true);
        return badge;
    }

    [Fact]
    public void ListenersRunOnlyWhenTheKindOrCountChanges()
    {
        var calls = new List<string>();
        m_tree.AddListener("inbox", () => calls.Add("inbox"));
        m_tree.AddListener("inbox/17", () => calls.Add("17"));

        m_tree.Set("inbox/17", m_kinds.New, count: 1);
        // Same kind and same count as the line before, so no listener may run.
        m_tree.Set("inbox/17", m_kinds.New, count: 1);
        Assert.Equal(new[] { "17", "inbox" }, calls); // the node first, then its ancestors

        m_tree.Set("inbox/17", m_kinds.New, count: 2);
        m_tree.Set("inbox/17", m_kinds.Claim, count: 2);
        // Three real changes (first mark, count 1 to 2, New to Claim) each reach the node and its
        // parent: 3 x 2 = 6. The repeated Set adds nothing.
        Assert.Equal(6, calls.Count);
        m_tree.Set("inbox/17", m_kinds.Claim, clear: true);
        Assert.Equal(0, m_tree.Get(Notification.Type.Claim, new[] { "inbox" }).Count);
    }

    [Fact]
    public void ABadgeSumsTheMarksBelowItsPathAndClearingTheParentHidesItNotifyingEachNodeOnce()
    {
        var badge = Badge(Notification.Type.New, "event/5/quest");
        var quest1 = 0;
        var quest2 = 0;
        m_tree.AddListener("event/5/quest/1", () => quest1++);
        m_tree.AddListener("event/5/quest/2", () => quest2++);
        m_tree.Set("event/5/quest/1", m_kinds.New, count: 1);
        m_tree.Set("event/5/quest/2", m_kinds.New, count: 1);
        Assert.True(badge.m_content!.ActiveSelf);
        // The badge's own path holds no mark; the 2 is the sum of quest 1 and quest 2 below it.
        Assert.Equal("2", badge.m_count!.Text);
        Assert.False(badge.m_count.GameObject.ActiveSelf); // New does not show its number
        // Zeroed so that only the calls caused by the Clear are counted.
        quest1 = quest2 = 0;

        // Clears two levels above the marks, so it has to reach down through "quest" to both of
        // them, running each one's listener once.
        m_tree.Clear("event/5");
        Assert.Equal((1, 1), (quest1, quest2));
        Assert.False(badge.m_content.ActiveSelf);
        Assert.Null(badge.m_icon!.Sprite);
    }

    [Fact]
    public void ClearingANeverSetPathCreatesItAndRunsNoListener()
    {
        var calls = 0;
        m_tree.AddListener("friends", () => calls++);
        m_tree.Clear("friends/request/9");
        // The count was zero before and after, so the ancestor's listener has no change to hear
        // about.
        Assert.Equal(0, calls);
        Assert.Equal(0, m_tree.Get(Notification.Type.New, new[] { "friends" }).Count);
    }

    /// <summary>
    /// The icon follows the kinds that pass the mask. Claim and New under a mask of both give
    /// Generic with 1 + 1 = 2; two New marks keep the New icon with 2; a mask of Claim alone drops
    /// the New mark, leaving Claim with 1.
    /// </summary>
    [Theory]
    [InlineData(Notification.Type.New | Notification.Type.Claim, "claim", "new", "Generic", 2)]
    [InlineData(Notification.Type.New | Notification.Type.Claim, "new", "new", "New", 2)]
    [InlineData(Notification.Type.Claim, "claim", "new", "Claim", 1)]
    public void ABadgeOverSeveralKindsShowsGeneric(Notification.Type mask, string first, string second, string shown, int count)
    {
        var kinds = new Dictionary<string, Notification> { ["claim"] = m_kinds.Claim, ["new"] = m_kinds.New };
        // The sprites share a texture and differ by name only. Each name is the lower-case form of
        // the expected kind, which is what the assertion below compares.
        m_kinds.Generic.Icon = new Sprite("generic", Sprites.White.Texture!);
        m_kinds.New.Icon = new Sprite("new", Sprites.White.Texture!);
        m_kinds.Claim.Icon = new Sprite("claim", Sprites.White.Texture!);
        var badge = Badge(mask, "inbox");
        m_tree.Set("inbox/1", kinds[first], count: 1);
        m_tree.Set("inbox/2", kinds[second], count: 1);
        Assert.Equal(shown.ToLowerInvariant(), badge.m_icon!.Sprite!.Name);
        Assert.Equal(count.ToString(System.Globalization.CultureInfo.InvariantCulture), badge.m_count!.Text);
        var kind = shown switch { "Generic" => m_kinds.Generic, "New" => m_kinds.New, _ => m_kinds.Claim };
        // Whether the number is visible depends on the kind shown, not on the count, so the
        // expected value is read from that kind.
        Assert.Equal(kind.ShowCount, badge.m_count.GameObject.ActiveSelf);
    }

    [Fact]
    public void AMarkOutsideTheMaskIsNotCountedButStillRefreshesTheBadge()
    {
        var badge = Badge(Notification.Type.Claim, "offers");
        m_tree.Set("offers/a/1", m_kinds.Claim, count: 3);
        // Overwrites the label by hand. Only a refresh can turn it back into "3", and a 4 would
        // mean the New mark had been counted.
        badge.m_count!.Text = "stale";
        m_tree.Set("offers/a/2", m_kinds.New, count: 1);
        Assert.Equal("3", badge.m_count.Text);
    }

    [Fact]
    public void EmptySegmentsArePathSegmentsToo()
    {
        var badge = Badge(Notification.Type.New, "a//b");
        // "a/b" has two segments and "a//b" has three, the middle one empty, so this mark lies
        // outside the badge's path.
        m_tree.Set("a/b", m_kinds.New, count: 1);
        Assert.False(badge.m_content!.ActiveSelf);
        m_tree.Set("a//b", m_kinds.New, count: 1);
        Assert.True(badge.m_content.ActiveSelf);
        // "a/" means "a" followed by an empty segment. Only the "a//b" mark is below it, so the
        // count is 1 and not 2.
        Assert.Equal(1, m_tree.Get(Notification.Type.New, new[] { "a/" }).Count);
    }

    [Fact]
    public void ADisabledTreeAnswersEveryQueryEmptyAndBadgesHide()
    {
        var badge = Badge(Notification.Type.New, "chat");
        m_tree.Set("chat/local", m_kinds.New, count: 4);
        Assert.True(badge.m_content!.ActiveSelf);
        // The badge hides during this call; no frame or further Set is needed.
        m_tree.EnableNotifications(false);
        Assert.False(badge.m_content.ActiveSelf);
        Assert.Equal(0, m_tree.Get(Notification.Type.New, new[] { "chat" }).Count);
    }

    [Fact]
    public void BadgesListenOnlyWhileEnabledAndSetPathsMovesTheListener()
    {
        var badge = Badge(Notification.Type.New, "party");
        badge.GameObject.SetActive(false);
        m_tree.Set("party/chat", m_kinds.New, count: 1);
        Assert.False(badge.m_content!.ActiveSelf); // not refreshed while off
        // Enabling makes the badge read the tree again, so it picks up the mark set while it was
        // off.
        badge.GameObject.SetActive(true);
        Assert.True(badge.m_content.ActiveSelf);

        badge.SetPaths(new[] { "quest" });
        // SetPaths refreshes at once: "quest" has no marks yet, so the badge hides although
        // "party/chat" is still marked.
        Assert.False(badge.m_content.ActiveSelf);
        // A real change, 1 to 2, on the old path; it must no longer bring the badge back.
        m_tree.Set("party/chat", m_kinds.New, count: 2);
        Assert.False(badge.m_content.ActiveSelf);
        m_tree.Set("quest/3", m_kinds.New, count: 1);
        Assert.True(badge.m_content.ActiveSelf);
    }

    [Fact]
    public void TheMetaSystemsBadgeWritesReachTheLiveTreeWithTheLibrarysKinds()
    {
        // BadgeTree is given no reference to m_tree, yet its writes must show up in it, with each
        // BadgeKind turned into the matching Notification.Type.
        var badges = new BadgeTree();
        badges.Set("inbox/7", BadgeKind.Claim, clear: false, count: 2);
        badges.Set("friends/requests/3", BadgeKind.New, clear: false, count: 1);
        Assert.Equal(2, m_tree.Get(Notification.Type.Claim, new[] { "inbox" }).Count);
        Assert.Equal(1, m_tree.Get(Notification.Type.New, new[] { "friends" }).Count);

        // The kind passed with clear is None while the stored mark is Claim; the mark must still
        // go.
        badges.Set("inbox/7", BadgeKind.None, clear: true, count: 0);
        badges.Clear("friends");
        Assert.Equal(0, m_tree.Get(Notification.Type.Claim, new[] { "inbox" }).Count);
        Assert.Equal(0, m_tree.Get(Notification.Type.New, new[] { "friends" }).Count);
    }

    [Fact]
    public void InventoryMarksIgnoreOtherContextsAndUnknownTypesAndJoiningClearsThemAll()
    {
        var watcher = new GameObject("Inventory").AddComponent<InventoryNotifications>();
        Host.RunFrame();
        // One warning is expected for the two lookups below: the item with Context 1 is passed
        // over, while the one with Context 2 gets as far as the type lookup.
        using var log = LogCapture.Begin().Expect(LogType.Warning, "No item row has the type id 424242; no badge for it.");
        Assert.Empty(InventoryNotifications.PathsOf(new Proto.Item { Context = 1, TypeID = 424242 }));
        // An unknown type id is skipped with a warning instead of throwing inside the inventory's event.
        Assert.Empty(InventoryNotifications.PathsOf(new Proto.Item { Context = 2, TypeID = 424242 }));

        // Two marks in different branches under "items", so clearing just one branch on joining
        // would leave a count of 1.
        m_tree.Set("items/2/5/100", m_kinds.New, count: 1);
        m_tree.Set("items/2/6/100", m_kinds.New, count: 1);
        var instance = new GameObject("Instance").AddComponent<InstanceSystem>();
        instance.BeginJoin("lobby");
        instance.EndJoin();
        Assert.Equal(0, m_tree.Get(Notification.Type.New, new[] { "items" }).Count);
        EngineObject.DestroyImmediate(watcher.GameObject);
    }
}
