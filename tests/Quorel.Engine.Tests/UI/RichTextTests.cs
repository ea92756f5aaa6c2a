/*
 * Pins how markup text becomes styled runs and how those runs become positioned lines. The first
 * class feeds strings to RichText.Parse and compares the runs, then checks through Label that
 * markup can be switched off and that display text is cached between rebuilds. The second builds a
 * TextLayout from a single run and checks caret and alignment arithmetic. The estimated measurer
 * makes the expected widths fixed numbers.
 */
using Quorel.Engine.UI;

namespace Quorel.Engine.Tests.UI;

public sealed class RichTextTests
{
    private static string Describe(IEnumerable<TextRun> runs) =>
        string.Join("|", runs.Select(r => $"{r.Text}@{r.Size}{(r.Bold ? "b" : "")}{(r.Color is Color c ? "#" + c.ToHexRgb() : "")}"));

    [Theory]
    [InlineData("plain", "plain@24")]
    [InlineData("Dev\n<size=40>12 players online</size>", "Dev\n@24|12 players online@40")]
    [InlineData("<color=#FF8000>warn</color> ok", "warn@24#FF8000| ok@24")]
    [InlineData("<b>big <size=30>bold</size></b>", "big @24b|bold@30b")]
    [InlineData("a<br>b", "a\nb@24")]
    [InlineData("<color=#00FF00><b>x</b></color>", "x@24b#00FF00")]
    public void TheSubsetIsParsedIntoStyledRuns(string markup, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(markup, 24, false)));
    }

    /// <summary>
    /// Runs are joined before comparing, so a case fixes only which characters survive, not how the
    /// parser splits them. A known tag with an unreadable value, such as size=big, must stay
    /// visible too.
    /// </summary>
    [Theory]
    [InlineData("<i>not ours</i>")]
    [InlineData("</b> stray closer")]
    [InlineData("<size=big>x")]
    [InlineData("<color=red>x")]
    [InlineData("a < b and c > d")]
    [InlineData("unclosed <b")]
    public void WhatIsNotTheSubsetShowsAsItStands(string text)
    {
        Assert.Equal(text, string.Concat(RichText.Parse(text, 24, false).Select(r => r.Text)));
    }

    [Theory]
    [InlineData("<b>Boss</b>")]
    [InlineData("<size=200>huge</size>")]
    [InlineData("</noparse><b>escape</b>")]
    [InlineData("<noparse>x</noparse><color=#FF0000>red")]
    [InlineData("plain name")]
    public void EscapedUntrustedTextIsShownLiterallyInsideMarkup(string name)
    {
        // The name sits inside a real colour tag, so the parser is active around it; a tag in the
        // name that took effect would vanish from the text or alter size or weight.
        var markup = "<color=#FFD700>" + RichText.Escape(name) + "</color>: hi";

        var runs = RichText.Parse(markup, 24, false);

        Assert.Equal(name + ": hi", string.Concat(runs.Select(r => r.Text)));
        Assert.All(runs, r => Assert.Equal(24, r.Size));
        Assert.All(runs, r => Assert.False(r.Bold));
    }

    [Fact]
    public void ALabelWithRichTextOffShowsMarkupLiterally()
    {
        using var host = new HeadlessHost();
        host.Boot(_ => { });
        var label = UIObjects.Create("Name").AddComponent<Label>();

        label.SetLiteralText("<b>Ada</b>");

        Assert.Equal("<b>Ada</b>", Assert.Single(label.Runs).Text);
        Assert.False(label.Runs[0].Bold);
    }

    [Fact]
    public void ThePreprocessorRunsOnEveryRebuild()
    {
        using var host = new HeadlessHost();
        host.Boot(_ => { });
        var label = UIObjects.Create("Localized").AddComponent<Label>();
        var locale = "en";
        var calls = 0;
        label.Preprocessor = key =>
        {
            calls++;
            return $"{key}.{locale}";
        };

        // Two reads after one assignment cost one preprocessor call, because the result is kept.
        // The label can't see the captured locale change, so SetDirty is needed before the next
        // read makes the second call.
        label.Text = "MB_RETRY";
        Assert.Equal("MB_RETRY.en", label.DisplayText);
        Assert.Equal("MB_RETRY.en", label.DisplayText);
        locale = "de";
        label.SetDirty();

        Assert.Equal("MB_RETRY.de", label.DisplayText);
        Assert.Equal(2, calls);
    }
}

public sealed class TextLayoutTests
{
    private static readonly ITextMeasurer s_measure = new EstimatedTextMeasurer();

    [Theory]
    [InlineData("hello", 0, 0, 0f)]
    [InlineData("hello", 5, 0, 27.5f)]
    [InlineData("ab\ncd", 3, 1, 0f)]
    [InlineData("ab\ncd", 5, 1, 11f)]
    [InlineData("", 0, 0, 0f)]
    public void TheCaretStandsBeforeTheGivenCharacter(string text, int index, int line, float x)
    {
        var layout = TextLayout.Build([new TextRun(text, 10, null, false)], null, 1f, 10, s_measure);

        Assert.Equal((line, x), layout.CaretAt(index, s_measure));
    }

    /// <summary>
    /// The line is 27.5 by 12 in a 100 by 100 box. Centring gives (100 - 27.5) / 2 = 36.25 and (100
    /// - 12) / 2 = 44; the lower right gives 72.5 and 88, so y grows downwards here.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f)]
    [InlineData(TextAlignment.MiddleCenter, 36.25f, 44f)]
    [InlineData(TextAlignment.LowerRight, 72.5f, 88f)]
    public void LinesAreAlignedInTheirBox(TextAlignment alignment, float x, float y)
    {
        var layout = TextLayout.Build([new TextRun("hello", 10, null, false)], null, 1f, 10, s_measure);

        Assert.Equal(new System.Numerics.Vector2(x, y), layout.LineOrigin(layout.Lines[0], 100, 100, alignment));
    }
}
