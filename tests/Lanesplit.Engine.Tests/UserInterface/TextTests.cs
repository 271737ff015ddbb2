/*
 * Checks the text side of the UI: parsing markup into styled runs, and measuring, wrapping,
 * aligning, fitting and truncating labels. The parser tests need no engine, because they turn the
 * runs into one compact string and compare that with the expected one. The label tests create
 * labels under a headless canvas, change a property and read the layout back, with the expected
 * widths and heights taken from the font itself instead of fixed numbers. Two further tests
 * require that layout allocates nothing once its caches or buffers are warm.
 */
using System.Numerics;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.UserInterface;

public sealed class RichTextTests
{
    /// <summary>Runs written compactly: text|size|style|colour|flags, line breaks as "⏎".</summary>
    private static string Describe(string text, float size = 20f, bool rich = true)
    {
        // Runs are listed in source order, and the flags are appended in a fixed order (b, i,
        // colour, alpha, sup or sub, u, s), so equal runs give equal strings whatever the nesting
        // order of their tags.
        var parts = new List<string>();
        foreach (var r in RichText.Parse(text, size, rich))
        {
            // A line break is a run of its own and carries no text or style worth printing.
            if (r.LineBreak) { parts.Add("⏎"); continue; }
            // Start and Length index the source text with its tags still in it, so a run is a
            // slice of the input. In "<b>Bold <i>both</i></b> none" the first run starts at 3 and
            // has length 5.
            var s = $"{text.Substring(r.Start, r.Length)}|{r.Size.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}";
            if (r.Bold) s += "|b";
            if (r.Italic) s += "|i";
            // A colour prints with its own alpha, so "#0f08" becomes 00FF0088. The alpha tag is
            // kept apart in r.Alpha and prints as its own flag: 0x80 is 128 / 255, shown as 0.5.
            if (r.HasColor) s += "|#" + ColorUtil.ToHtmlRGBA(r.Color);
            if (r.Alpha < 1f) s += "|a" + r.Alpha.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
            if (r.BaselineOffset > 0f) s += "|sup";
            if (r.BaselineOffset < 0f) s += "|sub";
            if (r.Underline) s += "|u";
            if (r.Strikethrough) s += "|s";
            parts.Add(s);
        }
        return string.Join(" · ", parts);
    }

    /// <summary>
    /// The base size is 20, which gives the sizes in the cases: 80% is 16, +4 is 24, 1.5em is 30,
    /// and sup and sub come out at 12. "\r\n" counts as one break, so "a\r\n\r\nb" has two.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|20")]
    [InlineData("<color=#F81B1B> Level Failed </color>", " Level Failed |20|#F81B1BFF")]
    [InlineData("Watch an Ad to get <color=#FFFFFF> 240 </color> coins", "Watch an Ad to get |20 ·  240 |20|#FFFFFFFF ·  coins|20")]
    [InlineData("<color=#ffff>white</color><color=#0f08>half green</color>", "white|20|#FFFFFFFF · half green|20|#00FF0088")]
    [InlineData("<color=red>r</color><color=\"blue\">b</color>", "r|20|#FF0000FF · b|20|#0000FFFF")]
    [InlineData("<b>Bold <i>both</i></b> none", "Bold |20|b · both|20|b|i ·  none|20")]
    [InlineData("<size=28>big</size> <size=80%>small</size>", "big|28 ·  |20 · small|16")]
    [InlineData("<size=+4>up</size><size=1.5em>em</size>", "up|24 · em|30")]
    [InlineData("x<sup>2</sup> H<sub>2</sub>O", "x|20 · 2|12|sup ·  H|20 · 2|12|sub · O|20")]
    [InlineData("one\r\ntwo\nthree<br>four", "one|20 · ⏎ · two|20 · ⏎ · three|20 · ⏎ · four|20")]
    [InlineData("a\r\n\r\nb", "a|20 · ⏎ · ⏎ · b|20")]
    [InlineData("<u>under</u><s>strike</s><alpha=#80>fade", "under|20|u · strike|20|s · fade|20|a0.5")]
    [InlineData("<color=nope>x</color>", "<color=nope>x|20")]              // a bad value stays as text
    [InlineData("a < b and <unknown> tag", "a < b and <unknown> tag|20")] // not tags
    [InlineData("</b>closing nothing</color>", "closing nothing|20")]     // closing tags with nothing open are dropped
    [InlineData("<B>case</B>", "case|20|b")]
    public void Parses_markup_into_runs(string text, string expected) => Assert.Equal(expected, Describe(text));

