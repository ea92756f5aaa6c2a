using Proto;
using Quorel.Core;
using Quorel.Engine;

namespace Quorel.Game;

/// <summary>
/// The quests (missions, pass levels, leaderboard and referral rewards) with progress, state flags and their New and
/// Claim badges. A quest's local seen mark survives every server update; rewards appear only through the server's
/// item messages. Change events are dropped while an instance join is in progress. Main thread only.
/// </summary>
public sealed class Quests : SingletonBehaviour<Quests>
{
    public static event Action<Quest>? OnQuest;
    public static event Action<Quest>? OnStateChanged;
    public static event Action<Quest>? OnRemove;

    public Dictionary<long, Quest> State { get; } = new();

    public static string NotificationPath(Quest quest) =>
        quest.HasEventID ? $"event/{quest.EventID}/quest/{quest.QuestID}" : $"quest/{quest.QuestID}";

    public static bool IsClaimable(Quest quest) =>
        (quest.State & (QuestState.Complete | QuestState.Claimed | QuestState.Locked)) == QuestState.Complete;

    public static bool IsClaimed(Quest quest) => quest.State.HasFlag(QuestState.Claimed);

    public static void ResetStatics() => OnQuest = OnStateChanged = OnRemove = null;

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        var n = MetaServices.Network;
        n.Listen<Proto.Quests>(this, OnQuests);
        n.Listen<Quest>(this, OnQuestMessage);
        n.Listen<QuestProgressed>(this, OnQuestProgressed);
        n.Listen<QuestStateChanged>(this, OnQuestStateChanged);
        n.Listen<MultipleQuestChanges>(this, OnMultipleQuestChanges);
        n.Listen<RemoveQuest>(this, OnRemoveQuest);
    }

    protected override void OnDestroyed()
    {
        bool registered = ReferenceEquals(Instance, this);
        base.OnDestroyed();
        if (registered) MetaServices.Network.RemoveListeners(this);
    }

    /// <summary>Asks for the reward; the items and the Claimed flag come with the server's answer.</summary>
    public void Claim(long questID, bool doubled)
    {
        Inventory.Instance?.SaveOwnedItems();
        MetaServices.Send(new ClaimQuestReward { QuestID = questID, Double = doubled });
    }

    public void Claim(Quest quest, bool doubled) => Claim(quest.QuestID, doubled);

    public void MarkSeen(Quest quest)
    {
        if (quest.State.HasFlag(QuestState.Seen)) return;
        ClearBadge(quest);
        MetaServices.Send(new SetQuestSeen { QuestID = quest.QuestID });
        quest.State |= QuestState.Seen;
    }

    public bool TryGet(QuestRow row, out Quest quest)
    {
        quest = State.Values.FirstOrDefault(q => q.TypeID == row.ID)!;
        return quest != null;
    }

    // Handlers.

    public void OnQuests(Proto.Quests message)
    {
        // Quests no longer listed must not keep their marks.
        foreach (var held in State.Values) ClearBadge(held);
        State.Clear();
        foreach (var entry in message.Entries) OnQuestMessage(entry);
    }

    public void OnQuestMessage(Quest message)
    {
        if (State.TryGetValue(message.QuestID, out var old))
        {
            // A repeated id replaces the held quest, keeping a local seen mark.
            if (old.State.HasFlag(QuestState.Seen)) message.State |= QuestState.Seen;
            ClearBadge(old);
        }
        State[message.QuestID] = message;
        SetNotification(message);
        InstanceSystem.Invoke(OnQuest, message);
    }

    public void OnQuestProgressed(QuestProgressed message)
    {
        if (!State.TryGetValue(message.QuestID, out var held)) return;
        held.Progress += message.ProgressDelta;
        InstanceSystem.Invoke(OnStateChanged, held);
    }

    public void OnQuestStateChanged(QuestStateChanged message)
    {
        if (!State.TryGetValue(message.QuestID, out var held)) return;
        var state = message.State;
        if (held.State.HasFlag(QuestState.Seen)) state |= QuestState.Seen;
        held.State = state;
        SetNotification(held);
        InstanceSystem.Invoke(OnStateChanged, held);
    }

    public void OnMultipleQuestChanges(MultipleQuestChanges message)
    {
        foreach (var change in message.Changes)
        {
            if (change.Progress != null) OnQuestProgressed(change.Progress);
            if (change.State != null) OnQuestStateChanged(change.State);
        }
    }

    public void OnRemoveQuest(RemoveQuest message)
    {
        if (!State.Remove(message.QuestID, out var held)) return;
        ClearBadge(held);
        InstanceSystem.Invoke(OnRemove, held);
    }

    /// <summary>The badge rule: Claim when claimable, nothing once seen, else New when the quest's row asks for it.</summary>
    public static void SetNotification(Quest quest)
    {
        string path = NotificationPath(quest);
        if (IsClaimable(quest))
        {
            MetaServices.Badges.Set(path, BadgeKind.Claim, clear: false, 1);
            return;
        }
        if (quest.State.HasFlag(QuestState.Seen))
        {
            MetaServices.Badges.Set(path, BadgeKind.None, clear: true, 0);
            return;
        }
        var row = Array.Find(GameData.Quests, r => r.ID == quest.TypeID);
        if (row == null)
        {
            Log.Warning($"Quests: no quest has the ID {quest.TypeID}; quest {quest.QuestID} gets no badge");
            return;
        }
        MetaServices.Badges.Set(path, BadgeKind.New, clear: !row.NotifyNew, 1);
    }

    private static void ClearBadge(Quest quest) => MetaServices.Badges.Set(NotificationPath(quest), BadgeKind.None, clear: true, 0);
}
