namespace Quorel.Engine;

/// <summary>
/// Moves a world's tweens once per frame, in the systems' update (after the components' update, before the
/// routines), so a routine that waits on a tween sees this frame's value. Added to a world with its first tween.
/// </summary>
public sealed class TweenRunner : IWorldSystem
{
    /// <summary>Runs before the other systems' update, so UI and animation read this frame's tweened values.</summary>
    public const int Order = -100;

    private readonly World m_world;
    private readonly List<Tween> m_running = new();
    private readonly List<Tween> m_added = new();

    private TweenRunner(World world) => m_world = world;

    /// <summary>Tweens made and not yet ended, the ones made during this pass included.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in m_running)
            {
                n += t.IsAlive ? 1 : 0;
            }
            foreach (var t in m_added)
            {
                n += t.IsAlive ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>The world's runner, added on first use.</summary>
    public static TweenRunner Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var runner = world.GetSystem<TweenRunner>();
        if (runner is null)
        {
            runner = new TweenRunner(world);
            world.AddSystem(runner, Order);
        }
        return runner;
    }

    /// <summary>Stops every tween of the world.</summary>
    public void StopAll()
    {
        foreach (var t in m_running)
        {
            t.Stop();
        }
        foreach (var t in m_added)
        {
            t.Stop();
        }
    }

    internal void Add(Tween tween) => m_added.Add(tween);

    void IWorldSystem.Update()
    {
        // Tweens made by completion callbacks wait in m_added until the next pass (never change a list being walked).
        if (m_added.Count > 0)
        {
            m_running.AddRange(m_added);
            m_added.Clear();
        }
        var clock = m_world.Clock;
        var kept = 0;
        for (var i = 0; i < m_running.Count; i++)
        {
            var tween = m_running[i];
            if (tween.Step(clock))
            {
                m_running[kept++] = tween;
            }
        }
        m_running.RemoveRange(kept, m_running.Count - kept);
    }
}
