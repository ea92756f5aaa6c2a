using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.UI;

namespace Quorel.Game;

/// <summary>The incoming-invitation dialog the party shows; the screens provide it.</summary>
public interface IPartyInviteDialog
{
    void Prepare(PartyInvitation invitation);
}

/// <summary>
/// The player's party as the server reports it: members with their status flags, names and loadouts, the display
/// order, the join code, the invitations this client sent, and the party chat. The server decides membership and
/// leadership; only a sent invitation's expiry, the local member's status bits on matchmaking events and the own
/// Leader bit on a hand-over change before it answers. Main thread only.
/// </summary>
public sealed class Party : SingletonBehaviour<Party>
{
    public const int ChatCapacity = 50;
    public const string ChatBadgePath = "party/chat";

    private readonly List<PartyMember> m_slots = new();
    private readonly Dictionary<int, double> m_sentInvites = new();
    private int m_sequenceNumber;
    private int m_unreadMessages;
    // Leadership handed to another member and not yet answered: the Leader bit to restore if the server refuses.
    private bool m_pendingHandOver;

    /// <summary>One stored party chat line; the name and text are another player's, kept as received.</summary>
    public sealed class ChatMessage
    {
        public int SequenceNumber { get; init; }

        public int SenderID { get; init; }

        public string Name { get; set; } = string.Empty;

        public string Message { get; init; } = string.Empty;
    }

    /// <summary>Raised after every change of the party state (not for chat lines).</summary>
    public static event Action? OnChange;

    /// <summary>Raised for each stored party chat line.</summary>
    public static event Action<ChatMessage>? OnChatMessage;

    /// <summary>The incoming-invitation dialog template (editor data); without one an invitation is only logged.</summary>
    public Dialog? m_partyInviteNotificationDialogPrefab;

    public Dictionary<int, PartyMember> Members { get; private set; } = new();

    public CircularBuffer<ChatMessage> ChatMessages { get; } = new(ChatCapacity);

    public string JoinCode { get; private set; } = string.Empty;

    public int UnreadMessages => m_unreadMessages;

    public bool InParty => Members.Count > 0;

    public PartyMember? LocalMember => Members.GetValueOrDefault(MetaServices.Network.ClientID);

    public bool IsLeader => LocalMember is { } local && local.Status.HasFlag(PartyMemberStatus.Leader);

    public IEnumerable<PartyMember> NonLocalMembers
    {
        get
        {
            int own = MetaServices.Network.ClientID;
            return Members.Where(p => p.Key != own).Select(p => p.Value);
        }
    }

    /// <summary>The members in display order: the local member first, then the others as they joined.</summary>
    public IReadOnlyList<PartyMember> Slots => m_slots;

