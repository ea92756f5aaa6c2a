/*
 * Shows the running season pass and holds the rules behind it. OnShown subscribes and calls
 * Prepare, which picks the season, publishes it in the statics, finds the two track events and
 * hands over to PrepareDynamic; later token, event and quest changes go to PrepareDynamic alone,
 * which redoes the level, bar, premium state and countdown. SeasonData joins live events and
 * quests to their rows and keeps no state, so the menu button can use it without this view. The
 * statics outlive the hiding of the view. SeasonScreens builds the objects and assigns the fields
 * that the view updates.
 */
using System.Globalization;
using System.Numerics;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.Net;
using Color = Quorel.Engine.Color;
using Event = Proto.Event;
using Events = Quorel.Game.Events;
using Inventory = Quorel.Game.Inventory;
using Quests = Quorel.Game.Quests;
using Vector2 = System.Numerics.Vector2;

namespace Quorel.UI;

/// <summary>
/// The season pass: the running season's names, countdown, pass level with its experience bar, premium state, the
/// pass track and the two premium currencies. The level is worked out from the premium track's quests and the pass
/// currency held; the other season screens read it from the statics here.
/// </summary>
public sealed class SeasonsView : View
{
    public const string SeasonType = "SeasonEvent";
    public const string FreeTag = "pass_free";
    public const string PremiumTag = "pass_premium";

    public static Event? ActiveSeasonState { get; private set; }
    public static EventRow? ActiveSeasonData { get; private set; }
    /// <summary>
    /// Stays 0 until the first PrepareDynamic with a season, and is 1 or more from then on. One
    /// past the last quest means the track is finished.
    /// </summary>
    public static int Level { get; private set; }
    public static bool IsPremiumActive { get; private set; }
    public static bool IsPlatinumActive { get; private set; }
    public static float XPMultiplier { get; private set; } = 1;

    public BattlePassUI? m_battlePass;
    public TextLocalizer? m_textSeasonName1;
    public TextLocalizer? m_textSeasonName2;
    public TextLocalizer? m_textSeasonEnd;
    public CountdownTimerLabel? m_textSeasonEndTimer;
    public GameObject? m_xpContent;
    public Label? m_textLevel;
    public Slider? m_xpSlider;
    public Label? m_xpText;
    public GameObject? m_levelUp;
    public GameObject?[] m_premiumIndicators = new GameObject?[3];
    public LocalCurrencyCountDisplay? m_skarvoTokenDisplay;
    public LocalCurrencyCountDisplay? m_rubyDisplay;
    /// <summary>
    /// Both track IDs are 0 when no live event carries the tag; TrackQuests answers 0 with an empty
    /// list.
    /// </summary>
    public long m_freePassEventID;
    public long m_premiumPassEventID;
    public long m_targetXP;

    /// <summary>
    /// Level returns to 0, which PrepareDynamic takes as no earlier reading, so the next season's
    /// first level is not announced as a level-up.
    /// </summary>
    public static void ResetStatics()
    {
        ActiveSeasonState = null;
        ActiveSeasonData = null;
        Level = 0;
        IsPremiumActive = IsPlatinumActive = false;
        XPMultiplier = 1;
    }

    /// <summary>The lobby's season view, built under its view manager the first time it is asked for.</summary>
    public static SeasonsView Create()
    {
        var manager = ViewManager.Instance ?? throw new InvalidOperationException("Scene is missing a ViewManager");
        // The search passes true because BuildView leaves its root inactive; a view already built
        // but hidden must be found, or a second one would be made.
        if (manager.GetComponentInChildren<SeasonsView>(true) == null) SeasonScreens.BuildView(manager.Transform);
        return GetInstance<SeasonsView>(true, true);
    }

    /// <summary>A season the view would show is live.</summary>
    public static bool HasSeason() => SeasonData.LiveEvents().Any(p => p.Row.Type == SeasonType && p.Event.State != EventState.Announced);

    public void ScrollToCurrent() => m_battlePass?.ScrollToCurrent();

    public void Back() => MainMenuView.Create().ShowAlone();

