/*
 * Drives the settings dialog and the dialogs reached from it, in a fresh local game per test. The
 * tests press buttons by their text, then read the dialog stack, the saved settings or the world's
 * objects to confirm what the screen suggests. The small helpers at the end look their objects up
 * anew at each call, because dialogs are closed and reopened and the menu character's model
 * changes during a test.
 */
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
        // The newest dialog comes first in the stack. First is used here because the settings lie
        // beneath; after Escape, Single proves that the credits alone were closed.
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
        // Single fails if the settings were still stacked, so this shows that the layout replaced
        // them instead of covering them.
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
        // Opened a second time, the dialog must build its areas from the stored side: 1 still
        // gives Camera before Movement.
        Assert.Equal(["Camera", "Movement"], AreaTexts());
    }

    [Fact]
    public void SwitchingTheHelmetOffBaresTheMenuCharactersHeadAndStaysOff()
    {
        Assert.Equal("HEAD_IRON_HELM", BodyModels.WornHeadgear(MenuCharacterModel()));
        m_player.Press("Settings");
        m_player.WaitToSee("Support ID", exact: false);
        Assert.True(HelmetToggle().IsOn);
        m_player.Press("Show Helmet");
        // The display flag changes only after a round trip, so the test waits for it before
        // closing the dialog and looking at the model.
        m_game.Until(() => Loadout.Instance!.GetDisplayHelmet() == false, "The server's answer to the helmet switch");
        m_player.Press("Close");
        // The model is fetched again at each check, so a character spawned anew in the meantime is
        // the one examined.
        m_game.Until(() => BodyModels.WornHeadgear(MenuCharacterModel()) == null, "The menu character without its helmet");
        m_player.Press("Settings");
        m_player.WaitToSee("Support ID", exact: false);
        Assert.False(HelmetToggle().IsOn);
        // Pressing again puts the helmet back, which shows that the switch works both ways and
        // that the item itself was not lost.
        m_player.Press("Show Helmet");
        m_player.Press("Close");
        m_game.Until(() => BodyModels.WornHeadgear(MenuCharacterModel()) == "HEAD_IRON_HELM", "The helmet back on the menu character");
    }

    [Fact]
    public void TheDeletionNoticeCentresItsOnlyButton()
    {
        m_player.Press("Settings");
        m_player.Press("Delete Account");
        m_player.WaitToSee("Do you want to delete your account?", exact: false);
        m_player.Press("Delete Account");
        m_player.WaitToSee("Are you sure?", exact: false);
        m_player.Press("Delete Account");
        m_player.WaitToSee("Deletion requested");
        var notice = DialogManager.Instance!.Stacked.OfType<GenericDialog>().First();
        // Both primary buttons must be hidden, otherwise the secondary one would not be the only
        // button and its centring would mean nothing.
        Assert.False(notice.m_buttonRedPrimary!.GameObject.ActiveSelf || notice.m_buttonGreenPrimary!.GameObject.ActiveSelf);
        // Compared in screen space to one decimal place, since the two rectangles have different
        // local coordinates.
        Assert.Equal(CentreX((RectTransform)notice.Transform), CentreX((RectTransform)notice.m_buttonSecondary!.Transform), 1);
        m_player.Press("Close");
        m_player.WaitNotToSee("Deletion requested");
    }

    /// <summary>
    /// Takes the centre of the rectangle in its own space through the local-to-screen matrix and
    /// returns the horizontal part. It fails the test if no such matrix can be had.
    /// </summary>
    private static float CentreX(RectTransform rect)
    {
        Assert.True(UISystem.TryGetLocalToScreen(rect, out var toScreen));
        return System.Numerics.Vector2.Transform(rect.Rect.Center, toScreen).X;
    }

    private Toggle HelmetToggle() => DialogManager.Instance!.Stacked.OfType<SettingsDialog>().Single().m_helmet!;

    private GameObject MenuCharacterModel() => m_game.Host.World.FindComponent<PlayerMenuCharacterSpawner>(includeInactive: true)!.m_prevCharacter!;

    /// <summary>
    /// Reads the two areas in fixed order, icon 0 then icon 1. Layout 0 gives Movement, Camera;
    /// layout 1 gives the same labels swapped. Single requires the layout dialog to be open.
    /// </summary>
    private static string[] AreaTexts()
    {
        var dialog = DialogManager.Instance!.Stacked.OfType<ControlCustomizationDialog>().Single();
        return [dialog.m_areaIcon0!.GetComponent<Label>()!.DisplayText, dialog.m_areaIcon1!.GetComponent<Label>()!.DisplayText];
    }
}
