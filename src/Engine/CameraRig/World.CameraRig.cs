namespace Quorel.Engine;

public sealed partial class World
{
    private readonly List<VirtualCamera> m_virtualCameras = new();
    private int m_virtualCameraStamp;

    internal List<VirtualCamera> VirtualCameraList => m_virtualCameras;

    /// <summary>The enabled virtual cameras, in enable order.</summary>
    public IReadOnlyList<VirtualCamera> VirtualCameras => m_virtualCameras;

    internal int NextVirtualCameraStamp() => ++m_virtualCameraStamp;

    /// <summary>The camera a brain of <paramref name="channel"/> shows: highest priority, then the most recent.</summary>
    internal VirtualCamera? PickVirtualCamera(int channel)
    {
        VirtualCamera? best = null;
        foreach (var camera in m_virtualCameras)
        {
            if (camera.Channel != channel || camera.IsDestroyPending)
            {
                continue;
            }
            if (best is null || camera.Priority > best.Priority || (camera.Priority == best.Priority && camera.m_stamp > best.m_stamp))
            {
                best = camera;
            }
        }
        return best;
    }
}
