using Quorel.Engine;

namespace Quorel.Game.StandIns;

/// <summary>
/// The login screen's start-up entry: it loads the "LoginScreen" scene, whatever the host registered under that
/// name (the front end's login screen, or an empty scene in hosts without one).
/// </summary>
public static class LoginScreenStandIn
{
    public const string SceneName = "LoginScreen";

    public static void Init()
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is current on this thread.");
        if (world.Scenes.LoadAsync(SceneName) is null)
        {
            throw new InvalidOperationException("The scene '" + SceneName + "' cannot be loaded.");
        }
    }
}

/// <summary>
/// The least of the publisher framework's start-up pipeline that the first-scene path needs: named steps run one
/// after the other in registration order, a failing step logged and the rest still run.
/// </summary>
public static class InitializationPipeline
{
    private static readonly List<(string Name, Action Run)> s_steps = new();

    public static IReadOnlyList<string> StepNames => s_steps.Select(s => s.Name).ToArray();

    public static void AddManualInitializer(string name, Action run)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(run);
        s_steps.Add((name, run));
    }

    public static void Clear() => s_steps.Clear();

    public static void RunPipeline()
    {
        foreach (var (name, run) in s_steps.ToArray())
        {
            try
            {
                run();
            }
            catch (Exception e)
            {
                Log.Error("Start-up step '" + name + "' failed: " + e.Message);
                Log.Exception(e);
            }
        }
    }
}
