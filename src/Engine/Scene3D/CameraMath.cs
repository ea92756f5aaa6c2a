using System.Numerics;

namespace Quorel.Engine;

/// <summary>
/// View and projection matrices in the row-vector convention of System.Numerics. The game looks along +Z with +X to
/// its right; the right-handed clip space of the projection expects a camera looking along -Z, so the view flips Z
/// once and every game coordinate stays as it is. Clip depth runs 0 (near) to 1 (far).
/// </summary>
public static class CameraMath
{
    private static readonly Matrix4x4 s_flipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World-to-view for a camera at a pose (scale ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * s_flipZ;
    }

    /// <summary>Perspective projection with a vertical field of view in degrees; bad values fall back to sane ones.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var fov = Math.Clamp(float.IsFinite(fieldOfViewDegrees) ? fieldOfViewDegrees : 60f, 1f, 179f) * (MathF.PI / 180f);
        near = float.IsFinite(near) && near > 1e-4f ? near : 0.3f;
        far = float.IsFinite(far) && far > near * 1.001f ? far : near * 1000f;
        aspect = float.IsFinite(aspect) && aspect > 0 ? aspect : 1f;
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
    }
}
