using System.Numerics;
using Quorel.Engine;

namespace Quorel.Desktop.Rendering;

/// <summary>
/// Camera matrices from the game's coordinates to MonoGame's (see <see cref="CameraMath"/> for the Z flip). The flip
/// reverses screen winding, so faces that wind counter-clockwise from outside reach the rasterizer clockwise:
/// MonoGame's default front face.
/// </summary>
public static class ViewMath
{
    /// <inheritdoc cref="CameraMath.View"/>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) => CameraMath.View(position, rotation);

    /// <inheritdoc cref="CameraMath.Projection"/>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far) =>
        CameraMath.Projection(fieldOfViewDegrees, aspect, near, far);
}
