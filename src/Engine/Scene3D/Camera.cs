namespace Quorel.Engine;

/// <summary>A perspective view from its object's world pose, looking along its forward (+Z) with +Y up.</summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public Color ClearColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>The current world's main camera: the first enabled camera on an object tagged "MainCamera"; null when none.</summary>
    public static Camera? Main => World.Current?.MainCamera;

    internal override void OnEngineEnabled() => GameObject.World.CameraList.Add(this);

    internal override void OnEngineDisabled() => GameObject.World.CameraList.Remove(this);
}
