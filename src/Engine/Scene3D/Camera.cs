using System.Numerics;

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

    /// <summary>When set, the camera draws into this picture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The current world's main camera: the first enabled camera on an object tagged "MainCamera"; null when none.</summary>
    public static Camera? Main => World.Current?.MainCamera;

    /// <summary>Pixel size of what the camera draws into: its target texture, else the screen.</summary>
    public Vector2 PixelSize => TargetTexture is { } texture ? new Vector2(texture.Width, texture.Height) : new Vector2(Screen.Width, Screen.Height);

    public float Aspect => PixelSize.Y > 0 ? PixelSize.X / PixelSize.Y : 1f;

    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix => CameraMath.Projection(FieldOfView, Aspect, NearClip, FarClip);

    /// <summary>
    /// Pixels from the bottom-left corner (x, y) and the distance in front of the camera along its forward axis (z;
    /// negative behind it, where x and y are mirrored and meaningless).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-12f)
        {
            return new Vector3(float.NaN, float.NaN, depth);
        }
        var size = PixelSize;
        return new Vector3((clip.X / clip.W * 0.5f + 0.5f) * size.X, (clip.Y / clip.W * 0.5f + 0.5f) * size.Y, depth);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left corner), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        var ndc = new Vector2(size.X > 0 ? screen.X / size.X * 2f - 1f : 0f, size.Y > 0 ? screen.Y / size.Y * 2f - 1f : 0f);
        if (!Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse))
        {
            return new Ray(Transform.Position, Transform.Forward);
        }
        var near = Vector4.Transform(new Vector4(ndc, 0f, 1f), inverse);
        var far = Vector4.Transform(new Vector4(ndc, 1f, 1f), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, b - a);
    }

    internal override void OnEngineEnabled() => GameObject.World.CameraList.Add(this);

    internal override void OnEngineDisabled() => GameObject.World.CameraList.Remove(this);
}
