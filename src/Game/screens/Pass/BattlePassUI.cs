/*
 * Draws the pass track and carries claims from a button press to the server's answer.
 * BattlePassUI.Prepare builds one level per premium quest and hands each the ids of its own and
 * neighbouring quests; the levels then redraw themselves whenever one of those quests changes. A
 * press goes from the level through the track, which records the quest in Pending before asking
 * for the reward. That record hides claim buttons until a quest message confirms it, or until a
 * timeout or a disconnect passes it to Refuse. Levels also sell the stars still missing for the
 * next step.
 */
using System.Globalization;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Inventory = Quorel.Game.Inventory;
using Quests = Quorel.Game.Quests;

namespace Quorel.UI;

/// <summary>
/// The pass track: one level per premium-track quest, paired with the free-track quest of the same Index, in a
/// horizontal list. Claims are requests: a level changes only when the server's quest and item messages arrive, and
/// a claim left unanswered is shown as refused.
/// </summary>
public sealed class BattlePassUI : Behaviour
{
    public const string ClaimRefusedText = "MI_CLAIM_REFUSED";
    public const float RefusalSeconds = 4f;

    public BattlePassLevelUI? m_LevelPrefab;
    public Transform? m_levelParent;
    public ScrollRect? m_scrollRect;
    public GameObject? m_unlockBPButton;
    public GameObject? m_buttonClaimAll;
    public TextLocalizer? m_refusal;
    public long m_freePassEventID;
    public long m_premiumPassEventID;

    /// <summary>
    /// The unscaled time at which OnUpdate hides the refusal text; Refuse sets it anew, so a second
    /// refusal restarts the wait.
    /// </summary>
    private double m_refusalUntil;

    /// <summary>Claims in flight by quest id; a level's claim button stays away until the answer or the refusal.</summary>
    public PendingAnswers Pending { get; } = new();

    /// <summary>
    /// Read from the hierarchy on each use, so there is no separate list to keep in step when
    /// Prepare replaces the levels.
    /// </summary>
    public IEnumerable<BattlePassLevelUI> Levels =>
        m_levelParent == null ? [] : m_levelParent.GameObject.GetComponentsInChildren<BattlePassLevelUI>();

    protected override void OnEnabled()
    {
        Inventory.OnAdd += OnTokenChange;
        Inventory.OnRemove += OnTokenChange;
        Quests.OnStateChanged += OnQuestState;
        NetClient.OnDisconnected += OnDisconnected;
        // The id is zero until Prepare sets it, so an earlier enable refreshes nothing. A later
        // enable catches up on what changed while the handlers were off.
        if (m_freePassEventID != 0) RefreshState();
    }

    protected override void OnDisabled()
    {
        Inventory.OnAdd -= OnTokenChange;
        Inventory.OnRemove -= OnTokenChange;
        Quests.OnStateChanged -= OnQuestState;
        NetClient.OnDisconnected -= OnDisconnected;
        MetaServices.Network.RemoveListeners(this);
    }

    private void OnTokenChange(Item item)
    {
        // Gaining or losing a season token decides whether the unlock button is offered; other
        // items do not affect it.
        if (SeasonsView.IsSeasonToken(item)) RefreshPremium();
    }

    /// <summary>
    /// Levels listen to the same event and may redraw before the claim is confirmed here, still
    /// seeing it as pending. The redraw after Confirm therefore corrects them, whichever handler
    /// ran first.
    /// </summary>
    private void OnQuestState(Quest quest)
    {
        // The answer to a claim is the quest's new state.
        if (Pending.Confirm(quest.QuestID)) RefreshLevels();
        if (quest.HasEventID && (quest.EventID == m_freePassEventID || quest.EventID == m_premiumPassEventID)) RefreshClaimAll();
    }

    /// <summary>
    /// Answers can no longer be expected on a closed session, so the claims in flight are refused
    /// at once instead of waiting to become overdue.
    /// </summary>
    private void OnDisconnected(InternalProtocol.EndSession.Types.ReasonCode reason) => Refuse(Pending.TakeAll());

