/*
 * Draws the season's missions in a dialog and sends the player's claims to the quest system. The
 * dialog switches between a daily and a weekly page, and activating a page makes its tab and list
 * subscribe to quest events and rebuild from the active season's events and the current quests. A
 * tab passes a week index to its list, which fills itself with one row per matching quest. A claim
 * goes out through Quests, and the row redraws when a state change for its quest ID comes back.
 * Everything is built in code, with inactive template rows serving as the prefabs.
 */
using System.Globalization;
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.Net;
using Quorel.Platforms;
using Color = Quorel.Engine.Color;
using Quests = Quorel.Game.Quests;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The missions of one kind (its tag) in the active season: week tabs when asked for, the list, and a countdown to
/// the next batch while one will come before the season ends. Rebuilt on every quest change and instance join.
/// </summary>
public sealed class MissionsTab : Behaviour
{
    /// <summary>
    /// One day in nanoseconds: 86,400 seconds times 1,000,000,000. Period hands it out, and
    /// PrepareCountdown adds it to event start times, so those must be in nanoseconds too.
    /// </summary>
    public static readonly long DayNs = 86_400_000_000_000L;

    public MissionListUI? m_missionList;
    public MissionSubTabButton? m_subTabButtonPrefab;
    public Transform? m_subTabParent;
    /// <summary>
    /// Compared with the Tag of the event rows and also used to look up the renewal period. It must
    /// equal the tag of m_missionList, or the tabs and the list would describe different missions.
    /// </summary>
    public string m_tag = "";
    public MissionSubTabButtonGroup m_tabGroup = new();
    /// <summary>
    /// When false, no tabs are made and this class never sets the list's index, so the list stays
    /// at the index it already has, which starts at 0.
    /// </summary>
    public bool m_showWeeks;
    public GameObject? m_newMissionsContent;
    public CountdownTimerLabel? m_missionsTimer;

    public IEnumerable<MissionSubTabButton> SubTabs => ScreenRows.Of<MissionSubTabButton>(m_subTabParent);

    /// <summary>
    /// The events are static and would keep calling a hidden tab, so OnDisabled removes exactly
    /// what is added here. Prepare then catches up with whatever changed while the tab was off.
    /// </summary>
    protected override void OnEnabled()
    {
        InstanceSystem.OnInstanceJoined += OnInstanceJoined;
        Quests.OnQuest += OnQuestEvent;
        Quests.OnRemove += OnQuestEvent;
        Prepare();
    }

    protected override void OnDisabled()
    {
        InstanceSystem.OnInstanceJoined -= OnInstanceJoined;
        Quests.OnQuest -= OnQuestEvent;
        Quests.OnRemove -= OnQuestEvent;
    }

    private void OnInstanceJoined(string _) => Prepare();

    private void OnQuestEvent(Quest _) => Prepare();

    /// <summary>The season's mission events of a tag, grouped by week (no week first), in week order.</summary>
    public static List<IGrouping<int?, (Event Event, EventRow Row)>> Weeks(string tag) =>
        ActiveSeason.Children(ActiveSeason.State)
            .Where(c => c.Row.Tag == tag)
            .GroupBy(c => c.Row.Index)
            .OrderBy(g => g.Key.HasValue).ThenBy(g => g.Key)
            .ToList();

    /// <summary>How often a tag's missions renew; none for tags without a refresh.</summary>
    public static long? Period(string tag) => tag switch
    {
        "pass_daily" => DayNs,
        "pass_weekly" => 7 * DayNs,
        _ => null,
    };

