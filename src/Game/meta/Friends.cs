/*
 * Keeps a local copy of the player's friends and pending requests in three dictionaries keyed by
 * user id. The command methods send a message to the server, and the handlers registered in
 * OnStart apply what comes back. Each handler ends by raising OnChange, directly or through a
 * helper, so a listener can simply reread the dictionaries. Badges follow incoming requests only:
 * one is set when a request arrives or is listed, and cleared when it is rejected, cancelled or
 * becomes a friendship.
 */
using Google.Protobuf.Collections;
using Proto;

namespace Quorel.Game;

/// <summary>
/// The friend list and the friend requests in both directions, with the request badges. Requests go to the server
/// and the state follows its answers; only a sent request is recorded at once. Main thread only.
/// </summary>
public sealed class Friends : SingletonBehaviour<Friends>
{
    /// <summary>
    /// Clearing this root must also reach each request badge, so RequestBadgePath has to keep
    /// starting with the same word.
    /// </summary>
    public const string BadgeRoot = "friends";

    /// <summary>Raised after every friend message, failures included.</summary>
    public static event Action? OnChange;

    /// <summary>
    /// Each full list from the server replaces this dictionary, so read it through the property and
    /// don't hold on to a reference.
    /// </summary>
    public Dictionary<int, Friend> FriendList { get; private set; } = new();

    public Dictionary<int, Friend> IncomingRequests { get; private set; } = new();

    public Dictionary<int, Friend> OutgoingRequests { get; private set; } = new();

    /// <summary>
    /// User 42 gives "friends/request/42", one badge per asking user.
    /// </summary>
    public static string RequestBadgePath(int userID) => $"friends/request/{userID}";

    public static void ResetStatics() => OnChange = null;

    protected override void OnStart()
    {
        // A duplicate component must not register, or each message would be handled twice.
        if (!ReferenceEquals(Instance, this)) return;
        var n = MetaServices.Network;
        n.Listen<FriendList>(this, OnFriendList);
        n.Listen<FriendStatusChanged>(this, OnFriendStatusChanged);
        n.Listen<IncomingFriendRequest>(this, OnIncomingFriendRequest);
        n.Listen<FriendAdded>(this, OnFriendAdded);
        // TargetID names the user who was asked, so these answers end an outgoing request;
        // SourceID below names the asker and ends an incoming one.
        n.Listen<FriendRequestRejected>(this, m => RemoveOutgoing(m.TargetID));
        n.Listen<FriendRequestCancelled>(this, m => RemoveOutgoing(m.TargetID));
        n.Listen<IncomingFriendRequestRejected>(this, m => RemoveIncoming(m.SourceID));
        n.Listen<IncomingFriendRequestCancelled>(this, m => RemoveIncoming(m.SourceID));
        n.Listen<FriendRemoved>(this, OnFriendRemoved);
        n.Listen<UserNameUpdate>(this, OnUserNameUpdate);
        n.Listen<LoadoutUpdate>(this, OnLoadoutUpdate);
        // SendFriendRequest has already stored the entry, so only the notification is left.
        n.Listen<FriendRequestSent>(this, _ => Changed());
        n.Listen<FriendRequestFailed>(this, OnFriendRequestFailed);
        // The commands behind these failures changed nothing locally, so there is nothing to roll
        // back.
        n.Listen<AcceptFriendRequestFailed>(this, _ => Changed());
        n.Listen<RejectFriendRequestFailed>(this, _ => Changed());
        n.Listen<CancelFriendRequestFailed>(this, _ => Changed());
        n.Listen<RemoveFriendFailed>(this, _ => Changed());
    }

    protected override void OnDestroyed()
    {
        // Read before the base teardown, so the answer does not depend on what that does to
        // Instance.
        bool registered = ReferenceEquals(Instance, this);
        base.OnDestroyed();
        if (registered) MetaServices.Network.RemoveListeners(this);
    }

    public void SendFriendRequest(PlayerProfile profile) => SendFriendRequest(profile.UserID, profile.UserName, profile.Loadout);

    /// <summary>Records the request as outgoing at once and sends it; a user already asked is not asked again.</summary>
    public void SendFriendRequest(int userID, string userName, IEnumerable<LoadoutEntry>? loadout)
    {
        if (OutgoingRequests.ContainsKey(userID)) return;
        var friend = new Friend { UserID = userID, UserName = userName ?? string.Empty, Status = FriendStatus.None };
        // The entries are cloned because OnLoadoutUpdate later edits them in place, which would
        // otherwise change the caller's records too.
        if (loadout != null) friend.Loadout.Add(loadout.Select(e => e.Clone()));
        // Stored before the send, so the answer finds the entry it may have to remove.
        OutgoingRequests[userID] = friend;
        MetaServices.Send(new SendFriendRequest { TargetID = userID });
    }

