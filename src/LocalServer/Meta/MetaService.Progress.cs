using Proto;
using Quorel.Core;

namespace Quorel.LocalServer.Meta;

/// <summary>
/// The account's progress: live events from the data's schedules, their quests and the shop's offers, talent
/// purchases, experience levels and the tutorial position. A refused request changes nothing and sends nothing
/// (the protocol has no refusal for these), so the client never shows what the server did not grant.
/// </summary>
public sealed partial class MetaService
{
    /// <summary>How many units one offer purchase may ask for.</summary>
    public const int MaxOfferUnits = 10;

    private MetaStore? m_store;
    private List<Action>? m_outbox;

    /// <summary>
    /// The player's name where another service keeps it (local play's front end); this service's own copy otherwise.
    /// </summary>
    public Func<ServerSession, string?>? PlayerNameSource { get; init; }

    /// <summary>Wall-clock now (UTC) against which the schedules run; tests move it.</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>
    /// Grants items of one type to the account (stacking on a held stack), progresses the quests that count that
    /// currency and, for experience, raises the level. The match side calls this for match rewards; the level change
    /// is returned so it can tell the match (LeveledUp). Thread-safe.
    /// </summary>
    public (int From, int To)? Earn(ServerSession session, int typeID, long amount)
    {
        if (session.Account == null || amount <= 0) return null;
        (int, int)? change;
        List<Action> outbox;
        lock (m_lock)
        {
            // The sends wait until the lock is released: the receive thread holds the server's lock while it waits
            // for this one, and sending takes the server's lock.
            m_outbox = new List<Action>();
            try
            {
                var account = Account(session.Account.UserID);
                change = GrantItem(session, account, typeID, amount);
                Persist();
            }
            finally
            {
                outbox = m_outbox;
                m_outbox = null;
            }
        }
        foreach (var send in outbox) send();
        // The character list shows the level too; told outside the lock, as the character screen's service locks first.
        if (change != null) OnLevelChanged?.Invoke(session);
        return change;
    }

    /// <summary>The tutorial position of its last step, which points at the catacombs on the world map.</summary>
    public const int TutorialLastStep = 12;

    /// <summary>
    /// The player left the tutorial dungeon, by its portal or by its menu's way to town: the dungeon's part of the
    /// tutorial is over, and its town part (from <paramref name="townStep"/>) follows. A position already past the
    /// dungeon, or none, stays. Thread-safe.
    /// </summary>
    public void LeftTutorialDungeon(int userID, int townStep)
    {
        lock (m_lock)
        {
            var account = Account(userID);
            if (account.FtueStep is not (>= 0 and var step) || step >= townStep) return;
            account.FtueStep = townStep;
            Persist();
        }
    }

    // Under the lock: a send, deferred while a call from outside the receive thread holds the lock.
    private void Out<T>(ServerSession session, T message) where T : class, Quorel.Net.INetMessage
    {
        if (m_outbox is { } outbox) outbox.Add(() => m_server.Send(session, message));
        else m_server.Send(session, message);
    }

    /// <summary>The account's level from its experience (1 without any).</summary>
    public static int LevelFor(long experience)
    {
        int level = 1;
        for (int i = 0; i < GameData.CharacterLevels.Length; i++)
        {
            if (experience >= GameData.CharacterLevels[i].Total) level = i + 1;
        }
        return level;
    }

    private void UseStore(string? folder)
    {
        if (folder == null) return;
        m_store = new MetaStore(folder, m_log);
        // Compared with the last write off the caller's thread (the tick, the receive thread), under this lock.
        m_store.Watch(m_lock, () => m_accounts.Values);
    }

    private MetaAccount? LoadStored(int userID) => m_store?.Load(userID);

    /// <summary>Writes every change still in memory and closes the state's database (the server stops).</summary>
    public void CloseStore() => m_store?.Dispose();

