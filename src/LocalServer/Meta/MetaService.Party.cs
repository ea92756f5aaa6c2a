/*
 * Holds the parties and open invitations in memory and turns party requests into member changes
 * and messages. OnPartyMessage hands each request to its handler, which prunes members who are
 * gone, picks the first failure that applies, and otherwise calls Join or Leave. Those two keep
 * the member list, the queue marks, the invitations and the clients in step, so membership should
 * change only through them. Apart from PartyOf and PartyLeaderOf, the methods take no lock and
 * count on the caller holding it.
 */
using Proto;
using Quorel.Core;
using PartyType = Proto.PartyType;

namespace Quorel.LocalServer.Meta;

/// <summary>
/// Parties between the logged-in players of this server: invitations with expiry, joining by invitation or code,
/// leaving, kicking, leadership and the party chat. A member whose session is gone leaves at the next party
/// request, so every client converges on the same member list. The scripted friends take every invitation at once
/// and are ready whenever a player of their party is; a party left with none but them ends.
/// </summary>
public sealed partial class MetaService
{
    /// <summary>
    /// Checked by the handlers before they call Join; Join itself does not look at the size.
    /// Scripted friends count toward it.
    /// </summary>
    public const int MaxPartySize = 4;
    /// <summary>
    /// Used when the game data names no charset. It has 32 characters and leaves out I, O, 0 and 1,
    /// which are easy to misread.
    /// </summary>
    private const string JoinCodeFallback = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>
    /// Keyed by party id. Finding a user's party scans the member lists, so there is no second
    /// index to keep up to date.
    /// </summary>
    private readonly Dictionary<int, ServerParty> m_parties = new();
    // (inviter, invitee) to the invitation's expiry on the server clock.
    private readonly Dictionary<(int From, int To), long> m_invitations = new();
    private readonly Random m_codes = new(7);
    private int m_nextPartyID = 1;

    private sealed class ServerParty
    {
        public int ID;
        public string JoinCode = string.Empty;
        public PartyType Type = PartyType.Party;
        public int Leader;
        /// <summary>
        /// In join order, which decides who inherits the party when the leader leaves.
        /// </summary>
        public readonly List<int> Members = new();

        /// <summary>Members ready for a match or queued for one.</summary>
        public readonly HashSet<int> Queued = new();
    }

    /// <summary>The members of the user's party in join order; empty when not in one. Thread-safe.</summary>
    public IReadOnlyList<int> PartyOf(int userID)
    {
        // The list is copied under the lock, so the caller can go through it later while the party
        // changes.
        lock (m_lock) return FindParty(userID)?.Members.ToList() ?? [];
    }

    /// <summary>The leader of the user's party; none when not in one. Thread-safe.</summary>
    public int? PartyLeaderOf(int userID)
    {
        lock (m_lock) return FindParty(userID)?.Leader;
    }

    private void OnPartyMessage(ServerSession session, MetaAccount account, object message)
    {
        switch (message)
        {
            case CreateParty create:
                PruneParties();
                // A type of 0 counts as a plain party. The creator joins like anyone else and so
                // gets the PartyJoined message from Join.
                if (FindParty(account.UserID) != null) Send(session, new CreatePartyFailed { Code = PartyErrorCode.AlreadyInParty });
                else Join(NewParty(account.UserID, create.Type == 0 ? PartyType.Party : create.Type), account.UserID);
                break;
            case JoinParty join:
                OnJoinParty(session, account, join.JoinCode);
                break;
            case InviteToParty invite:
                OnInvite(session, account, invite.UserID);
                break;
            case AcceptPartyInvitation accept:
                OnAccept(session, account, accept.FromUserID);
                break;
            case LeaveParty:
                PruneParties();
                if (FindParty(account.UserID) is { } left) Leave(left, account.UserID);
                else Send(session, new LeavePartyFailed { Code = PartyErrorCode.NotInParty });
                break;
            case KickPartyMember kick:
                OnKick(session, account, kick.UserID);
                break;
            case AssignPartyLeader assign:
                OnAssignLeader(session, account, assign.UserID);
                break;
        }
    }