    /// <summary>
    /// Rebuilds the whole track. The event ids are stored first because the closing RefreshState
    /// filters quests by them.
    /// </summary>
    public void Prepare(long freePassEventID, long premiumPassEventID)
    {
        m_freePassEventID = freePassEventID;
        m_premiumPassEventID = premiumPassEventID;
        if (m_levelParent != null)
        {
            // Goes from last to first so that removing a child does not shift the indices still to
            // be visited. The removal is immediate, so old levels are gone before new ones join
            // the same parent.
            for (int i = m_levelParent.ChildCount - 1; i >= 0; i--) DestroyImmediate(m_levelParent.GetChild(i).GameObject);
        }
        var free = SeasonData.TrackQuests(freePassEventID);
        var premium = SeasonData.TrackQuests(premiumPassEventID);
        for (int i = 0; i < premium.Count; i++)
        {
            var (quest, row) = premium[i];
            // The tracks are paired by Index, not by list position. With no match the level gets a
            // null free quest and its free tile stays hidden.
            var matches = free.Where(f => f.Row.Index == row.Index).ToList();
            if (matches.Count > 1) Log.Warning($"Pass: {matches.Count} free quests share the Index {row.Index}; the first is used.");
            // A premium row without an Index gets no level, yet it still counts as the neighbour
            // of the rows beside it, because neighbours are taken by list position.
            if (row.Index == null || m_LevelPrefab == null || m_levelParent == null) continue;
            // The prefab is inactive, so the copy must be switched on. Its OnEnabled draws nothing
            // yet, since the row data is filled in by Prepare below.
            var level = Instantiate(m_LevelPrefab, m_levelParent, keepWorldPose: false);
            level.GameObject.SetActive(true);
            level.m_track = this;
            // Index counts from zero and the shown level from one: Index 4 becomes level 5. The
            // first level has no previous quest and the last no next one.
            level.Prepare(row.Index.Value + 1, matches.Count > 0 ? matches[0].Quest.QuestID : null, quest.QuestID,
                i > 0 ? premium[i - 1].Quest.QuestID : null, i < premium.Count - 1 ? premium[i + 1].Quest.QuestID : null);
        }
        RefreshState();
    }

    public void RefreshState()
    {
        RefreshClaimAll();
        RefreshPremium();
    }

