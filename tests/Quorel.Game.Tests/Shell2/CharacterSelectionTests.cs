/*
 * Drives the character select screen from both sides: lists and replies arrive through
 * Network.Deliver, and clicks or field changes act on the screen's own controls. Results are read
 * from the screen's fields and from the messages recorded as sent. The constructor creates the
 * character system and registers the scene, which has to happen before a screen is built or a list
 * delivered. Most tests then call Open and List in that order, and the reconnect test reverses it
 * on purpose. Slots are numbers carried by the characters, not row positions, and several tests
 * leave gaps to keep the two apart.
 */
using Proto;
using Quorel.Engine;
using Quorel.UI;
using Page = Quorel.UI.CharacterSelection.Page;

namespace Quorel.Game.Tests.Shell2;

public sealed class CharacterSelectionTests : FrontEndFixture
{
    private readonly CharacterSystem m_system;

    public CharacterSelectionTests()
    {
        m_system = new GameObject("Characters").AddComponent<CharacterSystem>();
        CharacterSelectScene.Register(Host.World);
    }

    private CharacterSelection Open()
    {
        var screen = CharacterSelectScene.Build();
        Host.RunFrame();
        return screen;
    }

    private void List(int? lastUsed, params (int Slot, string Name, long Id)[] characters)
    {
        var list = new CharacterList { Slots = 3 };
        // The field is set only when a value is given, because slot 0 is a real slot and cannot
        // stand for "none".
        if (lastUsed is int last) list.LastUsedCharacter = last;
        foreach (var (slot, name, id) in characters)
        {
            list.Characters.Add(new CharacterListEntry { CharacterSlot = slot, Name = name, ClassID = 1, Level = 4, CharacterID = id });
        }
        Network.Deliver(list);
        Host.RunFrame();
    }

    private static string[] Highlighted(CharacterSelection screen) =>
        screen.m_characterInfos.Where(r => r.m_highlight!.ActiveSelf).Select(r => r.GetName()).ToArray();

    /// <summary>
    /// Turning the toggle on goes through the same change event as a player's choice, so the screen
    /// reacts to it.
    /// </summary>
    private void ChooseClass(CharacterSelection screen, int classID) =>
        screen.m_classSelections.Single(c => c.m_classID == classID).m_toggle!.IsOn = true;

    [Fact]
    public void AFirstEmptyListOpensTheClassPage()
    {
        var screen = Open();
        List(null);
        Assert.Equal(Page.ClassSelection, screen.CurrentPage);
        Assert.True(screen.m_newCharacterTweens[0].ActiveSelf);
        Assert.False(screen.m_selectTweens[0].ActiveSelf);
    }

    [Fact]
    public void AFirstListSelectsTheLastUsedCharacterAndShowsItsModel()
    {
        var screen = Open();
        // Slot 2 sits in row 1, so a mix-up of slot and row index shows up here. The name holds
        // markup that must appear literally, hence rich text off on its label.
        List(2, (0, "Ann", 10), (2, "<b>Bo</b>", 11));
        Assert.Equal(Page.CharacterSelection, screen.CurrentPage);
        Assert.Equal(new[] { "<b>Bo</b>" }, Highlighted(screen));
        Assert.False(screen.m_characterInfos[1].m_nameLabel!.RichText);
        Assert.Equal(2, screen.m_selectedSlot);
        Assert.NotNull(screen.m_character);
        Assert.Same(screen.m_modelParent, screen.m_character!.Transform.Parent);
        Assert.True(screen.m_enterWorldButton!.Interactable);

        screen.m_enterWorldButton.Click();
        // The message carries the slot number 2, not the row index 1.
        Assert.Equal(2, Assert.Single(Network.SentOf<SelectCharacter>()).CharacterSlot);
    }

    [Fact]
    public void AScreenBegunFromAnOlderListSelectsTheLastUsedCharacterTheFreshListNames()
    {
        // The list held over a reconnect: made before the character was first played, it names no last one.
        Host.RunFrame();
        List(null, (0, "Ann", 10));
        var screen = Open();
        // The earlier list names no last character, so the screen starts with nothing selected.
        // That must not stop the next list from making the selection.
        Assert.Null(screen.m_selectedSlot);
        Assert.False(screen.m_enterWorldButton!.Interactable);

        List(0, (0, "Ann", 10));
        Assert.Equal(new[] { "Ann" }, Highlighted(screen));
        Assert.NotNull(screen.m_character);
        Assert.True(screen.m_enterWorldButton.Interactable);
        screen.m_enterWorldButton.Click();
        Assert.Equal(0, Assert.Single(Network.SentOf<SelectCharacter>()).CharacterSlot);
    }

    /// <summary>
    /// The helper's lists grant 3 slots: two characters leave one free, three leave none.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void NewCharactersNeedAFreeSlot(int count, bool allowed)
    {
        var screen = Open();
        List(null, Enumerable.Range(0, count).Select(i => (i, "C" + i, (long)i + 1)).ToArray());
        Assert.Equal(allowed, screen.m_newCharacterButton!.Interactable);
    }

    [Fact]
    public void AnEmptySlotCannotEnterTheWorld()
    {
        var screen = Open();
        List(null, (0, "Ann", 10));
        // Slot 1 holds no character, so it gets no highlight. The handler is then called directly,
        // past the disabled button, and must refuse by itself.
        screen.OnCharacterSelected(1);
        Assert.Empty(Highlighted(screen));
        Assert.False(screen.m_enterWorldButton!.Interactable);
        screen.OnEnterWorldClicked();
        Assert.Empty(Network.SentOf<SelectCharacter>());
    }

