/*
 * Checks how a TextLocalizer turns the text id held by a label into the text shown. The localizer
 * installs itself as the label's preprocessor, looks the id up in the static Localization table,
 * formats the result with its arguments, and marks the label dirty when the locale changes. Each
 * test starts with a label holding "MI_KILLS" and the locale "en". Tests then read Shown for the
 * result and DirtyCount for redraw requests.
 */
using System.Globalization;
using Quorel.Core;
using Quorel.Engine;
using Quorel.UI;

namespace Quorel.Game.Tests.Core;

[Collection(GameStaticsCollection.Name)]
public sealed class TextLocalizerTests : IDisposable
{
    /// <summary>
    /// Each row gives an id and then its text per locale, in the order of the header. MI_EMPTY is
    /// known but blank in both locales, which sets it apart from an id that is missing.
    /// </summary>
    private const string Table =
        "ID,en,de\n" +
        "LOCALE_CODES,en,de\n" +
        "LOCALE_NAMES,English,Deutsch\n" +
        "LOCALE_ENABLED,True,True\n" +
        "MI_KILLS,{0} kills,{0} Siege\n" +
        "MI_PRICE,Costs {0:0.0},Kostet {0:0.0}\n" +
        "MI_EMPTY,,\n";

    private readonly HeadlessHost m_host = new();
    private readonly TestLabel m_label;
    private readonly TextLocalizer m_localizer;

    public TextLocalizerTests()
    {
        m_host.Boot(_ => { });
        Localization.Settings = null;
        Localization.Load(Table);
        Localization.SetLocale("en");
        var go = new GameObject("Label");
        m_label = go.AddComponent<TestLabel>();
        m_label.Text = "MI_KILLS";
        // Added after the label, on the same object, where the localizer finds it.
        m_localizer = go.AddComponent<TextLocalizer>();
    }

    public void Dispose()
    {
        m_host.Dispose();
        // The locale is static and would otherwise carry over from a test that switched to "de".
        Localization.SetLocale("en");
    }

    [Fact]
    public void ShowsTheFormattedTextAndFollowsTheLocaleWithoutAnotherCall()
    {
        Assert.Same(m_label, m_localizer.Text);
        Assert.Same(m_localizer, m_label.TextPreprocessor);
        m_localizer.SetArguments(3);
        Assert.Equal("3 kills", m_label.Shown);

        int dirty = m_label.DirtyCount;
        // The argument 3 is kept, so the new locale's text is formatted with it without a second
        // SetArguments call.
        Localization.SetLocale("de");
        Assert.True(m_label.DirtyCount > dirty);
        Assert.Equal("3 Siege", m_label.Shown);
    }

    [Fact]
    public void SetTextAndArgumentsReplacesTheIdAndFormatsInTheCurrentCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The number format follows the current culture, not the text locale: the English text
            // appears with a German decimal comma, "1,5".
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            m_localizer.SetTextAndArguments("MI_PRICE", 1.5);
            Assert.Equal("MI_PRICE", m_localizer.TextID);
            Assert.Equal("Costs 1,5", m_label.Shown);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        // Null switches formatting off, so the placeholder is shown as it stands and no error is
        // expected. An empty argument list, by contrast, is still formatted and fails, as a later
        // test shows.
        m_localizer.SetArguments(null);
        Assert.Equal("Costs {0:0.0}", m_label.Shown);
    }

    /// <summary>
    /// An unknown id is shown as itself, whereas a known id with a blank text shows nothing.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("MI_UNKNOWN", "MI_UNKNOWN")]
    [InlineData("MI_EMPTY", "")]
    public void EmptyUnknownAndBlankTextsShowAsTheyShould(string id, string shown)
    {
        m_localizer.TextID = id;
        Assert.Equal(shown, m_label.Shown);
    }

    [Fact]
    public void ArgumentsThatDoNotFitShowTheTextUnformattedAndLogAnError()
    {
        m_label.Text = "MI_PRICE";
        using (LogCapture.Begin().Expect(LogType.Error, "does not fit"))
        {
            m_localizer.SetArguments();
            Assert.Equal("Costs {0:0.0}", m_label.Shown);
        }
    }

    [Fact]
    public void ATextThatDoesNotFitItsArgumentsIsLoggedOnceHoweverOftenItRedraws()
    {
        m_label.Text = "MI_PRICE";
        using var capture = LogCapture.Begin().Expect(LogType.Error, "MI_PRICE");
        m_localizer.SetArguments();
        // Shown is read repeatedly, and only the first failure for this text may be logged.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("Costs {0:0.0}", m_label.Shown);
        }
        Assert.Single(capture.OfType(LogType.Error));

        // Another text on the same label is still reported.
        m_label.Text = "MI_KILLS";
        capture.Expect(LogType.Error, "MI_KILLS");
        Assert.Equal("{0} kills", m_label.Shown);
        Assert.Equal(2, capture.OfType(LogType.Error).Count);
    }

    [Fact]
    public void WhileDisabledItNeitherPreprocessesNorFollowsTheLocale()
    {
        m_localizer.Enabled = false;
        Assert.Null(m_label.TextPreprocessor);
        Assert.Equal("MI_KILLS", m_label.Shown);

        int dirty = m_label.DirtyCount;
        Localization.SetLocale("de");
        Assert.Equal(dirty, m_label.DirtyCount);

        m_localizer.Enabled = true;
        Assert.Same(m_localizer, m_label.TextPreprocessor);
        // Enabling again has to request a redraw, because the locale changed while the localizer
        // was not listening.
        Assert.True(m_label.DirtyCount > dirty);
        Assert.Equal("{0} Siege", m_label.Shown);

        // Destroyed with its object: no longer subscribed.
        EngineObject.Destroy(m_label.GameObject);
        m_host.RunFrame();
        // Read after the destruction, so that only the locale change could raise it.
        dirty = m_label.DirtyCount;
        Localization.SetLocale("en");
        Assert.Equal(dirty, m_label.DirtyCount);
    }

    [Fact]
    public void ALocalizerWithoutALabelSaysSoWhenItsIdIsSet()
    {
        var lone = new GameObject("Lone").AddComponent<TextLocalizer>();
        Assert.Null(lone.Text);
        Assert.Null(lone.TextID);
        // Setting arguments without a label is tolerated; only setting the id throws.
        lone.SetArguments(1);
        var error = Assert.Throws<InvalidOperationException>(() => lone.TextID = "MI_KILLS");
        Assert.Contains("no label", error.Message, StringComparison.Ordinal);
    }
}
