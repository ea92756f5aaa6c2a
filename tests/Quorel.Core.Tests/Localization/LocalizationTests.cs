/*
 * Exercises the process-wide Localization class with small comma-separated tables. The constructor
 * resets its static state, then attaches an in-memory settings store, a recording logger and a
 * change counter; Dispose resets it again so that nothing carries over to the next test. Load
 * supplies the culture and then parses a text, so a test puts any stored locale in place before
 * calling it. The checks read the static members, the store, the log and m_changes, which several
 * tests set back to 0 after loading to count only later notifications.
 */
using Quorel.Core;
using Quorel.Core.Tests.Data;

namespace Quorel.Core.Tests.Localization;

[Collection(StaticStateCollection.Name)]
public sealed class LocalizationTests : IDisposable
{
    private sealed class Store : IStringSettings
    {
        public readonly Dictionary<string, string> Values = new();

        /// <summary>
        /// Gives null for a key that was never written, which is how a first start without a stored
        /// locale looks.
        /// </summary>
        public string? GetString(string key) => Values.GetValueOrDefault(key);

        public void SetString(string key, string value) => Values[key] = value;
    }

    private readonly Store m_store = new();
    private readonly MemoryLogger m_log = new();
    private int m_changes;

    /// <summary>
    /// xUnit builds a new instance for each case, so each starts with an empty store, an empty log
    /// and a count of 0.
    /// </summary>
    public LocalizationTests()
    {
        // Inside this namespace the bare name Localization means the namespace itself, so the
        // class is reached as Core.Localization.
        Core.Localization.Reset();
        Core.Localization.Settings = m_store;
        Core.Localization.Logger = m_log;
        Core.Localization.OnChange += () => m_changes++;
    }

    public void Dispose() => Core.Localization.Reset();

    /// <summary>
    /// The enabled cells stand in the order en, de, pt-BR. MI_WAIT ends in a comma, so its
    /// Brazilian text is empty; Lookups depends on that.
    /// </summary>
    private static string Table(string enabled = "True,True,True") =>
        "ID,English,German,Brazilian\n" +
        "LOCALE_CODES,en,de,pt-BR\n" +
        "LOCALE_NAMES,English,Deutsch,Português\n" +
        "LOCALE_ENABLED," + enabled + "\n" +
        "MB_OK,OK,Okay,Ok\n" +
        "MI_WAIT,Wait {0}s,Warte {0}s,\n";

    /// <summary>
    /// The culture must be in place before the text is parsed, because the load itself chooses the
    /// locale.
    /// </summary>
    private void Load(string text, string culture = "en-US")
    {
        Core.Localization.CultureName = () => culture;
        Core.Localization.Load(text);
    }

    /// <summary>
    /// A stored locale goes before the culture, and either may match by language alone: pt-PT and a
    /// stored pt both give pt-BR. A stored locale that is disabled leads to the first locale, not
    /// to the culture, so stored de with culture pt-BR gives en.
    /// </summary>
    [Theory]
    [InlineData(null, "pt-PT", "True,True,True", "pt-BR")]
    [InlineData(null, "fr-FR", "True,True,True", "en")]
    [InlineData(null, "de-AT", "True,False,True", "en")]
    [InlineData(null, "", "True,True,True", "en")]
    [InlineData("de", "pt-BR", "True,True,True", "de")]
    [InlineData("de", "pt-BR", "True,False,True", "en")]
    [InlineData("pt", "en-US", "True,True,True", "pt-BR")]
    // The first locale is the fallback even when disabled.
    [InlineData(null, "fr-FR", "False,True,True", "en")]
    // An unreadable cell disables its locale.
    [InlineData(null, "de-DE", "True,maybe,True", "en")]
    [InlineData(null, "de-DE", " true ,TRUE,False", "de")]
    public void TheFirstLoadChoosesAndStoresALocale(string? stored, string culture, string enabled, string expected)
    {
        if (stored != null)
            m_store.Values[Core.Localization.LocaleSettingKey] = stored;

        Load(Table(enabled), culture);

        Assert.Equal(expected, Core.Localization.Locale);
        // The choice is written back even when it came from the culture or the fallback, and the
        // whole load notifies once.
        Assert.Equal(expected, m_store.Values[Core.Localization.LocaleSettingKey]);
        Assert.Equal(1, m_changes);
    }

