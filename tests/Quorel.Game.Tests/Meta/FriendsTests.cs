/*
 * Feeds friend messages to the Friends component and compares its three maps (friends, incoming
 * and outgoing requests), its request badges and the number of change events with what is
 * expected. State and BadgeState reduce the maps and badges to short strings, so a whole outcome
 * fits in one row of the theory data. The remaining tests call the component's own methods and
 * look at what was sent through Network, or at the handlers left after it is destroyed.
 */
using Proto;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Meta;

[Collection(GameStaticsCollection.Name)]
public sealed class FriendsTests : MetaFixture
{
    private readonly Friends m_friends;
    private int m_changes;

    public FriendsTests()
    {
        m_friends = Add<Friends>();
        Host.RunFrame();
        // OnChange is a static event, while the maps belong to the instance. The handler is added
        // after the first frame, so start-up changes are not counted.
        Friends.OnChange += () => m_changes++;
    }

    /// <summary>
    /// An empty name is replaced by one built from the ID, so F(1) is called "user1". Without
    /// loadout arguments the loadout stays empty.
    /// </summary>
    private static Friend F(int id, string name = "", params LoadoutEntry[] loadout)
    {
        var friend = new Friend { UserID = id, UserName = name == "" ? "user" + id : name };
        friend.Loadout.Add(loadout);
        return friend;
    }

    /// <summary>
    /// Keys are printed in the order the maps enumerate them, so the expected strings depend on
    /// that order. BadgeState sorts its keys and does not.
    /// </summary>
    private string State() =>
        $"friends[{string.Join(",", m_friends.FriendList.Keys)}] in[{string.Join(",", m_friends.IncomingRequests.Keys)}] out[{string.Join(",", m_friends.OutgoingRequests.Keys)}]";

    private string BadgeState() => string.Join(",", Badges.Nodes.Keys.OrderBy(k => k));

