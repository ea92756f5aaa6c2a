using System.Globalization;

namespace Quorel.Game;

/// <summary>
/// The texts of numbers the HUD shows on every hit (damage, heals, health), each made once and kept: a fight shows
/// the same few hundred numbers again and again. Main thread only.
/// </summary>
public static class NumberTexts
{
    // Beyond this many kept texts a new one is made each time rather than kept.
    private const int MaxKept = 4096;

    private static readonly Dictionary<long, string> s_plain = new();
    private static readonly Dictionary<long, string> s_signed = new();
    private static readonly Dictionary<(long, long), string> s_ratios = new();
    private static readonly Dictionary<long, string> s_clocks = new();

    /// <summary>The number in invariant digits: "42", "-7".</summary>
    public static string Of(long value) => Kept(s_plain, value, static v => v.ToString(CultureInfo.InvariantCulture));

    /// <summary>With a plus sign when positive: "+42".</summary>
    public static string Signed(long value) => Kept(s_signed, value, static v => v > 0 ? "+" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture));

    /// <summary>"value / max".</summary>
    public static string Ratio(long value, long max) =>
        Kept(s_ratios, (value, max), static p => string.Format(CultureInfo.InvariantCulture, "{0} / {1}", p.Item1, p.Item2));

    /// <summary>The match clock's "mm:ss" (<see cref="Quorel.UI.ScoreboardUI.Format"/>), kept per whole second.</summary>
    public static string Clock(float seconds)
    {
        long whole = float.IsFinite(seconds) ? (long)Math.Max(0, Math.Round(seconds, MidpointRounding.ToEven)) : 0;
        return Kept(s_clocks, whole, static w => Quorel.UI.ScoreboardUI.Format(w));
    }

    private static string Kept<TKey>(Dictionary<TKey, string> kept, TKey key, Func<TKey, string> make) where TKey : notnull
    {
        if (kept.TryGetValue(key, out var text)) return text;
        text = make(key);
        if (kept.Count < MaxKept) kept[key] = text;
        return text;
    }
}
