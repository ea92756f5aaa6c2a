/*
 * Sets up the lobby for wardrobe tests: systems first, then a frame, then the character list,
 * inventory and loadout from the fake network, and the menu last, so that it is built over state
 * already received. Derived tests work on the menu and use the two helpers to read displayed text
 * and to reach the character shown in the menu.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

/// <summary>
/// The lobby over a fake server with a warrior who holds the iron helm (worn), the leather cap and the cheer emote.
/// </summary>
public abstract class WardrobeFixture : FrontEndFixture
{
    protected const int HeadSlot = 6;
    protected const int EmoteSlot1 = 7;
    protected const int EmoteSlot2 = 8;
    protected const int IronHelm = 30;
    protected const int LeatherCap = 31;
    /// <summary>
    /// Neither this item nor Wave is in the delivered inventory, so tests can use both as items the
    /// player does not hold.
    /// </summary>
    protected const int BoneCrown = 32;
    protected const int Wave = 40;
    protected const int Cheer = 41;
    protected readonly MainMenuView m_menu;

    protected WardrobeFixture()
    {
        // Pending equips are static; they are cleared before and after each test so that no
        // unanswered change carries over.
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

    /// <summary>
    /// Reads the label's final text, after localization and formatting, where TextID would give
    /// just the key.
    /// </summary>
    protected static string Shown(TextLocalizer? text) => text!.GetComponent<Label>()!.DisplayText;

    /// <summary>
    /// Inactive spawners are searched too. The spawner must have placed a character already; the
    /// null-forgiving operator checks nothing at run time.
    /// </summary>
    protected static GameObject MenuCharacter() => World.Current!.FindComponent<PlayerMenuCharacterSpawner>(includeInactive: true)!.m_prevCharacter!;
}
