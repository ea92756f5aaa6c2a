using Quorel.EndToEnd.Tests.Support;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>The player's name changed from the main menu, as the other screens then show it.</summary>
public sealed class RenamePlayTests : IDisposable
{
    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;

    public RenamePlayTests() => m_player = MenuPlay.EnterTheMenu(m_game, "First Name");

    public void Dispose() => MenuPlay.Dispose(m_game);

    [Fact]
    public void TheCharacterScreenListsTheCharacterByItsNewName()
    {
        m_player.WaitToSee("First Name");
        m_player.Press("Change");
        m_player.WaitToSee("Change Name");
        m_player.TypeInto("First Name", "Second Name");
        m_player.Press("Change");
        m_player.WaitNotToSee("Change Name");
        m_player.WaitToSee("Second Name");
        m_player.Press("Character selection");
        m_player.WaitToSee("Enter World");
        // The character's row: its class, and beside it the name.
        m_player.WaitToSee("Warrior");
        Assert.True(m_player.Sees("Second Name") && !m_player.Sees("First Name"), string.Join(" | ", m_player.Texts()));
    }
}
