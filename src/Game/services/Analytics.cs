using System.Collections;
using System.Globalization;
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Platforms;
using ServiceType = Quorel.Platforms.QBAnalytics.AnalyticsServiceType;

namespace Quorel.Game;

/// <summary>The publisher analytics configuration; only its product code is read.</summary>
public sealed class ZVAAnalyticsConfig
{
    public string sku = "quorel.desktop";
}

/// <summary>A marker some scenes carry; it does nothing.</summary>
public sealed class Errors : Behaviour
{
}

/// <summary>Frames per second over fixed intervals of unscaled time; 0 until the first interval completes.</summary>
public sealed class FPSTracker(float interval)
{
    private float m_time;
    private int m_frames;

    public float FPS { get; private set; }

    public float Interval { get; } = interval;

    public void Tick(float deltaTime)
    {
        m_time += deltaTime;
        m_frames++;
        if (m_time < Interval) return;
        FPS = m_frames / m_time;
        m_time = 0;
        m_frames = 0;
    }
}

/// <summary>
/// The one place that turns game moments into analytics events. Each operation builds one event of a fixed shape
/// (the category strings, the name, the value, its own parameters, then the common parameters) and hands it to
/// the hub, which holds it until the player's consent is known. The names, keys and value forms are read by the
/// publisher's dashboards: they are kept exactly, case included. It also keeps the run, room, loading-step and
/// tutorial-step trackers the run and room events summarise. Main thread only.
/// </summary>
public sealed partial class Analytics : SingletonBehaviour<Analytics>
{
    public const string CachedClientIDKey = "Analytics.CachedClientID";
    public const string InstallationKey = "Analytics.Installation";
    public const string PurchasesCountKey = "Analytics.Purchases.Count";

    /// <summary>One event's fields; absent strings and an absent value are left out.</summary>
    public sealed class LogParams
    {
        public string? St1;
        public string? St2;
        public string? St3;
        public string? Name;
        public object? Value;

        /// <summary>Written in insertion order.</summary>
        public Dictionary<string, object?>? ExtraParams;
    }

    public sealed class LoadingStepState
    {
        public int Index;
        public string StepName = string.Empty;
        public float StartTime;
    }

    public sealed class TutorialStepState
    {
        public int Index;
        public string StepName = string.Empty;
        public float StartTime;
    }

    public sealed class DungeonState
    {
        public enum DungeonResult
        {
            Win = 0,
            Loss = 1,
            Abandon = 2,
            Quit = 3,
        }

        public string ID = string.Empty;
        public float StartTime;
        public Dictionary<int, List<LootEntry>> LootAvailable = new();
        public List<LootEntry> LootPickedUp = new();
        public int MonstersKilled;
        public int MonstersAvailable;

        /// <summary>Skill IDText to use count, in the rules context's skill order.</summary>
        public Dictionary<string, int> SkillUseCounts = new();
    }

    public sealed class RoomState
    {
        public float StartTime;
        public string RoomName = string.Empty;
        public Dictionary<int, List<LootEntry>> LootAvailable = new();
        public List<LootEntry> LootPickedUp = new();
        public int MonstersKilled;
        public Dictionary<string, int> SkillUseCounts = new();
    }

    public ZVAAnalyticsConfig? m_config;

    private bool m_subscribed;
    private DateTime m_lastLaunchSent = DateTime.MinValue;

    /// <summary>This run's identifier.</summary>
    public Guid RunID { get; private set; } = Guid.NewGuid();

    public FPSTracker FPSTracker { get; } = new(1f);

    public LoadingStepState? LoadingStep { get; private set; }

    public TutorialStepState? TutorialStep { get; private set; }

    public DungeonState? Dungeon { get; private set; }

    public RoomState? Room { get; private set; }

    /// <summary>Builds are distribution builds: events say "production".</summary>
    public static bool IsDistributionBuild => true;

    /// <summary>The last client id seen while connected; 0 when never stored.</summary>
    public static int CachedClientID => StoredSettings.GetInt(CachedClientIDKey);

    /// <summary>Wall-clock now for the attribution launch spacing (a seam for tests).</summary>
    public static Func<DateTime> WallClock { get; set; } = static () => DateTime.UtcNow;

