using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorel.Core;

/// <summary>
/// The text table: one line per text ID, one column per locale ("Localization.csv"). The locale is
/// chosen at the first load (the stored choice, else the device's interface culture) and changes only
/// through <see cref="SetLocale"/>, <see cref="NextLocale"/> and <see cref="PreviousLocale"/>.
/// Main thread only; <see cref="OnChange"/> runs inside the call that changed something.
/// </summary>
public static class Localization
{
    public const string Filename = "Localization.csv";
    public const string LocaleSettingKey = "localization.locale";

    private const string CodesRow = "LOCALE_CODES";
    private const string NamesRow = "LOCALE_NAMES";
    private const string EnabledRow = "LOCALE_ENABLED";

    private static readonly TimeSpan s_regexTimeout = TimeSpan.FromMilliseconds(100);
    private static readonly Regex s_placeholder = new("{[0-9]+}", RegexOptions.CultureInvariant, s_regexTimeout);

    // Named as the table's readers elsewhere know them.
#pragma warning disable IDE1006
    private static Dictionary<string, string[]>? sm_data;
    private static string[] sm_ids = [];
    private static string[] sm_codes = [];
    private static string[] sm_names = [];
    private static bool[] sm_localeEnabled = [];
    private static int sm_localeIndex = -1;
    private static string? sm_override;
    private static bool sm_enabled = true;
#pragma warning restore IDE1006

    public static event Action? OnChange;

    /// <summary>Where warnings go (the engine log in the game).</summary>
    public static ILogger? Logger { get; set; }

    /// <summary>Keeps the chosen locale between runs; null stores nothing.</summary>
    public static IStringSettings? Settings { get; set; }

    /// <summary>The device's interface culture name ("pt-BR"), read once to choose the first locale.</summary>
    public static Func<string> CultureName { get; set; } = () => CultureInfo.CurrentUICulture.Name;

    public static bool IsLoaded => sm_data != null;

    /// <summary>Code of the chosen locale; null when none is chosen or no table is loaded.</summary>
    public static string? Locale =>
        sm_data != null && sm_localeIndex > 0 && sm_localeIndex < sm_codes.Length ? sm_codes[sm_localeIndex] : null;

    /// <summary>Every ID of the table in file order, the header's and the locale lines' included.</summary>
    public static string[] TextIDs => sm_data != null ? sm_ids : [];

    public static string[] LocaleCodes => sm_data != null ? sm_codes[1..] : [];

    public static string[] LocaleNames => sm_data != null ? sm_names[1..] : [];

    /// <summary>When false every lookup returns its ID. Setting it always notifies.</summary>
    public static bool Enabled
    {
        get => sm_enabled;
        set
        {
            sm_enabled = value;
            OnChange?.Invoke();
        }
    }

    /// <summary>When set, every lookup returns it.</summary>
    public static string? Override
    {
        get => sm_override;
        set
        {
            if (sm_override == value)
                return;
            sm_override = value;
            OnChange?.Invoke();
        }
    }

    /// <summary>Loads <see cref="Filename"/> through <see cref="GameDataLoader.LoadFile"/>; a missing file aborts.</summary>
    public static void Load()
    {
        string text = GameDataLoader.LoadFile(Filename) ?? throw new DataLoadException("Failed to load " + Filename);
        Load(text);
    }

    public static void Load(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        sm_data = null;
        var lines = CSV.Parse(text);
        if (lines.Count == 0)
        {
            Logger?.LogWarning("Localization is empty");
            return;
        }
        var codes = lines.Find(l => l[0] == CodesRow);
        if (codes == null)
        {
            Logger?.LogWarning("Localization is missing row 'LOCALE_CODES'");
            return;
        }
        if (lines[0].Length <= 1)
        {
            Logger?.LogWarning("Localization does not have any languages");
            return;
        }

        var data = new Dictionary<string, string[]>(lines.Count, StringComparer.Ordinal);
        var ids = new List<string>(lines.Count);
        foreach (var line in lines)
        {
            if (!data.TryAdd(line[0], line))
            {
                Logger?.LogWarning("Duplicate localization ID: " + line[0]);
                continue;
            }
            ids.Add(line[0]);
        }

        sm_data = data;
        sm_ids = ids.ToArray();
        sm_codes = data[CodesRow];
        sm_names = ReadNames(data);
        sm_localeEnabled = ReadEnabled(data);

        if (sm_localeIndex == -1)
        {
            string code = Settings?.GetString(LocaleSettingKey) ?? CultureName();
            SetLocale(GetBestMatchingLocale(code));
        }
    }

