namespace Quorel.Engine;

/// <summary>
/// An orbit angle in degrees driven by input: the input times <see cref="MaxSpeed"/> is the speed the axis heads for,
/// reaching full speed from rest in <see cref="AccelerationTime"/> and coming back to rest in
/// <see cref="DecelerationTime"/>. A wrapping axis stays in [-180, 180); any other is clamped to its range.
/// </summary>
public sealed class OrbitAxis : ICloneableValue
{
    private float m_value;

    /// <summary>Degrees.</summary>
    public float Value
    {
        get => m_value;
        set => m_value = Limit(float.IsFinite(value) ? value : 0f);
    }

    public float MinValue { get; set; } = -180f;

    public float MaxValue { get; set; } = 180f;

    public bool Wrap { get; set; } = true;

    /// <summary>Degrees per second at full input.</summary>
    public float MaxSpeed { get; set; } = 300f;

    /// <summary>Seconds from rest to full speed; 0 is at once.</summary>
    public float AccelerationTime { get; set; } = 0.1f;

    /// <summary>Seconds from full speed to rest; 0 is at once.</summary>
    public float DecelerationTime { get; set; } = 0.1f;

    public IAxisInputProvider? InputProvider { get; set; }

    /// <summary>Which axis of the provider feeds this one: 0 horizontal, 1 vertical.</summary>
    public int InputAxis { get; set; }

    public bool InvertInput { get; set; }

    /// <summary>Degrees per second the axis moved at in its last update.</summary>
    public float Speed { get; private set; }

    /// <summary>The input read in the last update.</summary>
    public float LastInput { get; private set; }

    /// <summary>Reads the input and moves the value over <paramref name="deltaTime"/> seconds.</summary>
    public void Update(float deltaTime)
    {
        var input = InputProvider?.GetAxisValue(InputAxis) ?? 0f;
        if (!float.IsFinite(input))
        {
            input = 0f;
        }
        LastInput = InvertInput ? -input : input;
        if (deltaTime <= 0f)
        {
            return;
        }
        var maxSpeed = MathF.Abs(MaxSpeed);
        var target = Math.Clamp(LastInput * maxSpeed, -maxSpeed, maxSpeed);
        var speeding = target != 0f && MathF.Sign(target) == MathF.Sign(Speed) ? MathF.Abs(target) > MathF.Abs(Speed) : Speed == 0f;
        var time = speeding ? AccelerationTime : DecelerationTime;
        if (time <= 0f || maxSpeed == 0f)
        {
            Speed = target;
        }
        else
        {
            var step = maxSpeed / time * deltaTime;
            Speed = MathF.Abs(target - Speed) <= step ? target : Speed + MathF.Sign(target - Speed) * step;
        }
        Value = m_value + Speed * deltaTime;
    }

    /// <summary>Brings the axis to rest at once (the value stays).</summary>
    public void ResetSpeed() => Speed = 0f;

    object ICloneableValue.CloneValue(CloneContext context)
    {
        var copy = (OrbitAxis)MemberwiseClone();
        // The provider is usually a component; a clone's own tree maps onto itself.
        if (InputProvider is EngineObject provider)
        {
            copy.InputProvider = context.Remap(provider) as IAxisInputProvider;
        }
        return copy;
    }

    private float Limit(float value)
    {
        if (Wrap)
        {
            return Angles.Wrap180(value);
        }
        return MinValue <= MaxValue ? Math.Clamp(value, MinValue, MaxValue) : value;
    }
}

/// <summary>Angle helpers in degrees.</summary>
public static class Angles
{
    /// <summary>The same angle in [-180, 180).</summary>
    public static float Wrap180(float degrees)
    {
        var wrapped = (degrees + 180f) % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }
        return wrapped - 180f;
    }

    /// <summary>The signed shortest turn from <paramref name="from"/> to <paramref name="to"/>, in [-180, 180).</summary>
    public static float Delta(float from, float to) => Wrap180(to - from);

    /// <summary>The yaw in degrees of a direction (0 along +Z, 90 along +X); null when it has no horizontal part.</summary>
    public static float? Yaw(System.Numerics.Vector3 direction)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-10f)
        {
            return null;
        }
        return MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);
    }

    public static System.Numerics.Quaternion YawPitch(float yawDegrees, float pitchDegrees) =>
        System.Numerics.Quaternion.CreateFromYawPitchRoll(yawDegrees * (MathF.PI / 180f), pitchDegrees * (MathF.PI / 180f), 0f);
}
