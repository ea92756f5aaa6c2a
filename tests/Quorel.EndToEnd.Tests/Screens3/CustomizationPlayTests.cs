using System.Collections.Concurrent;
using Quorel.Core;
using Quorel.EndToEnd.Tests.Support;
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
    // Straight to the lobby: the tutorial dungeon has tests of its own.
    private readonly LocalGame m_game = new(server => server.Match.Options.Tutorial = false);

    public CustomizationPlayTests() => PendingEquips.Reset();

    public void Dispose()
    {
        m_game.Dispose();
        PendingEquips.Reset();
        Inventory.ResetStatics();
        Loadout.ResetStatics();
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
        m_game.Host.RunFrames(2);
        var equipped = grid.Buttons.Single(b => b.Item?.ID == MetaService.LeatherCap);
        Assert.True(equipped.m_equipped!.ActiveSelf);
        Assert.False(grid.Buttons.Single(b => b.Item?.ID == MetaService.IronHelm).m_equipped!.ActiveSelf);
        Assert.Equal("HEAD_LEATHER_CAP", BodyModels.WornHeadgear(stage.m_previewCharacter!));
        Assert.False(view.m_refusal!.GameObject.ActiveSelf);
        Assert.Equal(MetaService.LeatherCap, m_game.Server.Meta.With(NetClient.ClientID, a => a.Loadout[MetaService.HeadSlot]));

        // Step: the iron helm is taken away on the server; equipping it is refused and the cap stays on.
        long helm = Inventory.Instance!.FirstOrDefault(MetaService.IronHelm)!.Value;
        m_game.Server.Meta.With(NetClient.ClientID, a => a.Items.Remove(helm));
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
        m_game.AssertNoUnexpectedErrors();
    }

    private GameObject MenuCharacterModel() => m_game.Host.World.FindComponent<PlayerMenuCharacterSpawner>(includeInactive: true)!.m_prevCharacter!;

    private void Press(Transform control)
    {
        var button = control.GetComponent<Button>()!;
        Assert.True(button.IsActiveAndEnabled && button.Interactable, control.GameObject.Name + " cannot be pressed");
        button.Click();
        m_game.Host.RunFrame();
    }

    private MainMenuView EnterTheLobby()
    {
        Inventory.ResetStatics();
        Loadout.ResetStatics();
        m_game.EnterWorldWithANewCharacter(WarriorClass, "Dress Up");
        var menu = m_game.MainMenu();
        // The usage-statistics question comes first; a player answers it before anything else.
        m_game.AnswerConsent();
        Until(() => DialogManager.Instance is { IsAnyDialogActive: false }, "the answered question");
        return menu;
    }

    private T Until<T>(Func<T?> find, string what, double seconds = 30) where T : class => m_game.Until(find, what, seconds);

    private void Until(Func<bool> condition, string what, double seconds = 30) => m_game.Until(condition, what, seconds);
}
