using Quorel.Core;

namespace Quorel.Game;

/// <summary>
/// What the analytics catalogue reads of the match world (the participants, the match state, the local rules
/// context), as seams the instance client fills in. Until it does, the defaults answer "nothing known", and the
/// current instance comes from the instance system's id. Main thread only.
/// </summary>
public static class AnalyticsWorld
{
    /// <summary>The current instance's row; none outside an instance.</summary>
    public static Func<InstanceRow?> CurrentInstance { get; set; } = DefaultInstance;

    /// <summary>The match system's current match state; none outside a match.</summary>
    public static Func<Proto.MatchState?> CurrentMatchState { get; set; } = static () => null;

    /// <summary>The rules context of the own player (the participant whose id is the client id); none before it spawns.</summary>
    public static Func<SkillContext?> LocalContext { get; set; } = static () => null;

    /// <summary>The own participant's level; none without a player system or participant.</summary>
    public static Func<int?> AccountLevel { get; set; } = static () => null;

    /// <summary>The number of participants that are not player-side bots.</summary>
    public static Func<int> HumanParticipants { get; set; } = static () => 0;

    public static void Reset()
    {
        CurrentInstance = DefaultInstance;
        CurrentMatchState = static () => null;
        LocalContext = static () => null;
        AccountLevel = static () => null;
        HumanParticipants = static () => 0;
    }

    private static InstanceRow? DefaultInstance()
    {
        string? id = InstanceSystem.CurrentID;
        if (string.IsNullOrEmpty(id)) return null;
        return Array.Find(GameData.Instances, row => row.IDText == id);
    }
}