    private void OnJoinParty(ServerSession session, MetaAccount account, string code)
    {
        PruneParties();
        // Spaces around the code and letter case do not matter. A null code matches no party and
        // ends as PartyNotFound.
        var party = m_parties.Values.FirstOrDefault(p => string.Equals(p.JoinCode, code?.Trim(), StringComparison.OrdinalIgnoreCase));
        // The first match wins: a player already in a party hears AlreadyInParty even when the
        // code is wrong too. With no failure, the party is known to be non-null.
        var failure = FindParty(account.UserID) != null ? PartyErrorCode.AlreadyInParty
            : party == null ? PartyErrorCode.PartyNotFound
            : party.Members.Count >= MaxPartySize ? PartyErrorCode.PartyIsFull
            : (PartyErrorCode?)null;
        if (failure is { } code2) Send(session, new JoinPartyFailed { Code = code2 });
        else Join(party!, account.UserID);
    }

    private void OnInvite(ServerSession session, MetaAccount account, int targetID)
    {
        PruneParties();
        var own = FindParty(account.UserID);
        // The order matters: later checks assume the target is someone else and reachable. Having
        // no party of one's own is no failure, since one is founded when the invitation is
        // accepted. A scripted friend counts as online but can be in only one party, so a second
        // inviter gets AlreadyInParty.
        var failure = targetID == account.UserID ? PartyErrorCode.Error
            : !IsOnline(targetID) ? PartyErrorCode.UserNotFound
            : FindParty(targetID) != null ? PartyErrorCode.AlreadyInParty
            : own != null && own.Leader != account.UserID ? PartyErrorCode.NotLeader
            : own != null && own.Members.Count >= MaxPartySize ? PartyErrorCode.PartyIsFull
            : (PartyErrorCode?)null;
        if (failure is { } code)
        {
            Send(session, new InviteToPartyFailed { UserID = targetID, Code = code });
            return;
        }
        if (FindBot(targetID) != null)
        {
            // A scripted friend accepts at once: the party the inviter leads, made for it when there is none.
            own ??= Founded(account.UserID);
            Join(own, targetID);
            return;
        }
        int seconds = GameData.Config?.PartyInvitationDuration is > 0 and var d ? d : 30;
        // The clock is counted in nanoseconds: 30 seconds add 30,000,000,000. The long factor
        // keeps the product from overflowing an int.
        long expires = m_server.Now.Ticks + seconds * 1_000_000_000L;
        // Inviting the same player again overwrites the entry and so restarts its time.
        m_invitations[(account.UserID, targetID)] = expires;
        var invitation = new PartyInvitation { ExpirestAt = expires, UserID = account.UserID, UserName = account.PlayerName };
        invitation.Loadout.Add(account.LoadoutEntries());
        // The session exists: the target passed IsOnline and is not scripted, which leaves only a
        // logged-in session.
        Send(SessionOf(targetID)!, invitation);
    }

    private void OnAccept(ServerSession session, MetaAccount account, int inviterID)
    {
        PruneParties();
        // Taking the invitation out comes first, so it is used up even if it has expired or a
        // later check refuses; a second try gets InviteNotFound. At exactly the expiry time it no
        // longer counts.
        bool pending = m_invitations.Remove((inviterID, account.UserID), out long expires) && expires > m_server.Now.Ticks;
        // The party the inviter is in now, which may differ from the one at the time of the
        // invitation.
        var party = FindParty(inviterID);
        var failure = !pending ? PartyErrorCode.InviteNotFound
            : FindParty(account.UserID) != null ? PartyErrorCode.AlreadyInParty
            : SessionOf(inviterID) == null ? PartyErrorCode.UserNotFound
            : party != null && party.Members.Count >= MaxPartySize ? PartyErrorCode.PartyIsFull
            : (PartyErrorCode?)null;
        if (failure is { } code)
        {
            Send(session, new AcceptPartyInvitationFailed { UserID = inviterID, Code = code });
            return;
        }
        // An invitation from someone without a party makes one, led by the inviter.
        Join(party ?? Founded(inviterID), account.UserID);
    }

    /// <summary>
    /// The leader joins before anyone else is added, so its client gets PartyJoined first and then
    /// PartyMemberJoined for the newcomer.
    /// </summary>
    private ServerParty Founded(int leader)
    {
        var party = NewParty(leader, PartyType.Party);
        Join(party, leader);
        return party;
    }

    private void OnKick(ServerSession session, MetaAccount account, int targetID)
    {
        PruneParties();
        var party = FindParty(account.UserID);
        // Leaders cannot kick themselves, so Leave never has to hand over the leadership on this
        // path. It sends the messages for the kicked member and for the rest.
        var failure = party == null ? PartyErrorCode.NotInParty
            : party.Leader != account.UserID ? PartyErrorCode.NotLeader
            : targetID == account.UserID || !party.Members.Contains(targetID) ? PartyErrorCode.NotInParty
            : (PartyErrorCode?)null;
        if (failure is { } code) Send(session, new KickPartyMemberFailed { UserID = targetID, Code = code });
        else Leave(party!, targetID);
    }

