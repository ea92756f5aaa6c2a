/*
 * Covers three screens that depend on the player's character or friends: the item preview, the
 * queue view and the list of friends to invite. The wardrobe fixture supplies the menu scene and
 * its character, and the constructor adds the friends, party and matchmaking systems on top. The
 * preview and the queue view each show something on a shared 3D stage, so their tests open the
 * view, look at the stage, close it and check that the stage is handed back. The invite test
 * delivers a party and a friend list and reads the order and state of the rows.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

/// <summary>The full-screen item preview, the queue view's character on the menu scene and the friends-to-invite list.</summary>
public sealed class QueueAndPreviewViewTests : WardrobeFixture
{
    public QueueAndPreviewViewTests()
    {
        var systems = new GameObject("Social");
        systems.AddComponent<Friends>();
        systems.AddComponent<Party>();
        systems.AddComponent<Matchmaking>();
        Host.RunFrame();
    }

    public override void Dispose()
    {
        // Clears the static party and friend state before the base fixture takes the world down,
        // so no member or friend reaches the next test.
        Party.ResetStatics();
        Friends.ResetStatics();
        base.Dispose();
    }

    [Fact]
    public void TheFullScreenPreviewShowsTheItemOnTheStageTurnsByDragAndGivesTheSpotBackWhenClosed()
    {
        var crown = BaseItemRow.Get<EquipmentItemRow>(BoneCrown)!;
        var view = ItemPreviewView.Open(crown, HeadSlot, locked: true);
        Host.RunFrame();
        Assert.Same(view, ViewManager.Instance!.ActiveView);
        Assert.True(view.m_preview!.m_fullScreen);
        Assert.True(view.m_preview.m_lockedContent!.ActiveSelf);
        var stage = MenuCustomization.Instance!;
        Assert.Same(crown, stage.Previewed);
        Assert.Equal("HEAD_BONE_CROWN", BodyModels.WornHeadgear(stage.m_previewCharacter!));
        // The menu character and the previewed item share one spot, so the character has to be
        // hidden while the preview is open and be back after Close.
        Assert.False(MenuCharacter().ActiveInHierarchy);

        var drag = view.GetComponentInChildren<RotatePreviewItem>()!;
        var pointer = new Engine.UI.PointerEventData(0) { Delta = new System.Numerics.Vector2(100, 0) };
        drag.OnPointerDown(pointer);
        drag.OnDrag(pointer);
        // A sideways drag of 100 leaves the target yaw at -15, so the item turns against the sign
        // of the drag. The check is on the target, not on the angle reached so far.
        Assert.Equal(-15f, stage.m_targetYaw, 3);

        view.Close();
        Host.RunFrame();
        Assert.False(stage.m_content!.ActiveSelf);
        Assert.True(MenuCharacter().ActiveInHierarchy);
    }

    [Fact]
    public void PlayingFromTheRoomQueuesWithTheCharacterOnTheMenuSceneAndClosingTheViewTakesItDown()
    {
        // The player must lead the party, since the room's play button is about to queue for all
        // of it.
        Network.Deliver(new PartyJoined { JoinCode = "ABC234", Members = { new PartyMember { UserID = Network.ClientID, UserName = "Hero", Status = PartyMemberStatus.Online | PartyMemberStatus.Leader } } });
        var room = PrivateRoomDialog.Open()!;
        Host.RunFrame();
        room.OnPlayButton();
        Host.RunFrames(2);
        Assert.IsType<MatchmakingView>(ViewManager.Instance!.ActiveView);
        // Exactly one request may go out, and it must name the private queue.
        Assert.Equal(PrivateRoomDialog.PrivateQueue, Assert.Single(Network.SentOf<FindMatch>()).QueueID);

        var part = MatchmakingView3D.Instance!;
        Assert.True(part.m_content!.ActiveInHierarchy);
        var character = part.m_spawnedCharacter!;
        Assert.Equal("HEAD_IRON_HELM", BodyModels.WornHeadgear(character));
        var brain = World.Current!.FindComponent<CameraBrain>()!;
        // The active camera has to be the one placed directly under the queue stage's content,
        // which proves that the view took over from the lobby camera.
        Assert.Same(part.m_content, brain.ActiveCamera!.GameObject.Transform.Parent!.GameObject);

        // The lobby's camera is off while the stage shows; closing the queue view turns it back on.
        MenuCustomization.Instance!.EnableCamera(false);
        ViewManager.Instance.ActiveView!.Close();
        Host.RunFrame();
        // Closing has to undo three things: hide the stage, destroy the character and drop the
        // reference to it, so that the next opening spawns a new one.
        Assert.False(part.m_content.ActiveSelf);
        Assert.False(character.IsAlive());
        Assert.Null(part.m_spawnedCharacter);
        Assert.True(MenuCustomization.Instance.m_mainCamera!.ActiveSelf);
    }

    [Fact]
    public void TheFriendsToInviteComeOnlineFirstThenByNameAndAnInvitationRedrawsItsRow()
    {
        // User 12 is both a member of this party and, in the list below, a friend, which is the
        // case where the row must not offer an invitation.
        Network.Deliver(new PartyJoined { JoinCode = "ABC234", Members = { new PartyMember { UserID = Network.ClientID, UserName = "Hero", Status = PartyMemberStatus.Online | PartyMemberStatus.Leader }, new PartyMember { UserID = 12, UserName = "zed", Status = PartyMemberStatus.Online, Loadout = { new LoadoutEntry { Slot = GameData.Config.ClassSlot!.ID, ItemTypeID = 1 } } } } });
        Network.Deliver(new FriendList
        {
            Friends =
            {
                new Friend { UserID = 11, UserName = "bob", Status = FriendStatus.None },
                new Friend { UserID = 12, UserName = "zed", Status = FriendStatus.Online },
                new Friend { UserID = 13, UserName = "Amy", Status = FriendStatus.None },
                new Friend { UserID = 14, UserName = "<b>Max</b>", Status = FriendStatus.Online },
            },
        });
        var dialog = InviteFriendsPartyDialog.Open()!;
        Host.RunFrame();
        // Online friends come first and each group is sorted by name: Max and zed, then Amy and
        // bob. The delivered order was 11, 12, 13, 14, so the list can't just keep it.
        Assert.Equal([14, 12, 13, 11], dialog.Rows.Select(r => r.Shown!.UserID));
        var zed = dialog.Rows.Single(r => r.Shown!.UserID == 12);
        // Already a member: nothing to ask.
        Assert.False(zed.m_inviteButton!.Interactable);
        Assert.Equal("<b>Max</b>", dialog.Rows.First().m_name!.Text);

        dialog.Rows.Single(r => r.Shown!.UserID == 13).m_inviteButton!.Click();
        Host.RunFrame();
        Assert.Equal(13, Assert.Single(Network.SentOf<InviteToParty>()).UserID);
        // Looks the row up again by user instead of keeping the earlier one, because the
        // invitation redraws it. The count of four below shows that the redraw replaced the row
        // and added none.
        var amy = dialog.Rows.Single(r => r.Shown!.UserID == 13);
        Assert.Equal(("MI_INVITING_DOTS", false), (amy.m_inviteButtonLabel!.TextID, amy.m_inviteButton!.Interactable));
        Assert.Equal(4, dialog.Rows.Count());
    }
}