    public override void OnShown()
    {
        base.OnShown();
        InstanceSystem.OnInstanceJoined += OnInstanceJoined;
        Inventory.OnAdd += OnTokenChange;
        Inventory.OnRemove += OnTokenChange;
        Events.OnStateChanged += OnEventState;
        Events.OnRemove += OnEventRemoved;
        Quests.OnQuest += OnQuestListed;
        Quests.OnRemove += OnQuestListed;
        Quests.OnStateChanged += OnQuestState;
        // Runs after subscribing and catches up on whatever changed while the view was hidden and
        // not listening.
        Prepare();
    }

    public override void OnHidden()
    {
        base.OnHidden();
        InstanceSystem.OnInstanceJoined -= OnInstanceJoined;
        Inventory.OnAdd -= OnTokenChange;
        Inventory.OnRemove -= OnTokenChange;
        Events.OnStateChanged -= OnEventState;
        Events.OnRemove -= OnEventRemoved;
        Quests.OnQuest -= OnQuestListed;
        Quests.OnRemove -= OnQuestListed;
        Quests.OnStateChanged -= OnQuestState;
    }

    private void OnInstanceJoined(string _) => Prepare();

    private void OnTokenChange(Item item)
    {
        // Other items are ignored; only a premium token of this season can change the premium
        // state.
        if (IsSeasonToken(item)) PrepareDynamic();
    }

    /// <summary>A premium pass token of the running season.</summary>
    public static bool IsSeasonToken(Item item) =>
        ActiveSeasonState is { } season && item.HasEventID && item.EventID == season.EventID && item.Context == 3
        && GameData.Items.FirstOrDefault(i => i.ID == item.TypeID) is TokenItemRow { Type: TokenItemType.Premium };

    private void OnEventState(Event e)
    {
        // With no season stored the right side is null, which equals no event ID, so the notice is
        // dropped.
        if (e.EventID == ActiveSeasonState?.EventID) PrepareDynamic();
    }

    private void OnEventRemoved(Event e)
    {
        // The season on show is gone, so there is nothing left to draw and the player returns to
        // the main menu.
        if (e.EventID == ActiveSeasonState?.EventID) Back();
    }

    /// <summary>
    /// Unlike the state handler below, this does not filter by track: a quest added or removed
    /// simply causes a fresh count.
    /// </summary>
    private void OnQuestListed(Quest _) => PrepareDynamic();

    private void OnQuestState(Quest quest)
    {
        // Quests outside the two pass tracks change state without affecting the level, so they are
        // passed over.
        if (quest.HasEventID && (quest.EventID == m_freePassEventID || quest.EventID == m_premiumPassEventID)) PrepareDynamic();
    }

    public void Prepare()
    {
        var events = SeasonData.LiveEvents();
        // FirstOrDefault on tuples gives a default pair, not null, when nothing matches; that is
        // why the test below looks at the Event inside it. An ended season still counts, an
        // announced one does not.
        var season = events.FirstOrDefault(p => p.Row.Type == SeasonType && p.Event.State != EventState.Announced);
        if (season.Event == null)
        {
            Back();
            return;
        }
        ActiveSeasonState = season.Event;
        ActiveSeasonData = season.Row;
        m_textSeasonName1?.SetTextAndArguments(season.Row.Name1 ?? "");
        m_textSeasonName2?.SetTextAndArguments(season.Row.Name2 ?? "");
        // A missing track yields a default pair with a null Event, which becomes ID 0 here.
        m_freePassEventID = events.FirstOrDefault(p => p.Row.Tag == FreeTag).Event?.EventID ?? 0;
        m_premiumPassEventID = events.FirstOrDefault(p => p.Row.Tag == PremiumTag).Event?.EventID ?? 0;
        // Must follow the assignments above: PrepareDynamic returns at once without
        // ActiveSeasonState and reads the premium track's ID. It comes before the track is
        // prepared, so that Level and the premium flags are already current by then.
        PrepareDynamic();
        m_battlePass?.Prepare(m_freePassEventID, m_premiumPassEventID);
        PrepareCurrencyDisplays();
        Events.Instance?.MarkSeen(season.Event);
    }

