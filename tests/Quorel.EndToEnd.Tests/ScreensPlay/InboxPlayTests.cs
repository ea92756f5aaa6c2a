/*
 * Follows the welcome message's gift from the inbox to the account. The tests press through the
 * inbox as a player and then compare three places that change at different times: the open
 * dialogs, the account on the server, and the client's own copy. Waits are used where an answer
 * must travel, and plain asserts where the page is already known to be up.
 */
using Quorel.EndToEnd.Tests.Support;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.ScreensPlay;

/// <summary>The welcome message's gift, claimed from the inbox as a player does it.</summary>
public sealed class InboxPlayTests : IDisposable
{
    private readonly LocalGame m_game = MenuPlay.Game();
    private readonly Player m_player;

    public InboxPlayTests() => m_player = MenuPlay.EnterTheMenu(m_game, "Mail Reader");

    public void Dispose() => MenuPlay.Dispose(m_game);

    private bool InboxOpen => DialogManager.Instance!.Stacked.OfType<InboxDialog>().Any();

    [Fact]
    public void ClaimingTheGiftClosesTheInboxAndTheMessageStaysWithoutIt()
    {
        // The balance before the claim is the baseline, so the test holds whatever a new account
        // starts with: from 100 it would expect 150.
        long rubies = MenuPlay.ServerOwned(m_game, MenuPlay.Ruby);
        m_player.Press("Inbox");
        m_player.Press("Welcome to Quorel");
        m_player.WaitToSee("A gift to start with.");
        m_player.WaitToSee("×50", exact: false);
        m_player.Press("Claim");
        m_game.Until(() => !InboxOpen, "The inbox closed on the claim");
        m_game.Until(() => MenuPlay.ServerOwned(m_game, MenuPlay.Ruby) == rubies + 50, "The gift on the server");
        m_game.Until(() => Inventory.Instance!.Count(MenuPlay.Ruby) == rubies + 50, "The gift in the client's inventory");

        // Opened again, the message is there without its gift.
        m_player.Press("Inbox");
        m_player.Press("Welcome to Quorel");
        m_player.WaitToSee("A gift to start with.");
        // These asserts do not poll; the message text awaited just before shows that the page they
        // look at is up.
        Assert.False(m_player.Sees("×50", exact: false));
        Assert.False(m_player.CanPress("Claim"));
    }

    [Fact]
    public void InGermanTheWelcomeMessageReadsInGerman()
    {
        // The locale is set after the menu was built in English, so the open menu must change its
        // texts too. The finally block puts English back even when a wait fails.
        Quorel.Core.Localization.SetLocale("de");
        try
        {
            m_player.Press("Posteingang");
            m_player.Press("Willkommen bei Quorel");
            m_player.WaitToSee("Ein Geschenk für den Anfang.");
            Assert.False(m_player.Sees("Welcome to Quorel") || m_player.Sees("A gift to start with."), string.Join(" | ", m_player.Texts()));
        }
        finally
        {
            Quorel.Core.Localization.SetLocale("en");
        }
    }

    [Fact]
    public void AClaimOfAMessageTheServerNoLongerHoldsClosesTheInboxAndSaysItExpired()
    {
        m_player.Press("Inbox");
        m_player.Press("Welcome to Quorel");
        m_player.WaitToSee("A gift to start with.");
        var session = m_game.Server.Host.Server.Sessions.Single(s => s.Account != null);
        // The message goes from the server while the client still shows it, so Claim can be
        // pressed and the refusal has to come from the server.
        m_game.Server.Meta.With(session.Account!.UserID, a =>
        {
            a.Inbox.Clear();
            return 0;
        });
        m_player.Press("Claim");
        m_game.Until(() => !InboxOpen, "The inbox closed on the claim");
        m_player.WaitToSee(Quorel.Core.Localization.Get("ERROR_INBOX_MESSAGE_EXPIRED"));
        m_game.Until(() => Inbox.Instance!.State.Count == 0, "The expired message gone from the client");
    }
}