    /// <summary>
    /// Rebuilds the tabs from scratch. As the last tab is pressed at the end, every rebuild lands
    /// on the latest week, also when a quest event caused it.
    /// </summary>
    public void Prepare()
    {
        ScreenRows.Clear(m_subTabParent);
        // The group outlives its buttons. Left set, Active would still point at a removed tab, and
        // the next Select would try to switch that one's look off.
        m_tabGroup.Active = null;
        var weeks = Weeks(m_tag);
        if (m_showWeeks && m_subTabButtonPrefab != null && m_subTabParent != null)
        {
            MissionSubTabButton? last = null;
            for (int i = 0; i < weeks.Count; i++)
            {
                // A for loop has a single i shared by all its lambdas. Without this copy every tab
                // would open the index i holds after the loop.
                int index = i;
                var button = ScreenRows.Add(m_subTabButtonPrefab, m_subTabParent);
                string label = string.Format(CultureInfo.CurrentCulture, Localization.Get("MB_WEEK"), i + 1);
                button.Prepare(m_tabGroup, label, () => m_missionList?.Prepare(index), $"event/{weeks[i].First().Event.EventID}/quest");
                last = button;
            }
            // Pressing, rather than just selecting, also makes the list load that week. With no
            // weeks there is nothing to press and the list is left as it is.
            last?.OnPress();
        }
        PrepareCountdown(weeks);
    }

    /// <summary>
    /// Shows the countdown only if another batch starts strictly before the season ends. A weekly
    /// batch that started on day 14 is followed by one on day 21: a season ending on day 25 shows
    /// the countdown, one ending on day 21 hides it.
    /// </summary>
    private void PrepareCountdown(List<IGrouping<int?, (Event Event, EventRow Row)>> weeks)
    {
        // Without a batch to count from, or for a tag that does not renew, there is no next start,
        // and the timer is left untouched.
        if (weeks.Count == 0 || Period(m_tag) is not long period)
        {
            m_newMissionsContent?.SetActive(false);
            return;
        }
        // Weeks sorts by index with the group of no week first, so the last group is the highest
        // week, or the group of no week when it stands alone.
        long next = weeks[^1].First().Event.StartTime + period;
        // With no season the end becomes the smallest long, so the comparison below fails and the
        // countdown is hidden.
        long seasonEnd = ActiveSeason.State?.EndTime ?? long.MinValue;
        m_newMissionsContent?.SetActive(next < seasonEnd);
        m_missionsTimer?.Prepare(NanoTime.FromTicks(next));
    }
}

/// <summary>The missions of one week (and those of no week): claimable first, then open ones, claimed last.</summary>
public sealed class MissionListUI : Behaviour
{
    public MissionItemUI? m_missionItemPrefab;
    public Transform? m_missionParent;
    public string m_tag = "";
    public GameObject? m_noMissionsContent;

    /// <summary>
    /// The week last asked for, kept so that rebuilds from quest events and instance joins stay on
    /// it.
    /// </summary>
    private int m_index;

    public IEnumerable<MissionItemUI> Rows => ScreenRows.Of<MissionItemUI>(m_missionParent);

    public int Index => m_index;

    /// <summary>
    /// Unlike the tab, the list does not listen for removals: the row of a removed quest destroys
    /// itself in MissionItemUI.OnRemove.
    /// </summary>
    protected override void OnEnabled()
    {
        InstanceSystem.OnInstanceJoined += OnInstanceJoined;
        Quests.OnQuest += OnQuest;
        Prepare(m_index);
    }

    protected override void OnDisabled()
    {
        InstanceSystem.OnInstanceJoined -= OnInstanceJoined;
        Quests.OnQuest -= OnQuest;
    }

    private void OnInstanceJoined(string _) => Prepare(m_index);

    private void OnQuest(Quest _) => Prepare(m_index);

    /// <summary>The quests of the tag's events of that week or of no week, in the order the list shows them.</summary>
    public static List<Quest> QuestsOf(string tag, int index)
    {
        // Events without an index pass for every week, so their quests appear under each tab.
        // Without a season Children yields nothing, the set is empty and so is the result.
        var events = ActiveSeason.Children(ActiveSeason.State)
            .Where(c => c.Row.Tag == tag && (c.Row.Index == null || c.Row.Index == index))
            .Select(c => c.Event.EventID)
            .ToHashSet();
        // A stable sort: equal quests keep the state's order.
        return (Quests.Instance?.State.Values ?? Enumerable.Empty<Quest>())
            .Where(q => q.HasEventID && events.Contains(q.EventID))
            .OrderBy(q => Quests.IsClaimable(q) ? 0 : 1)
            .ThenBy(q => Quests.IsClaimed(q) ? 1 : 0)
            .ToList();
    }

