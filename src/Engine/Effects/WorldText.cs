namespace Quorel.Engine;

/// <summary>
/// A text label pinned to its object's position in the world; the host draws it facing the screen at the point the
/// main camera sees that position, centred, and hides it behind the camera.
/// </summary>
public sealed class WorldText : Behaviour
{
    public string Text { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    /// <summary>Font size in pixels.</summary>
    public float Size { get; set; } = 18f;

    internal override void OnEngineEnabled() => GameObject.World.WorldTextList.Add(this);

    internal override void OnEngineDisabled() => GameObject.World.WorldTextList.Remove(this);
}
