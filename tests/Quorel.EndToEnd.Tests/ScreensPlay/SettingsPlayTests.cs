using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>The settings' own buttons: the credits open over the settings, and no control layout is offered where there are no controls.</summary>
public sealed class SettingsPlayTests : IDisposable
{
    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;

    public SettingsPlayTests() => m_player = MenuPlay.EnterTheMenu(m_game, "Reader");

    public void Dispose() => MenuPlay.Dispose(m_game);

    [Fact]
    public void TheCreditsOpenOverTheSettingsAndCloseAlone()
    {
        m_player.Press("Settings");
        m_player.WaitToSee("Support ID", exact: false);
        // The lobby has no on-screen controls to lay out.
        Assert.False(m_player.Sees("Control layout"));
        m_player.Press("Credits");
        m_player.WaitToSee("Game design and code: the Quorel team", exact: false);
        Assert.IsType<CreditsDialog>(DialogManager.Instance!.Stacked.First());
        m_player.Tap(Key.Escape, framesAfter: 30);
        m_player.WaitNotToSee("Game design and code: the Quorel team", exact: false);
        Assert.IsType<SettingsDialog>(DialogManager.Instance!.Stacked.Single());
    }
}