    private void RefreshLevels()
    {
        foreach (var level in Levels) level.Prepare();
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so callers see the current quest state and must copy the
    /// result if they are about to change what they filter by.
    /// </summary>
    private IEnumerable<Quest> TrackQuests() =>
        (Quests.Instance?.State.Values ?? Enumerable.Empty<Quest>())
            .Where(q => q.HasEventID && (q.EventID == m_freePassEventID || q.EventID == m_premiumPassEventID));

    /// <summary>
    /// A claim in flight no longer counts, so the button disappears once the last claimable quest
    /// has been asked for and returns if that claim is refused.
    /// </summary>
    public void RefreshClaimAll() => m_buttonClaimAll?.SetActive(TrackQuests().Any(q => Quests.IsClaimable(q) && !Pending.IsPending(q.QuestID)));

    public void RefreshPremium()
    {
        var season = SeasonsView.ActiveSeasonState;
        // The comparison with true makes a missing inventory count as not owning the pass.
        bool owned = Inventory.Instance?.Items.Values.Any(SeasonsView.IsSeasonToken) == true;
        m_unlockBPButton?.SetActive(!owned && season != null && season.State != EventState.Announced);
    }

    /// <summary>Claims everything claimable on both tracks in one request; what is already asked for is not asked again.</summary>
    public void ClaimAll()
    {
        // ToList fixes the ids now; the query depends on Pending, which the Begin calls below
        // change.
        var ids = TrackQuests().Where(q => Quests.IsClaimable(q) && !Pending.IsPending(q.QuestID)).Select(q => q.QuestID).ToList();
        Inventory.Instance?.SaveOwnedItems();
        var request = new ClaimMultipleQuestRewards();
        request.QuestIDs.AddRange(ids);
        MetaServices.Send(request);
        // The ids must be pending before RefreshLevels runs, or the levels would show their claim
        // buttons again.
        foreach (long id in ids) Pending.Begin(id);
        m_buttonClaimAll?.SetActive(false);
        RefreshLevels();
    }

    /// <summary>The premium upsell: the pass offer dialog.</summary>
    public void ShowUpsell() => SkarvoPassOfferDialog.Open();

    /// <summary>Scrolls to the first claimable level, else to the current one; never outside the track.</summary>
    public void ScrollToCurrent()
    {
        var premium = SeasonData.TrackQuests(m_premiumPassEventID);
        var free = SeasonData.TrackQuests(m_freePassEventID);
        // Zero-based, like the rows' Index. For example, at level 8 the target starts at 7; a
        // claimable premium quest at Index 5 moves it to 5, and a claimable free one at Index 3
        // moves it to 3.
        int target = SeasonsView.Level - 1;
        const QuestState mask = QuestState.Active | QuestState.Complete | QuestState.Claimed | QuestState.Locked;
        // Comparing under the mask demands that Active and Complete are set and that Claimed and
        // Locked are clear. Without a match the default tuple has a null Row, and the target stays
        // as it was.
        var claimablePremium = premium.FirstOrDefault(p => (p.Quest.State & mask) == (QuestState.Active | QuestState.Complete));
        if (claimablePremium.Row?.Index is int premiumIndex) target = premiumIndex;
        var claimableFree = free.FirstOrDefault(p => (p.Quest.State & mask) == (QuestState.Active | QuestState.Complete));
        if (claimableFree.Row?.Index is int freeIndex) target = Math.Min(target, freeIndex);
        if (m_scrollRect != null) m_scrollRect.HorizontalNormalizedPosition = ScrollPosition(target, premium.Count);
    }

    /// <summary>The normalized position of level <paramref name="target"/> among <paramref name="count"/>: 0 for a track of one or none.</summary>
    public static float ScrollPosition(int target, int count) => count <= 1 ? 0f : Math.Clamp((float)target / (count - 1), 0f, 1f);

    /// <summary>
    /// Called by a level that has already hidden its own button. Begin comes first so that
    /// RefreshClaimAll leaves this quest out.
    /// </summary>
    internal void Claim(long questID)
    {
        Pending.Begin(questID);
        Quests.Instance?.Claim(questID, doubled: false);
        RefreshClaimAll();
    }

    protected override void OnUpdate()
    {
        if (Pending.Any) Refuse(Pending.TakeOverdue());
        if (m_refusal != null && m_refusal.GameObject.ActiveSelf && Time.UnscaledTime >= m_refusalUntil) m_refusal.GameObject.SetActive(false);
    }

    // A refused or lost claim: the track says so and shows each level as the mirrored state has it.
    private void Refuse(List<long> questIDs)
    {
        // OnUpdate passes an empty list in frames where claims are waiting but none is overdue;
        // without this return the refusal would show at once.
        if (questIDs.Count == 0) return;
        Log.Info($"Pass: the claim of {string.Join(", ", questIDs.Select(id => id.ToString(CultureInfo.InvariantCulture)))} was not confirmed.");
        if (m_refusal != null)
        {
            m_refusal.GameObject.SetActive(true);
            m_refusal.SetTextAndArguments(ClaimRefusedText);
            m_refusalUntil = Time.UnscaledTime + RefusalSeconds;
        }
        RefreshLevels();
        RefreshClaimAll();
    }
}

/// <summary>One level of the pass track: its free and premium rewards, their claim buttons and its stretch of the bar.</summary>
public sealed class BattlePassLevelUI : Behaviour
{
    /// <summary>
    /// Counts from one, being the row's Index plus one.
    /// </summary>
    public int m_level;
    public long? m_freeQuestID;
    public long m_premiumQuestID;
    /// <summary>
    /// The next level's premium quest; a change to it redraws this level too.
    /// </summary>
    public long? m_nextQuestID;
    public QuestRow? m_freeData;
    /// <summary>
    /// Also tells OnEnabled whether the level has been prepared.
    /// </summary>
    public QuestRow? m_premiumData;
    public QuestRow? m_previousPremiumData;
    public QuestRow? m_nextPremiumData;
    /// <summary>
    /// Worked out by Prepare and cleared on a press, so a second press before the answer sends
    /// nothing.
    /// </summary>
    public bool m_canClaimFree;
    public bool m_canClaimPremium;
    public RewardDisplayUnlockable? m_rewardFree;
    public RewardDisplayUnlockable? m_rewardPremium;
    public GameObject? m_freeAchieved;
    public GameObject? m_premiumAchieved;
    public GameObject? m_lineAchieved;
    public GameObject? m_freeClaimable;
    public GameObject? m_premiumClaimable;
    public Label? m_textLevel;
    public Slider? m_progressSlider;
    public GameObject? m_skipButton;
    public Label? m_skipCurrencyAmount;

    /// <summary>
    /// Set by BattlePassUI.Prepare on each copy. Without a track, no claim counts as pending and
    /// claims go straight to Quests.
    /// </summary>
    [NotCloned]
    public BattlePassUI? m_track;

    protected override void OnEnabled()
    {
        Quests.OnStateChanged += OnQuestState;
        if (m_premiumData != null) Prepare();
    }

    protected override void OnDisabled() => Quests.OnStateChanged -= OnQuestState;

    private void OnQuestState(Quest quest)
    {
        // A null id never equals a quest's id, so a level without a free or next quest simply does
        // not react for it.
        if (quest.QuestID == m_freeQuestID || quest.QuestID == m_premiumQuestID || quest.QuestID == m_nextQuestID) Prepare();
    }