    public void Prepare(int index)
    {
        ScreenRows.Clear(m_missionParent);
        m_index = index;
        // The two sort keys put a claimable quest at 0, an open one at 1 then 0, and a claimed one
        // at 1 then 1.
        var quests = QuestsOf(m_tag, index);
        if (m_missionItemPrefab != null && m_missionParent != null)
        {
            foreach (var quest in quests) ScreenRows.Add(m_missionItemPrefab, m_missionParent).Prepare(quest);
        }
        // Set outside the prefab check, so the notice follows the number of quests even when no
        // rows can be made.
        m_noMissionsContent?.SetActive(quests.Count == 0);
    }
}

/// <summary>One mission: name and description, progress, reward, and claim (or double by advert) when complete.</summary>
public sealed class MissionItemUI : Behaviour
{
    /// <summary>
    /// Used to prepare the button, to check for an advert and to show it; all three must name the
    /// same placement.
    /// </summary>
    public const string DoublePlacement = "double_bpp";

    public Image? m_icon;
    public TextLocalizer? m_textTitle;
    public TextLocalizer? m_textDescription;
    public GameObject? m_progressMeter;
    public Slider? m_progressSlider;
    public Label? m_textProgress;
    public Button? m_buttonClaim;
    public AdAvailabilityUI? m_buttonDouble;
    public GameObject? m_claimFrame;
    public Label? m_reward;
    public GameObject? m_claimedCheckmark;
    public GameObject? m_rewardParent;
    public GameObject? m_claimAnim;

    /// <summary>
    /// The row keeps the ID and not the quest, and uses it to pick its own events out of those
    /// raised for all quests.
    /// </summary>
    private long m_questID;

    public long QuestID => m_questID;

    protected override void OnEnabled()
    {
        Quests.OnStateChanged += OnStateChanged;
        Quests.OnRemove += OnRemove;
    }

    protected override void OnDisabled()
    {
        Quests.OnStateChanged -= OnStateChanged;
        Quests.OnRemove -= OnRemove;
        // A row disabled partway through the animation must not come back with it still showing.
        m_claimAnim?.SetActive(false);
    }

    private void OnStateChanged(Quest quest)
    {
        if (quest.QuestID == m_questID) Prepare(quest);
    }

    private void OnRemove(Quest quest)
    {
        if (quest.QuestID == m_questID) Destroy(GameObject);
    }

    /// <summary>
    /// Fills the row from the quest's live state and its static data row. It is called by the list
    /// for a new row and again on each state change, so every part is set both ways, on and off.
    /// </summary>
    public void Prepare(Quest quest)
    {
        m_questID = quest.QuestID;
        var row = Array.Find(GameData.Quests, r => r.ID == quest.TypeID);
        // A quest of unknown type hides its whole row, and the return comes before MarkSeen, so it
        // is not marked as seen.
        if (row == null)
        {
            Log.Warning($"Missions: no quest has the ID {quest.TypeID}; quest {quest.QuestID} is shown without its texts");
            GameObject.SetActive(false);
            return;
        }
        string threshold = row.Threshold.ToString(CultureInfo.InvariantCulture);
        m_textTitle?.SetTextAndArguments(row.Name ?? "", threshold);
        m_textDescription?.SetTextAndArguments(row.Desc ?? "", threshold);
        if (m_progressSlider != null)
        {
            // The maximum is at least 1, so a threshold of 0 still gives the slider a range. The
            // value is clamped but the text below is not: progress 7 of 5 fills the bar at 5 and
            // reads 7/5. Math.Clamp throws if its upper bound is below the lower, so the threshold
            // must not be negative.
            m_progressSlider.MaxValue = Math.Max(1, row.Threshold);
            m_progressSlider.SetValueWithoutNotify(Math.Clamp(quest.Progress, 0, row.Threshold));
        }
        m_textProgress?.SetLiteralText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", quest.Progress, row.Threshold));
        m_progressMeter?.SetActive(!quest.State.HasFlag(QuestState.Complete));
        // Only the first reward is shown, and a null or empty array shows 0. The cast drops
        // fractions: a quantity of 5 at a multiplier of 1.5 would show 7.
        long reward = row.Reward is { Length: > 0 } rewards ? (long)(rewards[0].Quantity.Offset * ActiveSeason.XPMultiplier) : 0;
        m_reward?.SetLiteralText(reward.ToString(CultureInfo.InvariantCulture));
        bool claimable = Quests.IsClaimable(quest);
        m_claimFrame?.SetActive(claimable);
        m_buttonClaim?.GameObject.SetActive(claimable);
        if (m_buttonDouble != null)
        {
            // Doubling is an extra on top of the plain claim, so it needs a claimable quest and a
            // row that allows it. The placement is prepared only then.
            m_buttonDouble.GameObject.SetActive(claimable && row.Doublable);
            if (claimable && row.Doublable) m_buttonDouble.Prepare(DoublePlacement);
        }
        bool claimed = Quests.IsClaimed(quest);
        m_claimedCheckmark?.SetActive(claimed);
        m_rewardParent?.SetActive(!claimed);
        if (m_icon != null) m_icon.Sprite = LoadableAssets.Get(row.Icon);
        // Drawing the row counts as the player seeing the quest.
        Quests.Instance?.MarkSeen(quest);
    }

