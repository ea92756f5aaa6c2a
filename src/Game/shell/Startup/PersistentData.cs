using Quorel.Engine;
using Quorel.Game.StandIns;

namespace Quorel.Game;

/// <summary>One match participant's record for the match summary.</summary>
public sealed class MatchPlayerInfo
{
    public Proto.SpawnCharacter SpawnInfo = new();
    public bool IsQualified;
    public int EliminatedRound;
    public bool IsVisible;
    public int? FinishPlace;
}

/// <summary>
/// The current match's player records, kept across scene changes because the rewards screen reads them after the
/// match scene has gone. Memory only. Every static entry point does nothing (or answers nothing) without the singleton.
/// </summary>
public sealed class PersistentData : SingletonBehaviour<PersistentData>
{
    [NotCloned]
    private Dictionary<int, MatchPlayerInfo> m_matchPlayerInfos = new();

    public static bool HaveWinner => GetWinner() is not null;

    /// <summary>Adds a record for a newly spawned player; a second spawn of the same player keeps the first.</summary>
    public static void AddMatchPlayerInfo(Proto.SpawnCharacter spawn)
    {
        ArgumentNullException.ThrowIfNull(spawn);
        if (Instance is not { } data || data.m_matchPlayerInfos.ContainsKey(spawn.PlayerID))
        {
            return;
        }
        data.m_matchPlayerInfos.Add(spawn.PlayerID, new MatchPlayerInfo { SpawnInfo = spawn, IsQualified = true, IsVisible = true });
    }

    public static void SetPlayerQualified(int playerId, bool isQualified, int? finishPlace)
    {
        if (Instance is not { } data || !data.m_matchPlayerInfos.TryGetValue(playerId, out var info))
        {
            return;
        }
        info.IsQualified = isQualified;
        info.FinishPlace = finishPlace;
        if (!isQualified)
        {
            info.EliminatedRound = MatchStandIn.RoundIndex();
        }
    }

    /// <summary>The one qualified player; null when none or several are qualified.</summary>
    public static MatchPlayerInfo? GetWinner()
    {
        if (Instance is not { } data)
        {
            return null;
        }
        MatchPlayerInfo? winner = null;
        foreach (var info in data.m_matchPlayerInfos.Values)
        {
            if (!info.IsQualified)
            {
                continue;
            }
            if (winner is not null)
            {
                return null;
            }
            winner = info;
        }
        return winner;
    }

    public static bool IsQualified(int playerId) =>
        Instance?.m_matchPlayerInfos.Values.FirstOrDefault(i => i.SpawnInfo.PlayerID == playerId)?.IsQualified ?? false;

    public static int? GetEliminatedRound(int playerId) =>
        Instance is { } data && data.m_matchPlayerInfos.TryGetValue(playerId, out var info) ? info.EliminatedRound : null;

    public static IReadOnlyDictionary<int, MatchPlayerInfo>? GetMatchPlayerInfos() => Instance?.m_matchPlayerInfos;

    public static void ClearMatchPlayerInfo() => Instance?.m_matchPlayerInfos.Clear();
}
