using System.Text.Json;
using Google.Protobuf;
using Proto;
using Quorel.Core;

namespace Quorel.LocalServer.Meta;

/// <summary>
/// The accounts' meta-game state in "meta.json" under the server's folder: items, loadout, friends, inbox,
/// characters, talents, quests, offers, seen marks and the tutorial position. Written whole and atomically, only
/// when it changed. An unreadable file is kept aside and the accounts start afresh.
/// </summary>
public sealed class MetaStore
{
    public const string FileName = "meta.json";

    private readonly string m_file;
    private readonly ILogger? m_log;
    private readonly Dictionary<int, StoredAccount> m_loaded;
    private byte[] m_lastWritten = [];

    public MetaStore(string folder, ILogger? log = null)
    {
        Directory.CreateDirectory(folder);
        m_file = Path.Combine(folder, FileName);
        m_log = log;
        m_loaded = Read();
    }

    public string FilePath => m_file;

    public sealed class StoredItem
    {
        public long ItemID { get; set; }
        public int TypeID { get; set; }
        public long StackSize { get; set; }
        public int? Character { get; set; }
    }

    public sealed class StoredAccount
    {
        public int UserID { get; set; }
        public string PlayerName { get; set; } = string.Empty;
        public bool Welcomed { get; set; }
        public int? FtueStep { get; set; }
        public int CameraMode { get; set; }
        public int? ModeSelection { get; set; }
        public long NextItemID { get; set; }
        public long NextMessageID { get; set; }
        public List<StoredItem> Items { get; set; } = new();
        public Dictionary<int, int> Loadout { get; set; } = new();
        public List<string> Friends { get; set; } = new();
        public List<string> Incoming { get; set; } = new();
        public List<string> Outgoing { get; set; } = new();
        public List<string> Inbox { get; set; } = new();
        public List<string> Characters { get; set; } = new();
        public List<string> DeviceSettings { get; set; } = new();
        public Dictionary<int, int> Talents { get; set; } = new();
        public int SelectedSlot { get; set; }
        public long? SelectedCharacterID { get; set; }
        public bool DeletionPending { get; set; }
        public Dictionary<int, Dictionary<int, int>> CharacterTalents { get; set; } = new();
        public List<QuestRecord> Quests { get; set; } = new();
        public Dictionary<long, int> OfferPurchases { get; set; } = new();
        public List<long> SeenOffers { get; set; } = new();
        public List<long> SeenEvents { get; set; } = new();
    }

    /// <summary>The stored state of an account, or none for an account never stored.</summary>
    public MetaAccount? Load(int userID)
    {
        if (!m_loaded.Remove(userID, out var stored)) return null;
        var account = new MetaAccount(userID)
        {
            PlayerName = stored.PlayerName,
            Welcomed = stored.Welcomed,
            FtueStep = stored.FtueStep,
            CameraMode = (CameraMode)stored.CameraMode,
            ModeSelection = stored.ModeSelection is int mode ? (Proto.GameMode)mode : Proto.GameMode.Dungeon,
            NextItemID = stored.NextItemID,
            NextMessageID = stored.NextMessageID,
            SelectedSlot = stored.SelectedSlot,
            SelectedCharacterID = stored.SelectedCharacterID,
            DeletionPending = stored.DeletionPending,
        };
        foreach (var item in stored.Items)
        {
            var held = new Item { ItemID = item.ItemID, TypeID = item.TypeID, StackSize = item.StackSize };
            if (item.Character is int character) held.Character = character;
            account.Items[item.ItemID] = held;
        }
        foreach (var (slot, type) in stored.Loadout) account.Loadout[slot] = type;
        foreach (var friend in stored.Friends.Select(Parse<Friend>)) account.Friends[friend.UserID] = friend;
        foreach (var friend in stored.Incoming.Select(Parse<Friend>)) account.Incoming[friend.UserID] = friend;
        foreach (var friend in stored.Outgoing.Select(Parse<Friend>)) account.Outgoing[friend.UserID] = friend;
        foreach (var message in stored.Inbox.Select(Parse<InboxMessage>)) account.Inbox[message.ID] = message;
        account.Characters.AddRange(stored.Characters.Select(Parse<CharacterListEntry>));
        foreach (var device in stored.DeviceSettings.Select(Parse<DeviceSettings>)) account.DeviceSettings[device.DeviceHash] = device;
        foreach (var (id, rank) in stored.Talents) account.Talents[id] = rank;
        foreach (var (slot, talents) in stored.CharacterTalents)
        {
            foreach (var (id, rank) in talents) account.TalentsOf(slot)[id] = rank;
        }
        foreach (var quest in stored.Quests) account.Quests[quest.QuestID] = quest;
        foreach (var (id, count) in stored.OfferPurchases) account.OfferPurchases[id] = count;
        account.SeenOffers.UnionWith(stored.SeenOffers);
        account.SeenEvents.UnionWith(stored.SeenEvents);
        return account;
    }

