namespace Quorel.Engine;

/// <summary>
/// A directional light shining along its object's forward axis. The host lights the scene with the first enabled
/// one (a default light when there is none); shadows need both this light's switch and the world's.
/// </summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the colour; 1 is the default brightness.</summary>
    public float Intensity { get; set; } = 1f;

    public bool CastShadows { get; set; } = true;

    internal override void OnEngineEnabled() => GameObject.World.LightList.Add(this);

    internal override void OnEngineDisabled() => GameObject.World.LightList.Remove(this);
}