    /// <summary>
    /// The animation starts without waiting for the claim's outcome; the button and check mark
    /// change when Prepare next runs for this quest.
    /// </summary>
    public void Claim()
    {
        Quests.Instance?.Claim(m_questID, false);
        PlayClaimAnimation();
    }

    public void ClaimDouble()
    {
        // No advert, no doubling: the button only works where one can be shown.
        if (!Ads.IsAdAvailable(DoublePlacement)) return;
        // The callback runs after the advert, when the row may have been prepared for another
        // quest. The copy ties the reward to the quest that was pressed.
        long questID = m_questID;
        Ads.ShowRewarded(DoublePlacement, onCompleted: _ =>
        {
            Quests.Instance?.Claim(questID, true);
            PlayClaimAnimation();
        });
    }

    private void PlayClaimAnimation()
    {
        // The advert callback can arrive after the row was hidden, when there is nothing to
        // animate.
        if (m_claimAnim is not { } anim || !GameObject.ActiveInHierarchy) return;
        StartRoutine(CoClaimAnimation(anim));
    }

    public const float ClaimAnimationSeconds = 1f;

    private static System.Collections.IEnumerator CoClaimAnimation(GameObject anim)
    {
        anim.SetActive(true);
        yield return Wait.Seconds(ClaimAnimationSeconds);
        anim.SetActive(false);
    }

