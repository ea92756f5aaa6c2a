using System.Text;
using System.Text.RegularExpressions;
using Quorel.Core;

public static partial class Extensions
{
    // Patterns come from game data (banned words) and run on player text: a bad one must not hang the frame.
    private static readonly TimeSpan s_matchTimeout = TimeSpan.FromMilliseconds(100);

    /// <summary>Where the utility warnings go (the engine log in the game); null drops them.</summary>
    public static ILogger? Logger { get; set; }

    /// <summary>True when pattern matches anywhere in s. A match that runs out of time counts as none.</summary>
    public static bool Matches(this string s, string pattern, bool caseInsensitive)
    {
        RegexOptions options = RegexOptions.CultureInvariant;
        if (caseInsensitive)
            options |= RegexOptions.IgnoreCase;
        try
        {
            return Regex.IsMatch(s, pattern, options, s_matchTimeout);
        }
        catch (RegexMatchTimeoutException)
        {
            Logger?.LogWarning($"Regular expression timed out and was treated as no match: {pattern}");
            return false;
        }
    }

    public static string Join(this IEnumerable<string> strings, string separator) => string.Join(separator, strings);

    public static string RemoveSuffix(this string str, string suffix) =>
        str.EndsWith(suffix, StringComparison.Ordinal) ? str[..^suffix.Length] : str;

    public static string RemovePrefix(this string str, string prefix) =>
        str.StartsWith(prefix, StringComparison.Ordinal) ? str[prefix.Length..] : str;

    /// <summary>Lower-case hex pairs separated by single blanks: "0a ff".</summary>
    public static string ToHexString(this IEnumerable<byte> bytes)
    {
        var sb = new StringBuilder();
        foreach (byte b in bytes)
        {
            if (sb.Length > 0)
                sb.Append(' ');
            sb.Append(b.ToString("x2"));
        }
        return sb.ToString();
    }
}
