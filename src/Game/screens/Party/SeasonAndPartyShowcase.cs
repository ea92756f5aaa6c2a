/*
 * Builds demo scenes by feeding hand-made messages into the game's own systems, so the screens
 * draw them as they would draw real state. Register adds a scene per entry of s_screens; running
 * one sets up the managers, the account and the lobby, then attaches an Opener that carries the
 * entry's action. On its third update the Opener passes in friends, a party, chat, events and
 * quests, and then invokes the action. The order counts: quests name their events by EventID, so
 * events go first, and the screen opens last. Event and quest types are looked up in GameData and
 * become 0 when no row matches.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using LeaderboardType = Proto.LeaderboardType;
using Quests = Quorel.Game.Quests;

namespace Quorel.UI;

/// <summary>
/// The lobby with one party, chat, mission, leaderboard or referral screen open over sample state, for
/// screenshots (`--scene screens/party-invites`, …).
/// </summary>
public static class SeasonAndPartyShowcase
{
    /// <summary>
    /// One day in nanoseconds, 86,400 seconds of 1,000,000,000 each, the unit of the event times
    /// below.
    /// </summary>
    private const long Day = 86_400_000_000_000L;

    /// <summary>
    /// The actions run at the end of Opener.OnUpdate, so they can count on the sample state. The
    /// invitation's expiry is set 20 seconds after the current frame time, since one with no time
    /// left would close itself unseen.
    /// </summary>
    private static readonly (string Name, Action Open)[] s_screens =
    [
        ("create-room", () => CreateJoinPartyView.Open()),
        ("party-invites", () => PartyInviteListDialog.Open()),
        ("party-invitation", () => Party.Instance?.OnPartyInvitation(new PartyInvitation { UserID = 14, UserName = "<b>Max</b>", ExpirestAt = NetClient.FrameTime.Ticks + 20 * 1_000_000_000L })),
        ("private-room", () => PrivateRoomDialog.Open()),
        ("party-invite-friends", () => InviteFriendsPartyDialog.Open()),
        ("party-chat", () => PartyChatDialog.Open()),
        ("chat", () => ViewManager.Instance?.GetComponentInChildren<Chat>(true)?.Open()),
        ("missions", () => MissionsDialog.Open()),
        ("missions-weekly", () => MissionsDialog.Open()?.SelectPage(1)),
        ("leaderboards", () =>
        {
            var dialog = LeaderboardsDialog.Open();
            dialog?.Page<LeaderboardUI>().Redraw(Board(LeaderboardType.Rating, null));
        }),
        ("season-leaderboard", () =>
        {
            var dialog = LeaderboardsDialog.Open();
            dialog?.SelectPage(2);
            var season = dialog?.m_pages[2].GetComponent<LeaderboardTabSeason>();
            // 500 is also the event id the opener gives the season board, so its quests with
            // EventID 500 belong to this board.
            var board = Board(LeaderboardType.Wins, 500);
            season?.m_playerListPrefab?.Prepare(board, LeaderboardType.Wins);
            season?.m_rewardsListPrefab?.Prepare(board);
        }),
        ("recruit", () => FriendsDialog.Open()?.SelectTab(FriendsDialog.RecruitTab)),
        ("referral-code", () => FriendsEnterCode.Open()),
    ];

    public static void Register(World world)
    {
        foreach (var (name, open) in s_screens)
        {
            if (world.Scenes.IsRegistered(SocialShowcase.Prefix + name)) continue;
            world.Scenes.Register(SocialShowcase.Prefix + name, _ =>
            {
                LobbyScene.Register(world);
                if (DialogManager.Instance == null && world.Resources.Contains(ShellResources.ManagersTemplate)) world.Resources.Instantiate(ShellResources.ManagersTemplate);
                new GameObject("Account").AddComponent<AccountSystem>();
                LobbyScene.Build();
                new GameObject("Showcase").AddComponent<Opener>().m_open = open;
            });
        }
    }

    /// <summary>
    /// Ranks 1 to 10 lead and 12 to 14 surround the player at 13, with 11 missing between the two
    /// lists.
    /// </summary>
    private static Leaderboard Board(LeaderboardType type, long? eventID)
    {
        var board = new Leaderboard { Type = type, TotalEntries = 14 };
        if (eventID is long id) board.EventID = id;
        string[] names = ["zed", "Amy", "<b>Max</b>", "bob", "Cy", "Dee", "Eli", "Fay", "Gus", "Hal"];
        for (int i = 0; i < names.Length; i++)
        {
            // Scores fall with rank. Ratings run from 1,400,000 to (1400 - 315) * 1000 =
            // 1,085,000, and wins from 40 to 40 - 27 = 13; the neighbours below stay under both,
            // at most 1,010,005 and 11.
            long score = type == LeaderboardType.Rating ? (1400 - 35 * i) * 1000L : 40 - 3 * i;
            board.TopLeaderboard.Add(new LeaderboardEntry { Rank = i + 1, UserID = 20 + i, Name = names[i], Rating = score, Percentile = (i + 1) * 7 });
        }
        long own = type == LeaderboardType.Rating ? 1010 * 1000L : 6;
        board.NearLeaderboard.Add(new LeaderboardEntry { Rank = 12, UserID = 40, Name = "Ivy", Rating = own + 5, Percentile = 80 });
        board.NearLeaderboard.Add(new LeaderboardEntry { Rank = 13, UserID = MetaServices.Network.ClientID, Name = AccountSystem.Instance?.PlayerName ?? "You", Rating = own, Percentile = 86 });
        board.NearLeaderboard.Add(new LeaderboardEntry { Rank = 14, UserID = 41, Name = "Jo", Rating = own - 5, Percentile = 93 });
        return board;
    }

    private static Friend F(int id, string name, FriendStatus status)
    {
        var friend = new Friend { UserID = id, UserName = name, Status = status };
        // The remainder keeps the item type between 3 and 9: friend 12 gets 3 + 5 = 8 and friend
        // 14 gets 3. Without a level slot the loadout stays empty.
        if (GameData.Config?.LevelSlot is { } slot) friend.Loadout.Add(new LoadoutEntry { Slot = slot.ID, ItemTypeID = 3 + id % 7 });
        return friend;
    }

    // Rows by what they are, not by name: the season, its missions of a kind and week, its leaderboard, the referrals.
    private static EventRow? Row(Func<EventRow, bool> match) => GameData.Events.FirstOrDefault(match);

    private static EventRow? Season => Row(r => r.Type == ActiveSeason.SeasonType);

    /// <summary>
    /// A null week matches only a row whose Index is null.
    /// </summary>
    private static EventRow? Missions(string tag, int? week) => Row(r => r.Tag == tag && r.Index == week);

    private static EventRow? SeasonBoard => Row(r => r.Type == LeaderboardTabSeason.LeaderboardEventType);

    private static EventRow? Referrals => Row(r => r.IDText == InviteTab.ReferralEventName);

    /// <summary>
    /// Falls back to 0 when the row or its quests are missing or the index is past the end: a row
    /// with two quests gives 0 for index 2.
    /// </summary>
    private static int QuestOf(EventRow? row, int index) => row?.Quests is { } quests && index < quests.Length ? quests[index].ID : 0;

    /// <summary>Fills the sample state once the lobby has shown, then opens the screen.</summary>
    private sealed class Opener : Behaviour
    {
        public Action? m_open;
        private int m_frames;

        protected override void OnUpdate()
        {
            // Updates 1 and 2 pass, the third fills the state, and later ones return, so it
            // happens once.
            if (++m_frames != 3) return;
            int own = MetaServices.Network.ClientID;
            // Three cases for the invite list: 12 joins the party below, 13 gets an invitation, 14
            // is left free to ask.
            Friends.Instance?.OnFriendList(new FriendList { Friends = { F(12, "zed", FriendStatus.Online), F(13, "Amy", FriendStatus.None), F(14, "<b>Max</b>", FriendStatus.Online) } });
            var joined = new PartyJoined { JoinCode = "K7QX2M" };
            joined.Members.Add(new PartyMember { UserID = own, UserName = AccountSystem.Instance?.PlayerName ?? "You", Status = PartyMemberStatus.Online | PartyMemberStatus.Leader });
            joined.Members.Add(new PartyMember { UserID = 12, UserName = "zed", Status = PartyMemberStatus.Online });
            Party.Instance?.OnPartyJoined(joined);
            Party.Instance?.InviteToParty(13);
            foreach (var (id, text) in new[] { (12, "ready when you are"), (own, "one minute"), (12, "<color=red>gg</color>") })
            {
                var line = new Proto.ChatMessage { Channel = Proto.ChatChannel.Party, SenderID = id, SenderName = id == own ? "You" : "zed", Message = text };
                Party.Instance?.OnChat(line);
                // A second message rather than line again, because the channel differs.
                ChatSystem.Instance?.OnChatMessage(new Proto.ChatMessage { Channel = Proto.ChatChannel.Local, SenderID = id, SenderName = line.SenderName, Message = text });
            }
            ChatSystem.Instance?.OnChatMessage(new Proto.ChatMessage { Channel = Proto.ChatChannel.System, SenderID = 0, SenderName = "Quorel", Message = "Server restart in 10 minutes" });

            long now = NetClient.FrameTime.Ticks;
            var events = Events.Instance;
            // The season's id 1 is the ParentID the children below refer to.
            events?.OnEventMessage(new Event { EventID = 1, TypeID = Season?.ID ?? 0, State = EventState.Active, StartTime = now - Day, EndTime = now + 60 * Day });
            void Child(long id, EventRow? row, long start) => events?.OnEventMessage(new Event { EventID = id, TypeID = row?.ID ?? 0, State = EventState.Active, StartTime = start, EndTime = start + Day, ParentID = 1 });
            // Child events last one day, so this one began 8 hours ago and has 16 to run.
            Child(2, Missions("pass_daily", null), now - Day / 3);
            Child(3, Missions("pass_weekly", 0), now - 14 * Day);
            Child(4, Missions("pass_weekly", 1), now - 7 * Day);
            Child(5, Missions("pass_weekly", 2), now - Day);
            Child(500, SeasonBoard, now - Day);
            events?.OnEventMessage(new Event { EventID = 600, TypeID = Referrals?.ID ?? 0, State = EventState.Active });
            var quests = new Proto.Quests();
            int daily = QuestOf(Missions("pass_daily", null), 0);
            // Three quests of one daily type show the states in turn: complete but unclaimed, in
            // progress, and claimed.
            quests.Entries.Add(new Quest { QuestID = 21, TypeID = daily, EventID = 2, State = QuestState.Active | QuestState.Complete, Progress = 100 });
            quests.Entries.Add(new Quest { QuestID = 22, TypeID = daily, EventID = 2, State = QuestState.Active, Progress = 35 });
            quests.Entries.Add(new Quest { QuestID = 23, TypeID = daily, EventID = 2, State = QuestState.Active | QuestState.Complete | QuestState.Claimed, Progress = 100 });
            quests.Entries.Add(new Quest { QuestID = 31, TypeID = QuestOf(Missions("pass_weekly", 2), 0), EventID = 5, State = QuestState.Active, Progress = 420 });
            var tiers = new[] { QuestState.Active, QuestState.Active | QuestState.Complete, QuestState.Active | QuestState.Complete | QuestState.Claimed };
            // The index picks both the quest id and its type: index 2 is quest 53, of the board
            // row's third type.
            for (int i = 0; i < tiers.Length; i++) quests.Entries.Add(new Quest { QuestID = 51 + i, TypeID = QuestOf(SeasonBoard, i), EventID = 500, State = tiers[i] });
            var steps = new[] { QuestState.Complete | QuestState.Claimed, QuestState.Complete, QuestState.Active, QuestState.Active, QuestState.Active | QuestState.Locked };
            for (int i = 0; i < steps.Length; i++) quests.Entries.Add(new Quest { QuestID = 61 + i, TypeID = QuestOf(Referrals, i), EventID = 600, State = steps[i] });
            Quests.Instance?.OnQuests(quests);
            m_open?.Invoke();
        }
    }
}