    /// <summary>
    /// Builds the row that BuildPage then switches off and hands to the list as its prefab. Parts
    /// that share a place rely on Prepare to show the right one.
    /// </summary>
    public static MissionItemUI BuildTemplate(Transform parent)
    {
        var background = ScreenRows.Background("Mission", parent, new Vector2(900, 120));
        var row = background.GameObject.AddComponent<MissionItemUI>();
        var t = background.Transform;
        var frame = UIObjects.CreateImage("ClaimFrame", t, new Color(0.3f, 0.75f, 0.35f, 0.35f), UIControls.Rounded);
        frame.Type = ImageType.Sliced;
        frame.RectTransform.Fill();
        row.m_claimFrame = frame.GameObject;
        // Positions are of the anchored corner: the left column from the row's left edge, the buttons from its right.
        row.m_icon = UIObjects.CreateImage("Icon", t, Color.White);
        row.m_icon.RectTransform.At(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(80, 80));
        row.m_icon.PreserveAspect = true;
        row.m_textTitle = ScreenBuild.Text("Title", t, "", new Vector2(0, 1), new Vector2(120, -12), new Vector2(430, 40), 26);
        row.m_textDescription = ScreenBuild.Text("Description", t, "", new Vector2(0, 1), new Vector2(120, -52), new Vector2(430, 30), 20);
        foreach (var text in new[] { row.m_textTitle, row.m_textDescription }) text.GetComponent<Label>()!.Alignment = TextAlignment.MiddleLeft;
        var meter = UIObjects.Create("Progress", t);
        meter.Rect().At(new Vector2(0, 0), new Vector2(120, 12), new Vector2(430, 26));
        row.m_progressMeter = meter;
        row.m_progressSlider = UIControls.Slider("Slider", meter.Transform);
        // The bar takes 72% of the 430 wide meter, about 310, which leaves some 120 for the 110
        // wide count at the right.
        row.m_progressSlider.Rect().Place(Vector2.Zero, new Vector2(0.72f, 1), ScreenBuild.Center, Vector2.Zero, Vector2.Zero);
        row.m_progressSlider.Interactable = false;
        row.m_textProgress = ScreenBuild.Literal("Count", meter.Transform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(110, 30), 20);
        row.m_textProgress.Alignment = TextAlignment.MiddleRight;
        var reward = UIObjects.Create("Reward", t);
        // The buttons reach 220 in from the right edge, so starting at 240 leaves a gap of 20.
        reward.Rect().At(new Vector2(1, 0.5f), new Vector2(-240, 0), new Vector2(120, 70));
        row.m_rewardParent = reward;
        ScreenBuild.Text("RewardCaption", reward.Transform, "MI_MISSION_REWARD", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(120, 26), 16);
        row.m_reward = ScreenBuild.Literal("RewardAmount", reward.Transform, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(120, 36), 28);
        // Stands where the buttons are: Prepare shows it for claimed quests and the buttons for
        // claimable ones.
        row.m_claimedCheckmark = ScreenBuild.Text("Claimed", t, "MI_CLAIMED", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(200, 44), 24).GameObject;
        row.m_buttonClaim = ScreenBuild.Button("Claim", t, "MB_CLAIM", new Vector2(1, 1), new Vector2(-20, -10), new Vector2(200, 56), new Color(0.2f, 0.6f, 0.3f), 22);
        row.m_buttonClaim.Wire(row.Claim);
        var doubled = UIObjects.Create("Double", t);
        // The claim button covers 10 to 66 from the top of the 120 high row and this one 72 to
        // 112, so they stay 6 apart.
        doubled.Rect().At(new Vector2(1, 0), new Vector2(-20, 8), new Vector2(200, 40));
        var ad = doubled.AddComponent<AdAvailabilityUI>();
        var available = ScreenBuild.Button("Available", doubled.Transform, "MB_DOUBLE", ScreenBuild.Center, Vector2.Zero, new Vector2(200, 40), UIControls.Accent, 18);
        available.Wire(row.ClaimDouble);
        ad.m_enabled = available.GameObject;
        ad.m_disabled = ScreenBuild.Text("Unavailable", doubled.Transform, "MI_NO_AD", ScreenBuild.Center, Vector2.Zero, new Vector2(200, 36), 16).GameObject;
        row.m_buttonDouble = ad;
        var anim = ScreenBuild.Text("ClaimAnimation", t, "MI_CLAIMED", ScreenBuild.Center, Vector2.Zero, new Vector2(300, 60), 34);
        row.m_claimAnim = anim.GameObject;
        row.m_claimAnim.SetActive(false);
        return row;
    }
}

/// <summary>The selected week tab.</summary>
public sealed class MissionSubTabButtonGroup
{
    /// <summary>
    /// Null until a tab is selected, and again whenever MissionsTab.Prepare throws the old tabs
    /// away.
    /// </summary>
    public MissionSubTabButton? Active { get; set; }
}

/// <summary>One week tab: its label, its badge, and the list it shows when pressed.</summary>
public sealed class MissionSubTabButton : Behaviour
{
    public TextLocalizer[] m_texts = [];
    public NotificationBadge? m_notification;
    public GameObject? m_activeLook;

    private MissionSubTabButtonGroup? m_group;
    private Action? m_action;

    public bool IsActive => m_group?.Active == this;

