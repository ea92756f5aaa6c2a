using System.Numerics;

namespace Quorel.Engine;

/// <summary>
/// The body part of a <see cref="VirtualCamera"/> on the same object: keeps the camera on a circle around the follow
/// target. <see cref="HorizontalAxis"/> is the camera's world yaw around the target (0 puts it on the target's -Z
/// side looking along +Z); <see cref="Offset"/> is where the camera sits at yaw 0, relative to the target.
///
/// Recentering swings the axis toward the target's heading: switched on, it reaches the heading
/// <see cref="RecenteringTime"/> seconds after it began and then keeps to it. Axis input stops a swing in progress;
/// it begins again, with the full time, on the first update without input.
/// </summary>
public sealed class OrbitalFollow : Behaviour
{
    // Seconds into the current swing; negative while none runs.
    [NotCloned]
    private float m_recenterElapsed = -1f;

    public OrbitAxis HorizontalAxis { get; private set; } = new();

    public Vector3 Offset { get; set; } = new(0f, 2f, -6f);

    public bool RecenteringEnabled
    {
        get => m_recenteringEnabled;
        set
        {
            m_recenteringEnabled = value;
            if (!value)
            {
                m_recenterElapsed = -1f;
            }
        }
    }

    private bool m_recenteringEnabled;

    /// <summary>Seconds a swing takes to reach the heading.</summary>
    public float RecenteringTime { get; set; } = 1f;

    /// <summary>True while a swing toward the heading is under way (and until the heading is reached).</summary>
    public bool IsRecentering => m_recenterElapsed >= 0f && m_recenterElapsed < RecenteringTime;

    /// <summary>Stops the swing in progress where it is. While recentering stays on, a new swing begins on the next update.</summary>
    public void CancelRecentering() => m_recenterElapsed = -1f;

    /// <summary>Forgets speeds and swing progress, so the next update starts from rest.</summary>
    public void ForgetPreviousState()
    {
        HorizontalAxis.ResetSpeed();
        m_recenterElapsed = -1f;
    }

    /// <summary>Moves the axis and returns where the camera goes for a target at <paramref name="target"/>.</summary>
    internal Vector3 Place(Transform target, float deltaTime)
    {
        HorizontalAxis.Update(deltaTime);
        if (HorizontalAxis.LastInput != 0f)
        {
            CancelRecentering();
        }
        else if (m_recenteringEnabled && Angles.Yaw(target.Forward) is float heading)
        {
            Recenter(heading, deltaTime);
        }
        return PositionFor(target.Position);
    }

    internal Vector3 PositionFor(Vector3 targetPosition) =>
        targetPosition + Vector3.Transform(Offset, Angles.YawPitch(HorizontalAxis.Value, 0f));

    /// <summary>Sets the axis so that the camera stands in the direction of <paramref name="position"/> from the target.</summary>
    internal void AlignTo(Vector3 targetPosition, Vector3 position)
    {
        var offsetYaw = Angles.Yaw(Offset) ?? 0f;
        if (Angles.Yaw(position - targetPosition) is float yaw)
        {
            HorizontalAxis.Value = yaw - offsetYaw;
        }
    }

    private void Recenter(float heading, float deltaTime)
    {
        if (m_recenterElapsed < 0f)
        {
            m_recenterElapsed = 0f;
        }
        var left = RecenteringTime - m_recenterElapsed;
        var remaining = Angles.Delta(HorizontalAxis.Value, heading);
        // The tolerance keeps float drift in the elapsed sum from adding a last, tiny step.
        if (left <= deltaTime + 1e-5f)
        {
            HorizontalAxis.Value = heading;
            m_recenterElapsed = MathF.Max(RecenteringTime, 0f);
        }
        else
        {
            HorizontalAxis.Value += remaining * (deltaTime / left);
            m_recenterElapsed += deltaTime;
        }
    }
}
