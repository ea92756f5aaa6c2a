/*
 * Pins down the analytics events as two capturing services receive them: a general one and one of
 * the attribution type. The constructor gives consent, registers both services and the catalogue,
 * starts the hub, and then drops what start-up sent, so each test begins with empty lists. Tests
 * call the catalogue's methods, change focus or run frames, and inspect names, key order and
 * values. The dungeon test follows a whole run, with its rooms, through replaceable hooks that
 * supply the instance, match state and skills.
 */
using System.Reflection;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Platforms;
using Result = Quorel.Game.Analytics.DungeonState.DungeonResult;
using ServiceType = Quorel.Platforms.QBAnalytics.AnalyticsServiceType;

namespace Quorel.Game.Tests.Services;

/// <summary>The shapes of the catalogue's events (keys in order, category strings, values) and the run and room trackers.</summary>
public sealed class AnalyticsCatalogueTests : ServicesFixture
{
    /// <summary>
    /// These keys close each general event, in this order, after the event's own keys; expected key
    /// lists in the tests append them last.
    /// </summary>
    private static readonly string[] s_common = ["game_session_id", "online", "sku", "environment", "fps", "reserved_memory", "total_memory", "is_tester"];

    private readonly CapturingService m_ozd;
    private readonly CapturingService m_attribution;
    private readonly Analytics m_catalogue;

    public AnalyticsCatalogueTests()
    {
        // Game data is static and shared between tests, so it is loaded just once.
        if (!GameDataLoader.IsLoaded) GameDataStartup.Load();
        // Consent is stored before the hub is initialised, since the events checked here are
        // expected to flow from the start.
        StoredSettings.SetInt(OAnalytics.ConsentKey, 1);
        var root = new GameObject("Bootstrap");
        var hub = root.AddComponent<QBAnalytics>();
        m_ozd = root.AddComponent<CapturingService>();
        m_attribution = root.AddComponent<CapturingService>();
        m_attribution.Type = ServiceType.Attribution;
        m_catalogue = root.AddComponent<Analytics>();
        m_catalogue.m_config = new ZVAAnalyticsConfig { sku = "test.sku" };
        hub.Init();
        Host.RunFrame();
        // Start-up may already have reported events. Clearing both lists lets the tests use
        // Single, Empty and fixed indexes.
        m_ozd.Events.Clear();
        m_attribution.Events.Clear();
    }

    /// <summary>
    /// Data of the newest general event. It throws when nothing has been sent since the lists were
    /// cleared.
    /// </summary>
    private Dictionary<string, object?> Last => m_ozd.Events[^1].Data;

