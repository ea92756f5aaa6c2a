using Quorel.Engine;
using Quorel.Game;
using Quorel.Game.StandIns;

namespace Quorel.UI;

/// <summary>
/// Puts the front end into a world: its scenes and templates, the network client behind the start-up step, and
/// the account-side systems and the instance join on the bootstrap object so they live for the whole run.
/// </summary>
public static class FrontEnd
{
    /// <summary>Registers the scenes and templates; call before the shell's own registration.</summary>
    public static void Register(World world)
    {
        LoginScreenScene.Register(world);
        CharacterSelectScene.Register(world);
        LobbyScene.Register(world);
        WaitingScene.Register(world);
        GearDemoScene.Register(world);
        InstanceScenes.Register(world);
        // Registered with the front end so any screen can push it, not only the character screens.
        ClassChoiceDialog.RegisterTemplate(world);
        NetClient.RegisterTemplate(world.Resources);
        NetClientHooks.Init ??= _ => NetClient.Init();
    }

    /// <summary>The bootstrap template's extra components: the systems the front end reads, the instance join and matchmaking.</summary>
    public static void AddToBootstrap(GameObject bootstrap)
    {
        bootstrap.AddComponent<AccountSystem>();
        bootstrap.AddComponent<CharacterSystem>();
        bootstrap.AddComponent<InstanceSystem>();
        bootstrap.AddComponent<Inventory>();
        bootstrap.AddComponent<Loadout>();
        Quorel.Platforms.PlatformServices.AddToBootstrap(bootstrap);
        bootstrap.AddComponent<Matchmaking>();
        // The deletion-pending instance comes right after a login, wherever the player is.
        bootstrap.AddComponent<AccountDeletionCanceller>();
        AccountDeletionCanceller.ShowPrompt = ShowDeletionPrompt;
    }

    private static void ShowDeletionPrompt(string title, string button, Action onButton)
    {
        var dialog = GenericDialog.Spawn(title, "");
        dialog.PrimaryGreenButton(button, onButton, true);
        dialog.Show();
    }
}
