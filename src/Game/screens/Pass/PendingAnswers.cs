using Quorel.Engine;

namespace Quorel.UI;

/// <summary>
/// Requests sent and not yet answered, by key. The server sends nothing when it refuses a claim or a talent
/// purchase, so one left unanswered for <see cref="AnswerSeconds"/> counts as refused, and so does every pending
/// one when the connection drops.
/// </summary>
public sealed class PendingAnswers
{
    public const float AnswerSeconds = 5f;

    private readonly Dictionary<long, double> m_deadlines = new();

    public bool IsPending(long key) => m_deadlines.ContainsKey(key);

    public bool Any => m_deadlines.Count > 0;

    public void Begin(long key) => m_deadlines[key] = Time.UnscaledTime + AnswerSeconds;

    public bool Confirm(long key) => m_deadlines.Remove(key);

    /// <summary>The keys whose answer is overdue, forgotten as they are returned.</summary>
    public List<long> TakeOverdue()
    {
        var overdue = m_deadlines.Where(d => Time.UnscaledTime >= d.Value).Select(d => d.Key).ToList();
        foreach (long key in overdue) m_deadlines.Remove(key);
        return overdue;
    }

    public List<long> TakeAll()
    {
        var all = m_deadlines.Keys.ToList();
        m_deadlines.Clear();
        return all;
    }
}
