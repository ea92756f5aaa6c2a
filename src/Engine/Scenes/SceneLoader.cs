namespace Quorel.Engine;

public enum SceneLoadMode
{
    /// <summary>Replaces every loaded scene (objects kept across scenes stay) and becomes the active scene.</summary>
    Single,
    /// <summary>Joins the loaded scenes; the active scene stays.</summary>
    Additive,
}

/// <summary>
/// A scene load in progress. The scene is built in a later frame and activated as soon as
/// <see cref="AllowActivation"/> is set; until then it waits, built but not running. Yield it from a routine to
/// wait until it is done.
/// </summary>
public sealed class SceneLoad : IWaitCondition
{
    internal Scene? m_scene;

    internal SceneLoad(string sceneName, SceneLoadMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }

    public SceneLoadMode Mode { get; }

    /// <summary>When false the built scene is held back; setting it lets activation happen in the next frame.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>True once the scene has been activated, or once its builder failed (see <see cref="Error"/>).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True once the scene has been built, whether or not it was activated.</summary>
    public bool IsBuilt => m_scene is not null || Error is not null;

    /// <summary>The builder's exception when building failed; the scene was then discarded.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>The loaded scene once done.</summary>
    public Scene? Scene => IsDone ? m_scene : null;

    bool IWaitCondition.KeepWaiting => !IsDone;
}

/// <summary>
/// Scenes registered by name with a builder that creates their objects in code, and their loading. Loads run one
/// after another in request order, at the start of a frame.
/// </summary>
public sealed class SceneLoader
{
    private readonly World m_world;
    private readonly Dictionary<string, Action<Scene>> m_builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_buildIndices = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> m_pending = new();

    internal SceneLoader(World world) => m_world = world;

    /// <summary>
    /// Raised after a scene was activated: its objects are created and enabled, none has started yet.
    /// Main thread.
    /// </summary>
    public event Action<Scene, SceneLoadMode>? OnSceneLoaded;

    /// <summary>
    /// Registers a scene. The builder runs at every load with the new, not yet loaded scene; objects it creates
    /// without a parent become that scene's roots and run only once the scene is activated.
    /// </summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!m_builders.TryAdd(name, build))
        {
            throw new ArgumentException($"A scene named '{name}' is already registered.", nameof(name));
        }
        m_buildIndices[name] = m_buildIndices.Count;
    }

    /// <summary>The scene's place in registration order (0 for the first registered), or -1 when not registered.</summary>
    public int GetBuildIndex(string name) => m_buildIndices.TryGetValue(name, out var index) ? index : -1;

    public bool IsRegistered(string name) => m_builders.ContainsKey(name);

    /// <summary>True while a requested load has not finished.</summary>
    public bool IsLoading => m_pending.Count > 0;

    /// <summary>
    /// Requests a load. A name that is not registered cannot start: null comes back and an error is logged.
    /// </summary>
    public SceneLoad? LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!m_builders.ContainsKey(name))
        {
            EngineLog.Error($"Scene '{name}' is not registered; it cannot be loaded.");
            return null;
        }
        var load = new SceneLoad(name, mode);
        m_pending.Add(load);
        return load;
    }

    /// <summary>Builds and activates a scene before returning (start-up and tools; game code loads asynchronously).</summary>
    public Scene LoadNow(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!m_builders.ContainsKey(name))
        {
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        }
        var load = new SceneLoad(name, mode);
        Build(load);
        if (load.Error is not null)
        {
            throw new InvalidOperationException($"Building scene '{name}' failed.", load.Error);
        }
        Activate(load);
        return load.m_scene!;
    }

    /// <summary>Advances the oldest pending load: builds it, then activates it once allowed.</summary>
    internal void Process()
    {
        if (m_pending.Count == 0)
        {
            return;
        }
        var load = m_pending[0];
        if (!load.IsBuilt)
        {
            Build(load);
        }
        if (load.Error is not null)
        {
            load.IsDone = true;
            m_pending.RemoveAt(0);
            return;
        }
        if (load.AllowActivation)
        {
            m_pending.RemoveAt(0);
            Activate(load);
        }
    }

    private void Build(SceneLoad load)
    {
        var scene = new Scene(m_world, load.SceneName, SceneKind.Regular) { BuildIndex = GetBuildIndex(load.SceneName) };
        m_world.PushCreationTarget(scene);
        try
        {
            m_builders[load.SceneName](scene);
            load.m_scene = scene;
        }
        catch (Exception e)
        {
            load.Error = e;
            EngineLog.Exception(e);
            m_world.UnloadScene(scene);
        }
        finally
        {
            m_world.PopCreationTarget();
        }
    }

    private void Activate(SceneLoad load)
    {
        var scene = load.m_scene!;
        if (load.Mode == SceneLoadMode.Single)
        {
            foreach (var old in m_world.LoadedSceneList.ToArray())
            {
                m_world.UnloadScene(old);
            }
        }
        m_world.LoadedSceneList.Add(scene);
        scene.IsLoaded = true;
        if (load.Mode == SceneLoadMode.Single || m_world.LoadedSceneList.Count == 1)
        {
            m_world.SetActiveScene(scene);
        }
        foreach (var root in scene.GetRootObjects())
        {
            if (!root.IsDestroyed && ReferenceEquals(root.m_scene, scene))
            {
                m_world.RefreshActivation(root);
            }
        }
        load.IsDone = true;
        try
        {
            OnSceneLoaded?.Invoke(scene, load.Mode);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
