using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>The settings' own buttons: the credits open over the settings, and the control layout opens in their place.</summary>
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
        m_player.Press("Credits");
        m_player.WaitToSee("Game design and code: the Quorel team", exact: false);
        Assert.IsType<CreditsDialog>(DialogManager.Instance!.Stacked.First());
        m_player.Tap(Key.Escape, framesAfter: 30);
        m_player.WaitNotToSee("Game design and code: the Quorel team", exact: false);
        Assert.IsType<SettingsDialog>(DialogManager.Instance!.Stacked.Single());
    }

    [Fact]
    public void TheControlLayoutOpensFromTheSettingsKeepsTheChosenSideAndEscapeLeavesIt()
    {
        Assert.Equal(0, Settings.Instance!.ControlLayout);
        m_player.Press("Settings");
        m_player.Press("Control layout");
        m_player.WaitToSee("Drag the controls to where you want them.");
        Assert.IsType<ControlCustomizationDialog>(DialogManager.Instance!.Stacked.Single());
        Assert.Equal(["Movement", "Camera"], AreaTexts());
        m_player.Press("Move on the right");
        Assert.Equal(1, Settings.Instance.ControlLayout);
        Assert.Equal(["Camera", "Movement"], AreaTexts());
        // Escape leaves as Exit does: the menu stays, and nothing asks about quitting.
        m_player.Tap(Key.Escape, framesAfter: 30);
        m_player.WaitNotToSee("Drag the controls to where you want them.");
        Assert.False(DialogManager.Instance.IsAnyDialogActive, string.Join(" | ", m_player.Texts()));
        m_player.Press("Settings");
        m_player.Press("Control layout");
        m_player.WaitToSee("Drag the controls to where you want them.");
        Assert.Equal(["Camera", "Movement"], AreaTexts());
    }

    private static string[] AreaTexts()
    {
        var dialog = DialogManager.Instance!.Stacked.OfType<ControlCustomizationDialog>().Single();
        return [dialog.m_areaIcon0!.GetComponent<Label>()!.DisplayText, dialog.m_areaIcon1!.GetComponent<Label>()!.DisplayText];
    }
}
