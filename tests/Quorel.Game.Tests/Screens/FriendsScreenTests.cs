/*
 * Walks through the friends dialog, its three tabs and the player card against a fake server. The
 * constructor creates the account, friends, party and message systems, names the local player Ann
 * and builds the lobby. Tests deliver friend lists and profiles, press controls, then read the
 * sent requests, the toasts and which buttons the card shows. Those buttons depend on the relation
 * to the player: friend, incoming request, stranger or oneself. Most steps are followed by 30
 * frames so that dialogs can open or close.
 */
using Proto;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

public sealed class FriendsScreenTests : FrontEndFixture
{
    private readonly MainMenuView m_view;
    private readonly Transform m_toasts;

    public FriendsScreenTests()
    {
        new GameObject("Account").AddComponent<AccountSystem>();
        new GameObject("Friends").AddComponent<Friends>();
        new GameObject("Party").AddComponent<Party>();
        var messages = UIObjects.Create("Messages", Canvas.Transform).AddComponent<GenericMessages>();
        messages.m_msgPrefab = OnScreenMessage.BuildTemplate(Host.World);
        // Toasts become children of this transform, which is where the Toasts property reads them.
        m_toasts = messages.Transform;
        LobbyScene.Register(Host.World);
        Host.RunFrame();
        // The name arrives before the lobby is built; the player's own card later shows it.
        Network.Deliver(new PlayerInfo { UserID = Network.ClientID, PlayerName = "Ann" });
        m_view = LobbyScene.Build();
        Host.RunFrames(2);
    }

    public override void Dispose()
    {
        // Friends and Party keep static state that would otherwise reach the next test.
        Friends.ResetStatics();
        Party.ResetStatics();
        base.Dispose();
    }

    private static Friend F(int id, string name, FriendStatus status = FriendStatus.None) => new() { UserID = id, UserName = name, Status = status };

    private void Click(string name)
    {
        (m_view.Transform.Find(name)?.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException("No control " + name)).Click();
        Host.RunFrames(30);
    }

    /// <summary>
    /// Fails on a missing or hidden control before clicking, so a test cannot press what a player
    /// could not see. It runs no frames itself; callers do that.
    /// </summary>
    private static void Press(Component root, string path)
    {
        var control = root.Transform.Find(path)?.GameObject ?? throw new InvalidOperationException("No control " + path);
        Assert.True(control.ActiveInHierarchy, path + " is hidden");
        control.GetComponent<Button>()!.Click();
    }

    /// <summary>
    /// Texts in child order, so the last entry is read as the newest toast.
    /// </summary>
    private string[] Toasts => Enumerable.Range(0, m_toasts.ChildCount)
        .Select(i => m_toasts.GetChild(i).GameObject.GetComponent<OnScreenMessage>()!.m_textLabel!.Text).ToArray();

    private PlayerAccountDialog? Card => Dialogs.Stacked.OfType<PlayerAccountDialog>().FirstOrDefault();

    /// <summary>
    /// Lists the visible buttons in the fixed order of this array, not their order on screen. A
    /// card with none gives an empty string.
    /// </summary>
    private static string Buttons(PlayerAccountDialog card) => string.Join(",",
        new[] { ("send", card.m_sendFriendRequestButton), ("remove", card.m_removeFriendButton), ("invite", card.m_inviteToPartyButton), ("accept", card.m_acceptButton), ("reject", card.m_rejectButton) }
            .Where(b => b.Item2!.ActiveSelf).Select(b => b.Item1));

    /// <summary>
    /// The card opens on the server's answer, not on the request, so the profile is delivered right
    /// after it is asked for.
    /// </summary>
    private PlayerAccountDialog OpenCard(PlayerProfile profile)
    {
        AccountSystem.Instance!.ShowProfile(profile.UserID);
        Network.Deliver(profile);
        Host.RunFrames(30);
        return Card ?? throw new InvalidOperationException("No card opened");
    }

