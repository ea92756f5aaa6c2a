using Quorel.Core;

namespace Quorel.Game;

/// <summary>
/// What the analytics catalogue reads of the match world (the participants, the match state, the local rules
/// context), as seams tests can replace; by default they read the live instance systems, and answer "nothing
/// known" outside an instance. Main thread only.
/// </summary>
public static class AnalyticsWorld
{
    /// <summary>The current instance's row; none outside an instance.</summary>
    public static Func<InstanceRow?> CurrentInstance { get; set; } = DefaultInstance;

    /// <summary>The match system's current match state; none outside a match.</summary>
    public static Func<Proto.MatchState?> CurrentMatchState { get; set; } = DefaultMatchState;

    /// <summary>The rules context of the own player (the participant whose id is the client id); none before it spawns.</summary>
    public static Func<SkillContext?> LocalContext { get; set; } = DefaultLocalContext;

    /// <summary>The own participant's level; none without a player system or participant.</summary>
    public static Func<int?> AccountLevel { get; set; } = DefaultAccountLevel;

    /// <summary>The number of participants that are not player-side bots.</summary>
    public static Func<int> HumanParticipants { get; set; } = DefaultHumanParticipants;

    public static void Reset()
    {
        CurrentInstance = DefaultInstance;
        CurrentMatchState = DefaultMatchState;
        LocalContext = DefaultLocalContext;
        AccountLevel = DefaultAccountLevel;
        HumanParticipants = DefaultHumanParticipants;
    }

    private static Proto.MatchState? DefaultMatchState() => MatchSystem.Instance?.MatchState;

    private static SkillContext? DefaultLocalContext() =>
        PlayerSystem.Instance is { } players && players.SkillContexts.TryGetValue(NetClient.ClientID, out var context) ? context : null;

    private static int? DefaultAccountLevel() =>
        PlayerSystem.Instance is { } players && players.Participants.TryGetValue(NetClient.ClientID, out var self) ? self.Level : null;

    // Players' side participants with a user id; bots carry no account and come with ids below 1.
    private static int DefaultHumanParticipants()
    {
        if (PlayerSystem.Instance is not { } players) return 0;
        int count = 0;
        foreach (var participant in players.Participants.Values)
        {
            if (participant.Team == 1 && participant.ID > 0) count++;
        }
        return count;
    }

    private static InstanceRow? DefaultInstance()
    {
        if (InstanceSystem.Instance?.CurrentInstanceData is { } row) return row;
        string? id = InstanceSystem.CurrentID;
        if (string.IsNullOrEmpty(id)) return null;
        return Array.Find(GameData.Instances, row => row.IDText == id);
    }
}
