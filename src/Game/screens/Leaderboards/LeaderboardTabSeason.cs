/*
 * Shows a season's leaderboard as a page with the ranked players above and the reward tiers below.
 * Prepare stores the board type, and enabling the page then listens for boards, asks for the one
 * that belongs to the active season's event and draws the tiers from the local quests. The reply
 * fills the player list and the player's standing; the tiers don't wait for it. Each tier row
 * follows its own quest through the static Quests event and sends the claim when pressed. The
 * Build methods create the object trees and fill the fields the other methods use.
 */
using System.Globalization;
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using LeaderboardType = Proto.LeaderboardType;
using Quests = Quorel.Game.Quests;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The season's leaderboard: the ranked players, the reward tiers with their claims, and the player's standing.
/// Asks once each time it is enabled after being prepared; without a season leaderboard it asks nothing.
/// </summary>
public sealed class LeaderboardTabSeason : Behaviour
{
    public const string LeaderboardEventType = "LeaderboardEvent";

    public LeaderboardPlayerList? m_playerListPrefab;
    public LeaderboardRewardsList? m_rewardsListPrefab;

    private LeaderboardType m_type;
    private bool m_prepared;
    /// <summary>
    /// The event asked about last, or null when there was no season board. OnLeaderboard compares
    /// replies with it, and null turns them all away.
    /// </summary>
    private long? m_eventID;

    /// <summary>The active season's leaderboard event; none without a season or without one.</summary>
    public static Event? SeasonEvent() =>
        ActiveSeason.Children(ActiveSeason.State).FirstOrDefault(c => c.Row.Type == LeaderboardEventType).Event;

    /// <summary>
    /// Stores the type without sending anything, so it must run before the page is enabled; a page
    /// enabled without it listens but doesn't ask.
    /// </summary>
    public void Prepare(LeaderboardType type)
    {
        m_type = type;
        m_prepared = true;
    }

    protected override void OnEnabled()
    {
        // Registered before the request goes out, so the handler is in place when the answer
        // comes.
        MetaServices.Network.Listen<Leaderboard>(this, OnLeaderboard);
        if (m_prepared) Request();
    }

    protected override void OnDisabled() => MetaServices.Network.RemoveListeners(this);

    private void Request()
    {
        var season = SeasonEvent();
        // Set before the check for no season, so an event ID from an earlier enable doesn't let a
        // late reply through.
        m_eventID = season?.EventID;
        if (season == null)
        {
            m_rewardsListPrefab?.PrepareNoEvent();
            return;
        }
        MetaServices.Send(new RequestLeaderboard { Type = m_type, EventID = season.EventID });
        // Draws the tiers at once from the quests already held. It also gives the rewards list its
        // event, which the list needs when the reply is drawn.
        m_rewardsListPrefab?.Prepare(season, m_type);
    }

    private void OnLeaderboard(Leaderboard message)
    {
        // Only the answer to this tab's request: the same type and the season's event.
        if (m_eventID == null || message.Type != m_type || !message.HasEventID || message.EventID != m_eventID) return;
        m_playerListPrefab?.Prepare(message, m_type);
        m_rewardsListPrefab?.Prepare(message);
    }

    public static LeaderboardTabSeason Build(string name, Transform parent)
    {
        var page = UIObjects.Create(name, parent);
        // Created inactive so that adding the component doesn't enable it before Prepare has set a
        // type. It is returned inactive, and the owner switches it on.
        page.SetActive(false);
        var tab = page.AddComponent<LeaderboardTabSeason>();
        var players = UIObjects.Create("Players", page.Transform);
        // The players take the page from 45% of its height to the top and the rewards take the
        // bottom 43%, which leaves a 2% gap.
        players.Rect().Place(new Vector2(0, 0.45f), Vector2.One, ScreenBuild.Center, Vector2.Zero, Vector2.Zero);
        tab.m_playerListPrefab = LeaderboardPlayerList.Build(players);
        var rewards = UIObjects.Create("Rewards", page.Transform);
        rewards.Rect().Place(Vector2.Zero, new Vector2(1, 0.43f), ScreenBuild.Center, Vector2.Zero, Vector2.Zero);
        tab.m_rewardsListPrefab = LeaderboardRewardsList.Build(rewards);
        return tab;
    }
}

