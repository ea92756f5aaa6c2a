using Proto;

namespace Quorel.LocalServer.Meta;

/// <summary>The game modes a player queues for, as the game-mode choice of the main menu sets them.</summary>
public sealed partial class MetaService
{
    /// <summary>Every mode this server knows; a selection of other bits is refused.</summary>
    public const GameMode KnownModes = GameMode.Dungeon;

    /// <summary>The account's selected modes. Thread-safe.</summary>
    public GameMode ModeSelectionOf(int userID)
    {
        lock (m_lock) return Account(userID).ModeSelection;
    }

    // The client never clears the last mode; one that does, or names modes this server has not, keeps what it had
    // and hears it again.
    private void OnChangeModeSelection(ServerSession session, MetaAccount account, GameMode selection)
    {
        if (selection == GameMode.None || (selection & ~KnownModes) != 0)
        {
            m_log.Log($"Player {account.UserID} asked for game modes {(int)selection}; kept {(int)account.ModeSelection}");
            Out(session, PlayerInfoFor(account, PlayerNameSource?.Invoke(session)));
            return;
        }
        account.ModeSelection = selection;
    }
}
