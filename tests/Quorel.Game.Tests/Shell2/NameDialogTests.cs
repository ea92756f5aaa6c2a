/*
 * Exercises the name dialog and the class choice dialog against a simulated server. A test opens
 * the dialog from its registered template, types or clicks, delivers the server's answer and then
 * reads the controls and the messages sent. Closed dialogs are pooled, so the tests also check
 * that a closed one drops its subscriptions and that reopening one does not pile up content. Long
 * frame runs after a close give the dialog time to leave the stack.
 */
using Proto;
using Quorel.Core;
using Quorel.Engine;
using Quorel.UI;

namespace Quorel.Game.Tests.Shell2;

public sealed class NameDialogTests : FrontEndFixture
{
    /// <summary>
    /// The template has to be registered before Open can load it by name, and the account system
    /// must exist before names or suggestions are delivered.
    /// </summary>
    public NameDialogTests()
    {
        new GameObject("Account").AddComponent<AccountSystem>();
        NameSelectionDialog.RegisterTemplate(Host.World);
        Host.RunFrame();
    }

    private NameSelectionDialog Open()
    {
        var dialog = Dialog.Spawn(Host.World.Resources.Load<NameSelectionDialog>(NameSelectionDialog.TemplateName)!);
        dialog.Show();
        Host.RunFrame();
        return dialog;
    }

    /// <summary>
    /// Runs a frame after the delivery, so callers can read the dialog's state straight away.
    /// </summary>
    private void Deliver(object message)
    {
        Network.Deliver(message);
        Host.RunFrame();
    }

    [Fact]
    public void APlayerWithoutANameSeesOnlyTheUpdateButtonAndTheSuggestion()
    {
        // Delivered before the dialog exists, yet shown by it later, so the suggestion must be
        // kept outside the dialog.
        Deliver(new NameSuggestion { Name = "Quiet Fox" });
        var dialog = Open();
        Assert.Equal(NameSelectionDialog.WHO_ARE_YOU_TEXT_ID, dialog.m_title!.TextID);
        Assert.True(dialog.m_updateButton!.GameObject.ActiveSelf);
        Assert.False(dialog.m_cancelButton!.GameObject.ActiveSelf);
        Assert.False(dialog.m_changeButton!.GameObject.ActiveSelf);
        Assert.Equal("Quiet Fox", dialog.m_inputField!.Text);
        Assert.Equal(GameData.Config.NameMaxLength, dialog.m_inputField.CharacterLimit);
        Assert.True(dialog.ContinueEnabled);
    }

    [Fact]
    public void TheFilterKeepsDoubledSpacesAndForeignCharactersOut()
    {
        var dialog = Open();
        var input = dialog.m_inputField!;
        // Empties the field first, so a name filled in by the dialog cannot mix with the inserted
        // text.
        input.Text = "";
        // Traced: a, b and the first space go in, the second space is refused because it follows a
        // space, then c is kept, the hyphen refused, d kept and the exclamation mark refused,
        // leaving "ab cd".
        input.InsertText("ab  c-d!");
        Assert.Equal("ab cd", input.Text);
    }

    [Fact]
    public void ShortNamesDisableContinueWithTheLengthError()
    {
        var dialog = Open();
        dialog.m_inputField!.Text = "ab";
        Assert.False(dialog.ContinueEnabled);
        Assert.True(dialog.m_textError!.GameObject.ActiveSelf);
        Assert.Equal("NAME_ERROR_LENGTH", dialog.m_textError.TextID);
        // The label holds only a text ID; the limits 3 and 16 are put into the placeholders when
        // the text is processed.
        Assert.Equal("3-16", dialog.m_textError.PreprocessText("{0}-{1}"));
        dialog.m_inputField.Text = "abc";
        Assert.True(dialog.ContinueEnabled);
        Assert.False(dialog.m_textError.GameObject.ActiveSelf);
    }

    [Fact]
    public void ContinueSendsTheCleanedNameAndClosesWhenTheAccountReportsIt()
    {
        var dialog = Open();
        // The trailing space is typed on purpose: the sent name must come without it.
        dialog.m_inputField!.Text = "Brave Otter ";
        dialog.Continue();
        Assert.Equal("Brave Otter", Assert.Single(Network.SentOf<SetName>()).Name);
        // Sending does not close the dialog, because the server may still refuse the name. It
        // closes once the account reports the change.
        Assert.True(Dialogs.HasDialog(dialog));

        Deliver(new NameChanged { UserID = Network.ClientID, Name = "Brave Otter" });
        Host.RunFrames(150);
        Assert.False(Dialogs.HasDialog(dialog));
    }

    [Fact]
    public void AnUnchangedNameClosesWithoutAMessage()
    {
        // A known name switches the dialog to its change mode, with another title and a cancel
        // button.
        Deliver(new PlayerInfo { UserID = Network.ClientID, PlayerName = "Ann" });
        var dialog = Open();
        Assert.Equal(NameSelectionDialog.CHANGE_NAME_TEXT_ID, dialog.m_title!.TextID);
        Assert.True(dialog.m_cancelButton!.GameObject.ActiveSelf);
        // The field still holds the current name, so there is nothing to ask of the server and the
        // dialog simply closes.
        dialog.Continue();
        Host.RunFrames(150);
        Assert.Empty(Network.SentOf<SetName>());
        Assert.False(Dialogs.HasDialog(dialog));
    }