    /// <summary>
    /// Leaves the tab looking unselected and does not touch the group, so the caller has to press
    /// or select one afterwards.
    /// </summary>
    public void Prepare(MissionSubTabButtonGroup group, string text, Action onPress, string notificationPath)
    {
        // The label is already localized: as its own key, it shows itself.
        foreach (var label in m_texts) label.SetTextAndArguments(text);
        m_group = group;
        m_action = onPress;
        m_notification?.SetPaths([notificationPath]);
        m_activeLook?.SetActive(false);
    }

    /// <summary>
    /// The action runs even if the tab is already active, so pressing the selected tab reloads its
    /// list.
    /// </summary>
    public void OnPress()
    {
        Select();
        m_action?.Invoke();
    }

    public void Select()
    {
        // A tab that was never prepared has no group and cannot be selected. The old tab's look
        // must go off before Active is overwritten, since that is the only reference to it.
        if (m_group == null || m_group.Active == this) return;
        m_group.Active?.SetActive(false);
        m_group.Active = this;
        SetActive(true);
    }

    /// <summary>
    /// Changes the marker only; the tab's own object stays active.
    /// </summary>
    private void SetActive(bool active) => m_activeLook?.SetActive(active);

    public static MissionSubTabButton BuildTemplate(Transform parent)
    {
        var button = ScreenBuild.Button("Week", parent, "", Vector2.Zero, Vector2.Zero, new Vector2(180, 56), UIControls.Surface, 22);
        button.GameObject.AddComponent<LayoutElement>().PreferredWidth = 180;
        var tab = button.GameObject.AddComponent<MissionSubTabButton>();
        button.Wire(tab.OnPress);
        tab.m_texts = [button.GetComponentInChildren<TextLocalizer>(true)!];
        var look = UIObjects.CreateImage("Active", button.Transform, UIControls.Accent, UIControls.Rounded);
        // Stretched along the bottom edge of the button as a strip 6 high.
        look.RectTransform.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 6));
        tab.m_activeLook = look.GameObject;
        return tab;
    }
}

/// <summary>The missions dialog: a daily and a weekly page, each a missions tab over its list.</summary>
public sealed class MissionsDialog : Dialog
{
    public const string TemplateName = "Missions Dialog";

    public MissionsTab[] m_pages = [];

    /// <summary>
    /// An index into m_pages, or -1 while no page is shown.
    /// </summary>
    public int SelectedPage { get; private set; } = -1;

    /// <summary>
    /// Hands over RegisterTemplate along with the name so that the template can be registered when
    /// the dialog is shown.
    /// </summary>
    public static MissionsDialog? Open() => ScreenDialogs.Show<MissionsDialog>(TemplateName, RegisterTemplate);

    /// <summary>
    /// Resets to no page before selecting, so a reopened dialog starts on the first page whatever
    /// was shown last.
    /// </summary>
    protected override void OnEnabled()
    {
        SelectedPage = -1;
        foreach (var page in m_pages) page.GameObject.SetActive(false);
        SelectPage(0);
    }

    /// <summary>
    /// Ignores an index out of range. Choosing the current page turns it off and on again, which
    /// runs its OnEnabled and so rebuilds it.
    /// </summary>
    public void SelectPage(int index)
    {
        if (index < 0 || index >= m_pages.Length) return;
        if (SelectedPage >= 0) m_pages[SelectedPage].GameObject.SetActive(false);
        SelectedPage = index;
        m_pages[index].GameObject.SetActive(true);
    }

