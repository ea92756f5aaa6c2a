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

    // The small numbers a fight shows (hits, heals, health), made together at the first use, so a hit of a size
    // not seen before makes nothing.
    private const int Small = 2048;
    private static string[]? s_smallPlain;
    private static string[]? s_smallSigned;

    // Every "value / max" of a maximum, made together when the maximum is first shown.
    private static readonly Dictionary<long, string[]> s_ratioTables = new();

    /// <summary>The number in invariant digits: "42", "-7".</summary>
    public static string Of(long value)
    {
        if (value >= 0 && value < Small) return (s_smallPlain ??= Table(static v => v.ToString(CultureInfo.InvariantCulture)))[value];
        return Kept(s_plain, value, static v => v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>With a plus sign when positive: "+42".</summary>
    public static string Signed(long value)
    {
        if (value >= 0 && value < Small) return (s_smallSigned ??= Table(static v => v > 0 ? "+" + v.ToString(CultureInfo.InvariantCulture) : "0"))[value];
        return Kept(s_signed, value, static v => v > 0 ? "+" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>"value / max".</summary>
    public static string Ratio(long value, long max)
    {
        if (max > 0 && max < Small && value >= 0 && value <= max)
        {
            if (!s_ratioTables.TryGetValue(max, out var table) && s_ratioTables.Count < 64)
            {
                table = new string[max + 1];
                for (long v = 0; v <= max; v++) table[v] = RatioText(v, max);
                s_ratioTables[max] = table;
            }
            if (table != null) return table[value];
        }
        return Kept(s_ratios, (value, max), static p => RatioText(p.Item1, p.Item2));
    }

    private static string RatioText(long value, long max) => string.Format(CultureInfo.InvariantCulture, "{0} / {1}", value, max);

    private static string[] Table(Func<long, string> make)
    {
        var table = new string[Small];
        for (int i = 0; i < table.Length; i++) table[i] = make(i);
        return table;
    }

    // The clock's first hour, made at its first use: a running clock then shows each new second without making it.
    private static string[]? s_firstHour;

    /// <summary>The match clock's "mm:ss" (<see cref="Quorel.UI.ScoreboardUI.Format"/>), kept per whole second.</summary>
    public static string Clock(float seconds)
    {
        long whole = float.IsFinite(seconds) ? (long)Math.Max(0, Math.Round(seconds, MidpointRounding.ToEven)) : 0;
        if (whole < 3600)
        {
            if (s_firstHour == null)
            {
                var hour = new string[3600];
                for (int i = 0; i < hour.Length; i++) hour[i] = Quorel.UI.ScoreboardUI.Format(i);
                s_firstHour = hour;
            }
            return s_firstHour[whole];
        }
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
