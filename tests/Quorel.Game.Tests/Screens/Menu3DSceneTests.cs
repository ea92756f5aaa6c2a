using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.UI;

namespace Quorel.Game.Tests.Screens;

/// <summary>The lobby's 3D scene: the menu character in its equipment and the party beside it.</summary>
public sealed class Menu3DSceneTests : WardrobeFixture
{
    private static PartyMember Member(int userID, string name, int classID, int? head)
    {
        var member = new PartyMember { UserID = userID, UserName = name, Status = PartyMemberStatus.Online };
        member.Loadout.Add(new LoadoutEntry { Slot = GameData.Config.ClassSlot!.ID, ItemTypeID = classID });
        if (head is { } item) member.Loadout.Add(new LoadoutEntry { Slot = HeadSlot, ItemTypeID = item });
        return member;
    }

    [Fact]
    public void TheMenuCharacterWearsWhatTheServerEquipsAndTheHelmetSwitchHidesIt()
    {
        Assert.True(Menu3DScene.Instance!.m_content!.ActiveSelf);
        Assert.Equal("HEAD_IRON_HELM", BodyModels.WornHeadgear(MenuCharacter()));
        Network.Deliver(new EquippedItemChanged { SlotID = HeadSlot, ItemID = LeatherCap });
        Host.RunFrame();
        Assert.Equal("HEAD_LEATHER_CAP", BodyModels.WornHeadgear(MenuCharacter()));
        // The class's own helmet comes back when the head is emptied.
        Network.Deliver(new EquippedItemChanged { SlotID = HeadSlot });
        Host.RunFrame();
        Assert.Null(BodyModels.WornHeadgear(MenuCharacter()));
        Assert.True(Parts(MenuCharacter()).Single(p => p.Name == "Helmet").ActiveSelf);
        // With helmets switched off the class's own head shows, whatever the head slot holds.
        Network.Deliver(new Proto.Loadout
        {
            Entries =
            {
                new LoadoutEntry { Slot = GameData.Config.ClassSlot!.ID, ItemTypeID = 1 },
                new LoadoutEntry { Slot = HeadSlot, ItemTypeID = IronHelm },
                new LoadoutEntry { Slot = GameData.Config.HelmetVisibilitySlot!.ID, ItemTypeID = 0 },
            },
        });
        World.Current!.FindComponent<PlayerMenuCharacterSpawner>()!.Prepare();
        Assert.Null(BodyModels.WornHeadgear(MenuCharacter()));
    }

    [Fact]
    public void PartyMembersStandBesideTheMenuCharacterInTheirOwnGearAndLeaveWithTheParty()
    {
        ExpectLog(LogType.Warning, "Menu body: no class has the ID 999");
        var party = new GameObject("Party").AddComponent<Party>();
        Host.RunFrame();
        var own = Member(Network.ClientID, "Me", 1, IronHelm);
        Network.Deliver(new PartyJoined { Members = { own, Member(40, "Ranger", 2, LeatherCap), Member(41, "Nobody", 999, null) } });
        var shown = Menu3DScene.Instance!.Party!;
        // A member whose class the data lacks is logged and left out.
        var member = Assert.Single(shown.Members);
        Assert.Equal("HEAD_LEATHER_CAP", BodyModels.WornHeadgear(member));
        // The second slot's place holds it, shown while the party has a member there; the third stays empty.
        var slot = shown.Slots[0];
        Assert.Equal((1, MenuParty.Places[0]), (slot.m_slot, slot.Transform.LocalPosition));
        Assert.Same(slot.m_characterParent!.Transform, member.Transform.Parent);
        Assert.True(slot.m_characterParent.ActiveSelf);
        Assert.False(shown.Slots[2].m_characterParent!.ActiveSelf);
        Network.Deliver(new PartyMemberLeft { UserID = 40 });
        Assert.Empty(shown.Members);
        Assert.True(slot.m_characterParent.ActiveSelf);
        Network.Deliver(new PartyMemberLeft { UserID = 41 });
        Assert.False(slot.m_characterParent.ActiveSelf);
        Host.RunFrame();
        Assert.False(member.IsAlive());
        _ = party;
    }

    private static IEnumerable<GameObject> Parts(GameObject body) => body.GetComponentsInChildren<Transform>(includeInactive: true).Select(t => t.GameObject);
}
