using System.Text.Json;
using InternalProtocol;
using Proto;
using Quorel.Net;
using Reason = Proto.NameChangeRejected.Types.RejectionReason;

namespace Quorel.LocalServer;

/// <summary>
/// The front end's side of the loopback server: the player's name, name suggestions and the account's
/// characters (list, create, delete, select), kept per account in memory and, when given a folder, in the server's
/// database (one record per account, written before the answer; the "characters.json" of earlier versions is taken
/// in once). A change the disk refuses is undone and refused. Hooks onto the server's message event, so it answers
/// on the server's receive thread under its own lock.
/// </summary>
public sealed class CharacterService : IDisposable
{
    public const string FileName = "characters.json";
    public const int MaxCharacters = 3;
    public const int NameMinLength = 3;
    public const int NameMaxLength = 16;
    public static readonly string[] BannedWords = ["darn"];
    private static readonly string[] s_suggestions = ["Brave Otter", "Quiet Fox", "Amber Hawk", "Stone Wren", "Swift Lynx"];

    private const string Kind = "characters";

    private readonly LoopbackServer m_server;
    private readonly SourceLogger m_log;
    private readonly string? m_file;
    private readonly StateStore? m_store;
    private readonly object m_gate = new();
    // Keyed by the account's id (hex), which stays the same across runs while user ids are handed out afresh.
    private readonly Dictionary<string, AccountState> m_accounts;
    private int m_suggestion;
    private long m_nextCharacterID;

    public CharacterService(LoopbackServer server, string? folder = null, string lobbyInstance = "Town", string selectInstance = "CharacterSelect")
    {
        m_server = server;
        m_log = server.Logging.Source("characters");
        LobbyInstance = lobbyInstance;
        SelectInstance = selectInstance;
        m_file = folder == null ? null : Path.Combine(folder, FileName);
        if (folder != null) m_store = new StateStore(folder, server.LogError);
        m_accounts = Load();
        m_nextCharacterID = m_accounts.Values.SelectMany(a => a.Characters).Select(c => c.CharacterID).DefaultIfEmpty(0).Max();
        server.OnMessage += OnMessage;
    }

    public string LobbyInstance { get; }

    /// <summary>True when another service sends this player on from the character screen (into the tutorial).</summary>
    public Func<ServerSession, bool>? EntersElsewhere { get; set; }

    /// <summary>Told which character the player plays from now on (called under this service's lock).</summary>
    public Action<ServerSession, CharacterRecord>? OnPlay { get; set; }

    /// <summary>Told that a character is gone (called under this service's lock).</summary>
    public Action<ServerSession, CharacterRecord>? OnDeleted { get; set; }

    /// <summary>A character's level as its experience makes it; the level it was made with otherwise.</summary>
    public Func<ServerSession, CharacterRecord, int>? LevelOf { get; set; }

    public string SelectInstance { get; }

    public sealed class AccountState
    {
        public string Name { get; set; } = "";

        public int? LastUsed { get; set; }

        public List<CharacterRecord> Characters { get; set; } = new();
    }

    public sealed record CharacterRecord(int Slot, string Name, int ClassID, int Gender, long CharacterID, int Level = 1);

    public AccountState? Account(byte[] accountID)
    {
        lock (m_gate) return m_accounts.GetValueOrDefault(Convert.ToHexString(accountID));
    }

    /// <summary>The character the account plays: the one selected last. Thread-safe.</summary>
    public CharacterRecord? Played(byte[] accountID)
    {
        lock (m_gate) return m_accounts.GetValueOrDefault(Convert.ToHexString(accountID)) is { } state ? PlayedOf(state) : null;
    }

    /// <summary>Sends the account's character list again (a level changed). Thread-safe.</summary>
    public void SendList(ServerSession session)
    {
        if (session.Account is not { } account) return;
        CharacterList list;
        lock (m_gate)
        {
            if (!m_accounts.TryGetValue(Convert.ToHexString(account.ID), out var state)) return;
            list = ListOf(session, state);
        }
        // Sent outside the lock: the receive thread takes the server's lock before this one.
        m_server.Send(session, list);
    }

    private static CharacterRecord? PlayedOf(AccountState state) => state.Characters.FirstOrDefault(c => c.Slot == state.LastUsed);

    public void Dispose()
    {
        m_server.OnMessage -= OnMessage;
        m_store?.Dispose();
    }