/// <summary>The ranked players of a season board: one row per player (top entries first, then the near ones), by rank.</summary>
public sealed class LeaderboardPlayerList : Behaviour
{
    public GameObject? m_loadingContent;
    public PlayerRankUI? m_rankPrefab;
    public Transform? m_playersParent;
    public TextLocalizer? m_typeLabel;

    public IEnumerable<PlayerRankUI> Rows => ScreenRows.Of<PlayerRankUI>(m_playersParent);

    /// <summary>
    /// Replaces the rows completely, so it can be called for each reply. The old rows are cleared
    /// before the early return, and an empty board therefore leaves an empty list and not the
    /// previous one.
    /// </summary>
    public void Prepare(Leaderboard message, LeaderboardType type)
    {
        m_loadingContent?.SetActive(false);
        ScreenRows.Clear(m_playersParent);
        m_typeLabel?.SetTextAndArguments(LeaderboardScore.Name(type) ?? "");
        if (message.TopLeaderboard.Count == 0 || m_rankPrefab == null || m_playersParent == null) return;
        // Both lists can hold the same player. Grouping by user keeps the first entry, which is
        // the one from the top list. With users 7 and 9 on top and 9 and 12 near, three rows
        // result: 7, 9 and 12, sorted by rank.
        var groups = message.TopLeaderboard.Concat(message.NearLeaderboard)
            .GroupBy(e => e.UserID)
            .Select(g => g.First())
            .OrderBy(e => e.Rank);
        foreach (var entry in groups) ScreenRows.Add(m_rankPrefab, m_playersParent).Prepare(entry, type);
    }

    public static LeaderboardPlayerList Build(GameObject root)
    {
        var list = root.AddComponent<LeaderboardPlayerList>();
        var t = root.Transform;
        list.m_typeLabel = ScreenBuild.Text("Type", t, "", new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(800, 36), 22);
        list.m_rankPrefab = PlayerRankUI.BuildTemplate(t);
        // Hidden because it is a pattern to copy and not a player.
        list.m_rankPrefab.GameObject.SetActive(false);
        var scroll = UIControls.ScrollView("Players", t, 6);
        // The scroll area is 44 shorter than its parent and moved down 22, so the whole 44 is free
        // at the top for the type label.
        scroll.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, -22), new Vector2(0, -44));
        list.m_playersParent = scroll.Content!.Transform;
        // Visible from the start, and hidden by the first Prepare call.
        list.m_loadingContent = ScreenBuild.Text("Loading", t, "MI_LOADING", ScreenBuild.Center, Vector2.Zero, new Vector2(800, 50), 26).GameObject;
        return list;
    }
}

/// <summary>The season board's reward tiers, best rank first, and the player's standing (percentile or not ranked).</summary>
public sealed class LeaderboardRewardsList : Behaviour
{
    public TextLocalizer? m_yourPercentile;
    public LeaderboardRankRewardDisplay? m_rewardDisplay;
    public Transform? m_rewardParent;
    public GameObject? m_guideContent;
    public GameObject? m_rankedContent;
    public GameObject? m_notRankedContent;
    public TextLocalizer? m_textYourStatus;

    /// <summary>
    /// Kept from Prepare(Event, LeaderboardType) so that Prepare(Leaderboard) can tell a running
    /// season from a finished one. Null means there is no season board.
    /// </summary>
    private Event? m_event;

    public IEnumerable<LeaderboardRankRewardDisplay> Tiers => ScreenRows.Of<LeaderboardRankRewardDisplay>(m_rewardParent);