    [Fact]
    public void Without_rich_text_only_line_breaks_split()
        => Assert.Equal("<b>x</b>|20 · ⏎ · y|20", Describe("<b>x</b>\ny", rich: false));

    /// <summary>
    /// Only the tags go: the space between the two tagged words stays, and "\r\n" comes out as a
    /// single "\n".
    /// </summary>
    [Fact]
    public void Strip_tags_keeps_visible_text()
        => Assert.Equal("Score 10\nBest", RichText.StripTags("<b>Score</b> <color=#0f0>10</color>\r\nBest"));
}

/// <summary>
/// Labels need a parent in a canvas and a running host, so xUnit's new instance per test gives each
/// test a host of its own, disposed afterwards.
/// </summary>
public sealed class LabelTests : IDisposable
{
    private readonly UiHost ui = new();
    public void Dispose() => ui.Dispose();

    [Fact]
    public void Metrics_come_from_the_shipped_font()
    {
        // Checked first so that a missing font file is reported as such and not as a puzzling
        // width mismatch further down.
        Assert.True(UiFont.Regular.HasFontData, "DejaVuSans.ttf should be found from the test folder");
        Assert.True(UiFont.Bold.HasFontData);
        var f = UiFont.Regular;
        // size is the ascender-to-descender height
        Approx.Equal(28f, f.Ascent(28f) - f.Descent(28f), 1e-3f);
        // bold is wider; 'W' is wider than 'i'; widths scale linearly
        Assert.True(UiFont.Bold.MeasureWidth("Lanesplit", 20f) > f.MeasureWidth("Lanesplit", 20f));
        Assert.True(f.Advance('W', 20f) > 2f * f.Advance('i', 20f));
        Approx.Equal(2f * f.MeasureWidth("Garage", 20f), f.MeasureWidth("Garage", 40f), 1e-3f);
    }

    [Fact]
    public void Preferred_size_wrapping_and_alignment()
    {
        // The 1000 wide rectangle is far wider than the text, so the preferred size is that of a
        // single unwrapped line.
        var label = UiFactory.Label(ui.Root, "l", "Unlock On 50 KM", 30f, TextAnchor.UpperLeft, new Vector2(1000, 200));
        float oneLine = UiFont.Regular.MeasureWidth("Unlock On 50 KM", 30f);
        Approx.Equal(oneLine, label.PreferredWidth, 0.01f);
        Approx.Equal(UiFont.Regular.LineHeight(30f), label.PreferredHeight, 0.01f);
        Assert.Equal(1, label.LineCount);

        // narrower than the text: breaks at spaces, trailing spaces do not count
        label.RectTransform.SizeDelta = new Vector2(oneLine * 0.6f, 200);
        Assert.Equal(2, label.LineCount);
        var lines = label.Layout.Lines;
        Approx.Equal(UiFont.Regular.MeasureWidth("Unlock On", 30f), lines[0].Width, 0.01f);
        Approx.Equal(2 * UiFont.Regular.LineHeight(30f), label.PreferredHeight, 0.01f);

        // right alignment puts each line's end at the rectangle's right edge
        label.Alignment = TextAnchor.LowerRight;
        var r = label.RectTransform.Rect;
        var pieces = label.Layout.Pieces;
        var last = pieces[^1];
        Approx.Equal(r.X + r.Width, last.X + last.Width, 0.01f);
        // Y grows upwards, so r.Y is the bottom edge, and a baseline less than one font size above
        // it belongs to a line resting on the bottom.
        Assert.True(last.Baseline < r.Y + 30f, "the last line sits at the bottom");

        // a word longer than the line breaks between characters
        label.Text = "Supercalifragilistic";
        // There is no space to break at, so only a break inside the word can keep the lines within
        // 100.
        label.RectTransform.SizeDelta = new Vector2(100, 400);
        Assert.True(label.LineCount > 2);
        foreach (var line in label.Layout.Lines) Assert.True(line.Width <= 100.01f);
    }