    [Fact]
    public void TheFriendListOrdersOnlineFirstShowsNamesLiterallyAndARowOpensItsCard()
    {
        Network.Deliver(new FriendList
        {
            Friends = { F(11, "bob"), F(12, "zed", FriendStatus.Online), F(13, "Amy"), F(14, "<b>Max</b>", FriendStatus.Online | FriendStatus.Match) },
            IncomingRequests = { F(15, "Cy") },
        });
        Click("Friends");
        var dialog = Assert.IsType<FriendsDialog>(Dialogs.Stacked.First());
        var rows = dialog.Tab<FriendsTab>().Rows.ToList();
        // Culture-aware order within the online ones, and markup shown as typed.
        Assert.Equal(new[] { "<b>Max</b>", "zed", "Amy", "bob" }, rows.Select(r => r.m_name!.DisplayText));
        // In a match: neither online nor offline.
        Assert.Equal(new[] { (false, false), (true, false), (false, true), (false, true) }, rows.Select(r => (r.m_onlineObject!.ActiveSelf, r.m_offlineText!.ActiveSelf)));

        // Row 1 is zed, user 12. The click only asks for the profile; the card comes once the
        // answer is delivered.
        rows[1].OnPointerClick(null!);
        Assert.Equal(12, Network.SentOf<GetProfile>().Single().UserID);
        Network.Deliver(new PlayerProfile { UserID = 12, UserName = "zed" });
        Host.RunFrames(30);
        var card = Card!;
        Assert.Equal("#" + UserTag.Encode(12, false), card.m_friendCode!.Text);
        Assert.Equal("remove,invite", Buttons(card));

        // A new request arrives while the requests tab is shown: the rows follow.
        card.Close();
        Host.RunFrames(30);
        dialog.SelectTab(1);
        Network.Deliver(new IncomingFriendRequest { Source = F(16, "Dee") });
        // Cy came with the first list and Dee with the later message. No frame runs in between, so
        // the rows are updated during the delivery.
        Assert.Equal(new[] { "Cy", "Dee" }, dialog.Tab<FriendsRequestTab>().Rows.Select(r => r.m_name!.Text));
    }

    [Fact]
    public void TheOwnCardOffersNoRelationEvenAfterShowingAnotherPlayer()
    {
        Network.Deliver(new FriendList { Friends = { F(12, "zed", FriendStatus.Online) } });
        var card = OpenCard(new PlayerProfile { UserID = 12, UserName = "zed" });
        card.Close();
        Host.RunFrames(30);
        Click("PlayerCard");
        var own = Card!;
        // The same card object is used again, so the remove and invite buttons shown for zed must
        // be cleared for one's own profile.
        Assert.Same(card, own);
        Assert.Equal("Ann", own.m_name!.Text);
        Assert.Equal("#" + UserTag.Encode(Network.ClientID, false), own.m_friendCode!.Text);
        Assert.Equal("", Buttons(own));
    }

    [Fact]
    public void AcceptClosesTheCardAtOnceAndRemoveAsksThenClosesWhicheverButtonAnswers()
    {
        Network.Deliver(new FriendList { Friends = { F(12, "zed") }, IncomingRequests = { F(15, "Cy") } });
        var card = OpenCard(new PlayerProfile { UserID = 15, UserName = "Cy" });
        // Cy has asked to be a friend, so the card offers an answer instead of a new request.
        Assert.Equal("accept,reject", Buttons(card));
        Press(card, "Accept");
        Host.RunFrames(30);
        Assert.Equal(15, Network.SentOf<AcceptFriendRequest>().Single().TargetID);
        Assert.Null(Card);

        card = OpenCard(new PlayerProfile { UserID = 12, UserName = "zed" });
        Press(card, "RemoveFriend");
        Host.RunFrames(30);
        var confirm = TopDialog!;
        Assert.Equal("MT_REMOVE_FRIEND", confirm.m_textTopic!.TextID);
        // Opening the question sends nothing yet; only the red button's answer does.
        Assert.Empty(Network.SentOf<RemoveFriend>());
        confirm.m_buttonSecondary!.Click();
        Host.RunFrames(30);
        Assert.Empty(Network.SentOf<RemoveFriend>());
        // Declining closes the card too, not just the question, so the card has to be opened again
        // below.
        Assert.False(Dialogs.IsAnyDialogActive);

        card = OpenCard(new PlayerProfile { UserID = 12, UserName = "zed" });
        Press(card, "RemoveFriend");
        Host.RunFrames(30);
        TopDialog!.m_buttonRedPrimary!.Click();
        Host.RunFrames(30);
        Assert.Equal(12, Network.SentOf<RemoveFriend>().Single().UserID);
        Assert.False(Dialogs.IsAnyDialogActive);
    }