    /// <summary>The text of <paramref name="id"/> in the chosen locale; the ID itself when nothing applies.</summary>
    public static string Get(string? id)
    {
        if (id == null)
            return "(null)";
        if (!sm_enabled)
            return id;
        if (sm_override != null)
            return sm_override;
        if (sm_data != null && sm_localeIndex > 0 && sm_data.TryGetValue(id, out var line) && sm_localeIndex < line.Length)
            return line[sm_localeIndex];
        return id;
    }

    /// <summary>
    /// The text of <paramref name="id"/> in the locale <paramref name="code"/>, whatever locale is chosen: for a
    /// server that writes one text in every language; null for an unknown ID or code.
    /// </summary>
    public static string? GetIn(string id, string code)
    {
        if (sm_data == null)
            return null;
        int index = Array.IndexOf(sm_codes, code);
        return index >= 1 && sm_data.TryGetValue(id, out var line) && index < line.Length ? line[index] : null;
    }

    public static bool HasID(string id) => sm_data != null && sm_data.ContainsKey(id);

    /// <summary>Chooses the locale whose code is exactly <paramref name="id"/>; nothing happens for an unknown code.</summary>
    public static void SetLocale(string id)
    {
        if (sm_data == null)
            return;
        int index = Array.IndexOf(sm_codes, id);
        if (index >= 1)
            ChooseLocale(index);
    }

    public static void NextLocale(bool allowDisabled) => StepLocale(+1, allowDisabled);

    public static void PreviousLocale(bool allowDisabled) => StepLocale(-1, allowDisabled);

    /// <summary>Number of "{N}" placeholders in a text.</summary>
    public static int GetPlaceholderCountInString(string input) => s_placeholder.Matches(input).Count;

    /// <summary>
    /// Every character of the given locales' texts in invariant lower and upper case, less those of the
    /// excluded locales (for building font character sets).
    /// </summary>
    public static HashSet<char> UniqueCharacters(IEnumerable<string> locales, IEnumerable<string>? excludeLocales = null)
    {
        var result = CharactersOf(locales);
        if (excludeLocales != null)
            result.ExceptWith(CharactersOf(excludeLocales));
        return result;
    }

    /// <summary>
    /// Data tool: warns about texts whose placeholder count differs from the first locale's, and puts
    /// a no-break space before ! ? : ; % # where an ordinary space stands.
    /// </summary>
    public static void ValidateAndFix()
    {
        if (sm_data == null)
            return;
        var rule = (Name: "Space before punctuation", Pattern: new Regex(" ([!?:;%#])", RegexOptions.CultureInvariant, s_regexTimeout), Replacement: "\u00A0$1");
        foreach (var id in sm_ids)
        {
            var line = sm_data[id];
            if (line.Length < 2)
                continue;
            int reference = GetPlaceholderCountInString(line[1]);
            for (int c = 1; c < line.Length; c++)
            {
                string code = c < sm_codes.Length ? sm_codes[c] : string.Empty;
                if (GetPlaceholderCountInString(line[c]) != reference)
                    Logger?.LogWarning("Inconsistent amount of placeholders in text! ID: " + id + " Locale: " + code + "\nEnglish: " + line[1] + "\nThis locale: " + line[c]);
                if (rule.Pattern.IsMatch(line[c]))
                {
                    Logger?.LogWarning("Localization validation rule '" + rule.Name + "' failed! ID: " + id + " Locale: " + code + "\n" + line[c]);
                    line[c] = rule.Pattern.Replace(line[c], rule.Replacement);
                }
            }
        }
    }

