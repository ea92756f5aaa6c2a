using System.Collections;
using Quorel.Engine;
using Quorel.Game.StandIns;

namespace Quorel.Game;

/// <summary>
/// Staged start-up. <see cref="Init"/> runs once per process after the first scene's objects exist and before any
/// of them starts: it creates the bootstrap object (which lives for the whole process and carries the network client
/// and the managers), holds the first scene's roots back, runs the start-up steps in a fixed order and loads the
/// login scene. A failing step is logged and shown on the loading screen; the next steps still run and the held
/// roots always come back.
/// </summary>
public sealed class Bootstrap : SingletonBehaviour<Bootstrap>
{
    public const string TemplateName = "Bootstrap";
    public const string NoBootstrapDisableTag = "NoBootstrapDisable";

    /// <summary>Instantiated as a child of the bootstrap object; may be empty.</summary>
    public GameObject? m_managersPrefab;

    /// <summary>Not read by any step.</summary>
    public bool m_useLogin;

    [NotCloned]
    private static readonly List<string> s_failedSteps = new();

    /// <summary>False from the start of <see cref="Init"/> until its last step has run.</summary>
    public static bool IsFullyInitialized { get; private set; }

    /// <summary>The steps of the last start-up that failed, in order.</summary>
    public static IReadOnlyList<string> FailedSteps => s_failedSteps;

    /// <summary>Clears the start-up state; the process-start hook (and tests) call it.</summary>
    public static void ResetStatics()
    {
        IsFullyInitialized = false;
        s_failedSteps.Clear();
    }

    public static void Init()
    {
        ResetStatics();
        Log.Info("Bootstrapping...");
        var bootstrap = Instantiate();
        if (bootstrap is null)
        {
            // Nothing has been hidden yet: the first scene keeps running as it is.
            Log.Error("Start-up stopped: the template '" + TemplateName + "' is missing.");
            s_failedSteps.Add(TemplateName);
            return;
        }
        bootstrap.StartRoutine(bootstrap.CoDisableRootsUntilInitializationComplete());

        Step("analytics hub", () =>
        {
            if (bootstrap.GetComponent<IAnalyticsHub>() is { } hub)
            {
                hub.Init();
            }
            else
            {
                // The hub is optional: analytics simply start without it.
                Log.Warning("The bootstrap carries no analytics hub; analytics are off.");
            }
        });
        Step("loading screen", LoadingScreen.Init);
        Step("network client", () => NetClientHooks.Start(bootstrap.Transform));
        Step("game data", () => GameDataStartup.Load());
        Step("managers", CreateManagers);
        Step("login screen", LoginScreenStandIn.Init);

        IsFullyInitialized = true;
        if (s_failedSteps.Count > 0)
        {
            LoadingScreen.Instance?.ShowError("Start-up failed: " + string.Join(", ", s_failedSteps) + ". See the log.");
        }
        Log.Info("Bootstrap complete!");
    }

    /// <summary>Clones the "Bootstrap" template under its own name and returns its component; null when missing.</summary>
    public static Bootstrap? Instantiate()
    {
        var world = World.Current ?? throw new InvalidOperationException("No engine world is current on this thread.");
        if (!world.Resources.Contains(TemplateName))
        {
            Log.Error("Resource '" + TemplateName + "' not found.");
            return null;
        }
        var clone = world.Resources.Instantiate(TemplateName);
        if (clone is null)
        {
            return null;
        }
        clone.Name = TemplateName;
        var bootstrap = clone.GetComponent<Bootstrap>();
        if (bootstrap is null)
        {
            Log.Error("The template '" + TemplateName + "' carries no Bootstrap component.");
        }
        return bootstrap;
    }

    /// <summary>Instantiates the managers template under the bootstrap object; without one, nothing.</summary>
    public static void CreateManagers()
    {
        var bootstrap = Instance;
        if (bootstrap?.m_managersPrefab is not { } template || !template.IsAlive())
        {
            return;
        }
        var managers = EngineObject.Instantiate(template, bootstrap.Transform, keepWorldPose: false);
        managers.Name = template.Name;
    }

    /// <summary>Stops the routines on the bootstrap, among them the re-activation of the held roots.</summary>
    public void AbandonReactivation() => StopAllRoutines();

    private static void Step(string name, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            s_failedSteps.Add(name);
            Log.Error("Start-up step '" + name + "' failed: " + e.Message);
            Log.Exception(e);
        }
    }

    private IEnumerator CoDisableRootsUntilInitializationComplete()
    {
        var held = new List<GameObject>();
        foreach (var scene in GameObject.World.LoadedScenes)
        {
            foreach (var root in scene.GetRootObjects())
            {
                if (root.ActiveSelf && !ReferenceEquals(root, GameObject) && !root.CompareTag(NoBootstrapDisableTag))
                {
                    held.Add(root);
                }
            }
        }
        foreach (var root in held)
        {
            root.SetActive(false);
        }
        while (!IsFullyInitialized)
        {
            yield return null;
        }
        // The first check runs inside Init, before its last step: the roots come back one frame later at the earliest.
        foreach (var root in held)
        {
            if (root.IsAlive())
            {
                root.SetActive(true);
            }
        }
    }
}
