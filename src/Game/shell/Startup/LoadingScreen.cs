using System.Collections;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;

namespace Quorel.Game;

/// <summary>
/// The full-screen overlay over start-up and every scene change. <see cref="LoadScene"/> shows the instance's
/// overlay, loads the scene behind it and lets it activate once the overlay allows; whoever knows the new scene is
/// ready calls <see cref="Remove"/>. A load never hangs on the overlay: a missing overlay, an empty overlay list or
/// a refused load each end with the load going on (or the overlay gone) and a logged warning or error.
/// </summary>
public sealed class LoadingScreen : SingletonBehaviour<LoadingScreen>
{
    public const string DefaultTemplate = "DefaultLoadingScreen";
    public const string ReconnectionTemplate = "ReconnectionLoadingScreen";

    /// <summary>The loaded scene may be activated; set per template, or by a carousel through <see cref="AllowActivation"/>.</summary>
    public bool m_allowActivation;

    /// <summary>Where start-up errors are written; may be null.</summary>
    public Label? m_status;

    [NotCloned]
    private SceneLoad? m_loadingOperation;

    /// <summary>The instance being loaded; cleared by <see cref="Remove"/>.</summary>
    public static InstanceRow? Data { get; private set; }

    /// <summary>When set, the next load does not hold activation; the load clears it.</summary>
    public static bool SkipNextLoadingScreen { get; set; }

    public static bool IsShowing => Instance is not null;

    /// <summary>Raised with the scene name when a load could not start; the overlay is already gone.</summary>
    public static event Action<string>? OnLoadFailed;

    /// <summary>The load in progress, or null.</summary>
    public SceneLoad? LoadingOperation => m_loadingOperation;

    public static void ResetStatics()
    {
        Data = null;
        SkipNextLoadingScreen = false;
    }

    /// <summary>Shows the default overlay unless one is showing.</summary>
    public static void Init()
    {
        if (Instance is null)
        {
            RequireWorld().Resources.Instantiate(DefaultTemplate);
        }
    }

    public static void LoadScene(string scene, InstanceRow data)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(data);
        Log.Info("loading scene " + data.Scene);
        if (Instance is { } existing && !string.IsNullOrEmpty(InstanceSystem.CurrentID))
        {
            EngineObject.DestroyImmediate(existing.GameObject);
        }
        Data = data;
        ShowOverlayFor(data);
        Bootstrap.Instance?.AbandonReactivation();
        if (Instance is { } screen && screen.IsActiveAndEnabled)
        {
            screen.StartRoutine(screen.CoLoad(scene));
        }
        else
        {
            // Without an overlay the scene still has to come.
            Log.Warning("No loading screen to load '" + scene + "' behind; loading it without one.");
            if (RequireWorld().Scenes.LoadAsync(scene) is null)
            {
                Log.Error("Scene '" + scene + "' loading failed");
                OnLoadFailed?.Invoke(scene);
            }
        }
    }

    public void AllowActivation() => m_allowActivation = true;

    /// <summary>Clears <see cref="Data"/> and destroys the overlay one frame later.</summary>
    public static void Remove()
    {
        Data = null;
        if (Instance is { } screen && screen.IsActiveAndEnabled)
        {
            screen.StartRoutine(screen.CoDisappear());
        }
        else if (Instance is { } inactive)
        {
            EngineObject.Destroy(inactive.GameObject);
        }
    }

    /// <summary>Shows a line of plain text on the overlay (start-up errors).</summary>
    public void ShowError(string text)
    {
        if (m_status is not null && m_status.IsAlive())
        {
            m_status.RichText = false;
            m_status.Text = text;
            m_status.GameObject.SetActive(true);
        }
    }

    private static void ShowOverlayFor(InstanceRow data)
    {
        var world = RequireWorld();
        var names = data.LoadingScreen;
        string name;
        if (names is null || names.Length == 0)
        {
            Log.Warning("Instance '" + (data.IDText ?? data.Name) + "' names no loading screen; showing the default one.");
            name = DefaultTemplate;
        }
        else
        {
            name = names.GetRandom();
        }
        if (world.Resources.Contains(name))
        {
            world.Resources.Instantiate(name);
            return;
        }
        Log.Warning("Loading screen '" + name + "' does not exist; showing the default one.");
        if (name != DefaultTemplate && world.Resources.Contains(DefaultTemplate))
        {
            world.Resources.Instantiate(DefaultTemplate);
        }
    }

    private IEnumerator CoLoad(string scene)
    {
        Analytics.Instance?.OnLoadingStepStart(0, "00_load_scene");
        var load = GameObject.World.Scenes.LoadAsync(scene);
        if (load is null)
        {
            // Left up, the overlay would cover a client that goes nowhere.
            Log.Error("Scene '" + scene + "' loading failed");
            Data = null;
            EngineObject.Destroy(GameObject);
            OnLoadFailed?.Invoke(scene);
            yield break;
        }
        m_loadingOperation = load;
        load.AllowActivation = m_allowActivation || SkipNextLoadingScreen;
        SkipNextLoadingScreen = false;
        Analytics.Instance?.OnLoadingStepEnd(0);
        Analytics.Instance?.OnLoadingStepStart(1, "01_wait_for_activation");
        while (!m_allowActivation || Input.GetKey(Key.Pause))
        {
            yield return null;
        }
        load.AllowActivation = true;
        Analytics.Instance?.OnLoadingStepEnd(1);
    }

    private IEnumerator CoDisappear()
    {
        yield return null;
        m_loadingOperation = null;
        EngineObject.Destroy(GameObject);
    }

    private static World RequireWorld() =>
        World.Current ?? throw new InvalidOperationException("No engine world is current on this thread.");
}
