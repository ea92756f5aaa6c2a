namespace Quorel.Engine;

public enum LightType
{
    /// <summary>Shines along its object's forward axis everywhere (a sun or moon).</summary>
    Directional,

    /// <summary>Shines from its object's position in all directions, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>
/// A light. The host lights the scene with the first enabled directional one (a default light when there is
/// none) and adds the point lights nearest each object; shadows come from the directional light and need both
/// its switch and the world's.
/// </summary>
public sealed class Light : Behaviour
{
    private float m_range = 10f;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour; 1 is the default brightness.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Metres a point light reaches.</summary>
    public float Range
    {
        get => m_range;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A light's range is a positive number of metres.");
            }
            m_range = value;
        }
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>How much of a point light's brightness reaches <paramref name="distance"/> metres: 1 at the light, 0 at its range.</summary>
    public float Attenuation(float distance)
    {
        var f = 1f - distance / m_range;
        return f <= 0f ? 0f : f * f;
    }

    protected internal override void OnCreated() => GameObject.World.ReserveLight(1);

    protected internal override void OnDestroyed() => GameObject.World.ReserveLight(-1);

    internal override void OnEngineEnabled() => GameObject.World.LightList.Add(this);

    internal override void OnEngineDisabled() => GameObject.World.LightList.Remove(this);
}
