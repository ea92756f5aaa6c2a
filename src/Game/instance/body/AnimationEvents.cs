using Quorel.Engine;

namespace Quorel.Game;

/// <summary>The receiver of a body model's animation events: a configured event, and the clips' own calls.</summary>
public sealed class AnimationEvents : Behaviour
{
    /// <summary>What <see cref="TriggerEvent"/> runs, set on the template.</summary>
    public List<Action> m_event = new();

    public void TriggerEvent()
    {
        foreach (var action in m_event.ToArray()) action();
    }

    public void DisableObject() => GameObject.SetActive(false);

    // The clips call these; the footsteps and the idle's end are the body's own business elsewhere.
    public void PlayFootstep(int foot)
    {
    }

    public void PlayFootstep()
    {
    }

    public void IdleEnded()
    {
    }
}
