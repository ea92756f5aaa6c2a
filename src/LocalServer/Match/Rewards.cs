using Proto;
using Quorel.Core;

namespace Quorel.LocalServer.Match;

/// <summary>
/// End-of-match rewards from the data: the reward rule of the match's round rules that fits the outcome and the
/// player count pays its bundles into the player's inventory (through the meta service), announced as the gained
/// bundle the client keeps for its reward screen, then the item messages, then the experience.
/// </summary>
internal sealed class Rewards
{
    private readonly MatchServer m_server;

    public Rewards(MatchServer server) => m_server = server;

    public void Grant(ServerSession session, MatchInstance instance, MatchOutcome outcome)
    {
        RewardResult result = outcome == MatchOutcome.Win ? RewardResult.Qualified : RewardResult.Disqualified;
        int players = instance.Players.Count(p => p.Loaded) + instance.World.Entities.Count(e => e.Kind == EntityKind.Bot);
        RewardRuleRow? rule = RulesOf(instance).FirstOrDefault(r =>
            r.Result is { } results && Array.IndexOf(results, result) >= 0 && players >= r.MinPlayers && (r.MaxPlayers == 0 || players <= r.MaxPlayers));
        if (rule?.Reward is not { Length: > 0 } bundles)
        {
            m_server.Logger.Log($"No reward rule pays {result} in {instance.ID}");
            return;
        }
        // Each entry's count is drawn once, so the announced bundle and the items agree.
        var counts = new Dictionary<BundleRow, long>(ReferenceEqualityComparer.Instance);
        var gained = new GainedItemBundle { ShowPopup = false };
        foreach (BundleRow bundle in bundles) gained.Content.Add(Content(bundle, new HashSet<BundleRow>(ReferenceEqualityComparer.Instance), counts));
        m_server.Send(session, gained);

        long experience = 0;
        int? expID = GameData.Config?.EXPCurrency?.ID;
        (int From, int To)? levels = null;
        foreach (BundleRow entry in BundleRow.FlattenContents(bundles))
        {
            long count = Count(entry, counts);
            // Earning (not a bare grant) also moves the quests that count the item and raises the level.
            if (m_server.Meta?.Earn(session, entry.Item!.ID, count) is { } change) levels = (levels?.From ?? change.From, change.To);
            if (entry.Item!.ID == expID) experience += count;
        }
        if (experience > 0) m_server.Send(session, new XPGained { Amount = experience });
        if (levels is { } up && session.Account is { } account) m_server.Send(session, new LeveledUp { PlayerID = account.UserID, From = up.From, To = up.To });
    }

    private static IEnumerable<RewardRuleRow> RulesOf(MatchInstance instance)
    {
        if (instance.MatchMaking?.Rounds is not { } sequences) yield break;
        foreach (RoundSequencesRow sequence in sequences)
        {
            foreach (RoundsRow round in sequence.Rounds ?? [])
            {
                if (round.Map?.IDText != instance.Row.IDText || round.Rules?.RewardRule is not { } rules) continue;
                foreach (RewardRuleRow rule in rules) yield return rule;
            }
        }
    }

    internal static BundleContent Content(BundleRow row, HashSet<BundleRow> path, Dictionary<BundleRow, long> counts)
    {
        var content = new BundleContent { BundleID = row.ID, Slot = row.Slot };
        if (row.Item is { } item) content.Item = new BundleItem { TypeID = item.ID, Count = Count(row, counts) };
        if (path.Add(row))
        {
            foreach (BundleRow nested in row.Bundle ?? []) content.Bundles.Add(Content(nested, path, counts));
            path.Remove(row);
        }
        return content;
    }

    // A fixed quantity is its offset; a roll is made once per grant.
    internal static long Count(BundleRow row, Dictionary<BundleRow, long> counts)
    {
        if (!counts.TryGetValue(row, out long count)) counts[row] = count = Math.Max(1, row.Quantity.Roll());
        return count;
    }
}