    private void OnMessage(ServerSession session, object message, Channel.Type channel)
    {
        if (session.Account is not { } account) return;
        lock (m_gate)
        {
            string key = Convert.ToHexString(account.ID);
            var state = m_accounts.TryGetValue(key, out var known) ? known : m_accounts[key] = new AccountState();
            switch (message)
            {
                case Hello:
                    var info = new PlayerInfo { UserID = account.UserID, PlayerName = PlayedOf(state)?.Name ?? state.Name, SupportID = "LOCAL-" + account.UserID };
                    if (state.LastUsed is int played) info.SelectedCharacter = played;
                    m_server.Send(session, info);
                    SendList(session, state);
                    break;
                case GenerateNameSuggestion:
                    m_server.Send(session, new NameSuggestion { Name = s_suggestions[m_suggestion++ % s_suggestions.Length] });
                    break;
                case SetName set:
                    if (Check(set.Name) is { } rejected)
                    {
                        m_server.Send(session, rejected);
                        break;
                    }
                    // The name shown is the played character's: renaming renames it.
                    CharacterRecord? renamed = null;
                    bool named = Change(key, state, st =>
                    {
                        st.Name = set.Name;
                        if (PlayedOf(st) is { } played)
                        {
                            st.Characters[st.Characters.IndexOf(played)] = renamed = played with { Name = set.Name };
                        }
                    });
                    if (!named)
                    {
                        m_server.Send(session, new NameChangeRejected { Reason = Reason.None });
                        break;
                    }
                    if (renamed != null) OnPlay?.Invoke(session, renamed);
                    m_server.Send(session, new NameChanged { UserID = account.UserID, Name = set.Name });
                    // The character screen shows the list it was last sent: the renamed character must be in it.
                    if (renamed != null) SendList(session, state);
                    break;
                case CreateCharacter create:
                    Create(session, key, state, create);
                    break;
                case DeleteCharacter delete:
                    if (state.Characters.FirstOrDefault(c => c.Slot == delete.CharacterSlot) is { } deleted)
                    {
                        // Refused, the list still shows the character.
                        bool gone = Change(key, state, st =>
                        {
                            st.Characters.RemoveAll(c => c.Slot == delete.CharacterSlot);
                            if (st.LastUsed == delete.CharacterSlot) st.LastUsed = null;
                        });
                        if (gone) OnDeleted?.Invoke(session, deleted);
                    }
                    SendList(session, state);
                    break;
                // Only its own instances: the game instances are the match server's.
                case InstanceLoaded loaded when loaded.InstanceID == LobbyInstance || loaded.InstanceID == SelectInstance:
                    m_server.Send<InstanceJoined>(session, null);
                    // The main menu shows the level: it may have moved since the list was last sent. Not to the
                    // character screen, where a list resets a creation in progress.
                    if (loaded.InstanceID == LobbyInstance) SendList(session, state);
                    break;
                case ReturnToCharacterSelection:
                    m_server.Send(session, new JoiningInstance { InstanceID = SelectInstance, FrameBaseTick = m_server.Now.Ticks });
                    break;
                case SelectCharacter select:
                    if (state.Characters.FirstOrDefault(c => c.Slot == select.CharacterSlot) is not { } chosen) break;
                    // The choice only decides the next start's selection: when the disk refuses it, the player still
                    // plays the chosen character, and the refusal is logged.
                    if (!Change(key, state, st => st.LastUsed = select.CharacterSlot)) state.LastUsed = select.CharacterSlot;
                    OnPlay?.Invoke(session, chosen);
                    if (EntersElsewhere?.Invoke(session) == true) break;
                    m_server.Send(session, new JoiningInstance { InstanceID = LobbyInstance, FrameBaseTick = m_server.Now.Ticks });
                    break;
            }
        }
    }

