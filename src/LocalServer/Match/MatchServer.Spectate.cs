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
    internal void StopWatching(ServerSession session, int userID, bool toTown = false)
    {
        bool waiting = m_watchers.Remove(userID);
        bool watching = InstanceOf(userID)?.Player(userID) is { Observer: true };
        if (!waiting && !watching) return;
        if (watching) Unbook(userID);
        if (!toTown && GameData.Config?.Lobby?.IDText is { } lobby) Send(session, new JoiningInstance { InstanceID = lobby, FrameBaseTick = m_server.Now.Ticks });
        else SendToTown(session, userID);
    }

    // Each queued watcher whose client is ready goes to the match most worth watching; without one, a match of
    // bots is made for them (off the tick lock, as every run is), which they join once it is open.
    private void UpdateWatchers()
    {
        var ready = m_watchers.Where(w => w.Value.Loaded).ToArray();
        if (ready.Length == 0) return;
        MatchInstance? match = m_instances.Values.Where(i => i.Watchable).OrderByDescending(i => i.HasPlayers).FirstOrDefault();
        if (match is null)
        {
            StartWatchedMatch(ready.Select(w => (w.Value.Session, w.Key)));
            return;
        }
        foreach (var (userID, watcher) in ready)
        {
            m_watchers.Remove(userID);
            var observer = new InstancePlayer(watcher.Session, userID) { Observer = true, Finished = true };
            match.Expect(observer);
            m_playerInstance[userID] = match;
            m_placements[userID] = match.JoinMessage();
            Logger.Log($"Player {userID} watches {match.ID}");
            Send(watcher.Session, match.JoinMessage());
        }
    }

    // A run of the first enabled matchmaking's dungeon played by bots; none when the data or the level has none.
    private void StartWatchedMatch(IEnumerable<(ServerSession Session, int UserID)> watchers)
    {
        // One in the making at a time; one whose watchers all went elsewhere is dropped unopened.
        if (m_noWatchedMatch || (m_watchedMatch is { } making && m_starting.ContainsValue(making))) return;
        MatchMakingRow? matchMaking = GameData.MatchMaking.FirstOrDefault(m => m.Enabled && m.Rounds?.SelectMany(s => s.Rounds ?? []).Any(r => r.Enabled && r.Map is not null) == true);
        InstanceRow? row = matchMaking?.Rounds?.SelectMany(s => s.Rounds ?? []).First(r => r.Enabled && r.Map is not null).Map;
        if (matchMaking is null || row is null)
        {
            Logger.LogWarning("No match to watch: the game data has no enabled matchmaking with a map");
            m_noWatchedMatch = true;
            return;
        }
        var creation = new Creation($"{row.IDText}#{++m_runs}", watchers);
        m_watchedMatch = creation;
        Create(creation, row, Options.Dungeon, points =>
        {
            var instance = new MatchInstance(this, creation.ID, row, points, m_server.Now.Ticks, matchMaking);
            instance.Populate(WatchedBots);
            return instance;
        }, (instance, _) =>
        {
            m_watchedMatch = null;
            if (instance is null)
            {
                m_noWatchedMatch = true;
                return;
            }
            // Its watchers go in at the next update, as into any match worth watching.
            m_instances.Add(instance.ID, instance);
            Logger.Log($"Match {instance.ID} of {WatchedBots} bots started to be watched");
        });
    }

    private Creation? m_watchedMatch;
    private bool m_noWatchedMatch;
}
