using Proto;

namespace Quorel.LocalServer.Meta;

/// <summary>
/// The played character: the character screen (local play's front end) tells which one it is, and the account then
/// shows it everywhere: its name, class, body and level in the loadout, its own talents and experience.
/// </summary>
public sealed partial class MetaService
{
    /// <summary>Raised, outside this service's lock, when earned experience raised the played character's level.</summary>
    public Action<ServerSession>? OnLevelChanged { get; set; }

    // Without a front end of its own (tests of this service alone) the account plays a Warrior named after it.
    private static void SeedCharacter(MetaAccount account)
    {
        account.AddItem(WarriorClass, 1);
        account.Loadout[ClassSlot] = WarriorClass;
        account.Characters.Add(new CharacterListEntry { CharacterSlot = 0, Name = account.PlayerName, ClassID = WarriorClass, Level = 1, Gender = 0, CharacterID = account.UserID * 10L, HelmetVisible = true });
    }

    /// <summary>
    /// The player plays this character from now on; the client hears the loadout and the talents that come with it.
    /// Called on the receive thread (the character screen's service).
    /// </summary>
    public void PlayCharacter(ServerSession session, int slot, long characterID, string name, int classID, int gender)
    {
        if (session.Account == null) return;
        lock (m_lock)
        {
            var account = Account(session.Account.UserID);
            account.SelectedSlot = slot;
            account.SelectedCharacterID = characterID;
            account.PlayerName = name;
            account.Loadout[ClassSlot] = classID;
            account.Loadout[GenderSlot] = gender;
            account.Loadout[LevelSlot] = LevelOf(account);
            var loadout = new Proto.Loadout();
            loadout.Entries.Add(account.LoadoutEntries());
            Out(session, loadout);
            foreach (int changed in new[] { ClassSlot, GenderSlot, LevelSlot }) TellLoadout(account, changed);
            Out(session, TalentsOf(account));
            // The name, the selection and the tutorial position together, before the player is sent on.
            Out(session, PlayerInfoFor(account));
            Persist();
        }
    }

    /// <summary>The level of a character from its experience. Thread-safe.</summary>
    public int LevelOf(int userID, int slot)
    {
        lock (m_lock)
        {
            var account = Account(userID);
            int played = account.SelectedSlot;
            account.SelectedSlot = slot;
            try
            {
                return LevelOf(account);
            }
            finally
            {
                account.SelectedSlot = played;
            }
        }
    }

    /// <summary>A deleted character's experience and talents go with it. Thread-safe.</summary>
    public void ForgetCharacter(int userID, int slot)
    {
        lock (m_lock)
        {
            Account(userID).ForgetCharacter(slot);
            Persist();
        }
    }

    /// <summary>Whether the account waits to be deleted. Thread-safe.</summary>
    public bool IsDeletionPending(int userID)
    {
        lock (m_lock) return Account(userID).DeletionPending;
    }

    /// <summary>The player asks for the account to be deleted, or to keep it after all. Thread-safe.</summary>
    public void SetDeletionPending(int userID, bool pending)
    {
        lock (m_lock)
        {
            Account(userID).DeletionPending = pending;
            Persist();
        }
    }

    private static int LevelOf(MetaAccount account) =>
        Quorel.Core.GameData.Config?.EXPCurrency is { } experience ? LevelFor(account.Count(experience.ID)) : 1;

    private static Talents TalentsOf(MetaAccount account)
    {
        var talents = new Talents { Character = CharacterOf(account) };
        talents.UnlockedTalents.Add(account.Talents.Select(p => new TalentInfo { TalentID = p.Key, Rank = p.Value }));
        return talents;
    }
}
