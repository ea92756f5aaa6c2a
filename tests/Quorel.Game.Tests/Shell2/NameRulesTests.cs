/*
 * Checks the name rules without any dialog or host. They filter single characters while typing,
 * clean a whole name, check its length and turn server refusals into a text key with arguments.
 * The shared rules object allows 3 to 16 characters from letters, digits and the space; one test
 * builds its own without the space.
 */
using Proto;
using Quorel.UI;
using Reason = Proto.NameChangeRejected.Types.RejectionReason;

namespace Quorel.Game.Tests.Shell2;

public sealed class NameRulesTests
{
    /// <summary>
    /// Leaves the space out, so that the shared rules can add it and the test of joined words can
    /// do without it.
    /// </summary>
    private const string Letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    private static readonly NameRules s_rules = new(3, 16, Letters + " ");

    /// <summary>
    /// The index is where the character would be inserted, so both neighbours count. In "ab cd" at
    /// index 2 the character to the right is the space, and a second space is refused.
    /// </summary>
    [Theory]
    [InlineData("ab ", 3, ' ', false)]   // right after a space
    [InlineData("ab cd", 2, ' ', false)] // right before a space
    [InlineData("abcd", 2, ' ', true)]
    [InlineData("", 0, ' ', true)]       // a leading space in an empty field passes; cleaning removes it
    [InlineData("ab", 2, '-', false)]
    [InlineData("ab", 2, 'Z', true)]
    [InlineData("ab", 2, '\t', false)]   // whitespace that is not an allowed character
    public void TheFilterRefusesDoubledWhitespaceAndForeignCharacters(string text, int index, char c, bool accepted) =>
        Assert.Equal(accepted, s_rules.AcceptsCharacter(text, index, c));

    /// <summary>
    /// In "ab - cd" the hyphen goes first, leaving two spaces that then collapse into one. A tab
    /// and a line break are not allowed characters, yet together they still become one space
    /// instead of joining a and b. Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("  two   words  ", "two words")]
    [InlineData("ab - cd", "ab cd")]     // dropped before collapsing: never two spaces left behind
    [InlineData("a\t\nb", "a b")]
    [InlineData("<b>x</b>", "bxb")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void CleaningDropsForeignCharactersThenCollapsesAndTrims(string? input, string expected) =>
        Assert.Equal(expected, s_rules.Sanitize(input));

    [Fact]
    public void WithoutAllowedSpacesCleaningJoinsTheWords() =>
        Assert.Equal("abcd", new NameRules(3, 16, Letters).Sanitize(" ab  cd "));

    /// <summary>
    /// Both limits are inclusive: 3 and 16 letters pass, 2 and 17 fail.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("abcdefghijklmnop", true)]
    [InlineData("abcdefghijklmnopq", false)]
    public void LengthIsCheckedAgainstBothLimits(string name, bool ok)
    {
        var error = s_rules.CheckLength(name);
        Assert.Equal(ok, error == null);
        // The error carries both limits whichever was broken, as its text names the whole range.
        if (!ok) Assert.Equal(new object[] { 3, 16 }, error!.Value.Args);
    }

    [Theory]
    [InlineData(Reason.InvalidLength, "NAME_ERROR_LENGTH", "3|16")]
    [InlineData(Reason.InvalidCharacter, "NAME_ERROR_DISALLOWED_CHARACTER", "€")]
    [InlineData(Reason.InvalidWhitespace, "NAME_ERROR_DISALLOWED_WHITESPACE", "")]
    [InlineData(Reason.ContainsBannedWord, "NAME_ERROR_BANNED_WORD", "darn")]
    [InlineData(Reason.None, "ERROR_PURCHASE_UNKNOWN", "")]
    public void RejectionsMapToTheirTexts(Reason reason, string key, string args)
    {
        // Banned word and character are filled in for each reason, so the expected arguments prove
        // that only the matching field is used. The code point 0x20AC must come out as the euro
        // sign, and the length limits come from the rules themselves.
        var rejection = new NameChangeRejected { Reason = reason, BannedWord = "darn", DisallowedCharacter = 0x20AC };
        var error = s_rules.Rejection(rejection);
        Assert.Equal(key, error.Key);
        Assert.Equal(args, string.Join("|", error.Args));
    }

    [Fact]
    public void AServerMessageIsShownAsPlainText()
    {
        var error = s_rules.Rejection(new NameChangeRejected { Reason = Reason.Message, Message = "<color=red>no</color>" });
        // A null key marks text that is not looked up; Format then returns the message with its
        // tags untouched.
        Assert.Null(error.Key);
        Assert.Equal("<color=red>no</color>", NameRules.Format(error));
    }

    [Theory]
    [InlineData(CharacterCreationFailureReason.NotEnoughSlots, null, "NAME_ERROR_NOT_ENOUGH_SLOTS")]
    [InlineData(CharacterCreationFailureReason.BadUsername, Reason.ContainsBannedWord, "NAME_ERROR_BANNED_WORD")]
    [InlineData(CharacterCreationFailureReason.BadUsername, null, "ERROR_PURCHASE_UNKNOWN")]
    [InlineData(CharacterCreationFailureReason.Throttled, null, "ERROR_PURCHASE_UNKNOWN")]
    [InlineData(CharacterCreationFailureReason.AlreadyInProgress, null, "ERROR_PURCHASE_UNKNOWN")]
    public void CreationFailuresMapToTheirTexts(CharacterCreationFailureReason reason, Reason? nameReason, string key)
    {
        var failure = new CharacterCreationFailed { Reason = reason };
        // The nested rejection is set only when a name reason is given, so a bad username without
        // one has to fall back to the unknown-error text.
        if (nameReason is { } r) failure.NameRejection = new NameChangeRejected { Reason = r, BannedWord = "darn" };
        Assert.Equal(key, s_rules.CreationFailure(failure).Key);
    }
}