    /// <summary>
    /// Only incoming requests earn a badge: the first row fills all three maps but expects
    /// friends/request/3 alone. Each row starts from an empty component, so a row about removal
    /// first delivers what it removes.
    /// </summary>
    public static TheoryData<object[], string, string> Messages => new()
    {
        // messages, then the three maps, then the request badges
        { [new FriendList { Friends = { F(1), F(2) }, IncomingRequests = { F(3) }, OutgoingRequests = { F(4) } }], "friends[1,2] in[3] out[4]", "friends/request/3" },
        { [new IncomingFriendRequest { Source = F(5) }], "friends[] in[5] out[]", "friends/request/5" },
        { [new IncomingFriendRequest { Source = F(5) }, new FriendAdded { Friend = F(5) }], "friends[5] in[] out[]", "" },
        { [new IncomingFriendRequest { Source = F(5) }, new IncomingFriendRequestRejected { SourceID = 5 }], "friends[] in[] out[]", "" },
        { [new IncomingFriendRequest { Source = F(5) }, new IncomingFriendRequestCancelled { SourceID = 5 }], "friends[] in[] out[]", "" },
        { [new FriendList { OutgoingRequests = { F(4), F(6) } }, new FriendRequestRejected { TargetID = 4 }, new FriendRequestCancelled { TargetID = 6 }], "friends[] in[] out[]", "" },
        { [new FriendList { Friends = { F(1), F(2) } }, new FriendRemoved { UserID = 1 }, new FriendRemoved { UserID = 9 }], "friends[2] in[] out[]", "" },
        // The list comes whole: an absent (empty) part empties what was held, badges included.
        { [new FriendList { Friends = { F(1) }, IncomingRequests = { F(3) }, OutgoingRequests = { F(4) } }, new FriendList { IncomingRequests = { F(7) } }], "friends[] in[7] out[]", "friends/request/7" },
        { [new FriendList { IncomingRequests = { F(3) } }, new FriendList { Friends = { F(1) } }], "friends[1] in[] out[]", "" },
        // A request the next list still holds keeps its badge through the subtree clear.
        { [new FriendList { IncomingRequests = { F(3) } }, new FriendList { IncomingRequests = { F(3) } }], "friends[] in[3] out[]", "friends/request/3" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void FriendMessagesPatchTheMapsAndTheRequestBadges(object[] messages, string state, string badges)
    {
        foreach (var message in messages) Network.Deliver(message);
        Assert.Equal(state, State());
        Assert.Equal(badges, BadgeState());
        // Each message raises one change even if it alters nothing. The row that removes user 9,
        // who is not held, sends three messages and expects three changes.
        Assert.Equal(messages.Length, m_changes);
        // This passes trivially when there are no badges; for those rows the check of BadgeState
        // above does the work.
        Assert.All(Badges.Nodes.Values, b => Assert.Equal((BadgeKind.New, 1), b));
    }

    [Fact]
    public void FailureRepliesOnlyRaiseTheChange()
    {
        Network.Deliver(new FriendList { Friends = { F(1) } });
        // The array also holds FriendRequestSent, which is no failure but must leave the maps
        // alone in the same way. With the first list that makes 1 + 5 = 6 changes.
        object[] failures = [new FriendRequestSent(), new AcceptFriendRequestFailed(), new RejectFriendRequestFailed(), new CancelFriendRequestFailed(), new RemoveFriendFailed { TargetID = 1 }];
        foreach (var failure in failures) Network.Deliver(failure);
        Assert.Equal(1 + failures.Length, m_changes);
        Assert.Equal("friends[1] in[] out[]", State());
    }

    [Fact]
    public void ARequestIsSentOnceAndMaySendAgainAfterItFailed()
    {
        m_friends.SendFriendRequest(8, "Eight", [new LoadoutEntry { Slot = 6, ItemTypeID = 30 }]);
        // The other overload, for the same user. User 8 is already among the outgoing requests, so
        // nothing more is sent, whichever overload is used.
        m_friends.SendFriendRequest(new PlayerProfile { UserID = 8, UserName = "Eight" });
        Assert.Single(Network.SentOf<SendFriendRequest>());
        // The entry is there before any reply has arrived: sending records it locally, and without
        // raising a change.
        Assert.Equal("Eight", m_friends.OutgoingRequests[8].UserName);
        Assert.Equal(0, m_changes);

        // The failure takes user 8 out of the outgoing map, which is what allows the next send.
        // The sent messages accumulate, so the total is then two. The null loadout must be
        // accepted as well.
        Network.Deliver(new FriendRequestFailed { TargetID = 8 });
        Assert.Empty(m_friends.OutgoingRequests);
        m_friends.SendFriendRequest(8, "Eight", null);
        Assert.Equal(2, Network.SentOf<SendFriendRequest>().Count());
    }

    [Fact]
    public void RequestsGoOutWithTheirIDs()
    {
        m_friends.AcceptFriendRequest(1);
        m_friends.RejectFriendRequest(2);
        m_friends.CancelFriendRequest(3);
        m_friends.RemoveFriend(4);
        // The ID travels in a differently named field depending on the message: TargetID for
        // accept and cancel, SourceID for reject, UserID for remove. Four distinct IDs make a
        // mix-up visible.
        Assert.Equal(1, Network.SentOf<AcceptFriendRequest>().Single().TargetID);
        Assert.Equal(2, Network.SentOf<RejectFriendRequest>().Single().SourceID);
        Assert.Equal(3, Network.SentOf<CancelFriendRequest>().Single().TargetID);
        Assert.Equal(4, Network.SentOf<RemoveFriend>().Single().UserID);
    }

    [Fact]
    public void NamesStatusAndLoadoutsArePatchedInEveryMapThatHoldsTheUser()
    {
        // User 1 is held twice, as two separate objects, so an update that stops at the first map
        // found would leave the other stale. Only the friend starts with a loadout.
        Network.Deliver(new FriendList { Friends = { F(1, "Old", new LoadoutEntry { Slot = 6, ItemTypeID = 30 }) }, OutgoingRequests = { F(1, "Old") } });
        Network.Deliver(new UserNameUpdate { UserID = 1, UserName = "<color=red>New</color>" });
        Network.Deliver(new FriendStatusChanged { FriendID = 1, Status = FriendStatus.Online | FriendStatus.InParty });
        // In the friend's loadout this replaces item 30 in slot 6, while the outgoing entry has no
        // slot 6 yet and gains one. Both must end as 6:31 7:40.
        Network.Deliver(new LoadoutUpdate { UserID = 1, Slot = 6, ItemTypeID = 31 });
        Network.Deliver(new LoadoutUpdate { UserID = 1, Slot = 7, ItemTypeID = 40 });
        // User 2 is in none of the maps, so the update must be ignored and must not create a
        // friend.
        Network.Deliver(new LoadoutUpdate { UserID = 2, Slot = 7, ItemTypeID = 40 });

        var friend = m_friends.FriendList[1];
        // Another player's text is kept exactly as sent.
        Assert.Equal("<color=red>New</color>", friend.UserName);
        Assert.Equal("<color=red>New</color>", m_friends.OutgoingRequests[1].UserName);
        Assert.Equal(FriendStatus.Online | FriendStatus.InParty, friend.Status);
        Assert.Equal("6:31 7:40", string.Join(" ", friend.Loadout.Select(e => $"{e.Slot}:{e.ItemTypeID}")));
        Assert.Equal("6:31 7:40", string.Join(" ", m_friends.OutgoingRequests[1].Loadout.Select(e => $"{e.Slot}:{e.ItemTypeID}")));
        Assert.True(m_friends.IsFriend(1));
        Assert.False(m_friends.IsFriend(2));
    }

    [Fact]
    public void DestroyingTheComponentRemovesItsHandlers()
    {
        Assert.Equal(1, Network.ListenerCount<FriendList>());
        Quorel.Engine.EngineObject.Destroy(m_friends.GameObject);
        // The count is read after a frame has run, so the handlers need not be gone the moment
        // Destroy returns.
        Host.RunFrame();
        Assert.Equal(0, Network.ListenerCount<FriendList>());
    }
}