    [Fact]
    public void OddLocaleRowsAreReportedNotFatal()
    {
        Load("ID,A,B\nLOCALE_CODES,x,de\nLOCALE_ENABLED,True,maybe\nK,a,b", "xy-ZZ");

        // No locale matches xy-ZZ, so the first one is taken.
        Assert.Equal("x", Core.Localization.Locale);
        Assert.Equal(["x", "de"], Core.Localization.LocaleNames);
        Assert.Equal(
        [
            "Localization is missing row 'LOCALE_NAMES'; the locale codes serve as names",
            "Localization row 'LOCALE_ENABLED' holds 'maybe' for de, neither True nor False; the locale is disabled",
        ], m_log.Messages());
    }

    [Fact]
    public void WithoutAnEnabledRowEveryLocaleIsEnabled()
    {
        // Choosing de from the culture shows that the second locale counts as enabled without the
        // row.
        Load("ID,A,B\nLOCALE_CODES,en,de\nK,a,b", "de-DE");

        Assert.Equal("de", Core.Localization.Locale);
        Assert.Contains("Localization is missing row 'LOCALE_ENABLED'; every locale is enabled", m_log.Messages());
    }

    [Fact]
    public void Lookups()
    {
        Load(Table(), "pt-BR");

        Assert.Equal("Ok", Core.Localization.Get("MB_OK"));
        // An ID with an empty cell gives the empty text, whereas an unknown ID gives the ID back.
        Assert.Equal("", Core.Localization.Get("MI_WAIT"));
        Assert.Equal("MT_UNKNOWN", Core.Localization.Get("MT_UNKNOWN"));
        Assert.Equal("(null)", Core.Localization.Get(null));
        Assert.True(Core.Localization.HasID("MB_OK"));
        Assert.False(Core.Localization.HasID("MT_UNKNOWN"));
        // The header and the locale rows count as IDs too, in table order.
        Assert.Equal(["ID", "LOCALE_CODES", "LOCALE_NAMES", "LOCALE_ENABLED", "MB_OK", "MI_WAIT"], Core.Localization.TextIDs);
        Assert.Equal(["en", "de", "pt-BR"], Core.Localization.LocaleCodes);
        Assert.Equal(["English", "Deutsch", "Português"], Core.Localization.LocaleNames);

        Core.Localization.Override = "XXX";
        Assert.Equal("XXX", Core.Localization.Get("MB_OK"));
        // Switching localization off outranks the override: the ID comes back, not XXX.
        Core.Localization.Enabled = false;
        Assert.Equal("MB_OK", Core.Localization.Get("MB_OK"));
    }

    [Fact]
    public void OverrideNotifiesOnChangeOnlyAndEnabledAlways()
    {
        Load(Table());
        m_changes = 0;

        Core.Localization.Override = "a";
        Core.Localization.Override = "a";
        Core.Localization.Override = null;
        // The first "a" and the null each notify; the repeated "a" does not.
        Assert.Equal(2, m_changes);

        Core.Localization.Enabled = true;
        Core.Localization.Enabled = true;
        // Both assignments notify although the value stays true, which takes the count from 2 to
        // 4.
        Assert.Equal(4, m_changes);
    }

    [Fact]
    public void SetLocaleTakesExactCodesOnly()
    {
        Load(Table());
        m_changes = 0;

        // A bare language is enough for a stored locale at load time, but not here. LOCALE_CODES
        // is a row ID and no locale code, so it is ignored as well, without a notification.
        Core.Localization.SetLocale("pt");
        Core.Localization.SetLocale("LOCALE_CODES");
        Assert.Equal(("en", 0), (Core.Localization.Locale, m_changes));

        Core.Localization.SetLocale("de");
        Assert.Equal(("de", 1, "Okay"), (Core.Localization.Locale, m_changes, Core.Localization.Get("MB_OK")));
        Assert.Equal("de", m_store.Values[Core.Localization.LocaleSettingKey]);
    }

