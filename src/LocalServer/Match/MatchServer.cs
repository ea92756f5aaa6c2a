using System.Collections.Concurrent;
using Proto;
using Quorel.Core;
using Quorel.LocalServer.Meta;
using Quorel.Net;

namespace Quorel.LocalServer.Match;

/// <summary>
/// The local server's game side: the town, the dungeon runs, the matchmaking queues. Client messages arrive on the
/// server's receive thread and are only queued there; everything else happens on this server's own thread, which
/// steps every instance at a fixed 30 ticks per second of the server clock, whatever the clients' frame rates.
/// </summary>
public sealed partial class MatchServer : IDisposable
{
    public const string TownID = "TOWN";
    public const string TutorialID = "TUTORIAL";

    /// <summary>The tutorial position at which the town's part of the tutorial starts (the dungeon's is done).</summary>
    public const int TutorialTownStep = 10;

    /// <summary>The tutorial position of its last step, played in the lobby's main menu (the world map).</summary>
    public const int TutorialLobbyStep = 12;

    /// <summary>Where the tutorial dungeon's companions wait: the alcoves past the first pack and past the second.</summary>
    public static readonly FVec3[] TutorialBotSpots = [new(-6.5f, 0, 0.5f), new(-6.5f, 0, 13f)];

    private readonly LoopbackServer m_server;
    private readonly ConcurrentQueue<(ServerSession Session, object Message)> m_inbox = new();
    private readonly AutoResetEvent m_wake = new(false);
    private readonly CancellationTokenSource m_stop = new();
    private readonly Thread m_thread;
    // Guards the instances, players and queues; held by the tick thread while it works, and by readers.
    private readonly object m_gate = new();
    private readonly Dictionary<string, MatchInstance> m_instances = new();
    // Where each user is or is being sent, readable from the receive thread (for the join after a hello).
    private readonly ConcurrentDictionary<int, JoiningInstance> m_placements = new();
    private readonly Dictionary<int, MatchInstance> m_playerInstance = new();
    private readonly Matchmaker m_matchmaker;
    // Runs made off the tick lock, done and waiting to join the instances; and who waits for which (under the lock).
    private readonly ConcurrentQueue<Creation> m_created = new();
    private readonly Dictionary<int, Creation> m_starting = new();
    private readonly SteppedClock.Follower? m_follower;
    private long m_lastSessionCheck;
    private JoiningInstance? m_townJoin;
    private int m_runs;
    private bool m_disposed;

    public MatchServer(LoopbackServer server, MetaService? meta = null, MatchOptions? options = null)
    {
        m_server = server;
        Meta = meta;
        Options = options ?? new MatchOptions();
        Logger = server.Logging.Source("match");
        Rewards = new Rewards(this);
        m_matchmaker = new Matchmaker(this);
        TryOpenTown();
        if (meta != null) meta.TalentsChanged += session => Enqueue(session, new TalentsBought());
        server.OnMessage += OnMessage;
        server.HelloJoin = JoinAfterHello;
        // On a stepped clock (tests) every step waits for this thread's ticks, so client and server move together.
        if (server.Options.Clock is SteppedClock clock) m_follower = clock.Follow(() => m_wake.Set());
        m_thread = new Thread(Run) { IsBackground = true, Name = "Local match server" };
        m_thread.Start();
    }

    public MatchOptions Options { get; }

    public MetaService? Meta { get; }

    internal ILogger Logger { get; }

    internal Rewards Rewards { get; }

    /// <summary>The town; none until the game data is loaded (local play starts the server before the client loads it).</summary>
    internal MatchInstance? Town { get; private set; }

    private void TryOpenTown()
    {
        if (Town is not null || !GameDataLoader.IsLoaded) return;
        InstanceRow? town = Row(GameData.Config?.DefaultMap?.IDText ?? TownID);
        if (town is null) return;
        if ((Options.Town ?? Level(town)) is not { } points) return;
        Town = new MatchInstance(this, town.IDText!, town, points, m_server.Now.Ticks, null);
        m_instances.Add(Town.ID, Town);
        Volatile.Write(ref m_townJoin, Town.JoinMessage());
    }

