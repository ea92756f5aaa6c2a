using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Loadout = Quorel.Game.Loadout;

namespace Quorel.UI;

/// <summary>
/// Equip requests waiting for the server, one per slot. The server answers every equip with what the slot now
/// holds; an answer other than the item asked for, or none in time, is a refusal. Nothing changes locally before
/// the answer: the loadout shows what the server says. Main thread only.
/// </summary>
public static class PendingEquips
{
    public const float AnswerSeconds = 5f;
    public const string RefusedText = "MI_EQUIP_REFUSED";

    private static readonly Dictionary<int, (int? Wanted, double Deadline)> s_pending = new();

    /// <summary>Raised with the slot whose equip the server refused or never answered.</summary>
    public static event Action<int>? OnRefused;

    public static bool IsPending(int slot) => s_pending.ContainsKey(slot);

    /// <summary>
    /// Asks for an owned item in a slot; without one, for the slot to be reset to its default. The expected answer
    /// is the item's type, or the slot's default item.
    /// </summary>
    public static void Send(int slot, long? itemID, int? wantedTypeID)
    {
        // A reset of the loadout system's events would drop this listener; taking it off first keeps it single.
        Loadout.OnChange -= OnLoadoutChange;
        Loadout.OnChange += OnLoadoutChange;
        s_pending[slot] = (wantedTypeID, Time.UnscaledTime + AnswerSeconds);
        MetaServices.Send(itemID is { } id ? new EquipItem { Slot = slot, ItemID = id } : new EquipItem { Slot = slot });
    }

    /// <summary>The type a reset leaves in a slot: its default item, or nothing.</summary>
    public static int? DefaultOf(int slot) => Array.Find(GameData.Slots, s => s.ID == slot)?.DefaultItem?.ID;

    /// <summary>Fails the equips whose answer is overdue; called every frame by the screens that equip.</summary>
    public static void Check()
    {
        foreach (var (slot, pending) in s_pending.ToArray())
        {
            if (Time.UnscaledTime < pending.Deadline) continue;
            s_pending.Remove(slot);
            Log.Info($"The equip in slot {slot} was not answered.");
            OnRefused?.Invoke(slot);
        }
    }

    public static void Reset()
    {
        s_pending.Clear();
        OnRefused = null;
        Loadout.OnChange -= OnLoadoutChange;
    }

    private static void OnLoadoutChange(int slot, EquipmentItemRow? row)
    {
        if (!s_pending.Remove(slot, out var pending)) return;
        if (row?.ID == pending.Wanted) return;
        Log.Info($"The server kept slot {slot} as {row?.IDText ?? "empty"}.");
        OnRefused?.Invoke(slot);
    }
}