    public void PrepareDynamic()
    {
        // Token, event and quest notices can arrive before any season has been stored.
        if (ActiveSeasonState is not { } season) return;
        IsPlatinumActive = false;
        // A missing token row or a missing inventory counts as not premium.
        IsPremiumActive = TokenItemRow.PremiumToken is { } token && Inventory.Instance?.Contains(token.ID, season.EventID) == true;
        XPMultiplier = 1;
        // Kept before Level is overwritten, for the level-up test at the end.
        int oldLevel = Level;
        var levels = SeasonData.TrackQuests(m_premiumPassEventID);
        // The level is the number of completed premium quests plus one: none complete is level 1,
        // two complete is level 3. Completed quests are counted wherever they stand in the list,
        // so the thresholds picked below match when quests are completed in order.
        Level = 1 + levels.Count(p => p.Quest.State.HasFlag(QuestState.Complete));
        // Reached with an empty list or a finished track, where levels[Level - 1] would be out of
        // range.
        if (levels.Count < Level)
        {
            m_xpContent?.SetActive(false);
        }
        else
        {
            m_xpContent?.SetActive(true);
            m_textLevel?.SetLiteralText(Level.ToString(CultureInfo.InvariantCulture));
            // Thresholds are totals from the start of the pass, so the bar needs both ends of the
            // level. At level 3 with thresholds 100, 250 and 450, previous is 250 and next is 450;
            // holding 300 gives a range of 200 and the text 50/200. Level 1 has no quest before it
            // and starts from 0.
            long previous = Level >= 2 ? levels[Level - 2].Row.Threshold : 0;
            long next = levels[Level - 1].Row.Threshold;
            // Index 0 exists here because this branch has at least Level quests and Level is at
            // least 1. The first row names the currency that is counted for the whole track.
            long owned = SeasonData.Owned(levels[0].Row);
            if (m_xpSlider != null)
            {
                m_xpSlider.MinValue = 0;
                m_xpSlider.MaxValue = next - previous;
            }
            m_targetXP = owned - previous;
            m_xpText?.SetLiteralText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", owned - previous, next - previous));
        }
        // The countdown follows the season's phase: to its start, then to its end, and in any
        // other state to its removal.
        var (caption, target) = season.State switch
        {
            EventState.Announced => ("MI_STARTS_IN", season.StartTime),
            EventState.Active => ("MI_ENDS_IN", season.EndTime),
            _ => ("MI_REMOVED_IN", season.RemoveTime),
        };
        m_textSeasonEnd?.SetTextAndArguments(caption);
        m_textSeasonEndTimer?.Prepare(NanoTime.FromTicks(target));
        // The first reading, where oldLevel is 0, shows no notice. As Level is static, a level
        // gained while the view was hidden is noticed at the next showing.
        if (oldLevel > 0 && oldLevel < Level) m_levelUp?.SetActive(true);
        // The first indicator is lit only when both flags are off, so it never overlaps the other
        // two, which share its place.
        ShowIndicator(0, !IsPlatinumActive && !IsPremiumActive);
        ShowIndicator(1, IsPremiumActive);
        ShowIndicator(2, IsPlatinumActive);
    }

    private void ShowIndicator(int index, bool shown)
    {
        // Guards against a shorter array assigned to the public field; an empty slot is skipped as
        // well.
        if (index < m_premiumIndicators.Length) m_premiumIndicators[index]?.SetActive(shown);
    }

    /// <summary>The badge paths of the season's child events that carry the tag.</summary>
    public static string[] NotificationPaths(string tag)
    {
        // Depends on a Prepare having stored the season; before that there are no paths to watch.
        // A child event with ID 42 gives event/42/quest.
        if (ActiveSeasonState is not { } season) return [];
        return SeasonData.LiveEvents()
            .Where(p => p.Event.HasParentID && p.Event.ParentID == season.EventID && p.Row.Tag == tag)
            .Select(p => $"event/{p.Event.EventID}/quest").ToArray();
    }

