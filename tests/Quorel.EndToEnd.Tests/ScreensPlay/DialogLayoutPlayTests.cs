/*
 * Measures the menu's dialogs on screen and fails when a button covers a list. Each case opens a
 * dialog as a player would, waits for a text that shows the wanted page is up, then turns the
 * rectangles of lists and buttons into screen bounds and intersects them. The party panel has a
 * test of its own, which measures its member line instead of a scroll list.
 */
using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine.UI;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>The menu's lists as drawn: no button lies over a list.</summary>
public sealed class DialogLayoutPlayTests : IDisposable
{
    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;

    public DialogLayoutPlayTests() => m_player = MenuPlay.EnterTheMenu(m_game, "Measurer");

    public void Dispose() => MenuPlay.Dispose(m_game);

    /// <summary>
    /// Each row gives the button that opens the dialog, the text that proves the page is up, and a
    /// button to press inside the dialog first, or null for none.
    /// </summary>
    [Theory]
    [InlineData("Inbox", "Welcome to Quorel", null)]
    [InlineData("Inbox", "A gift to start with.", "Welcome to Quorel")]
    [InlineData("Friends", "Maren", null)]
    [InlineData("Friends", "Your referral code", "Recruit")]
    [InlineData("Missions", "Daily training", null)]
    public void NoButtonOfTheDialogLiesOverItsList(string opener, string shown, string? then)
    {
        m_player.Press(opener);
        if (then != null) m_player.Press(then);
        m_player.WaitToSee(shown);
        // The bounds are read once without polling, so the layout gets a second of frames to
        // settle.
        MenuPlay.RunSeconds(m_game, 1);
        var dialog = DialogManager.Instance!.Stacked.First();
        var lists = dialog.GetComponentsInChildren<ScrollRect>().Select(s => (s.Transform, Bounds: Bounds((RectTransform)s.Transform))).ToList();
        var buttons = dialog.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(buttons);
        foreach (var (list, bounds) in lists)
        {
            // Buttons inside the list belong to its rows and lie over it by design, so they are
            // left out.
            foreach (var button in buttons.Where(b => !b.Transform.IsChildOf(list)))
            {
                var overlap = bounds.Intersect(Bounds((RectTransform)button.Transform));
                // One thin side is enough to pass: 120×0.3 counts as touching edges, while 120×4
                // fails.
                Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"'{button.GameObject.Name}' lies over '{list.GameObject.Name}' by {overlap.Width}×{overlap.Height}");
            }
        }
    }

    [Fact]
    public void ThePartyPanelListsItsMembersClearOfItsButtons()
    {
        m_player.Press("Invite to party");
        m_player.Press("Invite");
        m_player.Press("Close");
        var members = m_player.WaitToSee("Maren — Warrior", exact: false);
        var panel = members.Transform.Parent!;
        var lines = Bounds(members.RectTransform);
        foreach (var button in panel.GameObject.GetComponentsInChildren<Button>().Where(b => b.GameObject.ActiveInHierarchy))
        {
            var overlap = lines.Intersect(Bounds((RectTransform)button.Transform));
            Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"'{button.GameObject.Name}' lies over the member list by {overlap.Width}×{overlap.Height}");
        }
    }

    /// <summary>
    /// Brings rectangles with different parents into one screen space, without which intersecting
    /// them would mean nothing.
    /// </summary>
    private static Rect Bounds(RectTransform rect)
    {
        Assert.True(UISystem.TryGetLocalToScreen(rect, out var toScreen));
        return UISystem.ScreenBounds(rect.Rect, toScreen);
    }
}