    /// <summary>Reads the state under the server's lock (tests; the tick thread is held meanwhile).</summary>
    public T Read<T>(Func<MatchServerView, T> read)
    {
        lock (m_gate) return read(new MatchServerView(this));
    }

    internal IEnumerable<MatchInstance> Instances => m_instances.Values;

    internal MatchInstance? InstanceOf(int userID) => m_playerInstance.GetValueOrDefault(userID);

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_server.OnMessage -= OnMessage;
        if (m_server.HelloJoin == JoinAfterHello) m_server.HelloJoin = null;
        m_stop.Cancel();
        m_wake.Set();
        m_thread.Join(TimeSpan.FromSeconds(5));
        m_follower?.Dispose();
        m_stop.Dispose();
        // Not disposed: a run still being made may signal it when it is done.
    }

    /// <summary>Messages handled at most before the due ticks run; the rest wait for the next pass.</summary>
    internal const int MessagesPerPass = 256;

    /// <summary>Tests: called on the worker that makes a run, before it is made (a slow or stuck creation).</summary>
    internal Action<string>? CreatingInstance { get; set; }

    /// <summary>Tests: after each tick of an instance, with how many client messages still wait in the inbox.</summary>
    internal Action<string, int>? AfterTick { get; set; }

    /// <summary>Tests: queues a message as if the session had sent it.</summary>
    internal void Post(ServerSession session, object message)
    {
        m_inbox.Enqueue((session, message));
        m_wake.Set();
    }

    internal bool ThreadAlive => m_thread.IsAlive;

    /// <summary>How late the ticks of every instance ran (the load command reports it).</summary>
    public TickLateness Lateness { get; } = new();

    internal int InboxCount => m_inbox.Count;

    /// <summary>The server clock now, in nanoseconds.</summary>
    internal long NowTicks => m_server.Now.Ticks;

    internal void Send<T>(ServerSession session, T message) where T : class, INetMessage => m_server.Send(session, message);

    internal void SendCustom<T>(ServerSession session, in T message) where T : struct, ICustomNetMessage<T> => m_server.SendCustom(session, message);

    /// <summary>Seconds of a server wait, as the time scale makes them.</summary>
    internal double Scaled(double seconds) => seconds * Options.TimeScale;

    internal long Nanos(double seconds, bool scaled = true) => (long)((scaled ? Scaled(seconds) : seconds) * 1e9);

    // Receive thread, under the transport's lock: only queued, so the two threads never wait on each other.
    private void OnMessage(ServerSession session, object message, Channel.Type channel)
    {
        if (session.Account == null || !session.LoggedIn) return;
        switch (message)
        {
            case InstanceLoaded or PhysUpdate or PhysUpdateBundle or ActivateSkill or RequestSelfInterrupt or FindMatch or CancelMatchmaking or LeaveMatch
                or RequestRespawn or CheckpointReached or OpenLootContainers or TakeLoot or Interact or Emote or SelectCharacter or InternalProtocol.Quit
                or SpectateMatch or CancelSpectate or ReturnToCharacterSelection or GoToPractice or DebugStartMatch or DebugEndMatch:
                m_inbox.Enqueue((session, message));
                m_wake.Set();
                break;
        }
    }

    // Receive thread: the join the hello gets. A user still placed in a running match goes back to it; otherwise the
    // town when the server's first instance is the town; otherwise the transport's own first instance.
    private JoiningInstance? JoinAfterHello(ServerSession session)
    {
        if (session.Account is not { } account) return null;
        JoiningInstance? join = m_placements.TryGetValue(account.UserID, out var placed) ? placed.Clone() : null;
        if (join is null && Volatile.Read(ref m_townJoin) is { } town && m_server.Options.InstanceID == town.InstanceID) join = town.Clone();
        if (join is null) return null;
        m_inbox.Enqueue((session, new Arrival(join.InstanceID)));
        m_wake.Set();
        return join;
    }

    /// <summary>A session was told to join an instance by the hello; the tick thread books it in.</summary>
    private sealed record Arrival(string InstanceID);

    private sealed record TalentsBought;

    private void Enqueue(ServerSession session, object message)
    {
        m_inbox.Enqueue((session, message));
        m_wake.Set();
    }

    // Each pass handles a bounded share of the inbox, then the ticks that are due, then sleeps until the next tick
    // is due or something arrives; with messages left over it goes on at once.
    private void Run()
    {
        var token = m_stop.Token;
        while (!token.IsCancellationRequested)
        {
            long now = 0;
            bool more = false;
            long nextDue = 0;
            lock (m_gate)
            {
                // Read under the lock: the pass does what is due when it starts, not when it began to wait for it.
                now = m_server.Now.Ticks;
                nextDue = now + TickNanos;
                try
                {
                    more = Work(now);
                    nextDue = NextDue(now);
                }
                catch (Exception e)
                {
                    Logger.LogException("The match server's tick failed", e);
                }
            }
            m_follower?.Done(new NanoTime(now), new NanoTime(nextDue));
            if (more) continue;
            // A stepped clock wakes the thread itself at each step.
            m_wake.WaitOne(m_follower != null ? s_idleWait : Delay(nextDue));
        }
    }

    private const long TickNanos = 1_000_000_000 / ServerWorld.TickRate;

    // Only a bound against a lost signal: on a stepped clock nothing is due before the next step.
    private static readonly TimeSpan s_idleWait = TimeSpan.FromSeconds(1);

    private TimeSpan Delay(long due)
    {
        long nanos = due - m_server.Now.Ticks;
        return nanos <= 0 ? TimeSpan.Zero : TimeSpan.FromMilliseconds(Math.Min(1000, (nanos + 999_999) / 1_000_000));
    }

    // When the earliest instance's next tick is due; a tick's length ahead when there is none.
    private long NextDue(long now)
    {
        long due = now + TickNanos;
        foreach (MatchInstance instance in m_instances.Values)
        {
            long at = instance.BaseTick + ((long)instance.NextTick * 1_000_000_000 + ServerWorld.TickRate - 1) / ServerWorld.TickRate;
            due = Math.Min(due, at);
        }
        return due;
    }

    // Whether messages were left in the inbox.
    private bool Work(long now)
    {
        TryOpenTown();
        while (m_created.TryDequeue(out Creation? created)) Adopt(created);
        for (int handled = 0; handled < MessagesPerPass && m_inbox.TryDequeue(out var item); handled++)
        {
            try
            {
                Handle(item.Session, item.Message, now);
            }
            catch (Exception e)
            {
                Logger.LogException($"Handling {item.Message.GetType().Name} from session {item.Session.ID} failed", e);
            }
        }
        foreach (MatchInstance instance in m_instances.Values.ToArray())
        {
            long frame = (now - instance.BaseTick) * ServerWorld.TickRate / 1_000_000_000;
            // A thread that was held up catches up a little, then skips ahead rather than running ever behind.
            if (frame - instance.NextTick > ServerWorld.TickRate) instance.NextTick = (int)frame - ServerWorld.TickRate;
            while (instance.NextTick <= frame)
            {
                Lateness.Record(m_server.Now.Ticks - (instance.BaseTick + (long)instance.NextTick * 1_000_000_000 / ServerWorld.TickRate));
                instance.Tick(instance.NextTick, now);
                instance.NextTick++;
                AfterTick?.Invoke(instance.ID, m_inbox.Count);
            }
            if (instance.Closed && instance != Town) Close(instance);
        }
        m_matchmaker.Update(now);
        UpdateWatchers();
        if (now - m_lastSessionCheck > 1_000_000_000)
        {
            m_lastSessionCheck = now;
            DropLostSessions();
        }
        return !m_inbox.IsEmpty;
    }

    private void Handle(ServerSession session, object message, long now)
    {
        int userID = session.Account!.UserID;
        MatchInstance? current = InstanceOf(userID);
        InstancePlayer? player = current?.Player(userID);
        if (player is not null) player.Session = session;
        switch (message)
        {
            case TalentsBought when player is not null:
                current!.RefreshTalents(player);
                break;
            case Arrival arrival:
                if (m_instances.TryGetValue(arrival.InstanceID, out var target) && !target.Closed) Book(session, userID, target);
                else SendToTown(session, userID);
                break;
            case InstanceLoaded { InstanceID: SpectateQueueID }:
                WatcherLoaded(session, userID);
                break;
            case InstanceLoaded loaded:
                if (current is null || player is null || loaded.InstanceID != current.ID)
                {
                    // Not one of ours (the lobby, the character screen), or a join that was replaced.
                    break;
                }
                current.Loaded(player, Profile(session));
                break;
            case PhysUpdate move:
                if (player is not null) current!.Move(player, move, now);
                break;
            case PhysUpdateBundle bundle:
                if (player is null) break;
                foreach (PhysUpdate move in bundle.Updates ?? []) current!.Move(player, move, now);
                break;
            case ActivateSkill cast:
                if (player is not null) current!.Cast(player, cast);
                else Send(session, new SkillActivationRejected { SkillID = cast.SkillID, Sequence = cast.Sequence });
                break;
            case RequestSelfInterrupt stop:
                // The player lets go of its own cast or channel; the interrupt goes out like any other.
                if (player?.Entity is { } caster) caster.Context.Interrupt(stop.ServerSequence, current!.World.CurrentTick, InterruptReason.SelfRequest);
                break;
            case FindMatch find:
                Queue(session, userID, find.QueueID, now);
                break;
            case CancelMatchmaking:
                // A player who asked out of a queue is sent back where it queued, which takes it out of the waiting scene.
                Meta?.SetQueued(userID, false);
                foreach (Matchmaker.Entry entry in m_matchmaker.Cancel(userID))
                {
                    Meta?.SetQueued(entry.UserID, false);
                    var reason = entry.UserID == userID ? MatchMakingCancelReason.Request : MatchMakingCancelReason.PartyMemberLeft;
                    SendBackFromQueue(entry.Session, entry.UserID, reason);
                }
                break;
            case Interact interact:
                if (player is not null) current!.Interact(player, interact);
                break;
            case OpenLootContainers open:
                if (player is not null) current!.OpenLoot(player, open);
                break;
            case TakeLoot take:
                if (player is not null) current!.TakeLoot(player, take);
                break;
            case Emote emote:
                if (player is not null) current!.Emote(player, emote.EmoteID);
                break;
            case CheckpointReached reached:
                if (player is not null) current!.CheckpointReached(player, reached.Checkpoint);
                break;
            case RequestRespawn:
                // The tutorial's dead come back at its start, as a match's do at their checkpoint.
                if (player is not null && (current!.IsMatch || current.IsTutorial)) current.Respawn(player);
                break;
            case SpectateMatch:
                Spectate(session, userID, now);
                break;
            case CancelSpectate:
                StopWatching(session, userID);
                break;
            case LeaveMatch when player is { Observer: true }:
                // The watcher's leave is its "Return to Town", as a player's leave from a match is.
                StopWatching(session, userID, toTown: true);
                break;
            case LeaveMatch when current is { IsTutorial: true } && player is not null:
                // Out of the tutorial dungeon, by its portal or its menu: the run ends, the town and its part follow.
                Meta?.LeftTutorialDungeon(userID, TutorialTownStep);
                SendToTown(session, userID);
                break;
            case LeaveMatch when current is not null && current == Town:
                // From the town to the main menu, in one step.
                SendToLobby(session, userID);
                break;
            case LeaveMatch:
                if (player is null || !current!.IsMatch) break;
                if (!player.Finished)
                {
                    current.Finish(player, MatchOutcome.Loss);
                    // The fallen stay for their result and rewards; leaving from those goes home.
                    if (player.Entity is { Alive: false }) break;
                }
                SendHome(session, userID);
                break;
            case ReturnToCharacterSelection:
                // The character screen's service sends the player there; the body and the queue place go.
                if (player is not null && current is { IsMatch: true } && !player.Finished) current.Finish(player, MatchOutcome.Loss);
                Unbook(userID);
                LeaveQueue(userID);
                break;
            case GoToPractice:
                Practice(session, userID);
                break;
            case DebugStartMatch start:
                // The developer's button: a queue starts its match now, a match waiting to start starts.
                if (current is { IsMatch: true } && player is { Observer: false }) current.DebugStart(start.StartCountdown, start.Duration, now);
                else if (!m_matchmaker.StartNow(userID)) Logger.Log($"Player {userID} asked to start a match, but waits for none");
                break;
            case DebugEndMatch:
                if (current is { IsMatch: true } && player is { Observer: false }) current.DebugEnd(now);
                break;
            case SelectCharacter:
                // The character screen sends the player on to the lobby, or into the tutorial while it is not played.
                Unbook(userID);
                LeaveQueue(userID);
                switch (TutorialPlace(session))
                {
                    case TutorialID:
                        StartTutorial(session, userID);
                        break;
                    case TownID:
                        SendToTown(session, userID);
                        break;
                }
                break;
            case InternalProtocol.Quit:
                Unbook(userID);
                LeaveQueue(userID);
                break;
        }
    }

    /// <summary>
    /// Whether entering the world takes this player on with the tutorial rather than to the lobby: into the tutorial
    /// dungeon while its part is not played, to town for the town's part (its talent and its NPC). Thread-safe (the
    /// character screen's service asks it on the receive thread).
    /// </summary>
    public bool PlaysTutorial(ServerSession session) => TutorialPlace(session) is not null;

    // Where the tutorial goes on: the dungeon, the town, or none (done, or not played on this server).
    private string? TutorialPlace(ServerSession session)
    {
        if (!Options.Tutorial || Meta is null || session.Account is not { } account || Row(TutorialID) is null) return null;
        return Meta.With(account.UserID, a => a.FtueStep) switch
        {
            >= 0 and < TutorialTownStep => TutorialID,
            >= TutorialTownStep and < TutorialLobbyStep => TownID,
            _ => null,
        };
    }

    // A run of the tutorial dungeon of the player's own: its monsters, and its two companions waiting in their alcoves.
    private void StartTutorial(ServerSession session, int userID)
    {
        InstanceRow row = Row(TutorialID)!;
        var creation = new Creation($"{row.IDText}#{++m_runs}", [(session, userID)]);
        Create(creation, row, Options.TutorialLevel, points =>
        {
            var instance = new MatchInstance(this, creation.ID, row, points, m_server.Now.Ticks, null) { IsTutorial = true };
            instance.Expect(new InstancePlayer(session, userID));
            instance.Populate(TutorialBotSpots.Length, TutorialBotSpots);
            return instance;
        }, (instance, players) =>
        {
            if (instance is null)
            {
                Logger.LogError("The tutorial dungeon has no level; the player goes to town");
                foreach (var (s, u) in players) SendToTown(s, u);
                return;
            }
            m_instances.Add(instance.ID, instance);
            Logger.Log($"Tutorial {instance.ID} for {userID}");
            foreach (var (s, u) in players) Book(s, u, instance, sendJoin: true);
        });
    }

    // Queues the asker, or the whole party when the asker leads one: a party plays together. Members already in a
    // match, or gone, stay out; a member who is not the leader cannot queue the party.
    private void Queue(ServerSession session, int userID, int queueID, long now)
    {
        var seekers = new List<Matchmaker.Seeker> { new(session, userID, Profile(session).Name) };
        var companions = new List<Matchmaker.Companion>();
        IReadOnlyList<int> party = Meta?.PartyOf(userID) ?? [];
        if (party.Count > 1)
        {
            if (Meta!.PartyLeaderOf(userID) != userID)
            {
                // A member's queue request says it is ready; the leader's queues the party.
                Meta.SetQueued(userID, true);
                return;
            }
            foreach (int member in party)
            {
                if (member == userID || InstanceOf(member) is { IsMatch: true }) continue;
                if (Meta.ScriptedFriend(member) is var (name, classID)) companions.Add(new(member, name, classID));
                else if (m_server.Sessions.LastOrDefault(s => s.LoggedIn && s.Account?.UserID == member) is { } other) seekers.Add(new(other, member, Profile(other).Name));
            }
        }
        // A party of one is queued as any party is: its panel moves on to the waiting scene by that status.
        if (!m_matchmaker.Find(seekers, queueID, now, companions) || party.Count == 0) return;
        foreach (Matchmaker.Seeker seeker in seekers) Meta!.SetQueued(seeker.UserID, true);
    }

    // The one who leaves goes quietly; the party it queued with hears why it waits no more.
    private void LeaveQueue(int userID)
    {
        m_watchers.Remove(userID);
        Meta?.SetQueued(userID, false);
        foreach (Matchmaker.Entry entry in m_matchmaker.Cancel(userID))
        {
            if (entry.UserID != userID) SendBackFromQueue(entry.Session, entry.UserID, MatchMakingCancelReason.PartyMemberLeft);
        }
    }

    private void SendBackFromQueue(ServerSession session, int userID, MatchMakingCancelReason reason)
    {
        Send(session, new MatchMakingCanceled { Reason = reason });
        // Queued from the lobby's menu, which this server does not host: the lobby again.
        if (InstanceOf(userID) is { } current) Book(session, userID, current, sendJoin: true);
        else if (GameData.Config?.Lobby?.IDText is { } lobby) Send(session, new JoiningInstance { InstanceID = lobby, FrameBaseTick = m_server.Now.Ticks });
        else SendToTown(session, userID);
    }

    // After a match the town, as its leave buttons say, wherever it was queued from; the main menu is a step on.
    internal void SendHome(ServerSession session, int userID) => SendToTown(session, userID);

    /// <summary>The lobby's main menu: the front end's instance, not one of ours.</summary>
    private void SendToLobby(ServerSession session, int userID)
    {
        Unbook(userID);
        LeaveQueue(userID);
        if (GameData.Config?.Lobby?.IDText is { } lobby) Send(session, new JoiningInstance { InstanceID = lobby, FrameBaseTick = m_server.Now.Ticks });
        else SendToTown(session, userID);
    }

    // A run of the first queue's dungeon alone, at once: no queue, no bots.
    private void Practice(ServerSession session, int userID)
    {
        MatchMakingRow? matchMaking = Array.Find(GameData.MatchMaking, m => m.Enabled && m.Queue is not null);
        if (matchMaking is null)
        {
            Logger.LogWarning($"Player {userID} asked to practise, but no matchmaking entry is enabled");
            Send(session, new MatchMakingCanceled { Reason = MatchMakingCancelReason.ServiceUnavailable });
            return;
        }
        LeaveQueue(userID);
        var entry = new Matchmaker.Entry
        {
            Session = session, UserID = userID, Name = Profile(session).Name, Queue = matchMaking.Queue!, MatchMaking = matchMaking,
            Since = m_server.Now.Ticks, Group = userID,
        };
        Logger.Log($"Practice for {userID}");
        StartMatch(matchMaking, [entry], bots: 0);
    }

    internal void SendToTown(ServerSession session, int userID)
    {
        if (Town is { } town) Book(session, userID, town, sendJoin: true);
        else Logger.LogWarning($"Player {userID} cannot go to town: the game data has no town");
    }

    /// <summary>Puts the user in an instance (leaving the one it was in); the client hears where to go.</summary>
    private void Book(ServerSession session, int userID, MatchInstance instance, bool sendJoin = false)
    {
        if (InstanceOf(userID) is { } previous && previous != instance) Unbook(userID);
        var player = new InstancePlayer(session, userID);
        if (instance.Player(userID) is { } existing)
        {
            // Joining again (a reconnection): the old body goes when the new scene is loaded.
            existing.Session = session;
            existing.Loaded = false;
            player = existing;
        }
        else instance.Expect(player);
        m_playerInstance[userID] = instance;
        m_placements[userID] = instance.JoinMessage();
        if (sendJoin) Send(session, instance.JoinMessage());
    }

    private void Unbook(int userID)
    {
        // Gone elsewhere while its run was being made: it is left out of it.
        m_starting.Remove(userID);
        if (m_playerInstance.Remove(userID, out var instance) && instance.Player(userID) is { } player) instance.Leave(player);
        m_placements.TryRemove(userID, out _);
    }

    /// <summary>A queue filled: the run is made (monsters and bots in place), everyone hears of the match, then where to go.</summary>
    internal void StartMatch(MatchMakingRow matchMaking, List<Matchmaker.Entry> group, int bots)
    {
        InstanceRow? row = matchMaking.Rounds?.SelectMany(s => s.Rounds ?? []).FirstOrDefault(r => r.Enabled)?.Map;
        if (row is null) return;
        var creation = new Creation($"{row.IDText}#{++m_runs}", group.Select(e => (e.Session, e.UserID)));
        Create(creation, row, Options.Dungeon, points =>
        {
            var instance = new MatchInstance(this, creation.ID, row, points, m_server.Now.Ticks, matchMaking);
            foreach (Matchmaker.Entry entry in group) instance.Expect(new InstancePlayer(entry.Session, entry.UserID));
            instance.Populate(bots, companions: group.SelectMany(e => e.Companions).ToList());
            return instance;
        }, (instance, players) =>
        {
            if (instance is null)
            {
                // No half-built run: the party hears the match could not start.
                foreach (var (s, _) in players) Send(s, new MatchMakingCanceled { Reason = MatchMakingCancelReason.MatchStartFailed });
                return;
            }
            m_instances.Add(instance.ID, instance);
            var found = new MatchFound();
            foreach (Matchmaker.Entry entry in group.Where(e => players.Any(p => p.UserID == e.UserID)))
                found.Participants.Add(new MatchParticipant { ID = entry.UserID, Name = entry.Name, Team = SkillContext.PlayerTeam, Level = Profile(entry.Session).Level });
            foreach (ServerEntity bot in instance.World.Entities.Where(e => e.Kind == EntityKind.Bot))
                found.Participants.Add(new MatchParticipant { ID = bot.ID, Name = bot.Name, Team = bot.Team, Level = bot.Level });
            int companionCount = group.Sum(e => e.Companions.Count);
            Logger.Log($"Match {instance.ID} formed: {string.Join(", ", players.Select(p => p.UserID))} and {bots + companionCount} bots");
            foreach (var (s, u) in players)
            {
                // The clients drop their queue bits on the match found.
                Meta?.SetQueued(u, false, tell: false);
                Send(s, found);
                Book(s, u, instance, sendJoin: true);
            }
        });
    }

    /// <summary>A run being made off the tick lock, and the players it is for.</summary>
    private sealed class Creation(string id, IEnumerable<(ServerSession Session, int UserID)> players)
    {
        public string ID { get; } = id;

        public List<(ServerSession Session, int UserID)> Players { get; } = players.ToList();

        public MatchInstance? Instance { get; set; }

        public Action<MatchInstance?, List<(ServerSession Session, int UserID)>>? Ready { get; set; }
    }

    // Reading a level and placing its monsters and bots takes long the first time (40-300 ms): it is done on a
    // worker, off the tick lock, so the running instances keep their ticks; the run joins them on the tick thread.
    private void Create(Creation creation, InstanceRow row, LevelPoints? given, Func<LevelPoints, MatchInstance> make,
        Action<MatchInstance?, List<(ServerSession Session, int UserID)>> ready)
    {
        creation.Ready = ready;
        foreach (var (_, userID) in creation.Players) m_starting[userID] = creation;
        Task.Run(() =>
        {
            try
            {
                CreatingInstance?.Invoke(creation.ID);
                if ((given ?? Level(row)) is { } points) creation.Instance = make(points);
            }
            catch (Exception e)
            {
                Logger.LogException($"Making {creation.ID} failed", e);
            }
            m_created.Enqueue(creation);
            if (!m_disposed) m_wake.Set();
        });
    }

    // Tick thread, under the lock: a made run joins the instances with the players still waiting for it.
    private void Adopt(Creation creation)
    {
        if (m_disposed) return;
        var waiting = new List<(ServerSession Session, int UserID)>();
        foreach (var (session, userID) in creation.Players)
        {
            if (m_starting.TryGetValue(userID, out var c) && c == creation)
            {
                m_starting.Remove(userID);
                waiting.Add((session, userID));
            }
            else if (creation.Instance?.Player(userID) is { } left) creation.Instance.Leave(left);
        }
        // Everyone went elsewhere meanwhile: the run is not opened.
        if (waiting.Count == 0 && creation.Instance is not null) return;
        creation.Ready!(creation.Instance, waiting);
    }

    private void Close(MatchInstance instance)
    {
        m_instances.Remove(instance.ID);
        foreach (int userID in m_playerInstance.Where(p => p.Value == instance).Select(p => p.Key).ToArray()) Unbook(userID);
        Logger.Log($"Match {instance.ID} closed");
    }

    private void DropLostSessions()
    {
        var live = m_server.Sessions.Select(s => s.ID).ToHashSet();
        foreach (var (userID, watcher) in m_watchers.ToArray())
        {
            if (!live.Contains(watcher.Session.ID)) m_watchers.Remove(userID);
        }
        foreach (Matchmaker.Entry entry in m_matchmaker.DropLost(live)) SendBackFromQueue(entry.Session, entry.UserID, MatchMakingCancelReason.PartyMemberLeft);
        foreach (var (userID, instance) in m_playerInstance.ToArray())
        {
            if (instance.Player(userID) is { } player && !live.Contains(player.Session.ID))
            {
                // Gone without a word: the body goes; a match keeps the place for a reconnection.
                instance.Leave(player);
                m_playerInstance.Remove(userID);
                if (!instance.IsMatch) m_placements.TryRemove(userID, out _);
            }
        }
    }

    private PlayerProfile Profile(ServerSession session)
    {
        if (Options.Profiles?.Invoke(session) is { } profile) return profile;
        int userID = session.Account?.UserID ?? 0;
        return new PlayerProfile("Player" + userID, GameData.Config?.WarriorClassID ?? 1, 1);
    }

    private static InstanceRow? Row(string id) => Array.Find(GameData.Instances, r => r.IDText == id);

    // The instance's level as its record describes it; a missing or broken record is logged with its file.
    private LevelPoints? Level(InstanceRow row)
    {
        if (string.IsNullOrEmpty(row.Scene))
        {
            Logger.LogError($"The instance {row.IDText} has no scene, so no level record");
            return null;
        }
        try
        {
            LevelPoints points = LevelPoints.Load(row.Scene);
            foreach (var (enemyID, position) in points.EnemySpawns)
            {
                if (Array.Exists(GameData.Enemies, e => e.ID == enemyID)) continue;
                // A run without one of its monsters is not the level: none is made.
                Logger.LogError($"The level record of {row.Scene} places enemy {enemyID} at {position}, which the game data does not have");
                return null;
            }
            foreach (var (objectID, position) in points.ObjectSpawns)
            {
                if (Array.Exists(GameData.Objects, o => o.ID == objectID)) continue;
                Logger.LogError($"The level record of {row.Scene} places object {objectID} at {position}, which the game data does not have");
                return null;
            }
            return points;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Logger.LogError($"The level of {row.IDText} cannot be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>What tests may read of the match server, under its lock.</summary>
public readonly struct MatchServerView
{
    private readonly MatchServer m_server;

    internal MatchServerView(MatchServer server) => m_server = server;

    /// <summary>The instance a user is in or is being sent to.</summary>
    public string? InstanceOf(int userID) => m_server.InstanceOf(userID)?.ID;

    public ServerEntity? Entity(int userID) => m_server.InstanceOf(userID)?.Player(userID)?.Entity;

    public MatchPhase? Phase(string instanceID) => m_server.Instances.FirstOrDefault(i => i.ID == instanceID)?.Phase;

    public bool TickThreadAlive => m_server.ThreadAlive;

    /// <summary>Client messages waiting for the tick thread.</summary>
    public int InboxCount => m_server.InboxCount;

    /// <summary>The next frame an open instance has not stepped; null when it is not open.</summary>
    public int? NextTickOf(string instanceID) => m_server.Instances.FirstOrDefault(i => i.ID == instanceID)?.NextTick;

    /// <summary>How many instances are open, the town included.</summary>
    public int InstanceCount => m_server.Instances.Count();

    /// <summary>Every bot of every open instance.</summary>
    public ServerEntity[] Bots => m_server.Instances.SelectMany(i => i.World.Entities).Where(e => e.Kind == EntityKind.Bot).ToArray();

    /// <summary>Every monster of every open instance.</summary>
    public ServerEntity[] Monsters => m_server.Instances.SelectMany(i => i.World.Entities).Where(e => e.Kind == EntityKind.Monster).ToArray();
}
