/*
 * Verifies how widgets turn into draw commands: colours, rectangles, corner radii, font sizes and
 * texts. Each test creates a headless host first, builds a small canvas, advances time with Step
 * or RunSeconds, and reads host.Frame or ScreenRect. Widgets are placed in reference units while
 * commands and ScreenRect are in pixels; a 540-wide window halves the units and a 1080-wide one
 * keeps them. Tweens, the safe area and the widget gallery are checked through the same results.
 */
using Engine.Hosting;
using Engine.UI;
using Engine.UI.Gallery;

namespace Engine.Tests.UI;

public class DrawingTests
{
    /// <summary>
    /// The image's 0.8 is multiplied by the alpha of the groups above it: 0.5 * 0.5 * 0.8 = 0.2.
    /// When the child group ignores its parents the outer 0.5 drops out, leaving 0.5 * 0.8 = 0.4.
    /// </summary>
    [Theory]
    // parent group alpha, child group alpha, child ignores parent groups -> drawn alpha of a 0.8 image
    [InlineData(1f, 1f, false, 0.8f)]
    [InlineData(0.5f, 1f, false, 0.4f)]
    [InlineData(0.5f, 0.5f, false, 0.2f)]
    [InlineData(0.5f, 0.5f, true, 0.4f)]
    [InlineData(0f, 1f, false, -1f)] // fully transparent: nothing drawn
    public void Canvas_group_alpha_multiplies_into_colours(float parentAlpha, float childAlpha, bool ignoreParent, float expected)
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var outer = UIFactory.Empty(canvas);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = parentAlpha;
        var inner = UIFactory.Empty(outer);
        var group = inner.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = childAlpha;
        group.IgnoreParentGroups = ignoreParent;
        var image = UIFactory.Image(inner, new Color(1, 0, 0, 0.8f));
        host.Step();
        var drawn = host.Frame.Commands.Where(c => ReferenceEquals(c.Owner, image)).ToList();
        // A negative expected value marks the case where no command may be drawn, as opposed to
        // one drawn with alpha 0.
        if (expected < 0) Assert.Empty(drawn);
        else Assert.Equal(expected, Assert.Single(drawn).Color.A, 4);
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_corners_and_stretches_its_middle()
    {
        // At a width of 1080 one reference unit is one pixel, so the rectangles below can be
        // written as they were placed.
        using var host = new HeadlessHost(width: 1080, height: 1920);
        var canvas = UIFactory.Canvas();
        var sprite = Sprite.RoundedRect(20); // 42×42, borders of 20
        var image = UIFactory.Image(canvas, Color.White, sprite).At(100, 100, 400, 100);
        host.Step();
        var parts = host.Frame.Commands.Where(c => ReferenceEquals(c.Owner, image)).ToList();
        // The nine pieces come row by row: 0 is the top left corner, 4 the middle, 8 the bottom
        // right corner. The corners keep their 20 pixels, so the middle is 400 - 40 = 360 wide and
        // 100 - 40 = 60 high.
        Assert.Equal(9, parts.Count);
        Assert.All(parts, p => Assert.Equal(DrawKind.Texture, p.Kind));
        Assert.Equal(new RectF(100, 100, 20, 20), parts[0].Rect);
        Assert.Equal(new RectF(0, 0, 20, 20), parts[0].Source);
        Assert.Equal(new RectF(120, 120, 360, 60), parts[4].Rect);
        Assert.Equal(new RectF(480, 180, 20, 20), parts[8].Rect);
        // Together they cover the rectangle exactly.
        Assert.Equal(400f * 100f, parts.Sum(p => p.Rect.Width * p.Rect.Height), 1);
    }