    /// <summary>
    /// Must run before the overload that takes a Leaderboard, which reads the stored event. It sets
    /// the status wording and the tiers but not the standing, which needs the server's reply.
    /// </summary>
    public void Prepare(Event e, LeaderboardType type)
    {
        m_event = e;
        bool active = e.State == EventState.Active;
        m_guideContent?.SetActive(active);
        m_textYourStatus?.SetTextAndArguments(active ? "MI_YOU_ARE_IN_THE" : "MI_YOU_FINISHED_IN_THE");
        ScreenRows.Clear(m_rewardParent);
        if (m_rewardDisplay == null || m_rewardParent == null) return;
        // The tiers are the player's quests that belong to this event and whose row requires this
        // board. HasEventID is tested first because an unset ID reads as its default value. The
        // two leaderboard enums are separate types, so they are compared by number. Tiers sort by
        // MaxValue, with a missing one last: 100, none, 1 and 10 come out as 1, 10, 100, none. A
        // quest whose type has no row is dropped, which makes the later row! valid.
        var tiers = (Quests.Instance?.State.Values ?? Enumerable.Empty<Quest>())
            .Where(q => q.HasEventID && q.EventID == e.EventID)
            .Select(q => (Quest: q, Row: Array.Find(GameData.Quests, r => r.ID == q.TypeID)))
            .Where(t => t.Row?.Requirement?.Leaderboard is { } board && (int)board == (int)type)
            .OrderBy(t => t.Row!.Requirement!.MaxValue ?? long.MaxValue)
            .ToList();
        foreach (var (quest, row) in tiers) ScreenRows.Add(m_rewardDisplay, m_rewardParent).Prepare(quest, row!);
    }

    /// <summary>No season board: nothing to rank in, so neither standing shows.</summary>
    public void PrepareNoEvent()
    {
        m_event = null;
        ScreenRows.Clear(m_rewardParent);
        m_guideContent?.SetActive(false);
        m_rankedContent?.SetActive(false);
        m_notRankedContent?.SetActive(false);
    }

    /// <summary>
    /// Draws the standing alone and leaves the tiers as they are.
    /// </summary>
    public void Prepare(Leaderboard message)
    {
        bool hasNear = message.NearLeaderboard.Count > 0;
        // The standing comes from the near list; the top list isn't searched. FirstOrDefault gives
        // null when the player has no entry there.
        var own = message.NearLeaderboard.FirstOrDefault(e => e.UserID == MetaServices.Network.ClientID);
        // A near list without the player's own entry has no percentile to tell.
        m_rankedContent?.SetActive(hasNear && own != null);
        // "Not ranked" needs a season that is still active. With no own entry an active season
        // shows it, while a finished season or a missing event shows neither standing.
        m_notRankedContent?.SetActive((!hasNear || own == null) && m_event?.State == EventState.Active);
        // Changes the argument alone; the text key was set when the label was built. Without an
        // own entry the old value stays, but its container is hidden.
        if (own != null) m_yourPercentile?.SetArguments(own.Percentile.ToString(CultureInfo.InvariantCulture));
    }

    public static LeaderboardRewardsList Build(GameObject root)
    {
        var list = root.AddComponent<LeaderboardRewardsList>();
        var t = root.Transform;
        // The status and the standing read as one line, meeting in the middle.
        list.m_textYourStatus = ScreenBuild.Text("Status", t, "MI_YOU_ARE_IN_THE", new Vector2(0.5f, 1), new Vector2(-153, -20), new Vector2(300, 40), 22);
        list.m_textYourStatus.GetComponent<Label>()!.Alignment = TextAlignment.MiddleRight;
        var ranked = UIObjects.Create("Ranked", t);
        // The status is 300 wide and centred at -153, so it ends at -3; this block is 400 wide and
        // centred at 203, so it starts at 3. Right and left alignment bring the two texts together
        // across that gap of 6.
        ranked.Rect().At(new Vector2(0.5f, 1), new Vector2(203, -20), new Vector2(400, 40));
        list.m_rankedContent = ranked;
        list.m_yourPercentile = ScreenBuild.Text("Percentile", ranked.Transform, "MI_TOP_PERCENT", ScreenBuild.Center, Vector2.Zero, new Vector2(400, 40), 24);
        list.m_yourPercentile.GetComponent<Label>()!.Alignment = TextAlignment.MiddleLeft;
        // Shares the place of the ranked block, which works because Prepare shows at most one of
        // the two.
        var notRanked = ScreenBuild.Text("NotRanked", t, "MI_NOT_RANKED", new Vector2(0.5f, 1), new Vector2(203, -20), new Vector2(400, 40), 22);
        notRanked.GetComponent<Label>()!.Alignment = TextAlignment.MiddleLeft;
        list.m_notRankedContent = notRanked.GameObject;
        list.m_guideContent = ScreenBuild.Text("Guide", t, "MI_SEASON_LEADERBOARD_GUIDE", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(860, 36), 20).GameObject;
        list.m_rewardDisplay = LeaderboardRankRewardDisplay.BuildTemplate(t);
        list.m_rewardDisplay.GameObject.SetActive(false);
        var scroll = UIControls.ScrollView("Tiers", t, 6);
        // Leaves 90 free at the top for the status line and the guide text.
        scroll.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, -45), new Vector2(0, -90));
        list.m_rewardParent = scroll.Content!.Transform;
        return list;
    }
}

