using Proto;
using Quorel.Core;

namespace Quorel.Game;

/// <summary>
/// The account's character slots from the server's character list, and the selected character from the account
/// information. Info records are updated in place, so a screen holding one sees the new values. Main thread only.
/// </summary>
public sealed class CharacterSystem : SingletonBehaviour<CharacterSystem>
{
    private readonly Dictionary<int, CharacterInfo> m_characters = new();

    /// <summary>One character slot.</summary>
    public sealed class CharacterInfo
    {
        public int Slot;
        public string Name = string.Empty;
        public ClassRow Class = null!;
        public int Level;
        public int Gender;
        public long CharacterID;
    }

    /// <summary>Raised after every character list.</summary>
    public event Action? CharactersChanged;

    public IReadOnlyDictionary<int, CharacterInfo> Characters => m_characters;

    public int Slots { get; private set; }

    public int? LastUsedCharacter { get; private set; }

    public int SelectedCharacterIndex { get; set; }

    public CharacterInfo? SelectedCharacter => m_characters.GetValueOrDefault(SelectedCharacterIndex);

    public int NumCharacters => m_characters.Count;

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        MetaServices.Network.Listen<CharacterList>(this, OnCharacterList);
        MetaServices.Network.Listen<PlayerInfo>(this, OnPlayerInfo);
    }

    protected override void OnDestroyed()
    {
        bool registered = ReferenceEquals(Instance, this);
        if (registered) MetaServices.Network.RemoveListeners(this);
        base.OnDestroyed();
    }

    public void OnCharacterList(CharacterList message)
    {
        var named = new HashSet<int>();
        foreach (var entry in message.Characters)
        {
            // A class this build lacks cannot be shown; that slot is left out, the others still apply.
            if (!MetaData.TryClass(entry.ClassID, out var classRow, "Character list")) continue;
            if (!m_characters.TryGetValue(entry.CharacterSlot, out var info))
            {
                info = new CharacterInfo { Slot = entry.CharacterSlot };
                m_characters.Add(entry.CharacterSlot, info);
            }
            info.Name = entry.Name;
            info.Class = classRow;
            info.Level = entry.Level;
            info.Gender = entry.Gender;
            info.CharacterID = entry.CharacterID;
            named.Add(entry.CharacterSlot);
        }
        foreach (var slot in m_characters.Keys.Where(s => !named.Contains(s)).ToList()) m_characters.Remove(slot);
        Slots = message.Slots;
        LastUsedCharacter = message.HasLastUsedCharacter ? message.LastUsedCharacter : null;
        CharactersChanged?.Invoke();
    }

    public void OnPlayerInfo(PlayerInfo message)
    {
        if (message.UserID != MetaServices.Network.ClientID || !message.HasSelectedCharacter) return;
        SelectedCharacterIndex = message.SelectedCharacter;
    }
}
