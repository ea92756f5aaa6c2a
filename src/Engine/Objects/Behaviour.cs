using System.Collections;

namespace Quorel.Engine;

/// <summary>
/// A component with a lifecycle, all callbacks on the main thread:
/// creation (once, when its object is first active in a loaded scene, even when disabled) → enable →
/// start (before its first update) → update / late update / physics step … → disable → destroy.
/// Enable and disable follow every change of its own flag, its object's or an ancestor's activation.
/// A component scheduled for destruction gets no further enable, start or update calls.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;

    internal bool m_created;
    internal bool m_enableDelivered;
    internal bool m_started;
    internal bool m_inStartQueue;

    // Slots in the world's lists of enabled behaviours, -1 where not listed.
    internal BehaviourSlots m_slots;

    internal List<Routine>? m_routines;

    // Fixed per type; read once so the frame loop never reflects.
    internal readonly int m_executionOrder;
    internal readonly FrameCallbacks m_callbacks;

    protected Behaviour()
    {
        var type = GetType();
        m_executionOrder = ExecutionOrderAttribute.Of(type);
        m_callbacks = FrameCallbacksOf.Type(type);
        ((Span<int>)m_slots).Fill(-1);
    }

    /// <summary>The component's own switch; callbacks follow at once when its object is active.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
            {
                return;
            }
            m_enabled = value;
            if (m_gameObject is not null && !m_destroyed)
            {
                m_gameObject.World.RefreshBehaviour(this);
            }
        }
    }

    /// <summary>True between the enable and the disable callback.</summary>
    public bool IsActiveAndEnabled => m_enableDelivered;

    internal void InternalSetEnabled(bool enabled) => m_enabled = enabled;

    // Engine-side registration (cameras, renderers, colliders) that must not depend on overrides calling base.
    internal virtual void OnEngineEnabled()
    {
    }

    internal virtual void OnEngineDisabled()
    {
    }

    /// <summary>Once, when the object is first active in a loaded scene (for a clone: at instantiation when active).</summary>
    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Once, before the first update, while enabled.</summary>
    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>After every component's update and the frame's routines.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Once per fixed step (<see cref="Time.FixedDeltaTime"/>), before the frame's update.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>When the component or its object is destroyed; only for components whose creation ran.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>The application was paused (true) or resumed (false); sent to enabled components.</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The application gained (true) or lost (false) focus; sent to enabled components.</summary>
    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>This object's parent changed (enabled components only).</summary>
    protected internal virtual void OnParentChanged()
    {
    }

    /// <summary>A child was added to, removed from or reordered under this object (enabled components only).</summary>
    protected internal virtual void OnChildrenChanged()
    {
    }

    /// <summary>
    /// Starts a routine hosted by this component. Its first step runs before this returns; later steps run once per
    /// frame after the components' update. It dies when this component is disabled or destroyed. On a component
    /// that is not enabled and active nothing runs: an error is logged and a cancelled routine comes back.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        return GameObject.World.Routines.Start(this, routine);
    }

    /// <summary>Stops a routine of this component; null or an ended routine is harmless.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Host, this))
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine this component hosts.</summary>
    public void StopAllRoutines()
    {
        var list = m_routines;
        if (list is null)
        {
            return;
        }
        // Stopping removes from the list; go backwards over a stable count.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count)
            {
                list[i].Stop();
            }
        }
    }
}
