using System.Collections.Concurrent;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game;
using Quorel.LocalServer;
using Quorel.LocalServer.Meta;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Screens3;

/// <summary>
/// The customization screen against the local server through the real front end: a new player logs in, makes a
/// character, opens customization from the main menu, equips a helmet and sees it on the 3D character; an equip
/// the server refuses is shown as refused and the character keeps what the server says.
/// </summary>
public sealed class CustomizationPlayTests : IDisposable
{
    private const int WarriorClass = 1;
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "quorel-wardrobe-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> m_lines = new();
    private readonly LocalPlay m_server;
    private HeadlessHost? m_host;

    public CustomizationPlayTests()
    {
        Directory.CreateDirectory(m_folder);
        DataFolder.Path = m_folder;
        StoredSettings.Reset();
        Log.EchoToConsole = false;
        Log.OnMessageLogged += OnLog;
        PendingEquips.Reset();
        m_server = new LocalPlay(m_folder, line => m_lines.Enqueue("server: " + line));
    }

    public void Dispose()
    {
        if (m_host != null)
        {
            NetClient.Disconnect();
            m_host.RunFrames(3);
            m_host.Dispose();
        }
        ResetStatics();
        PendingEquips.Reset();
        m_server.Dispose();
        Log.OnMessageLogged -= OnLog;
        StoredSettings.Reset();
        DataFolder.Path = null;
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void APlayerEquipsAHelmetInCustomizationAndSeesItOnTheCharacterAndARefusedEquipChangesNothing()
    {
        var menu = EnterTheLobby();
        // A new account wears the iron helm and also holds the leather cap and the bone crown is not theirs.
        Until(() => Loadout.Instance?.Get<EquipmentItemRow>(BodyModels.HeadSlot)?.ID == MetaService.IronHelm, "the loadout");
        Assert.Equal("HEAD_IRON_HELM", BodyModels.WornHeadgear(MenuCharacterModel()));

        Press(menu.Transform.Find("Customization")!);
        var view = Until(() => ViewManager.Instance?.ActiveView as CustomizationView, "the customization screen");
        var grid = view.m_itemSelection!;
        Until(() => grid.Buttons.Any(), "the item grid");
        var stage = MenuCustomization.Instance!;
        Assert.Equal("HEAD_IRON_HELM", BodyModels.WornHeadgear(stage.m_previewCharacter!));

        // Step: pick the leather cap; the stage shows it at once, the loadout does not change.
        var cap = grid.Buttons.Single(b => b.Item?.ID == MetaService.LeatherCap);
        cap.Press();
        Assert.Equal("HEAD_LEATHER_CAP", BodyModels.WornHeadgear(stage.m_previewCharacter!));
        Assert.True(cap.m_equipButton!.ActiveSelf);
        Assert.Equal(MetaService.IronHelm, Loadout.Instance!.Get<EquipmentItemRow>(BodyModels.HeadSlot)!.ID);

        // Step: equip it; once the server answers, the grid marks it equipped and the character wears it.
        Press(cap.m_equipButton.Transform);
        Until(() => Loadout.Instance!.Get<EquipmentItemRow>(BodyModels.HeadSlot)?.ID == MetaService.LeatherCap, "the equip answer");
        m_host!.RunFrames(2);
        var equipped = grid.Buttons.Single(b => b.Item?.ID == MetaService.LeatherCap);
        Assert.True(equipped.m_equipped!.ActiveSelf);
        Assert.False(grid.Buttons.Single(b => b.Item?.ID == MetaService.IronHelm).m_equipped!.ActiveSelf);
        Assert.Equal("HEAD_LEATHER_CAP", BodyModels.WornHeadgear(stage.m_previewCharacter!));
        Assert.False(view.m_refusal!.GameObject.ActiveSelf);
        Assert.Equal(MetaService.LeatherCap, m_server.Meta.With(NetClient.ClientID, a => a.Loadout[MetaService.HeadSlot]));

        // Step: the iron helm is taken away on the server; equipping it is refused and the cap stays on.
        long helm = Inventory.Instance!.FirstOrDefault(MetaService.IronHelm)!.Value;
        m_server.Meta.With(NetClient.ClientID, a => a.Items.Remove(helm));
        var helmButton = grid.Buttons.Single(b => b.Item?.ID == MetaService.IronHelm);
        helmButton.Press();
        Press(helmButton.m_equipButton!.Transform);
        Until(() => view.m_refusal!.GameObject.ActiveSelf, "the refusal");
        Assert.Equal(Localization.Get(PendingEquips.RefusedText), view.m_refusal!.GetComponent<Label>()!.DisplayText);
        Assert.Equal(MetaService.LeatherCap, Loadout.Instance.Get<EquipmentItemRow>(BodyModels.HeadSlot)!.ID);
        // The grid goes back to what the server says is worn.
        Assert.Equal("HEAD_LEATHER_CAP", BodyModels.WornHeadgear(stage.m_previewCharacter!));
        Assert.True(grid.Buttons.Single(b => b.Item?.ID == MetaService.LeatherCap).m_equipped!.ActiveSelf);

        // Step: back in the main menu, the menu character wears the cap.
        Press(view.Transform.Find("Back")!);
        Until(() => ViewManager.Instance?.ActiveView is MainMenuView, "the main menu");
        Until(() => MenuCharacterModel().ActiveInHierarchy, "the menu character");
        Assert.Equal("HEAD_LEATHER_CAP", BodyModels.WornHeadgear(MenuCharacterModel()));
        Assert.DoesNotContain(m_lines, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Exception:", StringComparison.Ordinal));
    }

    private GameObject MenuCharacterModel() => m_host!.World.FindComponent<PlayerMenuCharacterSpawner>(includeInactive: true)!.m_prevCharacter!;

    private void Press(Transform control)
    {
        var button = control.GetComponent<Button>()!;
        Assert.True(button.IsActiveAndEnabled && button.Interactable, control.GameObject.Name + " cannot be pressed");
        button.Click();
        m_host!.RunFrame();
    }

    private MainMenuView EnterTheLobby()
    {
        ResetStatics();
        var host = new HeadlessHost { BeforeFrame = () => Thread.Sleep(1) };
        m_host = host;
        var world = host.World;
        FrontEnd.Register(world);
        ShellResources.Register(world, FrontEnd.AddToBootstrap);
        world.Resources.RegisterAsset(GameConfig.ResourceName, new GameConfig
        {
            ProductID = "quorel",
            PublicKey = m_server.Host.PublicKey,
            BuildKey = m_server.Host.BuildKey,
            BuildVersion = "0.1.0",
            RegionListAddress = m_server.Regions.ListAddress,
        });
        host.Boot(ShellResources.StartScene, Bootstrap.Init);
        var login = Until(() => Find<LoginScreen>() is { IsChoosing: true } s ? s : null, "The region list");
        login.m_startButton!.Click();
        var characters = Until(() => Find<CharacterSelection>() is { m_isInitialized: true } c ? c : null, "The character screen");
        characters.m_classSelections.First(c => c.m_classID == WarriorClass).m_toggle!.IsOn = true;
        characters.m_nameTextbox!.Text = "Dress Up";
        characters.m_createCharacterButton!.Click();
        Until(() => characters.m_characterInfos.Count == 1 && characters.CurrentPage == CharacterSelection.Page.CharacterSelection, "The new character");
        characters.m_enterWorldButton!.Click();
        var menu = Until(() => Find<MainMenuView>() is { IsActiveAndEnabled: true } v && !InstanceSystem.IsJoining ? v : null, "The main menu");
        // The usage-statistics question comes first; a player answers it before anything else.
        Until(() => !Quorel.Platforms.OPolicyGuard.PopupPending || Consent() != null, "The consent question");
        Consent()?.m_buttonSecondary!.Click();
        Until(() => DialogManager.Instance is { IsAnyDialogActive: false }, "the answered question");
        return menu;
    }

    private GenericDialog? Consent() => m_host!.World.FindComponents<GenericDialog>().FirstOrDefault(d => d.IsActiveAndEnabled);

    private static void ResetStatics()
    {
        Quorel.Platforms.OPolicyGuard.ResetStatics();
        NetClient.ResetStatics();
        Bootstrap.ResetStatics();
        LoadingScreen.ResetStatics();
        AccountSystem.ResetStatics();
        InstanceSystem.ResetStatics();
        PlayerSystem.ResetStatics();
        MatchSystem.ResetStatics();
        SettingsManager.ResetStatics();
        Friends.ResetStatics();
        Inbox.ResetStatics();
        Control.ResetStatics();
        Inventory.ResetStatics();
        Loadout.ResetStatics();
    }

    private T Until<T>(Func<T?> find, string what, double seconds = 30) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (find() is { } found) return found;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen. Log:\n{string.Join("\n", m_lines)}");
            m_host!.RunFrame();
        }
    }

    private void Until(Func<bool> condition, string what, double seconds = 30) => Until(() => condition() ? this : null, what, seconds);

    private T? Find<T>() where T : Behaviour => m_host!.World.FindComponent<T>();

    private void OnLog(string condition, string stackTrace, LogType type) =>
        m_lines.Enqueue(type is LogType.Exception ? $"{type}: {condition}\n{stackTrace}" : $"{type}: {condition}");
}
