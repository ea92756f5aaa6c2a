using Proto;
using Quorel.Core;
using Quorel.UI;

namespace Quorel.Game;

/// <summary>A dialog on the shell's dialog stack, as far as the meta systems close one.</summary>
public interface IStackedDialog
{
    bool IsOnStack { get; }

    /// <summary>Closes this very dialog.</summary>
    void Close();
}

/// <summary>
/// The mailbox: messages by id with their New and Claim badges, seen marks and attachment claims. Listens only
/// while enabled; its change events are dropped while an instance join is in progress. Main thread only.
/// </summary>
public sealed class Inbox : SingletonBehaviour<Inbox>
{
    public const string BadgeRoot = "inbox";

    public static event Action<InboxMessage>? OnMessage;
    public static event Action<InboxMessage>? OnRemoveMessage;

    public Dictionary<long, InboxMessage> State { get; } = new();

    // The last claim not yet answered: a whole list without it means the message expired before the claim arrived.
    private long? m_pendingClaim;

    public static string NotificationPath(long id) => $"inbox/{id}";

    public static void ResetStatics() => OnMessage = OnRemoveMessage = null;

    protected override void OnEnabled()
    {
        if (!ReferenceEquals(Instance, this)) return;
        MetaServices.Network.Listen<Proto.Inbox>(this, OnInbox);
        MetaServices.Network.Listen<InboxMessage>(this, OnInboxMessage);
    }

    protected override void OnDisabled() => MetaServices.Network.RemoveListeners(this);

    /// <summary>Marks a shown message seen, locally at once and on the server; the badge follows.</summary>
    public void MarkSeen(InboxMessage message)
    {
        if (message.Seen) return;
        message.Seen = true;
        MetaServices.Send(new SetInboxMessageSeen { ID = message.ID });
        SetBadge(message);
    }

    /// <summary>
    /// Claims the attachments and closes the message's dialog when it is still open (and only that dialog: with
    /// another dialog above it, closing the top one would close the wrong one).
    /// </summary>
    public void ClaimAttachments(InboxMessage message, IStackedDialog? messageDialog = null)
    {
        ClearBadge(message.ID);
        m_pendingClaim = message.ID;
        MetaServices.Send(new ClaimInboxMessageAttachments { ID = message.ID });
        if (messageDialog is { IsOnStack: true }) messageDialog.Close();
    }

    public void OnRemoveInboxMessage(long id)
    {
        if (!State.Remove(id, out var message)) return;
        ClearBadge(id);
        InstanceSystem.Invoke(OnRemoveMessage, message);
    }

    public void OnInbox(Proto.Inbox message)
    {
        State.Clear();
        // Messages no longer listed must not keep their marks.
        MetaServices.Badges.Clear(BadgeRoot);
        foreach (var entry in message.Messages) OnInboxMessage(entry);
        if (m_pendingClaim is not { } claimed) return;
        m_pendingClaim = null;
        // The dialog closed on the claim: the player hears here that nothing came of it.
        if (!State.ContainsKey(claimed)) GenericMessages.Show(Localization.Get("ERROR_INBOX_MESSAGE_EXPIRED"));
    }

    public void OnInboxMessage(InboxMessage message)
    {
        // A repeated id replaces the held message; the claimed one coming back is the claim's answer.
        if (m_pendingClaim == message.ID) m_pendingClaim = null;
        State[message.ID] = message;
        SetBadge(message);
        InstanceSystem.Invoke(OnMessage, message);
    }

    public static bool HasAttachments(InboxMessage message) => message.Attachments.Count > 0;

    private static void SetBadge(InboxMessage message)
    {
        if (HasAttachments(message)) MetaServices.Badges.Set(NotificationPath(message.ID), BadgeKind.Claim, clear: false, 1);
        else MetaServices.Badges.Set(NotificationPath(message.ID), BadgeKind.New, clear: message.Seen, 1);
    }

    private static void ClearBadge(long id) => MetaServices.Badges.Set(NotificationPath(id), BadgeKind.None, clear: true, 0);
}
