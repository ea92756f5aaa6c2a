using Proto;
using Quorel.Core;
using ChatChannel = Proto.ChatChannel;
using ChatMessage = Proto.ChatMessage;
using LeaderboardType = Proto.LeaderboardType;

namespace Quorel.LocalServer.Meta;

/// <summary>
/// The social side between the players of this server: the local chat, the leaderboards and the referral codes.
/// Leaderboards rank every account this service knows by its recorded wins; a referral completes the next step of
/// the referrer's referral track. Referrals and wins live in memory only.
/// </summary>
public sealed partial class MetaService
{
    public const string ReferralEventName = "REFERRALS";
    public const int StartingRating = 1000;
    public const int RatingPerWin = 25;

    // Recruit to referrer.
    private readonly Dictionary<int, int> m_referrers = new();
    private readonly Dictionary<int, long> m_wins = new();

    /// <summary>Counts a won match for the leaderboards. Thread-safe.</summary>
    public void RecordWin(int userID)
    {
        lock (m_lock) m_wins[userID] = m_wins.GetValueOrDefault(userID) + 1;
    }

    /// <summary>
    /// Makes two accounts friends of each other and tells those logged in (tests and local play stand in for the
    /// request and its acceptance). Thread-safe.
    /// </summary>
    public void MakeFriends(int first, int second)
    {
        var sends = new List<(ServerSession Session, FriendAdded Message)>();
        lock (m_lock)
        {
            foreach (var (own, other) in new[] { (first, second), (second, first) })
            {
                var friend = FriendRecord(Account(other));
                Account(own).Friends[other] = friend;
                if (SessionOf(own) is { } session) sends.Add((session, new FriendAdded { Friend = friend.Clone() }));
            }
            Persist();
        }
        foreach (var (session, message) in sends) Send(session, message);
    }