    // Under the lock: writes the accounts when something changed since the last write.
    private void Persist() => m_store?.Save(m_accounts.Values);

    private void OnProgressMessage(ServerSession session, MetaAccount account, object message)
    {
        switch (message)
        {
            case InstanceLoaded:
                // After each join the client hears its tutorial position again.
                Out(session, PlayerInfoFor(account, PlayerNameSource?.Invoke(session)));
                ResendEvents(session, account);
                break;
            case SetFTUEStep step:
                if (step.Step >= 0) account.FtueStep = step.Step;
                break;
            case FindMatch when account.FtueStep == TutorialLastStep:
                // The tutorial's last step sends the player to the catacombs: a queue by any way there ends it, as
                // the world map's does.
                account.FtueStep = TutorialLastStep + 1;
                break;
            case PurchaseTalent purchase:
                OnPurchaseTalent(session, account, purchase.TalentID);
                break;
            case CompleteQuest complete:
                OnCompleteQuest(session, account, complete.QuestID);
                break;
            case ClaimQuestReward claim:
                OnClaimQuest(session, account, claim.QuestID);
                break;
            case ClaimMultipleQuestRewards claims:
                foreach (long id in claims.QuestIDs) OnClaimQuest(session, account, id);
                break;
            case RetentionQuestAdWatched watched:
                OnRetentionAdWatched(session, account, watched.QuestID);
                break;
            case SetQuestSeen seen:
                if (account.Quests.TryGetValue(seen.QuestID, out var quest)) quest.State |= QuestState.Seen;
                break;
            case SetEventSeen seen:
                account.SeenEvents.Add(seen.EventID);
                break;
            case SetOfferSeen seen:
                account.SeenOffers.Add(seen.OfferID);
                break;
            case PurchaseOffer purchase:
                OnPurchaseOffer(session, account, purchase);
                break;
            case InternalProtocol.Quit:
                OnPartyQuit(account);
                break;
            case ChangeModeSelection change:
                OnChangeModeSelection(session, account, change.Selection);
                break;
            default:
                OnPartyMessage(session, account, message);
                break;
        }
    }

    private PlayerInfo PlayerInfoFor(MetaAccount account, string? name = null)
    {
        var info = new PlayerInfo
        {
            UserID = account.UserID,
            PlayerName = name ?? account.PlayerName,
            SupportID = $"LOCAL-{account.UserID}",
            CrashReporterID = $"local-{account.UserID}",
            ModeSelection = account.ModeSelection,
            SelectedCharacter = account.SelectedSlot,
        };
        if (account.FtueStep is int step) info.FtueStep = step;
        info.Loadout.Add(account.LoadoutEntries());
        return info;
    }

    // After the hello's lists: the live content, the talents and the party.
    private void SendProgress(ServerSession session, MetaAccount account)
    {
        var events = LiveEvents(account);
        RefreshQuests(account, events);
        CountLoginDay(account);
        foreach (var e in events) Out(session, e);
        var quests = new Proto.Quests();
        quests.Entries.Add(account.Quests.Values.Select(ToProto));
        Out(session, quests);
        var offers = new Proto.Offers();
        offers.Entries.Add(LiveOffers(account));
        Out(session, offers);
        Out(session, TalentsOf(account));
        ResendParty(session, account);
    }

    private static int CharacterOf(MetaAccount account) =>
        (int)(account.SelectedCharacterID ?? account.Characters.FirstOrDefault(c => c.CharacterSlot == account.SelectedSlot)?.CharacterID ?? 0);

    // Events.

