using Proto;

namespace Quorel.LocalServer.Meta;

/// <summary>The party's queue state: who is ready or queued, as every member's party panel shows it.</summary>
public sealed partial class MetaService
{
    /// <summary>
    /// Marks a party member ready (queued) or not, and tells the party when <paramref name="tell"/>; nothing for a
    /// player in no party, or whose state does not change. Thread-safe.
    /// </summary>
    public void SetQueued(int userID, bool queued, bool tell = true)
    {
        var sends = new List<(ServerSession Session, PartyMemberStatusChanged Message)>();
        lock (m_lock)
        {
            if (FindParty(userID) is not { } party) return;
            if (!(queued ? party.Queued.Add(userID) : party.Queued.Remove(userID)) || !tell) return;
            var changed = new PartyMemberStatusChanged { UserID = userID, Status = StatusOf(party, userID) };
            foreach (int member in party.Members)
            {
                if (SessionOf(member) is { } s) sends.Add((s, changed));
            }
        }
        // Outside the lock: the transport's lock is taken before this service's elsewhere.
        foreach (var (session, message) in sends) m_server.Send(session, message);
    }

    /// <summary>Whether the member is ready or queued. Thread-safe.</summary>
    public bool IsQueued(int userID)
    {
        lock (m_lock) return FindParty(userID)?.Queued.Contains(userID) == true;
    }
}
