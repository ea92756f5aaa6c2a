namespace Quorel.Engine;

/// <summary>
/// Runs a world without a window on a virtual clock: every frame advances real time by exactly one frame at the
/// chosen rate, so runs are deterministic. What tests and the command line's headless mode use.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private int m_sceneCounter;

    /// <summary>Creates a host with a new world, current on this thread.</summary>
    public HeadlessHost(int framesPerSecond = 60)
    {
        if (framesPerSecond <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, "The frame rate is positive.");
        }
        FramesPerSecond = framesPerSecond;
        World = new World { InputSource = Input };
        // The thread that drives the host is the main thread for log delivery, from boot on.
        Log.BindMainThread();
    }

    public World World { get; }

    /// <summary>The input this host's world reads: press, click and type through it.</summary>
    public InjectedInput Input { get; } = new();

    public int FramesPerSecond { get; }

    /// <summary>Real seconds each frame advances the clock by.</summary>
    public double FrameSeconds => 1.0 / FramesPerSecond;

    /// <summary>Called at the start of every frame this host runs, before the world's own frame (input injection).</summary>
    public Action? BeforeFrame { get; set; }

    /// <inheritdoc cref="World.Boot"/>
    public Scene Boot(string firstScene, Action? beforeFirstStart = null) => World.Boot(firstScene, beforeFirstStart);

    /// <summary>Registers a scene under a fresh name, builds it with <paramref name="build"/> and boots into it.</summary>
    public Scene Boot(Action<Scene> build, Action? beforeFirstStart = null)
    {
        var name = "HeadlessScene" + (++m_sceneCounter).ToString(System.Globalization.CultureInfo.InvariantCulture);
        World.Scenes.Register(name, build);
        return World.Boot(name, beforeFirstStart);
    }

    public void RunFrame()
    {
        World.MakeCurrent();
        BeforeFrame?.Invoke();
        World.Tick(FrameSeconds);
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds * FramesPerSecond - 1e-9));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) and returns the number of
    /// frames run. Throws <see cref="TimeoutException"/> when it still fails after <paramref name="maxFrames"/>.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var frames = 0; frames <= maxFrames; frames++)
        {
            if (condition())
            {
                return frames;
            }
            if (frames < maxFrames)
            {
                RunFrame();
            }
        }
        throw new TimeoutException($"{what ?? "The condition"} did not hold within {maxFrames} frames.");
    }

    /// <summary>Loads a scene asynchronously and runs frames until it is done.</summary>
    public Scene LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single, int maxFrames = 600)
    {
        var load = World.Scenes.LoadAsync(name, mode) ?? throw new InvalidOperationException($"Scene '{name}' could not be loaded.");
        RunUntil(() => load.IsDone, maxFrames, $"Loading scene '{name}'");
        if (load.Error is not null)
        {
            throw new InvalidOperationException($"Building scene '{name}' failed.", load.Error);
        }
        return load.Scene!;
    }

    public void Dispose() => World.Dispose();
}