    /// <summary>The events the schedules hold now: an occurrence is sent from its announcement until its removal.</summary>
    private List<Event> LiveEvents(MetaAccount account)
    {
        var now = UtcNow();
        var current = new Dictionary<int, long>();
        var result = new List<Event>();
        // Parents come before their children in the table.
        foreach (var schedule in GameData.EventSchedules)
        {
            if (schedule.Event == null) continue;
            var (start, end, remove, announce, occurrence) = Occurrence(schedule, now);
            if (now < (announce ?? start) || (remove is { } r && now >= r)) continue;
            long id = schedule.ID * 100_000L + occurrence;
            current[schedule.ID] = id;
            var e = new Event
            {
                EventID = id,
                TypeID = schedule.Event.ID,
                State = now < start ? EventState.Announced : now < end ? EventState.Active : EventState.Ended,
                AnnounceTime = ServerInstant(announce ?? start, now),
                StartTime = ServerInstant(start, now),
                EndTime = ServerInstant(end, now),
                RemoveTime = ServerInstant(remove ?? end, now),
                Flags = account.SeenEvents.Contains(id) ? EventFlags.Seen : EventFlags.None,
            };
            if (schedule.Parent != null && current.TryGetValue(schedule.Parent.ID, out long parent)) e.ParentID = parent;
            result.Add(e);
        }
        return result;
    }

    private static (DateTime Start, DateTime End, DateTime? Remove, DateTime? Announce, int Occurrence) Occurrence(EventScheduleRow s, DateTime now)
    {
        int k = 0;
        if (s.Repeat is { } repeat && repeat > TimeSpan.Zero && now > s.Start)
        {
            k = (int)Math.Min((now - s.Start).Ticks / repeat.Ticks, Math.Max(0, (s.RepeatCount ?? int.MaxValue) - 1));
        }
        var shift = (s.Repeat ?? TimeSpan.Zero) * k;
        return (s.Start + shift, s.End + shift, s.Remove + shift, s.Announce + shift, k);
    }

    private long ServerInstant(DateTime utc, DateTime now) => m_server.Now.Ticks + (utc - now).Ticks * 100;

    // Quests.

    /// <summary>The live events' quests and the permanent ones are held; quests of events no longer active go.</summary>
    private void RefreshQuests(MetaAccount account, List<Event> events)
    {
        var wanted = new Dictionary<long, (QuestRow Row, long? EventID)>();
        foreach (var permanent in GameData.PermanentQuests)
        {
            foreach (var row in permanent.Quests ?? []) wanted[row.ID] = (row, null);
        }
        foreach (var e in events.Where(e => e.State == EventState.Active))
        {
            var row = Array.Find(GameData.Events, r => r.ID == e.TypeID);
            var quests = row?.Quests ?? [];
            for (int i = 0; i < quests.Length; i++) wanted[e.EventID * 100 + i] = (quests[i], e.EventID);
        }
        foreach (long id in account.Quests.Keys.Where(id => !wanted.ContainsKey(id)).ToList()) account.Quests.Remove(id);
        foreach (var (id, (row, eventID)) in wanted)
        {
            if (account.Quests.ContainsKey(id)) continue;
            account.Quests[id] = new QuestRecord { QuestID = id, TypeID = row.ID, EventID = eventID, State = QuestState.Active };
        }
        LockPremiumQuests(account, events);
    }

    private static Quest ToProto(QuestRecord q)
    {
        var quest = new Quest { QuestID = q.QuestID, TypeID = q.TypeID, Progress = q.Progress, State = q.State };
        if (q.EventID is long e) quest.EventID = e;
        return quest;
    }

    // Counts an earned currency toward the quests that measure it, completing those that reach their threshold.
    private void ProgressQuests(ServerSession session, MetaAccount account, int typeID, long amount)
    {
        var changes = new MultipleQuestChanges();
        foreach (var quest in account.Quests.Values)
        {
            var row = Array.Find(GameData.Quests, r => r.ID == quest.TypeID);
            if (row?.Requirement is not { Trigger: QuestTrigger.EarnCurrency, Currency: { } currency } || currency.ID != typeID) continue;
            if ((quest.State & (QuestState.Complete | QuestState.Claimed | QuestState.Ended)) != 0) continue;
            long delta = Math.Min(amount, Math.Max(0, row.Threshold - quest.Progress));
            if (delta <= 0) continue;
            quest.Progress += delta;
            var change = new QuestChange { Progress = new QuestProgressed { QuestID = quest.QuestID, ProgressDelta = delta } };
            if (quest.Progress >= row.Threshold)
            {
                quest.State |= QuestState.Complete;
                change.State = new QuestStateChanged { QuestID = quest.QuestID, State = quest.State };
            }
            changes.Changes.Add(change);
        }
        if (changes.Changes.Count > 0) Out(session, changes);
    }

