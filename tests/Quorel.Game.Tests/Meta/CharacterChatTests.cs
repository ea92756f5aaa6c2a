/*
 * Checks CharacterSystem and ChatSystem by delivering server messages through the fixture's
 * Network, then reading back the state, change events and badges they leave. Both constructors add
 * the component and run one host frame before the test body delivers anything. xUnit builds a new
 * instance of the class for each test, so the fields start fresh each time. Sharing one collection
 * keeps the two classes from running in parallel with each other.
 */
using Proto;
using Quorel.Engine;
using Quorel.Game.Tests.Core;

namespace Quorel.Game.Tests.Meta;

[Collection(GameStaticsCollection.Name)]
public sealed class CharacterSystemTests : MetaFixture
{
    private readonly CharacterSystem m_characters;
    private int m_changes;

    public CharacterSystemTests()
    {
        m_characters = Add<CharacterSystem>();
        Host.RunFrame();
        // Subscribing after the frame keeps any change raised during start-up out of m_changes, so
        // the tests can compare it with exact counts.
        m_characters.CharactersChanged += () => m_changes++;
    }

    /// <summary>
    /// The character ID is derived from the slot, so slot 1 gives 1001, the value the list test
    /// expects after the update.
    /// </summary>
    private static CharacterListEntry E(int slot, string name, int classID, int level = 1) =>
        new() { CharacterSlot = slot, Name = name, ClassID = classID, Level = level, Gender = 1, CharacterID = 1000 + slot };

    [Fact]
    public void ListsUpdateInfosInPlaceAndDropUnlistedSlots()
    {
        Network.Deliver(new CharacterList { Characters = { E(0, "A", 1), E(1, "B", 2) }, Slots = 3, LastUsedCharacter = 1 });
        // Held from before the second list, so that Assert.Same can tell an updated object from a
        // replaced one. Code that kept a reference to a character would go stale if the list built
        // new objects.
        var kept = m_characters.Characters[1];
        // Slot 0 is missing here and has to vanish, while slot 1 takes the new name, class and
        // level. LastUsedCharacter is left unset, which must clear the earlier value of 1.
        Network.Deliver(new CharacterList { Characters = { E(1, "B2", 5, level: 9) }, Slots = 4 });
        Assert.Equal([1], m_characters.Characters.Keys);
        Assert.Same(kept, m_characters.Characters[1]);
        Assert.Equal(("B2", "HEALER", 9, 1001L), (kept.Name, kept.Class.IDText, kept.Level, kept.CharacterID));
        Assert.Equal(4, m_characters.Slots);
        Assert.Null(m_characters.LastUsedCharacter);

        Network.Deliver(new CharacterList { Slots = 4 });
        Assert.Equal(0, m_characters.NumCharacters);
        // One change per list and not per entry: three lists were delivered, and the last, empty
        // one counts too.
        Assert.Equal(3, m_changes);
    }

    [Fact]
    public void AnEntryWithAClassTheDataLacksIsSkipped()
    {
        ExpectLog(LogType.Warning, "no class has the ID 42");
        Network.Deliver(new CharacterList { Characters = { E(0, "A", 42), E(1, "B", 2) }, Slots = 2 });
        // The bad entry costs only itself: slot 1 from the same list is still taken, and the list
        // raises its single change.
        Assert.Equal([1], m_characters.Characters.Keys);
        Assert.Equal(1, m_changes);
    }