    private void Create(ServerSession session, string key, AccountState state, CreateCharacter create)
    {
        if (state.Characters.Count >= MaxCharacters)
        {
            m_server.Send(session, new CharacterCreationFailed { Reason = CharacterCreationFailureReason.NotEnoughSlots });
            return;
        }
        if (Check(create.Name) is { } rejected)
        {
            m_server.Send(session, new CharacterCreationFailed { Reason = CharacterCreationFailureReason.BadUsername, NameRejection = rejected });
            return;
        }
        int slot = Enumerable.Range(0, MaxCharacters).First(s => state.Characters.All(c => c.Slot != s));
        var record = new CharacterRecord(slot, create.Name, create.ClassID, create.Gender, m_nextCharacterID + 1);
        bool saved = Change(key, state, s =>
        {
            s.Characters.Add(record);
            if (string.IsNullOrEmpty(s.Name)) s.Name = create.Name;
        });
        if (!saved)
        {
            m_server.Send(session, new CharacterCreationFailed { Reason = CharacterCreationFailureReason.UnknownError });
            return;
        }
        m_nextCharacterID = record.CharacterID;
        m_server.Send(session, new CharacterCreated { CharacterID = record.CharacterID, ClassID = record.ClassID, Gender = record.Gender });
        SendList(session, state);
    }

    private void SendList(ServerSession session, AccountState state) => m_server.Send(session, ListOf(session, state));

    private CharacterList ListOf(ServerSession session, AccountState state)
    {
        var list = new CharacterList { Slots = MaxCharacters };
        if (state.LastUsed is int last) list.LastUsedCharacter = last;
        foreach (var c in state.Characters.OrderBy(c => c.Slot))
        {
            int level = LevelOf?.Invoke(session, c) ?? c.Level;
            list.Characters.Add(new CharacterListEntry { CharacterSlot = c.Slot, Name = c.Name, ClassID = c.ClassID, Level = level, Gender = c.Gender, CharacterID = c.CharacterID, HelmetVisible = true });
        }
        return list;
    }

    /// <summary>The server's name check: length, letters, digits and single inner spaces, no banned word.</summary>
    public static NameChangeRejected? Check(string name)
    {
        if (name.Length < NameMinLength || name.Length > NameMaxLength) return new NameChangeRejected { Reason = Reason.InvalidLength };
        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c) && c != ' ') return new NameChangeRejected { Reason = Reason.InvalidCharacter, DisallowedCharacter = c };
        }
        if (name.StartsWith(' ') || name.EndsWith(' ') || name.Contains("  ", StringComparison.Ordinal)) return new NameChangeRejected { Reason = Reason.InvalidWhitespace };
        foreach (string word in BannedWords)
        {
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase)) return new NameChangeRejected { Reason = Reason.ContainsBannedWord, BannedWord = word };
        }
        return null;
    }

    // Under the lock: applies a change and writes the account's record; when the disk refuses, the change is undone
    // (the state is what was last saved) and the refusal logged. True when it is saved.
    private bool Change(string key, AccountState state, Action<AccountState> change)
    {
        if (m_store == null)
        {
            change(state);
            return true;
        }
        string before = JsonSerializer.Serialize(state);
        change(state);
        try
        {
            m_store.Write(Kind, key, JsonSerializer.Serialize(state));
            return true;
        }
        catch (StoreWriteException e)
        {
            var saved = JsonSerializer.Deserialize<AccountState>(before)!;
            state.Name = saved.Name;
            state.LastUsed = saved.LastUsed;
            state.Characters = saved.Characters;
            m_log.LogError($"A character change could not be saved and is refused: {e.Message}");
            return false;
        }
    }

    private Dictionary<string, AccountState> Load()
    {
        if (m_store == null) return new();
        Import();
        var accounts = new Dictionary<string, AccountState>();
        foreach (var (key, json) in m_store.ReadAll(Kind)) accounts[key] = JsonSerializer.Deserialize<AccountState>(json) ?? new AccountState();
        return accounts;
    }

    // The whole-file characters of earlier versions, taken in once and kept under another name; an unreadable one
    // is kept aside.
    private void Import()
    {
        if (m_file == null || !File.Exists(m_file)) return;
        Dictionary<string, AccountState> read;
        try
        {
            read = JsonSerializer.Deserialize<Dictionary<string, AccountState>>(File.ReadAllText(m_file)) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            string aside = AtomicFile.SetAside(m_file);
            m_log.LogError($"The local server's characters {m_file} cannot be read ({e.Message}); kept as {aside}");
            return;
        }
        var existing = m_store!.ReadAll(Kind);
        m_store.Write(read.Where(p => !existing.ContainsKey(p.Key)).Select(p => (Kind, p.Key, (string?)JsonSerializer.Serialize(p.Value))));
        File.Move(m_file, m_file + Meta.MetaStore.ImportedSuffix, overwrite: true);
    }
}
