/*
 * Establishes which widget receives a pointer click when several overlap, are disabled,
 * transparent or clipped. The tests share Clicks, whose buttons write their name to a log when
 * they are clicked, so the log shows who won and in what order. Buttons are placed in reference
 * units but clicks are given in screen pixels, which are half as large in the default host: a
 * button at (100, 100) of 400 by 200 covers pixels (50, 50) to (250, 150). The host has to exist
 * before the canvas and the buttons are made.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class HitTestingTests
{
    /// <summary>
    /// Records clicks for one test. The name given to Make serves as label, object name and log
    /// entry, so a log can be compared directly with the expected names.
    /// </summary>
    private sealed class Clicks
    {
        public readonly List<string> Log = new();
        public Button Make(UIParent parent, string name, float x, float y)
        {
            var b = UIFactory.Button(parent, name, () => Log.Add(name), name: name).At(x, y, 400, 200);
            return b;
        }
    }

    /// <summary>
    /// Gives the centre in screen pixels, the unit that host.Click and the pointer input take.
    /// </summary>
    private static Vector2 Center(Component c) => c.Rect().ScreenRect.Center;

    [Fact]
    public void The_later_sibling_is_on_top_and_takes_the_click()
    {
        // In pixels the lower button spans (50, 50) to (250, 150) and the upper one (100, 75) to
        // (300, 175). The centre of the lower, moved right by 30, is (180, 100) and lies in both.
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var clicks = new Clicks();
        var below = clicks.Make(canvas, "below", 100, 100);
        var above = clicks.Make(canvas, "above", 200, 150);
        host.Click(Center(below) with { X = Center(below).X + 30 }); // inside both
        host.Click(new Vector2(60, 60)); // only the lower one (reference 120,120)
        Assert.Equal(new[] { "above", "below" }, clicks.Log);

        // Moving it first in the hierarchy puts it underneath.
        above.GameObject.SetAsFirstSibling();
        host.Click(Center(below) with { X = Center(below).X + 30 });
        Assert.Equal("below", clicks.Log[^1]);
    }

    [Fact]
    public void A_canvas_of_higher_sort_order_covers_a_lower_one_whatever_their_creation_order()
    {
        using var host = new HeadlessHost();
        // The popup canvas is made first on purpose: if creation order decided, the main canvas
        // would be on top and take the click.
        var popup = UIFactory.Canvas("Popup", sortOrder: 10);
        var main = UIFactory.Canvas("Main");
        var clicks = new Clicks();
        clicks.Make(main, "main", 100, 100);
        clicks.Make(popup, "popup", 100, 100);
        host.Click(new Vector2(150, 100));
        Assert.Equal(new[] { "popup" }, clicks.Log);
    }

    /// <summary>
    /// BlocksRaycasts decides whether the group's widgets are hit at all, Interactable whether a
    /// hit widget reacts. Once the group lets rays through, Interactable makes no difference, so
    /// the last two rows agree.
    /// </summary>
    public static TheoryData<bool, bool, string[]> GroupCases => new()
    {
        // blocks raycasts, interactable -> who gets the click on the overlap
        { true, true, new[] { "top" } },
        { true, false, Array.Empty<string>() }, // the covered button stays covered
        { false, true, new[] { "bottom" } },     // input passes through to what is beneath
        { false, false, new[] { "bottom" } },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void Canvas_groups_block_or_let_through(bool blocks, bool interactable, string[] expected)
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var clicks = new Clicks();
        clicks.Make(canvas, "bottom", 100, 100);
        // The overlay is made after the bottom button and its own button has the same rectangle,
        // so the group's two flags alone decide the result.
        var overlay = UIFactory.Empty(canvas, "Overlay");
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocks;
        group.Interactable = interactable;
        clicks.Make(overlay, "top", 100, 100);
        host.Click(new Vector2(150, 100));
        Assert.Equal(expected, clicks.Log);
    }

    [Fact]
    public void A_transparent_full_screen_blocker_still_stops_clicks()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var clicks = new Clicks();
        clicks.Make(canvas, "under", 100, 100);
        // The blocker is the later sibling and covers the button. Being hit depends on
        // RaycastTarget and not on alpha, so a clear image can shield what lies under it.
        var blocker = UIFactory.Image(canvas, Color.Clear, name: "Blocker");
        host.Click(new Vector2(150, 100));
        Assert.Empty(clicks.Log);
        // With the flag off the same click in the same place reaches the button, which shows that
        // the blocker and nothing else was stopping it.
        blocker.RaycastTarget = false;
        host.Click(new Vector2(150, 100));
        Assert.Equal(new[] { "under" }, clicks.Log);
    }

    [Fact]
    public void Clicks_go_to_the_label_owner_and_need_press_and_release_on_the_same_button()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var clicks = new Clicks();
        var a = clicks.Make(canvas, "a", 0, 0);
        var b = clicks.Make(canvas, "b", 0, 400);
        // The label covers the button's centre but is not a target: the button gets the click.
        host.Click(Center(UIFactory.LabelOf(a)!));
        Assert.Equal(new[] { "a" }, clicks.Log);
        // Press on a, release on b: nobody clicked.
        host.Input.PressPointer(Center(a));
        host.Step();
        host.Input.ReleasePointer(Center(b));
        host.Step();
        Assert.Equal(new[] { "a" }, clicks.Log);
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_is_drawn_dimmed()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var clicks = new Clicks();
        var button = clicks.Make(canvas, "off", 100, 100);
        button.Interactable = false;
        host.Click(Center(button));
        Assert.Empty(clicks.Log);
        // The button's background is its TargetGraphic, so the dimming is read from the command
        // that graphic owns and not from the label's.
        var background = host.Frame.Commands.Single(c => c.Kind == DrawKind.Rect && ReferenceEquals(c.Owner, button.TargetGraphic));
        Assert.True(background.Color.A < 1f);
    }

    [Fact]
    public void Clips_of_a_mask_limit_where_children_can_be_hit()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        // The viewport is 200 by 100 pixels and the button spans 50 to 150 vertically. Both clicks
        // fall inside the button's rectangle, but y = 125 is past the viewport's lower edge and
        // must hit nothing.
        var viewport = UIFactory.Empty(canvas, "Viewport").At(0, 0, 400, 200);
        viewport.GameObject.AddComponent<RectMask>();
        var clicks = new Clicks();
        clicks.Make(viewport, "inside", 0, 100); // half of it hangs below the viewport
        host.Click(new Vector2(100, 75));  // reference (200, 150): visible part
        host.Click(new Vector2(100, 125)); // reference (200, 250): clipped part
        Assert.Equal(new[] { "inside" }, clicks.Log);
    }
}
