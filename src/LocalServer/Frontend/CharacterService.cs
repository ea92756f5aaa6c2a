using System.Text.Json;
using InternalProtocol;
using Proto;
using Quorel.Net;
using Reason = Proto.NameChangeRejected.Types.RejectionReason;

namespace Quorel.LocalServer;

/// <summary>
/// The front end's side of the loopback server: the player's name, name suggestions and the account's
/// characters (list, create, delete, select), kept per user id in memory and, when given a folder, in a file.
/// Hooks onto the server's message event, so it answers on the server's receive thread under its own lock.
/// </summary>
public sealed class CharacterService : IDisposable
{
    public const string FileName = "characters.json";
    public const int MaxCharacters = 3;
    public const int NameMinLength = 3;
    public const int NameMaxLength = 16;
    public static readonly string[] BannedWords = ["darn"];
    private static readonly string[] s_suggestions = ["Brave Otter", "Quiet Fox", "Amber Hawk", "Stone Wren", "Swift Lynx"];

    private readonly LoopbackServer m_server;
    private readonly string? m_file;
    private readonly object m_gate = new();
    // Keyed by the account's id (hex), which stays the same across runs while user ids are handed out afresh.
    private readonly Dictionary<string, AccountState> m_accounts;
    private int m_suggestion;
    private long m_nextCharacterID;

    public CharacterService(LoopbackServer server, string? folder = null, string lobbyInstance = "Town", string selectInstance = "CharacterSelect")
    {
        m_server = server;
        LobbyInstance = lobbyInstance;
        SelectInstance = selectInstance;
        m_file = folder == null ? null : Path.Combine(folder, FileName);
        m_accounts = Load(m_file);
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

    public void Dispose() => m_server.OnMessage -= OnMessage;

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
                    state.Name = set.Name;
                    if (PlayedOf(state) is { } renamed)
                    {
                        state.Characters[state.Characters.IndexOf(renamed)] = renamed = renamed with { Name = set.Name };
                        OnPlay?.Invoke(session, renamed);
                    }
                    Save();
                    m_server.Send(session, new NameChanged { UserID = account.UserID, Name = set.Name });
                    break;
                case CreateCharacter create:
                    Create(session, state, create);
                    break;
                case DeleteCharacter delete:
                    if (state.Characters.FirstOrDefault(c => c.Slot == delete.CharacterSlot) is { } deleted)
                    {
                        state.Characters.Remove(deleted);
                        if (state.LastUsed == delete.CharacterSlot) state.LastUsed = null;
                        OnDeleted?.Invoke(session, deleted);
                        Save();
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
                    state.LastUsed = select.CharacterSlot;
                    Save();
                    OnPlay?.Invoke(session, chosen);
                    if (EntersElsewhere?.Invoke(session) == true) break;
                    m_server.Send(session, new JoiningInstance { InstanceID = LobbyInstance, FrameBaseTick = m_server.Now.Ticks });
                    break;
            }
        }
    }

    private void Create(ServerSession session, AccountState state, CreateCharacter create)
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
        var record = new CharacterRecord(slot, create.Name, create.ClassID, create.Gender, ++m_nextCharacterID);
        state.Characters.Add(record);
        if (string.IsNullOrEmpty(state.Name)) state.Name = create.Name;
        Save();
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

    private static Dictionary<string, AccountState> Load(string? file)
    {
        if (file == null || !File.Exists(file)) return new();
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, AccountState>>(File.ReadAllText(file)) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // Test infrastructure: a damaged file starts the local accounts' characters afresh, kept aside.
            File.Copy(file, file + ".corrupt", overwrite: true);
            return new();
        }
    }

    private void Save()
    {
        if (m_file == null) return;
        AtomicFile.Write(m_file, JsonSerializer.SerializeToUtf8Bytes(m_accounts), keepBackup: false);
    }
}
