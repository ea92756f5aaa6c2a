using Proto;
using Quorel.Core;

namespace Quorel.LocalServer.Match;

/// <summary>
/// Spectating: a player who asks to watch waits in the spectating queue (an instance without a scene), then is sent
/// into a match to watch: one with players when there is one, else a match of bots started for the watchers. A
/// watcher who cancels, leaves, or whose match is over goes back to the lobby it came from.
/// </summary>
public sealed partial class MatchServer
{
    public const string SpectateQueueID = "SpectateQueue";

    /// <summary>How many bots play a match started only to be watched.</summary>
    public const int WatchedBots = 3;

    // Players waiting in the spectating queue, by user; Loaded once their client has answered the queue's join.
    private readonly Dictionary<int, Watcher> m_watchers = new();

    private sealed class Watcher(ServerSession session)
    {
        public ServerSession Session { get; set; } = session;

        public bool Loaded { get; set; }
    }

    // Someone playing a match keeps to it; anyone else (in the lobby, or done with a match) goes into the queue.
    private void Spectate(ServerSession session, int userID, long now)
    {
        if (InstanceOf(userID) is { IsMatch: true } current && current.Player(userID) is { Observer: false, Finished: false })
        {
            Logger.Log($"Player {userID} asked to watch a match while playing {current.ID}; refused");
            return;
        }
        if (InstanceOf(userID) is not null) Unbook(userID);
        m_matchmaker.Cancel(userID);
        m_watchers[userID] = new Watcher(session);
        Send(session, new JoiningInstance { InstanceID = SpectateQueueID, FrameBaseTick = now });
    }

    private void WatcherLoaded(ServerSession session, int userID)
    {
        if (!m_watchers.TryGetValue(userID, out var watcher)) return;
        watcher.Session = session;
        watcher.Loaded = true;
        Send(session, new InstanceJoined());
    }

    /// <summary>Out of the queue or the watched match, back to the lobby; nothing for a player who is not watching.</summary>
    internal void StopWatching(ServerSession session, int userID)
    {
        bool waiting = m_watchers.Remove(userID);
        bool watching = InstanceOf(userID)?.Player(userID) is { Observer: true };
        if (!waiting && !watching) return;
        if (watching) Unbook(userID);
        if (GameData.Config?.Lobby?.IDText is { } lobby) Send(session, new JoiningInstance { InstanceID = lobby, FrameBaseTick = m_server.Now.Ticks });
        else SendToTown(session, userID);
    }

    // Each queued watcher whose client is ready goes to the match most worth watching.
    private void UpdateWatchers()
    {
        foreach (var (userID, watcher) in m_watchers.ToArray())
        {
            if (!watcher.Loaded) continue;
            MatchInstance? match = m_instances.Values.Where(i => i.Watchable).OrderByDescending(i => i.HasPlayers).FirstOrDefault() ?? StartWatchedMatch();
            if (match is null) continue;
            m_watchers.Remove(userID);
            var observer = new InstancePlayer(watcher.Session, userID) { Observer = true, Finished = true };
            match.Expect(observer);
            m_playerInstance[userID] = match;
            m_placements[userID] = match.JoinMessage();
            Logger.Log($"Player {userID} watches {match.ID}");
            Send(watcher.Session, match.JoinMessage());
        }
    }

    // A run of the first queue's dungeon played by bots; none when the data or the level has none (logged once).
    private MatchInstance? StartWatchedMatch()
    {
        if (m_noWatchedMatch) return null;
        MatchMakingRow? matchMaking = GameData.MatchMaking.FirstOrDefault(m => m.Enabled && m.Rounds?.SelectMany(s => s.Rounds ?? []).Any(r => r.Enabled && r.Map is not null) == true);
        InstanceRow? row = matchMaking?.Rounds?.SelectMany(s => s.Rounds ?? []).First(r => r.Enabled && r.Map is not null).Map;
        if (matchMaking is null || row is null)
        {
            Logger.LogWarning("No match to watch: the game data has no enabled matchmaking with a map");
            m_noWatchedMatch = true;
            return null;
        }
        if ((Options.Dungeon ?? Level(row)) is not { } points)
        {
            m_noWatchedMatch = true;
            return null;
        }
        string id = $"{row.IDText}#{++m_runs}";
        var instance = new MatchInstance(this, id, row, points, m_server.Now.Ticks, matchMaking);
        instance.Populate(WatchedBots);
        m_instances.Add(id, instance);
        Logger.Log($"Match {id} of {WatchedBots} bots started to be watched");
        return instance;
    }

    private bool m_noWatchedMatch;
}
