using Quorel.Engine;
using Quorel.Net;

namespace Quorel.Game.StandIns;

// Seams to services the client does not have yet (analytics, adverts, the match system) or that tests replace.
// The shell calls them through these; each says what it does meanwhile.

/// <summary>
/// What the start-up and the widgets need of the network client, as a seam tests can replace: by default the real
/// client is created under the bootstrap and the countdowns read its frame time plus the debug offset.
/// </summary>
public static class NetClientHooks
{
    /// <summary>Creates the network client under the bootstrap object.</summary>
    public static Action<Transform>? Init { get; set; } = DefaultInit;

    /// <summary>The client's frame time plus its debug offset (zero before it connects).</summary>
    public static Func<NanoTime>? FrameTimeWithOffset { get; set; } = DefaultFrameTime;

    public static NanoTime FrameTime => FrameTimeWithOffset?.Invoke() ?? NanoTime.Zero;

    /// <summary>Puts the defaults back (tests that replaced them).</summary>
    public static void Reset()
    {
        Init = DefaultInit;
        FrameTimeWithOffset = DefaultFrameTime;
    }

    /// <summary>Starts the client under <paramref name="parent"/>, or logs that there is none to start.</summary>
    public static void Start(Transform? parent)
    {
        if (Init is { } init && parent is not null)
        {
            init(parent);
        }
        else
        {
            Log.Warning("No network client is available to start.");
        }
    }

    private static void DefaultInit(Transform parent)
    {
        NetClient.RegisterTemplate(parent.GameObject.World.Resources);
        if (NetClient.Init() is null)
        {
            throw new InvalidOperationException("The network client template could not be instantiated.");
        }
    }

    private static NanoTime DefaultFrameTime() => NetClient.FrameTime + NetClient.DebugTimeOffset;
}

/// <summary>The analytics catalogue's loading-step events: there is no analytics service, so they record nothing.</summary>
public static class AnalyticsStandIn
{
    public static void OnLoadingStepStart(int step, string name)
    {
    }

    public static void OnLoadingStepEnd(int step)
    {
    }
}

/// <summary>The analytics hub carried by the bootstrap template, initialised at start-up.</summary>
public interface IAnalyticsHub
{
    void Init();
}

/// <summary>The ids the support page carries: the publisher's user id (a stand-in) and the account's support id.</summary>
public static class SupportIds
{
    /// <summary>The analytics user id; empty until the analytics service provides one.</summary>
    public static Func<string> AnalyticsUserId { get; set; } = static () => string.Empty;

    /// <summary>The account's support id as the server sent it; empty before the player info arrives.</summary>
    public static Func<string> AccountSupportId { get; set; } = static () => AccountSystem.Instance?.SupportID ?? string.Empty;
}

/// <summary>The sound-effect player's seam: the shell's button sounds play through it (<c>ButtonSounds</c>).</summary>
public static class SfxPlayerStandIn
{
    public static Action<object>? Play { get; set; }
}

/// <summary>The advertising service: no placement ever has an advert in this client.</summary>
public static class AdsStandIn
{
    public static bool IsAdAvailable(string placement) => false;
}

/// <summary>The match system's current round (read when a player is eliminated); 0 without a match system.</summary>
public static class MatchStandIn
{
    public static Func<int> RoundIndex { get; set; } = static () => 0;
}
