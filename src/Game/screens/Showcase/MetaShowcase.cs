/*
 * Registers one scene per named screen, each showing the lobby with that screen open over made-up
 * data. Register pairs every entry of s_screens with a scene factory that creates the managers and
 * systems, builds the lobby and adds an Opener holding the entry's action. On its third update the
 * Opener feeds sample inventory, events, quests, offers and talents through the same message
 * handlers the systems expose, then runs the action. The actions therefore rely on that data being
 * in place, and several quietly do nothing when a manager or sample entry is missing.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Inventory = Quorel.Game.Inventory;
using Loadout = Quorel.Game.Loadout;

namespace Quorel.UI;

/// <summary>
/// The lobby with one season, reveal or talent screen open over sample state, for screenshots
/// (`--scene screens/season`, …).
/// </summary>
public static class MetaShowcase
{
    /// <summary>
    /// Event IDs of the sample season and its two pass tracks. Quest IDs are made by adding to the
    /// track's value, for example 700_002 or 600_211, which keeps the two sets apart.
    /// </summary>
    private const long Season = 100_000, Free = 600_000, Premium = 700_000;

    /// <summary>
    /// The name becomes the end of the scene's name, and the action runs once, after the Opener has
    /// fed the sample state.
    /// </summary>
    private static readonly (string Name, Action Open)[] s_screens =
    [
        ("season", () =>
        {
            var view = SeasonsView.Create();
            view.Show();
            // Called after Show, so the view is already open when it is told to scroll.
            view.ScrollToCurrent();
        }),
        ("reveal", () =>
        {
            // Passing true also finds the view while it is inactive. It is prepared before Show so
            // that it opens with its content.
            var reveal = ViewManager.Instance?.GetComponentInChildren<CollectView>(true);
            if (reveal == null) return;
            reveal.Prepare([new BundleContent { BundleID = 2014, Item = new BundleItem { TypeID = 30, Count = 1 } }]);
            reveal.Show();
        }),
        ("reveal-duplicate", () =>
        {
            var reveal = ViewManager.Instance?.GetComponentInChildren<CollectView>(true);
            if (reveal == null) return;
            // The sample inventory already holds type 30. Saving the owned items before the reveal
            // of the same type is what sets this scene apart from the plain reveal.
            Inventory.Instance?.SaveOwnedItems();
            reveal.Prepare([new BundleContent { BundleID = 2014, Item = new BundleItem { TypeID = 30, Count = 1 } }]);
            reveal.Show();
        }),
        ("reveal-currency", () =>
        {
            var reveal = ViewManager.Instance?.GetComponentInChildren<CollectView>(true);
            if (reveal == null) return;
            reveal.Prepare([new BundleContent { BundleID = 2010, Item = new BundleItem { TypeID = 9, Count = 50 } }]);
            reveal.Show();
        }),
        ("daily-offer", () => ShopDailyGachaDialog.Open()),
        ("store", () => ShopView.Open()),
        ("inventory", () => InventoryDialog.Open()),
        ("credits", () => CreditsDialog.Open()),
        ("menu", () => { }),
        ("retention", () =>
        {
            // The quest comes from the streak entry the Opener adds. If the data has no streak
            // row, the lobby stays without a dialog.
            if (ButtonRetentionUI.StreakQuest() is { } quest) RetentionDialog.Open(quest);
        }),
        ("chat-lines", () =>
        {
            var chat = ViewManager.Instance?.GetComponentInChildren<Chat>(true);
            chat?.Open();
            // A long sender name, markup tags, a line break and an overlong line in one message
            // show how the chat panel copes with each.
            Game.ChatSystem.Instance?.OnChatMessage(new Proto.ChatMessage { Channel = Proto.ChatChannel.Local, SenderID = 7, SenderName = "Bartholomew the Unbelievably Long-Named", Message = "<b>hi</b>\n<color=red>all</color> and a line long enough to run past the end of its row in the chat panel" });
        }),
        ("store-claimed", () =>
        {
            // Offer 5 is sent again with one purchase before the shop opens, so the first list is
            // already built from the purchased state.
            Game.Offers.Instance?.OnOfferMessage(new Offer { ID = 5, TypeID = 5, PurchaseCount = 1 });
            ShopView.Open();
        }),
        ("pass-offer", () => SkarvoPassOfferDialog.Open()),
        ("gacha", () =>
        {
            // Offer 3 is part of the sample offers, so the state lookup succeeds once they are
            // fed. The row with ID 3 must exist in the game data, as its lookup is not checked.
            if (Game.Offers.Instance?.State.GetValueOrDefault(3) is { } offer) ShopGachaDialog.Open(offer, Array.Find(GameData.Offers, r => r.ID == 3)!);
        }),
        ("rewards", () => RewardsDialog.Open(
        [
            new BundleContent { BundleID = 2014, Item = new BundleItem { TypeID = 30, Count = 1 } },
            new BundleContent { BundleID = 2015, Item = new BundleItem { TypeID = 9, Count = 25 } },
            new BundleContent { BundleID = 2012, Item = new BundleItem { TypeID = 11, Count = 1 } },
            new BundleContent { BundleID = 2017, Item = new BundleItem { TypeID = 13, Count = 10 } },
            new BundleContent { BundleID = 2013, Item = new BundleItem { TypeID = 12, Count = 2 } },
            new BundleContent { BundleID = 2015, Item = new BundleItem { TypeID = 9, Count = 25 } },
            new BundleContent { BundleID = 2017, Item = new BundleItem { TypeID = 13, Count = 10 } },
            new BundleContent { BundleID = 2015, Item = new BundleItem { TypeID = 9, Count = 1250 } },
            new BundleContent { BundleID = 2014, Item = new BundleItem { TypeID = 30, Count = 1 } },
        ])),
        ("talents", () => TalentTreeDialog.Open(false)),
        ("talent", () =>
        {
            var dialog = TalentDialog.Spawn();
            // Takes all rows with talent ID 3 as an array, the same talent that the sample state
            // unlocks at rank 1.
            dialog?.Prepare(GameData.Talents.Where(t => t.ID == 3).ToArray(), 0, false);
            dialog?.Show();
        }),
        ("level-up", () =>
        {
            // Without a dialog manager there is no parent for the banner, so nothing opens. The
            // template is built on the spot and a copy of it is prepared.
            if (DialogManager.Instance is not { } dialogs) return;
            var template = TalentParts.BannerTemplate(dialogs.Transform);
            EngineObject.Instantiate(template, dialogs.Transform, keepWorldPose: false).Prepare(0, 2);
        }),
    ];

    public static void Register(World world)
    {
        foreach (var (name, open) in s_screens)
        {
            // Makes a repeated call harmless: a name that is already registered keeps its first
            // factory.
            if (world.Scenes.IsRegistered(SocialShowcase.Prefix + name)) continue;
            world.Scenes.Register(SocialShowcase.Prefix + name, _ =>
            {
                LobbyScene.Register(world);
                // The managers are created when no DialogManager exists and the template is
                // available. A second set would compete with the first.
                if (DialogManager.Instance == null && world.Resources.Contains(ShellResources.ManagersTemplate)) world.Resources.Instantiate(ShellResources.ManagersTemplate);
                // The systems have to exist before the lobby is built and before the Opener feeds
                // them, since its calls skip a missing instance.
                var systems = new GameObject("Systems");
                systems.AddComponent<AccountSystem>();
                systems.AddComponent<Inventory>();
                // Puts item type 1 in the class slot. The game data must define that slot, or this
                // line throws.
                systems.AddComponent<Loadout>().Local = [new LoadoutEntry { Slot = GameData.Config.ClassSlot!.ID, ItemTypeID = 1 }];
                LobbyScene.Build();
                // The action is assigned after AddComponent, which is early enough because the
                // Opener reads it no sooner than its third update.
                new GameObject("Showcase").AddComponent<Opener>().m_open = open;
            });
        }
    }

    /// <summary>Fills a season, a few items, offers and talents, and opens the screen once the lobby has shown.</summary>
    private sealed class Opener : Behaviour
    {
        public Action? m_open;
        private int m_frames;

        protected override void OnUpdate()
        {
            // The counter keeps rising after 3, so the data is fed and the screen opened a single
            // time, two full updates after the start.
            if (++m_frames != 3) return;
            Inventory.Instance?.OnInventory(new Proto.Inventory
            {
                Items =
                {
                    new Item { ItemID = 1, TypeID = 11, StackSize = 290 }, new Item { ItemID = 2, TypeID = 9, StackSize = 45 },
                    new Item { ItemID = 3, TypeID = 13, StackSize = 120 }, new Item { ItemID = 4, TypeID = 12, StackSize = 3 },
                    new Item { ItemID = 5, TypeID = 30, StackSize = 1 },
                },
            });
            // The pass tracks' event types by their tags: their numbers follow the data's rows.
            static int Track(string tag) => GameData.Events.First(r => r.Tag == tag).ID;
            // The season comes first and has no parent; the two tracks after it name it as theirs.
            // Track throws if the data has no event with the tag.
            foreach (var e in new[] { (Season, 1), (Free, Track("pass_free")), (Premium, Track("pass_premium")) })
            {
                // The end time is in nanoseconds: 12 times a day of 86,400 seconds plus 5 times an
                // hour of 3,600, so the events run out in 12 days and 5 hours.
                var ev = new Event { EventID = e.Item1, TypeID = e.Item2, State = EventState.Active, EndTime = Game.StandIns.NetClientHooks.FrameTime.Ticks + 86_400_000_000_000L * 12 + 3_600_000_000_000L * 5 };
                if (e.Item1 != Season) ev.ParentID = Season;
                Game.Events.Instance?.OnEventMessage(ev);
            }
            var quests = new Proto.Quests();
            // Covers the stages of a premium reward: quest 0 is complete and claimed, quest 1
            // complete but unclaimed, and quests 2 to 4 still active. Their types are 201 to 205.
            for (int i = 0; i < 5; i++)
            {
                var state = i < 2 ? QuestState.Active | QuestState.Complete : QuestState.Active;
                if (i == 0) state |= QuestState.Claimed;
                quests.Entries.Add(new Quest { QuestID = Premium + i, TypeID = 201 + i, EventID = Premium, State = state });
            }
            foreach (int row in new[] { 211, 212, 213, 215 })
            {
                // Rows 211 and 212 are complete and unclaimed, 213 and 215 still active.
                var state = row < 213 ? QuestState.Active | QuestState.Complete : QuestState.Active;
                quests.Entries.Add(new Quest { QuestID = Free + row, TypeID = row, EventID = Free, State = state });
            }
            // Added when the data has a streak row, using the row's own ID for both quest and
            // type. The retention scene depends on it.
            if (ButtonRetentionUI.StreakRow() is { } streak) quests.Entries.Add(new Quest { QuestID = streak.ID, TypeID = streak.ID, Progress = 12, State = QuestState.Active });
            Game.Quests.Instance?.OnQuests(quests);
            // Offer 3 is the one the gacha scene opens, and offer 5 the one the claimed store
            // scene updates.
            Game.Offers.Instance?.OnOffers(new Proto.Offers { Entries = { new Offer { ID = 1, TypeID = 1 }, new Offer { ID = 3, TypeID = 3 }, new Offer { ID = 5, TypeID = 5 }, new Offer { ID = 6, TypeID = 6 } } });
            TalentSystem.Instance?.OnTalents(new Talents { UnlockedTalents = { new TalentInfo { TalentID = 1, Rank = 1 }, new TalentInfo { TalentID = 3, Rank = 1 } } });
            // Runs last, so the screen is built from the state fed above.
            m_open?.Invoke();
        }
    }
}