    /// <summary>
    /// The code to choose for <paramref name="locale"/>: an enabled exact match, else the first enabled
    /// locale of the same language (first two characters), else the first locale.
    /// </summary>
    internal static string GetBestMatchingLocale(string locale)
    {
        for (int c = 1; c < sm_codes.Length; c++)
        {
            if (IsLocaleEnabled(c) && sm_codes[c] == locale)
                return locale;
        }
        if (locale.Length >= 2)
        {
            for (int c = 1; c < sm_codes.Length; c++)
            {
                // A code shorter than two characters has no language part to match.
                string code = sm_codes[c];
                if (IsLocaleEnabled(c) && code.Length >= 2 && code[0] == locale[0] && code[1] == locale[1])
                    return code;
            }
        }
        return sm_codes[1];
    }

    private static bool IsLocaleEnabled(int column) => column >= sm_localeEnabled.Length || sm_localeEnabled[column];

    private static void ChooseLocale(int index)
    {
        sm_localeIndex = index;
        Settings?.SetString(LocaleSettingKey, sm_codes[index]);
        OnChange?.Invoke();
    }

    private static void StepLocale(int step, bool allowDisabled)
    {
        int last = sm_codes.Length - 1;
        if (sm_data == null || sm_localeIndex < 1 || last < 1)
            return;
        int start = sm_localeIndex;
        int index = start;
        do
        {
            index += step;
            if (index > last)
                index = 1;
            else if (index < 1)
                index = last;
        }
        while (!allowDisabled && !IsLocaleEnabled(index) && index != start);
        ChooseLocale(index);
    }

    private static string[] ReadNames(Dictionary<string, string[]> data)
    {
        if (data.TryGetValue(NamesRow, out var names))
            return names;
        Logger?.LogWarning("Localization is missing row 'LOCALE_NAMES'; the locale codes serve as names");
        return sm_codes;
    }

    // An unreadable cell disables its locale instead of failing the start-up.
    private static bool[] ReadEnabled(Dictionary<string, string[]> data)
    {
        var enabled = new bool[sm_codes.Length];
        if (!data.TryGetValue(EnabledRow, out var cells))
        {
            Logger?.LogWarning("Localization is missing row 'LOCALE_ENABLED'; every locale is enabled");
            Array.Fill(enabled, true);
            return enabled;
        }
        for (int c = 1; c < enabled.Length && c < cells.Length; c++)
        {
            if (bool.TryParse(cells[c], out bool value))
                enabled[c] = value;
            else
                Logger?.LogWarning($"Localization row 'LOCALE_ENABLED' holds '{cells[c]}' for {sm_codes[c]}, neither True nor False; the locale is disabled");
        }
        return enabled;
    }

    private static HashSet<char> CharactersOf(IEnumerable<string> locales)
    {
        var set = new HashSet<char>();
        if (sm_data == null)
            return set;
        var columns = locales.Select(l => Array.IndexOf(sm_codes, l)).Where(c => c >= 1).ToArray();
        foreach (var id in sm_ids)
        {
            var line = sm_data[id];
            if (line.Length < 2)
                continue;
            foreach (int c in columns)
            {
                foreach (char ch in line[c])
                {
                    set.Add(char.ToLowerInvariant(ch));
                    set.Add(char.ToUpperInvariant(ch));
                }
            }
        }
        return set;
    }

    /// <summary>Back to the state before the first load, for tests.</summary>
    internal static void Reset()
    {
        sm_data = null;
        sm_ids = [];
        sm_codes = [];
        sm_names = [];
        sm_localeEnabled = [];
        sm_localeIndex = -1;
        sm_override = null;
        sm_enabled = true;
        OnChange = null;
        Logger = null;
        Settings = null;
        CultureName = () => CultureInfo.CurrentUICulture.Name;
    }
}