    /// <summary>
    /// Looks up the static rows once and keeps them; the parameterless Prepare reads the live quest
    /// states again on each redraw.
    /// </summary>
    public void Prepare(int level, long? freeQuestID, long premiumQuestID, long? previousPremiumQuestID, long? nextPremiumQuestID)
    {
        m_level = level;
        m_freeQuestID = freeQuestID;
        m_premiumQuestID = premiumQuestID;
        m_nextQuestID = nextPremiumQuestID;
        m_previousPremiumData = RowOf(previousPremiumQuestID);
        m_nextPremiumData = RowOf(nextPremiumQuestID);
        m_freeData = RowOf(freeQuestID);
        m_premiumData = RowOf(premiumQuestID);
        m_textLevel?.SetLiteralText(level.ToString(CultureInfo.InvariantCulture));
        Prepare();
    }

    /// <summary>
    /// Goes from quest id to mirrored quest, then by its TypeID to the row. The result is null when
    /// the id, the quest or the row is missing.
    /// </summary>
    private static QuestRow? RowOf(long? questID) =>
        questID is long id && Quests.Instance?.State.GetValueOrDefault(id) is { } quest ? Array.Find(GameData.Quests, r => r.ID == quest.TypeID) : null;

    private static void SetPressable(RewardDisplayUnlockable? tile, bool claimable)
    {
        if (tile?.GetComponent<Button>() is { } button) button.Interactable = claimable;
    }

    private static Quest? StateOf(long? questID) => questID is long id ? Quests.Instance?.State.GetValueOrDefault(id) : null;

    /// <summary>
    /// Redraws in two independent parts: tiles and buttons need the premium quest's live state,
    /// while the progress bar needs just its row. If the quest is not mirrored, the tiles keep
    /// their last look.
    /// </summary>
    public void Prepare()
    {
        var pending = m_track?.Pending;
        if (StateOf(m_premiumQuestID) is { } premium)
        {
            var p = premium.State;
            // Completing the premium quest opens both tiles; the free quest's own Complete flag is
            // not consulted.
            bool complete = p.HasFlag(QuestState.Complete);
            m_lineAchieved?.SetActive(complete);
            // These marks follow the player's season level, while the line above follows the
            // quest's Complete flag.
            m_freeAchieved?.SetActive(m_level <= SeasonsView.Level);
            m_premiumAchieved?.SetActive(m_level <= SeasonsView.Level);
            var free = StateOf(m_freeQuestID);
            m_rewardFree?.GameObject.SetActive(free != null);
            // Cleared before the check so that a level without a free quest cannot keep an earlier
            // true.
            m_canClaimFree = false;
            if (free != null && m_rewardFree != null)
            {
                ShowReward(m_rewardFree, m_freeData);
                m_rewardFree.Locked = !complete;
                m_rewardFree.Claimed = free.State.HasFlag(QuestState.Claimed);
                m_canClaimFree = complete && !free.State.HasFlag(QuestState.Claimed) && pending?.IsPending(free.QuestID) != true;
            }
            m_freeClaimable?.SetActive(m_canClaimFree);
            SetPressable(m_rewardFree, m_canClaimFree);
            if (m_rewardPremium != null)
            {
                ShowReward(m_rewardPremium, m_premiumData);
                // The premium tile has a second condition: even a completed level stays locked
                // while its quest carries the Locked flag.
                m_rewardPremium.Locked = !complete || p.HasFlag(QuestState.Locked);
                m_rewardPremium.Claimed = p.HasFlag(QuestState.Claimed);
            }
            m_canClaimPremium = complete && !p.HasFlag(QuestState.Locked) && !p.HasFlag(QuestState.Claimed) && pending?.IsPending(m_premiumQuestID) != true;
            m_premiumClaimable?.SetActive(m_canClaimPremium);
            SetPressable(m_rewardPremium, m_canClaimPremium);
            // Offered on the level the player stands on, and there just when a star offer exists.
            m_skipButton?.SetActive(m_level == SeasonsView.Level && StarOffer() != null);
            m_skipCurrencyAmount?.SetLiteralText(CountMissingStars().ToString(CultureInfo.InvariantCulture));
        }
        if (m_progressSlider == null || m_premiumData == null) return;
        float previous = m_previousPremiumData?.Threshold ?? 0;
        float current = m_premiumData.Threshold;
        float next = m_nextPremiumData?.Threshold ?? current;
        // Each level's bar runs between the midpoints to its neighbours. With thresholds 100, 200
        // and 300, the middle bar covers 150 to 250, so it meets the bars beside it and 200 stands
        // at its centre. The first bar starts at 0 and the last ends at its own threshold.
        m_progressSlider.MinValue = previous == 0 ? 0 : (previous + current) * 0.5f;
        m_progressSlider.MaxValue = (current + next) * 0.5f;
        m_progressSlider.SetValueWithoutNotify(SeasonData.Owned(m_premiumData));
    }