    /// <summary>A quest whose requirement is the client's own word (joining the community) completes when it says so.</summary>
    private void OnCompleteQuest(ServerSession session, MetaAccount account, long questID)
    {
        var row = account.Quests.TryGetValue(questID, out var held) ? Array.Find(GameData.Quests, r => r.ID == held.TypeID) : null;
        if (held == null || row?.Requirement?.Trigger != QuestTrigger.Message || (held.State & QuestState.Complete) != 0)
        {
            m_log.Log($"Completion of quest {questID} that account {account.UserID} cannot complete by message; ignored");
            return;
        }
        held.Progress = Math.Max(held.Progress, row.Threshold);
        held.State |= QuestState.Complete;
        Out(session, new QuestStateChanged { QuestID = held.QuestID, State = held.State });
    }

    private void OnClaimQuest(ServerSession session, MetaAccount account, long questID)
    {
        if (!account.Quests.TryGetValue(questID, out var quest)
            || (quest.State & (QuestState.Complete | QuestState.Claimed | QuestState.Locked)) != QuestState.Complete)
        {
            m_log.Log($"Claim of quest {questID} that account {account.UserID} cannot claim; ignored");
            return;
        }
        // Claimed first: a second claim arriving meanwhile finds nothing to claim.
        quest.State |= QuestState.Claimed;
        var row = Array.Find(GameData.Quests, r => r.ID == quest.TypeID);
        // The streak's reward is shown as it arrives: the streak's dialog closes with the claim.
        if (row != null && row == StreakRow()) GrantShown(session, account, row.Reward ?? []);
        else foreach (var bundle in row?.Reward ?? []) GrantBundle(session, account, bundle);
        Out(session, new QuestStateChanged { QuestID = quest.QuestID, State = quest.State });
    }

    // Offers.

    private IEnumerable<Offer> LiveOffers(MetaAccount account) => GameData.Offers.Select(row => new Offer
    {
        ID = row.ID,
        TypeID = row.ID,
        PurchaseCount = account.OfferPurchases.GetValueOrDefault(row.ID),
        Seen = account.SeenOffers.Contains(row.ID),
    });

    private void OnPurchaseOffer(ServerSession session, MetaAccount account, PurchaseOffer purchase)
    {
        var row = Array.Find(GameData.Offers, r => r.ID == purchase.ID);
        int units = purchase.HasCount ? purchase.Count : 1;
        if (row == null || units < 1 || units > MaxOfferUnits)
        {
            m_log.Log($"Purchase of offer {purchase.ID} x{units} refused: no such offer or a bad count");
            return;
        }
        int bought = account.OfferPurchases.GetValueOrDefault(row.ID);
        if (row.Stock is int stock && bought + units > stock)
        {
            m_log.Log($"Purchase of offer {row} refused: sold out for account {account.UserID}");
            return;
        }
        if (row.Type == PremiumPassType)
        {
            if (units != 1 || !SellPass(session, account, row)) return;
            account.OfferPurchases[row.ID] = bought + 1;
            Out(session, new OfferPurchased { ID = row.ID });
            return;
        }
        long price = (row.Price ?? 0) * units;
        if (price > 0 && (row.PurchaseCurrency == null || !Spend(session, account, row.PurchaseCurrency.ID, price)))
        {
            m_log.Log($"Purchase of offer {row} refused: account {account.UserID} cannot pay {price}");
            return;
        }
        for (int i = 0; i < units; i++)
        {
            GrantShown(session, account, row.Bundle ?? []);
            account.OfferPurchases[row.ID] = ++bought;
            Out(session, new OfferPurchased { ID = row.ID });
        }
    }

