using Proto;
using Quorel.Core;

namespace Quorel.LocalServer.Meta;

/// <summary>
/// The login streak: the first login of each day counts one day toward the streak's quest. A missed day pauses the
/// streak (Locked); an advert watched that same day resumes it, else the next day's login starts it again. A full
/// streak waits for its claim, and a claimed one starts again on the next day.
/// </summary>
public sealed partial class MetaService
{
    /// <summary>The streak's quest row: the quest counted in the configured retention currency.</summary>
    public static QuestRow? StreakRow()
    {
        var currency = GameData.Config?.RetentionCurrency;
        return currency == null ? null : Array.Find(GameData.Quests, r => r.Requirement?.Currency?.ID == currency.ID);
    }

    private static QuestRecord? Streak(MetaAccount account) =>
        StreakRow() is { } row ? account.Quests.Values.FirstOrDefault(q => q.TypeID == row.ID) : null;

    private int Today() => DateOnly.FromDateTime(UtcNow()).DayNumber;

    // Under the lock, at login, before the quests are sent.
    private void CountLoginDay(MetaAccount account)
    {
        if (Streak(account) is not { } quest || StreakRow() is not { } row) return;
        int today = Today();
        int? last = account.LoginDay;
        if (last >= today) return;
        account.LoginDay = today;
        if (last == null || (quest.State & (QuestState.Claimed | QuestState.Locked)) != 0)
        {
            quest.State = QuestState.Active;
            quest.Progress = 0;
            CountDay(quest, row);
        }
        else if (quest.State.HasFlag(QuestState.Complete)) return;
        else if (today == last + 1) CountDay(quest, row);
        else quest.State |= QuestState.Locked;
    }

    private static void CountDay(QuestRecord quest, QuestRow row)
    {
        quest.Progress = Math.Min(quest.Progress + 1, row.Threshold);
        if (quest.Progress >= row.Threshold) quest.State |= QuestState.Complete;
    }

    private void OnRetentionAdWatched(ServerSession session, MetaAccount account, long questID)
    {
        if (Streak(account) is not { } quest || quest.QuestID != questID || !quest.State.HasFlag(QuestState.Locked)
            || account.LoginDay != Today() || StreakRow() is not { } row)
        {
            m_log.Log($"Resumption of quest {questID} that account {account.UserID} cannot resume; ignored");
            return;
        }
        quest.State &= ~QuestState.Locked;
        long before = quest.Progress;
        CountDay(quest, row);
        var changes = new MultipleQuestChanges();
        changes.Changes.Add(new QuestChange
        {
            Progress = new QuestProgressed { QuestID = quest.QuestID, ProgressDelta = quest.Progress - before },
            State = new QuestStateChanged { QuestID = quest.QuestID, State = quest.State },
        });
        Out(session, changes);
    }
}
