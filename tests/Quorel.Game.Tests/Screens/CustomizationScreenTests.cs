/*
 * Plays the customization screen from the main menu: open it, press item buttons, read the grid,
 * the preview and the 3D stage. The fixture supplies the menu, a starting inventory and a fake
 * network, where SentOf shows what the client asked and Deliver plays the server's part. Pressing
 * an item changes only the preview; the equipped mark follows the server's messages, so tests
 * deliver an answer or let time run out before checking it. Inventory changes reach the grid a
 * frame later.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.Engine.UI;
using Quorel.Game.Tests.Shell2;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

/// <summary>The customization grid over the 3D preview stage, driven as a player would, against a fake server.</summary>
public sealed class CustomizationScreenTests : WardrobeFixture
{
    private CustomizationView OpenCustomization()
    {
        m_menu.Transform.Find("Customization")!.GetComponent<Button>()!.Click();
        // Two frames pass before the active view is read. IsType demands this exact class, not a
        // derived one.
        Host.RunFrames(2);
        return Assert.IsType<CustomizationView>(ViewManager.Instance!.ActiveView);
    }

    private static ItemSelectionUI Grid(CustomizationView view) => view.m_itemSelection!;

    /// <summary>
    /// Single throws if the item has no button or more than one. Tests look the button up again
    /// after a server message, since a rebuilt grid may hold other button objects.
    /// </summary>
    private static ButtonCustomizationItem ButtonOf(CustomizationView view, int itemID) => Grid(view).Buttons.Single(b => b.Item?.ID == itemID);

    /// <summary>
    /// The outer list follows the groups and the inner one the buttons, so one comparison checks
    /// both grouping and order.
    /// </summary>
    private static List<List<int>> Groups(CustomizationView view) =>
        Grid(view).m_spawnedGroups.Select(g => g.m_spawnedButtons.Select(b => b.Item!.ID).ToList()).ToList();

    private static GameObject StageCharacter() => MenuCustomization.Instance!.m_previewCharacter!;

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
        // The helm is already worn, so being selected brings up no equip control.
        Assert.False(helm.m_equipButton!.ActiveSelf);
        Assert.Equal("Iron Helm", Shown(view.ItemPreview!.m_itemName));
        Assert.Equal("Common", Shown(view.ItemPreview.m_rarityText));
        Assert.Equal("HEAD_IRON_HELM", BodyModels.WornHeadgear(StageCharacter()));
        // The stage stands in for the menu character while it shows.
        Assert.False(MenuCharacter().ActiveInHierarchy);
    }

    [Fact]
    public void SortingTogglesBetweenTheTwoOrdersAndAnInventoryChangeKeepsTheChosenOne()
    {
        var view = OpenCustomization();
        var grid = Grid(view);
        grid.ToggleSortMethod();
        Assert.Equal("Commonest first", Shown(grid.m_sortButtonText));
        Assert.Equal([[IronHelm, LeatherCap]], Groups(view));

        // A new item arrives: the grid is rebuilt on the next frame, still in the order the player chose.
        Network.Deliver(new ItemGained { Item = new Item { ItemID = 104, TypeID = BoneCrown, StackSize = 1 } });
        Assert.Equal([[IronHelm, LeatherCap]], Groups(view));
        Host.RunFrame();
        Assert.Equal([[IronHelm, LeatherCap, BoneCrown]], Groups(view));

        grid.ToggleSortMethod();
        Assert.Equal("Rarest first", Shown(grid.m_sortButtonText));
        // The crown came last with the commonest first, so it leads once the order is turned
        // round.
        Assert.Equal([[BoneCrown, LeatherCap, IronHelm]], Groups(view));
        // Opening the slot again starts from the first order.
        grid.ToggleSortMethod();
        // The toggle just above moved the grid off its first order, so the 0 below can come only
        // from reopening the slot.
        view.OpenSelection(HeadSlot);
        Assert.Equal(0, grid.m_currentSortMethod);
    }

    [Fact]
    public void AnOwnedItemIsEquippedOnlyOnTheServersWordAndARefusalLeavesWhatTheServerSays()
    {
        var view = OpenCustomization();
        var cap = ButtonOf(view, LeatherCap);
        cap.Press();
        Assert.True(cap.m_equipButton!.ActiveSelf);
        // The stage wears the cap as soon as it is pressed, before anything is sent.
        Assert.Equal("HEAD_LEATHER_CAP", BodyModels.WornHeadgear(StageCharacter()));
        cap.m_equipButton.GetComponent<Button>()!.Click();
        var sent = Assert.Single(Network.SentOf<EquipItem>());
        // The request names the owned item, 102, and not its type. The server's answers below
        // carry the type ID instead.
        Assert.Equal((HeadSlot, 102L), (sent.Slot, sent.ItemID));
        Host.RunFrame();
        // With no answer yet, the helm keeps its mark although the stage shows the cap.
        Assert.True(ButtonOf(view, IronHelm).m_equipped!.ActiveSelf);

        // The server keeps the helm: the refusal shows and the grid and the stage go back to the helm.
        Network.Deliver(new EquippedItemChanged { SlotID = HeadSlot, ItemID = IronHelm });
        Assert.True(view.m_refusal!.GameObject.ActiveSelf);
        Assert.Equal("The server did not equip that item; your outfit stays as it was.", Shown(view.m_refusal));
        Assert.True(ButtonOf(view, IronHelm).m_equipped!.ActiveSelf);
        Assert.Equal("HEAD_IRON_HELM", BodyModels.WornHeadgear(StageCharacter()));
        // The extra half second takes the clock clearly past the limit, so the check does not hang
        // on a single frame.
        Host.RunSeconds(CustomizationView.RefusalSeconds + 0.5);
        Assert.False(view.m_refusal.GameObject.ActiveSelf);

        // An equip the server never answers is refused too, once its time is up.
        ButtonOf(view, LeatherCap).Press();
        // A second press on an owned item asks for it just as the equip control does.
        ButtonOf(view, LeatherCap).OnSecondPress();
        Host.RunSeconds(PendingEquips.AnswerSeconds + 0.5);
        Assert.True(view.m_refusal.GameObject.ActiveSelf);

        // The answer the player asked for equips it.
        ButtonOf(view, LeatherCap).OnSecondPress();
        // This answer names the item that was asked for, so it counts as acceptance and clears the
        // pending entry; the helm in the earlier answer counted as a refusal.
        Network.Deliver(new EquippedItemChanged { SlotID = HeadSlot, ItemID = LeatherCap });
        Assert.True(ButtonOf(view, LeatherCap).m_equipped!.ActiveSelf);
        Assert.False(PendingEquips.IsPending(HeadSlot));
    }

    [Fact]
    public void TheEmoteGridMarksEveryEquippedEmoteAndReplacingOneAsksForTheChosenSlot()
    {
        var view = OpenCustomization();
        // The category at index 1 opens the emotes, starting at the first emote slot.
        view.m_buttonGroup!.Select(view.m_categoryButtons[1]);
        var grid = Grid(view);
        Assert.Equal(EmoteSlot1, grid.m_slotID);
        // Both defaults are worn; the hidden emotes are not offered.
        Assert.Equal([[Wave, Cheer]], Groups(view));
        Assert.All(grid.Buttons, b => Assert.True(b.m_equipped!.ActiveSelf));
        Assert.True(view.ItemPreview!.m_emotesContent!.ActiveSelf);
        Assert.Equal(2, view.ItemPreview.m_emoteParent!.ChildCount);

        // The wave is the slot's default, not held: choosing it for a slot resets that slot.
        var dialog = ReplaceEmoteDialog.Open(EmoteSlot1, (EmoteItemRow)BaseItemRow.Get(Wave))!;
        Host.RunFrame();
        // The dialog's children follow the slots: child 1 is EmoteSlot2 and child 0 is EmoteSlot1,
        // whatever slot the dialog was opened with.
        dialog.m_equippedEmoteParent!.GetChild(1).GetComponent<ButtonCustomizationItem>()!.Press();
        var reset = Assert.Single(Network.SentOf<EquipItem>());
        Assert.Equal(EmoteSlot2, reset.Slot);
        // A reset leaves the field out altogether, which is different from sending an ID of zero.
        Assert.False(reset.HasItemID);

        dialog = ReplaceEmoteDialog.Open(EmoteSlot1, (EmoteItemRow)BaseItemRow.Get(Cheer))!;
        Host.RunFrame();
        dialog.m_equippedEmoteParent!.GetChild(0).GetComponent<ButtonCustomizationItem>()!.Press();
        // The cheer is held as item 103, so its ID is sent. Last is needed because the wave's
        // reset is still in the sent list.
        Assert.Equal((EmoteSlot1, 103L), (Network.SentOf<EquipItem>().Last().Slot, Network.SentOf<EquipItem>().Last().ItemID));
    }

    [Fact]
    public void ThePreviewNamesTheSlotForAnItemWithoutRarityAndSwitchesOnlyTheCameraOfTheItemsKind()
    {
        var view = OpenCustomization();
        var stage = MenuCustomization.Instance!;
        // The row is made here with no rarity set, so the label falls back to the slot's name,
        // "Head", and no rarity background is created. Its type is taken from the head slot so
        // that it fits there.
        var plain = new EquipmentItemRow { ID = 900, IDText = "HEAD_PLAIN", Name = "HEAD_PLAIN", ItemType = GameData.Slots.Single(s => s.ID == HeadSlot).CompatibleWith };
        view.ItemPreview!.Prepare(plain, HeadSlot, locked: true);
        Assert.Equal("Head", Shown(view.ItemPreview.m_rarityText));
        Assert.Equal(0, view.ItemPreview.m_rarityBackground!.ChildCount);
        Assert.True(view.ItemPreview.m_lockedContent!.ActiveSelf);
        Assert.False(view.ItemPreview.m_subCategory!.GameObject.ActiveSelf);
        Assert.Equal("HEAD_PLAIN", BodyModels.WornHeadgear(StageCharacter()));
        // Headgear uses none of the four special cameras, which gives the VFX item below a state
        // with all of them off.
        Assert.False(stage.m_emotesCamera!.Enabled || stage.m_vfxCamera!.Enabled || stage.m_eyesCamera!.Enabled || stage.m_pedestalCamera!.Enabled);

        view.ItemPreview.Prepare(new VFXItemRow { ID = 901, IDText = "VFX_SPARK", Name = "VFX_SPARK" }, HeadSlot, false);
        // The order is emotes, VFX, eyes, pedestal, so only the second may be on, even though the
        // slot passed is still the head.
        Assert.Equal([false, true, false, false], new[] { stage.m_emotesCamera.Enabled, stage.m_vfxCamera!.Enabled, stage.m_eyesCamera!.Enabled, stage.m_pedestalCamera!.Enabled });
    }

    [Fact]
    public void DraggingTurnsTheCharacterFifteenDegreesPerHundredUnitsEasingThere()
    {
        OpenCustomization();
        var stage = MenuCustomization.Instance!;
        var drag = World.Current!.FindComponent<RotatePreviewItem>()!;
        // Only the horizontal 100 counts: 100 units at -0.15 degrees each make -15. The vertical
        // 40 would show up in the result if it were used.
        var pointer = new PointerEventData(0) { Delta = new System.Numerics.Vector2(100, 40) };
        drag.OnDrag(pointer);
        Assert.Equal(0f, stage.m_targetYaw, 3);
        drag.OnPointerDown(pointer);
        drag.OnDrag(pointer);
        drag.OnPointerUp(pointer);
        drag.OnDrag(pointer);
        // Three drags were sent but only the one between pointer down and pointer up counts;
        // otherwise the yaw would be -30 or -45.
        Assert.Equal(-15f, stage.m_targetYaw, 3);
        Host.RunFrame();
        float first = MenuCustomization.YawOf(stage.m_rotatingTransform!.LocalRotation);
        // After one frame the model has left 0 but not reached -15, so it eases rather than jumps.
        Assert.InRange(first, -14.9f, -0.1f);
        Host.RunSeconds(3);
        Assert.Equal(-15f, MenuCustomization.YawOf(stage.m_rotatingTransform.LocalRotation), 1);
    }

    [Fact]
    public void AnItemNotOwnedIsLockedInItsRarityGroupAndPreviewsAsLockedWithoutAnEquipControl()
    {
        // Item 102 is the leather cap. It is taken away before the screen opens, so the grid is
        // first built without it.
        Network.Deliver(new ItemRemoved { ItemID = 102 });
        var view = OpenCustomization();
        Assert.Equal([[IronHelm], [LeatherCap]], Groups(view));
        var rare = Grid(view).m_spawnedGroups[1];
        Assert.Equal("Rare", Shown(rare.m_titleText));
        // The first group holds the owned items and shows no title; only the rarity groups after
        // it are named.
        Assert.False(Grid(view).m_spawnedGroups[0].m_titleText!.GameObject.ActiveSelf);

        var cap = ButtonOf(view, LeatherCap);
        Assert.True(cap.m_locked!.ActiveSelf);
        Assert.NotNull(cap.m_bg);
        cap.Press();
        Assert.False(cap.m_equipButton!.ActiveSelf);
        Assert.True(view.ItemPreview!.m_lockedContent!.ActiveSelf);
        Assert.Equal("HEAD_LEATHER_CAP", BodyModels.WornHeadgear(StageCharacter()));
        // A second press on a locked item only previews it again.
        cap.OnSecondPress();
        Assert.Empty(Network.SentOf<EquipItem>());

        // An item the client's data lacks is logged and left out.
        ExpectLog(LogType.Warning, "no item has the ID 999");
        Network.Deliver(new ItemGained { Item = new Item { ItemID = 105, TypeID = 999, StackSize = 1 } });
        Host.RunFrame();
        Assert.Equal([[IronHelm], [LeatherCap]], Groups(view));
    }

    [Fact]
    public void EscapeLeavesForTheMainMenuWithoutAskingToCloseTheGame()
    {
        OpenCustomization();
        // The first press closes the dialog on top, the second leaves the screen.
        ReplaceEmoteDialog.Open(EmoteSlot1, (EmoteItemRow)BaseItemRow.Get(Cheer));
        Host.RunFrames(30);
        Host.Input.Tap(Key.Escape);
        Host.RunFrames(30);
        Assert.False(Dialogs.IsAnyDialogActive);
        // The press that closed the dialog must not reach the view as well, so the screen is still
        // open.
        Assert.IsType<CustomizationView>(ViewManager.Instance!.ActiveView);
        Host.Input.Tap(Key.Escape);
        Host.RunFrames(30);
        Assert.IsType<MainMenuView>(ViewManager.Instance!.ActiveView);
        Assert.False(Dialogs.IsAnyDialogActive);
        // Leaving hides the preview stage and brings the menu character back, the reverse of what
        // opening did.
        Assert.False(MenuCustomization.Instance!.m_content!.ActiveSelf);
        Assert.True(MenuCharacter().ActiveInHierarchy);
    }
}