    private static MissionsTab BuildPage(string name, Transform parent, string tag, bool showWeeks)
    {
        var page = UIObjects.Create(name, parent);
        // Inside the 1040 by 900 panel this gives 980 by 540, moved down 20: 200 is left above for
        // the title and page buttons, and 160 below for the close button.
        page.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, -20), new Vector2(-60, -360));
        // Switched off before the components go on, so that OnEnabled does not run on a tab whose
        // fields are still unset. SelectPage turns it on later.
        page.SetActive(false);
        var tab = page.AddComponent<MissionsTab>();
        tab.m_tag = tag;
        tab.m_showWeeks = showWeeks;
        var t = page.Transform;
        var weeks = UIObjects.Create("Weeks", t);
        weeks.Rect().Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 60));
        var row = weeks.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10;
        tab.m_subTabParent = weeks.Transform;
        // Placed under the page and not in the weeks row, because Prepare clears that row and the
        // template has to survive it.
        tab.m_subTabButtonPrefab = MissionSubTabButton.BuildTemplate(t);
        tab.m_subTabButtonPrefab.GameObject.SetActive(false);
        var countdown = UIObjects.Create("NewMissions", t);
        // The 230 wide caption and the 175 wide timer sit at opposite ends of the 420, leaving 15
        // between them.
        countdown.Rect().At(new Vector2(1, 1), new Vector2(0, -22), new Vector2(420, 40));
        var caption = ScreenBuild.Text("Caption", countdown.Transform, "MI_NEW_MISSIONS_IN", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(230, 40), 20);
        caption.GetComponent<Label>()!.Alignment = TextAlignment.MiddleRight;
        var timer = countdown.AddComponent<CountdownTimerLabel>();
        timer.m_timer = ScreenBuild.Text("Timer", countdown.Transform, "", new Vector2(1, 0.5f), Vector2.Zero, new Vector2(175, 40), 22);
        timer.m_timer.GetComponent<Label>()!.Alignment = TextAlignment.MiddleLeft;
        tab.m_newMissionsContent = countdown;
        tab.m_missionsTimer = timer;
        var listObject = UIObjects.Create("List", t);
        // Being 80 shorter and moved down 40 keeps the bottom edge in place and lowers the top by
        // 80, which clears the 60 high weeks row by 20.
        listObject.Rect().Place(Vector2.Zero, Vector2.One, ScreenBuild.Center, new Vector2(0, -40), new Vector2(0, -80));
        var list = listObject.AddComponent<MissionListUI>();
        list.m_tag = tag;
        var scroll = UIControls.ScrollView("Missions", listObject.Transform, 8);
        scroll.Rect().Fill();
        list.m_missionParent = scroll.Content!.Transform;
        // Kept outside the scroll content for the same reason as the tab template: the list clears
        // that content on every rebuild.
        list.m_missionItemPrefab = MissionItemUI.BuildTemplate(listObject.Transform);
        list.m_missionItemPrefab.GameObject.SetActive(false);
        list.m_noMissionsContent = ScreenBuild.Text("NoMissions", listObject.Transform, "MI_NO_MISSIONS", ScreenBuild.Center, Vector2.Zero, new Vector2(800, 60), 28).GameObject;
        tab.m_missionList = list;
        return tab;
    }

    public static void RegisterTemplate(World world)
    {
        // Makes repeated calls harmless: the template is registered once per world's resources.
        if (world.Resources.Contains(TemplateName)) return;
        world.Resources.RegisterTemplate(TemplateName, () =>
        {
            var root = DialogTemplates.Panel(TemplateName, new Vector2(1040, 900));
            // Held inactive until m_pages is filled, as the dialog's OnEnabled goes through the
            // pages and selects the first.
            root.SetActive(false);
            var dialog = root.AddComponent<MissionsDialog>();
            var t = root.Transform;
            ScreenBuild.Text("Title", t, "MT_MISSIONS", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(800, 60), 38);
            // The page order must match the captions below, since button and page are paired by
            // index alone.
            dialog.m_pages = [BuildPage("DailyPage", t, "pass_daily", false), BuildPage("WeeklyPage", t, "pass_weekly", true)];
            string[] captions = ["MB_DAILY_MISSIONS", "MB_WEEKLY_MISSIONS"];
            for (int i = 0; i < captions.Length; i++)
            {
                int index = i;
                // The centres fall at -170 and 170; with a width of 320 the two buttons are 20
                // apart.
                ScreenBuild.Button("Tab" + i, t, captions[i], new Vector2(0.5f, 1), new Vector2(-170 + 340 * i, -130), new Vector2(320, 60), UIControls.Accent, 22).Wire(() => dialog.SelectPage(index));
            }
            ScreenBuild.Button("Close", t, "MB_CLOSE", new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(300, 70), FriendText.Neutral).Wire(dialog.Close);
            DialogTemplates.Dismiss(t, dialog);
            root.SetActive(true);
            return root;
        });
    }
}
