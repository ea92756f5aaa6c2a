namespace Quorel.Game.StandIns;

// The inventory and the instance system are built with their own subsystems. Until then the shell subscribes to
// these events in their place; nothing in the client raises them yet, so nothing visible happens. When the
// systems land, their own static events replace these at the call sites.

/// <summary>Stand-in for the inventory's item-added and item-removed events.</summary>
public static class InventoryEvents
{
    public static event Action<Proto.Item>? OnAdd;

    public static event Action<Proto.Item>? OnRemove;

    public static void RaiseAdd(Proto.Item item) => OnAdd?.Invoke(item);

    public static void RaiseRemove(Proto.Item item) => OnRemove?.Invoke(item);
}

/// <summary>Stand-in for the instance system: its joined event and what the shell reads of it.</summary>
public static class InstanceEvents
{
    public static event Action<string>? OnInstanceJoined;

    /// <summary>The identifier of the instance joined last; null until the instance system tracks one.</summary>
    public static string? CurrentInstanceID { get; set; }

    public static void RaiseInstanceJoined(string instanceId) => OnInstanceJoined?.Invoke(instanceId);
}
