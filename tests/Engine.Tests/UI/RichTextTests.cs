/*
 * Checks rich text markup at two levels: the parser alone, and a label that draws and reacts to
 * it. The parser tests compare styled spans, turned into short strings by Describe, or the plain
 * text left once tags are consumed. The label tests need a host and a canvas, and call Step before
 * they look at the frame's draw commands, which also supply the points to click.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// Spans are joined by "|", with the style in brackets only when it differs from plain. Flags
    /// keep a fixed order, whatever the nesting in the markup: a link around an underline prints as
    /// [ul:cgu], underline first. A size scale of 1 counts as plain and is left out.
    /// </summary>
    private static string Describe(IEnumerable<TextSpan> spans) => string.Join("|", spans.Select(s =>
    {
        var st = s.Style;
        var flags = (st.Bold ? "b" : "") + (st.Italic ? "i" : "") + (st.Underline ? "u" : "") + (st.Strikethrough ? "s" : "")
            + (st.Color is { } c ? "c" + c.ToHex() : "") + (st.Mark is { } m ? "m" + m.ToHex() : "")
            + (st.Link != null ? "l:" + st.Link : "") + (st.Size is { } z ? "z" + z.Kind + z.Value : "")
            + (st.SizeScale != 1 ? "x" + st.SizeScale : "");
        return s.Text + (flags.Length > 0 ? "[" + flags + "]" : "");
    }));

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> word", "a |bold[b]| word")]
    [InlineData("<b>x<i>y</i>z</b>", "x[b]|y[bi]|z[b]")]
    [InlineData("<color=#FF0000>r<color=#00FF00>g</color>r</color>", "r[c#FF0000FF]|g[c#00FF00FF]|r[c#FF0000FF]")]
    [InlineData("<color=red>r</color>", "r[c#FF0000FF]")]
    [InlineData("<color=\"#12E9DB\">[Tag]</color> text", "[Tag][c#12E9DBFF]| text")]
    [InlineData("<mark=#FFFF0080>hit</mark>", "hit[m#FFFF0080]")]
    [InlineData("see <link=cgu><u>terms</u></link>", "see |terms[ul:cgu]")]
    [InlineData("<size=60>big</size><size=150%>rel</size><size=-10>less</size>", "big[zAbsolute60]|rel[zPercent150]|less[zDelta-10]")]
    [InlineData("<u>u</u><s>s</s>", "u[u]|s[s]")]
    // Tags left open apply to the end.
    [InlineData("<b>open", "open[b]")]
    // Closing in the wrong order closes the named tag, not the latest one.
    [InlineData("<b><i>x</b>y</i>", "x[bi]|y[i]")]
    public void Tags_give_spans_their_style(string markup, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(markup)));
    }

    /// <summary>
    /// A rejected opening tag leaves its closing tag visible too, since there is nothing to close.
    /// Valid names with bad values are rejected as well: 0 is no size, b takes no value, and mark
    /// refuses the colour name that color accepts. In the last row the first "&lt;" is text and the
    /// tag after it still works.
    /// </summary>
    [Theory]
    [InlineData("<blink>hi</blink>", "<blink>hi</blink>")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<b unclosed", "<b unclosed")]
    [InlineData("</b>stray", "</b>stray")]
    [InlineData("<color=notacolour>x</color>", "<color=notacolour>x</color>")]
    [InlineData("<mark=red>x</mark>", "<mark=red>x</mark>")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>")]
    [InlineData("<size=0>x</size>", "<size=0>x</size>")]
    [InlineData("<b=1>x", "<b=1>x")]
    [InlineData("<link=>x</link>", "<link=>x</link>")]
    [InlineData("<>", "<>")]
    [InlineData("<<b>x</b>", "<x")]
    public void Unknown_or_broken_tags_are_shown_as_typed(string markup, string shown)
    {
        Assert.Equal(shown, RichText.PlainText(markup));
    }

    [Theory]
    [InlineData("<uppercase>élève</uppercase> ok", "ÉLÈVE ok")]
    [InlineData("<lowercase>ÉCOLE</lowercase>", "école")]
    [InlineData("<smallcaps>Bonjour</smallcaps>", "BONJOUR")]
    public void Case_tags_change_the_letters(string markup, string shown)
    {
        Assert.Equal(shown, RichText.PlainText(markup));
    }

    [Fact]
    public void Small_caps_shrink_only_the_letters_that_were_lower_case()
    {
        // The capital B keeps its full size, so the word splits into two spans; the raised letters
        // carry the scale 0.8.
        Assert.Equal("B|ONJOUR[x0.8]", Describe(RichText.Parse("<smallcaps>Bonjour</smallcaps>")));
    }

    [Fact]
    public void A_label_draws_one_command_per_line_run_and_marks_behind_the_text()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var canvas = UIFactory.Canvas();
        // The box is far wider than the text, which keeps it on one line, so commands split only
        // where the style changes.
        var label = UIFactory.Text(canvas, "un <b>mot</b> <mark=#FFFF0080>surligné</mark>").At(0, 0, 2000, 200);
        host.Step();
        // Commands are filtered by owner so that only what this label draws is counted.
        var mine = host.Frame.Commands.Where(c => ReferenceEquals(c.Owner, label)).ToList();
        // The expected list drops the lone space between the bold and the marked run: a blank run
        // needs no text command.
        Assert.Equal(new[] { "un ", "mot", " ", "surligné" }.Where(t => t.Trim().Length > 0), mine.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        var bold = mine.Single(c => c.Text == "mot");
        Assert.Equal(FontStyle.Bold, bold.Style);
        var markIndex = mine.FindIndex(c => c.Kind == DrawKind.Rect);
        var textIndex = mine.FindIndex(c => c.Text == "surligné");
        // A command drawn later covers an earlier one, so the mark's rectangle has to come before
        // its text.
        Assert.True(markIndex >= 0 && markIndex < textIndex);
        Assert.Equal(mine[textIndex].Rect.X, mine[markIndex].Rect.X, 3);
    }

    [Fact]
    public void Links_are_found_under_the_pointer_and_clicked()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var canvas = UIFactory.Canvas();
        var label = UIFactory.Text(canvas, "Lire les <link=cgu>conditions</link> ici").At(0, 0, 1000, 100);
        var clicked = new List<string>();
        label.LinkClicked.AddListener(clicked.Add);
        host.Step();
        // Single also checks that the link's text is drawn as exactly one command.
        var run = host.Frame.Commands.Single(c => c.Text == "conditions");
        // At 1080×1920 the scale factor is 1, so the centre of a drawn rectangle can be used
        // directly as a pointer position.
        Assert.Equal("cgu", label.GetLinkAt(run.Rect.Center));
        // The first text command is the run before the link, which serves as a spot on the label
        // with no link under it.
        var before = host.Frame.Commands.First(c => c.Kind == DrawKind.Text).Rect;
        Assert.Null(label.GetLinkAt(before.Center));
        host.Click(before.Center);
        host.Click(run.Rect.Center);
        // Two clicks but one entry: the click on plain text must not raise LinkClicked.
        Assert.Equal(new[] { "cgu" }, clicked);
    }
}