    private bool OnSocialMessage(ServerSession session, MetaAccount account, object message)
    {
        switch (message)
        {
            case RequestLeaderboard request:
                Send(session, BuildLeaderboard(account, request.Type, request.HasEventID ? request.EventID : null));
                return true;
            case EnterReferrerCode enter:
                OnEnterReferrerCode(session, account, enter.ReferrerID);
                return true;
            case SendChatMessage chat when chat.Channel == ChatChannel.Local:
                OnLocalChat(account, chat);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A local line goes to every logged-in player, the sender included, as one line cut to the chat's length.</summary>
    private void OnLocalChat(MetaAccount account, SendChatMessage chat)
    {
        string text = ChatLine(chat.Message);
        if (text.Length == 0) return;
        var line = new ChatMessage { Channel = ChatChannel.Local, SenderID = account.UserID, SenderName = account.PlayerName, Message = text };
        foreach (var session in m_server.Sessions.Where(s => s.LoggedIn && s.Account != null)) Send(session, line);
    }

    private Proto.Leaderboard BuildLeaderboard(MetaAccount asking, LeaderboardType type, long? eventID)
    {
        var board = new Proto.Leaderboard { Type = type };
        if (eventID is long id)
        {
            board.EventID = id;
            // Only a live leaderboard event has a board; any other id gets an empty one.
            if (!IsLiveLeaderboardEvent(asking, id)) return board;
        }
        var row = Array.Find(GameData.Leaderboards, r => (int)r.Type == (int)type);
        int top = Math.Max(1, eventID == null ? row?.TopEntries ?? 10 : row?.EventTopEntries ?? 10);
        int above = Math.Max(0, eventID == null ? row?.NearAboveEntries ?? 2 : row?.EventNearAboveEntries ?? 2);
        int below = Math.Max(0, eventID == null ? row?.NearBelowEntries ?? 2 : row?.EventNearBelowEntries ?? 2);

        var ranked = m_accounts.Values
            .Select(a => (Account: a, Score: Score(a.UserID, type)))
            .OrderByDescending(e => e.Score).ThenBy(e => e.Account.UserID)
            .ToList();
        var entries = ranked.Select((e, i) => new LeaderboardEntry
        {
            Rank = i + 1,
            UserID = e.Account.UserID,
            Name = e.Account.PlayerName,
            Rating = e.Score,
            Percentile = Math.Max(1, (int)Math.Ceiling(100.0 * (i + 1) / ranked.Count)),
        }).ToList();
        foreach (var entry in entries) entry.Loadout.Add(Account(entry.UserID).LoadoutEntries());
        board.TotalEntries = entries.Count;
        board.TopLeaderboard.Add(entries.Take(top));
        int own = entries.FindIndex(e => e.UserID == asking.UserID);
        if (own >= 0)
        {
            int from = Math.Max(0, own - above);
            board.NearLeaderboard.Add(entries.Skip(from).Take(own - from + 1 + below).Select(e => e.Clone()));
        }
        return board;
    }

    private long Score(int userID, LeaderboardType type)
    {
        long wins = m_wins.GetValueOrDefault(userID);
        // Ratings travel in thousandths.
        return type == LeaderboardType.Rating ? (StartingRating + RatingPerWin * wins) * 1000 : wins;
    }

    private bool IsLiveLeaderboardEvent(MetaAccount account, long eventID) =>
        LiveEvents(account).Any(e => e.EventID == eventID && e.State == EventState.Active
            && Array.Find(GameData.Events, r => r.ID == e.TypeID)?.Type == "LeaderboardEvent");

    private void OnEnterReferrerCode(ServerSession session, MetaAccount account, int referrerID)
    {
        bool known = referrerID != account.UserID && (m_accounts.ContainsKey(referrerID) || LoadStored(referrerID) != null);
        if (!known || m_referrers.ContainsKey(account.UserID))
        {
            Send(session, new EnterReferralCodeFailed { ReferrerID = referrerID });
            return;
        }
        m_referrers[account.UserID] = referrerID;
        Send(session, new ReferralCodeEntered { ReferrerID = referrerID });
        AdvanceReferralTrack(Account(referrerID));
    }

    // One recruit completes the referrer's next open step.
    private void AdvanceReferralTrack(MetaAccount referrer)
    {
        var row = Array.Find(GameData.Events, r => r.IDText == ReferralEventName);
        if (row == null) return;
        var events = LiveEvents(referrer);
        RefreshQuests(referrer, events);
        var live = events.FirstOrDefault(e => e.TypeID == row.ID && e.State == EventState.Active);
        if (live == null) return;
        var step = referrer.Quests.Values
            .Where(q => q.EventID == live.EventID && (q.State & (QuestState.Complete | QuestState.Claimed)) == 0)
            .OrderBy(q => q.TypeID).ThenBy(q => q.QuestID)
            .FirstOrDefault();
        if (step == null) return;
        step.State |= QuestState.Complete;
        if (SessionOf(referrer.UserID) is { } online) Send(online, new QuestStateChanged { QuestID = step.QuestID, State = step.State });
    }

    /// <summary>
    /// A chat line as it is passed on: one line (line breaks and other control characters become spaces, runs of
    /// spaces one), trimmed and cut to the chat's length.
    /// </summary>
    internal static string ChatLine(string? message)
    {
        var text = new System.Text.StringBuilder((message ?? string.Empty).Length);
        foreach (char c in message ?? string.Empty)
        {
            char shown = char.IsControl(c) || char.IsWhiteSpace(c) ? ' ' : c;
            if (shown == ' ' && (text.Length == 0 || text[^1] == ' ')) continue;
            text.Append(shown);
        }
        string line = text.ToString().TrimEnd();
        int max = GameData.Config?.MaxChatMessageLen ?? 0;
        return max > 0 && line.Length > max ? line[..max].TrimEnd() : line;
    }

    private Friend FriendRecord(MetaAccount account)
    {
        var friend = new Friend { UserID = account.UserID, UserName = account.PlayerName, Status = SessionOf(account.UserID) != null ? FriendStatus.Online : FriendStatus.None };
        friend.Loadout.Add(account.LoadoutEntries());
        return friend;
    }
}
