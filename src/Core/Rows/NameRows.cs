/*
 * Holds three unrelated word lists: banned patterns, numbered name parts and full-name parts.
 */
namespace Quorel.Core;

public sealed class BannedWordRow : BaseRow
{
    public enum BannedWordType
    {
        Simple = 0,
        Regex = 1,
    }

    public string? Pattern;
    /// <summary>
    /// Decides how Pattern is read: under Regex, a dot matches nearly any character.
    /// </summary>
    public BannedWordType Type;
    public string? DisplayWord;
}

public sealed class NamePartRow : BaseRow
{
    public string? Name;
    public int PartIndex;
}

public sealed class FullNamePartRow : BaseRow
{
    public string? FirstNameMasculine;
    public string? FirstNameFeminine;
    public string? LastName;
}