    public void PrepareCurrencyDisplays()
    {
        var config = GameData.Config;
        // A currency absent from the configuration leaves its display untouched. Both displays
        // open the shop at the currency group.
        if (config?.SkarvoTokenCurrency is { } tokens) m_skarvoTokenDisplay?.Prepare(tokens, OpenCurrencyShop);
        if (config?.RubyCurrency is { } rubies) m_rubyDisplay?.Prepare(rubies, OpenCurrencyShop);
    }

    private static void OpenCurrencyShop() => ShopView.Open(ScrollToType.CurrencyGroup);

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // Ease covers five times the frame time as a share of the remaining gap: at 0.02 seconds
        // that is a tenth, so a bar at 0 with target 80 goes to 8, then 15.2. The share is capped
        // at 1, so a frame of 0.2 seconds or longer lands on the target without overshooting.
        if (m_xpSlider != null) m_xpSlider.SetValueWithoutNotify(SeasonData.Ease(m_xpSlider.Value, m_targetXP));
    }
}

/// <summary>The season rules shared by the season view, its button and the pass track.</summary>
public static class SeasonData
{
    /// <summary>The live events paired with their rows; an event without a row is logged and left out.</summary>
    public static List<(Event Event, EventRow Row)> LiveEvents()
    {
        var list = new List<(Event, EventRow)>();
        // Without an events system the list comes back empty rather than null, so callers can
        // query it directly.
        foreach (var e in Events.Instance?.State.Values ?? Enumerable.Empty<Event>())
        {
            var row = Array.Find(GameData.Events, r => r.ID == e.TypeID);
            if (row != null) list.Add((e, row));
            else Log.Warning($"Season: event {e.EventID} names the unknown type {e.TypeID}; it is left out.");
        }
        return list;
    }

    /// <summary>The quests of a track with their rows, by row Index (rows without one first, ties in state order).</summary>
    public static List<(Quest Quest, QuestRow Row)> TrackQuests(long eventID)
    {
        var list = new List<(Quest, QuestRow)>();
        // 0 is how the view marks a missing track; it returns here before any quest is looked at.
        if (eventID == 0) return list;
        foreach (var quest in Quests.Instance?.State.Values ?? Enumerable.Empty<Quest>())
        {
            // HasEventID is tested first so that a quest belonging to no event is never matched by
            // its ID.
            if (!quest.HasEventID || quest.EventID != eventID) continue;
            var row = Array.Find(GameData.Quests, r => r.ID == quest.TypeID);
            if (row != null) list.Add((quest, row));
            else Log.Warning($"Season: quest {quest.QuestID} names the unknown type {quest.TypeID}; it is left out.");
        }
        // The order carries meaning: callers read position 0 as level 1, position 1 as level 2 and
        // so on. False sorts before true, which puts rows without an Index first, and the sort is
        // stable, so equal ones keep their state order.
        return list.OrderBy(p => p.Item2.Index.HasValue).ThenBy(p => p.Item2.Index ?? 0).ToList();
    }

    /// <summary>The pass currency held outside any event, the measure of a level's requirement.</summary>
    public static long Owned(QuestRow row) =>
        row.Requirement?.Currency is { } currency ? Inventory.Instance?.Count(currency.ID, null) ?? 0 : 0;

    /// <summary>One frame of the bar's easing toward its target.</summary>
    public static float Ease(float value, long target) => value + (target - value) * Math.Clamp(Time.DeltaTime * 5, 0, 1);
}

/// <summary>The season view's layout, built in code.</summary>
internal static class SeasonScreens
{
    public static readonly Color Gold = new(0.98f, 0.82f, 0.4f);