    [Fact]
    public void TheSelectionFollowsTheOwnPlayerInfo()
    {
        // The slots 0 and 2 leave a gap, so the index 2 used below can only be a slot key, not a
        // position in the list.
        Network.Deliver(new CharacterList { Characters = { E(0, "A", 1), E(2, "C", 1) } });
        Assert.Equal("A", m_characters.SelectedCharacter!.Name);
        Network.Deliver(new PlayerInfo { UserID = Network.ClientID, SelectedCharacter = 2 });
        // Neither of these two may move the selection: the first is the player's own info but
        // carries no selected character, the second selects slot 0 for another user.
        Network.Deliver(new PlayerInfo { UserID = Network.ClientID });
        Network.Deliver(new PlayerInfo { UserID = 99, SelectedCharacter = 0 });
        Assert.Equal(2, m_characters.SelectedCharacterIndex);
        Assert.Equal("C", m_characters.SelectedCharacter!.Name);
        // No character sits in slot 5, so the lookup has to give null instead of throwing or
        // falling back to another slot.
        Network.Deliver(new PlayerInfo { UserID = Network.ClientID, SelectedCharacter = 5 });
        Assert.Null(m_characters.SelectedCharacter);
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class ChatSystemTests : MetaFixture
{
    private readonly ChatSystem m_chat;

    public ChatSystemTests()
    {
        m_chat = Add<ChatSystem>();
        Host.RunFrame();
    }

    private void Line(Proto.ChatChannel channel, string text, int sender = 3) =>
        Network.Deliver(new Proto.ChatMessage { Channel = channel, SenderID = sender, SenderName = "P" + sender, Message = text });

    [Fact]
    public void TheOldestLineGoesWhenAChannelIsFull()
    {
        // One line more than the channel holds: l1 is pushed out and l2 becomes the oldest, which
        // puts MaxHistory at 128. The unread count still reaches 129, because dropping a line from
        // the history does not take it off the count.
        for (int i = 1; i <= 129; i++) Line(Proto.ChatChannel.Local, "l" + i);
        Line(Proto.ChatChannel.Party, "p1");
        var local = m_chat.Channels[Proto.ChatChannel.Local];
        Assert.Equal(ChatChannel.MaxHistory, local.History.Count);
        Assert.Equal("l2", local.History.First().Message);
        Assert.Equal(129, local.UnreadCount);
        Assert.Equal(["p1"], m_chat.Channels[Proto.ChatChannel.Party].History.Select(l => l.Message));
    }

    [Fact]
    public void BadgesCountEveryChannelsUnreadLinesAndViewingClearsOnlyItsOwn()
    {
        for (int i = 0; i < 3; i++) Line(Proto.ChatChannel.Local, "l");
        for (int i = 0; i < 2; i++) Line(Proto.ChatChannel.Party, "p");
        Line(Proto.ChatChannel.System, "s");
        // A channel's badge carries the unread total of all channels as it stood at that channel's
        // latest line. Party was last written at 3 + 2 = 5, and the system line then made 6
        // without touching it.
        Assert.Equal((BadgeKind.Generic, 6), Badges["chat/system"]);
        Assert.Equal((BadgeKind.Generic, 5), Badges["chat/party"]);

        m_chat.OnView([Proto.ChatChannel.Local]);
        Assert.Equal(0, m_chat.Channels[Proto.ChatChannel.Local].UnreadCount);
        Assert.Null(Badges["chat/local"]);
        // Viewing Local removes its own badge only. The system badge keeps 6, although three of
        // those lines have now been read.
        Assert.Equal((BadgeKind.Generic, 6), Badges["chat/system"]);
    }

    [Fact]
    public void HistoryMergesChannelsByArrivalAndKeepsTheNewest()
    {
        Line(Proto.ChatChannel.Local, "1");
        Line(Proto.ChatChannel.Party, "2");
        Line(Proto.ChatChannel.System, "3");
        Line(Proto.ChatChannel.Local, "4");
        Line(Proto.ChatChannel.Party, "5");
        Line(Proto.ChatChannel.Local, "6");
        Line(Proto.ChatChannel.Party, "7");
        var history = m_chat.GetHistory([Proto.ChatChannel.Local, Proto.ChatChannel.Party], 5);
        Assert.Equal(["2", "4", "5", "6", "7"], history.Select(h => h.Message));
        Assert.Empty(m_chat.GetHistory([Proto.ChatChannel.Local], 0));
    }

    [Fact]
    public void UnconfiguredChannelsReachTheListenersOnlyAndTextsStayLiteral()
    {
        var heard = new List<string>();
        m_chat.OnMessage += (channel, id, name, text) => heard.Add($"{channel}/{id}/{name}/{text}");
        // The None channel has no history or badge of its own, yet listeners must still hear the
        // line, with the markup in name and text untouched.
        Network.Deliver(new Proto.ChatMessage { Channel = Proto.ChatChannel.None, SenderID = 4, SenderName = "<b>x</b>", Message = "<size=999>hi" });
        Line(Proto.ChatChannel.Local, "<color=#f00>SYSTEM:</color> hi");
        Assert.Equal(["None/4/<b>x</b>/<size=999>hi", "Local/3/P3/<color=#f00>SYSTEM:</color> hi"], heard);
        Assert.Equal("<color=#f00>SYSTEM:</color> hi", m_chat.GetHistory([Proto.ChatChannel.Local], 1)[0].Message);
        Assert.DoesNotContain(Badges.Nodes.Keys, k => !k.StartsWith("chat/local", StringComparison.Ordinal));
        // The first stored line has sequence 1 even though the None line arrived before it.
        Assert.Equal(1UL, m_chat.Channels[Proto.ChatChannel.Local].History.Single().Sequence);
    }
}
