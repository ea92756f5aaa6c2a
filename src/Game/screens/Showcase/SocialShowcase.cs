/*
 * Registers one scene per social screen, named with a common prefix, that builds the lobby and
 * opens a friends, account or inbox dialog over sample data. Register pairs every name with the
 * action that opens its dialog; when such a scene is built, an Opener object receives that action.
 * The Opener waits for its third update, hands the sample friends and messages to Friends and
 * Inbox, and then runs the action, so the dialog opens after the data has been handed over.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>
/// The lobby with one social screen open over sample state, for screenshots (`--scene screens/friends`, …).
/// </summary>
public static class SocialShowcase
{
    public const string Prefix = "screens/";

    private static readonly (string Name, Action Open)[] s_screens =
    [
        ("friends", () => FriendsDialog.Open()),
        ("friend-requests", () => FriendsDialog.Open()?.SelectTab(1)),
        ("add-friend", () => FriendsDialog.Open()?.SelectTab(2)),
        ("card", () => PlayerAccountDialog.Open(new PlayerProfile { UserID = 12, UserName = "zed" })),
        ("inbox", () => InboxDialog.Open()),
        ("inbox-message", () =>
        {
            var dialog = InboxDialog.Open();
            // Key 2 is the ID of the sample gift message the Opener supplies; without that row the
            // inbox stays open on its list.
            if (dialog != null && dialog.Rows.TryGetValue(2, out var row)) dialog.OpenMessage(row.Message!, row);
        }),
    ];

    public static void Register(World world)
    {
        foreach (var (name, open) in s_screens)
        {
            // Names already present are skipped, so calling Register again on the same world adds
            // nothing twice.
            if (world.Scenes.IsRegistered(Prefix + name)) continue;
            world.Scenes.Register(Prefix + name, _ =>
            {
                LobbyScene.Register(world);
                // Opened straight from the command line, the start-up's managers are not there yet.
                if (DialogManager.Instance == null && world.Resources.Contains(ShellResources.ManagersTemplate)) world.Resources.Instantiate(ShellResources.ManagersTemplate);
                new GameObject("Account").AddComponent<AccountSystem>();
                new GameObject("Party").AddComponent<Party>();
                LobbyScene.Build();
                new GameObject("Showcase").AddComponent<Opener>().m_open = open;
            });
        }
    }

    private static Friend F(int id, string name, FriendStatus status, int level)
    {
        var friend = new Friend { UserID = id, UserName = name, Status = status };
        // The level travels as a loadout entry: the level slot's ID with the level itself in
        // ItemTypeID, so level 7 is stored as ItemTypeID 7.
        if (GameData.Config?.LevelSlot is { } slot) friend.Loadout.Add(new LoadoutEntry { Slot = slot.ID, ItemTypeID = level });
        return friend;
    }

    /// <summary>Fills the friends state and opens the screen once the lobby has shown.</summary>
    private sealed class Opener : Behaviour
    {
        public Action? m_open;
        private int m_frames;

        protected override void OnUpdate()
        {
            // Equality lets the body run once: updates one and two return, the third does the
            // work, later ones return again.
            if (++m_frames != 3) return;
            Friends.Instance?.OnFriendList(new FriendList
            {
                Friends = { F(12, "zed", FriendStatus.Online, 7), F(13, "Amy", FriendStatus.None, 3), F(14, "<b>Max</b>", FriendStatus.Online | FriendStatus.Match, 12), F(11, "bob", FriendStatus.None, 1) },
                IncomingRequests = { F(15, "Cy", FriendStatus.Online, 4), F(16, "Dee", FriendStatus.None, 9) },
            });
            var gift = new InboxMessage { ID = 2, Date = 2 };
            gift.Fields.Add(new MessageField { Key = "title", Value = "INBOX_WELCOME_TITLE" });
            gift.Fields.Add(new MessageField { Key = "body", Value = "INBOX_WELCOME_BODY" });
            if (GameData.Bundles.FirstOrDefault(b => BundleRow.FlattenContents([b]).Any(e => e.Item != null)) is { } bundle) gift.Attachments.Add(bundle.ID);
            var note = new InboxMessage { ID = 1, Date = 1, Seen = true };
            note.Fields.Add(new MessageField { Key = "title", Value = "<b>Patch notes</b>" });
            Game.Inbox.Instance?.OnInbox(new Proto.Inbox { Messages = { gift, note } });
            m_open?.Invoke();
        }
    }
}
