using Proto;
using Quorel.Core;
using Quorel.LocalServer.Match;

namespace Quorel.LocalServer.Meta;

/// <summary>What the meta screens ask of the account beyond the lists: bought bundles revealed as they are granted.</summary>
public sealed partial class MetaService
{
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
        foreach (var entry in BundleRow.FlattenContents(bundles)) GrantItem(session, account, entry.Item!.ID, Rewards.Count(entry, counts));
    }
}
