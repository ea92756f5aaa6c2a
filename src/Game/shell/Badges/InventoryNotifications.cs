using System.Globalization;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game.StandIns;

namespace Quorel.UI;

/// <summary>
/// Puts a New mark on every slot a newly received cosmetic fits ("items/2/{slot}/{item type id}"), clears it when
/// the item goes, and clears all of "items/2" whenever an instance is joined.
/// </summary>
public sealed class InventoryNotifications : Behaviour
{
    /// <summary>The item context of the account inventory whose cosmetics get New marks.</summary>
    public const int InventoryContext = 2;

    [NotCloned]
    private Action<Proto.Item>? m_onAdd;

    [NotCloned]
    private Action<Proto.Item>? m_onRemove;

    [NotCloned]
    private Action<string>? m_onJoined;

    [NotCloned]
    private bool m_subscribed;

    protected override void OnStart()
    {
        m_onAdd = item => ForEachPath(item, path => Notifications.Instance?.Set(path, NotificationLibrary.Instance?.New, clear: false, count: 1));
        m_onRemove = item => ForEachPath(item, path => Notifications.Instance?.Clear(path));
        m_onJoined = _ => Notifications.Instance?.Clear(string.Format(CultureInfo.InvariantCulture, "items/{0}", InventoryContext));
        InventoryEvents.OnAdd += m_onAdd;
        InventoryEvents.OnRemove += m_onRemove;
        InstanceEvents.OnInstanceJoined += m_onJoined;
        m_subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!m_subscribed)
        {
            return;
        }
        InventoryEvents.OnAdd -= m_onAdd;
        InventoryEvents.OnRemove -= m_onRemove;
        InstanceEvents.OnInstanceJoined -= m_onJoined;
        m_subscribed = false;
    }

    /// <summary>The badge paths of one item: one per slot its type fits, in table order; none for other items.</summary>
    public static IEnumerable<string> PathsOf(Proto.Item item)
    {
        if (item.Context != InventoryContext)
        {
            yield break;
        }
        BaseItemRow row;
        try
        {
            row = BaseItemRow.Get(item.TypeID);
        }
        catch (KeyNotFoundException)
        {
            // Thrown here it would cut the inventory's other subscribers off.
            Log.Warning("No item row has the type id " + item.TypeID.ToString(CultureInfo.InvariantCulture) + "; no badge for it.");
            yield break;
        }
        if (row is not EquipmentItemRow equipment)
        {
            yield break;
        }
        foreach (var slot in GameData.Slots)
        {
            if (slot.CompatibleWith is not null && ReferenceEquals(slot.CompatibleWith, equipment.ItemType))
            {
                yield return string.Format(CultureInfo.InvariantCulture, "items/{0}/{1}/{2}", InventoryContext, slot.ID, item.TypeID);
            }
        }
    }

    private static void ForEachPath(Proto.Item item, Action<string> act)
    {
        foreach (var path in PathsOf(item))
        {
            act(path);
        }
    }
}
