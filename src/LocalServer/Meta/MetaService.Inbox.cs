using Proto;

namespace Quorel.LocalServer.Meta;

/// <summary>Inbox messages that run out: gone from the account, and a claim of one answered with the list as it is.</summary>
public sealed partial class MetaService
{
    /// <summary>Lets a message expire on the server without telling the client (for tests).</summary>
    public void ExpireInboxMessage(int userID, long messageID)
    {
        lock (m_lock) Account(userID).Inbox.Remove(messageID);
    }

    // The client learns from the whole list that the message it claimed is no longer there.
    private void SendWholeInbox(ServerSession session, MetaAccount account)
    {
        var inbox = new Proto.Inbox();
        inbox.Messages.Add(account.Inbox.Values.Select(m => m.Clone()));
        Send(session, inbox);
    }
}