    /// <summary>
    /// The order is en, de, pt-BR. Next from pt-BR wraps to en, and next from en skips the disabled
    /// de unless disabled locales are allowed. With only en enabled the step comes round to en
    /// again and still notifies once.
    /// </summary>
    [Theory]
    [InlineData("True,False,True", "pt-BR", true, false, "en")]
    [InlineData("True,False,True", "en", true, false, "pt-BR")]
    [InlineData("True,False,True", "en", true, true, "de")]
    [InlineData("True,False,True", "en", false, false, "pt-BR")]
    [InlineData("True,False,True", "pt-BR", false, true, "de")]
    [InlineData("True,False,False", "en", true, false, "en")]
    public void SteppingThroughLocalesWrapsAndSkipsDisabled(string enabled, string start, bool next, bool allowDisabled, string expected)
    {
        // The stored locale makes the load start at the wanted place.
        m_store.Values[Core.Localization.LocaleSettingKey] = start;
        Load(Table(enabled));
        m_changes = 0;

        if (next)
            Core.Localization.NextLocale(allowDisabled);
        else
            Core.Localization.PreviousLocale(allowDisabled);

        Assert.Equal((expected, 1), (Core.Localization.Locale, m_changes));
    }

    [Theory]
    [InlineData("", "Localization is empty")]
    [InlineData("ID,English\nMB_OK,OK", "Localization is missing row 'LOCALE_CODES'")]
    [InlineData("ID\nLOCALE_CODES\nMB_OK", "Localization does not have any languages")]
    public void AMalformedTableLeavesNoTable(string text, string warning)
    {
        // A good table goes in first, so the checks show that a failed load drops it instead of
        // keeping the old texts.
        Load(Table());
        Load(text);

        Assert.False(Core.Localization.IsLoaded);
        Assert.Null(Core.Localization.Locale);
        Assert.Equal("MB_OK", Core.Localization.Get("MB_OK"));
        Assert.Empty(Core.Localization.TextIDs);
        Assert.Equal([warning], m_log.Messages());
    }

    [Fact]
    public void TheFirstOfDuplicateIDsWinsAndAReloadKeepsTheLocale()
    {
        Load(Table(), "de-DE");
        // The first load stored de, so culture en-US no longer matters. The text opens with a byte
        // order mark, which must not spoil the header, and K comes twice: eins is kept and zwei
        // only reported.
        Load("\uFEFFID,English,German\nLOCALE_CODES,en,de\nLOCALE_ENABLED,True,True\nLOCALE_NAMES,E,D\nK,one,eins\nK,two,zwei", "en-US");

        Assert.Equal(("de", "eins"), (Core.Localization.Locale, Core.Localization.Get("K")));
        Assert.Equal(["Duplicate localization ID: K"], m_log.Messages());
    }

    [Fact]
    public void PlaceholderCountsAndTheValidationFix()
    {
        Load("ID,English,French\nLOCALE_CODES,en,fr\nLOCALE_NAMES,E,F\nLOCALE_ENABLED,True,True\n" +
             "MI_A,Wait {0} of {1},Attendez {0} !\nMI_B,Ok,Ok ?", "fr-FR");

        // {0} and {1} count, {x} does not.
        Assert.Equal(2, Core.Localization.GetPlaceholderCountInString("Wait {0} of {1} {x}"));
        Core.Localization.ValidateAndFix();

        // The plain space before the French ! and ? becomes a non-breaking one in the loaded table
        // itself, so Get returns the mended text.
        Assert.Equal("Attendez {0}\u00A0!", Core.Localization.Get("MI_A"));
        Assert.Equal("Ok\u00A0?", Core.Localization.Get("MI_B"));
        Assert.Equal(3, m_log.Problems.Count());
        // MI_A has two placeholders in English but one in French, and this is reported first.
        Assert.StartsWith("Inconsistent amount of placeholders in text! ID: MI_A Locale: fr", m_log.Messages()[0]);
    }

    [Fact]
    public void UniqueCharactersInBothCasesLessTheExcludedLocales()
    {
        Load("ID,English,German\nLOCALE_CODES,en,de\nLOCALE_NAMES,E,D\nLOCALE_ENABLED,True,True\nK,ab,aß", "en");

        // The letters of "True" stand in both columns, so r, t and u drop out with the English
        // set. ß has no single upper-case character and appears once.
        var chars = Core.Localization.UniqueCharacters(["de"], ["en"]);

        // Every line counts, the header's and the locale lines' included ("German", "D").
        Assert.Equal(new HashSet<char> { 'm', 'M', 'd', 'D', 'ß' }, chars);
    }
}