    [Fact]
    public void TheCodeFieldTakesOnlyCodeCharactersUpperCased()
    {
        Click("Friends");
        var dialog = (FriendsDialog)Dialogs.Stacked.First();
        dialog.SelectTab(2);
        var field = dialog.Tab<AddFriendTab>().m_searchField!;
        field.InsertText("#b2c-a9x");
        // The "#", the hyphen, "a" and "x" are dropped; "b", "2", "c" and "9" stay, with the
        // letters in upper case.
        Assert.Equal("B2C9", field.Text);
    }

    [Fact]
    public void SearchingRefusesOwnAndUnknownCodesAndARefusedRequestIsShownNotClaimed()
    {
        Click("Friends");
        var dialog = (FriendsDialog)Dialogs.Stacked.First();
        dialog.SelectTab(2);
        var tab = dialog.Tab<AddFriendTab>();
        Assert.Equal("#" + UserTag.Encode(Network.ClientID, false), tab.m_ownCode!.Text);

        // One's own code, also with "#" and in lower case.
        tab.m_searchField!.SetTextWithoutNotify("#" + UserTag.Encode(Network.ClientID, false).ToLowerInvariant());
        tab.Search();
        // One's own code is recognised on the client, so no profile is asked for.
        Assert.Empty(Network.SentOf<GetProfile>());
        Assert.Equal(new[] { "That is your own friend code." }, Toasts);

        tab.m_searchField.SetTextWithoutNotify(UserTag.Encode(99, false));
        tab.Search();
        // The code turns back into user 99. Single also confirms that the search for one's own
        // code sent nothing.
        Assert.Equal(99, Network.SentOf<GetProfile>().Single().UserID);
        Network.Deliver(new GetPlayerProfileFailed());
        Host.RunFrames(30);
        Assert.Null(Card);
        Assert.Equal("No player has that friend code.", Toasts.Last());

        tab.m_searchField.SetTextWithoutNotify(UserTag.Encode(21, false));
        tab.Search();
        Network.Deliver(new PlayerProfile { UserID = 21, UserName = "Eve" });
        Host.RunFrames(30);
        var card = Card!;
        // Eve is neither a friend nor has a request open, so sending one is all the card offers.
        Assert.Equal("send", Buttons(card));
        Press(card, "SendFriendRequest");
        Host.RunFrames(30);
        Assert.Equal("MT_INVITE_FRIEND", TopDialog!.m_textTopic!.TextID);
        TopDialog.m_buttonRedPrimary!.Click();
        Host.RunFrames(30);
        Assert.Equal(21, Network.SentOf<SendFriendRequest>().Single().TargetID);
        // While the request waits for the server the card shows no button, so it cannot be sent
        // twice.
        Assert.Equal("", Buttons(card));
        // The server refuses: the card says so and offers the request again.
        Network.Deliver(new FriendRequestFailed { TargetID = 21 });
        Host.RunFrames(2);
        Assert.Equal("The friend request could not be sent.", Toasts.Last());
        // The card stayed open the whole time, so the refusal has to update it in place.
        Assert.Equal("send", Buttons(card));
    }
}
