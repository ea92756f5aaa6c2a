using Quorel.Engine;
using Quorel.Game;
using Quorel.Game.StandIns;

namespace Quorel.Platforms;

/// <summary>
/// The hub between the event catalogue and the services that receive events: one back-end per service type,
/// started at start-up, and a consent gate. Without tracking consent events wait in a bounded queue in arrival
/// order; when consent is given they go out oldest first. A back-end that throws is logged and skipped; the
/// others and the game go on. Main thread only.
/// </summary>
public sealed class QBAnalytics : SingletonBehaviour<QBAnalytics>, IAnalyticsHub
{
    public enum AnalyticsServiceType
    {
        None = 0,
        OZD = 1,
        Attribution = 2,
        Reach = 3,
    }

    /// <summary>The event map keys shared with the catalogue.</summary>
    public static class EventConsts
    {
        public const string VALUE_KEY = "value";
        public const string EVENT_NAME_KEY = "name";
        public const string ST1_KEY = "st1";
        public const string ST2_KEY = "st2";
        public const string ST3_KEY = "st3";
    }

    /// <summary>An event held back until consent; the caller's map itself.</summary>
    public readonly record struct CachedEvent(AnalyticsServiceType ServiceType, string EventName, Dictionary<string, object?> EventData);

    /// <summary>Events held while consent is missing; beyond it the oldest are dropped and counted.</summary>
    public const int QueueLimit = 10_000;

    private readonly List<KeyValuePair<AnalyticsServiceType, IQBAnalyticsService>> m_services = new();
    private readonly Queue<CachedEvent> m_queue = new();
    private bool m_subscribed;

    public bool TrackingConsent { get; private set; }

    public bool Initialized { get; private set; }

    /// <summary>Events dropped from the full queue this run.</summary>
    public long DroppedEvents { get; private set; }

    public int QueuedEvents => m_queue.Count;

    /// <summary>The back-ends in registration order.</summary>
    public IEnumerable<IQBAnalyticsService> Services => m_services.Select(s => s.Value);

    /// <summary>Collects the back-ends on this object, reads the stored consent, starts the consent flow, prepares them.</summary>
    public void Init()
    {
        if (Initialized)
        {
            Log.Warning("The analytics hub is already initialised.");
            return;
        }
        Initialized = true;
        foreach (var service in GetComponents<IQBAnalyticsService>())
        {
            if (m_services.Any(s => s.Key == service.ServiceType))
            {
                // A configuration fault: keep the first and let the start-up go on.
                Log.Error($"A second analytics back-end of type {service.ServiceType} is ignored.");
                continue;
            }
            m_services.Add(new(service.ServiceType, service));
        }
        TrackingConsent = OAnalytics.IsGDPRAccepted;
        OPolicyGuard.OnGDPRPopupClosed += HandleGDPRPopupClosed;
        m_subscribed = true;
        Guard("the consent flow", OPolicyGuard.Initialize);
        Guard("the in-app messaging", ODirectMessaging.Init);
        foreach (var (type, service) in m_services.ToArray())
        {
            if (!Guard($"the {type} back-end", () => service.Prepare(TrackingConsent)))
            {
                m_services.RemoveAll(s => ReferenceEquals(s.Value, service));
            }
        }
    }

    /// <summary>Hands the event to the back-end of each listed type: at once with consent, else to the queue.</summary>
    public void SendEvent(string eventName, Dictionary<string, object?> eventData, params AnalyticsServiceType[] serviceTypes)
    {
        foreach (var type in serviceTypes)
        {
            var service = Find(type);
            if (service == null) continue;
            if (TrackingConsent) Deliver(service, eventName, eventData);
            else Enqueue(new CachedEvent(type, eventName, eventData));
        }
    }

    /// <summary>The event to every back-end, each on its own.</summary>
    public void SendEventToAll(string eventName, Dictionary<string, object?> eventData)
    {
        foreach (var (type, _) in m_services.ToArray()) SendEvent(eventName, eventData, type);
    }

    /// <summary>The consent answer of a closed popup: a change tells the back-ends and, to true, sends the queue.</summary>
    public void HandleGDPRPopupClosed(bool consent)
    {
        bool old = TrackingConsent;
        TrackingConsent = consent;
        if (old == consent) return;
        foreach (var (type, service) in m_services.ToArray())
        {
            Guard($"the {type} back-end", () => service.TrackingConsentChanged(consent));
        }
        SendCachedEvents();
    }

    private void SendCachedEvents()
    {
        if (DroppedEvents > 0 && m_queue.Count > 0)
        {
            Log.Info($"[Analytics] {DroppedEvents} events were dropped while waiting for consent.");
        }
        while (TrackingConsent && m_queue.Count > 0)
        {
            var cached = m_queue.Dequeue();
            SendEvent(cached.EventName, cached.EventData, cached.ServiceType);
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (m_subscribed) OPolicyGuard.OnGDPRPopupClosed -= HandleGDPRPopupClosed;
        m_subscribed = false;
    }

    private IQBAnalyticsService? Find(AnalyticsServiceType type)
    {
        foreach (var (key, service) in m_services)
        {
            if (key == type) return service;
        }
        return null;
    }

    private void Enqueue(CachedEvent cached)
    {
        if (m_queue.Count >= QueueLimit)
        {
            m_queue.Dequeue();
            if (DroppedEvents++ == 0) Log.Warning($"[Analytics] More than {QueueLimit} events wait for consent; the oldest are dropped.");
        }
        m_queue.Enqueue(cached);
    }

    private static void Deliver(IQBAnalyticsService service, string eventName, Dictionary<string, object?> eventData) =>
        Guard($"the {service.ServiceType} back-end", () => service.SendEvent(eventName, eventData));

    private static bool Guard(string what, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"[Analytics] {what} failed: {e.Message}");
            return false;
        }
    }
}

/// <summary>A service that receives analytics events from the hub.</summary>
public interface IQBAnalyticsService
{
    QBAnalytics.AnalyticsServiceType ServiceType { get; }

    /// <summary>Starts the service, told the consent known at start-up.</summary>
    void Prepare(bool consent);

    /// <summary>One event; only called with consent.</summary>
    void SendEvent(string eventName, Dictionary<string, object?> eventData);

    void TrackingConsentChanged(bool consent);
}
