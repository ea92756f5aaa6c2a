namespace Quorel.Engine;

/// <summary>The ears of the world: placed sounds are heard from its object's pose. With several, the first enabled one hears.</summary>
public sealed class AudioListener : Behaviour
{
    internal override void OnEngineEnabled() => GameObject.World.Audio.Listeners.Add(this);

    internal override void OnEngineDisabled() => GameObject.World.Audio.Listeners.Remove(this);
}
