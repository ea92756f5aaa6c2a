using Quorel.Engine;
using Quorel.Game;

namespace Quorel.Platforms;

/// <summary>Puts the analytics and platform services on the bootstrap object, which lives for the whole run.</summary>
public static class PlatformServices
{
    /// <summary>The hub with its three back-ends (initialised by the start-up), the catalogue and the bridges.</summary>
    public static void AddToBootstrap(GameObject bootstrap)
    {
        ArgumentNullException.ThrowIfNull(bootstrap);
        bootstrap.AddComponent<QBAnalytics>();
        bootstrap.AddComponent<QBAnalyticsServiceOZD>();
        bootstrap.AddComponent<QBAnalyticsServiceAttribution>();
        bootstrap.AddComponent<QBAnalyticsServiceReach>();
        bootstrap.AddComponent<Analytics>().m_config = new ZVAAnalyticsConfig();
        bootstrap.AddComponent<ConsentPopup>();
        bootstrap.AddComponent<AndroidLifecycle>();
        bootstrap.AddComponent<CrashReporterHelper>();
        bootstrap.AddComponent<Ads>();
        bootstrap.AddComponent<GameNotifications>();
    }

    /// <summary>Clears the services' process-wide state (a new run in the same process, tests).</summary>
    public static void ResetStatics()
    {
        OPolicyGuard.ResetStatics();
        GameNotifications.ResetStatics();
        AnalyticsWorld.Reset();
        Secrets.Reset();
        Quorel.Game.StandIns.SupportIds.AnalyticsUserId = static () => string.Empty;
    }
}
