namespace Quorel.Engine;

/// <summary>
/// A component the animation pass moves once per frame while it is enabled and active.
/// </summary>
public abstract class AnimatedBehaviour : Behaviour
{
    // Slot in the animation pass, -1 when not listed; a clone starts unlisted.
    [NotCloned]
    internal int m_animationSlot = -1;

    private protected AnimatedBehaviour()
    {
    }

    private float m_speed = 1f;

    /// <summary>Follows real time instead of scaled time (menus shown while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Multiplies the rate of every state or clip it plays.</summary>
    public float Speed
    {
        get => m_speed;
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A speed is a finite number.");
            }
            m_speed = value;
        }
    }

    internal override void OnEngineEnabled() => AnimationSystem.Of(GameObject.World).Add(this);

    internal override void OnEngineDisabled() => AnimationSystem.Of(GameObject.World).Remove(this);

    internal abstract void Advance(float deltaTime);
}

/// <summary>
/// Moves the world's animators and clip players in the systems' update, after the tweens and before the
/// routines, so a routine that waits on an animation sees this frame's state.
/// </summary>
internal sealed class AnimationSystem : IWorldSystem
{
    public const int Order = TweenRunner.Order + 10;

    private readonly World m_world;
    private readonly List<AnimatedBehaviour?> m_items = new();
    private bool m_iterating;
    private bool m_hasHoles;

    private AnimationSystem(World world) => m_world = world;

    public static AnimationSystem Of(World world)
    {
        var system = world.GetSystem<AnimationSystem>();
        if (system is null)
        {
            system = new AnimationSystem(world);
            world.AddSystem(system, Order);
        }
        return system;
    }

    public void Add(AnimatedBehaviour item)
    {
        if (item.m_animationSlot >= 0)
        {
            return;
        }
        item.m_animationSlot = m_items.Count;
        m_items.Add(item);
    }

    public void Remove(AnimatedBehaviour item)
    {
        var slot = item.m_animationSlot;
        if (slot < 0)
        {
            return;
        }
        // Removal leaves a hole that the pass skips and fills afterwards (never reshape a list being walked).
        m_items[slot] = null;
        item.m_animationSlot = -1;
        m_hasHoles = true;
        if (!m_iterating)
        {
            Compact();
        }
    }

    void IWorldSystem.Update()
    {
        var clock = m_world.Clock;
        m_iterating = true;
        try
        {
            // Items enabled during the pass are appended and first move in the next frame.
            var count = m_items.Count;
            for (var i = 0; i < count; i++)
            {
                var item = m_items[i];
                if (item is null || item.IsDestroyPending)
                {
                    continue;
                }
                try
                {
                    item.Advance(item.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            m_iterating = false;
        }
        Compact();
    }

    private void Compact()
    {
        if (!m_hasHoles)
        {
            return;
        }
        var kept = 0;
        for (var i = 0; i < m_items.Count; i++)
        {
            var item = m_items[i];
            if (item is not null)
            {
                item.m_animationSlot = kept;
                m_items[kept++] = item;
            }
        }
        m_items.RemoveRange(kept, m_items.Count - kept);
        m_hasHoles = false;
    }
}
