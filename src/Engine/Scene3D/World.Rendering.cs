namespace Quorel.Engine;

public sealed partial class World
{
    private readonly List<MeshRenderer> m_renderables = new();
    private readonly List<Camera> m_cameras = new();
    private readonly List<Light> m_lights = new();

    internal List<MeshRenderer> RenderableList => m_renderables;

    internal List<Camera> CameraList => m_cameras;

    internal List<Light> LightList => m_lights;

    // Room in the enabled lists for every renderer and light that exists, enabled or not: a corpse's loot glow
    // switching on mid-fight then makes nothing new.
    private int m_knownRenderables;
    private int m_knownLights;

    internal void ReserveRenderable(int change)
    {
        m_knownRenderables = Math.Max(0, m_knownRenderables + change);
        m_renderables.EnsureCapacity(m_knownRenderables);
    }

    internal void ReserveLight(int change)
    {
        m_knownLights = Math.Max(0, m_knownLights + change);
        m_lights.EnsureCapacity(m_knownLights);
    }

    /// <summary>Shadows, ambient light and global shader values of this world.</summary>
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>The enabled lights, in enable order.</summary>
    public IReadOnlyList<Light> Lights => m_lights;

    /// <summary>The enabled mesh renderers, in enable order; what a host draws each frame.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => m_renderables;

    /// <summary>The enabled cameras, in enable order.</summary>
    public IReadOnlyList<Camera> Cameras => m_cameras;

    /// <summary>The first enabled camera on an object tagged "MainCamera"; null when none.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in m_cameras)
            {
                if (camera.CompareTag(Camera.MainCameraTag))
                {
                    return camera;
                }
            }
            return null;
        }
    }
}