    [Fact]
    public void CreateNeedsAClassAndANameOfTheMinimumLengthAndCutsLongNames()
    {
        var screen = Open();
        List(null);
        var name = screen.m_nameTextbox!;
        // Three letters are long enough, yet the button stays off until a class is chosen. Two
        // letters switch it off again even with a class.
        name.Text = "Abc";
        Assert.False(screen.m_createCharacterButton!.Interactable);
        ChooseClass(screen, 2);
        Assert.True(screen.m_createCharacterButton.Interactable);
        Assert.True(screen.m_proceedButton!.Interactable);
        Assert.NotNull(screen.m_character);
        name.Text = "Ab";
        Assert.False(screen.m_createCharacterButton.Interactable);

        name.Text = "";
        // 26 letters are inserted and 16 remain: overlong input is cut, not rejected.
        name.InsertText("abcdefghijklmnopqrstuvwxyz");
        Assert.Equal(16, name.Text.Length);
    }

    [Fact]
    public void CreatingSendsTheCleanedNameAndARejectionShowsTheBannedWord()
    {
        var screen = Open();
        List(null);
        ChooseClass(screen, 1);
        screen.m_maleToggle!.IsOn = true;
        // Outer spaces go, and removing the hyphen must not leave a double space behind, so "Darn
        // Hero" is sent.
        screen.m_nameTextbox!.Text = " Darn - Hero ";
        screen.m_createCharacterButton!.Click();

        var sent = Assert.Single(Network.SentOf<CreateCharacter>());
        Assert.Equal(("Darn Hero", 1, 0), (sent.Name, sent.ClassID, sent.Gender));
        // The button stays locked while a reply is awaited, which prevents a second request; the
        // rejection unlocks it.
        Assert.False(screen.m_createCharacterButton.Interactable);

        Network.Deliver(new CharacterCreationFailed
        {
            Reason = CharacterCreationFailureReason.BadUsername,
            NameRejection = new NameChangeRejected { Reason = NameChangeRejected.Types.RejectionReason.ContainsBannedWord, BannedWord = "darn" },
        });
        Assert.True(screen.m_createCharacterButton.Interactable);
        Assert.True(screen.m_textError!.GameObject.ActiveSelf);
        Assert.Equal("NAME_ERROR_BANNED_WORD", screen.m_textError.TextID);
        Assert.Equal("darn", screen.m_textError.PreprocessText("{0}"));
        var tooltip = screen.m_tooltipParent!.GameObject.GetComponentInChildren<GenericTooltip>();
        Assert.NotNull(tooltip);
        Host.RunSeconds(4.1);
        // Destruction may still be waiting for the end of the frame, so a pending destroy counts
        // as gone.
        Assert.True(tooltip!.IsDestroyed || tooltip.GameObject.IsDestroyPending);
    }

    [Fact]
    public void ASilentServerGivesTheCreateButtonBackAfterTenSeconds()
    {
        var screen = Open();
        List(null);
        ChooseClass(screen, 1);
        screen.m_nameTextbox!.Text = "Hero";
        screen.m_createCharacterButton!.Click();
        // The two waits bracket the ten-second timeout: still locked at 9.5 s, released by 10.1 s.
        Host.RunSeconds(9.5);
        Assert.False(screen.m_createCharacterButton.Interactable);
        Host.RunSeconds(0.6);
        Assert.True(screen.m_createCharacterButton.Interactable);
    }

    [Fact]
    public void AfterCreationTheNewCharactersSlotIsSelectedEvenWithGaps()
    {
        var screen = Open();
        List(null, (0, "Ann", 10));
        screen.OnNewCharacterClicked();
        ChooseClass(screen, 1);
        screen.m_nameTextbox!.Text = "Cid";
        screen.m_createCharacterButton!.Click();
        // The reply gives the id 12 but no slot. The screen has to remember it and find the slot
        // in the next list, where 12 sits in slot 2 with slot 1 empty.
        Network.Deliver(new CharacterCreated { CharacterID = 12, ClassID = 1 });
        List(null, (0, "Ann", 10), (2, "Cid", 12));

        Assert.Equal(Page.CharacterSelection, screen.CurrentPage);
        Assert.Equal(2, screen.m_selectedSlot);
        Assert.Equal(new[] { "Cid" }, Highlighted(screen));
        Assert.True(screen.m_enterWorldButton!.Interactable);
    }

    [Fact]
    public void TheDeleteDialogSendsOnlyForTheExactNameAndClosesOnTheNextList()
    {
        var screen = Open();
        List(null, (0, "Ann", 10), (1, "Bo", 11));
        screen.m_characterInfos[1].DeleteCharacter();
        Host.RunFrame();
        var dialog = Assert.IsType<DeleteCharacterDialog>(Dialogs.Stacked.First());
        // The comparison is case-sensitive, so "bo" sends nothing for a character named "Bo".
        dialog.m_inputField!.Text = "bo";
        dialog.Delete();
        Assert.Empty(Network.SentOf<DeleteCharacter>());
        dialog.m_inputField.Text = "Bo";
        dialog.Delete();
        Assert.Equal(1, Assert.Single(Network.SentOf<DeleteCharacter>()).CharacterSlot);

        List(null, (0, "Ann", 10));
        // Closing takes some frames, so the stack is checked only after 150 of them.
        Host.RunFrames(150);
        Assert.Empty(Dialogs.Stacked);

        // A new list may close the delete dialog only; an unrelated dialog must survive the same
        // wait.
        var other = Dialog.Spawn(Host.World.Resources.Load<GenericDialog>(GenericDialog.TemplateName)!);
        other.Show();
        List(null, (0, "Ann", 10));
        Host.RunFrames(150);
        Assert.Same(other, Assert.Single(Dialogs.Stacked));
    }
}
