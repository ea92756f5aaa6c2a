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
    private const long Day = 86_400_000_000_000L;

    private static readonly (string Name, Action Open)[] s_screens =
    [
        ("create-room", () => CreateJoinPartyView.Open()),
        ("party-invites", () => PartyInviteListDialog.Open()),
        ("party-invitation", () => Party.Instance?.OnPartyInvitation(new PartyInvitation { UserID = 14, UserName = "<b>Max</b>", ExpirestAt = NetClient.FrameTime.Ticks + 20 * 1_000_000_000L })),
        ("private-room", () => PrivateRoomDialog.Open()),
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

    private static Leaderboard Board(LeaderboardType type, long? eventID)
    {
        var board = new Leaderboard { Type = type, TotalEntries = 14 };
        if (eventID is long id) board.EventID = id;
        string[] names = ["zed", "Amy", "<b>Max</b>", "bob", "Cy", "Dee", "Eli", "Fay", "Gus", "Hal"];
        for (int i = 0; i < names.Length; i++)
        {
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
        if (GameData.Config?.LevelSlot is { } slot) friend.Loadout.Add(new LoadoutEntry { Slot = slot.ID, ItemTypeID = 3 + id % 7 });
        return friend;
    }

    private static int EventType(string idText) => GameData.Events.FirstOrDefault(r => r.IDText == idText)?.ID ?? 0;

    private static int QuestType(string idText) => GameData.Quests.FirstOrDefault(r => r.IDText == idText)?.ID ?? 0;

    /// <summary>Fills the sample state once the lobby has shown, then opens the screen.</summary>
    private sealed class Opener : Behaviour
    {
        public Action? m_open;
        private int m_frames;

        protected override void OnUpdate()
        {
            if (++m_frames != 3) return;
            int own = MetaServices.Network.ClientID;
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
                ChatSystem.Instance?.OnChatMessage(new Proto.ChatMessage { Channel = Proto.ChatChannel.Local, SenderID = id, SenderName = line.SenderName, Message = text });
            }
            ChatSystem.Instance?.OnChatMessage(new Proto.ChatMessage { Channel = Proto.ChatChannel.System, SenderID = 0, SenderName = "Quorel", Message = "Server restart in 10 minutes" });

            long now = NetClient.FrameTime.Ticks;
            var events = Events.Instance;
            events?.OnEventMessage(new Event { EventID = 1, TypeID = EventType("EVENT_SEASON_1"), State = EventState.Active, StartTime = now - Day, EndTime = now + 60 * Day });
            void Child(long id, string row, long start) => events?.OnEventMessage(new Event { EventID = id, TypeID = EventType(row), State = EventState.Active, StartTime = start, EndTime = start + Day, ParentID = 1 });
            Child(2, "EVENT_DAILY", now - Day / 3);
            Child(3, "EVENT_WEEKLY", now - 14 * Day);
            Child(4, "EVENT_WEEKLY_2", now - 7 * Day);
            Child(5, "EVENT_WEEKLY_3", now - Day);
            Child(500, "EVENT_SEASON_LEADERBOARD", now - Day);
            events?.OnEventMessage(new Event { EventID = 600, TypeID = EventType("REFERRALS"), State = EventState.Active });
            var quests = new Proto.Quests();
            quests.Entries.Add(new Quest { QuestID = 21, TypeID = QuestType("QUEST_DAILY_XP"), EventID = 2, State = QuestState.Active | QuestState.Complete, Progress = 100 });
            quests.Entries.Add(new Quest { QuestID = 22, TypeID = QuestType("QUEST_DAILY_XP"), EventID = 2, State = QuestState.Active, Progress = 35 });
            quests.Entries.Add(new Quest { QuestID = 23, TypeID = QuestType("QUEST_DAILY_XP"), EventID = 2, State = QuestState.Active | QuestState.Complete | QuestState.Claimed, Progress = 100 });
            quests.Entries.Add(new Quest { QuestID = 31, TypeID = QuestType("QUEST_WEEKLY_XP"), EventID = 5, State = QuestState.Active, Progress = 420 });
            foreach (var (id, row, state) in new[] { (51L, "QUEST_LB_TOP1", QuestState.Active), (52L, "QUEST_LB_TOP10", QuestState.Active | QuestState.Complete), (53L, "QUEST_LB_TOP100", QuestState.Active | QuestState.Complete | QuestState.Claimed) })
            {
                quests.Entries.Add(new Quest { QuestID = id, TypeID = QuestType(row), EventID = 500, State = state });
            }
            var steps = new[] { QuestState.Complete | QuestState.Claimed, QuestState.Complete, QuestState.Active, QuestState.Active, QuestState.Active | QuestState.Locked };
            for (int i = 0; i < steps.Length; i++) quests.Entries.Add(new Quest { QuestID = 61 + i, TypeID = QuestType($"QUEST_REFERRAL_{i + 1}"), EventID = 600, State = steps[i] });
            Quests.Instance?.OnQuests(quests);
            m_open?.Invoke();
        }
    }
}
