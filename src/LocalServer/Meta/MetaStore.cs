using System.Text.Json;
using Google.Protobuf;
using Proto;
using Quorel.Core;

namespace Quorel.LocalServer.Meta;

/// <summary>
/// The accounts' meta-game state in the server's database (<see cref="StateStore"/>): items, loadout, friends,
/// inbox, characters, talents, quests, offers, seen marks and the tutorial position, one record per account. Only
/// an account that changed is written, by a thread of its own, so the match's tick never waits for the disk. The
/// "meta.json" of earlier versions is taken in once and kept as "meta.json.imported"; an unreadable one is kept
/// aside and the accounts start afresh.
/// </summary>
public sealed class MetaStore : IDisposable
{
    public const string FileName = "meta.json";
    public const string ImportedSuffix = ".imported";
    internal const string Kind = "meta";

    private readonly string m_file;
    private readonly ILogger? m_log;
    private readonly StateStore m_store;
    private readonly StateWriter m_writer;
    private readonly Dictionary<int, StoredAccount> m_loaded;
    private readonly Dictionary<int, string> m_lastWritten = new();
    private object? m_gate;
    private Func<IEnumerable<MetaAccount>>? m_accounts;
    private Timer? m_snapshots;
    private int m_dirty;

    /// <param name="log">Hears what the store did (an import) and what went wrong (a damaged file kept aside, a write the disk refused).</param>
    public MetaStore(string folder, ILogger? log = null)
    {
        Directory.CreateDirectory(folder);
        m_file = Path.Combine(folder, FileName);
        m_log = log;
        m_store = new StateStore(folder, line => m_log?.LogError(line));
        try
        {
            Import();
            m_loaded = new();
            foreach (var (key, json) in m_store.ReadAll(Kind))
            {
                m_lastWritten[int.Parse(key, System.Globalization.CultureInfo.InvariantCulture)] = json;
                m_loaded[int.Parse(key, System.Globalization.CultureInfo.InvariantCulture)] = JsonSerializer.Deserialize<StoredAccount>(json) ?? throw new JsonException("empty record " + key);
            }
        }
        catch
        {
            m_store.Dispose();
            throw;
        }
        m_writer = new StateWriter(m_store, line => m_log?.LogError(line), line => m_log?.Log(line));
    }

    /// <summary>Where the state is kept: the server's database.</summary>
    public string FilePath => m_store.FilePath;

    /// <summary>The message of the write that failed last, while writes fail; null while they work.</summary>
    public string? WriteFailure => m_writer.Failure;

    /// <summary>Waits until every change handed over so far is on the disk; false when that did not happen in time.</summary>
    public bool Flush(TimeSpan timeout) => m_writer.Flush(timeout);

    /// <summary>Writes what is still queued and closes the database.</summary>
    public void Dispose()
    {
        m_snapshots?.Dispose();
        Snapshot();
        m_writer.Dispose();
        m_store.Dispose();
    }

    /// <summary>
    /// Lets <see cref="Save"/> return at once: the accounts are then compared with their last write a moment later
    /// on a timer, under <paramref name="gate"/> (the lock that guards them), rather than on the caller's thread.
    /// </summary>
    public void Watch(object gate, Func<IEnumerable<MetaAccount>> accounts, TimeSpan? every = null)
    {
        m_gate = gate;
        m_accounts = accounts;
        var period = every ?? TimeSpan.FromMilliseconds(200);
        m_snapshots = new Timer(_ => Snapshot(), null, period, period);
    }

    // Compares the watched accounts with their last write and queues those that changed.
    private void Snapshot()
    {
        if (m_gate == null || m_accounts == null || Interlocked.Exchange(ref m_dirty, 0) == 0) return;
        lock (m_gate) Queue(m_accounts());
    }

    internal StateStore Store => m_store;

    public sealed class StoredItem
    {
        public long ItemID { get; set; }
        public int TypeID { get; set; }
        public long StackSize { get; set; }
        public int? Character { get; set; }

        // What the item was granted for (a season's pass token is held per season) and until when.
        public int Context { get; set; }
        public long? EventID { get; set; }
        public long? ExpiresAt { get; set; }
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
        public int? LoginDay { get; set; }
        public Dictionary<int, Dictionary<int, int>> CharacterTalents { get; set; } = new();
        public List<QuestRecord> Quests { get; set; } = new();
        public Dictionary<long, int> OfferPurchases { get; set; } = new();
        public List<long> SeenOffers { get; set; } = new();
        public List<long> SeenEvents { get; set; } = new();
    }