    private void OnAssignLeader(ServerSession session, MetaAccount account, int targetID)
    {
        PruneParties();
        var party = FindParty(account.UserID);
        // A scripted friend is refused as leader, in line with Leave, which passes the party only
        // to a player.
        var failure = party == null ? PartyErrorCode.NotInParty
            : party.Leader != account.UserID ? PartyErrorCode.NotLeader
            : !party.Members.Contains(targetID) ? PartyErrorCode.NotInParty
            : FindBot(targetID) != null ? PartyErrorCode.Error
            : (PartyErrorCode?)null;
        if (failure is { } code)
        {
            Send(session, new AssignPartyLeaderFailed { UserID = targetID, Code = code });
            // The asker dropped its own leader mark on asking: the leader's status puts it back.
            if (party != null) Send(session, new PartyMemberStatusChanged { UserID = party.Leader, Status = StatusOf(party, party.Leader) });
            return;
        }
        int old = party!.Leader;
        party.Leader = targetID;
        // Both statuses are computed after Leader has changed, so the old leader loses the mark
        // and the new one gains it. Distinct sends one message instead of two when leaders name
        // themselves.
        foreach (int member in new[] { old, targetID }.Distinct()) Tell(party, new PartyMemberStatusChanged { UserID = member, Status = StatusOf(party, member) });
    }

    /// <summary>A party line goes to every member, the sender included, trimmed and cut to the chat's length.</summary>
    private void OnPartyChat(ServerSession session, MetaAccount account, SendChatMessage chat)
    {
        PruneParties();
        string text = ChatLine(chat.Message);
        if (text.Length == 0) return;
        if (FindParty(account.UserID) is not { } party)
        {
            m_log.Log($"Party chat from {account.UserID}, who is in no party; dropped");
            return;
        }
        Tell(party, new ChatMessage { Channel = ChatChannel.Party, SenderID = account.UserID, SenderName = account.PlayerName, Message = text });
    }

    /// <summary>
    /// Drops the user's invitations in both directions, so none made before quitting can be
    /// accepted afterwards.
    /// </summary>
    private void OnPartyQuit(MetaAccount account)
    {
        if (FindParty(account.UserID) is { } party) Leave(party, account.UserID);
        foreach (var key in m_invitations.Keys.Where(k => k.From == account.UserID || k.To == account.UserID).ToList()) m_invitations.Remove(key);
    }

    // A member who logs in again hears the party's state anew (the client empties its party on every login).
    private void ResendParty(ServerSession session, MetaAccount account)
    {
        if (FindParty(account.UserID) is { } party) Send(session, Joined(party));
    }

    /// <summary>
    /// The party starts without members, not even its leader, so Join must follow at once:
    /// FindParty cannot find an empty party, and pruning, which works member by member, would not
    /// remove it.
    /// </summary>
    private ServerParty NewParty(int leader, PartyType type)
    {
        var party = new ServerParty { ID = m_nextPartyID++, Leader = leader, Type = type, JoinCode = NewJoinCode() };
        m_parties.Add(party.ID, party);
        return party;
    }

    /// <summary>
    /// Checks nothing itself: the caller must have made sure that there is room and that the user
    /// is in no party.
    /// </summary>
    private void Join(ServerParty party, int userID)
    {
        var joined = Member(party, userID, StatusOf(party, userID));
        // The others are told before the newcomer is added, so it gets no notice about itself; it
        // gets the full list, itself included, once it is in.
        foreach (int other in party.Members)
        {
            if (SessionOf(other) is { } s) Send(s, new PartyMemberJoined { Member = joined.Clone() });
        }
        party.Members.Add(userID);
        // Invitations from other inviters go too; accepting one later gives InviteNotFound.
        foreach (var key in m_invitations.Keys.Where(k => k.To == userID).ToList()) m_invitations.Remove(key);
        if (SessionOf(userID) is { } session) Send(session, Joined(party));
    }

