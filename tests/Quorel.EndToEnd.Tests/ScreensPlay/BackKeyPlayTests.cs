/*
 * Plays the back key through a simulated player and checks what a single Escape press closes.
 * xUnit builds a new instance for each test case, so every case starts its own game, takes a new
 * character to the menu in the constructor, and has Dispose check for unexpected errors before the
 * game ends. The outcome is read from two sides: the texts the player sees, and the dialog stack
 * or the active view.
 */
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>Escape, the back key, closes exactly the top dialog, and leaves a full-screen view as its back button does.</summary>
public sealed class BackKeyPlayTests : IDisposable
{
    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;

    public BackKeyPlayTests() => m_player = MenuPlay.EnterTheMenu(m_game, "Escaper");

    public void Dispose() => MenuPlay.Dispose(m_game);

    /// <summary>
    /// Reads the stack anew on each call, so a condition that polls it sees the present count.
    /// </summary>
    private int Dialogs => DialogManager.Instance!.Stacked.Count;

    [Fact]
    public void EachPressClosesOnlyTheTopDialogAndTheLastOneAsksToQuit()
    {
        m_player.Press("Talents");
        m_player.WaitToSee("Toughness");
        m_player.Press("Toughness");
        m_game.Until(() => Dialogs == 2, "The talent dialog over the tree");
        // The asserts after a tap do not poll, so the closing has to finish within the frames run
        // after the key.
        m_player.Tap(Key.Escape, framesAfter: 30);
        Assert.Equal(1, Dialogs);
        // With one dialog left, First is that dialog, and its type shows that the tree stayed
        // while the one over it went.
        Assert.IsType<TalentTreeDialog>(DialogManager.Instance!.Stacked.First());
        m_player.Tap(Key.Escape, framesAfter: 30);
        Assert.Equal(0, Dialogs);
        // The press that closes the last dialog must not raise the quit question as well.
        Assert.False(m_player.Sees("Quit the game?"));
        // Over the bare menu the back key asks whether to quit.
        m_player.Tap(Key.Escape, framesAfter: 30);
        m_player.WaitToSee("Quit the game?");
        m_player.Tap(Key.Escape, framesAfter: 30);
        m_player.WaitNotToSee("Quit the game?");
        Assert.Equal(0, Dialogs);
    }

    [Fact]
    public void TheSettingsOverTheMenuCloseAlone()
    {
        m_player.Press("Settings");
        m_player.WaitToSee("Support ID", exact: false);
        m_player.Tap(Key.Escape, framesAfter: 30);
        m_player.WaitNotToSee("Support ID", exact: false);
        Assert.Equal(0, Dialogs);
        Assert.False(m_player.Sees("Quit the game?"));
        Assert.IsType<MainMenuView>(ViewManager.Instance!.ActiveView);
    }

    [Fact]
    public void EscapeOnAnInboxMessageStepsBackToTheListAsItsBackButtonDoes()
    {
        m_player.Press("Inbox");
        m_player.Press("Welcome to Quorel");
        m_player.WaitToSee("A gift to start with.");
        m_player.Tap(Key.Escape, framesAfter: 30);
        m_player.WaitNotToSee("A gift to start with.");
        // Single throws unless exactly one dialog is left, so the press must keep the inbox open
        // with nothing over it.
        Assert.IsType<InboxDialog>(DialogManager.Instance!.Stacked.Single());
        Assert.True(m_player.Sees("Welcome to Quorel"));
        m_player.Tap(Key.Escape, framesAfter: 30);
        Assert.Equal(0, Dialogs);
        Assert.False(m_player.Sees("Quit the game?"));
    }

    [Fact]
    public void EscapeClosesTheOpenChatWithoutAskingToQuit()
    {
        m_player.Press("Chat");
        m_player.WaitToSee("Say something", exact: false);
        m_player.Tap(Key.Escape, framesAfter: 30);
        m_player.WaitNotToSee("Say something", exact: false);
        Assert.False(m_player.Sees("Quit the game?"));
        Assert.Equal(0, Dialogs);
    }

    [Theory]
    [InlineData("Season Pass")]
    [InlineData("Store")]
    [InlineData("Customization")]
    [InlineData("World Map")]
    public void EscapeLeavesAFullScreenViewForTheMenu(string button)
    {
        m_player.Press(button);
        // The menu has to be left first, or the later wait for it could be met before the view had
        // opened.
        m_game.Until(() => ViewManager.Instance!.ActiveView is not MainMenuView, "The view " + button);
        m_player.WaitToSee("Back");
        m_player.Tap(Key.Escape, framesAfter: 30);
        m_game.Until(() => ViewManager.Instance!.ActiveView is MainMenuView, "The menu again");
        Assert.False(m_player.Sees("Quit the game?"));
        m_player.WaitToSee("Store");
    }
}
