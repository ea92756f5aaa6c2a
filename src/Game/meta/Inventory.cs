using System.Collections;
using Proto;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>The scene's item reveal view, which queues the contents it is given behind those it shows.</summary>
public interface IItemRevealView
{
    void Prepare(IReadOnlyList<BundleContent> contents);

    /// <summary>The view is on the view stack.</summary>
    bool IsOnStack { get; }

    /// <summary>Pushes the view on the view stack.</summary>
    void Show();
}

/// <summary>The reward screen's view in the "RewardsScreen" scene.</summary>
public interface IRewardsView
{
    void Prepare(IReadOnlyList<BundleContent> rewards, int round, int total);
}

/// <summary>
/// The account's items as the server reports them, keyed by the server's item id, with count and ownership queries,
/// a snapshot taken before claims and purchases, and the bundles gained during a match for the reward screen.
/// The server is authoritative: state changes only when its messages arrive. Main thread only.
/// </summary>
public sealed class Inventory : SingletonBehaviour<Inventory>
{
    public const string RewardsSceneName = "RewardsScreen";

    private readonly List<BundleContent> m_endMatchRewards = new();

    public static event Action<Item>? OnFetch;
    public static event Action<Item>? OnAdd;
    public static event Action<Item>? OnChange;
    public static event Action<Item>? OnRemove;

    /// <summary>
    /// The local player's round and the match's round count for the reward screen (the eliminated round when the
    /// match records know it, else the current round), from the match system; tests replace it.
    /// </summary>
    public static Func<(int Round, int Total)> RewardRounds { get; set; } = DefaultRewardRounds;

    private static (int Round, int Total) DefaultRewardRounds()
    {
        var match = MatchSystem.Instance;
        int round = PersistentData.GetEliminatedRound(MetaServices.Network.ClientID) ?? match?.RoundIndex ?? 0;
        return (round, match?.TotalRounds ?? 0);
    }

    /// <summary>The owned items; the records are the ones received, also handed to the events.</summary>
    public Dictionary<long, Item> Items { get; } = new();

    /// <summary>The items owned when <see cref="SaveOwnedItems"/> last ran.</summary>
    public Dictionary<long, Item> TempItems { get; private set; } = new();

    public bool EndMatchRewardsImmediatelyRequested { get; private set; }

    /// <summary>The outcome of the match whose rewards were last shown; none when no result had come.</summary>
    public MatchOutcome? RewardsOutcome { get; private set; }

    /// <summary>Bundle contents gained outside the town since the last clear, in arrival order.</summary>
    public IReadOnlyList<BundleContent> EndMatchRewards => m_endMatchRewards;