    public static void ResetStatics()
    {
        OnChange = null;
        OnChatMessage = null;
    }

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        NetClient.OnConnected += Clear;
        var n = MetaServices.Network;
        n.Listen<PartyJoined>(this, OnPartyJoined);
        n.Listen<PartyMemberJoined>(this, OnPartyMemberJoined);
        n.Listen<PartyMemberLeft>(this, OnPartyMemberLeft);
        n.Listen<PartyLeft>(this, _ => Clear());
        n.Listen<PartyMemberStatusChanged>(this, OnPartyMemberStatusChanged);
        n.Listen<LoadoutUpdate>(this, OnLoadoutUpdate);
        n.Listen<UserNameUpdate>(this, m => Rename(m.UserID, m.UserName));
        n.Listen<NameChanged>(this, m => Rename(m.UserID, m.Name));
        n.Listen<Proto.ChatMessage>(this, OnChat);
        n.Listen<MatchMakingCanceled>(this, _ => ClearQueueBits());
        n.Listen<MatchFound>(this, _ => OnMatchFound());
        n.Listen<MatchResult>(this, _ => OnMatchResult());
        n.Listen<PartyInvitation>(this, OnPartyInvitation);
        n.Listen<InviteToPartyFailed>(this, OnInviteToPartyFailed);
        n.Listen<AcceptPartyInvitationFailed>(this, _ => Changed());
        n.Listen<KickPartyMemberFailed>(this, _ => Changed());
        n.Listen<AssignPartyLeaderFailed>(this, _ => OnAssignPartyLeaderFailed());
        n.Listen<LeavePartyFailed>(this, _ => Changed());
    }

    protected override void OnDestroyed()
    {
        bool registered = ReferenceEquals(Instance, this);
        base.OnDestroyed();
        if (!registered) return;
        MetaServices.Network.RemoveListeners(this);
        NetClient.OnConnected -= Clear;
    }

    // Queries.

    public PartyMember? GetMemberAtSlot(int slot) => slot >= 0 && slot < m_slots.Count ? m_slots[slot] : null;

    public bool Contains(int userID) => InParty && Members.ContainsKey(userID);

    public bool HasBeenInvited(int userID) => m_sentInvites.TryGetValue(userID, out double expiry) && expiry > MetaServices.FrameSeconds();

    // Commands.

    public void CreateParty(Proto.PartyType type) => MetaServices.Send(new CreateParty { Type = type });

    public void JoinParty(string joinCode) => MetaServices.Send(new JoinParty { JoinCode = joinCode ?? string.Empty });

    /// <summary>Asks to leave; the state is cleared when the server confirms.</summary>
    public void LeaveParty() => MetaServices.Send<LeaveParty>(null);

    /// <summary>Invites a user unless an invitation to them is still pending; the expiry is recorded at once.</summary>
    public void InviteToParty(int userID)
    {
        double now = MetaServices.FrameSeconds();
        if (m_sentInvites.TryGetValue(userID, out double expiry) && expiry > now) return;
        m_sentInvites[userID] = now + (GameData.Config?.PartyInvitationDuration ?? 0);
        MetaServices.Send(new InviteToParty { UserID = userID });
        Changed();
    }

    public void AcceptPartyInvitation(int inviterID) => MetaServices.Send(new AcceptPartyInvitation { FromUserID = inviterID });

    public void KickPartyMember(int userID) => MetaServices.Send(new KickPartyMember { UserID = userID });

    /// <summary>Hands leadership over; the own Leader bit goes at once and comes back if the server refuses.</summary>
    public void AssignPartyLeader(int userID)
    {
        if (userID != MetaServices.Network.ClientID)
        {
            m_pendingHandOver = IsLeader;
            MutateLocalMember(m => m.Status &= ~PartyMemberStatus.Leader);
        }
        MetaServices.Send(new AssignPartyLeader { UserID = userID });
    }

    /// <summary>
    /// Sends a party chat line: trimmed, cut to the configured length, nothing for an empty text. Nothing is stored
    /// until the server relays the line.
    /// </summary>
    public void SendChatMessage(string? text)
    {
        if (ChatText.Prepare(text) is not { } message) return;
        MetaServices.Send(new SendChatMessage { Channel = Proto.ChatChannel.Party, Message = message });
    }

    public void MarkChatRead()
    {
        m_unreadMessages = 0;
        MetaServices.Badges.Clear(ChatBadgePath);
    }

    public void MutateLocalMember(Action<PartyMember> action)
    {
        if (LocalMember is { } local) action(local);
        Changed();
    }

    /// <summary>The local player cancelled matchmaking.</summary>
    public void OnLocalPlayerCancelMatchMaking() => ClearQueueBits();

    /// <summary>Empties the members, the slots and the chat; the join code, sent invitations and badge stay.</summary>
    public void Clear()
    {
        Members.Clear();
        m_slots.Clear();
        ChatMessages.Clear();
        m_sequenceNumber = 0;
        m_unreadMessages = 0;
        m_pendingHandOver = false;
        Changed();
    }

    // Handlers.

    public void OnPartyJoined(PartyJoined message)
    {
        JoinCode = message.JoinCode ?? string.Empty;
        Members = new Dictionary<int, PartyMember>();
        foreach (var member in message.Members) Members[member.UserID] = member;
        m_slots.Clear();
        int own = MetaServices.Network.ClientID;
        if (message.Members.FirstOrDefault(m => m.UserID == own) is { } local) m_slots.Add(local);
        // The map keeps one record per user, so a repeated id is listed once.
        foreach (var member in Members.Values)
        {
            if (member.UserID != own) m_slots.Add(member);
        }
        m_pendingHandOver = false;
        Changed();
    }

    public void OnPartyMemberJoined(PartyMemberJoined message)
    {
        if (message.Member is not { } member)
        {
            Changed();
            return;
        }
        m_sentInvites.Remove(member.UserID);
        if (member.UserID == MetaServices.Network.ClientID)
        {
            // The party's member list follows in its own message.
            Clear();
            return;
        }
        if (Members.TryGetValue(member.UserID, out var old)) m_slots.Remove(old);
        Members[member.UserID] = member;
        m_slots.Add(member);
        Changed();
    }

    public void OnPartyMemberLeft(PartyMemberLeft message)
    {
        if (Members.Remove(message.UserID, out var member)) m_slots.Remove(member);
        Changed();
    }

    public void OnPartyMemberStatusChanged(PartyMemberStatusChanged message)
    {
        if (!Members.TryGetValue(message.UserID, out var member)) return;
        member.Status = message.Status;
        if (message.UserID == MetaServices.Network.ClientID) m_pendingHandOver = false;
        Changed();
    }

    public void OnLoadoutUpdate(LoadoutUpdate message)
    {
        if (Members.TryGetValue(message.UserID, out var member))
        {
            Loadout.Update(member.Loadout, message.Slot, message.HasItemTypeID ? message.ItemTypeID : null);
        }
        Changed();
    }

    public void Rename(int userID, string? name)
    {
        name ??= string.Empty;
        if (Members.TryGetValue(userID, out var member)) member.UserName = name;
        foreach (var line in ChatMessages)
        {
            if (line.SenderID == userID) line.Name = name;
        }
        Changed();
    }

    public void OnChat(Proto.ChatMessage message)
    {
        if (message.Channel != Proto.ChatChannel.Party) return;
        m_unreadMessages++;
        MetaServices.Badges.Set(ChatBadgePath, BadgeKind.Generic, clear: false, m_unreadMessages);
        // A sender who has left (or was never listed) still has the name the server relayed.
        string name = Members.TryGetValue(message.SenderID, out var sender) ? sender.UserName : message.SenderName ?? string.Empty;
        var line = new ChatMessage { SequenceNumber = m_sequenceNumber++, SenderID = message.SenderID, Name = name, Message = message.Message ?? string.Empty };
        ChatMessages.Add(line);
        OnChatMessage?.Invoke(line);
    }

    public void OnPartyInvitation(PartyInvitation message)
    {
        Changed();
        if (m_partyInviteNotificationDialogPrefab == null)
        {
            Log.Info($"Party invitation from {message.UserID}; no invitation dialog is set");
            return;
        }
        var dialog = Dialog.Spawn(m_partyInviteNotificationDialogPrefab);
        (dialog as IPartyInviteDialog)?.Prepare(message);
        dialog.Show();
    }

    public void OnInviteToPartyFailed(InviteToPartyFailed message)
    {
        Changed();
        string key = message.Code == PartyErrorCode.AlreadyInParty
            ? "ERROR_PARTY_INVITE_FAILED_TARGET_ALREADY_IN_PARTY"
            : "ERROR_PARTY_INVITE_FAILED_GENERIC";
        GenericMessages.Show(Localization.Get(key));
    }

    private void OnAssignPartyLeaderFailed()
    {
        // The hand-over was refused: the player still leads, so the leader's controls come back.
        if (m_pendingHandOver && LocalMember is { } local) local.Status |= PartyMemberStatus.Leader;
        m_pendingHandOver = false;
        Changed();
    }

    private void ClearQueueBits()
    {
        if (!InParty) return;
        MutateLocalMember(m => m.Status &= ~(PartyMemberStatus.Queued | PartyMemberStatus.Waiting));
    }

    private void OnMatchFound()
    {
        if (!InParty) return;
        MutateLocalMember(m => m.Status = (m.Status & ~(PartyMemberStatus.Queued | PartyMemberStatus.Waiting)) | PartyMemberStatus.Match);
    }

    private void OnMatchResult()
    {
        if (!InParty) return;
        MutateLocalMember(m => m.Status &= ~PartyMemberStatus.Match);
    }

    private static void Changed() => OnChange?.Invoke();
}

/// <summary>The client's rule for an outgoing chat line: trimmed, not empty, at most the configured length.</summary>
public static class ChatText
{
    public static string? Prepare(string? text)
    {
        string trimmed = (text ?? string.Empty).Trim();
        int max = GameData.Config?.MaxChatMessageLen ?? 0;
        if (max > 0 && trimmed.Length > max) trimmed = trimmed[..max].TrimEnd();
        return trimmed.Length == 0 ? null : trimmed;
    }
}