    // Talents.

    /// <summary>A talent was bought: the body the player has in an instance takes it on at once.</summary>
    public event Action<ServerSession>? TalentsChanged;

    private void OnPurchaseTalent(ServerSession session, MetaAccount account, int talentID)
    {
        int owned = account.Talents.GetValueOrDefault(talentID);
        var row = Array.Find(GameData.Talents, t => t.ID == talentID && t.Rank == owned + 1);
        string? refusal = row == null ? "no further rank"
            : row.Class != null && account.Loadout.TryGetValue(ClassSlot, out int classID) && row.Class.ID != classID ? "another class's talent"
            : row.Prerequisites?.Any(p => !account.Talents.ContainsKey(p.ID)) == true ? "a prerequisite is missing"
            : account.Loadout.GetValueOrDefault(LevelSlot, 1) < row.LevelRequirement ? "the level is too low"
            : row.UnlockCosts.Any(c => c.Amount > 0 && account.Count(c.Currency.ID) < c.Amount) ? "the currency is short"
            : null;
        if (refusal != null)
        {
            m_log.Log($"Talent {talentID} refused for account {account.UserID}: {refusal}");
            return;
        }
        foreach (var cost in row!.UnlockCosts) Spend(session, account, cost.Currency.ID, cost.Amount);
        account.Talents[talentID] = row.Rank;
        Out(session, new TalentChange { Character = CharacterOf(account), TalentID = talentID, Rank = row.Rank });
        TalentsChanged?.Invoke(session);
    }

    // Items.

    /// <summary>Takes the amount from the type's stacks in order (a stack spent to nothing goes); false when short.</summary>
    private bool Spend(ServerSession session, MetaAccount account, int typeID, long amount)
    {
        if (amount <= 0) return true;
        if (account.Count(typeID) < amount) return false;
        foreach (var item in account.Items.Values.Where(i => i.TypeID == typeID).ToList())
        {
            long take = Math.Min(amount, item.StackSize);
            amount -= take;
            if (take == item.StackSize)
            {
                account.Items.Remove(item.ItemID);
                Out(session, new ItemRemoved { ItemID = item.ItemID });
            }
            else
            {
                item.StackSize -= take;
                Out(session, new ItemStackSizeChanged { ItemID = item.ItemID, Delta = -take });
            }
            if (amount == 0) break;
        }
        return true;
    }

    private void GrantBundle(ServerSession session, MetaAccount account, BundleRow bundle)
    {
        var heldBefore = account.Items.Values.Select(i => i.TypeID).ToHashSet();
        foreach (var entry in BundleRow.FlattenContents([bundle]))
        {
            GrantOrSell(session, account, entry.Item!, Math.Max(1, entry.Quantity.Offset), heldBefore);
        }
    }

    private (int From, int To)? GrantItem(ServerSession session, MetaAccount account, int typeID, long count)
    {
        var held = account.FirstStack(typeID);
        if (held != null)
        {
            held.StackSize += count;
            Out(session, new ItemStackSizeChanged { ItemID = held.ItemID, Delta = count });
        }
        else Out(session, new ItemGained { Item = account.AddItem(typeID, count).Clone() });
        ProgressQuests(session, account, typeID, count);
        if (GameData.Config?.EXPCurrency?.ID != typeID) return null;
        int from = account.Loadout.GetValueOrDefault(LevelSlot, 1);
        int to = LevelFor(account.Count(typeID));
        if (to <= from) return null;
        account.Loadout[LevelSlot] = to;
        Out(session, new EquippedItemChanged { SlotID = LevelSlot, ItemID = to });
        TellLoadout(account, LevelSlot);
        return (from, to);
    }
}