    /// <summary>Op | st1,st2,st3,name (- for absent) | value (- for absent) | the event's own keys.</summary>
    [Theory]
    [InlineData("OnLoginScreen", "launch,-,-,login_screen", "-", "")]
    [InlineData("OnLoggedIn", "launch,eu west,-,logged_in", "-", "")]
    [InlineData("OnLoadingStepStart", "launch,loader_step,-,start", "-", "step,step_name")]
    [InlineData("OnLoadingStepEnd", "launch,loader_step,-,end", "-", "step,step_name,step_time")]
    [InlineData("OnFrameRateLimitChanged", "launch,-,-,framerate_select", "120", "")]
    [InlineData("OnCharacterCreationStarted", "gameplay,-,-,hero_creation_started", "0", "")]
    [InlineData("OnCharacterCreationClassSelected", "gameplay,-,-,hero_class_selected", "-", "hero_class")]
    [InlineData("OnCharacterCreationBodyTypeSelected", "gameplay,-,-,hero_bodytype_selected", "1", "")]
    [InlineData("OnCharacterCreationNameSelected", "gameplay,-,-,hero_nameinput_selected", "-", "")]
    [InlineData("OnCharacterCreated", "gameplay,-,-,hero_created", "1", "hero_level,hero_class,hero_id")]
    [InlineData("OnLeveledUp", "gameplay,-,-,level_up", "-", "hero_level,hero_class,hero_id")]
    [InlineData("OnChatOpened", "gameplay,-,chat,chat", "-", "hero_level,hero_class,hero_id")]
    [InlineData("OnEmoteUsed", "gameplay,-,quick,chat", "-", "hero_level,hero_class,hero_id")]
    [InlineData("OnWorldMapOpened", "gameplay,-,-,worldmap_opened", "-", "hero_level,hero_class,hero_id")]
    [InlineData("OnDungeonQueueStarted", "gameplay,dungeon,map_dungeon_catacombs,dungeon_initiated", "-", "hero_level,hero_class,hero_id")]
    [InlineData("OnDungeonQueueCancelled", "gameplay,dungeon,map_dungeon_catacombs,dungeon_queue_abandoned", "-", "hero_level,hero_class,hero_id")]
    [InlineData("OnDeath", "gameplay,dungeon,-,death", "-", "hero_level,hero_class,hero_id,dungeon_run_id,death_reason")]
    [InlineData("OnResurrected", "gameplay,dungeon,-,resurrected", "-", "hero_level,hero_class,hero_id,dungeon_run_id")]
    [InlineData("OnReleaseSoul", "gameplay,dungeon,-,release", "-", "hero_level,hero_class,hero_id,dungeon_run_id")]
    [InlineData("OnTalentUpgraded", "gameplay,talents,*,upgrade", "*", "talent_type,hero_level,hero_class,hero_id,bronze_change,silver_change,gold_change")]
    [InlineData("OnTutorialStepStarted", "tutorial,tutorial_step,-,start", "-", "step,step_name")]
    [InlineData("OnTutorialStepEnded", "tutorial,tutorial_step,-,end", "-", "step,step_name,step_time")]
    [InlineData("OnGDPRPopupShowed", "launch,-,-,tou_displayed", "-", "")]
    [InlineData("OnGDPRPopupClosed", "launch,-,-,tou_accepted", "-", "")]
    [InlineData("OnInstanceJoined", "gameplay,-,-,town_entry", "-", "hero_level,hero_class,hero_id")]
    [InlineData("FocusLost", "focus,-,-,focus_lost", "-", "")]
    [InlineData("FocusRegained", "focus,-,-,focus_regained", "-", "")]
    public void EachEventHasItsShapeAndItsKeysInOrder(string operation, string categories, string value, string ownKeys)
    {
        // A first-rank talent taken from the loaded data; its name and rank replace the "*"
        // entries in the OnTalentUpgraded row, so that row does not depend on a particular talent.
        var talent = GameData.Talents.First(t => t.Rank == 1);
        Action call = operation switch
        {
            "OnLoginScreen" => m_catalogue.OnLoginScreen,
            "OnLoggedIn" => () => m_catalogue.OnLoggedIn("EU West"),
            "OnLoadingStepStart" => () => m_catalogue.OnLoadingStepStart(0, "00_Load_Scene"),
            "OnLoadingStepEnd" => () => { m_catalogue.OnLoadingStepStart(0, "00_load_scene"); m_catalogue.OnLoadingStepEnd(0); }
            ,
            "OnFrameRateLimitChanged" => () => m_catalogue.OnFrameRateLimitChanged(120),
            "OnCharacterCreationStarted" => m_catalogue.OnCharacterCreationStarted,
            "OnCharacterCreationClassSelected" => () => m_catalogue.OnCharacterCreationClassSelected(GameData.Classes[0]),
            "OnCharacterCreationBodyTypeSelected" => () => m_catalogue.OnCharacterCreationBodyTypeSelected(1),
            "OnCharacterCreationNameSelected" => m_catalogue.OnCharacterCreationNameSelected,
            "OnCharacterCreated" => () => m_catalogue.OnCharacterCreated(77, GameData.Classes[0], 1),
            "OnLeveledUp" => () => m_catalogue.OnLeveledUp(5),
            "OnChatOpened" => m_catalogue.OnChatOpened,
            "OnEmoteUsed" => m_catalogue.OnEmoteUsed,
            "OnWorldMapOpened" => m_catalogue.OnWorldMapOpened,
            "OnDungeonQueueStarted" => m_catalogue.OnDungeonQueueStarted,
            "OnDungeonQueueCancelled" => m_catalogue.OnDungeonQueueCancelled,
            "OnDeath" => () => m_catalogue.OnDeath(42),
            "OnResurrected" => m_catalogue.OnResurrected,
            "OnReleaseSoul" => m_catalogue.OnReleaseSoul,
            "OnTalentUpgraded" => () => m_catalogue.OnTalentUpgraded(talent, talent),
            "OnTutorialStepStarted" => () => m_catalogue.OnTutorialStepStarted(3, "Move"),
            "OnTutorialStepEnded" => () => { m_catalogue.OnTutorialStepStarted(3, "Move"); m_catalogue.OnTutorialStepEnded(4, "Fight"); }
            ,
            "OnGDPRPopupShowed" => m_catalogue.OnGDPRPopupShowed,
            "OnGDPRPopupClosed" => () => m_catalogue.OnGDPRPopupClosed(true),
            "OnInstanceJoined" => () => m_catalogue.OnInstanceJoined(GameData.Config.Lobby),
            "FocusLost" => () => Host.World.SetApplicationFocused(false),
            "FocusRegained" => () => Host.World.SetApplicationFocused(true),
            _ => throw new ArgumentException(operation),
        };
        call();

        var (name, data) = m_ozd.Events[^1];
        // The four parts are st1, st2, st3 and name. The keys come in another order: st1, name,
        // then st2, st3 and value where present. For OnCharacterCreated this gives st1, name,
        // value, the three hero keys and the eight common ones.
        var parts = categories.Split(',');
        if (parts[2] == "*") parts[2] = talent.Name!.ToLowerInvariant();
        var expected = new List<string> { "st1", "name" };
        if (parts[1] != "-") expected.Add("st2");
        if (parts[2] != "-") expected.Add("st3");
        if (value != "-") expected.Add("value");
        // An empty column would otherwise split into one empty key, so empty entries are removed.
        expected.AddRange(ownKeys.Split(',', StringSplitOptions.RemoveEmptyEntries));
        expected.AddRange(s_common);
        Assert.Equal(expected, data.Keys.ToList());
        Assert.Equal(parts[3], name);
        Assert.Equal(parts[0], data["st1"]);
        Assert.Equal(parts[3], data["name"]);
        if (parts[1] != "-") Assert.Equal(parts[1], data["st2"]);
        if (parts[2] != "-") Assert.Equal(parts[2], data["st3"]);
        if (value == "*") Assert.Equal(talent.Rank, data["value"]);
        else if (value != "-") Assert.Equal(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), data["value"]);
        Assert.Equal("test.sku", data["sku"]);
        Assert.Equal("production", data["environment"]);
        Assert.Equal(m_catalogue.RunID.ToString("D"), data["game_session_id"]);
        Assert.IsType<int>(data["reserved_memory"]);
    }

    [Fact]
    public void ValuesFollowTheirRulesAndAttributionEventsCarryOnlyTheirName()
    {
        m_catalogue.OnLoadingStepStart(1, "01_Wait_For_Activation");
        Assert.Equal("01_wait_for_activation", Last["step_name"]);
        // Step 1 is running, so ending step 0 must send nothing and the last event stays the start
        // of step 1.
        m_catalogue.OnLoadingStepEnd(0);
        Assert.Equal("start", Last["name"]);

        m_catalogue.OnTutorialStepStarted(7, "Loot");
        // The step name is built from the number, padded to two digits, and the lowercased name: 7
        // and "Loot" give "07_loot".
        Assert.Equal("07_loot", Last["step_name"]);
        m_catalogue.OnDeath(-12);
        Assert.Equal("-12", Last["death_reason"]);
        // Without a hero or a run these values are null, but the keys are still sent; the
        // dictionary lookup would throw if one were missing.
        Assert.Null(Last["hero_level"]);
        Assert.Null(Last["hero_class"]);
        Assert.Null(Last["dungeon_run_id"]);

        // Picks a talent with a bronze price by comparing the currency row by reference, as the
        // sum below does.
        var costly = GameData.Talents.First(t => t.UnlockCosts.Any(c => ReferenceEquals(c.Currency, CurrencyItemRow.BronzeCurrency)));
        m_catalogue.OnTalentUpgraded(costly, costly);
        // Spending is reported as a negative change, summed over the bronze costs alone.
        Assert.Equal(-costly.UnlockCosts.Where(c => ReferenceEquals(c.Currency, CurrencyItemRow.BronzeCurrency)).Sum(c => c.Amount), Last["bronze_change"]);
        Assert.Equal(costly.Skill != null ? "active" : "passive", Last["talent_type"]);

        // Both calls raise the stored purchase count, to 2, but just the first one sends "ftd".
        m_catalogue.LogAttributionFTD();
        m_catalogue.LogAttributionFTD();
        Assert.Equal(2, StoredSettings.GetInt(Analytics.PurchasesCountKey));
        var ftd = Assert.Single(m_attribution.Events);
        Assert.Equal("ftd", ftd.Name);
        Assert.Equal(["name"], ftd.Data.Keys);

        // Focus: "launch" to attribution at most every five seconds of wall-clock time.
        var now = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The lambda captures the variable, so assigning to now moves the clock. The hook is
        // static, and the finally block puts the real clock back even when an assertion fails.
        Analytics.WallClock = () => now;
        try
        {
            Host.World.SetApplicationFocused(true);
            now = now.AddSeconds(4);
            Host.World.SetApplicationFocused(true);
            now = now.AddSeconds(2);
            Host.World.SetApplicationFocused(true);
        }
        finally
        {
            Analytics.WallClock = static () => DateTime.UtcNow;
        }
        // Focus returns at 0, 4 and 6 seconds. The one at 4 is held back; the one at 6 is sent
        // because the five seconds count from the last launch sent, not from the one held back,
        // which lies just 2 seconds earlier.
        Assert.Equal(["ftd", "launch", "launch"], m_attribution.Events.Select(e => e.Name).ToList());
        Assert.Equal("focus_regained", Last["name"]);
    }

    [Fact]
    public void ThePingComesEveryMinuteOfRealTimeAndLaunchOpenedOnceStartUpIsDone()
    {
        // The constructor has already run one frame, so this stops one frame short of a minute;
        // the three frames that follow cross it.
        Host.RunFrames(Host.FramesPerSecond * 60 - 2);
        Assert.DoesNotContain(m_ozd.Events, e => e.Name == "ping");
        Host.RunFrames(3);
        Assert.Single(m_ozd.Events, e => e.Name == "ping");
        Assert.DoesNotContain(m_ozd.Events, e => e.Name == "launch_opened");
        // Reflection sets the static property through its setter, so the rest of the game's
        // start-up does not have to run. The event must follow within two frames.
        typeof(Bootstrap).GetProperty(nameof(Bootstrap.IsFullyInitialized))!.SetValue(null, true);
        Host.RunFrames(2);
        Assert.Single(m_ozd.Events, e => e.Name == "launch_opened");
        Assert.True(m_catalogue.FPSTracker.FPS > 59 && m_catalogue.FPSTracker.FPS < 61);
    }

    /// <summary>
    /// Follows one run through its phases. The order of the calls matters: the counters build up
    /// from step to step, and the expected fractions depend on what was reported before.
    /// </summary>
    [Fact]
    public void ADungeonRunIsTrackedOnceWithItsRoomsLootKillsAndSkillsAndReportedAtEachEnd()
    {
        var dungeon = new InstanceRow { IDText = "DUNGEON.Test", Name = "MAP_DUNGEON_CATACOMBS" };
        var state = new MatchState { Phase = MatchPhase.WaitingForPlayers, MatchID = "m-1" };
        // The context gets a world that throws on each call, so tracking has to rely on the skills
        // and hooks alone.
        var context = new SkillContext(null, DispatchProxy.Create<IWorld, RefusingWorld>(), 0, 30, SkillPredictionMode.LocalClient);
        var rows = GameData.Skills.Where(s => s.IDText != null && !s.IsPassive).Take(3).ToArray();
        // Two of the three skills are added to the context and make up the skill list. The third
        // stays outside it, to show that its use is not counted.
        var slash = new Skill(context, 1, rows[0], 0);
        var block = new Skill(context, 2, rows[1], 1);
        context.AddSkill(slash);
        context.AddSkill(block);
        var stranger = new Skill(context, 3, rows[2], 2);
        AnalyticsWorld.CurrentInstance = () => dungeon;
        AnalyticsWorld.CurrentMatchState = () => state;
        AnalyticsWorld.LocalContext = () => context;
        // Two participants become the value of the "dungeon_started" event.
        AnalyticsWorld.HumanParticipants = () => 2;
        new GameObject("Loadout").AddComponent<Loadout>().Local = [];

        // Still waiting for players: no run, and its moments count nowhere.
        m_catalogue.OnInstanceJoined(dungeon);
        m_catalogue.OnLoot([new LootEntry { ItemTypeID = 1, Count = 1 }]);
        Assert.Null(m_catalogue.Dungeon);
        Assert.Empty(m_ozd.Events);

        state.Phase = MatchPhase.Match;
        // Joining twice in the same match must start one run and send one event.
        m_catalogue.OnInstanceJoined(dungeon);
        m_catalogue.OnInstanceJoined(dungeon);
        var started = Assert.Single(m_ozd.Events);
        Assert.Equal("dungeon_started", started.Name);
        Assert.Equal(["st1", "name", "st2", "st3", "value", "hero_level", "hero_class", "hero_id", "dungeon_run_id", "skills_list", "loot_picked", .. s_common], started.Data.Keys.ToList());
        Assert.Equal("map_dungeon_catacombs", started.Data["st3"]);
        Assert.Equal(2, started.Data["value"]);
        Assert.Equal("m-1", started.Data["dungeon_run_id"]);
        Assert.Equal($"{rows[0].IDText},{rows[1].IDText}".ToLowerInvariant(), started.Data["skills_list"]);
        Assert.Equal("0/0", started.Data["loot_picked"]);

        // Three of the four spawned pawns are of team 2, and these make up the 3 in the final
        // "1/3"; the pawn of team 1 is not counted.
        foreach (int team in new[] { 2, 2, 1, 2 }) m_catalogue.OnPawnSpawned(team);
        m_catalogue.OnLootBecameAvailable([Container(10, 3), Container(11, 2)]);
        // Container 10 has been counted with its 3 entries, so reporting it again adds nothing and
        // the total stays at 3 + 2 = 5.
        m_catalogue.OnLootBecameAvailable([Container(10, 1)]);
        // This use comes before any room is entered, so it counts for the run but not for RoomA.
        m_catalogue.OnSkillActivated(slash);

        m_catalogue.OnRoomEntered("RoomA", NetClient.ClientID);
        m_catalogue.OnSkillActivated(slash);
        m_catalogue.OnSkillActivated(stranger);
        m_catalogue.OnPawnDied(2);
        // Entering RoomB while still in RoomA closes RoomA first, which gives the order exited,
        // entered. The explicit exit that follows finds RoomA already left and sends nothing.
        m_catalogue.OnRoomEntered("RoomB", NetClient.ClientID);
        m_catalogue.OnRoomExited("RoomA", NetClient.ClientID);
        Assert.Equal(["room_entered", "room_exited", "room_entered"], m_ozd.Events.Skip(1).Select(e => e.Name).ToList());
        Assert.Equal(["st1", "name", "st2", "st3", "hero_level", "hero_class", "hero_id", "dungeon_run_id", "skills_list", .. s_common], m_ozd.Events[1].Data.Keys.ToList());
        var exitA = m_ozd.Events[2].Data;
        Assert.Equal(["st1", "name", "st2", "st3", "hero_level", "hero_class", "hero_id", "step_time", "dungeon_run_id", "skills_used", "skills_list", "loot_picked", "monsters_defeated", .. s_common], exitA.Keys.ToList());
        Assert.Equal("map_dungeon_catacombs_rooma", exitA["st3"]);
        // One number per listed skill, in list order. RoomA saw slash once and block not at all;
        // the stranger adds no entry.
        Assert.Equal("1,0", exitA["skills_used"]);
        Assert.Equal("1", exitA["monsters_defeated"]);
        Assert.Equal("map_dungeon_catacombs_roomb", m_ozd.Events[3].Data["st3"]);

        m_catalogue.OnLoot([new LootEntry { ItemTypeID = CurrencyItemRow.BronzeCurrency!.ID, Count = 5 }, new LootEntry { ItemTypeID = 1, Count = 1 }]);
        Assert.Equal(["st1", "name", "st2", "st3", "hero_level", "hero_class", "hero_id", "dungeon_run_id", "bronze_change", "silver_change", "gold_change", "loot_picked", .. s_common], Last.Keys.ToList());
        // Loot is counted by entries, not by amount: five bronze and one item are 2 entries out of
        // the 5 available. The amount appears in bronze_change instead.
        Assert.Equal("2/5", Last["loot_picked"]);
        Assert.Equal(5L, Last["bronze_change"]);
        Assert.Equal(0L, Last["gold_change"]);

        // Losing focus reports an abandon and keeps the run; the result then closes it.
        Host.World.SetApplicationFocused(false);
        Assert.Equal("abandon", Last["dungeon_result"]);
        Assert.NotNull(m_catalogue.Dungeon);
        m_catalogue.OnDungeonEnded(Result.Win, state, stopTracking: true);
        var finished = Last;
        Assert.Equal(["st1", "name", "st2", "st3", "hero_level", "hero_class", "hero_id", "step_time", "dungeon_run_id", "skills_list", "skills_used", "loot_picked", "monsters_defeated", "dungeon_result", .. s_common],
            finished.Keys.ToList());
        Assert.Equal("win", finished["dungeon_result"]);
        // The run reports kills against spawned monsters, while a room's exit gives just the
        // kills.
        Assert.Equal("1/3", finished["monsters_defeated"]);
        // Both uses of slash count here, the one before RoomA and the one inside it.
        Assert.Equal("2,0", finished["skills_used"]);
        Assert.Null(m_catalogue.Dungeon);
    }

    /// <summary>
    /// Builds a container with the given number of entries. The entity ID is what lets a repeated
    /// report of the same container be recognised.
    /// </summary>
    private static LootContainerContent Container(int entity, int entries)
    {
        var container = new LootContainerContent { EntityID = entity };
        for (int i = 0; i < entries; i++) container.Contents.Add(new LootEntry { LootID = i, ItemTypeID = 1, Count = 1 });
        return container;
    }

    /// <summary>A world the run tracking must never query.</summary>
    public class RefusingWorld : DispatchProxy
    {
        /// <summary>
        /// Each call on the proxied interface lands here, and the exception names the method that
        /// was queried.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            throw new InvalidOperationException("The world was queried: " + targetMethod?.Name);
    }
}
