/*
 * Follows a match from queueing to its result by storing what the server's messages say.
 * MatchSystem keeps the latest match state, raises MatchStarted on entry into the Match phase and
 * OnMatchStateChanged after each state message, then swaps the state for the result once that
 * arrives. Matchmaking sends the queue requests and holds the answers and the roster until a match
 * is found, the queue is cancelled or a new request is made. Both subscribe in OnStart and
 * unsubscribe in OnDestroyed.
 */
using Quorel.Core;
using Quorel.Engine;
using Quorel.Net;

namespace Quorel.Game;

/// <summary>The current match as the server announces it: phase and timestamps, then the result.</summary>
public sealed class MatchSystem : SingletonBehaviour<MatchSystem>
{
    public const string HasWonKey = "Quorel/TechTest/HasWonCatacombs";

    public static event Action<Proto.MatchState>? OnMatchStateChanged;

    public static event Action? MatchStarted;

    public Proto.MatchState? MatchState { get; private set; }

    public Proto.MatchResult? MatchResult { get; private set; }

    /// <summary>
    /// Zero means no start is known: SecondsSinceMatchStart then gives 0 instead of a span measured
    /// from time zero.
    /// </summary>
    public NanoTime MatchStartTime { get; private set; }

    public int RoundIndex { get; set; }

    public int TotalRounds { get; set; }

    /// <summary>
    /// True from the first state message until the result, so waiting for players counts as well.
    /// </summary>
    public bool IsPlayingMatch => MatchState != null;

    public double SecondsSinceMatchStart =>
        MatchStartTime == NanoTime.Zero ? 0 : (InstanceServices.Link.FrameTime - MatchStartTime).AsSeconds;

    protected override void OnStart()
    {
        MetaServices.Network.Listen<Proto.MatchState>(this, OnMatchState);
        MetaServices.Network.Listen<Proto.MatchResult>(this, OnMatchResult);
        MatchState = null;
        MatchResult = null;
        // Looks up Instance on each call rather than capturing this object, so the answer falls
        // back to 0 when there is no MatchSystem.
        Quorel.Game.StandIns.MatchStandIn.RoundIndex = () => Instance?.RoundIndex ?? 0;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        MetaServices.Network.RemoveListeners(this);
    }

    public int GetPlayerTeam(int id) => PlayerSystem.Instance?.GetPlayerTeam(id) ?? 0;

    private void OnMatchState(Proto.MatchState state)
    {
        var previous = MatchState;
        MatchState = state;
        if (state.Phase == Proto.MatchPhase.WaitingForPlayers)
        {
            MatchStartTime = NanoTime.Zero;
        }
        else if (previous?.Phase != Proto.MatchPhase.Match && state.Phase == Proto.MatchPhase.Match)
        {
            // Reached only on the change into Match: a repeated Match state leaves the clock
            // alone, while a first message already in that phase counts as a start. Without a
            // server timestamp the clock runs from the current frame time.
            MatchStartTime = state.HasStartTimestamp ? NanoTime.FromTicks(state.StartTimestamp) : InstanceServices.Link.FrameTime;
            // Raised before OnMatchStateChanged, with MatchState and MatchStartTime already set,
            // so handlers can read both.
            MatchStarted?.Invoke();
        }
        OnMatchStateChanged?.Invoke(state);
    }

    private void OnMatchResult(Proto.MatchResult result)
    {
        // Saved because MatchState is cleared next, which ends IsPlayingMatch, and the analytics
        // call still needs the last state.
        var previous = MatchState;
        MatchState = null;
        MatchResult = result;
        bool won = result.Outcome == Proto.MatchOutcome.Win;
        if (won) StoredSettings.SetInt(HasWonKey, 1);
        if (InstanceSystem.Instance?.CurrentInstanceData?.Rules is { Mode: GameMode.DUNGEON })
        {
            Analytics.Instance?.OnDungeonEnded(won ? Analytics.DungeonState.DungeonResult.Win : Analytics.DungeonState.DungeonResult.Loss, previous, true);
        }
    }

    /// <summary>
    /// Static events outlive the instance, so their subscribers have to be dropped separately.
    /// </summary>
    public static void ResetStatics()
    {
        OnMatchStateChanged = null;
        MatchStarted = null;
    }
}

/// <summary>Enters and leaves matchmaking queues and keeps the roster of players queued with the player.</summary>
public sealed class Matchmaking : SingletonBehaviour<Matchmaking>
{
    private readonly Dictionary<int, Proto.PlayerJoinedQueue> m_playersInQueue = new();

    public IReadOnlyDictionary<int, Proto.PlayerJoinedQueue> PlayersInQueue => m_playersInQueue;

    /// <summary>The queue last asked for; a party member queued by its leader has asked for none.</summary>
    public int? QueueID { get; private set; }

    /// <summary>
    /// The queue's answer since the last request, and its latest figures: the waiting scene loads after they
    /// arrive, and shows them from here.
    /// </summary>
    public Proto.EnqueuedIntoMatchmaking? Enqueued { get; private set; }

    public Proto.MatchMakingStatistics? Statistics { get; private set; }

    protected override void OnStart()
    {
        // TryAdd keeps the first record when the same user is announced twice.
        MetaServices.Network.Listen<Proto.PlayerJoinedQueue>(this, m => m_playersInQueue.TryAdd(m.UserID, m));
        MetaServices.Network.Listen<Proto.PlayerLeftQueue>(this, m => m_playersInQueue.Remove(m.UserID));
        MetaServices.Network.Listen<Proto.MatchFound>(this, _ => Forget());
        MetaServices.Network.Listen<Proto.EnqueuedIntoMatchmaking>(this, m => Enqueued = m);
        MetaServices.Network.Listen<Proto.MatchMakingStatistics>(this, m => Statistics = m);
        MetaServices.Network.Listen<Proto.MatchMakingCanceled>(this, _ => Forget());
    }

    /// <summary>
    /// QueueID is left as it is, since it records the last request and not the state of the queue.
    /// </summary>
    private void Forget()
    {
        m_playersInQueue.Clear();
        Enqueued = null;
        Statistics = null;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        MetaServices.Network.RemoveListeners(this);
    }

    public void FindMatch(int queue)
    {
        // Cleared before sending, so figures from an earlier queue cannot pass for the answer to
        // this request.
        Forget();
        QueueID = queue;
        MetaServices.Send(new Proto.FindMatch { QueueID = queue });
        Analytics.Instance?.OnDungeonQueueStarted();
    }

    public void CancelMatchMaking()
    {
        Forget();
        Party.Instance?.OnLocalPlayerCancelMatchMaking();
        MetaServices.Send<Proto.CancelMatchmaking>(null);
        Analytics.Instance?.OnDungeonQueueCancelled();
    }
}