    private void Leave(ServerParty party, int userID)
    {
        if (!party.Members.Remove(userID)) return;
        // A mark left behind would keep the scripted friends showing as ready for a player who is
        // gone.
        party.Queued.Remove(userID);
        if (SessionOf(userID) is { } session) Send(session, new PartyLeft());
        // The leaver is already out of Members here, so it hears only PartyLeft.
        Tell(party, new PartyMemberLeft { UserID = userID });
        // All is also true for an empty list, so the last player leaving ends the party the same
        // way.
        if (party.Members.All(m => FindBot(m) != null))
        {
            party.Members.Clear();
            m_parties.Remove(party.ID);
            return;
        }
        if (party.Leader != userID) return;
        // A leader who leaves hands the party to the longest-standing player.
        party.Leader = party.Members.First(m => FindBot(m) == null);
        Tell(party, new PartyMemberStatusChanged { UserID = party.Leader, Status = StatusOf(party, party.Leader) });
    }

    // Members whose session has gone (timed out, ended) leave, so no client keeps a ghost.
    private void PruneParties()
    {
        foreach (var party in m_parties.Values.ToList())
        {
            foreach (int member in party.Members.ToList())
            {
                if (!IsOnline(member)) Leave(party, member);
            }
        }
    }

    private PartyJoined Joined(ServerParty party)
    {
        var joined = new PartyJoined { JoinCode = party.JoinCode, Type = party.Type };
        joined.Members.Add(party.Members.Select(m => Member(party, m, StatusOf(party, m))));
        return joined;
    }

    private PartyMember Member(ServerParty party, int userID, PartyMemberStatus status)
    {
        if (FindBot(userID) is { } bot)
        {
            var scripted = new PartyMember { UserID = userID, UserName = bot.UserName, Status = status };
            // The entries are cloned because they belong to the bot's shared record; a player's
            // entries are built anew by LoadoutEntries.
            scripted.Loadout.Add(bot.Loadout.Select(e => e.Clone()));
            return scripted;
        }
        var account = Account(userID);
        var member = new PartyMember { UserID = userID, UserName = account.PlayerName, Status = status };
        member.Loadout.Add(account.LoadoutEntries());
        return member;
    }

    /// <summary>
    /// The marks are flags and combine: an online leader who is queued gets Online, Leader and
    /// Queued together.
    /// </summary>
    private PartyMemberStatus StatusOf(ServerParty party, int userID) =>
        (IsOnline(userID) ? PartyMemberStatus.Online : PartyMemberStatus.None)
        | (party.Leader == userID ? PartyMemberStatus.Leader : PartyMemberStatus.None)
        | (IsReady(party, userID) ? PartyMemberStatus.Queued : PartyMemberStatus.None);

    // A scripted friend is ready while any player of its party is.
    private static bool IsReady(ServerParty party, int userID) =>
        FindBot(userID) != null ? party.Queued.Any(m => FindBot(m) == null) : party.Queued.Contains(userID);

    /// <summary>
    /// Scripted friends have no session; without the second test PruneParties would remove them at
    /// the next request.
    /// </summary>
    private bool IsOnline(int userID) => SessionOf(userID) != null || FindBot(userID) != null;

    private void Tell<T>(ServerParty party, T message) where T : class, Quorel.Net.INetMessage
    {
        foreach (int member in party.Members)
        {
            if (SessionOf(member) is { } s) Send(s, message);
        }
    }

    /// <summary>
    /// Relies on a user being in at most one party, which the handlers check before they call Join.
    /// </summary>
    private ServerParty? FindParty(int userID) => m_parties.Values.FirstOrDefault(p => p.Members.Contains(userID));

    /// <summary>
    /// If several logged-in sessions carry the account, the last in the server's list is taken.
    /// </summary>
    private ServerSession? SessionOf(int userID) =>
        m_server.Sessions.LastOrDefault(s => s.LoggedIn && s.Account?.UserID == userID);

    private string NewJoinCode()
    {
        string charset = string.IsNullOrEmpty(GameData.Config?.PartyJoinCodeCharset) ? JoinCodeFallback : GameData.Config.PartyJoinCodeCharset;
        int length = GameData.Config?.PartyJoinCodeLength is > 0 and var l ? l : 6;
        string code;
        // Draws again while a running party has the same code, since joining by code takes the
        // first match. Six characters out of 32 give 1,073,741,824 codes, so repeats are rare; a
        // very short configured length or small charset leaves far fewer.
        do code = new string(Enumerable.Range(0, length).Select(_ => charset[m_codes.Next(charset.Length)]).ToArray());
        while (m_parties.Values.Any(p => p.JoinCode == code));
        return code;
    }
}
