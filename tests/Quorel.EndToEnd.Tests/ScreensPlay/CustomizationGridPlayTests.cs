using Quorel.EndToEnd.Tests.Support;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>The customization screen's categories and grid as a player moves between them.</summary>
public sealed class CustomizationGridPlayTests : IDisposable
{
    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;

    public CustomizationGridPlayTests() => m_player = MenuPlay.EnterTheMenu(m_game, "Dresser");

    public void Dispose() => MenuPlay.Dispose(m_game);

    [Fact]
    public void AClosedGridOpensAgainFromItsOwnCategory()
    {
        m_player.Press("Customization");
        m_player.WaitToSee("Get more helmets");
        m_player.Press("Close");
        m_player.WaitNotToSee("Get more helmets");
        m_player.ClickOn("Head");
        m_player.WaitToSee("Get more helmets");
        // Pressed again while open, the category keeps its grid.
        m_player.ClickOn("Head");
        m_player.WaitToSee("Get more helmets");
        m_player.ClickOn("Emote");
        m_player.WaitToSee("Get more emotes");
    }
}