    protected override void OnCreated()
    {
        base.OnCreated();
        // A copy of a template would otherwise carry the template's id.
        RunID = Guid.NewGuid();
    }

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        OPolicyGuard.OnGDPRPopupShowed += OnGDPRPopupShowed;
        OPolicyGuard.OnGDPRPopupClosed += OnGDPRPopupClosed;
        m_subscribed = true;
        if (StoredSettings.GetInt(InstallationKey) == 0)
        {
            StoredSettings.SetInt(InstallationKey, 1);
            StoredSettings.Save();
            Log(new LogParams { St1 = "launch", Name = "installation" });
            LogAttributionInstall();
        }
        Log(new LogParams { St1 = "launch", Name = "launch" });
        LogAttributionAppLaunch();
        StartRoutine(CoLaunchComplete());
        StartRoutine(CoHeartbeat());
    }

    protected override void OnUpdate() => FPSTracker.Tick(Time.UnscaledDeltaTime);

    protected override void OnApplicationFocus(bool focused)
    {
        if (!ReferenceEquals(Instance, this)) return;
        Log(new LogParams { St1 = "focus", Name = focused ? "focus_regained" : "focus_lost" });
        if (focused)
        {
            LogAttributionLaunch();
        }
        else if (AnalyticsWorld.CurrentMatchState() is { } state)
        {
            OnDungeonEnded(DungeonState.DungeonResult.Abandon, state, stopTracking: false);
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (!m_subscribed) return;
        OPolicyGuard.OnGDPRPopupShowed -= OnGDPRPopupShowed;
        OPolicyGuard.OnGDPRPopupClosed -= OnGDPRPopupClosed;
        m_subscribed = false;
    }

    /// <summary>"launch_opened" on the first frame the staged start-up has finished.</summary>
    public IEnumerator CoLaunchComplete()
    {
        while (!Bootstrap.IsFullyInitialized) yield return null;
        Log(new LogParams { St1 = "launch", Name = "launch_opened" });
    }

    /// <summary>"ping" every minute of real time, the first a minute after start.</summary>
    public IEnumerator CoHeartbeat()
    {
        while (true)
        {
            yield return Wait.RealSeconds(60f);
            Log(new LogParams { St1 = "focus", Name = "ping" });
        }
    }

    /// <summary>Builds the event's map and hands it to the hub for the publisher data service.</summary>
    public void Log(LogParams p)
    {
        var data = new Dictionary<string, object?>
        {
            [QBAnalytics.EventConsts.ST1_KEY] = p.St1,
            [QBAnalytics.EventConsts.EVENT_NAME_KEY] = p.Name,
        };
        if (p.St2 != null) data[QBAnalytics.EventConsts.ST2_KEY] = p.St2;
        if (p.St3 != null) data[QBAnalytics.EventConsts.ST3_KEY] = p.St3;
        if (p.Value != null) data[QBAnalytics.EventConsts.VALUE_KEY] = p.Value;
        if (p.ExtraParams != null)
        {
            foreach (var (key, value) in p.ExtraParams) data[key] = value;
        }
        AddCommonParameters(data);
        QBAnalytics.Instance?.SendEvent(p.Name ?? string.Empty, data, ServiceType.OZD);
    }

    /// <summary>The fourteen common parameters, the conditional ones only when known.</summary>
    public void AddCommonParameters(Dictionary<string, object?> data)
    {
        int clientID = TryGetClientID();
        if (clientID > 0) data["server_id"] = clientID;
        CacheClientID();
        string attributionID = QBAnalyticsServiceAttribution.Instance?.AttributionId ?? string.Empty;
        if (attributionID.Length > 0) data["attribution_id"] = attributionID;
        data["game_session_id"] = RunID.ToString("D");
        data["online"] = true;
        data["sku"] = m_config?.sku ?? string.Empty;
        data["environment"] = IsDistributionBuild ? "production" : "development";
        data["fps"] = FPSTracker.FPS;
        data["reserved_memory"] = (int)(Application.ReservedMemoryBytes / 1_048_576);
        data["total_memory"] = Application.SystemMemoryMegabytes;
        if (!string.IsNullOrEmpty(NetClient.EnvID)) data["game_server"] = NetClient.EnvID.ToLowerInvariant();
        if (AnalyticsWorld.AccountLevel() is int level) data["account_level"] = level;
        if (Inventory.Instance is { } inventory && CharacterSystem.Instance is { } characters)
        {
            int character = characters.SelectedCharacterIndex;
            data["resource1_balance"] = GameData.Config?.EXPCurrency is { } exp ? inventory.CountForCharacter(exp.ID, character) : 0L;
            data["resource2_balance"] = GameData.Config?.SkarvoTokenCurrency is { } tokens ? inventory.CountForCharacter(tokens.ID, character) : 0L;
        }
        data["is_tester"] = false;
    }

    /// <summary>The connected client id, else the last one stored.</summary>
    public static int TryGetClientID() => NetClient.Instance != null && NetClient.Connected ? NetClient.ClientID : CachedClientID;

    /// <summary>Stores the client id while connected; the store is saved only when the id changed.</summary>
    public static void CacheClientID()
    {
        if (NetClient.Instance == null || !NetClient.Connected) return;
        int id = NetClient.ClientID;
        if (StoredSettings.Has(CachedClientIDKey) && StoredSettings.GetInt(CachedClientIDKey) == id) return;
        StoredSettings.SetInt(CachedClientIDKey, id);
        StoredSettings.Save();
    }

    // ---- attribution events: a name only, every value text, no common parameters ----

    public void LogAttribution(string eventName) =>
        QBAnalytics.Instance?.SendEvent(eventName, new Dictionary<string, object?> { [QBAnalytics.EventConsts.EVENT_NAME_KEY] = eventName }, ServiceType.Attribution);

    public void LogAttributionInstall() => LogAttribution("install");

    public void LogAttributionAppLaunch() => LogAttribution("app_launch");

    /// <summary>"launch" on gaining focus, at most once per five seconds of wall-clock time.</summary>
    public void LogAttributionLaunch()
    {
        var now = WallClock();
        if ((now - m_lastLaunchSent).TotalSeconds < 5) return;
        LogAttribution("launch");
        m_lastLaunchSent = now;
    }

    /// <summary>A first-deposit check: "ftd" only for the first purchase; the count always goes up.</summary>
    public void LogAttributionFTD()
    {
        int count = StoredSettings.GetInt(PurchasesCountKey);
        if (count == 0) LogAttribution("ftd");
        StoredSettings.SetInt(PurchasesCountKey, count + 1);
        StoredSettings.Save();
    }

    // ---- helpers for the event shapes ----

    private static float Now => (float)Time.ScaledTime;

    private static string? Lower(string? text) => text?.ToLowerInvariant();

    /// <summary>The current instance's name, lower-case; none outside an instance.</summary>
    private static string? InstanceName => Lower(AnalyticsWorld.CurrentInstance()?.Name);

    /// <summary>The local loadout's class id text; none before a loadout is known.</summary>
    private static string? HeroClass()
    {
        var loadout = Loadout.Instance;
        if (loadout?.Local == null) return null;
        try
        {
            return loadout.GetClass().IDText;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static Dictionary<string, object?> Hero(Dictionary<string, object?>? into = null, bool lowerClass = true)
    {
        into ??= new Dictionary<string, object?>();
        var selected = CharacterSystem.Instance?.SelectedCharacter;
        into["hero_level"] = selected != null ? selected.Level : null;
        string? heroClass = HeroClass();
        into["hero_class"] = lowerClass ? Lower(heroClass) : heroClass;
        into["hero_id"] = selected != null ? selected.CharacterID : null;
        return into;
    }

    private static string? MatchRunID(MatchState? state) => (state ?? AnalyticsWorld.CurrentMatchState())?.MatchID;

    private static string SkillsList(Dictionary<string, int> counts) => string.Join(",", counts.Keys).ToLowerInvariant();

    private static string SkillsUsed(Dictionary<string, int> counts) =>
        string.Join(",", counts.Values.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    private static string LootPicked(List<LootEntry> picked, Dictionary<int, List<LootEntry>> available) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", picked.Count, available.Values.Sum(l => l.Count));

    private static Dictionary<string, int> SeedSkills()
    {
        var counts = new Dictionary<string, int>();
        if (AnalyticsWorld.LocalContext() is not { } context) return counts;
        var skills = context.Skills;
        for (int i = 0; i < skills.Count; i++)
        {
            if (skills.ValueAt(i).Data.IDText is { } id) counts.TryAdd(id, 0);
        }
        return counts;
    }
}
