using System.Numerics;

namespace Quorel.Desktop.Rendering;

/// <summary>
/// Camera matrices from the game's coordinates to MonoGame's. The game looks along +Z with +X to its right (yaw
/// turns +Z toward +X); MonoGame's clip space expects a camera looking along -Z. Flipping Z once, in the view, draws
/// the world unmirrored and leaves every game coordinate as it is. The flip reverses screen winding, so faces that
/// wind counter-clockwise from outside reach the rasterizer clockwise: MonoGame's default front face.
/// </summary>
public static class ViewMath
{
    private static readonly Matrix4x4 s_flipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World-to-view for a camera at a pose (scale ignored), row-vector convention.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation))
            * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out Matrix4x4 worldToCamera);
        return worldToCamera * s_flipZ;
    }

    /// <summary>Perspective projection with a vertical field of view in degrees, clamped to sane ranges.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float fov = Math.Clamp(float.IsFinite(fieldOfViewDegrees) ? fieldOfViewDegrees : 60f, 1f, 179f) * (MathF.PI / 180f);
        near = float.IsFinite(near) && near > 1e-4f ? near : 0.3f;
        far = float.IsFinite(far) && far > near * 1.001f ? far : near * 1000f;
        aspect = float.IsFinite(aspect) && aspect > 0 ? aspect : 1f;
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
    }
}
