using Quorel.Engine;

namespace Quorel.Tools;

/// <summary>Turns a flat sign or marker to look the way the main camera looks, after every update of the frame.</summary>
public sealed class Billboard : Behaviour
{
    [NotCloned]
    private bool m_warnedNoCamera;

    protected override void OnLateUpdate()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            if (!m_warnedNoCamera)
            {
                m_warnedNoCamera = true;
                Log.Warning($"Billboard '{Name}' has no main camera to face.");
            }
            return;
        }
        m_warnedNoCamera = false;
        Transform.Forward = camera.Transform.Forward;
    }
}
