/*
 * Checks the bar chart and the stacked share bar by reading the draw commands that a headless
 * frame produces. Chart builds a host and a two-series chart with predictable values, steps once
 * and hands both back; the tests then pick out the widget's commands by owner, kind and colour and
 * compare sizes, positions and texts. Bar heights are compared as ratios between drawn bars, so
 * the same assertions hold at several window sizes. The test that asked for a host has to dispose
 * it.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class BarChartTests
{
    /// <summary>
    /// A maximum of 0 still gives a usable axis, 0 to 4 by 1. Otherwise the top is the first
    /// multiple of the step that reaches the maximum: 130 with a step of 50 gives 150, while 1000
    /// with a step of 250 stays at 1000.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 1f)]
    [InlineData(3f, 3f, 1f)]
    [InlineData(7f, 8f, 2f)]
    [InlineData(37f, 40f, 10f)]
    [InlineData(130f, 150f, 50f)]
    [InlineData(1000f, 1000f, 250f)]
    public void AxisTopIsARoundMultipleOfARoundStep(float max, float top, float step) =>
        Assert.Equal((top, step), BarChart.NiceScale(max));

    /// <summary>
    /// Bar i holds i % 5 in the first series; the second is 3 for bar 0 and zero elsewhere. With
    /// five bars or more the tallest stack is therefore 4. The step at the end fills host.Frame,
    /// which the callers read.
    /// </summary>
    private static (HeadlessHost host, BarChart chart) Chart(int width, int height, int bars)
    {
        var host = new HeadlessHost(width: width, height: height);
        var canvas = UIFactory.Canvas();
        var chart = UIFactory.Empty(canvas, "Chart").At(40, 200, 1000, 500).GameObject.AddComponent<BarChart>();
        chart.Series = new[] { new ChartSeries("Révisions", Color.FromHex("#27D4B8")), new ChartSeries("À repasser", Color.FromHex("#FA9419")) };
        chart.Labels = Enumerable.Range(0, bars).Select(i => i == 0 ? "Maint." : "+" + i).ToArray();
        chart.SetValues(Enumerable.Range(0, bars).Select(i => new[] { (float)(i % 5), i == 0 ? 3f : 0f }).ToArray());
        host.Step();
        return (host, chart);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    public void BarsStackInProportionAndLabelsNeitherOverlapNorLeaveTheChart(int width, int height)
    {
        var (host, chart) = Chart(width, height, 31);
        using var _ = host;
        var mine = host.Frame.Commands.Where(c => ReferenceEquals(c.Owner, chart)).ToList();
        var bounds = chart.RectTransform.ScreenRect;
        var texts = mine.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.All(texts, t => Assert.True(t.Rect.X >= bounds.X - 0.5f && t.Rect.Right <= bounds.Right + 0.5f && t.Rect.Bottom <= bounds.Bottom + 0.5f, t.Text));
        // Axis numbers match neither condition, so this leaves the labels under the bars, sorted
        // left to right. Comparing neighbours is then enough to rule out overlaps.
        var labels = texts.Where(t => t.Text!.StartsWith('+') || t.Text == "Maint.").OrderBy(t => t.Rect.X).ToList();
        // Labels may be thinned out to fit 31 bars, but the first and the last have to stay.
        Assert.Equal("Maint.", labels[0].Text);
        Assert.Equal("+30", labels[^1].Text);
        Assert.True(labels.Count >= 4);
        for (var i = 1; i < labels.Count; i++) Assert.True(labels[i].Rect.X >= labels[i - 1].Rect.Right, labels[i].Text + " overlaps");
        // highest stack 4: axis 0 to 4 by 1
        Assert.Contains("4", texts.Select(t => t.Text));
        var bars = mine.Where(c => c.Kind == DrawKind.Rect && c.Color == Color.FromHex("#27D4B8")).ToList();
        // values cycle 0..4: the shortest teal bar is a 1, a zero draws nothing
        var one = bars.MinBy(b => b.Rect.Height)!;
        // A factor of 3.9 leaves room for rounding and still rejects a bar of 3.
        var four = bars.First(b => b.Rect.Height > 3.9f * one.Rect.Height);
        Assert.Equal(4 * one.Rect.Height, four.Rect.Height, 1);
        // Single holds because bar 0 alone has a non-zero second value; a rectangle drawn for a
        // zero would break it.
        var orange = mine.Single(c => c.Kind == DrawKind.Rect && c.Color == Color.FromHex("#FA9419"));
        Assert.Equal(3 * one.Rect.Height, orange.Rect.Height, 1);
    }

    [Fact]
    public void HoverAndArrowKeysGiveEachBarsValueAsText()
    {
        var (host, chart) = Chart(1080, 1920, 10);
        using var _ = host;
        Assert.Equal(-1, chart.Highlighted);
        var changes = new List<int>();
        chart.HighlightChanged += changes.Add;
        var bounds = chart.RectTransform.ScreenRect;
        // The plot's left edge is taken from the leftmost rectangle drawn. A tenth of the width
        // from there to the chart's right edge is one bar's slot, so slot * 3.5 is the middle of
        // bar 3.
        var plotLeft = host.Frame.Commands.Where(c => ReferenceEquals(c.Owner, chart) && c.Kind == DrawKind.Rect).Min(c => c.Rect.X);
        var slot = (bounds.Right - plotLeft) / 10;
        host.Input.MovePointer(new Vector2(plotLeft + slot * 3.5f, bounds.Y + bounds.Height / 2));
        host.Step();
        Assert.Equal(3, chart.Highlighted);
        Assert.Equal("+3 — Révisions : 3, À repasser : 0", chart.Readout);
        // One more frame is drawn with the new highlight, which shows the value in bold.
        host.Step();
        Assert.Contains(host.Frame.Commands, c => ReferenceEquals(c.Owner, chart) && c.Kind == DrawKind.Text && c.Text == "3" && c.Style == FontStyle.Bold);

        host.Click(new Vector2(plotLeft + slot * 0.5f, bounds.Y + bounds.Height / 2));
        // The pointer leaves the chart so that hovering cannot compete with the keys: the click
        // put the highlight on bar 0, and two presses of Right take it to 2.
        host.Input.MovePointer(new Vector2(5, 5));
        host.PressKey(Key.Right);
        host.PressKey(Key.Right);
        Assert.Equal(2, chart.Highlighted);
        Assert.Equal("+2 — Révisions : 2, À repasser : 0", chart.Readout);
        host.PressKey(Key.End);
        Assert.Equal(9, chart.Highlighted);
        // Consecutive repeats are dropped, so an event raised twice for one bar is accepted, but a
        // -1 raised on leaving the chart would fail the comparison.
        Assert.Equal(new[] { 3, 0, 1, 2, 9 }, changes.Where((c, i) => i == 0 || c != changes[i - 1]).ToArray());
    }

    [Fact]
    public void StackedBarSplitsItsWidthByShareAndWritesEachCount()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var canvas = UIFactory.Canvas();
        var bar = UIFactory.Empty(canvas, "Statuses").At(40, 200, 1000, 200).GameObject.AddComponent<StackedBar>();
        bar.Series = new[] { new ChartSeries("Inédite", Color.White), new ChartSeries("À réviser", Color.FromHex("#27D4B8")), new ChartSeries("Échec", Color.FromHex("#E5484D")) };
        bar.SetValues(new[] { 1f, 3f, 0f });
        host.Step();
        Assert.Equal(new[] { "Inédite : 1", "À réviser : 3", "Échec : 0" }, bar.LegendTexts());
        var mine = host.Frame.Commands.Where(c => ReferenceEquals(c.Owner, bar)).ToList();
        Assert.Equal(new[] { "Inédite : 1", "À réviser : 3", "Échec : 0" }, mine.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        // The width condition skips small rectangles of the same colour. Values 1, 3 and 0 total
        // 4, so white takes a quarter and teal three quarters, starting where white ends.
        var white = mine.First(c => c.Kind == DrawKind.Rect && c.Color == Color.White && c.Rect.Width > 100);
        var teal = mine.First(c => c.Kind == DrawKind.Rect && c.Color == Color.FromHex("#27D4B8") && c.Rect.Width > 100);
        Assert.Equal(3 * white.Rect.Width, teal.Rect.Width, 1);
        Assert.Equal(white.Rect.Right, teal.Rect.X, 1);
    }
}