    public static SeasonsView BuildView(Transform parent)
    {
        var root = UIObjects.Create("SeasonsView", parent);
        root.Rect().Fill();
        // Switched off before the view is attached, so the view is built and wired while hidden;
        // showing it is left to the caller.
        root.SetActive(false);
        var view = root.AddComponent<SeasonsView>();
        var t = root.Transform;
        UIObjects.CreateImage("Backdrop", t, new Color(0.1f, 0.12f, 0.17f, 0.97f)).RectTransform.Fill();
        ScreenBuild.Button("Back", t, "MB_BACK", new Vector2(0, 1), new Vector2(150, -70), new Vector2(220, 80), UIControls.Surface, 28).Wire(view.Back).AddComponent<ClickButtonWithEsc>();
        view.m_textSeasonName1 = ScreenBuild.Text("SeasonName1", t, "", new Vector2(0.5f, 1), new Vector2(-250, -55), new Vector2(600, 60), 44);
        view.m_textSeasonName2 = ScreenBuild.Text("SeasonName2", t, "", new Vector2(0.5f, 1), new Vector2(-250, -110), new Vector2(600, 40), 26);
        view.m_textSeasonEnd = ScreenBuild.Text("SeasonEnd", t, "", new Vector2(0.5f, 1), new Vector2(-330, -160), new Vector2(200, 40), 24);
        var timer = ScreenBuild.Text("SeasonEndTimer", t, "", new Vector2(0.5f, 1), new Vector2(-160, -160), new Vector2(160, 40), 24);
        view.m_textSeasonEndTimer = timer.GameObject.AddComponent<CountdownTimerLabel>();
        view.m_textSeasonEndTimer.m_timer = timer;
        view.m_skarvoTokenDisplay = LobbyScene.Currency("Tokens", t, new Vector2(-500, -70));
        view.m_rubyDisplay = LobbyScene.Currency("Rubies", t, new Vector2(-190, -70));

        // The level, its bar and the premium state in one band under the header.
        var band = ScreenBuild.Panel("LevelBand", t, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(1700, 100));
        // As wide as the window allows: a narrower window keeps the band inside it.
        band.RectTransform.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(-120, 100));
        var xp = UIObjects.Create("XPContent", band.Transform);
        xp.Rect().Fill();
        view.m_xpContent = xp;
        ScreenBuild.Text("LevelCaption", xp.Transform, "MT_LEVEL", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(150, 50), 28);
        view.m_textLevel = ScreenBuild.Literal("Level", xp.Transform, new Vector2(0, 0.5f), new Vector2(200, 0), new Vector2(80, 60), 44);
        view.m_textLevel.Color = Gold;
        var slider = UIControls.Slider("XPSlider", xp.Transform);
        slider.Rect().At(new Vector2(0, 0.5f), new Vector2(320, 0), new Vector2(620, 30));
        // The bar only displays progress: it takes no input and its handle is hidden.
        slider.Interactable = false;
        slider.HandleRect?.GameObject.SetActive(false);
        view.m_xpSlider = slider;
        view.m_xpText = ScreenBuild.Literal("XPText", xp.Transform, new Vector2(0, 0.5f), new Vector2(960, 0), new Vector2(160, 50), 28);
        var levelUp = ScreenBuild.Text("LevelUp", band.Transform, "MI_PASS_LEVEL_UP", new Vector2(0, 1), new Vector2(60, 34), new Vector2(220, 40), 26);
        levelUp.GetComponent<Label>()!.Color = Gold;
        // Hidden until PrepareDynamic sees the level rise.
        levelUp.GameObject.SetActive(false);
        view.m_levelUp = levelUp.GameObject;
        // The order must match the ShowIndicator calls: 0 for no premium, 1 for premium, 2 for
        // platinum. The last two share one caption.
        var keys = new[] { "MI_PREMIUM_INACTIVE", "MI_PREMIUM_ACTIVE", "MI_PREMIUM_ACTIVE" };
        for (int i = 0; i < 3; i++)
        {
            // All three sit at the same position, so no more than one should be visible; each
            // starts hidden until PrepareDynamic chooses.
            var indicator = ScreenBuild.Text("Premium" + i, band.Transform, keys[i], new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(300, 50), 24);
            indicator.GameObject.SetActive(false);
            view.m_premiumIndicators[i] = indicator.GameObject;
        }
        view.m_battlePass = PassScreens.BuildTrack(t);
        return view;
    }
}