    [Fact]
    public void Auto_size_takes_the_largest_fitting_size_and_truncate_hides_what_does_not_fit()
    {
        var label = UiFactory.Label(ui.Root, "l", "Daily Challenge", 80f, TextAnchor.MiddleCenter, new Vector2(300, 60));
        label.AutoSize = true;
        label.MinSize = 10;
        label.MaxSize = 80;
        float s = label.ResolvedFontSize;
        // Repeats the fit test independently of the label: a fresh layout at the given size,
        // wrapped at 300, must stay within the label's 300 by 60 rectangle. The extra 0.01 absorbs
        // float rounding.
        static bool Fits(float size)
        {
            var probe = new TextLayout();
            probe.Build("Daily Challenge", true, size, 300f);
            return probe.Height <= 60.01f && probe.Lines.All(l => l.Width <= 300.01f);
        }
        // The range leaves out both MinSize and MaxSize, so the size was found by fitting and not
        // by clamping. The next two checks pin it down: it fits, and one unit more does not.
        Assert.InRange(s, 11f, 59f);
        Assert.True(Fits(s));
        Assert.False(Fits(s + 1f));

        // Auto size has to be off, or the label would shrink the text to fit and there would be
        // nothing to truncate. At size 40 two of the three lines fit in a height of 90.
        label.AutoSize = false;
        label.FontSize = 40f;
        label.Text = "one\ntwo\nthree";
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        label.RectTransform.SizeDelta = new Vector2(300, 90);
        var visible = label.Layout.Lines.Count(l => l.Visible);
        Assert.Equal(2, visible);
    }

    // A hint's text is set with its scene and laid out when the hint first shows, mid-ride; fitting
    // it tries sizes at which its longest words break between characters.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fitted_label_lays_out_its_text_the_first_time_without_growing(bool fitBeforeText)
    {
        const string text = "The faster you ride, the faster your score climbs. Keep the speed up and weave through the traffic!";
        // The flag picks the order of the setters: either the text is assigned after fitting is
        // switched on, or it is there from the start. Both orders must be ready to lay out without
        // allocating.
        Label Make(string name)
        {
            var l = UiFactory.Label(ui.Root, name, fitBeforeText ? "" : text, 60f, TextAnchor.MiddleCenter, new Vector2(520, 150));
            l.MinSize = 10;
            l.MaxSize = 120;
            l.AutoSize = true;
            if (fitBeforeText) l.Text = text;
            return l;
        }
        // Resolving another label with the same text and limits fills what the font shares between
        // labels. What remains to be measured is the second label's own first layout.
        _ = Make("warm").ResolvedFontSize;   // the font's own tables for these sizes
        var label = Make("hint");
        long before = GC.GetAllocatedBytesForCurrentThread();
        float size = label.ResolvedFontSize;
        // The counter is read while the argument is evaluated, before the assertion runs, so
        // allocations made by the assertion are not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(size, 10f, 119f);
    }

    [Fact]
    public void A_layout_of_the_same_text_does_not_allocate()
    {
        var layout = new TextLayout();
        const string text = "<b>Score</b> <color=#0f0>1234</color> KMPH and a longer tail to wrap";
        // The first build and alignment may grow the layout's buffers, so they run before the
        // probe. The same text, size and width then have to reuse them.
        layout.Build(text, true, 24f, 200f);
        layout.Align(new Rect(0, 0, 200, 200), TextAnchor.MiddleCenter, 1f, false);
        Assert.Equal(0, AllocationProbe.Steady(() =>
        {
            layout.Build(text, true, 24f, 200f);
            layout.Align(new Rect(0, 0, 200, 200), TextAnchor.MiddleCenter, 1f, false);
        }, repeats: 100));
    }
}
