/*
 * Checks the arithmetic that turns anchors, pivot, offsets, maximum width and scale into
 * rectangles, both in the parent's units and on screen. Setup creates a host of a given window
 * size and a canvas in it; each test then sets properties and reads the results straight back,
 * with no layout pass or frame in between. The window size fixes the canvas scale factor, and
 * through it the ratio between LocalRect and ScreenRect. Each test disposes the host it gets from
 * Setup.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectLayoutTests
{
    // 540×960 is half the reference on both axes: one reference pixel is half a screen pixel.
    private static (HeadlessHost Host, Canvas Canvas) Setup(int width = 540, int height = 960)
    {
        var host = new HeadlessHost(width: width, height: height);
        var canvas = UIFactory.Canvas();
        return (host, canvas);
    }

    /// <summary>
    /// In the default-looking rows both ratios agree, so either mode gives the same factor. At
    /// 1080×960 they are 1 and 0.5: matching gives the square root of 0.5, about 0.7071, while
    /// Expand takes 0.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, CanvasScaleMode.MatchWidthOrHeight, 0.5f)]
    [InlineData(1080, 1920, CanvasScaleMode.MatchWidthOrHeight, 1f)]
    [InlineData(2160, 3840, CanvasScaleMode.MatchWidthOrHeight, 2f)]
    // Landscape window: the geometric mean of the width ratio (1920/1080) and height ratio (1080/1920).
    [InlineData(1920, 1080, CanvasScaleMode.MatchWidthOrHeight, 1f)]
    [InlineData(1080, 960, CanvasScaleMode.MatchWidthOrHeight, 0.70710677f)]
    // Expand: the smaller ratio, so the whole 1080×1920 reference fits the window.
    [InlineData(540, 960, CanvasScaleMode.Expand, 0.5f)]
    [InlineData(1920, 1080, CanvasScaleMode.Expand, 0.5625f)]
    [InlineData(1080, 960, CanvasScaleMode.Expand, 0.5f)]
    [InlineData(480, 640, CanvasScaleMode.Expand, 0.33333334f)]
    [InlineData(2160, 1920, CanvasScaleMode.Expand, 1f)]
    public void Scaler_maps_the_reference_onto_the_window(int width, int height, CanvasScaleMode mode, float expected)
    {
        var (host, canvas) = Setup(width, height);
        using (host)
        {
            canvas.ScaleMode = mode;
            Assert.Equal(expected, canvas.ScaleFactor, 4);
            // The canvas is measured in reference pixels, so its size is the window divided by the
            // factor: 480×640 at 1/3 gives 1440×1920.
            Assert.Equal(width / expected, canvas.RectTransform.Size.X, 2);
            Assert.Equal(height / expected, canvas.RectTransform.Size.Y, 2);
            // Expand must never leave the canvas smaller than the reference on either axis. The
            // 0.1 of slack absorbs float rounding in the division.
            if (mode == CanvasScaleMode.Expand)
                Assert.True(canvas.RectTransform.Size.X >= 1079.9f && canvas.RectTransform.Size.Y >= 1919.9f);
        }
    }

    /// <summary>
    /// At 1920×1080 the factor is 0.5625 and the canvas 1920 / 0.5625 = 3413.33 wide, so the margin
    /// is (3413.33 - 1320) / 2 = 1046.67. At 540×960 the canvas is 1080 wide, below the maximum,
    /// and the margin is 0.
    /// </summary>
    [Theory]
    // a stretched child of a 3413-wide canvas narrows to its maximum, centred; a narrower one is left alone
    [InlineData(1920, 1080, 1320, 1046.6667f, 1320)]
    [InlineData(540, 960, 1320, 0, 1080)]
    public void Max_width_centres_a_wider_rectangle(int width, int height, float maxWidth, float left, float expectedWidth)
    {
        var (host, canvas) = Setup(width, height);
        using (host)
        {
            canvas.ScaleMode = CanvasScaleMode.Expand;
            var content = UIFactory.Empty(canvas, "Content").Stretch(0, 100, 0, 100);
            content.MaxWidth = maxWidth;
            // Insets of 10 on the left and right make the child 20 narrower than its parent, which
            // shows that children are laid out in the narrowed rectangle and not in the full
            // stretch.
            var child = UIFactory.Empty(content, "Child").Stretch(10, 0, 10, 0);
            var root = canvas.RectTransform.Size.X;
            // Ties the row's own figures to the real canvas width; the content itself is checked
            // next.
            Assert.Equal(left, (root - expectedWidth) / 2, 1);
            Assert.Equal(expectedWidth, content.Size.X, 2);
            Assert.Equal((root - expectedWidth) / 2, content.LocalRect.X, 2);
            Assert.Equal(expectedWidth - 20, child.Size.X, 2);
            // ScreenRect is in window pixels, so the inset of 10 reference pixels has to be
            // multiplied by the scale factor.
            Assert.Equal(content.ScreenRect.X + 10 * canvas.ScaleFactor, child.ScreenRect.X, 2);
        }
    }

    /// <summary>
    /// On each axis size = (max - min) * parent + size delta, and start = (min + (max - min) *
    /// pivot) * parent + position - pivot * size. For the third row that is 1000 - 10 - 100 = 890
    /// across and 2000 - 20 - 50 = 1930 down. Y grows downwards, so anchor 0 is the top.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Placements => new()
    {
        // anchors min, max, pivot, anchored position, size delta -> local rect in a 1000×2000 parent
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 50), new RectF(450, 975, 100, 50) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new RectF(10, 20, 100, 50) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50), new RectF(890, 1930, 100, 50) },
        // stretched with insets: the size delta is negative
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-40, -80), new RectF(20, 40, 960, 1920) },
        // stretched across the top, 200 high, pivot at its top edge
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 30), new(0, 200), new RectF(0, 30, 1000, 200) },
        // pivot at a corner moves the rectangle, not the anchor point
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 1), new(0, 0), new(100, 50), new RectF(400, 950, 100, 50) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Rect_follows_anchors_pivot_and_offsets(Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size, RectF expected)
    {
        var (host, canvas) = Setup();
        using (host)
        {
            // The parent sits at the canvas origin, so a screen position is just the local one
            // times the factor of 0.5.
            var parent = UIFactory.Empty(canvas).At(0, 0, 1000, 2000);
            var child = UIFactory.Empty(parent);
            child.AnchorMin = min;
            child.AnchorMax = max;
            child.Pivot = pivot;
            child.AnchoredPosition = position;
            child.SizeDelta = size;
            Assert.Equal(expected, child.LocalRect);
            // On screen: offset by the parent and halved by the scaler.
            var screen = child.ScreenRect;
            Assert.Equal(expected.X / 2, screen.X, 3);
            Assert.Equal(expected.Y / 2, screen.Y, 3);
            Assert.Equal(expected.Width / 2, screen.Width, 3);
        }
    }

    [Fact]
    public void Offsets_round_trip_and_keep_the_other_corner()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var parent = UIFactory.Empty(canvas).At(0, 0, 1000, 1000);
            var rt = UIFactory.Empty(parent);
            // An off-centre pivot makes the test stricter: moving one corner must change both the
            // size delta and the anchored position, by different shares on each axis.
            rt.Pivot = new Vector2(0.25f, 0.75f);
            rt.OffsetMin = new Vector2(10, 20);
            rt.OffsetMax = new Vector2(-30, -40);
            // The new rectangle fills its parent until told otherwise, so the offsets act as
            // insets: 1000 - 10 - 30 = 960 and 1000 - 20 - 40 = 940.
            Assert.Equal(new RectF(10, 20, 960, 940), rt.LocalRect);
            // Only the upper left corner may move. The width becomes 1000 - 100 - 30 = 870 and the
            // height 1000 - 200 - 40 = 760.
            rt.OffsetMin = new Vector2(100, 200);
            Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
            Assert.Equal(new RectF(100, 200, 870, 760), rt.LocalRect);
        }
    }

    [Fact]
    public void Scale_applies_about_the_pivot_and_to_children()
    {
        var (host, canvas) = Setup(1080, 1920);
        using (host)
        {
            var box = UIFactory.Empty(canvas).Anchor(0.5f, 0.5f, 200, 100);
            box.Rect().Scale = new Vector2(2, 2);
            var child = UIFactory.Empty(box);
            // The pivot stays at the window centre, 540, 960. Doubling 200×100 gives 400×200, so
            // the corner lies at 540 - 200 = 340 and 960 - 100 = 860. The child fills the box and
            // inherits its scale without setting one.
            Assert.Equal(new RectF(340, 860, 400, 200), box.ScreenRect);
            Assert.Equal(new RectF(340, 860, 400, 200), child.ScreenRect);
        }
    }
}
