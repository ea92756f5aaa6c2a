using Proto;
using Quorel.Core;

namespace Quorel.LocalServer.Match;

/// <summary>
/// The loot of an instance's corpses: rolled from the monster's loot rows when it dies, shown to a player standing
/// by, and taken once: whoever takes an entry first has it, a second request for it finds nothing.
/// </summary>
internal sealed class Loot(bool everyRowDrops = false)
{
    /// <summary>How near a player must stand to a corpse (metres, on the ground) to open or take its loot.</summary>
    public const float Reach = 6f;

    private readonly Dictionary<int, List<LootEntry>> m_containers = new();
    // Containers rolled once: an emptied chest does not fill up again.
    private readonly HashSet<int> m_rolled = new();
    private int m_nextLootID;

    /// <summary>Rolls a dead monster's loot; true when it left anything.</summary>
    public bool Roll(ServerEntity monster) => monster.Enemy?.Loot is { Length: > 0 } rows && Roll(monster, rows);

    /// <summary>Rolls a container's loot from the given rows; true when it holds anything.</summary>
    public bool Roll(ServerEntity container, BundleRow[] rows)
    {
        if (!m_rolled.Add(container.ID)) return false;
        var entries = new List<LootEntry>();
        foreach (BundleRow row in rows) Roll(row, entries, new HashSet<BundleRow>(ReferenceEqualityComparer.Instance));
        if (entries.Count == 0) return false;
        m_containers[container.ID] = entries;
        return true;
    }

    // Each row drops by its chance in percent; an item row gives its rolled quantity, a group row goes on to its rows.
    private void Roll(BundleRow row, List<LootEntry> into, HashSet<BundleRow> path)
    {
        if (!everyRowDrops && row.Probability < 100 && RNG.RandomLong(0, 100) >= row.Probability) return;
        if (row.Item is { } item) into.Add(new LootEntry { LootID = ++m_nextLootID, ItemTypeID = item.ID, Count = Math.Max(1, row.Quantity.Roll()) });
        if (!path.Add(row)) return;
        foreach (BundleRow nested in row.Bundle ?? []) Roll(nested, into, path);
        path.Remove(row);
    }

    /// <summary>What is left in a container; none when it holds nothing (or never did).</summary>
    public LootContainerContent? Contents(int entityID)
    {
        if (!m_containers.TryGetValue(entityID, out var entries) || entries.Count == 0) return null;
        var content = new LootContainerContent { EntityID = entityID };
        content.Contents.Add(entries.Select(e => e.Clone()));
        return content;
    }

    /// <summary>Takes the named entries (all when none are named) out of a container; what is gone already is skipped.</summary>
    public List<LootEntry> Take(int entityID, IList<int> lootIDs)
    {
        var taken = new List<LootEntry>();
        if (!m_containers.TryGetValue(entityID, out var entries)) return taken;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (lootIDs.Count > 0 && !lootIDs.Contains(entries[i].LootID)) continue;
            taken.Add(entries[i]);
            entries.RemoveAt(i);
        }
        taken.Reverse();
        if (entries.Count == 0) m_containers.Remove(entityID);
        return taken;
    }

    /// <summary>A corpse that went (despawned) takes its loot with it.</summary>
    public void Forget(int entityID)
    {
        m_containers.Remove(entityID);
        m_rolled.Remove(entityID);
    }

    public static bool InReach(ServerEntity player, ServerEntity corpse)
    {
        float dx = player.Position.X - corpse.Position.X, dz = player.Position.Z - corpse.Position.Z;
        return dx * dx + dz * dz <= Reach * Reach;
    }
}
