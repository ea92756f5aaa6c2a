namespace Quorel.Engine;

/// <summary>
/// Owns everything of one running game: scenes, templates and resources, the clock, routines and the frame loop.
/// A world is used from one thread (the main thread); <see cref="Current"/> is per thread, so tests can run
/// several worlds side by side.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic]
    private static World? s_current;

    private readonly List<Scene> m_loadedScenes = new();
    private readonly List<Scene> m_creationTargets = new();
    private Scene m_activeScene;
    private bool m_disposed;

    public World()
    {
        Clock = new FrameClock();
        Routines = new RoutineRunner(this);
        Resources = new ResourceRegistry(this);
        Scenes = new SceneLoader(this);
        PersistentScene = new Scene(this, "Persistent", SceneKind.Persistent) { IsLoaded = true };
        TemplateHolder = new Scene(this, "Templates", SceneKind.TemplateHolder);
        // An empty scene until the first real one loads, so objects always have somewhere to go.
        m_activeScene = new Scene(this, "Empty", SceneKind.Regular) { IsLoaded = true };
        m_loadedScenes.Add(m_activeScene);
        s_current = this;
    }

    /// <summary>The world this thread works with; set by the constructor and by <see cref="MakeCurrent"/>.</summary>
    public static World? Current => s_current;

    internal static World RequireCurrent() =>
        s_current ?? throw new InvalidOperationException("No engine world is current on this thread; create a World or a HeadlessHost first.");

    public void MakeCurrent() => s_current = this;

    public FrameClock Clock { get; }

    public ResourceRegistry Resources { get; }

    public SceneLoader Scenes { get; }

    internal RoutineRunner Routines { get; }

    /// <summary>The scene new objects go to (outside builders), and whose name is "the current scene".</summary>
    public Scene ActiveScene => m_activeScene;

    /// <summary>Objects kept across scene changes (<see cref="KeepAcrossScenes"/>).</summary>
    public Scene PersistentScene { get; }

    internal Scene TemplateHolder { get; }

    /// <summary>The loaded scenes in load order, without the persistent scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes => m_loadedScenes;

    public bool IsDisposed => m_disposed;

    /// <summary>Where a new root object goes: the scene or template being built, else the active scene.</summary>
    internal Scene CreationScene => m_creationTargets.Count > 0 ? m_creationTargets[^1] : m_activeScene;

    internal void PushCreationTarget(Scene scene) => m_creationTargets.Add(scene);

    internal void PopCreationTarget() => m_creationTargets.RemoveAt(m_creationTargets.Count - 1);

    internal List<Scene> LoadedSceneList => m_loadedScenes;

    internal void SetActiveScene(Scene scene) => m_activeScene = scene;

    /// <summary>
    /// Moves a root object (with its subtree) to the persistent scene so single-mode loads leave it alone.
    /// A child is left where it is with a warning: only whole trees move.
    /// </summary>
    public void KeepAcrossScenes(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.IsDestroyed || root.Scene is null || root.m_scene.IsPersistent)
        {
            return;
        }
        if (root.Transform.Parent is not null)
        {
            EngineLog.Warning($"'{root.Name}' is not a root object; only whole trees can be kept across scenes.");
            return;
        }
        MoveRootTo(root, PersistentScene);
    }

    /// <summary>Moves a root tree to the end of another scene's roots and delivers what its new activation brings.</summary>
    internal void MoveRootTo(GameObject root, Scene scene)
    {
        root.m_scene.RemoveRoot(root.Transform);
        scene.AddRoot(root.Transform, -1);
        root.SetSceneRecursive(scene);
        RefreshActivation(root);
    }

    /// <summary>Destroys every object (with their callbacks) and the templates; the world is unusable afterwards.</summary>
    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }
        foreach (var scene in m_loadedScenes.ToArray())
        {
            UnloadScene(scene);
        }
        UnloadScene(PersistentScene);
        UnloadScene(TemplateHolder);
        m_loadedScenes.Clear();
        // Systems that hold native resources (the physics simulation) let go of them with the world.
        foreach (var system in m_systemOrder)
        {
            if (system is IDisposable disposable)
            {
                disposable.Dispose();
            }
        }
        m_disposed = true;
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }

    internal void UnloadScene(Scene scene)
    {
        foreach (var root in scene.GetRootObjects())
        {
            DestroyNow(root);
        }
        scene.IsLoaded = false;
        m_loadedScenes.Remove(scene);
    }
}
