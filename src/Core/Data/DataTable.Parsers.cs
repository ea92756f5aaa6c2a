using System.Globalization;
using System.Reflection;

namespace Quorel.Core;

public sealed partial class DataTable
{
    /// <summary>Converts one cell to a field value; raises on text it cannot read.</summary>
    public delegate object Parser(string text);

    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    private Dictionary<Type, Parser>? m_parsers;

    /// <summary>
    /// The parser of a value type: the built-in ones, an enumeration's names and numbers, or the type's
    /// public static <c>Parse(string)</c>. A type without one aborts the load.
    /// </summary>
    public Parser GetParser(Type t)
    {
        m_parsers ??= CreateParsers();
        if (m_parsers.TryGetValue(t, out var parser))
            return parser;

        if (t.IsEnum)
            parser = EnumParser(t);
        else
            parser = CreateStaticParseParser(t) ?? throw new DataLoadException($"Failed for find parser for type {TypeDisplayName(t)}");
        m_parsers[t] = parser;
        return parser;
    }

    // A number names an enumerator only if one has it: an undefined value would reach the rules engine, whose
    // switches have no case for it. Bit-set enumerations take any combination of their bits.
    private static Parser EnumParser(Type t)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), inherit: false);
        return text =>
        {
            object value = Enum.Parse(t, text, ignoreCase: false);
            if (!flags && !Enum.IsDefined(t, value))
                throw new FormatException($"{t.Name} has no value {Convert.ToInt64(value, CultureInfo.InvariantCulture)}");
            return value;
        };
    }

    private static Dictionary<Type, Parser> CreateParsers()
    {
        var inv = CultureInfo.InvariantCulture;
        return new Dictionary<Type, Parser>
        {
            [typeof(string)] = text => text,
            [typeof(int)] = text => int.Parse(text, NumberStyles.Integer, inv),
            [typeof(long)] = text => long.Parse(text, NumberStyles.Integer, inv),
            [typeof(float)] = text => float.Parse(text, FloatStyle, inv),
            [typeof(double)] = text => double.Parse(text, FloatStyle, inv),
            [typeof(bool)] = ParseBool,
            [typeof(DateTime)] = ParseDate,
            [typeof(TimeSpan)] = text => TimeSpan.Parse(text, inv),
        };
    }

    private static object ParseBool(string text)
    {
        if (text == "0")
            return false;
        if (text == "1")
            return true;
        return bool.Parse(text);
    }

    // Dates are spreadsheet day numbers: days since 1899-12-30, the fraction being the time of day.
    private static object ParseDate(string text)
    {
        double days = double.Parse(text, FloatStyle, CultureInfo.InvariantCulture);
        return DateTime.SpecifyKind(DateTime.FromOADate(days), DateTimeKind.Utc);
    }

    private static Parser? CreateStaticParseParser(Type t)
    {
        var method = t.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        if (method == null || method.ReturnType != t)
            return null;
        var wrap = typeof(DataTable).GetMethod(nameof(WrapParse), BindingFlags.NonPublic | BindingFlags.Static)!;
        return (Parser)wrap.MakeGenericMethod(t).Invoke(null, [method])!;
    }

    // perf: a typed delegate instead of MethodInfo.Invoke per cell, and the parse error reaches the
    // log unwrapped.
    private static Parser WrapParse<T>(MethodInfo method)
    {
        var parse = method.CreateDelegate<Func<string, T>>();
        return text => parse(text)!;
    }

    /// <summary>
    /// True when a float cell uses ',' in a way that is not digit grouping ("7,5" reads as 75, not 7.5).
    /// </summary>
    internal static bool HasSuspiciousGrouping(string text)
    {
        int comma = text.IndexOf(',');
        if (comma < 0)
            return false;
        int end = text.IndexOfAny(['.', 'e', 'E']);
        if (end < 0)
            end = text.Length;
        if (comma > end)
            return false; // a ',' after the decimal point does not parse at all
        var integral = text.AsSpan(0, end).Trim();
        if (integral.Length > 0 && (integral[0] == '-' || integral[0] == '+'))
            integral = integral[1..];
        int group = 0;
        bool first = true;
        foreach (char c in integral)
        {
            if (c == ',')
            {
                if (first ? group is < 1 or > 3 : group != 3)
                    return true;
                first = false;
                group = 0;
            }
            else
            {
                group++;
            }
        }
        return group != 3;
    }
}
