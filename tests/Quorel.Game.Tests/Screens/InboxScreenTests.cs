/*
 * Checks the inbox from the delivered message to the screen: which text is picked from a message's
 * fields, how the list is ordered and filtered, what opening a message shows, and what a claim
 * sends and reports. The constructor sets up the account and inbox systems, a toast layer and the
 * lobby. Tests then deliver messages, open the dialog through the lobby's button and press its
 * rows. The inbox's static state and the locale outlast a test, so Dispose resets both.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;
using Inbox = Quorel.Game.Inbox;

namespace Quorel.Game.Tests.Screens;

public sealed class InboxScreenTests : FrontEndFixture
{
    private readonly MainMenuView m_view;
    private readonly Transform m_toasts;
    private readonly int m_bundle;

    public InboxScreenTests()
    {
        new GameObject("Account").AddComponent<AccountSystem>();
        new GameObject("Inbox").AddComponent<Inbox>();
        var messages = UIObjects.Create("Messages", Canvas.Transform).AddComponent<GenericMessages>();
        // Toasts are built from this template under the layer's transform, which is why the tests
        // can count and read them as children of m_toasts.
        messages.m_msgPrefab = OnScreenMessage.BuildTemplate(Host.World);
        m_toasts = messages.Transform;
        LobbyScene.Register(Host.World);
        Host.RunFrame();
        m_view = LobbyScene.Build();
        Host.RunFrames(2);
        // Picks a bundle with at least one item in its flattened contents, so that a message
        // carrying it has a reward to show.
        m_bundle = GameData.Bundles.First(b => BundleRow.FlattenContents([b]).Any(e => e.Item != null)).ID;
    }

    public override void Dispose()
    {
        Inbox.ResetStatics();
        Localization.SetLocale("en");
        base.Dispose();
    }

    /// <summary>
    /// Fields keep the order in which they are passed, which the language test relies on.
    /// Attachments are left for the caller to add.
    /// </summary>
    private static InboxMessage M(long id, long date, params (string Key, string Value)[] fields)
    {
        var message = new InboxMessage { ID = id, Date = date };
        message.Fields.Add(fields.Select(f => new MessageField { Key = f.Key, Value = f.Value }));
        return message;
    }

    private InboxDialog OpenInbox()
    {
        m_view.Transform.Find("Inbox")!.GameObject.GetComponent<Button>()!.Click();
        Host.RunFrames(30);
        return Assert.IsType<InboxDialog>(Dialogs.Stacked.First());
    }

    /// <summary>
    /// Rows is looked up by message ID, so the order on screen has to come from the sibling index.
    /// The result holds text IDs, not translated titles.
    /// </summary>
    private static string[] Titles(InboxDialog dialog) =>
        dialog.Rows.Values.OrderBy(r => r.Transform.SiblingIndex).Select(r => r.m_title!.TextID).ToArray();

    /// <summary>
    /// The newest toast is the last child. With no toast the index would be -1, so read this only
    /// after one is expected.
    /// </summary>
    private string LastToast => m_toasts.GetChild(m_toasts.ChildCount - 1).GameObject.GetComponent<OnScreenMessage>()!.m_textLabel!.Text;

    /// <summary>
    /// The lookup tries the key with the player's locale, then the bare key, then the key with
    /// "en". In German the second message has no title.de and gives "plain", although title.en
    /// stands before it in the list; in English title.en is the player's own and wins both times.
    /// </summary>
    [Theory]
    [InlineData("en", "english", "english")]
    [InlineData("de", "german", "plain")]
    public void TheTitleIsReadInThePlayersLanguageWithTheExactKeyBeforeEnglish(string locale, string withOwn, string withoutOwn)
    {
        Localization.SetLocale(locale);
        Assert.Equal(locale, Localization.Locale);
        Assert.Equal(withOwn, MessageDisplay.GetText(M(1, 1, ("title.de", "german"), ("title", "plain"), ("title.en", "english")), "title"));
        Assert.Equal(withoutOwn, MessageDisplay.GetText(M(1, 1, ("title.en", "english"), ("title", "plain")), "title"));
        Assert.Equal("english", MessageDisplay.GetText(M(2, 1, ("title.en", "english")), "title"));
        Assert.Equal(new[] { "a", "b" }, MessageDisplay.GetFields(M(3, 1, ("body_args[0]", "a"), ("x", "y"), ("body_args[1]", "b")), "body_args"));
    }

    [Fact]
    public void TheListIsNewestFirstWithoutClaimedDeletedOnesAndOpeningShowsBodyRewardsAndClaim()
    {
        var reward = M(10, 5, ("title", "MT_GIFT"), ("body", "MI_GIFT"), ("body_args[0]", "Ann"));
        reward.Attachments.Add(m_bundle);
        var hidden = M(11, 7, ("title", "MT_HIDDEN"), ("hide_attachments", "true"));
        hidden.Attachments.Add(m_bundle);
        // Message 12 has the latest date, 9, but carries delete_claimed and no attachments, so it
        // is left out. The others sort by date as 7, 5, 1.
        Network.Deliver(new Proto.Inbox { Messages = { reward, hidden, M(12, 9, ("title", "MT_GONE"), ("delete_claimed", "1")), M(13, 1, ("title", "MT_OLD")) } });
        var dialog = OpenInbox();
        Assert.Equal(new[] { "MT_HIDDEN", "MT_GIFT", "MT_OLD" }, Titles(dialog));
        Assert.False(dialog.m_emptyInbox!.ActiveSelf);

        // A new message goes to the top.
        Network.Deliver(M(14, 20, ("title", "MT_NEW")));
        Assert.Equal("MT_NEW", Titles(dialog)[0]);

        dialog.Rows[10].OnPress();
        Host.RunFrame();
        Assert.Equal(10, Network.SentOf<SetInboxMessageSeen>().Single().ID);
        var view = dialog.m_messageView!;
        Assert.Equal("MI_GIFT", view.m_description!.TextID);
        Assert.NotEmpty(view.RewardTiles);
        Assert.True(dialog.m_claimButton!.GameObject.ActiveInHierarchy);
        // The rows are hidden while a message is open, hence the CloseMessage call before the next
        // row is pressed.
        Assert.All(dialog.Rows.Values, r => Assert.False(r.GameObject.ActiveSelf));

        dialog.CloseMessage();
        dialog.Rows[11].OnPress();
        Host.RunFrame();
        // Message 11 carries the same bundle, but its hide_attachments field suppresses both the
        // tiles and the claim button.
        Assert.Empty(view.RewardTiles);
        Assert.False(dialog.m_claimButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void AClaimClosesTheInboxAndAnExpiredMessageIsToldNotClaimed()
    {
        var gift = M(10, 5, ("title", "MT_GIFT"));
        gift.Attachments.Add(m_bundle);
        var late = M(11, 6, ("title", "MT_LATE"));
        late.Attachments.Add(m_bundle);
        Network.Deliver(new Proto.Inbox { Messages = { gift, late } });
        var dialog = OpenInbox();

        dialog.Rows[10].OnPress();
        Host.RunFrame();
        dialog.m_claimButton!.Click();
        Host.RunFrames(30);
        Assert.Equal(10, Network.SentOf<ClaimInboxMessageAttachments>().Single().ID);
        Assert.DoesNotContain(dialog, Dialogs.Stacked);
        // The server grants: the message comes back without its attachments, and nothing is told.
        var claimed = gift.Clone();
        // Clearing a clone leaves the gift that was delivered earlier with its attachment.
        claimed.Attachments.Clear();
        claimed.Seen = true;
        Network.Deliver(claimed);
        Network.Deliver(new Proto.Inbox { Messages = { claimed, late } });
        Host.RunFrame();
        Assert.Equal(0, m_toasts.ChildCount);

        dialog = OpenInbox();
        dialog.Rows[11].OnPress();
        Host.RunFrame();
        // The outcome is read from the list that follows a claim. Message 10 was still in it,
        // without attachments, so nothing was told; message 11 will be missing from it, which
        // brings up the expiry toast.
        dialog.m_claimButton!.Click();
        Host.RunFrames(30);
        Assert.DoesNotContain(dialog, Dialogs.Stacked);
        // The server no longer holds it and answers with its list.
        Network.Deliver(new Proto.Inbox { Messages = { claimed } });
        Host.RunFrame();
        Assert.Equal("This message has expired; its rewards can no longer be claimed.", LastToast);
    }
}