/// <summary>One reward tier: "top N", its reward, and a claim control while claimable.</summary>
public sealed class LeaderboardRankRewardDisplay : Behaviour
{
    public TextLocalizer? m_textTop;
    public RewardDisplay? m_rewardDisplay;
    public GameObject? m_claimContent;
    public GameObject? m_claimed;

    /// <summary>
    /// Set by Prepare. It picks this row's quest out of the shared state event and names the quest
    /// to claim.
    /// </summary>
    public long QuestID { get; private set; }

    /// <summary>
    /// The event is static, so the matching removal in OnDisabled is needed to keep a destroyed row
    /// from being called.
    /// </summary>
    protected override void OnEnabled() => Quests.OnStateChanged += OnStateChanged;

    protected override void OnDisabled() => Quests.OnStateChanged -= OnStateChanged;

    /// <summary>
    /// The event reports each quest to each row, so a row reacts to its own ID alone. It looks the
    /// data up again by type and redraws through Prepare, which is how the claim button gives way
    /// to the claimed text.
    /// </summary>
    private void OnStateChanged(Quest quest)
    {
        if (quest.QuestID != QuestID) return;
        if (Array.Find(GameData.Quests, r => r.ID == quest.TypeID) is { } row) Prepare(quest, row);
    }

    public void Prepare(Quest quest, QuestRow data)
    {
        QuestID = quest.QuestID;
        // The tier's upper rank limit fills the "top N" text; a row without one shows 0.
        m_textTop?.SetArguments((data.Requirement?.MaxValue ?? 0).ToString(CultureInfo.InvariantCulture));
        // Shows the first reward of the row. If there is none, or it holds no item, the reward
        // display isn't touched.
        if (data.Reward is { Length: > 0 } rewards && rewards[0].Item is { } item) m_rewardDisplay?.Prepare(item, rewards[0].Quantity.Offset);
        m_claimContent?.SetActive(Quests.IsClaimable(quest));
        m_claimed?.SetActive(Quests.IsClaimed(quest));
    }

    public void OnPress()
    {
        // The claim button's visibility doubles as the record of whether the quest is claimable,
        // so a press in another state does nothing.
        if (m_claimContent?.ActiveSelf != true) return;
        // Nothing on the row changes here; it redraws when the quest's state change is reported.
        Quests.Instance?.Claim(QuestID, false);
    }

    public static LeaderboardRankRewardDisplay BuildTemplate(Transform parent)
    {
        var background = ScreenRows.Background("Tier", parent, new Vector2(840, 76));
        var tier = background.GameObject.AddComponent<LeaderboardRankRewardDisplay>();
        var t = background.Transform;
        tier.m_textTop = ScreenBuild.Text("Top", t, "MI_TOP_N", new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(200, 44), 26);
        tier.m_rewardDisplay = RewardTile.Build(t, new Vector2(0.5f, 0.5f), new Vector2(-20, 0));
        var claim = ScreenBuild.Button("Claim", t, "MB_CLAIM", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(180, 56), new Color(0.2f, 0.6f, 0.3f), 22);
        claim.Wire(tier.OnPress);
        tier.m_claimContent = claim.GameObject;
        // Takes the same place as the claim button, since a tier shows one or the other.
        tier.m_claimed = ScreenBuild.Text("Claimed", t, "MI_CLAIMED", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(180, 44), 22).GameObject;
        return tier;
    }
}
