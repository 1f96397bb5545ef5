/*
 * Checks where columns and rows put their children and how large they make them. Each test creates
 * a host, then a canvas, then a group with children, calls UpdateLayout on the canvas and compares
 * the rectangles with worked-out figures. UpdateLayout has to follow the last change to the tree,
 * because the assertions read the positions and sizes that this pass gives. The host is created
 * first and lives until the end of the test.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// Text is measured by GridMeasurer, at 10 px a character and 40 px a line in the fitter test,
    /// so expected heights do not depend on a real font. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(width: 1080, height: 1920);
        host.Runtime.TextMeasurer = new GridMeasurer();
        return host;
    }

    /// <summary>
    /// A figure the caller leaves out is passed on as -1, which is no real size, so 0 can still be
    /// given explicitly, as the rows of Shares do.
    /// </summary>
    private static RectTransform Child(UIParent parent, float prefHeight = -1, float flexHeight = -1, float minHeight = -1)
    {
        var rt = UIFactory.Empty(parent, "Child");
        var e = UIFactory.Layout(rt);
        e.PreferredHeight = prefHeight;
        e.FlexibleHeight = flexHeight;
        e.MinHeight = minHeight;
        return rt;
    }

    [Fact]
    public void A_column_stacks_children_with_padding_and_spacing_and_stretches_their_width()
    {
        using var host = Host();
        var canvas = UIFactory.Canvas();
        // Padding runs left, top, right, bottom. Width is 500 - 20 - 40 = 440, and the second
        // child starts at 30 + 100 + 10 = 140.
        var column = UIFactory.Column(canvas, spacing: 10, padding: new Padding(20, 30, 40, 50)).At(0, 0, 500, 1000);
        var a = Child(column, 100);
        var b = Child(column, 200);
        canvas.UpdateLayout();
        Assert.Equal(new RectF(20, 30, 440, 100), a.LocalRect);
        Assert.Equal(new RectF(20, 140, 440, 200), b.LocalRect);
    }

    /// <summary>
    /// Each child takes three numbers in the flat array. In the first row 600 - 200 leaves 400,
    /// split 1:3 into 100 and 300 on top of the preferred 100 each. In the third, 150 lies halfway
    /// between the minimums (100) and the preferred total (200), so each child gets 50 + 25 = 75.
    /// </summary>
    public static TheoryData<float, float[], float[]> Shares => new()
    {
        // column height, children (pref, flex, min) -> heights
        // room to spare: flexible children share it
        { 600, new float[] { 100, 1, 0, 100, 3, 0 }, new float[] { 200, 400 } },
        // no flexible child: preferred heights, rest left empty
        { 600, new float[] { 100, 0, 0, 100, 0, 0 }, new float[] { 100, 100 } },
        // too little room: between min and preferred, in proportion
        { 150, new float[] { 100, 0, 50, 100, 0, 50 }, new float[] { 75, 75 } },
        // less than the minimums: minimums (they overflow)
        { 50, new float[] { 100, 0, 50, 100, 0, 50 }, new float[] { 50, 50 } },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void The_main_axis_shares_room_by_min_preferred_and_flexible(float height, float[] children, float[] expected)
    {
        using var host = Host();
        var canvas = UIFactory.Canvas();
        var column = UIFactory.Column(canvas, spacing: 0).At(0, 0, 300, height);
        var rts = new List<RectTransform>();
        // The step of 3 matches the groups in Shares; an array whose length is not a multiple of 3
        // would run past its end here.
        for (var i = 0; i < children.Length; i += 3) rts.Add(Child(column, children[i], children[i + 1], children[i + 2]));
        canvas.UpdateLayout();
        Assert.Equal(expected, rts.Select(r => r.Size.Y).ToArray());
        // Stacked without gaps.
        Assert.Equal(rts[0].LocalRect.Bottom, rts[1].LocalRect.Y, 3);
    }

    /// <summary>
    /// The free room is 300 - 100 = 200 across and 500 - 100 = 400 down: none of it goes before the
    /// child at the upper left, half in the middle, all at the lower right.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 100, 200)]
    [InlineData(TextAnchor.LowerRight, 200, 400)]
    public void Alignment_places_children_that_do_not_fill_the_group(TextAnchor alignment, float x, float y)
    {
        using var host = Host();
        var canvas = UIFactory.Canvas();
        var column = UIFactory.Column(canvas, spacing: 0, alignment: alignment).At(0, 0, 300, 500);
        // With both switches off the child keeps its own width. Otherwise the column would stretch
        // it to 300 and leave no horizontal room to align in.
        column.ChildForceExpandWidth = false;
        column.ChildControlWidth = false;
        var child = Child(column, 100);
        // Only the 100 px width matters here; the column replaces the position 0, 0 during the
        // pass.
        child.At(0, 0, 100, 100);
        canvas.UpdateLayout();
        Assert.Equal(new RectF(x, y, 100, 100), child.LocalRect);
    }

    [Fact]
    public void A_row_places_children_left_to_right_and_fills_its_height()
    {
        using var host = Host();
        var canvas = UIFactory.Canvas();
        var row = UIFactory.Row(canvas, spacing: 20).At(0, 0, 1000, 120);
        var a = UIFactory.Empty(row).Width(300);
        // The row has 1000 - 300 - 20 - 100 = 580 left over, and this only flexible child takes it
        // all: 100 + 580 = 680.
        var b = UIFactory.Empty(row).Width(100).Flexible(width: 1);
        canvas.UpdateLayout();
        Assert.Equal(new RectF(0, 0, 300, 120), a.LocalRect);
        Assert.Equal(new RectF(320, 0, 680, 120), b.LocalRect);
    }

    [Fact]
    public void A_fitter_sizes_a_column_to_its_children_and_wrapped_labels_to_the_width()
    {
        using var host = Host();
        var canvas = UIFactory.Canvas();
        // The height starts at 0, so the height asserted below can only come from FitContent.
        var column = UIFactory.Column(canvas, spacing: 10, padding: new Padding(0, 5, 0, 5)).At(0, 0, 70, 0).FitContent();
        // 11 characters at 10 px on 70 px: two lines of 40 px.
        var label = UIFactory.Text(column, "aaa bbb ccc");
        Child(column, 100);
        canvas.UpdateLayout();
        Assert.Equal(80, label.Rect().Size.Y);
        Assert.Equal(5 + 80 + 10 + 100 + 5, column.Rect().Size.Y);
        // Content that changes is followed at the next pass.
        label.Text = "aaa";
        canvas.UpdateLayout();
        Assert.Equal(5 + 40 + 10 + 100 + 5, column.Rect().Size.Y);
    }

    [Fact]
    public void Inactive_and_ignored_children_take_no_room()
    {
        using var host = Host();
        var canvas = UIFactory.Canvas();
        var column = UIFactory.Column(canvas, spacing: 10).At(0, 0, 100, 1000);
        var a = Child(column, 100);
        var hidden = Child(column, 100);
        hidden.GameObject.SetActive(false);
        var ignored = Child(column, 100);
        // Child has already called Layout on this rectangle, so the flag has to reach the same
        // settings the column reads.
        UIFactory.Layout(ignored).IgnoreLayout = true;
        ignored.At(0, 900, 50, 50);
        var b = Child(column, 100);
        canvas.UpdateLayout();
        // One child and one gap precede b: 100 + 10. Each skipped child that still counted would
        // push it down by another 110.
        Assert.Equal(110, b.LocalRect.Y);
        Assert.Equal(new RectF(0, 900, 50, 50), ignored.LocalRect);
        Assert.Equal(0, a.LocalRect.Y);
    }
}