    /// <summary>The stored state of an account, or none for an account never stored.</summary>
    public MetaAccount? Load(int userID) => m_loaded.Remove(userID, out var stored) ? Load(stored) : null;

    private static MetaAccount Load(StoredAccount stored)
    {
        int userID = stored.UserID;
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
            LoginDay = stored.LoginDay,
        };
        foreach (var item in stored.Items)
        {
            var held = new Item { ItemID = item.ItemID, TypeID = item.TypeID, StackSize = item.StackSize, Context = item.Context };
            if (item.Character is int character) held.Character = character;
            if (item.EventID is long eventID) held.EventID = eventID;
            if (item.ExpiresAt is long expiresAt) held.ExpiresAt = expiresAt;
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

    /// <summary>
    /// Hands the accounts that differ from their last write to the writer; returns at once. The caller holds the
    /// accounts' lock. Watched (<see cref="Watch"/>), it only notes that something changed.
    /// </summary>
    public void Save(IEnumerable<MetaAccount> accounts)
    {
        if (m_gate != null)
        {
            Volatile.Write(ref m_dirty, 1);
            return;
        }
        Queue(accounts);
    }

    private void Queue(IEnumerable<MetaAccount> accounts)
    {
        foreach (var account in accounts)
        {
            string json = JsonSerializer.Serialize(ToStored(account));
            if (m_lastWritten.TryGetValue(account.UserID, out var last) && last == json) continue;
            m_lastWritten[account.UserID] = json;
            m_writer.Put(Kind, account.UserID.ToString(System.Globalization.CultureInfo.InvariantCulture), json);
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
        Items = a.Items.Values.Select(i => new StoredItem
        {
            ItemID = i.ItemID, TypeID = i.TypeID, StackSize = i.StackSize, Character = i.HasCharacter ? i.Character : null,
            Context = i.Context, EventID = i.HasEventID ? i.EventID : null, ExpiresAt = i.HasExpiresAt ? i.ExpiresAt : null,
        }).ToList(),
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
        LoginDay = a.LoginDay,
        CharacterTalents = a.CharacterTalents.Where(p => p.Value.Count > 0).ToDictionary(p => p.Key, p => new Dictionary<int, int>(p.Value)),
        Quests = a.Quests.Values.Select(q => new QuestRecord { QuestID = q.QuestID, TypeID = q.TypeID, Progress = q.Progress, State = q.State, EventID = q.EventID }).ToList(),
        OfferPurchases = new Dictionary<long, int>(a.OfferPurchases),
        SeenOffers = a.SeenOffers.Order().ToList(),
        SeenEvents = a.SeenEvents.Order().ToList(),
    };

    // The whole-file state of earlier versions, taken in once: its accounts become records, and the file is kept
    // under another name, so nothing saved is lost and it is never taken in twice.
    private void Import()
    {
        if (!File.Exists(m_file)) return;
        List<StoredAccount> list;
        try
        {
            list = JsonSerializer.Deserialize<List<StoredAccount>>(File.ReadAllBytes(m_file)) ?? throw new JsonException("empty file");
            // Every record must also load, or the import would keep what the next start cannot read.
            foreach (var stored in list) _ = Load(stored);
        }
        catch (Exception e) when (e is JsonException or InvalidProtocolBufferException or IOException or ArgumentException or NullReferenceException)
        {
            // Never write over what could not be read: keep it aside and start afresh.
            string aside = AtomicFile.SetAside(m_file);
            m_log?.LogError($"The local server's state {m_file} cannot be read ({e.Message}); kept as {aside}");
            return;
        }
        var existing = m_store.ReadAll(Kind);
        m_store.Write(list.Where(a => !existing.ContainsKey(Key(a.UserID))).Select(a => (Kind, Key(a.UserID), (string?)JsonSerializer.Serialize(a))));
        File.Move(m_file, m_file + ImportedSuffix, overwrite: true);
        m_log?.Log($"The local server's state {m_file} was taken into {m_store.FilePath}; the file is kept as {m_file + ImportedSuffix}");
    }

    private static string Key(int userID) => userID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Format(IMessage message) => JsonFormatter.Default.Format(message);

    private static T Parse<T>(string json) where T : IMessage<T>, new() => JsonParser.Default.Parse<T>(json);
}
