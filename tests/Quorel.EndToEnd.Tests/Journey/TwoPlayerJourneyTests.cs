using Quorel.EndToEnd.Tests.Support;
using Quorel.Engine;
using Quorel.Game;
using Quorel.UI;

namespace Quorel.EndToEnd.Tests.Journey;

/// <summary>
/// Two players on one local server, each in a client of their own (the second in its own process): they make a
/// party from the main menu's party panel by invitation, talk in the party chat, make it again by room code, queue
/// together and see the queue, go into one match together from the room, each sees the other there by name and
/// class, and both come back to one town.
/// </summary>
public sealed class TwoPlayerJourneyTests
{
    private const int RangerClass = 2;
    private const int HealerClass = 5;
    private const string FirstName = "Alder";
    private const string SecondName = "Briar";

    [Fact]
    public void TwoPlayersPartyByInviteAndByRoomCodeAndPlayOneMatchSeeingEachOther()
    {
        using var game = new LocalGame(server =>
        {
            server.Match.Options.Tutorial = false;
            server.Match.Options.TimeScale = 0.1;
            server.Match.Options.FillWithBots = false;
            // The second client builds the dungeon in a process of its own, which may take longer than the
            // shortened wait for players to load.
            server.Match.Options.LoadTimeoutSeconds = 300;
        });
        var first = new Player(game);
        game.StartClient();
        CreateCharacterAndEnterTheWorld(t => first.Press(t), t => first.WaitToSee(t), (f, t) => first.TypeInto(f, t), "Ranger", FirstName);
        game.MainMenu();
        int firstID = MetaServices.Network.ClientID;

        using var second = new SecondClient(game);
        CreateCharacterAndEnterTheWorld(second.Press, t => second.WaitToSee(t), second.TypeInto, "Healer", SecondName);
        int secondID = second.UserID;
        // The meta screens name a player as the server's account does (the party, the friends).
        string firstAccount = game.Server.Meta.With(firstID, a => a.PlayerName);
        string secondAccount = game.Server.Meta.With(secondID, a => a.PlayerName);
        string firstMember = $"{firstAccount} — {ClassName(game, firstID)}";
        string secondMember = $"{secondAccount} — {ClassName(game, secondID)}";

        // Friends first, by the friend code the second player reads off its own screen: the invite list offers friends.
        second.Press("Friends");
        second.Press("Add friend");
        second.WaitToSee("Your friend code");
        string friendCode = second.Texts().Single(t => t.Length == 9 && t[0] == '#');
        second.Press("Close");
        first.Press("Friends");
        first.Press("Add friend");
        first.TypeInto("#", friendCode);
        first.Press("Search");
        first.WaitToSee(secondAccount);
        first.Press("Add friend");
        first.Press(Quorel.Core.Localization.Get("MB_SEND"));
        game.Until(() => game.Server.Meta.With(secondID, a => a.Incoming.ContainsKey(firstID)), "The request at the server");
        second.Press("Friends");
        second.Press("Requests");
        second.PressInRow(firstAccount, "Accept");
        game.Until(() => game.Server.Meta.With(firstID, a => a.Friends.ContainsKey(secondID)), "The friendship at the server");
        second.Press("Close");
        first.Press("Close");
        first.Press("Close");

        // By invitation from the party panel, answered in the other client.
        first.WaitToSee("Not in a party. Invite a friend or join by room code.");
        first.Press("Invite to party");
        // No party yet, so no room code: nothing to read or copy until the invitation is accepted.
        first.WaitToSee(secondAccount);
        Assert.False(first.Sees("Room code") || first.Sees("Copy"), string.Join(" | ", first.Texts()));
        first.PressInRow(secondAccount, "Invite");
        first.WaitToSee("Inviting…");
        second.WaitToSee($"{firstAccount} invites you to their party.");
        second.Press("Accept");
        first.WaitToSee($"{firstMember}\n{secondMember}");
        second.WaitToSee($"{secondMember}\n{firstMember}");
        Assert.Equal([firstID, secondID], game.Server.Meta.PartyOf(firstID));
        // The open list shows the new party's code as soon as it is known.
        first.WaitToSee(Party.Instance!.JoinCode);
        Assert.True(first.Sees("Room code") && first.Sees("Copy"));
        first.Press("Close");

        // The party talks: a line typed in one client's party chat reaches the other's, and back.
        first.Press("Chat");
        first.Press("Party");
        first.TypeInto("Say something…", "Ready when you are");
        first.Press("Send");
        second.Press("Party chat");
        second.WaitToSee("Ready when you are");
        second.TypeInto("Say something…", "Go");
        second.Press("Send");
        first.WaitToSee("Go");
        second.Press("Close");
        first.Press("Close");

        // The second player leaves; the first, alone in the party, shows its room code, which the second types in.
        second.Press("Leave party");
        second.WaitToSee("Not in a party. Invite a friend or join by room code.");
        first.WaitToSee(firstMember);
        first.Press("Private Game");
        var room = game.Until(() => game.Find<PrivateRoomDialog>() is { IsActiveAndEnabled: true } d && d.m_joinCode!.Text.Length > 0 ? d : null, "The private room");
        string code = room.m_joinCode!.Text;
        first.WaitToSee(code);
        second.Press("Private Game");
        second.TypeInto("Room code", code);
        second.Press("Join");
        second.WaitToSee($"{secondMember}\n{firstMember}");
        first.WaitToSee("Players: 2/4");
        first.Press("Close");
        first.WaitToSee($"{firstMember}\n{secondMember}");

        // Ready on both party panels: the member says it is ready, the leader's ready queues the party, and both
        // wait in the waiting scene, each shown the dungeon's queue: its party size and the server's wait.
        second.Press("Ready");
        second.WaitToSee("Not ready");
        second.WaitToSee("Ready: waiting for the party…");
        Assert.True(game.Server.Meta.IsQueued(secondID));
        first.Press("Ready");
        string queued = "2 / 4 players in the queue";
        // No bots: the dungeon's longest wait, a tenth of its 120 s here.
        string wait = "Average wait: 12 s";
        first.WaitToSee(queued);
        first.WaitToSee(wait);
        second.WaitToSee(queued);
        second.WaitToSee(wait);
        // The leader takes the party out of the queue: both are back at the party panel.
        first.Press("Cancel");
        first.WaitToSee($"{firstMember}\n{secondMember}");
        second.WaitToSee($"{secondMember}\n{firstMember}");

        // The room's own play: the room's two go into one match at once.
        first.Press("Private Game");
        first.WaitToSee("Players: 2/4");
        first.Press("Play");
        var players = game.Joined("CATACOMBS#", 90);
        string match = InstanceSystem.CurrentID!;
        Assert.Equal(match, second.WaitForInstance("CATACOMBS#"));
        Assert.Equal(match, game.Server.Match.Read(v => v.InstanceOf(secondID)));
        // Each sees the other: the name on the screen, the class the match gives the other's body.
        try
        {
            first.WaitToSee(SecondName);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message.Split('\n')[0] + "\nSecond client:\n" + second.LogLines() + "\nFirst client:\n" + string.Join("\n", game.Lines.TakeLast(60)));
        }
        second.WaitToSee(FirstName);
        var partner = game.Until(() => players.Participants.Values.FirstOrDefault(p => p.ID == secondID), "The partner among the participants");
        Assert.Equal((SecondName, HealerClass), (partner.Name, SecondClient.ClassOf(partner.Loadout)));
        Assert.Contains($"{FirstName}|{RangerClass}", second.Participants());
        Assert.Contains($"{SecondName}|{HealerClass}", second.Participants());

