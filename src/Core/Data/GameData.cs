namespace Quorel.Core;

/// <summary>
/// Every game-data table, filled once at start-up by <see cref="GameDataLoader"/> and read-only
/// afterwards. Slot order is load order, message order and the order of the per-table load hooks.
/// </summary>
public static class GameData
{
}
