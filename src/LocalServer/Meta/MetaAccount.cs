using Proto;

namespace Quorel.LocalServer.Meta;

/// <summary>One quest as the account holds it.</summary>
public sealed class QuestRecord
{
    public long QuestID { get; set; }

    public int TypeID { get; set; }

    public long Progress { get; set; }

    public QuestState State { get; set; } = QuestState.Active;

    public long? EventID { get; set; }
}

/// <summary>
/// The meta-game state the local server keeps for one account, in memory and (through the store) in its data
/// folder. Guarded by the service's lock.
/// </summary>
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

    /// <summary>The game modes the player queues for; never none.</summary>
    public Proto.GameMode ModeSelection { get; set; } = Proto.GameMode.Dungeon;

    public Dictionary<int, DeviceSettings> DeviceSettings { get; } = new();

    public bool Welcomed { get; set; }

    /// <summary>The tutorial position kept for the player; 0 (the start) for a new account.</summary>
    public int? FtueStep { get; set; } = 0;

    /// <summary>The played character's id, once a character screen told which one it is.</summary>
    public long? SelectedCharacterID { get; set; }

    /// <summary>Set when the player asked for the account to go; the next login offers to keep it.</summary>
    public bool DeletionPending { get; set; }

    /// <summary>The day (UTC day number) of the last login the login streak counted; none before the first.</summary>
    public int? LoginDay { get; set; }

    /// <summary>The character slot played now: its talents and experience are the ones that count.</summary>
    public int SelectedSlot { get; set; }

    /// <summary>Per character slot: unlocked talent id to owned rank.</summary>
    public Dictionary<int, Dictionary<int, int>> CharacterTalents { get; } = new();

    /// <summary>The played character's talents (unlocked talent id to owned rank).</summary>
    public Dictionary<int, int> Talents => TalentsOf(SelectedSlot);

    public Dictionary<int, int> TalentsOf(int slot) =>
        CharacterTalents.TryGetValue(slot, out var talents) ? talents : CharacterTalents[slot] = new Dictionary<int, int>();

    /// <summary>Quests by the server's quest id.</summary>
    public Dictionary<long, QuestRecord> Quests { get; } = new();

    /// <summary>Offer id to the number of times bought.</summary>
    public Dictionary<long, int> OfferPurchases { get; } = new();

    public HashSet<long> SeenOffers { get; } = new();

    public HashSet<long> SeenEvents { get; } = new();

    public long NextItemID
    {
        get => m_nextItemID;
        set => m_nextItemID = value;
    }

    public long NextMessageID
    {
        get => m_nextMessageID;
        set => m_nextMessageID = value;
    }

    /// <summary>
    /// What is held of an item type, summed over its stacks; of a character's own kind (experience) only the
    /// played character's stacks count.
    /// </summary>
    public long Count(int typeID) => Items.Values.Where(i => Holds(i, typeID)).Sum(i => i.StackSize);

    /// <summary>The first stack of the type that counts for the played character.</summary>
    public Item? FirstStack(int typeID) => Items.Values.FirstOrDefault(i => Holds(i, typeID));

    public Item AddItem(int typeID, long count)
    {
        var item = new Item { ItemID = m_nextItemID++, TypeID = typeID, StackSize = count };
        if (IsCharacterScoped(typeID)) item.Character = SelectedSlot;
        Items.Add(item.ItemID, item);
        return item;
    }

    /// <summary>Everything a character of the slot held of its own: its experience and talents.</summary>
    public void ForgetCharacter(int slot)
    {
        foreach (var item in Items.Values.Where(i => i.HasCharacter && i.Character == slot).ToList()) Items.Remove(item.ItemID);
        CharacterTalents.Remove(slot);
    }

    private bool Holds(Item item, int typeID) =>
        item.TypeID == typeID && (!item.HasCharacter || item.Character == SelectedSlot);

    /// <summary>Whether the data keeps this currency per character rather than per account.</summary>
    public static bool IsCharacterScoped(int typeID) =>
        Array.Find(Quorel.Core.GameData.Items, i => i.ID == typeID) is { Scope: Quorel.Core.ItemScope.Character };

    public InboxMessage AddMessage(string title, string body, long date, params int[] attachments)
    {
        var message = new InboxMessage { ID = m_nextMessageID++, Date = date };
        message.Fields.Add(new MessageField { Key = "title", Value = title });
        message.Fields.Add(new MessageField { Key = "body", Value = body });
        message.Attachments.Add(attachments);
        Inbox.Add(message.ID, message);
        return message;
    }

    /// <summary>A message whose title and body are text IDs: the first locale's text plain, every locale's under "key.code".</summary>
    public InboxMessage AddLocalizedMessage(string titleID, string bodyID, long date, params int[] attachments)
    {
        var message = new InboxMessage { ID = m_nextMessageID++, Date = date };
        string[] codes = Quorel.Core.Localization.LocaleCodes;
        foreach (var (key, id) in new[] { ("title", titleID), ("body", bodyID) })
        {
            message.Fields.Add(new MessageField { Key = key, Value = (codes.Length > 0 ? Quorel.Core.Localization.GetIn(id, codes[0]) : null) ?? id });
            foreach (string code in codes)
            {
                if (Quorel.Core.Localization.GetIn(id, code) is { } text) message.Fields.Add(new MessageField { Key = key + "." + code, Value = text });
            }
        }
        message.Attachments.Add(attachments);
        Inbox.Add(message.ID, message);
        return message;
    }

    public IEnumerable<LoadoutEntry> LoadoutEntries() =>
        Loadout.Select(p => new LoadoutEntry { Slot = p.Key, ItemTypeID = p.Value });
}
