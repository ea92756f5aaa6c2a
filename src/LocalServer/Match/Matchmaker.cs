using Proto;
using Quorel.Core;

namespace Quorel.LocalServer.Match;

/// <summary>
/// The matchmaking queues of the data: players wait first come first served; as the oldest one's wait passes a
/// bot-fill rule's time, the match may be filled with up to that rule's number of bots (never more than the
/// matchmaking entry's bot amount); a full match (the queue's player count) starts, and so does what is there
/// once the entry's longest wait is over. Everyone queued sees the roster come and go.
/// </summary>
internal sealed class Matchmaker
{
    private readonly MatchServer m_server;
    private readonly List<Entry> m_entries = new();

    public Matchmaker(MatchServer server) => m_server = server;

    internal sealed class Entry
    {
        public required ServerSession Session { get; set; }
        public required int UserID { get; init; }
        public required string Name { get; init; }
        public required QueueRow Queue { get; init; }
        public required MatchMakingRow MatchMaking { get; init; }
        public required long Since { get; init; }

        /// <summary>Who asked for the queue: a party waits and plays together.</summary>
        public required int Group { get; init; }

        /// <summary>The party's scripted members, held by the entry of the one who asked.</summary>
        public IReadOnlyList<Companion> Companions { get; init; } = [];

        /// <summary>The places this entry takes in a match.</summary>
        public int Places => 1 + Companions.Count;
    }

    // Bots shown in a queue's roster, by queue.
    private readonly Dictionary<QueueRow, int> m_botsShown = new();

    /// <summary>One player asking to queue, alone or as a party member.</summary>
    internal readonly record struct Seeker(ServerSession Session, int UserID, string Name);

    /// <summary>A scripted party member: it waits with its party and plays the match as a bot under its own name.</summary>
    internal readonly record struct Companion(int UserID, string Name, int ClassID);

    /// <summary>
    /// Queues the seekers together: a party waits as one group and goes into one match, or not at all. The first
    /// seeker is the one who asked.
    /// </summary>
    public bool Find(IReadOnlyList<Seeker> seekers, int queueID, long now, IReadOnlyList<Companion>? companions = null)
    {
        companions ??= [];
        int places = seekers.Count + companions.Count;
        QueueRow? queue = Array.Find(GameData.Queues, q => q.ID == queueID);
        MatchMakingRow? matchMaking = queue is null ? null : Array.Find(GameData.MatchMaking, m => m.Queue?.ID == queue.ID && m.Enabled);
        InstanceRow? map = matchMaking?.Rounds?.SelectMany(s => s.Rounds ?? []).FirstOrDefault(r => r.Enabled)?.Map;
        if (queue is null || matchMaking is null || map is null)
        {
            m_server.Logger.LogWarning($"Player {seekers[0].UserID} asked for queue {queueID}, which has no enabled matchmaking with a map");
            m_server.Send(seekers[0].Session, new MatchMakingCanceled { Reason = MatchMakingCancelReason.Error });
            return false;
        }
        if (places > Math.Max(1, queue.Players))
        {
            m_server.Logger.Log($"A party of {places} does not fit queue {queueID}");
            m_server.Send(seekers[0].Session, new MatchMakingCanceled { Reason = MatchMakingCancelReason.Error });
            return false;
        }
        if (matchMaking.Algorithm == MatchMakingAlgorithm.InstantSolo && places < matchMaking.MinTeamSize)
        {
            // A room plays with its own members at once, or not at all: nobody else would ever join it.
            m_server.Logger.Log($"A party of {places} is too small for queue {queueID}");
            m_server.Send(seekers[0].Session, new MatchMakingCanceled { Reason = MatchMakingCancelReason.MatchStartFailed });
            return false;
        }
        foreach (Seeker seeker in seekers) Remove(seeker.UserID);
        int group = seekers[0].UserID;
        for (int i = 0; i < seekers.Count; i++)
        {
            Seeker seeker = seekers[i];
            var entry = new Entry
            {
                Session = seeker.Session, UserID = seeker.UserID, Name = seeker.Name, Queue = queue, MatchMaking = matchMaking, Since = now, Group = group,
                Companions = i == 0 ? companions : [],
            };
            foreach (Entry other in m_entries.Where(e => e.Queue == queue))
            {
                m_server.Send(seeker.Session, Joined(other.UserID, other.Name));
                foreach (Companion c in other.Companions) m_server.Send(seeker.Session, Joined(c.UserID, c.Name));
            }
            m_entries.Add(entry);
            foreach (Entry other in m_entries.Where(e => e.Queue == queue)) m_server.Send(other.Session, Joined(seeker.UserID, seeker.Name));
        }
        foreach (Companion c in companions)
        {
            foreach (Entry other in m_entries.Where(e => e.Queue == queue)) m_server.Send(other.Session, Joined(c.UserID, c.Name));
        }
        int queued = Waiting(queue);
        foreach (Seeker seeker in seekers) m_server.Send(seeker.Session, new EnqueuedIntoMatchmaking { PlayersInQueue = queued });
        SendStatistics(queue, matchMaking);
        return true;
    }

