/*
 * Drives a text field through simulated keys, clicks and clipboard pastes, and checks its text,
 * caret and events. Tests that type from the start take their field from FocusedField, which
 * activates it and runs a frame before a key is sent; the others begin without focus. NameFilter
 * is the sample validator for both typing and pasting, so the two paths are held to one rule.
 */
using Quorel.Engine.UI;

namespace Quorel.Engine.Tests.UI;

public sealed class InputFieldTests : UiFixture
{
    // No two spaces in a row, and only letters and the space (a display-name rule).
    private static char NameFilter(string text, int index, char c)
    {
        // Both neighbours of the insertion point count, the character before index and the one now
        // at index; the bounds checks cover a caret at either end.
        if (char.IsWhiteSpace(c) && text.Length > 0 &&
            ((index > 0 && char.IsWhiteSpace(text[index - 1])) || (index < text.Length && char.IsWhiteSpace(text[index]))))
        {
            // A '\0' result drops this character only; the ones after it are still offered.
            return '\0';
        }
        return char.IsLetter(c) || c == ' ' ? c : '\0';
    }

    private InputField FocusedField()
    {
        var field = FieldAt(100, 100);
        field.ActivateInputField();
        Host.RunFrame();
        return field;
    }

    [Fact]
    public void TypedTextPassesTheValidatorAtTheInsertionPoint()
    {
        var field = FocusedField();
        field.AddValidator(NameFilter);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        foreach (var c in "Al  ex9")
        {
            Type(c.ToString());
        }
        // The caret goes from 5 to 3, just after the space, so the left neighbour refuses the new
        // one. One more step, to 2, puts the space on the right, which refuses it too. Refused
        // characters add nothing to changes.
        Tap(Key.Left);
        Tap(Key.Left);
        Type(" ");
        Tap(Key.Left);
        Type(" ");

        Assert.Equal("Al ex", field.Text);
        Assert.Equal(["A", "Al", "Al ", "Al e", "Al ex"], changes);
    }

    [Fact]
    public void ValidatorsChainInTheOrderAddedAndCanBeRemoved()
    {
        var field = FocusedField();
        // Upper-casing must come first: 'a' becomes 'A' and passes the range check, while the
        // reverse order would drop it. The delegate is kept in a variable so that the same one can
        // be removed later.
        CharacterValidator upper = (_, _, c) => char.ToUpperInvariant(c);
        CharacterValidator onlyAtoF = (_, _, c) => c is >= 'A' and <= 'F' ? c : '\0';
        field.AddValidator(upper);
        field.AddValidator(onlyAtoF);

        Type("abxf");
        Assert.Equal("ABF", field.Text);

        field.RemoveValidator(onlyAtoF);
        Type("xy");
        Assert.Equal("ABFXY", field.Text);
    }

    [Fact]
    public void TheCharacterLimitStopsTypingAndCutsPastedAndAssignedText()
    {
        var field = FocusedField();
        field.CharacterLimit = 5;

        Type("abcdefg");
        Assert.Equal("abcde", field.Text);

        field.Text = string.Empty;
        Application.ClipboardText = "0123456789";
        field.Paste();
        Assert.Equal("01234", field.Text);

        field.Text = "too long for it";
        Assert.Equal("too l", field.Text);
    }

    [Fact]
    public void PastedTextGoesThroughTheValidatorsAtTheCaret()
    {
        var field = FocusedField();
        field.AddValidator(NameFilter);
        field.SetTextWithoutNotify("ab");
        field.CaretPosition = 1;
        Application.ClipboardText = "x1 y";

        // Each character is checked against the text built so far: x gives "axb", 1 is dropped,
        // the space gives "ax b" and y gives "ax yb", with the caret after the y at 4.
        field.Paste();

        Assert.Equal("ax yb", field.Text);
        Assert.Equal(4, field.CaretPosition);
    }

    [Fact]
    public void EditingKeysMoveTheCaretAndDelete()
    {
        var field = FocusedField();
        Type("hello");

        // Step by step: "ello", then "ell", then the caret moves back to 2 and X lands there,
        // leaving it at 3.
        Tap(Key.Home);
        Tap(Key.Delete);
        Tap(Key.End);
        Tap(Key.Backspace);
        Tap(Key.Left);
        Type("X");

        Assert.Equal("elXl", field.Text);
        Assert.Equal(3, field.CaretPosition);
    }

    [Fact]
    public void EnterSubmitsAndEndsTheEditEscapeOnlyEndsIt()
    {
        var field = FocusedField();
        var events = new List<string>();
        field.OnSubmit.AddListener(t => events.Add("submit " + t));
        field.OnEndEdit.AddListener(t => events.Add("end " + t));
        Type("hi");

        Tap(Key.Enter);
        // The end event precedes the submit event, so a submit listener runs after the end
        // listeners.
        Assert.Equal(["end hi", "submit hi"], events);
        Assert.False(field.IsFocused);

        events.Clear();
        field.ActivateInputField();
        Host.RunFrame();
        Tap(Key.Escape);
        Assert.Equal(["end hi"], events);
    }

    [Fact]
    public void SelectingRaisesTheSelectEventAndSetWithoutNotifyStaysQuiet()
    {
        var field = FieldAt(100, 100);
        var events = new List<string>();
        field.OnSelected.AddListener(t => events.Add("select " + t));
        field.OnValueChanged.AddListener(t => events.Add("changed " + t));

        // Set before the click, so the select event has to carry "quiet" although no change was
        // announced.
        field.SetTextWithoutNotify("quiet");
        Click(150, 120);
        field.Text = "loud";

        Assert.Equal(["select quiet", "changed loud"], events);
    }

    [Fact]
    public void TheFieldShowsItsTextLiterally()
    {
        var field = FieldAt(100, 100);

        field.Text = "<b>boss</b>";

        // With rich text off, the tags stay ordinary characters in a single run.
        Assert.False(field.TextComponent!.RichText);
        Assert.Equal("<b>boss</b>", Assert.Single(field.TextComponent.Runs).Text);
    }

    [Fact]
    public void TypingWithoutFocusDoesNothing()
    {
        var field = FieldAt(100, 100);

        Type("abc");

        Assert.Equal(string.Empty, field.Text);
    }
}
