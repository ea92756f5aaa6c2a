namespace Quorel.Engine;

public sealed partial class World
{
    private readonly List<(IWorldSystem System, int Order)> m_systems = new();
    private IWorldSystem[] m_systemOrder = Array.Empty<IWorldSystem>();

    /// <summary>This world's polled input, advanced first thing every frame.</summary>
    public InputState InputState { get; } = new();

    /// <summary>Where this world's input comes from; null falls back to <see cref="Input.Source"/>.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Measures what each frame allocates on the main thread, by part; null measures nothing.</summary>
    public AllocationProbe? AllocationProbe { get; set; }

    /// <summary>True while <see cref="Tick"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// Adds a system; lower <paramref name="order"/> runs first within each phase, equal orders in adding order.
    /// </summary>
    public void AddSystem(IWorldSystem system, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (m_systems.Exists(s => ReferenceEquals(s.System, system)))
        {
            return;
        }
        m_systems.Add((system, order));
        RebuildSystemOrder();
    }

    public void RemoveSystem(IWorldSystem system)
    {
        if (m_systems.RemoveAll(s => ReferenceEquals(s.System, system)) > 0)
        {
            RebuildSystemOrder();
        }
    }

    /// <summary>The first system of type T, or null.</summary>
    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var system in m_systemOrder)
        {
            if (system is T match)
            {
                return match;
            }
        }
        return null;
    }

    /// <summary>
    /// Builds and activates the first scene, then runs <paramref name="beforeFirstStart"/>: the scene's objects
    /// exist (created and enabled) and none of them has started. Call before the first <see cref="Tick"/>.
    /// </summary>
    public Scene Boot(string firstScene, Action? beforeFirstStart = null)
    {
        ThrowIfDisposed();
        MakeCurrent();
        var scene = Scenes.LoadNow(firstScene);
        if (beforeFirstStart is not null)
        {
            try
            {
                beforeFirstStart();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
        return scene;
    }

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/> real seconds: input → systems' begin → log queue →
    /// scene loads → fixed steps → update → routines → late update → deferred destroys → systems' end.
    /// An exception from one callback is logged and the others still run.
    /// </summary>
    public void Tick(double realDeltaSeconds)
    {
        ThrowIfDisposed();
        if (InFrame)
        {
            throw new InvalidOperationException("Tick cannot be called from inside a frame.");
        }
        MakeCurrent();
        InFrame = true;
        var probe = AllocationProbe;
        long frameMark = probe is null ? 0 : AllocationProbe.Mark();
        try
        {
            Clock.BeginFrame(realDeltaSeconds);
            // Game code polls the static input; point it at this world's state before sampling.
            Input.Current = InputState;
            InputState.Advance(InputSource ?? Input.Source);
            probe?.Add(frameMark, typeof(InputState), "Advance");
            var systems = m_systemOrder;
            foreach (var system in systems)
            {
                Guard(system, static s => s.BeginFrame(), probe, "BeginFrame");
            }
            long mark = probe is null ? 0 : AllocationProbe.Mark();
            Log.DrainMainThreadQueue();
            probe?.Add(mark, typeof(Log), "DrainMainThreadQueue");
            mark = probe is null ? 0 : AllocationProbe.Mark();
            Scenes.Process();
            probe?.Add(mark, typeof(SceneLoader), "Process");

            while (Clock.TryTakeFixedStep())
            {
                RunPendingStarts();
                Clock.InPhysicsStep = true;
                try
                {
                    RunPhase(Phase.PhysicsStep);
                    var step = Clock.FixedDeltaTime;
                    foreach (var system in systems)
                    {
                        try
                        {
                            mark = probe is null ? 0 : AllocationProbe.Mark();
                            system.PhysicsStep(step);
                            probe?.Add(mark, system.GetType(), "PhysicsStep");
                        }
                        catch (Exception e)
                        {
                            EngineLog.Exception(e);
                        }
                    }
                }
                finally
                {
                    Clock.InPhysicsStep = false;
                }
            }

            RunPendingStarts();
            RunPhase(Phase.Update);
            foreach (var system in systems)
            {
                Guard(system, static s => s.Update(), probe, "Update");
            }

            Routines.ResumeAll();

            RunPendingStarts();
            RunPhase(Phase.LateUpdate);
            foreach (var system in systems)
            {
                Guard(system, static s => s.LateUpdate(), probe, "LateUpdate");
            }

            mark = probe is null ? 0 : AllocationProbe.Mark();
            ProcessPendingDestroys();
            CompactEnabled();
            probe?.Add(mark, typeof(World), "ProcessPendingDestroys");
            foreach (var system in systems)
            {
                Guard(system, static s => s.EndFrame(), probe, "EndFrame");
            }
            probe?.EndFrame(frameMark);
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Tells every enabled component that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused) => Broadcast(b => b.OnApplicationPause(paused), nameof(Behaviour.OnApplicationPause));

    /// <summary>Tells every enabled component that the application gained or lost focus.</summary>
    public void SetApplicationFocused(bool focused) => Broadcast(b => b.OnApplicationFocus(focused), nameof(Behaviour.OnApplicationFocus));

    private enum Phase
    {
        PhysicsStep,
        Update,
        LateUpdate,
    }

    private void RunPhase(Phase phase)
    {
        var probe = AllocationProbe;
        var pass = phase switch
        {
            Phase.PhysicsStep => m_physicsStepPass,
            Phase.Update => m_updatePass,
            _ => m_lateUpdatePass,
        };
        if (m_iterating == 0)
        {
            pass.Sort();
        }
        m_iterating++;
        try
        {
            // Behaviours enabled during the pass are appended and wait for the next pass. The ancestor walk of
            // IsDestroyPending only matters while something is scheduled for destruction.
            var count = pass.Count;
            for (var i = 0; i < count; i++)
            {
                var b = pass[i];
                if (b is null || !b.m_started || (m_pendingDestroy.Count > 0 && b.IsDestroyPending))
                {
                    continue;
                }
                long mark = probe is null ? 0 : AllocationProbe.Mark();
                try
                {
                    switch (phase)
                    {
                        case Phase.PhysicsStep:
                            b.OnPhysicsStep();
                            break;
                        case Phase.Update:
                            b.OnUpdate();
                            break;
                        default:
                            b.OnLateUpdate();
                            break;
                    }
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
                probe?.Add(mark, b.GetType(), s_phaseNames[(int)phase]);
            }
        }
        finally
        {
            m_iterating--;
        }
        CompactEnabled();
    }

    private static readonly string[] s_phaseNames = ["OnPhysicsStep", "OnUpdate", "OnLateUpdate"];

    private void Broadcast(Action<Behaviour> callback, string name)
    {
        if (m_iterating == 0)
        {
            m_enabled.Sort();
        }
        m_iterating++;
        try
        {
            var count = m_enabled.Count;
            for (var i = 0; i < count; i++)
            {
                var b = m_enabled[i];
                if (b is null || (m_pendingDestroy.Count > 0 && b.IsDestroyPending))
                {
                    continue;
                }
                try
                {
                    callback(b);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
        finally
        {
            m_iterating--;
        }
        CompactEnabled();
    }

    private static void Guard(IWorldSystem system, Action<IWorldSystem> call, AllocationProbe? probe, string phase)
    {
        long mark = probe is null ? 0 : AllocationProbe.Mark();
        try
        {
            call(system);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        probe?.Add(mark, system.GetType(), phase);
    }

    private void RebuildSystemOrder()
    {
        m_systemOrder = m_systems
            .Select((entry, index) => (entry.System, entry.Order, index))
            .OrderBy(e => e.Order)
            .ThenBy(e => e.index)
            .Select(e => e.System)
            .ToArray();
    }
}