    public static void ResetStatics()
    {
        OnFetch = OnAdd = OnChange = OnRemove = null;
        RewardRounds = DefaultRewardRounds;
    }

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        NetClient.OnConnected += OnConnectedToServer;
        var network = MetaServices.Network;
        network.Listen<Proto.Inventory>(this, OnInventory);
        network.Listen<ItemGained>(this, OnItemGained);
        network.Listen<ItemStackSizeChanged>(this, OnItemStackSizeChanged);
        network.Listen<ItemRemoved>(this, OnItemRemoved);
        network.Listen<GainedItemBundle>(this, OnGainedItemBundle);
        network.Listen<ShowEndMatchRewards>(this, OnShowEndMatchRewards);
    }

    protected override void OnDestroyed()
    {
        bool registered = ReferenceEquals(Instance, this);
        base.OnDestroyed();
        if (!registered) return;
        NetClient.OnConnected -= OnConnectedToServer;
        MetaServices.Network.RemoveListeners(this);
    }

    // Queries. Two event ids match when both are unset or both hold the same value.

    public long Count(int typeID)
    {
        long sum = 0;
        foreach (var item in Items.Values)
        {
            if (item.TypeID == typeID) sum += item.StackSize;
        }
        return sum;
    }

    public long Count(int typeID, long? eventID)
    {
        long sum = 0;
        foreach (var item in Items.Values)
        {
            if (item.TypeID == typeID && SameEvent(item, eventID)) sum += item.StackSize;
        }
        return sum;
    }

    public long CountForCharacter(int typeID, int character)
    {
        long sum = 0;
        foreach (var item in Items.Values)
        {
            if (item.TypeID == typeID && (!item.HasCharacter || item.Character == character)) sum += item.StackSize;
        }
        return sum;
    }

    public bool Contains(int typeID) => Items.Values.Any(i => i.TypeID == typeID);

    public bool Contains(int typeID, long? eventID) => Items.Values.Any(i => i.TypeID == typeID && SameEvent(i, eventID));

    public bool ContainsInTempItems(int typeID, long? eventID) => TempItems.Values.Any(i => i.TypeID == typeID && SameEvent(i, eventID));

    public long? FirstOrDefault(int typeID)
    {
        foreach (var item in Items.Values)
        {
            if (item.TypeID == typeID) return item.ItemID;
        }
        return null;
    }

    // Commands.

    /// <summary>Remembers what is owned now, so a reveal can tell new items from duplicates after a claim.</summary>
    public void SaveOwnedItems() => TempItems = new Dictionary<long, Item>(Items);

    public void RequestEndMatchRewardsImmediately() => EndMatchRewardsImmediatelyRequested = true;

    /// <summary>Empties the items and the reward list; the snapshot stays. Raises nothing.</summary>
    public void Clear()
    {
        Items.Clear();
        m_endMatchRewards.Clear();
    }

    public void OnConnectedToServer() => Clear();

    // Handlers.

    public void OnInventory(Proto.Inventory message)
    {
        Clear();
        foreach (var item in message.Items)
        {
            if (!Known(item)) continue;
            // A repeated id keeps the later record.
            Items[item.ItemID] = item;
            OnFetch?.Invoke(item);
        }
    }

    public void OnItemGained(ItemGained message)
    {
        var item = message.Item;
        if (item == null || !Known(item)) return;
        Items[item.ItemID] = item;
        OnAdd?.Invoke(item);
    }

    public void OnItemStackSizeChanged(ItemStackSizeChanged message)
    {
        if (!Items.TryGetValue(message.ItemID, out var item)) return;
        // The item stays whatever its count; only a removal takes it away.
        item.StackSize += message.Delta;
        OnChange?.Invoke(item);
    }

    public void OnItemRemoved(ItemRemoved message)
    {
        if (!Items.Remove(message.ItemID, out var item)) return;
        OnRemove?.Invoke(item);
    }

    public void OnGainedItemBundle(GainedItemBundle message)
    {
        if (message.Content.Count == 0) return;
        if (!InTown())
        {
            m_endMatchRewards.AddRange(message.Content);
            return;
        }
        // In town the items themselves arrive through the item messages; only the reveal is left to do.
        if (!message.ShowPopup) return;
        var reveal = World.Current?.FindComponent<IItemRevealView>(includeInactive: true);
        if (reveal == null)
        {
            Log.Warning("A gained bundle asks for the reveal, but the scene has no reveal view");
            return;
        }
        reveal.Prepare(message.Content.ToList());
        if (!reveal.IsOnStack) reveal.Show();
    }

    public void OnShowEndMatchRewards(ShowEndMatchRewards message)
    {
        if (EndMatchRewardsImmediatelyRequested) ShowEndMatchRewards();
    }

    /// <summary>Opens the reward screen with the grouped rewards; the list itself stays until the next clear.</summary>
    public void ShowEndMatchRewards()
    {
        EndMatchRewardsImmediatelyRequested = false;
        // The match scene goes with the load: its outcome is kept for the reward screen's heading.
        RewardsOutcome = MatchSystem.Instance?.MatchResult?.Outcome;
        var grouped = GroupRewards(m_endMatchRewards);
        StartRoutine(CoShowRewards(grouped));
    }

    /// <summary>
    /// One content per item type, in order of first appearance: the first content's bundle and slot, the summed
    /// count, no nested bundles. A content without an item (one that only nests others, as a match's reward
    /// bundle does) is opened: its nested contents take its place.
    /// </summary>
    public static List<BundleContent> GroupRewards(IEnumerable<BundleContent> contents)
    {
        var result = new List<BundleContent>();
        var byType = new Dictionary<int, BundleContent>();
        foreach (var content in Opened(contents))
        {
            if (byType.TryGetValue(content.Item.TypeID, out var group))
            {
                group.Item.Count += content.Item.Count;
                continue;
            }
            group = new BundleContent
            {
                BundleID = content.BundleID,
                Slot = content.Slot,
                Item = new BundleItem { TypeID = content.Item.TypeID, Count = content.Item.Count },
            };
            byType.Add(content.Item.TypeID, group);
            result.Add(group);
        }
        return result;
    }

    private static IEnumerable<BundleContent> Opened(IEnumerable<BundleContent> contents)
    {
        foreach (var content in contents)
        {
            if (content.Item != null) yield return content;
            else
            {
                foreach (var inner in Opened(content.Bundles)) yield return inner;
            }
        }
    }

    private IEnumerator CoShowRewards(List<BundleContent> grouped)
    {
        var (round, total) = RewardRounds();
        var load = GameObject.World.Scenes.LoadAsync(RewardsSceneName, SceneLoadMode.Single);
        if (load == null) yield break;
        yield return load;
        var view = World.Current?.FindComponent<IRewardsView>();
        if (view == null)
        {
            Log.Error($"The scene \"{RewardsSceneName}\" has no rewards view");
            yield break;
        }
        view.Prepare(grouped, round, total);
    }

    private static bool InTown()
    {
        // The lobby, where the menus live, counts as town.
        var config = Quorel.Core.GameData.Config;
        var current = InstanceSystem.CurrentID;
        return current != null && (current == config?.DefaultMap?.IDText || current == config?.Lobby?.IDText);
    }

    private static bool SameEvent(Item item, long? eventID) =>
        eventID.HasValue ? item.HasEventID && item.EventID == eventID.Value : !item.HasEventID;

    private static bool Known(Item item) => MetaData.TryItem(item.TypeID, out _, "Inventory");
}
