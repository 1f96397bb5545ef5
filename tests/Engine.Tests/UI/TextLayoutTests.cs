/*
 * Checks how rich text is broken into lines, placed in a box, cut short and measured. A measurer
 * with fixed arithmetic stands in for a font, so expected widths and positions can be worked out
 * by hand. Lay parses the markup and runs the layout at size 40, and Lines keeps the text of the
 * resulting lines. The test of the ellipsis cost builds its own settings to pass a counting
 * measurer, and the last test asks a label in a headless host.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Every character is a quarter of the size wide; a line is as high as the size.</summary>
internal sealed class GridMeasurer : ITextMeasurer
{
    /// <summary>
    /// The width counts UTF-16 units, so a surrogate pair is two characters wide here, and bold
    /// text measures like regular.
    /// </summary>
    public float MeasureWidth(string text, float size, FontStyle style) => text.Length * size / 4;
    public float LineHeight(float size) => size;
}

public class TextLayoutTests
{
    private static readonly GridMeasurer Measurer = new();

    // Size 40: 10 px a character, 40 px a line.
    private static TextLayoutResult Lay(string text, float width, float height = 0, bool wrap = true,
        TextAnchor align = TextAnchor.UpperLeft, TextOverflow overflow = TextOverflow.Overflow) =>
        TextLayout.Layout(RichText.Parse(text), new TextLayoutSettings(40, FontStyle.Regular, width, height, wrap, align, overflow), Measurer);

    private static string[] Lines(TextLayoutResult r) => r.Lines.Select(l => l.Text).ToArray();

    /// <summary>
    /// "un deux" is 70 px: it fits a width of 70 exactly and breaks at 69. Eight letters of
    /// "abcdefghi" would fit in 80 px but strand the "i", so seven stay and two move down. "sont à
    /// jour" would fit in 120 px, yet "jour" goes down with its "!".
    /// </summary>
    [Theory]
    [InlineData("un deux trois", 1000, new[] { "un deux trois" })]
    [InlineData("un deux trois", 70, new[] { "un deux", "trois" })]
    [InlineData("un deux trois", 69, new[] { "un", "deux", "trois" })]
    // A word longer than the line is cut between characters.
    [InlineData("anticonstitutionnel", 80, new[] { "anticons", "titution", "nel" })]
    // ... never leaving its last letter alone
    [InlineData("abcdefghi", 80, new[] { "abcdefg", "hi" })]
    // An address breaks after a slash or a hyphen, never inside a part.
    [InlineData("https://www.site.fr/conditions-generales", 150, new[] { "https://", "www.site.fr/", "conditions-", "generales" })]
    [InlineData("voir https://a.fr/cgu-x", 120, new[] { "voir", "https://", "a.fr/cgu-x" })]
    [InlineData("a\nb\n\nc", 1000, new[] { "a", "b", "", "c" })]
    // Spaces where a line breaks are dropped.
    [InlineData("aaaa    bbbb", 60, new[] { "aaaa", "bbbb" })]
    // Styles do not break words: "gras" and "ement" stay together.
    [InlineData("très <b>gras</b>ement dit", 100, new[] { "très", "grasement", "dit" })]
    // French spacing before high punctuation and inside quotes never leaves a mark alone on a line.
    [InlineData("sont à jour !", 120, new[] { "sont à", "jour !" })]
    [InlineData("un deux ? trois ;", 70, new[] { "un", "deux ?", "trois ;" })]
    [InlineData("dit « oui » puis", 80, new[] { "dit", "« oui »", "puis" })]
    public void Words_wrap_at_spaces(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width)));
    }

    [Fact]
    public void Without_wrapping_one_line_keeps_everything()
    {
        var r = Lay("un deux trois", 50, wrap: false);
        Assert.Equal(new[] { "un deux trois" }, Lines(r));
        // 13 characters make 130 px: the width reported is that of the text, not of the 50 px box.
        Assert.Equal(130, r.Width);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 35, 0)]
    [InlineData(TextAnchor.MiddleRight, 70, 30)]
    [InlineData(TextAnchor.LowerCenter, 35, 60)]
    public void Alignment_places_lines_in_the_box(TextAnchor align, float x, float y)
    {
        // "abc" is 30 by 40 px in a 100 px square: centred x is (100 - 30) / 2 = 35, right is 70,
        // middle y is (100 - 40) / 2 = 30 and lower is 60.
        var r = Lay("abc", 100, 100, align: align);
        Assert.Equal(x, r.Lines[0].Runs[0].X, 3);
        Assert.Equal(y, r.Lines[0].Y, 3);
    }

    [Theory]
    // Three lines in a box two lines high.
    [InlineData(TextOverflow.Overflow, new[] { "aaa bbb", "ccc ddd", "eee" }, false)]
    [InlineData(TextOverflow.Truncate, new[] { "aaa bbb", "ccc ddd" }, true)]
    [InlineData(TextOverflow.Ellipsis, new[] { "aaa bbb", "ccc dd…" }, true)]
    public void Overflow_modes_handle_text_taller_than_the_box(TextOverflow mode, string[] expected, bool truncated)
    {
        // The second line already fills 70 px, so the ellipsis has to replace its last letter.
        var r = Lay("aaa bbb ccc ddd eee", 70, 80, overflow: mode);
        Assert.Equal(expected, Lines(r));
        Assert.Equal(truncated, r.Truncated);
        // In Overflow mode the filter leaves nothing, and Assert.All passes on an empty sequence.
        Assert.All(r.Lines.Where(_ => mode != TextOverflow.Overflow), l => Assert.True(l.Width <= 70));
    }

    [Fact]
    public void An_unwrapped_line_too_wide_ends_with_an_ellipsis_that_fits()
    {
        var r = Lay("Veuillez choisir un paquet", 120, 40, wrap: false, overflow: TextOverflow.Ellipsis);
        Assert.Equal(new[] { "Veuillez ch…" }, Lines(r));
        Assert.True(r.Lines[0].Width <= 120);
    }

    private sealed class CountingMeasurer : ITextMeasurer
    {
        public int Calls;
        public float MeasureWidth(string text, float size, FontStyle style)
        {
            Calls++;
            return text.Length * size / 4;
        }
        public float LineHeight(float size) => size;
    }

    [Theory]
    [InlineData(100)]
    [InlineData(1_000)]
    [InlineData(1_000_000)]
    public void An_ellipsis_costs_a_few_measurements_however_long_the_text(int length)
    {
        var measurer = new CountingMeasurer();
        var text = new string('x', length);
        var r = TextLayout.Layout(RichText.Parse(text), new TextLayoutSettings(40, FontStyle.Regular, 120, 40, false, TextAnchor.UpperLeft, TextOverflow.Ellipsis), measurer);
        Assert.Equal(new[] { "xxxxxxxxxxx…" }, Lines(r));
        Assert.True(r.Truncated);
        // halving: about log2(length) measurements besides the layout's own
        Assert.InRange(measurer.Calls, 1, 2 * (int)Math.Ceiling(Math.Log2(length + 1)) + 8);
    }

    [Fact]
    public void A_trimmed_line_drops_the_spaces_before_its_ellipsis_and_keeps_surrogate_pairs_whole()
    {
        // Four characters fit. Three of the text would be "ab" and a space; the space goes, so the
        // line ends up narrower than the box.
        Assert.Equal(new[] { "ab…" }, Lines(Lay("ab      cdefghijklmnop", 40, 40, wrap: false, overflow: TextOverflow.Ellipsis)));
        // Six units fit, five besides the ellipsis, which would cut the second emoji in half and
        // leave a high surrogate before the ellipsis.
        var emoji = Lines(Lay("aa\U0001F600\U0001F600\U0001F600\U0001F600", 60, 40, wrap: false, overflow: TextOverflow.Ellipsis))[0];
        Assert.False(char.IsHighSurrogate(emoji[^2]));
        Assert.EndsWith("…", emoji);
    }

    [Fact]
    public void A_bigger_run_makes_its_line_taller_and_shares_the_bottom()
    {
        // The first line is as high as its tallest run, 80, so the second starts at 80 and adds
        // its own 40.
        var r = Lay("a <size=80>B</size> c\nd", 1000);
        Assert.Equal(80, r.Lines[0].Height);
        Assert.Equal(80, r.Lines[1].Y);
        var small = r.Lines[0].Runs[0];
        var big = r.Lines[0].Runs[1];
        Assert.Equal(small.Y + small.Height, big.Y + big.Height, 3);
        Assert.Equal(120, r.Height);
    }

    [Fact]
    public void A_label_reports_preferred_sizes_with_the_hosts_measurer()
    {
        using var host = new HeadlessHost();
        host.Runtime.TextMeasurer = Measurer;
        var canvas = UIFactory.Canvas();
        var label = UIFactory.Text(canvas, "aaa bbb ccc").At(0, 0, 70, 10);
        Assert.Equal(110, label.PreferredWidth);
        Assert.Equal(80, label.PreferredHeightFor(70));
        // A new text must replace both earlier measurements, or the old 110 and 80 would come
        // back.
        label.Text = "aaa";
        Assert.Equal(30, label.PreferredWidth);
        Assert.Equal(40, label.PreferredHeightFor(70));
    }
}