        // Back to town, both: each lands in the town and sees the other there.
        string town = Quorel.Core.GameData.Config.DefaultMap!.IDText!;
        first.Press("Return to Town");
        second.Press("Return to Town");
        var townPlayers = game.Joined(town);
        Assert.Equal(InstanceSystem.CurrentID, second.WaitForInstance(town));
        game.Until(() => townPlayers.Pawns.ContainsKey(secondID), "The partner's body in the town");
        first.WaitToSee(SecondName);
        second.WaitToSee(FirstName);
        second.Quit();
        game.AssertNoUnexpectedErrors();
    }

    // From the region list, as a new player: the usage question declined, a character of the class made and named,
    // and into the world with it.
    private static void CreateCharacterAndEnterTheWorld(Action<string> press, Action<string> see, Action<string, string> type, string className, string name)
    {
        press("Start");
        press("Decline");
        see("Choose a Class");
        press(className);
        type("Character name", name);
        press("Create Character");
        see(name);
        press("Enter World");
        see(name);
    }

    // The class the server's account wears, by its localized name.
    private static string ClassName(LocalGame game, int userID)
    {
        int classID = game.Server.Meta.With(userID, a => a.Loadout.GetValueOrDefault(Quorel.Core.GameData.Config.ClassSlot!.ID));
        return Quorel.Core.Localization.Get(Quorel.Core.GameData.Classes.Single(c => c.ID == classID).Name!);
    }
}
