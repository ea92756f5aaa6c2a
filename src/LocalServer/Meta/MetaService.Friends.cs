/*
 * Keeps the Friends, Incoming and Outgoing lists of two accounts in step and tells the clients
 * what changed. A pending request is a pair of entries: the target under the asker's Outgoing and
 * the asker under the target's Incoming. Accepting, or asking back, ends in Befriend, which clears
 * those entries and writes both friendships. The handlers take no lock themselves, so the caller
 * must hold the service's lock that guards the accounts.
 */
using Proto;

namespace Quorel.LocalServer.Meta;

/// <summary>
/// Friend requests between the players of this server: a request waits in the target's incoming list (told at once
/// when the target is logged in) until it is accepted, rejected or cancelled; a friendship and its removal hold on
/// both sides. The scripted players accept every request at once.
/// </summary>
public sealed partial class MetaService
{
    private bool IsKnownAccount(int userID) => m_accounts.ContainsKey(userID) || LoadStored(userID) != null;

    private void OnSendFriendRequest(ServerSession session, MetaAccount account, int targetID)
    {
        // A scripted player has no account to write to, so only the asker's side changes. The
        // client still gets FriendRequestSent before FriendAdded, the same order as a request
        // accepted by a real player.
        if (FindBot(targetID) is { } bot)
        {
            if (account.Friends.ContainsKey(targetID))
            {
                Send(session, new FriendRequestFailed { TargetID = targetID });
                return;
            }
            Send(session, new FriendRequestSent { TargetID = targetID });
            account.Incoming.Remove(targetID);
            // The account and the message each get their own clone, so neither shares an object
            // with the other or with the bot's record.
            account.Friends[targetID] = bot.Clone();
            Send(session, new FriendAdded { Friend = bot.Clone() });
            return;
        }
        // Oneself, an unknown id, an existing friend and a request still waiting are refused here,
        // before either account is touched.
        if (targetID == account.UserID || !IsKnownAccount(targetID) || account.Friends.ContainsKey(targetID) || account.Outgoing.ContainsKey(targetID))
        {
            Send(session, new FriendRequestFailed { TargetID = targetID });
            return;
        }
        var target = Account(targetID);
        // Both asked: the second request accepts the first.
        if (account.Incoming.ContainsKey(targetID))
        {
            Befriend(account, target);
            return;
        }
        account.Outgoing[targetID] = FriendRecord(target);
        target.Incoming[account.UserID] = FriendRecord(account);
        Send(session, new FriendRequestSent { TargetID = targetID });
        if (SessionOf(targetID) is { } online) Send(online, new IncomingFriendRequest { Source = FriendRecord(account) });
    }

    private void OnAcceptFriendRequest(ServerSession session, MetaAccount account, int sourceID)
    {
        if (!account.Incoming.TryGetValue(sourceID, out var source))
        {
            Send(session, new AcceptFriendRequestFailed { TargetID = sourceID });
            return;
        }
        // There is no second account to mirror into here, so the record kept with the request
        // becomes the friend entry and only this side is written.
        if (FindBot(sourceID) != null || !IsKnownAccount(sourceID))
        {
            account.Incoming.Remove(sourceID);
            account.Friends[sourceID] = source;
            Send(session, new FriendAdded { Friend = source.Clone() });
            return;
        }
        Befriend(account, Account(sourceID));
    }

    /// <summary>
    /// Runs once per direction. For players 7 and 9, the first pass clears 9 from both request
    /// lists of 7 and stores 9 as a friend; the second does the same with the roles swapped.
    /// Clearing both lists also covers requests that crossed. Whoever is online hears FriendAdded,
    /// which is the only answer the accepting player gets.
    /// </summary>
    private void Befriend(MetaAccount first, MetaAccount second)
    {
        foreach (var (own, other) in new[] { (first, second), (second, first) })
        {
            own.Incoming.Remove(other.UserID);
            own.Outgoing.Remove(other.UserID);
            var friend = FriendRecord(other);
            own.Friends[other.UserID] = friend;
            if (SessionOf(own.UserID) is { } online) Send(online, new FriendAdded { Friend = friend.Clone() });
        }
    }

    private void OnRejectFriendRequest(ServerSession session, MetaAccount account, int sourceID)
    {
        if (!account.Incoming.Remove(sourceID))
        {
            Send(session, new RejectFriendRequestFailed { TargetID = sourceID });
            return;
        }
        Send(session, new IncomingFriendRequestRejected { SourceID = sourceID });
        // The conditions run left to right: the asker's Outgoing entry is removed before its
        // session is looked up, so an asker held in memory loses it even when offline, and is told
        // only if it really had one.
        if (m_accounts.TryGetValue(sourceID, out var source) && source.Outgoing.Remove(account.UserID) && SessionOf(sourceID) is { } online)
        {
            Send(online, new FriendRequestRejected { TargetID = account.UserID });
        }
    }

    private void OnCancelFriendRequest(ServerSession session, MetaAccount account, int targetID)
    {
        if (!account.Outgoing.Remove(targetID))
        {
            Send(session, new CancelFriendRequestFailed { TargetID = targetID });
            return;
        }
        Send(session, new FriendRequestCancelled { TargetID = targetID });
        // Mirror of the rejection: the target's Incoming entry goes first, and the notice follows
        // only if there was an entry and the target is online.
        if (m_accounts.TryGetValue(targetID, out var target) && target.Incoming.Remove(account.UserID) && SessionOf(targetID) is { } online)
        {
            Send(online, new IncomingFriendRequestCancelled { SourceID = account.UserID });
        }
    }

    private void OnRemoveFriend(ServerSession session, MetaAccount account, int userID)
    {
        if (!account.Friends.Remove(userID))
        {
            Send(session, new RemoveFriendFailed { TargetID = userID });
            return;
        }
        Send(session, new FriendRemoved { UserID = userID });
        if (m_accounts.TryGetValue(userID, out var other) && other.Friends.Remove(account.UserID) && SessionOf(userID) is { } online)
        {
            Send(online, new FriendRemoved { UserID = account.UserID });
        }
    }
}
