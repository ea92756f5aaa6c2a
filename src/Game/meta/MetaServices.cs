using Quorel.Net;

namespace Quorel.Game;

/// <summary>What the meta-game systems need of the network: typed sends and listens, and the own user id.</summary>
public interface IMetaNetwork
{
    /// <summary>The own account's user id; 0 before login.</summary>
    int ClientID { get; }

    /// <summary>Sends on the reliable channel.</summary>
    void Send<T>(T? message) where T : class, INetMessage;

    void Listen<T>(object owner, MessageDelegate<T> handler);

    void RemoveListeners(object owner);
}

/// <summary>Badge kinds of the shell's badge tree.</summary>
[Flags]
public enum BadgeKind
{
    None = 0,
    Generic = 1,
    New = 2,
    Upgrade = 4,
    Claim = 8,
}

/// <summary>The writes the meta-game systems make to the shell's badge tree ('/'-separated paths).</summary>
public interface IBadgeTree
{
    /// <summary>Creates the node when missing and stores kind and count (none and 0 when <paramref name="clear"/>).</summary>
    void Set(string path, BadgeKind kind, bool clear, int count);

    /// <summary>Clears the node and its whole subtree.</summary>
    void Clear(string path);
}

/// <summary>
/// The services the meta-game systems reach through one seam, so they can be driven without a connection:
/// the network client and the badge tree. Main thread only.
/// </summary>
public static class MetaServices
{
    /// <summary>The network; the live network client unless a host or test replaced it.</summary>
    public static IMetaNetwork Network { get; set; } = new NetClientNetwork();

    /// <summary>The badge tree; the shell's live tree unless a test replaced it.</summary>
    public static IBadgeTree Badges { get; set; } = new Quorel.UI.BadgeTree();

    /// <summary>The network client's frame time in seconds, the clock of invitation expiries; tests replace it.</summary>
    public static Func<double> FrameSeconds { get; set; } = () => NetClient.FrameTime.AsSeconds;

    /// <summary>The local pawn of the current match; none outside one. Tests replace it.</summary>
    public static Func<LocalPawnInfo?> LocalPawn { get; set; } = DefaultLocalPawn;

    /// <summary>The HUD of the current scene; the in-match UI provides it, none until then.</summary>
    public static Func<IMetaHud?> Hud { get; set; } = () => null;

    public static void Send<T>(T? message) where T : class, INetMessage => Network.Send(message);

    /// <summary>Messages can be listened to: a connection is up, or a host or test stands in for the network.</summary>
    public static bool CanListen => NetClient.Connected || Network is not NetClientNetwork;

    private static LocalPawnInfo? DefaultLocalPawn()
    {
        if (PlayerSystem.Instance is not { LocalPawn: { } pawn } players) return null;
        var loadout = players.Participants.TryGetValue(pawn.ID, out var self) ? self.Loadout : null;
        return new LocalPawnInfo(pawn.ID, pawn.Level, loadout);
    }

    /// <summary>Puts the replaceable seams back to their defaults (hosts and tests, between runs).</summary>
    public static void ResetHooks()
    {
        FrameSeconds = () => NetClient.FrameTime.AsSeconds;
        LocalPawn = DefaultLocalPawn;
        Hud = () => null;
    }

    private sealed class NetClientNetwork : IMetaNetwork
    {
        public int ClientID => NetClient.ClientID;

        public void Send<T>(T? message) where T : class, INetMessage => NetClient.Send(message, Channel.Type.Reliable);

        public void Listen<T>(object owner, MessageDelegate<T> handler) => NetClient.Listen(owner, handler);

        public void RemoveListeners(object owner) => NetClient.RemoveListeners(owner);
    }
}
