using Proto;
using Quorel.Net;

namespace Quorel.Game;

/// <summary>
/// What the instance client needs of the network beyond the meta seam: the synchronised clocks and the unreliable
/// movement sends. The live network client unless a test replaced it.
/// </summary>
public interface IInstanceLink
{
    bool Connected { get; }

    bool IsTimeSyncReady { get; }

    /// <summary>The synchronised server clock now; only read once <see cref="IsTimeSyncReady"/>.</summary>
    NanoTime ServerTime { get; }

    /// <summary>The synchronised server time taken at the start of the network client's frame.</summary>
    NanoTime FrameTime { get; }

    void SendUnreliable(in PhysUpdate update);

    void SendUnreliable(in PhysUpdateBundle bundle);
}

public static class InstanceServices
{
    public static IInstanceLink Link { get; set; } = new NetClientLink();

    private sealed class NetClientLink : IInstanceLink
    {
        public bool Connected => NetClient.Connected;

        public bool IsTimeSyncReady => NetClient.IsTimeSyncReady;

        public NanoTime ServerTime => NetClient.ServerTime;

        public NanoTime FrameTime => NetClient.FrameTime;

        public void SendUnreliable(in PhysUpdate update) => NetClient.SendCustom(update, Channel.Type.Unreliable);

        public void SendUnreliable(in PhysUpdateBundle bundle) => NetClient.SendCustom(bundle, Channel.Type.Unreliable);
    }
}
