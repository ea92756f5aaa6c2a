namespace Quorel.Engine;

public sealed partial class World
{
    private readonly List<MeshRenderer> m_renderables = new();
    private readonly List<Camera> m_cameras = new();
    private readonly List<Light> m_lights = new();

    internal List<MeshRenderer> RenderableList => m_renderables;

    internal List<Camera> CameraList => m_cameras;

    internal List<Light> LightList => m_lights;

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