    /// <summary>
    /// The request stays in IncomingRequests until FriendAdded arrives and moves the user to the
    /// friend list.
    /// </summary>
    public void AcceptFriendRequest(int userID) => MetaServices.Send(new AcceptFriendRequest { TargetID = userID });

    public void RejectFriendRequest(int userID) => MetaServices.Send(new RejectFriendRequest { SourceID = userID });

    public void CancelFriendRequest(int userID) => MetaServices.Send(new CancelFriendRequest { TargetID = userID });

    public void RemoveFriend(int userID) => MetaServices.Send(new RemoveFriend { UserID = userID });

    public bool IsFriend(int userID) => FriendList.ContainsKey(userID);

    // Handlers.

    public void OnFriendList(FriendList message)
    {
        MetaServices.Badges.Clear(BadgeRoot);
        // The server sends the three lists whole, and an empty one arrives absent: absent means empty, or a friend
        // removed while away would stay for the whole session.
        FriendList = ToMap(message.Friends);
        IncomingRequests = ToMap(message.IncomingRequests);
        OutgoingRequests = ToMap(message.OutgoingRequests);
        // The subtree clear took the badges of the requests the list holds.
        foreach (var userID in IncomingRequests.Keys) SetRequestBadge(userID);
        Changed();
    }

    public void OnFriendStatusChanged(FriendStatusChanged message)
    {
        // A status for a user who is not a friend is dropped, though OnChange is still raised.
        if (FriendList.TryGetValue(message.FriendID, out var friend)) friend.Status = message.Status;
        Changed();
    }

    public void OnIncomingFriendRequest(IncomingFriendRequest message)
    {
        if (message.Source is { } source)
        {
            IncomingRequests[source.UserID] = source;
            SetRequestBadge(source.UserID);
        }
        Changed();
    }

    public void OnFriendAdded(FriendAdded message)
    {
        if (message.Friend is { } friend)
        {
            FriendList[friend.UserID] = friend;
            // The friendship may come from a request in either direction; removing an id that is
            // absent does nothing, so both are cleared.
            OutgoingRequests.Remove(friend.UserID);
            IncomingRequests.Remove(friend.UserID);
            MetaServices.Badges.Set(RequestBadgePath(friend.UserID), BadgeKind.None, clear: true, 0);
        }
        Changed();
    }

    public void OnFriendRemoved(FriendRemoved message)
    {
        FriendList.Remove(message.UserID);
        Changed();
    }

    /// <summary>The request failed: it is no longer pending, so the player may send it again.</summary>
    public void OnFriendRequestFailed(FriendRequestFailed message) => RemoveOutgoing(message.TargetID);

    public void OnUserNameUpdate(UserNameUpdate message)
    {
        // The same user can have a separate record in more than one map, so all three are checked.
        foreach (var map in Maps())
        {
            if (map.TryGetValue(message.UserID, out var friend)) friend.UserName = message.UserName;
        }
        Changed();
    }

    public void OnLoadoutUpdate(LoadoutUpdate message)
    {
        // An absent field empties the slot, while a present 0 is stored as a value: null makes
        // Loadout.Update remove the entry, 0 makes it write 0.
        int? itemTypeID = message.HasItemTypeID ? message.ItemTypeID : null;
        foreach (var map in Maps())
        {
            if (map.TryGetValue(message.UserID, out var friend)) Loadout.Update(friend.Loadout, message.Slot, itemTypeID);
        }
        Changed();
    }

    private void RemoveOutgoing(int userID)
    {
        OutgoingRequests.Remove(userID);
        Changed();
    }

    private void RemoveIncoming(int userID)
    {
        IncomingRequests.Remove(userID);
        MetaServices.Badges.Set(RequestBadgePath(userID), BadgeKind.None, clear: true, 0);
        Changed();
    }

    private static void SetRequestBadge(int userID) => MetaServices.Badges.Set(RequestBadgePath(userID), BadgeKind.New, clear: false, 1);

    /// <summary>
    /// Built anew on each call, so it picks up the dictionaries that OnFriendList last assigned.
    /// </summary>
    private IEnumerable<Dictionary<int, Friend>> Maps() => [FriendList, IncomingRequests, OutgoingRequests];

    private static Dictionary<int, Friend> ToMap(RepeatedField<Friend> list)
    {
        var map = new Dictionary<int, Friend>();
        // The indexer lets a repeated user id keep the later record, where Add would throw and
        // lose the whole list.
        foreach (var friend in list) map[friend.UserID] = friend;
        return map;
    }

    private static void Changed() => OnChange?.Invoke();
}