    [Fact]
    public void RejectionsShowTheirTextsAndAServerMessageStaysPlain()
    {
        var dialog = Open();
        Deliver(new NameChangeRejected { Reason = NameChangeRejected.Types.RejectionReason.InvalidCharacter, DisallowedCharacter = '#' });
        Assert.Equal("NAME_ERROR_DISALLOWED_CHARACTER", dialog.m_textError!.TextID);
        // The refused character travels as a number and has to come back as readable text in the
        // placeholder.
        Assert.Equal("#", dialog.m_textError.PreprocessText("{0}"));

        Deliver(new NameChangeRejected { Reason = NameChangeRejected.Types.RejectionReason.Message, Message = "<size=90>big</size>" });
        var label = dialog.m_textError.GetComponent<Quorel.Engine.UI.Label>()!;
        // Text from the server must show its tags as typed instead of being enlarged by them.
        Assert.Equal("<size=90>big</size>", label.DisplayText);
        Assert.True(Dialogs.HasDialog(dialog));
    }

    [Fact]
    public void RandomizeWaitsForASuggestionButNotForever()
    {
        var dialog = Open();
        dialog.Randomize();
        Assert.Single(Network.SentOf<GenerateNameSuggestion>());
        // The button stays off while a request is open, so repeated clicks cannot send more; the
        // suggestion turns it on again.
        Assert.False(dialog.RandomizeEnabled);
        Deliver(new NameSuggestion { Name = "Amber Hawk" });
        Assert.True(dialog.RandomizeEnabled);
        Assert.Equal("Amber Hawk", dialog.m_inputField!.Text);

        dialog.Randomize();
        // No suggestion arrives this time, so only the timeout can enable the button again.
        Host.RunSeconds(10.1);
        Assert.True(dialog.RandomizeEnabled);
    }

    [Fact]
    public void ClosingRemovesTheSubscriptionsSoAPooledDialogStaysQuiet()
    {
        var dialog = Open();
        dialog.Close();
        Host.RunFrames(150);
        Assert.Equal(0, Network.ListenerCount<NameChangeRejected>());
        // The pooled copy's input no longer filters: its filter went with the subscriptions.
        Assert.Equal('#', dialog.m_inputField!.Validate("ab", 2, '#'));
    }
}

public sealed class ClassChoiceDialogTests : FrontEndFixture
{
    /// <summary>
    /// Class 1 is worn, class 2 is owned but not worn and class 5 is not owned, so only the button
    /// for class 2 may be clickable among these three.
    /// </summary>
    [Fact]
    public void TheCurrentClassAndUnownedClassesCannotBeChosenAndTheClassSlotIsUsed()
    {
        var inventory = new GameObject("Inventory").AddComponent<Inventory>();
        var loadout = new GameObject("Loadout").AddComponent<Loadout>();
        Host.RunFrame();
        var items = new Proto.Inventory();
        items.Items.Add(new Proto.Item { ItemID = 101, TypeID = 1, StackSize = 1 });
        items.Items.Add(new Proto.Item { ItemID = 102, TypeID = 2, StackSize = 1 });
        Network.Deliver(items);
        var slot = Quorel.Core.GameData.Config.ClassSlot!;
        // Puts item type 1 in the configured class slot, which is what makes class 1 the current
        // one.
        loadout.Local = [new Proto.LoadoutEntry { Slot = slot.ID, ItemTypeID = 1 }];

        ClassChoiceDialog.RegisterTemplate(Host.World);
        var dialog = Dialog.Spawn(Host.World.Resources.Load<ClassChoiceDialog>(ClassChoiceDialog.TemplateName)!);
        dialog.Show();
        Host.RunFrame();
        // The parent starts with a fixed number of children that are not class buttons, so
        // counting begins after them.
        var buttons = Enumerable.Range(ClassChoiceDialog.FixedChildren, dialog.m_buttonParent!.ChildCount - ClassChoiceDialog.FixedChildren)
            .Select(i => dialog.m_buttonParent.GetChild(i).GameObject.GetComponent<Quorel.Engine.UI.Button>()!).ToArray();
        Assert.Equal(Quorel.Core.GameData.Classes.Length, buttons.Length);
        // Pairs classes and buttons by position, which relies on the dialog creating its buttons
        // in the order of the class table.
        var byClass = Quorel.Core.GameData.Classes.Zip(buttons).ToDictionary(p => p.First.ID, p => p.Second.Interactable);
        Assert.False(byClass[1]);
        Assert.True(byClass[2]);
        Assert.False(byClass[5]);

        buttons[Array.FindIndex(Quorel.Core.GameData.Classes, c => c.ID == 2)].Click();
        var equip = Assert.Single(Network.SentOf<Proto.EquipItem>());
        // The message must name the owned item, 102, and not its type, 2.
        Assert.Equal((slot.ID, 102L), (equip.Slot, equip.ItemID));

        // Opening again rebuilds the buttons rather than adding more.
        Host.RunFrames(150);
        dialog = Dialog.Spawn(Host.World.Resources.Load<ClassChoiceDialog>(ClassChoiceDialog.TemplateName)!);
        dialog.Show();
        Host.RunFrame();
        Assert.Equal(ClassChoiceDialog.FixedChildren + Quorel.Core.GameData.Classes.Length, dialog.m_buttonParent!.ChildCount);
    }
}
