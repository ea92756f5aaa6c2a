using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Proto;
using Quorel.Core;

namespace Quorel.UI;

/// <summary>A localization key with its arguments, or a plain server text when <see cref="Key"/> is null.</summary>
public readonly record struct NameError(string? Key, object?[] Args, string? Plain = null)
{
    public static NameError Text(string message) => new(null, [], message);

    /// <summary>Shows <paramref name="error"/> in <paramref name="target"/>, or hides it when null.</summary>
    public static void ShowIn(TextLocalizer? target, NameError? error)
    {
        if (target == null) return;
        target.GameObject.SetActive(error != null);
        if (error is not { } e) return;
        if (e.Key == null)
        {
            // A server text: shown as sent, never as markup.
            target.TextID = null;
            (target.Text as LabelText)?.Label?.SetLiteralText(e.Plain);
        }
        else
        {
            target.SetTextAndArguments(e.Key, e.Args);
        }
    }
}

/// <summary>
/// The rules a player-typed name follows: which characters may be typed, how a name is cleaned before it is
/// sent, the length check, and the texts for the server's rejection reasons.
/// </summary>
public sealed partial class NameRules(int minLength, int maxLength, string allowedCharacters)
{
    public const string LengthError = "NAME_ERROR_LENGTH";
    public const string CharacterError = "NAME_ERROR_DISALLOWED_CHARACTER";
    public const string WhitespaceError = "NAME_ERROR_DISALLOWED_WHITESPACE";
    public const string BannedWordError = "NAME_ERROR_BANNED_WORD";
    public const string NotEnoughSlotsError = "NAME_ERROR_NOT_ENOUGH_SLOTS";
    public const string UnknownError = "ERROR_PURCHASE_UNKNOWN";

    public int MinLength { get; } = minLength;

    public int MaxLength { get; } = maxLength;

    public string AllowedCharacters { get; } = allowedCharacters;

    /// <summary>The rules of the loaded game configuration.</summary>
    public static NameRules FromConfig(ConfigRow? config) =>
        new(config?.NameMinLength ?? 3, config?.NameMaxLength ?? 16, config?.NameCharacters ?? "");

    /// <summary>
    /// Whether <paramref name="c"/> may be typed at <paramref name="index"/> of <paramref name="text"/>: never two
    /// whitespace characters side by side, and only the allowed characters.
    /// </summary>
    public bool AcceptsCharacter(string text, int index, char c)
    {
        if (char.IsWhiteSpace(c) && text.Length > 0)
        {
            bool before = index > 0 && index - 1 < text.Length && char.IsWhiteSpace(text[index - 1]);
            bool at = index >= 0 && index < text.Length && char.IsWhiteSpace(text[index]);
            if (before || at) return false;
        }
        return AllowedCharacters.Contains(c, StringComparison.Ordinal);
    }

    /// <summary>
    /// Drops the characters that are not allowed, then collapses whitespace runs to one space and trims. Dropping
    /// first matters: "ab - cd" must become "ab cd", not a name with two spaces the filter itself forbids.
    /// </summary>
    public string Sanitize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (AllowedCharacters.Contains(c, StringComparison.Ordinal) || char.IsWhiteSpace(c)) kept.Append(c);
        }
        string collapsed = Whitespace().Replace(kept.ToString(), " ").Trim();
        // A whitespace character that is not itself allowed (spaces disallowed) still goes.
        if (!AllowedCharacters.Contains(' ', StringComparison.Ordinal)) collapsed = collapsed.Replace(" ", "", StringComparison.Ordinal);
        return collapsed;
    }

    /// <summary>The length check: null when the name's length is within the limits.</summary>
    public NameError? CheckLength(string text) =>
        text.Length < MinLength || text.Length > MaxLength ? new NameError(LengthError, [MinLength, MaxLength]) : null;

    /// <summary>The text for a rejected name.</summary>
    public NameError Rejection(NameChangeRejected rejection) => rejection.Reason switch
    {
        NameChangeRejected.Types.RejectionReason.InvalidLength => new NameError(LengthError, [MinLength, MaxLength]),
        NameChangeRejected.Types.RejectionReason.InvalidCharacter => new NameError(CharacterError, [DisallowedCharacter(rejection)]),
        NameChangeRejected.Types.RejectionReason.InvalidWhitespace => new NameError(WhitespaceError, []),
        NameChangeRejected.Types.RejectionReason.ContainsBannedWord => new NameError(BannedWordError, [rejection.BannedWord]),
        NameChangeRejected.Types.RejectionReason.Message => NameError.Text(rejection.Message),
        _ => new NameError(UnknownError, []),
    };

    /// <summary>The text for a failed character creation.</summary>
    public NameError CreationFailure(CharacterCreationFailed failure) => failure.Reason switch
    {
        CharacterCreationFailureReason.NotEnoughSlots => new NameError(NotEnoughSlotsError, []),
        CharacterCreationFailureReason.BadUsername when failure.NameRejection != null => Rejection(failure.NameRejection),
        _ => new NameError(UnknownError, []),
    };

    /// <summary>Renders an error as the player sees it.</summary>
    public static string Format(NameError error)
    {
        if (error.Key == null) return error.Plain ?? "";
        string text = Localization.Get(error.Key);
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, error.Args);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    private static string DisallowedCharacter(NameChangeRejected rejection)
    {
        int code = rejection.HasDisallowedCharacter ? rejection.DisallowedCharacter : 0;
        return code is > 0 and <= 0x10FFFF && (code < 0xD800 || code > 0xDFFF) ? char.ConvertFromUtf32(code) : "?";
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();
}