    /// <summary>Writes the accounts (with those stored but not yet loaded) when the content differs from the last write.</summary>
    public void Save(IEnumerable<MetaAccount> accounts)
    {
        var all = new SortedDictionary<int, StoredAccount>();
        foreach (var (id, stored) in m_loaded) all[id] = stored;
        foreach (var account in accounts) all[account.UserID] = ToStored(account);
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(all.Values.ToList());
        if (bytes.AsSpan().SequenceEqual(m_lastWritten)) return;
        try
        {
            AtomicFile.Write(m_file, bytes, keepBackup: true);
            m_lastWritten = bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_log?.LogError($"Writing {m_file} failed; the change stays in memory: {e.Message}");
        }
    }

    private static StoredAccount ToStored(MetaAccount a) => new()
    {
        UserID = a.UserID,
        PlayerName = a.PlayerName,
        Welcomed = a.Welcomed,
        FtueStep = a.FtueStep,
        CameraMode = (int)a.CameraMode,
        ModeSelection = (int)a.ModeSelection,
        NextItemID = a.NextItemID,
        NextMessageID = a.NextMessageID,
        Items = a.Items.Values.Select(i => new StoredItem { ItemID = i.ItemID, TypeID = i.TypeID, StackSize = i.StackSize, Character = i.HasCharacter ? i.Character : null }).ToList(),
        Loadout = new Dictionary<int, int>(a.Loadout),
        Friends = a.Friends.Values.Select(Format).ToList(),
        Incoming = a.Incoming.Values.Select(Format).ToList(),
        Outgoing = a.Outgoing.Values.Select(Format).ToList(),
        Inbox = a.Inbox.Values.Select(Format).ToList(),
        Characters = a.Characters.Select(Format).ToList(),
        DeviceSettings = a.DeviceSettings.Values.Select(Format).ToList(),
        SelectedSlot = a.SelectedSlot,
        SelectedCharacterID = a.SelectedCharacterID,
        DeletionPending = a.DeletionPending,
        CharacterTalents = a.CharacterTalents.Where(p => p.Value.Count > 0).ToDictionary(p => p.Key, p => new Dictionary<int, int>(p.Value)),
        Quests = a.Quests.Values.Select(q => new QuestRecord { QuestID = q.QuestID, TypeID = q.TypeID, Progress = q.Progress, State = q.State, EventID = q.EventID }).ToList(),
        OfferPurchases = new Dictionary<long, int>(a.OfferPurchases),
        SeenOffers = a.SeenOffers.Order().ToList(),
        SeenEvents = a.SeenEvents.Order().ToList(),
    };

    private Dictionary<int, StoredAccount> Read()
    {
        if (!File.Exists(m_file)) return new();
        try
        {
            var list = JsonSerializer.Deserialize<List<StoredAccount>>(File.ReadAllBytes(m_file)) ?? throw new JsonException("empty file");
            return list.ToDictionary(a => a.UserID);
        }
        catch (Exception e) when (e is JsonException or InvalidProtocolBufferException or IOException or ArgumentException)
        {
            // Never write over what could not be read: keep it aside and start afresh.
            string aside = m_file + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            m_log?.LogWarning($"{m_file} is unreadable ({e.Message}); kept as {aside}");
            File.Move(m_file, aside, overwrite: true);
            return new();
        }
    }

    private static string Format(IMessage message) => JsonFormatter.Default.Format(message);

    private static T Parse<T>(string json) where T : IMessage<T>, new() => JsonParser.Default.Parse<T>(json);
}