    // Waits of the players the last matches of each queue took, in seconds: the estimate the queue shows.
    private readonly Dictionary<QueueRow, Queue<double>> m_waits = new();
    private const int WaitsKept = 20;

    // The places taken in a queue: its players and the scripted members waiting with them.
    private int Waiting(QueueRow queue) => m_entries.Where(e => e.Queue == queue).Sum(e => e.Places);

    private void SendStatistics(QueueRow queue, MatchMakingRow matchMaking)
    {
        // The bots let in so far take their places too: the queue screen counts them as they join.
        int queued = Waiting(queue) + m_botsShown.GetValueOrDefault(queue);
        var statistics = new MatchMakingStatistics { PlayersInQueue = queued };
        if (AverageWait(queue, matchMaking, queued) is { } wait) statistics.AverageWaitTime = wait;
        foreach (Entry other in m_entries.Where(e => e.Queue == queue)) m_server.Send(other.Session, statistics);
    }

    /// <summary>
    /// The queue's average wait in whole seconds: that of its last matches, or before any, the longest it makes a
    /// player wait by its rules (bots filling the places, its longest wait); none when nothing starts it.
    /// </summary>
    internal int? AverageWait(QueueRow queue, MatchMakingRow matchMaking, int queued)
    {
        if (m_waits.TryGetValue(queue, out var waits) && waits.Count > 0) return (int)Math.Round(waits.Average());
        int size = Math.Max(1, queue.Players);
        if (queued >= size || (matchMaking.Algorithm == MatchMakingAlgorithm.InstantSolo && queued >= matchMaking.MinTeamSize)) return 0;
        if (m_server.Options.FillWithBots)
        {
            foreach (BotFillRulesRow rule in (queue.BotFillRules ?? []).OrderBy(r => r.Time))
            {
                if (queued + Math.Min(rule.Bots, matchMaking.BotFillAmount ?? rule.Bots) >= size) return (int)Math.Ceiling(m_server.Scaled(rule.Time));
            }
        }
        if (matchMaking.MaxWait > 0 && queued >= Math.Max(1, matchMaking.MinTeamSize)) return (int)Math.Ceiling(m_server.Scaled(matchMaking.MaxWait));
        return null;
    }

    private void NoteWaits(QueueRow queue, List<Entry> group, long now)
    {
        if (!m_waits.TryGetValue(queue, out var waits)) m_waits[queue] = waits = new Queue<double>();
        foreach (Entry e in group)
        {
            waits.Enqueue((now - e.Since) / 1e9);
            if (waits.Count > WaitsKept) waits.Dequeue();
        }
    }

    /// <summary>
    /// Takes the player, and the party it queued with, out of the queue; returns who was taken out (none when it
    /// was in no queue).
    /// </summary>
    public List<Entry> Cancel(int userID)
    {
        Entry? entry = m_entries.Find(e => e.UserID == userID);
        if (entry is null) return [];
        List<Entry> group = m_entries.Where(e => e.Group == entry.Group).ToList();
        foreach (Entry e in group)
        {
            m_entries.Remove(e);
            foreach (Entry other in m_entries.Where(o => o.Queue == e.Queue))
            {
                m_server.Send(other.Session, new PlayerLeftQueue { UserID = e.UserID });
                foreach (Companion c in e.Companions) m_server.Send(other.Session, new PlayerLeftQueue { UserID = c.UserID });
            }
        }
        // An emptied queue starts its next wait without bots.
        if (!m_entries.Any(e => e.Queue == entry.Queue)) m_botsShown.Remove(entry.Queue);
        SendStatistics(entry.Queue, entry.MatchMaking);
        return group;
    }

    // Out of the queue without a word (queueing again).
    private void Remove(int userID)
    {
        Entry? entry = m_entries.Find(e => e.UserID == userID);
        if (entry is null) return;
        // A member who queues again leaves the group it waited with: the others wait no more either.
        foreach (Entry other in m_entries.Where(e => e.Group == entry.Group && e.UserID != userID).ToArray())
        {
            m_entries.Remove(other);
            m_server.Send(other.Session, new MatchMakingCanceled { Reason = MatchMakingCancelReason.PartyMemberLeft });
        }
        m_entries.Remove(entry);
        if (!m_entries.Any(e => e.Queue == entry.Queue)) m_botsShown.Remove(entry.Queue);
    }

