using Proto;

namespace Quorel.LocalServer.Meta;

/// <summary>The party's queue state: who is ready or queued, as every member's party panel shows it.</summary>
public sealed partial class MetaService
{
    /// <summary>
    /// Marks a party member ready (queued) or not, and tells the party when <paramref name="tell"/> (the scripted
    /// members' changes always); nothing for a player in no party, or whose state does not change. Thread-safe.
    /// </summary>
    public void SetQueued(int userID, bool queued, bool tell = true)
    {
        var sends = new List<(ServerSession Session, PartyMemberStatusChanged Message)>();
        lock (m_lock)
        {
            if (FindParty(userID) is not { } party) return;
            var bots = party.Members.Where(m => FindBot(m) != null).ToList();
            var before = bots.Select(b => StatusOf(party, b)).ToList();
            if (!(queued ? party.Queued.Add(userID) : party.Queued.Remove(userID))) return;
            var changes = new List<PartyMemberStatusChanged>();
            if (tell) changes.Add(new() { UserID = userID, Status = StatusOf(party, userID) });
            // The scripted members follow the players' readiness; no client clears their bits for them.
            for (int i = 0; i < bots.Count; i++)
            {
                if (StatusOf(party, bots[i]) != before[i]) changes.Add(new() { UserID = bots[i], Status = StatusOf(party, bots[i]) });
            }
            foreach (int member in party.Members)
            {
                if (SessionOf(member) is not { } s) continue;
                foreach (var changed in changes) sends.Add((s, changed));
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
