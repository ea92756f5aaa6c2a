using Proto;

namespace Quorel.LocalServer.Meta;

/// <summary>The meta-game state the local server keeps for one account, in memory. Guarded by the service's lock.</summary>
public sealed class MetaAccount
{
    private long m_nextItemID = 1000;
    private long m_nextMessageID = 1;

    public MetaAccount(int userID)
    {
        UserID = userID;
        PlayerName = "Player" + userID;
    }

    public int UserID { get; }

    public string PlayerName { get; set; }

    public Dictionary<long, Item> Items { get; } = new();

    /// <summary>Slot id to item type id (or value, for the value slots).</summary>
    public Dictionary<int, int> Loadout { get; } = new();

    public Dictionary<int, Friend> Friends { get; } = new();

    public Dictionary<int, Friend> Incoming { get; } = new();

    public Dictionary<int, Friend> Outgoing { get; } = new();

    public Dictionary<long, InboxMessage> Inbox { get; } = new();

    public List<CharacterListEntry> Characters { get; } = new();

    public CameraMode CameraMode { get; set; } = CameraMode.ThirdPerson;

    public Dictionary<int, DeviceSettings> DeviceSettings { get; } = new();

    public bool Welcomed { get; set; }

    public Item AddItem(int typeID, long count)
    {
        var item = new Item { ItemID = m_nextItemID++, TypeID = typeID, StackSize = count };
        Items.Add(item.ItemID, item);
        return item;
    }

    public InboxMessage AddMessage(string title, string body, long date, params int[] attachments)
    {
        var message = new InboxMessage { ID = m_nextMessageID++, Date = date };
        message.Fields.Add(new MessageField { Key = "title", Value = title });
        message.Fields.Add(new MessageField { Key = "body", Value = body });
        message.Attachments.Add(attachments);
        Inbox.Add(message.ID, message);
        return message;
    }

    public IEnumerable<LoadoutEntry> LoadoutEntries() =>
        Loadout.Select(p => new LoadoutEntry { Slot = p.Key, ItemTypeID = p.Value });
}