    /// <summary>A level's first reward: the entry's item with its fixed count, or the last nested entry; an entry with neither is left out.</summary>
    private void ShowReward(RewardDisplayUnlockable tile, QuestRow? row)
    {
        // A null row, a null reward list and an empty one all give a null entry, which ends in the
        // warning below.
        var entry = row?.Reward is { Length: > 0 } rewards ? rewards[0] : null;
        if (entry?.Item != null) tile.Prepare(entry.Item, entry.Quantity.Offset);
        else if (entry?.Bundle is { Length: > 0 } nested) tile.Prepare(nested[^1]);
        else
        {
            Log.Warning($"Pass: level {m_level} has no reward to show in {row}; the tile is left out.");
            tile.GameObject.SetActive(false);
        }
    }

    public void ClaimFree()
    {
        // Checked again here because the flag, not the button's visibility, decides whether a
        // claim may go out.
        if (!m_canClaimFree || m_freeQuestID is not long id) return;
        m_canClaimFree = false;
        m_freeClaimable?.SetActive(false);
        SetPressable(m_rewardFree, false);
        Claim(id);
    }

    public void ClaimPremium()
    {
        if (!m_canClaimPremium) return;
        m_canClaimPremium = false;
        m_premiumClaimable?.SetActive(false);
        SetPressable(m_rewardPremium, false);
        Claim(m_premiumQuestID);
    }

    private void Claim(long questID)
    {
        // Through the track the claim is remembered as pending and can be reported as refused; the
        // direct call has neither.
        if (m_track != null) m_track.Claim(questID);
        else Quests.Instance?.Claim(questID, doubled: false);
    }

    /// <summary>The stars still missing for this level; 0 or less when the player holds enough.</summary>
    public long CountMissingStars() => m_premiumData == null ? 0 : m_premiumData.Threshold - SeasonData.Owned(m_premiumData);

    /// <summary>
    /// Takes the first offer whose TypeID matches exactly one row of the star type; an offer with
    /// no row or several is passed over.
    /// </summary>
    private static (Offer Offer, OfferRow Row)? StarOffer()
    {
        foreach (var offer in Quorel.Game.Offers.Instance?.State.Values ?? Enumerable.Empty<Offer>())
        {
            var rows = Array.FindAll(GameData.Offers, r => r.ID == offer.TypeID);
            if (rows.Length == 1 && rows[0].Type == "bp/star") return (offer, rows[0]);
        }
        return null;
    }

    /// <summary>Buys the stars still missing with the star offer; sends nothing without one, with nothing missing or without the price.</summary>
    public void PurchaseMissingStars()
    {
        if (StarOffer() is not { } star)
        {
            Log.Warning("Pass: there is no star offer to buy missing stars with.");
            return;
        }
        long missing = CountMissingStars();
        // No currency or no inventory counts as owning nothing.
        long owned = star.Row.PurchaseCurrency is { } currency ? Inventory.Instance?.Count(currency.ID) ?? 0 : 0;
        // Seven missing stars at a price of 20 need 140 of the currency. The upper bound keeps the
        // cast to int below from overflowing, and a row without a price stops the purchase.
        if (missing <= 0 || missing > int.MaxValue || star.Row.Price is not long price || owned < price * missing)
        {
            Log.Warning("Insufficient items");
            return;
        }
        MetaServices.Send(new PurchaseOffer { ID = star.Offer.ID, Count = (int)missing });
    }
}

/// <summary>A reward tile that can show a lock and a check mark.</summary>
public sealed class RewardDisplayUnlockable : RewardDisplay
{
    public GameObject? m_lock;
    public GameObject? m_checkmark;

    /// <summary>
    /// The lock object's own active flag is the state; without that object the tile reads as
    /// unlocked and setting it does nothing.
    /// </summary>
    public bool Locked
    {
        get => m_lock?.ActiveSelf == true;
        set => m_lock?.SetActive(value);
    }

    public bool Claimed
    {
        get => m_checkmark?.ActiveSelf == true;
        set => m_checkmark?.SetActive(value);
    }
}