    /// <summary>Players whose session is gone leave their queue, and the party they queued with is told.</summary>
    public List<Entry> DropLost(HashSet<ushort> live)
    {
        var left = new List<Entry>();
        foreach (Entry entry in m_entries.Where(e => !live.Contains(e.Session.ID)).ToArray())
        {
            if (!m_entries.Contains(entry)) continue;
            foreach (Entry e in Cancel(entry.UserID))
            {
                if (live.Contains(e.Session.ID)) left.Add(e);
            }
        }
        return left;
    }

    public void Update(long now)
    {
        foreach (QueueRow queue in m_entries.Select(e => e.Queue).Distinct().ToArray())
        {
            List<Entry> waiting = m_entries.Where(e => e.Queue == queue).ToList();
            MatchMakingRow matchMaking = waiting[0].MatchMaking;
            int size = Math.Max(1, queue.Players);
            // Whole parties only, in the order they queued.
            var group = new List<Entry>();
            bool rooms = matchMaking.Algorithm == MatchMakingAlgorithm.InstantSolo;
            int places = 0;
            foreach (var party in waiting.GroupBy(e => e.Group))
            {
                int partyPlaces = party.Sum(e => e.Places);
                if (places + partyPlaces > size) break;
                group.AddRange(party);
                places += partyPlaces;
                // Rooms are not mixed.
                if (rooms) break;
            }
            if (group.Count == 0) continue;
            double waited = (now - group[0].Since) / 1e9;
            int bots = Math.Min(BotsAllowed(queue, matchMaking, waited), size - places);
            ShowBots(queue, group, bots);
            bool full = places + bots >= size;
            bool overdue = matchMaking.MaxWait > 0 && waited >= m_server.Scaled(matchMaking.MaxWait) && places >= Math.Max(1, matchMaking.MinTeamSize);
            // A private room's party plays at once, by itself.
            bool instant = rooms && places >= Math.Max(1, matchMaking.MinTeamSize);
            if (!full && !overdue && !instant) continue;
            foreach (Entry e in group) m_entries.Remove(e);
            NoteWaits(queue, group, now);
            m_botsShown.Remove(queue);
            m_server.StartMatch(matchMaking, group, bots);
        }
    }

    /// <summary>
    /// A developer's start: the player's queued party plays at once, its free places filled with as many bots as
    /// the queue may take. False when the player waits in no queue.
    /// </summary>
    public bool StartNow(int userID)
    {
        if (m_entries.Find(e => e.UserID == userID) is not { } entry) return false;
        List<Entry> group = m_entries.Where(e => e.Group == entry.Group).ToList();
        int size = Math.Max(1, entry.Queue.Players);
        int bots = m_server.Options.FillWithBots ? Math.Min(entry.MatchMaking.BotFillAmount ?? size, size - group.Sum(e => e.Places)) : 0;
        foreach (Entry e in group) m_entries.Remove(e);
        m_botsShown.Remove(entry.Queue);
        SendStatistics(entry.Queue, entry.MatchMaking);
        m_server.StartMatch(entry.MatchMaking, group, Math.Max(0, bots));
        return true;
    }

    private int BotsAllowed(QueueRow queue, MatchMakingRow matchMaking, double waited)
    {
        int bots = 0;
        if (!m_server.Options.FillWithBots) return 0;
        foreach (BotFillRulesRow rule in queue.BotFillRules ?? [])
        {
            if (waited >= m_server.Scaled(rule.Time)) bots = Math.Max(bots, rule.Bots);
        }
        return Math.Min(bots, matchMaking.BotFillAmount ?? bots);
    }

    // Bots join the roster as the fill rules let them in.
    private void ShowBots(QueueRow queue, List<Entry> group, int bots)
    {
        int shown = m_botsShown.GetValueOrDefault(queue);
        if (bots <= shown) return;
        string[] names = FillNames(group.SelectMany(e => e.Companions));
        for (int i = shown; i < bots; i++)
        {
            foreach (Entry e in group) m_server.Send(e.Session, Joined(-(i + 1), names[i % names.Length]));
        }
        m_botsShown[queue] = bots;
        SendStatistics(queue, group[0].MatchMaking);
    }

    /// <summary>The fill bots' names, leaving out those of the scripted members who play beside them.</summary>
    internal static string[] FillNames(IEnumerable<Companion> companions)
    {
        string[] names = GameData.Config?.TutorialBotNames is { Length: > 0 } n ? n : ["Bot"];
        string[] others = names.Where(name => !companions.Any(c => c.Name == name)).ToArray();
        return others.Length > 0 ? others : names;
    }

    private static PlayerJoinedQueue Joined(int userID, string name) => new() { UserID = userID, UserName = name };
}
