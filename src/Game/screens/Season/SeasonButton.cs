/*
 * Keeps a compact pass level, experience bar and quest badge on a menu button in step with the
 * live season. While enabled it listens for joined instances, event changes and quest changes, and
 * Prepare works everything out afresh from SeasonData instead of patching what is shown. Prepare
 * sets only the bar's range and target; OnUpdate then moves the bar there frame by frame. AddTo
 * builds the objects and fills the fields that both of them use.
 */
using System.Globalization;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Color = Quorel.Engine.Color;
using Events = Quorel.Game.Events;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The main menu's season button: the pass level and its bar in compact form, and a badge for the season's quests.
/// The level shows while a season is active or ended; it comes back when such a season arrives later.
/// </summary>
public sealed class SeasonButton : Behaviour
{
    /// <summary>
    /// Holds the level, bar and amount, not the pressed button itself. Hiding it leaves this
    /// component enabled, so a season arriving later can still bring it back.
    /// </summary>
    public GameObject? m_button;
    public NotificationBadge? m_notification;
    public Label? m_textLevel;
    public GameObject? m_xpContent;
    public Slider? m_xpSlider;
    public Label? m_xpText;
    /// <summary>
    /// Experience counted from the start of the current level, not the total held.
    /// </summary>
    public long m_targetXP;

    protected override void OnEnabled()
    {
        InstanceSystem.OnInstanceJoined += OnInstanceJoined;
        Events.OnEvent += OnEventChange;
        Events.OnStateChanged += OnEventChange;
        Events.OnRemove += OnEventChange;
        // The level is counted from the quests, which arrive after their events.
        Quorel.Game.Quests.OnQuest += OnQuestChange;
        Quorel.Game.Quests.OnStateChanged += OnQuestChange;
        // While a join is under way this is skipped, and OnInstanceJoined does the work once the
        // lobby or default map is entered.
        if (!InstanceSystem.IsJoining) Prepare();
    }

    protected override void OnDisabled()
    {
        // These events are static: a handler left subscribed would keep this component reachable
        // and still be called after disabling. Every subscription in OnEnabled needs its
        // counterpart here.
        InstanceSystem.OnInstanceJoined -= OnInstanceJoined;
        Events.OnEvent -= OnEventChange;
        Events.OnStateChanged -= OnEventChange;
        Events.OnRemove -= OnEventChange;
        Quorel.Game.Quests.OnQuest -= OnQuestChange;
        Quorel.Game.Quests.OnStateChanged -= OnQuestChange;
    }

    private void OnQuestChange(Quest _) => Prepare();

    private void OnEventChange(Proto.Event _) => Prepare();

    private void OnInstanceJoined(string instanceID)
    {
        var config = GameData.Config;
        if (instanceID == config?.DefaultMap?.IDText || instanceID == config?.Lobby?.IDText) Prepare();
    }

    public void Prepare()
    {
        // Cleared before the search, so the early return for no season leaves no old badge paths
        // behind.
        m_notification?.SetPaths(null);
        var events = SeasonData.LiveEvents();
        bool hasPremiumTrack = events.Any(p => !string.IsNullOrEmpty(p.Row.Tag) && p.Row.Tag == SeasonsView.PremiumTag);
        Proto.Event? season = null;
        foreach (var (e, row) in events)
        {
            // The premium track is demanded here because the First call below throws when no event
            // carries its tag. If several seasons qualify, the last one sets both the season and
            // the badge paths.
            if (row.Type != SeasonsView.SeasonType || !hasPremiumTrack || e.State is not (EventState.Active or EventState.Ended)) continue;
            season = e;
            m_notification?.SetPaths(events.Where(p => p.Event.HasParentID && p.Event.ParentID == e.EventID).Select(p => $"event/{p.Event.EventID}/quest").ToArray());
        }
        m_button?.SetActive(season != null);
        if (season == null) return;
        long premium = events.First(p => p.Row.Tag == SeasonsView.PremiumTag).Event.EventID;
        var levels = SeasonData.TrackQuests(premium);
        int level = 1 + levels.Count(p => p.Quest.State.HasFlag(QuestState.Complete));
        // True when every quest is complete (three of three gives level 4) or when none are listed
        // yet (level 1 of 0). Either way there is no next threshold to index, so the level and bar
        // are hidden while the badge stays.
        if (levels.Count < level)
        {
            m_xpContent?.SetActive(false);
            return;
        }
        m_xpContent?.SetActive(true);
        // Thresholds are running totals. With 100, 250 and 450, one quest complete and 180 held,
        // the level is 2, previous is 100 and current is 250, so the bar spans 0 to 150 and the
        // text reads 80/150.
        long previous = level > 1 ? levels[level - 2].Row.Threshold : 0;
        var current = levels[level - 1].Row;
        long owned = SeasonData.Owned(current);
        m_textLevel?.SetLiteralText(level.ToString(CultureInfo.InvariantCulture));
        if (m_xpSlider != null)
        {
            m_xpSlider.MinValue = 0;
            m_xpSlider.MaxValue = current.Threshold - previous;
        }
        m_targetXP = owned - previous;
        m_xpText?.SetLiteralText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", owned - previous, current.Threshold - previous));
    }

    protected override void OnUpdate()
    {
        // Set without notifying, since this is display only and not a player moving the slider.
        if (m_xpSlider != null) m_xpSlider.SetValueWithoutNotify(SeasonData.Ease(m_xpSlider.Value, m_targetXP));
    }

    /// <summary>Puts the compact level and the badge on the menu's season button.</summary>
    public static SeasonButton AddTo(Button button)
    {
        var t = button.Transform;
        var seasonButton = button.GameObject.AddComponent<SeasonButton>();
        // Inside the button: the level at its left, the amount at its right and the bar along its bottom edge.
        var content = UIObjects.Create("SeasonLevel", t);
        content.Rect().Fill();
        seasonButton.m_button = content;
        var xp = UIObjects.Create("XP", content.Transform);
        xp.Rect().Fill();
        seasonButton.m_xpContent = xp;
        seasonButton.m_textLevel = ScreenBuild.Literal("Level", xp.Transform, new Vector2(0, 0.5f), new Vector2(8, 4), new Vector2(40, 36), 26);
        seasonButton.m_textLevel.Color = SeasonScreens.Gold;
        var slider = UIControls.Slider("Bar", xp.Transform);
        slider.Rect().At(new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(290, 12));
        slider.Interactable = false;
        slider.HandleRect?.GameObject.SetActive(false);
        // Presses on the bar go to the button.
        if (slider.GetComponent<RaycastArea>() is { } area) area.Enabled = false;
        seasonButton.m_xpSlider = slider;
        seasonButton.m_xpText = ScreenBuild.Literal("XPText", xp.Transform, new Vector2(1, 0.5f), new Vector2(-8, -6), new Vector2(70, 24), 16);
        // Starts hidden; Prepare shows it once it finds a season.
        content.SetActive(false);

        var dot = UIObjects.CreateImage("Badge", t, new Color(0.9f, 0.25f, 0.2f), UIControls.Rounded);
        dot.RectTransform.At(new Vector2(1, 1), new Vector2(10, 10), new Vector2(34, 34));
        dot.RaycastTarget = false;
        var badge = button.GameObject.AddComponent<NotificationBadge>();
        badge.m_content = dot.GameObject;
        badge.m_count = ScreenBuild.Literal("Count", dot.Transform, ScreenBuild.Center, Vector2.Zero, new Vector2(34, 34), 18);
        dot.GameObject.SetActive(false);
        seasonButton.m_notification = badge;
        return seasonButton;
    }
}
