/*
 * Drives the UI widgets through a headless host much as a user would, and checks their values,
 * events and drawn output. Setup makes the host and a canvas; a test then builds widgets with
 * UIFactory, sends clicks, keys, wheel turns or drags, and reads the widget or the last frame.
 * Widgets are placed in reference units, while the pointer and ScreenRect use screen pixels, two
 * units to a pixel here. What is given to host.Input is followed by a Step before it is checked,
 * whereas Click, Type and PressKey need none for the widget's own state.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The result is in screen pixels, as the pointer calls expect, and goes out of date once the
    /// widget moves.
    /// </summary>
    private static Vector2 Center(Component c) => c.Rect().ScreenRect.Center;

    /// <summary>
    /// The host is made before the canvas, whose factory call takes no host. The caller owns the
    /// host and must dispose it, hence the using blocks in the tests.
    /// </summary>
    private static (HeadlessHost Host, Canvas Canvas) Setup()
    {
        var host = new HeadlessHost();
        return (host, UIFactory.Canvas());
    }

    // ---- input field ----

    public static TheoryData<string[], string, int> Edits => new()
    {
        // steps: "t:text" types, "k:Key" presses a key -> value, value-changed count
        { new[] { "t:élève" }, "élève", 1 },
        { new[] { "t:cœur", "k:Backspace" }, "cœu", 2 },
        { new[] { "t:œ", "k:Backspace", "k:Backspace" }, "", 2 },
        { new[] { "t:noël", "k:Left", "k:Left", "t:ë", "k:Delete" }, "noël", 3 },
        { new[] { "t:abc", "k:Home", "t:é" }, "éabc", 2 },
        // A decomposed letter (e + combining acute) goes away whole.
        { new[] { "t:cafe\u0301", "k:Backspace" }, "caf", 2 },
        // Control characters typed with the text are dropped.
        { new[] { "t:a\tb\u0000c\n" }, "abc", 1 },
    };

    /// <summary>
    /// One Type call counts as one change however many characters it brings; a key that alters
    /// nothing, such as Left, or Backspace in an empty field, counts as none. In the "noël" case
    /// two Lefts put the caret after "no", typing gives "noëël", and Delete removes the second "ë":
    /// three changes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edits))]
    public void An_input_field_edits_French_text(string[] steps, string expected, int changes)
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var field = UIFactory.InputField(canvas, "Nom").At(0, 0, 800, 112);
            var seen = new List<string>();
            field.OnValueChanged.AddListener(seen.Add);
            host.Click(Center(field));
            Assert.True(field.IsFocused);
            foreach (var step in steps)
            {
                // The two-character prefix is cut off. What follows "k:" must be the name of a
                // Key, or Enum.Parse throws.
                if (step.StartsWith("t:")) host.Type(step[2..]);
                else host.PressKey(Enum.Parse<Key>(step[2..]));
            }
            Assert.Equal(expected, field.Text);
            Assert.Equal(changes, seen.Count);
            Assert.Equal(expected, seen[^1]);
        }
    }

    [Fact]
    public void Enter_ends_editing_once_and_later_typing_goes_nowhere()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var field = UIFactory.InputField(canvas, "Nom").At(0, 0, 800, 112);
            var ended = new List<string>();
            field.OnEndEdit.AddListener(ended.Add);
            host.Click(Center(field));
            host.Type("Zoé");
            host.PressKey(Key.Enter);
            // Enter has already taken the focus away, so this must reach neither the text nor the
            // list of ended edits.
            host.Type("x");
            Assert.Equal("Zoé", field.Text);
            Assert.False(field.IsFocused);
            Assert.Equal(new[] { "Zoé" }, ended);
        }
    }

    [Fact]
    public void The_placeholder_shows_only_while_empty_and_a_press_elsewhere_ends_editing()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var field = UIFactory.InputField(canvas, "Adresse e-mail").At(0, 0, 800, 112);
            var ended = 0;
            field.OnEndEdit.AddListener(_ => ended++);
            host.Step();
            Assert.Contains("Adresse e-mail", host.Frame.Texts);
            host.Click(Center(field));
            host.Type("a");
            Assert.DoesNotContain("Adresse e-mail", host.Frame.Texts);
            Assert.Contains("a", host.Frame.Texts);
            // The field covers 400 by 56 pixels of the screen, so this point lies well below it.
            host.Click(new Vector2(270, 800));
            Assert.False(field.IsFocused);
            Assert.Equal(1, ended);
        }
    }

    [Fact]
    public void Limits_and_number_fields_filter_what_is_typed()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var field = UIFactory.InputField(canvas, "Nombre", contentType: ContentType.IntegerNumber).At(0, 0, 800, 112);
            field.CharacterLimit = 3;
            host.Click(Center(field));
            // "-" and "1" are taken, "a" is refused without using up the limit, "2" is the third
            // character and "3" is one too many.
            host.Type("-1a23");
            Assert.Equal("-12", field.Text);
        }
    }

    [Fact]
    public void The_caret_stays_in_view_of_a_long_value()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var field = UIFactory.InputField(canvas, "Nom").At(0, 0, 400, 112);
            host.Click(Center(field));
            host.Type(new string('m', 60));
            var value = field.TextComponent!;
            var area = value.Rect().ParentRect!.ScreenRect;
            // Matched by owner rather than by text; Single also requires that one command draws
            // the whole value.
            var run = host.Frame.Commands.Single(c => ReferenceEquals(c.Owner, value));
            // The text moved left so that its end (and the caret) is inside the area.
            Assert.True(run.Rect.X < area.X);
            // The end may pass the right edge by one pixel at most, and a text moved too far would
            // end left of the area.
            Assert.InRange(run.Rect.Right, area.X, area.Right + 1);
        }
    }

    // ---- toggle and dropdown ----

    [Fact]
    public void Toggle_notifies_on_click_and_on_set_but_not_without_notify()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var seen = new List<bool>();
            var toggle = UIFactory.Toggle(canvas, "Connexion automatique", false, seen.Add).At(0, 0, 600, 96);
            host.Click(Center(toggle));
            Assert.True(toggle.IsOn);
            // The silent set turns it off, so the next assignment changes nothing, and the list
            // gets one entry from the click and one from the last assignment.
            toggle.SetIsOnWithoutNotify(false);
            toggle.IsOn = false; // no change: no event
            toggle.IsOn = true;
            Assert.Equal(new[] { true, true }, seen);
            // The graphic must follow the state whether or not an event is raised.
            Assert.True(toggle.Graphic!.Enabled);
            toggle.SetIsOnWithoutNotify(false);
            Assert.False(toggle.Graphic!.Enabled);
        }
    }

    [Fact]
    public void A_toggle_group_keeps_one_on()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var group = canvas.GameObject.AddComponent<ToggleGroup>();
            var a = UIFactory.Toggle(canvas, "A", true).At(0, 0, 500, 96);
            var b = UIFactory.Toggle(canvas, "B").At(0, 200, 500, 96);
            a.Group = group;
            b.Group = group;
            // Turning b on has to turn a off through the group, as nothing else links the two.
            host.Click(Center(b));
            Assert.Equal((false, true), (a.IsOn, b.IsOn));
            host.Click(Center(b)); // the one on stays on
            Assert.Equal((false, true), (a.IsOn, b.IsOn));
        }
    }

    [Fact]
    public void Dropdown_value_events_with_and_without_notify()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var seen = new List<int>();
            var dropdown = UIFactory.Dropdown(canvas, new[] { "Un", "Deux", "Trois" }, 0, seen.Add).At(0, 0, 600, 112);
            // The caption follows a silent set, although the listener hears nothing.
            dropdown.SetValueWithoutNotify(2);
            Assert.Equal("Trois", dropdown.CaptionText!.Text);
            dropdown.Value = 2; // unchanged
            dropdown.Value = 1;
            dropdown.Value = 99; // clamped to the last option
            // The listener gets the clamped index 2, not the 99 that was assigned.
            Assert.Equal(new[] { 1, 2 }, seen);
            Assert.Equal("Trois", dropdown.CaptionText.Text);
        }
    }

    [Fact]
    public void The_dropdown_list_opens_above_the_screen_picks_and_closes()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var seen = new List<int>();
            var dropdown = UIFactory.Dropdown(canvas, new[] { "Un", "Deux", "Trois" }, 0, seen.Add).At(100, 100, 600, 112);
            // Something drawn after the dropdown that the list must cover.
            var cover = UIFactory.Button(canvas, "Dessous", () => seen.Add(-1)).At(100, 300, 600, 400);
            host.Click(Center(dropdown));
            Assert.True(dropdown.IsExpanded);
            host.Step();
            // The caption still reads "Un", so "Deux" comes from the open list.
            var item = host.Frame.Commands.Last(c => c.Text == "Deux");
            host.Click(item.Rect.Center);
            Assert.False(dropdown.IsExpanded);
            // The covered button would have added -1, so a lone 1 shows that the click reached the
            // list and did not fall through.
            Assert.Equal(new[] { 1 }, seen);
            Assert.Equal("Deux", dropdown.CaptionText!.Text);
            host.Step();
            // The caption now reads "Deux", so "Trois" could come only from a list that is still
            // drawn.
            Assert.DoesNotContain("Trois", host.Frame.Texts);

            // A click outside closes without a change; Escape too.
            host.Click(Center(dropdown));
            host.Click(new Vector2(500, 900));
            Assert.False(dropdown.IsExpanded);
            var backs = 0;
            // Back is raised only when Escape has no list to close: the dropdown uses up the first
            // press and the second gets through.
            EventSystem.Current!.Back += () => backs++;
            host.Click(Center(dropdown));
            host.PressKey(Key.Escape);
            Assert.False(dropdown.IsExpanded);
            Assert.Equal(0, backs);
            host.PressKey(Key.Escape);
            Assert.Equal(1, backs);
            Assert.Equal(new[] { 1 }, seen);
            _ = cover;
        }
    }

    [Fact]
    public void Slider_follows_the_pointer_and_rounds_whole_numbers()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var seen = new List<float>();
            var slider = UIFactory.Slider(canvas, 0, 10, 0, seen.Add, wholeNumbers: true).At(0, 0, 1000, 96);
            // The value is measured along the handle's parent, which ends before the slider does.
            // At 0.52 of its width the raw value is 5.2, rounded to 5.
            var track = slider.HandleRect!.ParentRect!.ScreenRect;
            host.Click(new Vector2(track.X + track.Width * 0.52f, track.Center.Y));
            Assert.Equal(5, slider.Value);
            host.Click(new Vector2(track.Right + 8, track.Center.Y)); // past the end of the track, still on the slider
            Assert.Equal(10, slider.Value);
            slider.SetValueWithoutNotify(3);
            Assert.Equal(new[] { 5f, 10f }, seen);
        }
    }

    // ---- scroll view ----

    private static (ScrollRect Scroll, List<Button> Rows) List(Canvas canvas, int rows, Action<int>? onClick = null)
    {
        var scroll = UIFactory.ScrollView(canvas, out var content, spacing: 0).At(0, 0, 600, 500);
        var list = new List<Button>();
        for (var i = 0; i < rows; i++)
        {
            // A for loop shares one variable between its lambdas; without this copy every row
            // would report the final count.
            var index = i;
            list.Add(UIFactory.Button(content, "Ligne " + i, () => onClick?.Invoke(index)).Height(100));
        }
        return (scroll, list);
    }

    /// <summary>
    /// One notch moves 120 units. Twenty rows are 2000 high, so the offset ends at 2000 - 500 =
    /// 1500; three rows are only 300 high and leave no room to move.
    /// </summary>
    [Theory]
    // rows of 100 in a 500 viewport: wheel notches (positive scrolls up) -> offset
    [InlineData(20, -1f, 120f)]
    [InlineData(20, -100f, 1500f)] // clamped at the bottom
    [InlineData(20, 3f, 0f)]      // clamped at the top
    [InlineData(3, -5f, 0f)]      // shorter than the viewport: never moves
    public void The_wheel_scrolls_within_the_ends(int rows, float notches, float offset)
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var (scroll, _) = List(canvas, rows);
            host.Step();
            // The wheel acts on what is under the pointer: the view is 300 by 250 pixels on
            // screen, and this is its centre.
            host.Input.MovePointer(new Vector2(150, 125));
            host.Input.Scroll(notches);
            host.Step();
            Assert.Equal(offset, scroll.ScrollOffset, 2);
        }
    }

    [Fact]
    public void The_scroll_bar_shows_only_while_the_content_is_taller_than_the_view()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var scroll = UIFactory.ScrollView(canvas, out var content, spacing: 0, scrollbar: true).At(0, 0, 600, 500);
            var rows = new List<Button>();
            for (var i = 0; i < 8; i++) rows.Add(UIFactory.Button(content, "Ligne " + i).Height(100));
            host.Step();
            Assert.True(scroll.VerticalScrollbar!.GameObject.ActiveSelf);
            // Eight rows make 800 units and need the bar; the three left here make 300, which fits
            // in 500. The three turned on again below make 600, so the bar must come back.
            for (var i = 3; i < 8; i++) rows[i].GameObject.SetActive(false);
            host.Step();
            Assert.False(scroll.VerticalScrollbar.GameObject.ActiveSelf);
            rows[3].GameObject.SetActive(true);
            rows[4].GameObject.SetActive(true);
            rows[5].GameObject.SetActive(true);
            host.Step();
            Assert.True(scroll.VerticalScrollbar.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Content_that_shrinks_is_pulled_back_and_the_normalized_position_runs_from_top_to_bottom()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var (scroll, rows) = List(canvas, 20);
            host.Step();
            // 0 is the bottom and 1 the top, and the offset follows at once, without a step.
            scroll.VerticalNormalizedPosition = 0;
            Assert.Equal(1500, scroll.ScrollOffset, 2);
            scroll.VerticalNormalizedPosition = 1;
            Assert.Equal(0, scroll.ScrollOffset, 2);
            scroll.VerticalNormalizedPosition = 0;
            // Eight rows are left, so the lowest offset allowed falls from 1500 to 800 - 500 = 300
            // and the old one would show empty space.
            for (var i = 8; i < 20; i++) rows[i].GameObject.SetActive(false);
            host.Step();
            Assert.Equal(300, scroll.ScrollOffset, 2);
        }
    }

    [Fact]
    public void Dragging_scrolls_and_does_not_click_the_row_under_the_finger()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var clicked = new List<int>();
            var (scroll, rows) = List(canvas, 20, clicked.Add);
            host.Step();
            // Read once before the drag, because the row moves with the content while the pointer
            // positions below are measured from here.
            var start = Center(rows[3]);
            host.Input.PressPointer(start);
            host.Step();
            for (var i = 1; i <= 10; i++)
            {
                host.Input.MovePointer(start with { Y = start.Y - i * 10 }); // up 100 screen px = 200 reference
                host.Step();
            }
            host.Input.ReleasePointer(start with { Y = start.Y - 100 });
            host.Step();
            // The content follows the finger, so the release falls near the same row as the press;
            // only the drag keeps it from being a click.
            Assert.Empty(clicked);
            Assert.True(scroll.ScrollOffset >= 200 - 0.01f);
            // Inertia carries it on a little, then it stops within the ends.
            host.RunSeconds(3);
            var settled = scroll.ScrollOffset;
            // Five more frames without the slightest change show that the inertia has ended, not
            // merely slowed.
            host.RunFrames(5);
            Assert.Equal(settled, scroll.ScrollOffset);
            Assert.InRange(settled, 200, 1500);
            // A tap still clicks.
            host.Click(Center(rows.First(r => r.Rect().ScreenRect.Y > 0)));
            Assert.Single(clicked);
        }
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_are_not_drawn()
    {
        var (host, canvas) = Setup();
        using (host)
        {
            var (scroll, _) = List(canvas, 20);
            host.Step();
            Assert.Contains("Ligne 0", host.Frame.Texts);
            Assert.DoesNotContain("Ligne 10", host.Frame.Texts);
            // Rows 10 to 14 fill the view at this offset, which puts row 12 in the middle.
            scroll.ScrollOffset = 1000;
            host.Step();
            Assert.DoesNotContain("Ligne 0", host.Frame.Texts);
            Assert.Contains("Ligne 12", host.Frame.Texts);
            Assert.Contains(host.Frame.Commands, c => c.Kind == DrawKind.PushClip);
        }
    }
}
