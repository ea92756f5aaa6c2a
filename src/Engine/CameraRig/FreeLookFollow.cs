using System.Numerics;

namespace Quorel.Engine;

/// <summary>
/// The body part of a <see cref="VirtualCamera"/> on the same object that orbits the follow target on a sphere: the
/// horizontal axis is the world yaw, the vertical axis the pitch in degrees (positive looks down onto the target).
/// </summary>
public sealed class FreeLookFollow : Behaviour
{
    public OrbitAxis HorizontalAxis { get; private set; } = new();

    public OrbitAxis VerticalAxis { get; private set; } = new() { Wrap = false, MinValue = -30f, MaxValue = 70f, Value = 20f, InputAxis = 1 };

    public float Radius { get; set; } = 6f;

    /// <summary>Raises the orbit's centre above the target.</summary>
    public float CentreHeight { get; set; } = 1f;

    public void ForgetPreviousState()
    {
        HorizontalAxis.ResetSpeed();
        VerticalAxis.ResetSpeed();
    }

    internal Vector3 Place(Transform target, float deltaTime)
    {
        HorizontalAxis.Update(deltaTime);
        VerticalAxis.Update(deltaTime);
        return PositionFor(target.Position);
    }

    internal Vector3 PositionFor(Vector3 targetPosition)
    {
        var centre = targetPosition + new Vector3(0f, CentreHeight, 0f);
        return centre + Vector3.Transform(new Vector3(0f, 0f, -Radius), Angles.YawPitch(HorizontalAxis.Value, VerticalAxis.Value));
    }

    internal void AlignTo(Vector3 targetPosition, Vector3 position)
    {
        var from = position - (targetPosition + new Vector3(0f, CentreHeight, 0f));
        if (Angles.Yaw(from) is float yaw)
        {
            HorizontalAxis.Value = yaw + 180f;
            var horizontal = MathF.Sqrt(from.X * from.X + from.Z * from.Z);
            VerticalAxis.Value = MathF.Atan2(from.Y, horizontal) * (180f / MathF.PI);
        }
    }
}
