using System.Text.RegularExpressions;

namespace Quorel.Platforms;

/// <summary>
/// Keeps keys, tokens and account secrets out of logs and records. A parameter whose name reads as a secret
/// ("dev_key", "pushToken", "password", ...) and any text that contains a registered secret value is replaced by
/// <see cref="Redacted"/>. Thread-safe.
/// </summary>
public static partial class Secrets
{
    public const string Redacted = "[redacted]";

    // Shorter values would match ordinary text by chance.
    private const int MinimumLength = 6;

    private static readonly HashSet<string> s_secretWords = ["key", "token", "secret", "password", "passwd", "pwd", "credential", "credentials", "auth", "apikey", "devkey", "privatekey"];
    private static readonly object s_lock = new();
    private static string[] s_values = [];

    /// <summary>Marks a value (a configured key, a push token) as secret wherever it turns up later.</summary>
    public static void Register(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < MinimumLength) return;
        lock (s_lock)
        {
            if (!s_values.Contains(value, StringComparer.Ordinal)) s_values = [.. s_values, value];
        }
    }

    /// <summary>Forgets the registered values (tests).</summary>
    public static void Reset()
    {
        lock (s_lock) s_values = [];
    }

    /// <summary>True for a parameter name made of words such as key, token, secret or password.</summary>
    public static bool IsSecretName(string name)
    {
        foreach (var word in WordSplit().Split(CamelBoundary().Replace(name, "$1 $2")))
        {
            if (word.Length > 0 && s_secretWords.Contains(word.ToLowerInvariant())) return true;
        }
        return false;
    }

    /// <summary>The text with every registered secret value replaced.</summary>
    public static string Scrub(string text)
    {
        var values = s_values;
        foreach (var value in values)
        {
            if (text.Contains(value, StringComparison.Ordinal)) text = text.Replace(value, Redacted, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>What may be shown of one parameter: the value, or <see cref="Redacted"/> for a secret.</summary>
    public static object? Filter(string name, object? value)
    {
        if (IsSecretName(name)) return Redacted;
        return value is string text ? Scrub(text) : value;
    }

    [GeneratedRegex("[^A-Za-z0-9]+")]
    private static partial Regex WordSplit();

    [GeneratedRegex("([a-z0-9])([A-Z])")]
    private static partial Regex CamelBoundary();
}
