using Proto;
using Quorel.Core;
using Quorel.LocalServer.Match;

namespace Quorel.LocalServer.Meta;

/// <summary>What the meta screens ask of the account beyond the lists: bought bundles revealed as they are granted.</summary>
public sealed partial class MetaService
{
    public const string PremiumPassType = "bp/premium";

    /// <summary>The inventory context of a season's pass token.</summary>
    public const int SeasonTokenContext = 3;

    /// <summary>The client forgets its events on every join: the live ones go out again once it has loaded.</summary>
    private void ResendEvents(ServerSession session, MetaAccount account)
    {
        foreach (var e in LiveEvents(account)) Out(session, e);
    }

    /// <summary>
    /// Grants the bundles and announces them for the item reveal first: each entry's count is drawn once, so the
    /// announcement and the item messages agree.
    /// </summary>
    private void GrantShown(ServerSession session, MetaAccount account, BundleRow[] bundles)
    {
        if (bundles.Length == 0) return;
        var counts = new Dictionary<BundleRow, long>(ReferenceEqualityComparer.Instance);
        var gained = new GainedItemBundle { ShowPopup = true };
        foreach (var bundle in bundles) gained.Content.Add(Rewards.Content(bundle, new HashSet<BundleRow>(ReferenceEqualityComparer.Instance), counts));
        Out(session, gained);
        var heldBefore = account.Items.Values.Select(i => i.TypeID).ToHashSet();
        foreach (var entry in BundleRow.FlattenContents(bundles)) GrantOrSell(session, account, entry.Item!, Rewards.Count(entry, counts), heldBefore);
    }

    /// <summary>
    /// A piece of equipment the account held before the grant is sold for its price instead of given twice: the
    /// reveal tells the player so, and the price is what arrives.
    /// </summary>
    private void GrantOrSell(ServerSession session, MetaAccount account, BaseItemRow item, long count, HashSet<int> heldBefore)
    {
        if (item is EquipmentItemRow { Rarity: not null } && heldBefore.Contains(item.ID) && item.SellCurrency is { } sell && item.SellPrice is long price)
        {
            m_log.Log($"Account {account.UserID} already holds {item}; sold for {price * count} {sell}");
            GrantItem(session, account, sell.ID, price * count);
            return;
        }
        GrantItem(session, account, item.ID, count);
    }

    // The premium pass.

    /// <summary>The season a premium track belongs to: its parent event, or the track itself without one.</summary>
    private static long PassSeason(Event track) => track.HasParentID ? track.ParentID : track.EventID;

    private static bool IsPremiumTrack(Event e) => Array.Find(GameData.Events, r => r.ID == e.TypeID)?.Premium == true;

    private static bool HoldsPass(MetaAccount account, long seasonID) => account.Items.Values.Any(i =>
        i.Context == SeasonTokenContext && i.HasEventID && i.EventID == seasonID
        && GameData.Items.FirstOrDefault(r => r.ID == i.TypeID) is TokenItemRow { Type: TokenItemType.Premium });

    /// <summary>The quests of a premium track stay locked, and so unclaimable, until the season's pass is held.</summary>
    private static void LockPremiumQuests(MetaAccount account, List<Event> events)
    {
        foreach (var track in events.Where(IsPremiumTrack))
        {
            bool locked = !HoldsPass(account, PassSeason(track));
            foreach (var quest in account.Quests.Values.Where(q => q.EventID == track.EventID))
            {
                quest.State = locked ? quest.State | QuestState.Locked : quest.State & ~QuestState.Locked;
            }
        }
    }

    /// <summary>
    /// Sells the pass of the running season: the token is held per season, so a second purchase of the same
    /// season's pass is refused before anything is spent. False when refused.
    /// </summary>
    private bool SellPass(ServerSession session, MetaAccount account, OfferRow row)
    {
        var events = LiveEvents(account);
        var track = events.FirstOrDefault(e => e.State == EventState.Active && IsPremiumTrack(e));
        var token = row.Bundle?.SelectMany(b => BundleRow.FlattenContents([b])).Select(e => e.Item).OfType<TokenItemRow>()
            .FirstOrDefault(t => t.Type == TokenItemType.Premium);
        string? refusal = track == null ? "no premium track is running"
            : token == null ? "the offer grants no pass token"
            : HoldsPass(account, PassSeason(track)) ? "the pass is already held"
            : (row.Price ?? 0) > 0 && (row.PurchaseCurrency == null || !Spend(session, account, row.PurchaseCurrency.ID, row.Price!.Value)) ? "the price cannot be paid"
            : null;
        if (refusal != null)
        {
            m_log.Log($"Purchase of offer {row} refused for account {account.UserID}: {refusal}");
            return false;
        }
        var item = account.AddItem(token!.ID, 1);
        item.Context = SeasonTokenContext;
        item.EventID = PassSeason(track!);
        Out(session, new ItemGained { Item = item.Clone() });
        foreach (var quest in account.Quests.Values.Where(q => q.EventID == track!.EventID && (q.State & QuestState.Locked) != 0))
        {
            quest.State &= ~QuestState.Locked;
            Out(session, new QuestStateChanged { QuestID = quest.QuestID, State = quest.State });
        }
        return true;
    }
}
