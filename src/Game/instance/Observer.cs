using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The pawn the player is looking at: the own pawn once it spawns, or the participant chosen while spectating.
/// The audio listener rides on it, so the match is heard from there.
/// </summary>
public sealed class Observer : SingletonBehaviour<Observer>
{
    public delegate void ObservedPawnChangedDelegate(int oldID, int newID);

    public AudioListener? m_audioListener;
    private Pawn? m_observedPawn;

    public static event ObservedPawnChangedDelegate? OnObservedPawnChanged;

    public int ObservedPawnID { get; private set; }

    /// <summary>The observed pawn; none once its object is gone, though its id is kept until the next observation.</summary>
    public Pawn? ObservedPawn => m_observedPawn.IsAlive() ? m_observedPawn : null;

    protected override void OnEnabled() => PlayerSystem.OnSpawnPawn += OnSpawnPawn;

    protected override void OnDisabled() => PlayerSystem.OnSpawnPawn -= OnSpawnPawn;

    public static void ResetStatics() => OnObservedPawnChanged = null;

    private void OnSpawnPawn(Pawn pawn)
    {
        if (pawn.ID == MetaServices.Network.ClientID) ObservePawn(pawn.ID);
    }

    public void ObservePawn(int id)
    {
        int old = ObservedPawnID;
        ObservedPawnID = id;
        ObservedPawn?.SetObserved(false);
        if (PlayerSystem.Instance is { } players && players.Pawns.TryGetValue(id, out var pawn) && pawn.IsAlive())
        {
            m_observedPawn = pawn;
            pawn.SetObserved(true);
        }
        OnObservedPawnChanged?.Invoke(old, id);
    }

    public void ObserveNext()
    {
        if (PlayerSystem.Instance is not { } players) return;
        var candidates = Candidates(players, spawnedOnly: true);
        if (candidates.Count > 0)
        {
            int at = candidates.IndexOf(ObservedPawnID);
            ObservePawn(candidates[at < 0 ? 0 : (at + 1) % candidates.Count]);
            return;
        }
        foreach (var participant in players.Participants.Values)
        {
            if (participant.Team == 0) continue;
            ObservePawn(participant.ID);
            return;
        }
    }

    public void ObservePrevious()
    {
        if (PlayerSystem.Instance is not { } players) return;
        var candidates = Candidates(players, spawnedOnly: false);
        if (candidates.Count == 0) return;
        int at = candidates.IndexOf(ObservedPawnID);
        ObservePawn(candidates[at <= 0 ? candidates.Count - 1 : at - 1]);
    }

    // Participants on a side, by team and then id.
    private static List<int> Candidates(PlayerSystem players, bool spawnedOnly) =>
        players.Participants.Values
            .Where(p => p.Team != 0 && (!spawnedOnly || players.Pawns.ContainsKey(p.ID)))
            .OrderBy(p => p.Team).ThenBy(p => p.ID)
            .Select(p => p.ID).ToList();

    protected override void OnLateUpdate()
    {
        if (m_audioListener == null || ObservedPawn is not { } pawn) return;
        m_audioListener.Transform.Position = pawn.Transform.Position;
        m_audioListener.Transform.Rotation = pawn.Transform.Rotation;
    }
}
