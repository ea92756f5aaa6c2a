using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

/// <summary>The customization grid over the 3D preview stage, driven as a player would, against a fake server.</summary>
public sealed class CustomizationScreenTests : FrontEndFixture
{
    private const int HeadSlot = 6;
    private const int EmoteSlot1 = 7;
    private const int EmoteSlot2 = 8;
    private const int IronHelm = 30;
    private const int LeatherCap = 31;
    private const int BoneCrown = 32;
    private const int Wave = 40;
    private const int Cheer = 41;
    private readonly MainMenuView m_menu;

    public CustomizationScreenTests()
    {
        PendingEquips.Reset();
        LobbyScene.Register(Host.World);
        var systems = new GameObject("Systems");
        systems.AddComponent<AccountSystem>();
        systems.AddComponent<InstanceSystem>();
        systems.AddComponent<CharacterSystem>();
        systems.AddComponent<Inventory>();
        systems.AddComponent<Loadout>();
        systems.AddComponent<Notifications>();
        systems.AddComponent<NotificationLibrary>();
        Host.RunFrame();
        var characters = new CharacterList { Slots = 3, LastUsedCharacter = 0 };
        characters.Characters.Add(new CharacterListEntry { CharacterSlot = 0, Name = "Hero", ClassID = 1, Level = 3, CharacterID = 10 });
        Network.Deliver(characters);
        Network.Deliver(new Proto.Inventory
        {
            Items =
            {
                new Item { ItemID = 101, TypeID = IronHelm, StackSize = 1 },
                new Item { ItemID = 102, TypeID = LeatherCap, StackSize = 1 },
                new Item { ItemID = 103, TypeID = Cheer, StackSize = 1 },
            },
        });
        Network.Deliver(new Proto.Loadout
        {
            Entries =
            {
                new LoadoutEntry { Slot = GameData.Config.ClassSlot!.ID, ItemTypeID = 1 },
                new LoadoutEntry { Slot = HeadSlot, ItemTypeID = IronHelm },
            },
        });
        m_menu = LobbyScene.Build();
        Host.RunFrames(2);
    }

    public override void Dispose()
    {
        PendingEquips.Reset();
        base.Dispose();
    }

    private CustomizationView OpenCustomization()
    {
        m_menu.Transform.Find("Customization")!.GetComponent<Button>()!.Click();
        Host.RunFrames(2);
        return Assert.IsType<CustomizationView>(ViewManager.Instance!.ActiveView);
    }

    private static ItemSelectionUI Grid(CustomizationView view) => view.m_itemSelection!;

    private static ButtonCustomizationItem ButtonOf(CustomizationView view, int itemID) => Grid(view).Buttons.Single(b => b.Item?.ID == itemID);

    private static List<List<int>> Groups(CustomizationView view) =>
        Grid(view).m_spawnedGroups.Select(g => g.m_spawnedButtons.Select(b => b.Item!.ID).ToList()).ToList();

    private static string Shown(TextLocalizer? text) => text!.GetComponent<Label>()!.DisplayText;

    private static GameObject StageCharacter() => MenuCustomization.Instance!.m_previewCharacter!;

    private static GameObject MenuCharacter() => World.Current!.FindComponent<PlayerMenuCharacterSpawner>(includeInactive: true)!.m_prevCharacter!;

    [Fact]
    public void TheHeadGridListsOwnedItemsFirstThenTheRestByRarityAndPreviewsTheEquippedHelmOnTheStage()
    {
        var view = OpenCustomization();
        var grid = Grid(view);
        Assert.True(view.m_subParent!.ActiveSelf);
        Assert.Equal("Head", Shown(grid.m_titleText));
        Assert.Equal("Rarest first", Shown(grid.m_sortButtonText));
        Assert.Equal("Get more helmets", Shown(grid.m_textButtonText));
        // The bone crown is hidden while not owned; the cap (rare) sorts before the helm (common).
        Assert.Equal([[LeatherCap, IronHelm]], Groups(view));

        var helm = ButtonOf(view, IronHelm);
        Assert.True(helm.m_equipped!.ActiveSelf);
        Assert.True(helm.IsSelected);
        Assert.False(helm.m_equipButton!.ActiveSelf);
        Assert.Equal("Iron Helm", Shown(view.ItemPreview!.m_itemName));
        Assert.Equal("Common", Shown(view.ItemPreview.m_rarityText));
        Assert.Equal("HEAD_IRON_HELM", BodyModels.WornHeadgear(StageCharacter()));
        // The stage stands in for the menu character while it shows.
        Assert.False(MenuCharacter().ActiveInHierarchy);
    }
}
