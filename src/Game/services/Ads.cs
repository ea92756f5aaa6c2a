using Quorel.Engine;
using Quorel.Game;

namespace Quorel.Platforms;

/// <summary>One advert placement: the name screens use and the provider's ids.</summary>
public sealed class PlacementConfig
{
    public string PlacementID = string.Empty;
    public string iOSID = string.Empty;
    public string AndroidID = string.Empty;

    public string PlatformID => AndroidID;
}

/// <summary>
/// The facade through which screens ask for rewarded adverts. This client has no advert provider: nothing is ever
/// available, and every request fails at once through its failure callbacks, with no audio muted and nothing left
/// marked as showing. Main thread only.
/// </summary>
public sealed class Ads : SingletonBehaviour<Ads>
{
    public string iOSID = string.Empty;
    public string AndroidID = string.Empty;
    public bool TestMode;
    public List<PlacementConfig> Placements = new();

    private readonly HashSet<string> m_available = new();

    public string GameID { get; private set; } = string.Empty;

    /// <summary>Never set: no provider is built in.</summary>
    public bool Initialized { get; private set; }

    public static bool IsAdAvailable(string placementName) =>
        Instance is { } ads && ads.PlacementByName(placementName) is { } placement && ads.m_available.Contains(placement.AndroidID);

    public PlacementConfig? PlacementByName(string name)
    {
        var matches = Placements.Where(p => p.PlacementID == name).Take(2).ToList();
        return matches.Count == 1 ? matches[0] : null;
    }

    public IEnumerable<PlacementConfig> PlacementsByPlatformID(string id) => Placements.Where(p => p.AndroidID == id);

    /// <summary>Asks for a rewarded advert; the answer (a failure in this client) comes before this returns.</summary>
    public static void ShowRewarded(string placementName, Action<string>? onEnded = null, Action<string>? onCompleted = null,
        Action<string>? onSkipped = null, Action<string>? onFailed = null, Action? onSkipHandled = null, Action? onFailHandled = null)
    {
        // Nothing is ever marked as showing: without a provider no advert starts, so none can be in the way.
        var ads = Instance;
        if (ads?.PlacementByName(placementName) == null)
        {
            string available = ads == null ? string.Empty : string.Join(";", ads.m_available);
            Log.Error("[Ads] no ad available for placement " + placementName + "; available=[" + available + "]");
            onFailed?.Invoke(placementName);
            return;
        }
        Log.Info("[Ads] ShowRewarded: Ads are not enabled.");
        onFailed?.Invoke(placementName);
        onFailHandled?.Invoke();
    }

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this)) return;
        GameID = AndroidID;
        Log.Info("Built with ads disabled");
        MetaServices.Network.Listen<Proto.ShowInterstitial>(this, message => ShowRewarded(message.Placement));
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        MetaServices.Network.RemoveListeners(this);
    }
}
