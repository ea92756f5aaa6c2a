using Quorel.Engine;
using Quorel.Game.StandIns;

namespace Quorel.Game;

/// <summary>
/// The reduced start-up of a first scene that finds no bootstrap: create it, then run the named steps through the
/// start-up pipeline. No analytics hub, no held roots, no login scene on this path.
/// </summary>
public sealed class EntryPoint : Behaviour
{
    protected override void OnCreated()
    {
        if (Bootstrap.Instance is not null)
        {
            return;
        }
        Bootstrap.Instantiate();
        GameInitializationConfig.RegisterManualInitializers();
        InitializationPipeline.RunPipeline();
    }
}

/// <summary>The named start-up steps of the first-scene path, registered in this order.</summary>
public static class GameInitializationConfig
{
    public static void RegisterManualInitializers()
    {
        InitializationPipeline.Clear();
        InitializationPipeline.AddManualInitializer("Quillbrook - DebugMenu", static () => { });
        InitializationPipeline.AddManualInitializer("Quillbrook - LoadingScreen", LoadingScreen.Init);
        InitializationPipeline.AddManualInitializer("Quillbrook - NetClient Init", static () => NetClientHooks.Start(Bootstrap.Instance?.Transform));
        InitializationPipeline.AddManualInitializer("Quillbrook - GameData", static () => GameDataStartup.Load());
        InitializationPipeline.AddManualInitializer("Quillbrook - Managers", Bootstrap.CreateManagers);
    }
}

/// <summary>Touch settings of the phone build: multi-touch on, mouse events from touches off.</summary>
public sealed class GameInit : Behaviour
{
    protected override void OnCreated()
    {
        Input.MultiTouchEnabled = true;
        Input.SimulateMouseWithTouches = false;
    }
}
