using System.Globalization;
using Quorel.Engine;
using Quorel.Game;

namespace Quorel.UI;

/// <summary>What the queue screens share: the cancel-reason texts, the statistics texts and the cancel dialog.</summary>
public static class QueueTexts
{
    public const string MatchMakerPrefix = "MatchMaker";
    public const string PlayersInQueueText = "MI_PLAYERS_IN_QUEUE";
    public const string WaitTimeText = "MI_AVERAGE_WAIT_TIME";

    /// <summary>The dialog text of a cancel reason, or null for the reasons the player asked for or the party caused.</summary>
    public static string? ReasonText(Proto.MatchMakingCancelReason reason) => reason switch
    {
        Proto.MatchMakingCancelReason.ServiceUnavailable => "MI_MATCHMAKING_UNAVAILABLE",
        Proto.MatchMakingCancelReason.PendingRestart => "MI_MATCHMAKING_RESTARTING",
        Proto.MatchMakingCancelReason.MatchStartFailed => "MI_MATCHMAKING_FAILED",
        Proto.MatchMakingCancelReason.Request or Proto.MatchMakingCancelReason.PartyMemberLeft or Proto.MatchMakingCancelReason.PartyDisbanded => null,
        _ => "MI_UNKNOWN_ERROR",
    };

    /// <summary>The queue the ready toggle and the play button use.</summary>
    public const int DungeonQueue = 1;

    /// <summary>How many players a match of the queue takes (the dungeon's when none was asked for).</summary>
    public static int PlayersOf(int? queue)
    {
        int id = queue ?? DungeonQueue;
        return Array.Find(Quorel.Core.GameData.Queues, q => q.ID == id)?.Players is > 0 and var players ? players : 1;
    }

    public static bool IsMatchMaker(string? instanceID) => instanceID?.StartsWith(MatchMakerPrefix, StringComparison.Ordinal) == true;

    /// <summary>The average wait as a plain number, or "???" when the server has none.</summary>
    public static string WaitTime(Proto.MatchMakingStatistics statistics) =>
        statistics.HasAverageWaitTime ? statistics.AverageWaitTime.ToString(CultureInfo.InvariantCulture) : "???";

    /// <summary>Shows the cancel dialog for <paramref name="reason"/>; its button closes it and then the top view. False when the reason shows none.</summary>
    public static bool ShowCanceled(Proto.MatchMakingCancelReason reason)
    {
        if (ReasonText(reason) is not { } text) return false;
        var template = World.Current?.Resources.Load<ConnectionStatusDialog>(ConnectionStatusDialog.TemplateName);
        if (template == null)
        {
            Log.Error("No connection status dialog template.");
            return true;
        }
        var dialog = Dialog.Spawn(template);
        dialog.Prepare("MT_MATCHMAKING", text, "MB_CLOSE", () =>
        {
            DialogManager.Instance?.PopDialog();
            ViewManager.Instance?.PopView();
        });
        dialog.Show();
        return true;
    }

    public static void Acknowledge(string instanceID) => MetaServices.Send(new Proto.InstanceLoaded { InstanceID = instanceID });
}