    [Fact]
    public void Corner_radii_and_font_sizes_follow_the_canvas_scale()
    {
        // Half the reference width gives a scale of 0.5, so the radius of 24 becomes 12 and the
        // font size of 40 becomes 20.
        using var host = new HeadlessHost(width: 540, height: 960);
        var canvas = UIFactory.Canvas();
        var panel = UIFactory.Panel(canvas, Theme.Panel, 24).At(0, 0, 400, 200);
        var label = UIFactory.Text(panel, "Bonjour", 40);
        host.Step();
        Assert.Equal(12, host.Frame.Commands.Single(c => ReferenceEquals(c.Owner, panel)).CornerRadius);
        Assert.Equal(20, host.Frame.Commands.Single(c => ReferenceEquals(c.Owner, label)).FontSize);
    }

    [Fact]
    public void Widget_tweens_reach_their_end_and_stop_when_killed_by_target()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var group = UIFactory.Empty(canvas).GameObject.AddComponent<CanvasGroup>();
        var image = UIFactory.Image(group, Color.White).At(0, 0, 100, 100);
        group.TweenAlpha(0.25f, 1f);
        image.Rect().TweenSize(new Vector2(300, 50), 1f);
        // Running a little past the one second of both tweens makes sure they have landed on their
        // end values. The size of 300 by 50 then reads as 150 by 25 pixels.
        host.RunSeconds(1.1);
        Assert.Equal(0.25f, host.Frame.Commands.Single(c => ReferenceEquals(c.Owner, image)).Color.A, 3);
        Assert.Equal(new RectF(0, 0, 150, 25), image.Rect().ScreenRect);

        image.Rect().TweenScale(2f, 1f);
        host.RunSeconds(0.5);
        // The scale tween is found by its target, the rect it animates. Another second afterwards
        // would have finished it had it survived.
        Engine.Tweening.Tween.Kill(image.Rect());
        var halfway = image.Rect().Scale;
        host.RunSeconds(1);
        Assert.Equal(halfway, image.Rect().Scale);
        // Strictly between 1 and 2 proves that the tween had started and not ended; without this,
        // the equality above could pass on a tween that never ran.
        Assert.InRange(halfway.X, 1.01f, 1.99f);
    }

    [Fact]
    public void The_safe_area_keeps_content_off_the_notch()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        // The safe area is given in pixels: 60 are kept free at the top and 960 - 60 - 860 = 40 at
        // the bottom. The bar's height of 100 is in reference units, hence 50 pixels.
        host.Runtime.Screen.SafeArea = new RectF(0, 60, 540, 860);
        var canvas = UIFactory.Canvas();
        var safe = UIFactory.Empty(canvas, "Safe");
        safe.GameObject.AddComponent<SafeArea>();
        var bar = UIFactory.Image(safe, Theme.Panel).TopBar(100);
        host.Step();
        Assert.Equal(new RectF(0, 60, 540, 50), bar.Rect().ScreenRect);
        Assert.Equal(new RectF(0, 60, 540, 860), safe.ScreenRect);
    }

    [Fact]
    public void The_gallery_shows_every_section_within_the_screen_width()
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var gallery = WidgetGallery.Build();
        host.Step();
        var seen = new HashSet<string>();
        // Texts are gathered over many scroll positions because a single frame need not contain
        // the whole gallery. ScrollRange is read again on each pass, so the loop follows a content
        // height that changes after layout.
        for (var offset = 0f; offset <= gallery.Scroll.ScrollRange + 1; offset += 400)
        {
            gallery.Scroll.ScrollOffset = offset;
            host.Step();
            foreach (var text in host.Frame.Commands.Where(c => c.Kind == DrawKind.Text))
            {
                seen.Add(text.Text!);
                Assert.InRange(text.Rect.X, 0, 540);
                Assert.InRange(text.Rect.Right, 0, 540);
            }
        }
        foreach (var section in new[] { "Textes", "Boutons", "Cases et interrupteurs", "Champs de saisie", "Liste déroulante", "Curseur", "Images", "Liste défilante", "Mise en page" })
            Assert.Contains(section, seen);
        // Accented letters and the œ ligature have to reach the draw commands unchanged.
        Assert.Contains("Élève œuvre déjà là", seen);
        Assert.Contains("••••••", seen);
    }
}
