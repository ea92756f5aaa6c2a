/*
 * Registers one scene per entry of s_screens, each showing the lobby with made-up data and the
 * entry's screen. Loading a scene sets up the lobby, the systems and an Opener; on its third
 * update the Opener calls Fill, prepares the menu character and runs the entry's action. That
 * order matters, because the screens read what Fill hands to CharacterSystem, Inventory and
 * Loadout. Type 41 links the two ends: Fill puts it in the inventory and the replace-emote entry
 * opens the dialog with it.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Game;
using Inventory = Quorel.Game.Inventory;
using Loadout = Quorel.Game.Loadout;

namespace Quorel.UI;

/// <summary>
/// The lobby over a sample wardrobe with the 3D menu scene, the customization screen or the inventory open, for
/// screenshots (`--scene screens/lobby-3d`, `screens/lobby-party`, `screens/customization`, `screens/customization-emotes`, `screens/inventory`, `screens/inventory-equip`, `screens/not-enough`, `screens/item-preview`, `screens/matchmaking-3d`, `screens/replace-emote`).
/// </summary>
public static class WardrobeShowcase
{
    /// <summary>
    /// The actions run when a scene opens, not when this table is built, so game data and the
    /// client ID are read only then. Names must be unique, as Register skips a scene name already
    /// taken.
    /// </summary>
    private static readonly (string Name, Action Open)[] s_screens =
    [
        ("lobby-3d", () => { }),
        ("lobby-party", () => Game.Party.Instance?.OnPartyJoined(new PartyJoined
        {
            Members = { Member(MetaServices.Network.ClientID, "Hero", BodyModels.WarriorClass, 0, BodyModels.LeatherCapItem), Member(501, "Wren", BodyModels.RangerClass, 1, BodyModels.IronHelmItem), Member(502, "Ola", BodyModels.HealerClass, 1, BodyModels.BoneCrownItem) },
        })),
        ("customization", () => CustomizationView.OpenScreen()),
        ("customization-emotes", () =>
        {
            var view = CustomizationView.OpenScreen();
            // Selects the last category, so the emotes have to stay at the end of
            // m_categoryButtons, and the list must not be empty.
            view.m_buttonGroup?.Select(view.m_categoryButtons[^1]);
        }),
        ("inventory", () => InventoryDialog.Open()),
        ("inventory-equip", () => InventoryDialog.Open()?.m_slots.FirstOrDefault(s => s.m_slotID == BodyModels.HeadSlot)?.OnSlotClicked()),
        ("not-enough", () =>
        {
            if (GameData.Config?.RubyCurrency is { } rubies) InsufficientItemsDialog.Open(rubies);
        }),
        ("item-preview", () =>
        {
            if (BaseItemRow.Get<EquipmentItemRow>(BodyModels.BoneCrownItem) is { } crown) ItemPreviewView.Open(crown, BodyModels.HeadSlot, true);
        }),
        ("matchmaking-3d", () => MatchmakingView.Create(1).Show()),
        ("replace-emote", () =>
        {
            CustomizationView.OpenScreen();
            // Without an emote row 41, or without any emote slot, only the customization screen
            // opens.
            if (BaseItemRow.Get<EmoteItemRow>(41) is { } cheer && Loadout.EmoteSlots.Count > 0) ReplaceEmoteDialog.Open(Loadout.EmoteSlots[0].ID, cheer);
        }),
    ];

    public static void Register(World world)
    {
        foreach (var (name, open) in s_screens)
        {
            string scene = SocialShowcase.Prefix + name;
            // Register can be called again on the same world: names already there are skipped.
            if (world.Scenes.IsRegistered(scene)) continue;
            world.Scenes.Register(scene, _ =>
            {
                LobbyScene.Register(world);
                // Opened straight from the command line, the start-up's managers are not there yet.
                if (DialogManager.Instance == null && world.Resources.Contains(ShellResources.ManagersTemplate)) world.Resources.Instantiate(ShellResources.ManagersTemplate);
                // These must exist before the Opener acts: Fill reaches them through their
                // Instance and silently skips one that is missing.
                var systems = new GameObject("Systems");
                systems.AddComponent<AccountSystem>();
                systems.AddComponent<CharacterSystem>();
                systems.AddComponent<Inventory>();
                systems.AddComponent<Loadout>();
                LobbyScene.Build();
                new GameObject("Showcase").AddComponent<Opener>().m_open = open;
            });
        }
    }

    // A warrior holding two helmets, an emote and some coin, wearing the leather cap.
    private static void Fill()
    {
        var config = GameData.Config;
        var characters = new CharacterList { Slots = 3, LastUsedCharacter = 0 };
        characters.Characters.Add(new CharacterListEntry { CharacterSlot = 0, Name = "Hero", ClassID = BodyModels.WarriorClass, Level = 4, CharacterID = 10 });
        CharacterSystem.Instance?.OnCharacterList(characters);
        var inventory = new Proto.Inventory();
        // ItemID numbers the single copy and TypeID the kind of item. The loadout below names
        // types, so the leather cap is both item 2 here and the worn type in the head slot.
        inventory.Items.Add(new Item { ItemID = 1, TypeID = BodyModels.IronHelmItem, StackSize = 1 });
        inventory.Items.Add(new Item { ItemID = 2, TypeID = BodyModels.LeatherCapItem, StackSize = 1 });
        inventory.Items.Add(new Item { ItemID = 3, TypeID = 41, StackSize = 1 });
        if (config?.CopperCurrency is { } copper) inventory.Items.Add(new Item { ItemID = 4, TypeID = copper.ID, StackSize = 1250 });
        if (config?.GoldCurrency is { } gold) inventory.Items.Add(new Item { ItemID = 5, TypeID = gold.ID, StackSize = 40 });
        Inventory.Instance?.OnInventory(inventory);
        var loadout = new Proto.Loadout();
        if (config?.ClassSlot is { } classSlot) loadout.Entries.Add(new LoadoutEntry { Slot = classSlot.ID, ItemTypeID = BodyModels.WarriorClass });
        loadout.Entries.Add(new LoadoutEntry { Slot = BodyModels.HeadSlot, ItemTypeID = BodyModels.LeatherCapItem });
        Loadout.Instance?.OnLoadoutMsg(loadout);
    }

    /// <summary>
    /// A class or gender slot the config lacks is left out of the member's loadout, while the head
    /// entry is added regardless.
    /// </summary>
    private static PartyMember Member(int userID, string name, int classID, int gender, int head)
    {
        var member = new PartyMember { UserID = userID, UserName = name, Status = PartyMemberStatus.Online };
        if (GameData.Config?.ClassSlot is { } classSlot) member.Loadout.Add(new LoadoutEntry { Slot = classSlot.ID, ItemTypeID = classID });
        if (GameData.Config?.GenderSlot is { } genderSlot) member.Loadout.Add(new LoadoutEntry { Slot = genderSlot.ID, ItemTypeID = gender });
        member.Loadout.Add(new LoadoutEntry { Slot = BodyModels.HeadSlot, ItemTypeID = head });
        return member;
    }

    private sealed class Opener : Behaviour
    {
        public Action? m_open;
        private int m_frames;

        protected override void OnUpdate()
        {
            // Goes on only when the counter reaches 3: updates 1 and 2 return early, and so do
            // those from 4 on, so the screen opens once.
            if (++m_frames != 3) return;
            Fill();
            GameObject.World.FindComponent<PlayerMenuCharacterSpawner>()?.Prepare();
            m_open?.Invoke();
        }
    }
}
