/*
 * Covers keyboard use of the interface: input shorter than a frame, clipboard edits, popups, focus
 * movement, lists, sliders and an embedded page. Tests queue input on the host and then step it,
 * and read the outcome from the widgets, EventSystem.Current or the drawn frame. World supplies a
 * screen canvas, a popup canvas above it, a log of pressed buttons and a count of Back events.
 * Much of what is checked is priority: an open list gets a key before the popup holding it, and a
 * popup before the screen beneath.
 */
using Engine.Hosting;
using Engine.UI;
using Engine.Web;

namespace Engine.Tests.UI;

public class KeyboardTests
{
    /// <summary>
    /// Screen pixels, as the pointer input expects, although widgets are placed in reference units
    /// twice as fine in the default host.
    /// </summary>
    private static Vector2 Center(Component c) => c.Rect().ScreenRect.Center;

    /// <summary>A whole shortcut (Ctrl down, key down, key up, Ctrl up) within one frame, as fast typing gives it.</summary>
    private static void Chord(HeadlessHost host, Key key, Key modifier = Key.LeftControl)
    {
        // The modifier goes down first and up last, so the key lies inside it in the event order.
        // After the step neither key is held, which means a handler has to follow the events and
        // not the state at the end of the frame.
        host.Input.PressKey(modifier);
        host.Input.PressKey(key);
        host.Input.ReleaseKey(key);
        host.Input.ReleaseKey(modifier);
        host.Step();
    }

    // ---- presses shorter than a frame ----

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks_and_types()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var clicks = 0;
        var button = UIFactory.Button(canvas, "OK", () => clicks++).At(0, 0, 400, 120);
        var field = UIFactory.InputField(canvas, "Nom").At(0, 300, 800, 112);
        host.Step();

        // Both events are queued before the single step, so no frame ever begins with the pointer
        // still down.
        host.Input.PressPointer(Center(button));
        host.Input.ReleasePointer(Center(button));
        host.Step();
        Assert.Equal(1, clicks);

        // the press counts where it happened, even if the pointer moved on before the frame
        host.Input.PressPointer(Center(field));
        host.Input.ReleasePointer(Center(button));
        host.Step();
        Assert.True(field.IsFocused);
        Assert.Equal(1, clicks);

        // Text and a key in one frame: the backspace has to act after the letters, giving "ab".
        host.Input.TypeText("abc");
        host.Input.PressKey(Key.Backspace);
        host.Input.ReleaseKey(Key.Backspace);
        host.Step();
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void Text_typed_in_the_frame_of_the_press_reaches_a_field_updated_before_the_event_system()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var field = UIFactory.InputField(canvas, "Nom").At(0, 0, 800, 112);
        // an event system made after the field updates after it within each frame
        GameObject.Destroy(EventSystem.Current!.GameObject);
        // This frame lets the old event system go before Ensure is called, so that a new one is
        // made behind the field in update order.
        host.Step();
        EventSystem.Ensure();
        host.Step();

        // The field has its turn in this frame before the event system handles the press that
        // focuses it. The letters must not be lost for that reason, nor wait for a later frame.
        host.Input.PressPointer(Center(field));
        host.Input.ReleasePointer(Center(field));
        host.Input.TypeText("zq");
        host.Step();
        Assert.True(field.IsFocused);
        Assert.Equal("zq", field.Text);
    }

    [Fact]
    public void Keys_and_text_within_one_frame_edit_in_the_order_they_came()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var field = UIFactory.InputField(canvas, "Nom").At(0, 0, 800, 112);
        host.Click(Center(field));
        var input = host.Input;
        // Handling all text first and the keys afterwards would give "abc" less one letter, "ab";
        // keeping the order gives "ac".
        input.TypeText("ab");
        input.PressKey(Key.Backspace);
        input.ReleaseKey(Key.Backspace);
        input.TypeText("c");
        host.Step();
        Assert.Equal("ac", field.Text);

        // select all, copy, and two pastes, all before the next frame
        foreach (var key in new[] { Key.A, Key.C, Key.V, Key.V })
        {
            input.PressKey(Key.LeftControl);
            input.PressKey(key);
            input.ReleaseKey(key);
            input.ReleaseKey(Key.LeftControl);
        }
        host.Step();
        Assert.Equal("acac", field.Text);
    }

    // ---- copy and paste in text fields ----

    public static TheoryData<string?, ContentType, int, string[], string, string?> ClipboardEdits => new()
    {
        // clipboard before, field kind, character limit, steps ("t:" types, "k:" a key, "c:" Ctrl+key) -> value, clipboard after
        { null, ContentType.Standard, 0, new[] { "t:élève", "c:A", "c:C", "k:End", "c:V" }, "élèveélève", "élève" },
        { null, ContentType.Standard, 0, new[] { "t:cœur", "c:X" }, "", "cœur" },
        { null, ContentType.Standard, 0, new[] { "t:abc", "c:A", "t:z" }, "z", null },
        { null, ContentType.Standard, 0, new[] { "t:abc", "c:A", "k:Backspace", "t:d" }, "d", null },
        { null, ContentType.Standard, 0, new[] { "t:abc", "c:A", "k:Left", "t:d" }, "abdc", null },
        { "deux\r\nlignes\tici", ContentType.Standard, 0, new[] { "t:x", "k:Home", "c:V" }, "deux lignes icix", "deux\r\nlignes\tici" },
        { "abcdefgh", ContentType.Standard, 5, new[] { "t:z", "c:V" }, "zabcd", "abcdefgh" },
        { "42x7", ContentType.IntegerNumber, 0, new[] { "c:V" }, "427", "42x7" },
        // a password is never copied out of its field
        { "avant", ContentType.Password, 0, new[] { "t:secret", "c:A", "c:C", "c:X" }, "secret", "avant" },
    };

    [Theory]
    [MemberData(nameof(ClipboardEdits))]
    public void Text_fields_copy_cut_and_paste(string? before, ContentType kind, int limit, string[] steps, string value, string? after)
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var field = UIFactory.InputField(canvas, "Nom", contentType: kind).At(0, 0, 800, 112);
        field.CharacterLimit = limit;
        // Null means that the clipboard is left alone. The rows that also expect null afterwards
        // depend on a new host starting without clipboard text.
        if (before != null) Clipboard.SetText(before);
        host.Click(Center(field));
        foreach (var step in steps)
        {
            // The first character selects the action and the argument starts after the colon, at
            // index 2.
            var arg = step[2..];
            switch (step[0])
            {
                case 't': host.Type(arg); break;
                case 'k': host.PressKey(Enum.Parse<Key>(arg)); break;
                default: Chord(host, Enum.Parse<Key>(arg)); break;
            }
        }
        Assert.Equal(value, field.Text);
        Assert.Equal(after, Clipboard.GetText());
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void Select_all_shows_a_highlight_until_the_caret_moves()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var field = UIFactory.InputField(canvas, "Nom", text: "Zoé").At(0, 0, 800, 112);
        host.Click(Center(field));
        // The caret and the selection highlight are drawn by the same kind of graphic, recognised
        // here by its type name. The highlight is the translucent one, so an alpha below 0.5 tells
        // it from the caret.
        int Highlights() => host.Frame.Commands.Count(c => c.Owner?.GetType().Name == "CaretGraphic" && c.Color.A < 0.5f);
        Assert.Equal(0, Highlights());
        Chord(host, Key.A);
        Assert.True(field.IsAllSelected);
        Assert.Equal(1, Highlights());
        // Moving the caret ends the selection, and the highlight has to vanish with it.
        host.PressKey(Key.Right);
        Assert.False(field.IsAllSelected);
        Assert.Equal(0, Highlights());
    }

    // ---- popups, lists and back ----

    private sealed class World : IDisposable
    {
        /// <summary>
        /// As a field initialiser this runs before the constructor body, so the host exists when
        /// the canvases are made.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly Canvas Screen;
        public readonly Canvas Popups;
        public readonly List<string> Log = new();
        /// <summary>
        /// Counts the Escape presses that reached Back, that is, those that no list or popup used
        /// up.
        /// </summary>
        public int Backs;

        /// <summary>
        /// The popup canvas has the higher sort order, so whatever Popup builds lies above the
        /// screen's widgets.
        /// </summary>
        public World()
        {
            Screen = UIFactory.Canvas("Screen");
            Popups = UIFactory.Canvas("Popups", sortOrder: 10);
            EventSystem.Ensure().Back += () => Backs++;
        }

        /// <summary>
        /// Buttons stand side by side 320 units apart and 300 wide, at x = 40, 360 and so on. Each
        /// logs "popup:label", which tells equal labels in different popups apart. The popup is
        /// active as soon as it is made.
        /// </summary>
        public Modal Popup(string name, params string[] buttons)
        {
            var panel = UIFactory.Panel(Popups, name: name).At(40, 200, 1000, 900);
            var modal = panel.GameObject.AddComponent<Modal>();
            for (var i = 0; i < buttons.Length; i++)
            {
                // A copy for each pass: the handler runs long after the loop, when i is already
                // past the end of the array.
                var label = buttons[i];
                UIFactory.Button(panel, label, () => Log.Add(name + ":" + label), name: label).At(40 + i * 320, 700, 300, 120);
            }
            return modal;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// One Escape undoes one thing, from the innermost outwards: the list, then popup B, then popup
    /// A, and only with nothing left open the screen. Backs is checked after the earlier stages to
    /// show that no key was used twice.
    /// </summary>
    [Fact]
    public void Escape_closes_the_open_list_then_the_top_popup_then_goes_back()
    {
        using var w = new World();
        var below = UIFactory.Button(w.Screen, "Fond", name: "Fond").At(0, 1500, 300, 120);
        var dropdown = UIFactory.Dropdown(w.Screen, new[] { "Un", "Deux" }).At(0, 0, 600, 112);
        w.Host.Step();
        w.Host.Click(Center(dropdown));
        Assert.True(dropdown.IsExpanded);
        w.Host.PressKey(Key.Escape);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, w.Backs);

        var first = w.Popup("A", "OK");
        var second = w.Popup("B", "OK");
        w.Host.Step();
        // The popup made later is the top one. Covers is true for a widget outside the top popup,
        // so the first popup counts as covered just like the screen's button, while a button
        // inside the second does not.
        Assert.Same(second, Modal.Top);
        Assert.True(Modal.Covers(below));
        Assert.True(Modal.Covers(first));
        Assert.False(Modal.Covers(second.GetComponentInChildren<Button>()!));

        w.Host.PressKey(Key.Escape);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.True(first.GameObject.ActiveSelf);
        var closed = 0;
        // With its own Close handler, the popup is hidden by that handler; the count shows that
        // one key press calls it once.
        first.Close = () => { closed++; first.GameObject.SetActive(false); };
        w.Host.PressKey(Key.Escape);
        Assert.Equal(1, closed);
        Assert.False(Modal.IsAnyOpen);
        Assert.False(Modal.Covers(below));
        Assert.Equal(0, w.Backs);

        w.Host.PressKey(Key.Escape);
        Assert.Equal(1, w.Backs);
        // Closing with Escape must not press any of the popups' buttons.
        Assert.Empty(w.Log);
    }

    [Theory]
    [InlineData(false, "P:OK")]
    [InlineData(true, "P:Annuler")]
    public void Enter_presses_the_popups_main_button_even_from_its_field(bool cancelIsMain, string pressed)
    {
        using var w = new World();
        var popup = w.Popup("P", "Annuler", "OK");
        var field = UIFactory.InputField(popup.Rect(), "Nom").At(40, 100, 900, 112);
        // Components come in hierarchy order, so index 0 is "Annuler". In the other case
        // DefaultButton is left unset and Enter presses "OK", the second of the two.
        if (cancelIsMain) popup.DefaultButton = popup.GameObject.GetComponentsInChildren<Button>()[0];
        // The field can be named as initial focus once it exists, by which time the popup is
        // already open. Setting it before BringToTop gives it the focus by the next step.
        popup.InitialFocus = field;
        popup.BringToTop();
        w.Host.Step();
        Assert.True(field.IsFocused);
        w.Host.Type("Zoé");
        w.Host.PressKey(Key.Enter);
        // Enter typed into the field both leaves its text as it was and presses the main button.
        Assert.Equal(new[] { pressed }, w.Log);
        Assert.Equal("Zoé", field.Text);
    }

    [Fact]
    public void Tab_moves_within_the_top_popup_and_Space_or_Enter_activates_the_focused_widget()
    {
        using var w = new World();
        UIFactory.Button(w.Screen, "Fond", () => w.Log.Add("Fond"), name: "Fond").At(0, 0, 300, 120);
        var popup = w.Popup("P", "Un", "Deux");
        // Field and toggle are made after the popup's buttons but stand higher up, at y = 100 and
        // 300 against 700. Tab must follow the layout, so they come first.
        var field = UIFactory.InputField(popup.Rect(), "Nom", name: "Champ").At(40, 100, 900, 112);
        var toggle = UIFactory.Toggle(popup.Rect(), "Rappels", name: "Case").At(40, 300, 640, 112);
        w.Host.Step();
        var es = EventSystem.Current!;

        var seen = new List<string>();
        // Four widgets and five presses: the fifth wraps round to the first. "Fond", on the screen
        // below, must not appear while the popup is open.
        for (var i = 0; i < 5; i++)
        {
            w.Host.PressKey(Key.Tab);
            seen.Add(es.Selected!.Name);
        }
        Assert.Equal(new[] { "Champ", "Case", "Un", "Deux", "Champ" }, seen);
        Assert.True(field.IsFocused);
        // Going back from the first widget wraps to the last, "Deux". Two more steps back pass
        // "Un" and reach the toggle.
        Chord(w.Host, Key.Tab, Key.LeftShift);
        Assert.Equal("Deux", es.Selected!.Name);
        Assert.False(field.IsFocused);
        Chord(w.Host, Key.Tab, Key.LeftShift);
        Chord(w.Host, Key.Tab, Key.LeftShift);
        Assert.Same(toggle, es.Selected);

        w.Host.PressKey(Key.Space);
        Assert.True(toggle.IsOn);
        w.Host.PressKey(Key.Enter);
        Assert.False(toggle.IsOn);
        Assert.Empty(w.Log); // Enter on a focused widget is not the popup's main button

        // The focus moves from the toggle to "Un", so Space presses that button and not the main
        // one.
        w.Host.PressKey(Key.Tab);
        w.Host.PressKey(Key.Space);
        Assert.Equal(new[] { "P:Un" }, w.Log);

        // with the popup closed the screen's widgets take the focus again
        popup.GameObject.SetActive(false);
        w.Host.PressKey(Key.Tab);
        Assert.Equal("Fond", es.Selected!.Name);
        w.Host.PressKey(Key.Enter);
        Assert.Equal(new[] { "P:Un", "Fond" }, w.Log);
    }

    /// <summary>
    /// Opening a popup moves the focus into it, and closing must return it to where it was, or
    /// keyboard users would start again from the top. The same must hold whether Escape closes the
    /// popup or code deactivates it, and an empty focus must be restored as empty.
    /// </summary>
    [Fact]
    public void Closing_a_popup_gives_the_focus_back_to_the_widget_that_had_it()
    {
        using var w = new World();
        UIFactory.Button(w.Screen, "Un", name: "Un").At(0, 0, 300, 120);
        var opener = UIFactory.Button(w.Screen, "Nouveau", name: "Nouveau").At(0, 200, 300, 120);
        var next = UIFactory.Button(w.Screen, "Suivant", name: "Suivant").At(0, 400, 300, 120);
        var popup = w.Popup("P", "OK");
        var field = UIFactory.InputField(popup.Rect(), "Nom").At(40, 100, 900, 112);
        popup.InitialFocus = field;
        // The popup starts hidden so that the opener's click is what shows it and gives its field
        // the focus.
        popup.GameObject.SetActive(false);
        opener.OnClick.AddListener(() =>
        {
            popup.GameObject.SetActive(true);
            popup.BringToTop();
        });
        w.Host.Step();
        var es = EventSystem.Current!;

        // The first Tab reaches "Un", the second the opener, and Enter presses it.
        w.Host.PressKey(Key.Tab);
        w.Host.PressKey(Key.Tab);
        w.Host.PressKey(Key.Enter);
        Assert.True(field.IsFocused);
        // One Escape closes the popup even though its field has the focus.
        w.Host.PressKey(Key.Escape);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Same(opener, es.Selected);
        // The focus comes back as a keyboard focus, so the ring can be shown again, and Tab
        // continues from the opener to the button after it.
        Assert.True(es.KeyboardFocus);
        w.Host.PressKey(Key.Tab);
        Assert.Same(next, es.Selected);

        // opened with the pointer, nothing had the focus: nothing gets it
        es.SetSelected(null);
        w.Host.Click(Center(opener));
        Assert.True(field.IsFocused);
        w.Host.PressKey(Key.Enter);
        // Here the popup is deactivated directly, not through Escape. The step afterwards gives
        // the event system a frame to notice.
        popup.GameObject.SetActive(false);
        w.Host.Step();
        Assert.Null(es.Selected);
    }

    [Fact]
    public void The_focus_ring_shows_for_keyboard_focus_only()
    {
        using var w = new World();
        var button = UIFactory.Button(w.Screen, "Un", name: "Un").At(100, 100, 300, 120);
        w.Host.Step();
        var es = EventSystem.Current!;
        // The ring consists of four commands owned by the event system.
        bool Ring() => w.Host.Frame.Commands.Count(c => ReferenceEquals(c.Owner, es)) == 4;

        Assert.False(Ring());
        w.Host.PressKey(Key.Tab);
        Assert.True(Ring());
        var rect = button.Rect().ScreenRect;
        var ring = w.Host.Frame.Commands.Where(c => ReferenceEquals(c.Owner, es)).Select(c => c.Rect).ToList();
        // Each side is compared with the button's edge: the ring has to lie outside it, not over
        // its contents.
        Assert.True(ring.Min(r => r.X) < rect.X && ring.Max(r => r.X + r.Width) > rect.X + rect.Width);
        Assert.True(ring.Min(r => r.Y) < rect.Y && ring.Max(r => r.Y + r.Height) > rect.Y + rect.Height);

        // a popup over the focused widget hides the ring and takes Enter; closing it brings the ring back
        var popup = w.Popup("P", "OK");
        w.Host.Step();
        Assert.False(Ring());
        w.Host.PressKey(Key.Enter);
        Assert.Equal(new[] { "P:OK" }, w.Log);
        // The button kept its selection under the popup, so the ring returns without another Tab.
        popup.GameObject.SetActive(false);
        w.Host.Step();
        Assert.True(Ring());

        // The point is (500, 900) in pixels, clear of the button; clicking there ends the keyboard
        // focus.
        w.Host.Click(new Vector2(1000, 1800) * 0.5f);
        Assert.False(Ring());
    }

    [Fact]
    public void Tab_scrolls_a_list_to_the_focused_row()
    {
        using var w = new World();
        var scroll = UIFactory.ScrollView(w.Screen, out var content, spacing: 0).At(0, 0, 600, 500);
        var rows = new List<Button>();
        for (var i = 0; i < 20; i++) rows.Add(UIFactory.Button(content, "Ligne " + i, name: "Ligne " + i).Height(100));
        w.Host.Step();
        // The first press focuses row 0, so the ninth reaches row 8. The list itself takes no
        // press, since its rows can have the focus.
        for (var i = 0; i < 9; i++) w.Host.PressKey(Key.Tab);
        Assert.Same(rows[8], EventSystem.Current!.Selected);
        // Lets the scrolled positions take effect before the rectangles are read. Row 8 spans 800
        // to 900 in a view 500 high, so the list has to scroll by at least 400 to show it whole.
        w.Host.Step();
        var view = scroll.Viewport!.ScreenRect;
        var row = rows[8].Rect().ScreenRect;
        Assert.True(scroll.ScrollOffset > 0);
        Assert.InRange(row.Y, view.Y - 0.5f, view.Y + view.Height - row.Height + 0.5f);
        Assert.Contains("Ligne 8", w.Host.Frame.Texts);
    }

    // ---- arrows and paging keys ----

    [Fact]
    public void Arrows_move_through_an_open_list_and_Enter_picks_the_focused_option()
    {
        // Item names count from 0 and option texts from 1, so "Item 11" shows "Option 12". With
        // twelve options not all need be in view, which makes the scrolling part of the test.
        using var w = new World();
        var options = Enumerable.Range(1, 12).Select(i => "Option " + i).ToArray();
        var dropdown = UIFactory.Dropdown(w.Screen, options, name: "Liste").At(0, 0, 600, 112);
        dropdown.SetValueWithoutNotify(2);
        var after = UIFactory.Button(w.Screen, "Après", name: "Après").At(0, 300, 300, 120);
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        w.Host.Step();
        var es = EventSystem.Current!;

        // opened from the keyboard: the chosen option has the focus
        w.Host.PressKey(Key.Tab);
        Assert.Same(dropdown, es.Selected);
        w.Host.PressKey(Key.Enter);
        Assert.True(dropdown.IsExpanded);
        Assert.Equal("Item 2", es.Selected!.Name);
        // Starting from item 2, the keys pass 3 and 4 and come back to 3.
        w.Host.PressKey(Key.Down);
        w.Host.PressKey(Key.Down);
        w.Host.PressKey(Key.Up);
        Assert.Equal("Item 3", es.Selected!.Name);
        w.Host.PressKey(Key.End);
        Assert.Equal("Item 11", es.Selected!.Name);
        w.Host.PressKey(Key.Down); // stays on the last
        Assert.Equal("Item 11", es.Selected!.Name);
        // the focused option was scrolled into the list's view
        w.Host.Step();
        Assert.Contains("Option 12", w.Host.Frame.Texts);
        // A page is five items here: from 11 to 6.
        w.Host.PressKey(Key.PageUp);
        Assert.Equal("Item 6", es.Selected!.Name);
        w.Host.PressKey(Key.Home);
        // Home goes to item 0 and Down to item 1, which Enter picks. The listener hears of that
        // one choice and of none of the moves before it.
        w.Host.PressKey(Key.Down);
        w.Host.PressKey(Key.Enter);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal(new[] { 1 }, picked);
        // the focus is back on the dropdown, so Tab goes on from it
        Assert.Same(dropdown, es.Selected);
        w.Host.PressKey(Key.Tab);
        Assert.Same(after, es.Selected);

        // opened with the pointer, the arrows start from the chosen option; Escape changes nothing
        w.Host.Click(Center(dropdown));
        Assert.True(dropdown.IsExpanded);
        // Without a keyboard focus in the list, the first arrow lands on the chosen option itself,
        // item 1, rather than on the next one. The second moves to item 2, and Escape discards
        // that move.
        w.Host.PressKey(Key.Down);
        Assert.Equal("Item 1", es.Selected!.Name);
        w.Host.PressKey(Key.Down);
        w.Host.PressKey(Key.Escape);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal(new[] { 1 }, picked);
        Assert.Equal(0, w.Backs);
    }

    [Fact]
    public void A_list_opened_in_a_popup_takes_the_arrows_and_Enter()
    {
        // The list opens over the popup, so it must get the keys first although the popup also
        // handles Enter.
        using var w = new World();
        var popup = w.Popup("P", "OK");
        var dropdown = UIFactory.Dropdown(popup.Rect(), new[] { "Un", "Deux", "Trois" }).At(40, 100, 600, 112);
        w.Host.Step();
        w.Host.PressKey(Key.Tab);
        Assert.Same(dropdown, EventSystem.Current!.Selected);
        // Space opens the list on the current value, index 0; Down then moves to index 1.
        w.Host.PressKey(Key.Space);
        Assert.True(dropdown.IsExpanded);
        w.Host.PressKey(Key.Down);
        w.Host.PressKey(Key.Enter);
        Assert.Equal(1, dropdown.Value);
        Assert.False(dropdown.IsExpanded);
        Assert.Empty(w.Log); // Enter picked the option, it did not press the popup's button
        Assert.True(popup.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Builds a list of plain texts, none of which can take the focus. At 100 units a line in a
    /// view 600 high, 20 lines leave 1400 to scroll, while 3 lines fit and leave nothing.
    /// </summary>
    private static ScrollRect TextList(UIParent parent, float x, int lines, string name)
    {
        var scroll = UIFactory.ScrollView(parent, out var content, spacing: 0, scrollbar: true, name: name).At(x, 0, 500, 600);
        for (var i = 0; i < lines; i++) UIFactory.Text(content, name + " " + i).Height(100);
        return scroll;
    }

    /// <summary>
    /// A page moves 480, so 120 of the 600 stay in view for continuity. The offset is held between
    /// 0 and 2000 - 600 = 1400: End followed by further downward keys stays at 1400, and Up at the
    /// top stays at 0. Down, Down, Up gives 240 - 120 = 120. Left and Right leave a vertical list
    /// where it is.
    /// </summary>
    public static TheoryData<Key[], float> ScrollKeys => new()
    {
        // keys pressed -> scroll offset (reference pixels) of a 600-high view over 2000 of text, one notch = 120
        { new[] { Key.Down }, 120 },
        { new[] { Key.Down, Key.Down, Key.Up }, 120 },
        { new[] { Key.PageDown }, 480 },
        { new[] { Key.PageDown, Key.PageDown, Key.PageUp }, 480 },
        { new[] { Key.End }, 1400 },
        { new[] { Key.End, Key.PageDown, Key.Down }, 1400 },
        { new[] { Key.End, Key.Home }, 0 },
        { new[] { Key.Up }, 0 },
        { new[] { Key.Left, Key.Right }, 0 },
    };

    [Theory]
    [MemberData(nameof(ScrollKeys))]
    public void A_text_list_is_a_Tab_stop_and_the_keys_scroll_it(Key[] keys, float offset)
    {
        using var w = new World();
        // Made first but placed near the bottom of the screen, so the expected focus order again
        // follows position and not creation.
        var before = UIFactory.Button(w.Screen, "Avant", name: "Avant").At(0, 1700, 300, 120);
        var list = TextList(w.Screen, 0, 20, "Ligne");
        var shortList = TextList(w.Screen, 520, 3, "Court");
        w.Host.Step();
        var es = EventSystem.Current!;
        // the list that can scroll is a stop, the one that cannot is not, nor is the scroll bar
        Assert.Equal(new Selectable[] { list, before }, EventSystem.FocusOrder());
        w.Host.PressKey(Key.Tab);
        Assert.Same(list, es.Selected);
        foreach (var key in keys) w.Host.PressKey(key);
        Assert.Equal(offset, list.ScrollOffset, 0.5f);
        // The short list must not move along with the one that has the focus.
        Assert.Equal(0, shortList.ScrollOffset);
        // its ring shows
        w.Host.Step();
        Assert.Equal(4, w.Host.Frame.Commands.Count(c => ReferenceEquals(c.Owner, es)));
    }

    /// <summary>
    /// Settles which list a scrolling key acts on. A focused list, or one holding the focused
    /// widget, comes first; otherwise it is the list under the pointer. A field being edited keeps
    /// Home and End for its caret, and an open popup withholds the keys from the screen beneath it.
    /// </summary>
    [Fact]
    public void The_keys_scroll_the_list_holding_the_focus_else_the_one_under_the_pointer()
    {
        using var w = new World();
        var left = UIFactory.ScrollView(w.Screen, out var content, spacing: 0, name: "Gauche").At(0, 0, 500, 600);
        var rows = new List<Button>();
        for (var i = 0; i < 20; i++) rows.Add(UIFactory.Button(content, "Ligne " + i, name: "Ligne " + i).Height(100));
        var right = TextList(w.Screen, 540, 20, "Texte");
        var outside = UIFactory.Button(w.Screen, "Dehors", name: "Dehors").At(0, 1700, 300, 120);
        w.Host.Step();
        var es = EventSystem.Current!;

        // nothing focused: the list under the pointer
        w.Host.Input.MovePointer(Center(right));
        w.Host.PressKey(Key.PageDown);
        Assert.Equal(480, right.ScrollOffset, 0.5f);
        Assert.Equal(0, left.ScrollOffset);

        // a row of the left list has the focus: that list scrolls, wherever the pointer is
        w.Host.PressKey(Key.Tab);
        Assert.Same(rows[0], es.Selected);
        // The offset reaches 2000 - 600 = 1400, and row 0, which has the focus, scrolls out of
        // sight.
        w.Host.PressKey(Key.End);
        Assert.Equal(left.ScrollRange, left.ScrollOffset, 0.5f);
        Assert.Equal(480, right.ScrollOffset, 0.5f);
        // the focused row is out of view now: no ring over the list's edge
        w.Host.Step();
        Assert.Equal(0, w.Host.Frame.Commands.Count(c => ReferenceEquals(c.Owner, es)));

        // a focused widget outside any list leaves the keys to the list under the pointer
        es.SetSelected(outside, keyboard: true);
        w.Host.PressKey(Key.Home);
        Assert.Equal(0, right.ScrollOffset, 0.5f);
        Assert.Equal(left.ScrollRange, left.ScrollOffset, 0.5f);

        // a field being edited keeps its arrows, a popup takes the keys from the screen under it
        var field = UIFactory.InputField(w.Screen, "Nom", text: "abc").At(0, 1500, 600, 112);
        w.Host.Step();
        w.Host.Click(Center(field));
        // Clicking the field moved the pointer onto it, so it has to be put back over the right
        // list for the next checks to mean anything.
        w.Host.Input.MovePointer(Center(right));
        w.Host.PressKey(Key.End);
        Assert.Equal(0, right.ScrollOffset, 0.5f);
        // The caret stands after the three letters of "abc", which shows that End went to the
        // field and not to the list.
        Assert.Equal(3, field.CaretPosition);
        w.Host.PressKey(Key.Home);
        Assert.Equal(0, field.CaretPosition);
        Assert.Equal(0, right.ScrollOffset, 0.5f);
        // while typing a search, the page keys still scroll the results under the pointer
        w.Host.PressKey(Key.PageDown);
        Assert.Equal(480, right.ScrollOffset, 0.5f);
        Assert.True(field.IsFocused);
        // Brings the list back to 0, so that any movement while the popup is open would show.
        // Escape then ends the editing, leaving the popup as the one thing that can hold back the
        // keys.
        w.Host.PressKey(Key.PageUp);
        w.Host.PressKey(Key.Escape);
        var popup = w.Popup("P", "OK");
        w.Host.Step();
        w.Host.PressKey(Key.End);
        Assert.Equal(0, right.ScrollOffset, 0.5f);
        popup.GameObject.SetActive(false);
        w.Host.Step();
        // The same key in the same place works again once the popup is gone.
        w.Host.PressKey(Key.End);
        Assert.Equal(right.ScrollRange, right.ScrollOffset, 0.5f);
    }

    [Fact]
    public void Sliders_are_Tab_stops_and_Left_or_Right_step_them()
    {
        using var w = new World();
        var volume = UIFactory.Slider(w.Screen, 0, 1, 0.5f, name: "Volume").At(0, 0, 640, 112);
        var count = UIFactory.Slider(w.Screen, 0, 20, 3, wholeNumbers: true, name: "Nombre").At(0, 200, 640, 112);
        var seen = new List<float>();
        count.OnValueChanged.AddListener(seen.Add);
        var off = UIFactory.Slider(w.Screen, 0, 1, 0, name: "Inactif").At(0, 400, 640, 112);
        // A slider that is not interactable is left out of the Tab order.
        off.Interactable = false;
        w.Host.Step();
        Assert.Equal(new Selectable[] { volume, count }, EventSystem.FocusOrder());

        w.Host.PressKey(Key.Tab);
        // One press moves this slider by 0.1. Eight presses back from 0.6 would go below zero, so
        // the value must stop exactly at the minimum.
        w.Host.PressKey(Key.Right);
        Assert.Equal(0.6f, volume.Value, 0.001f);
        for (var i = 0; i < 8; i++) w.Host.PressKey(Key.Left);
        Assert.Equal(0, volume.Value);

        w.Host.PressKey(Key.Tab);
        // With whole numbers a press moves by 1: 3 becomes 4, then 5, then 4 again, and the
        // listener hears of each change.
        w.Host.PressKey(Key.Right);
        w.Host.PressKey(Key.Right);
        w.Host.PressKey(Key.Left);
        Assert.Equal(4, count.Value);
        Assert.Equal(new[] { 4f, 5f, 4f }, seen);
        // The keys act on the focused slider, so the first one keeps its value.
        Assert.Equal(0.0f, volume.Value);
    }

    // ---- the embedded page ----

    [Fact]
    public void The_page_takes_paste_copy_and_select_all_once_pressed()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        var area = UIFactory.Empty(canvas, "Page").At(0, 0, 1080, 1200);
        var view = area.GameObject.AddComponent<BrowserView>();
        // The scripted browser stands behind the view and records the text and keys it is sent;
        // SelectedText is what it reports as selected when the page is copied from.
        var browser = new ScriptedBrowser { SelectedText = "etudiant@univ.fr" };
        view.UseBrowser(browser);
        // Posted to the main loop so that initialisation starts inside a frame; the frames run
        // below give it time to complete.
        MainLoop.Post(() => _ = view.InitializeAsync());
        view.Visible = true;
        host.RunFrames(3);
        Clipboard.SetText("mot de passe");

        Chord(host, Key.V);
        Assert.Empty(browser.SentText); // not pressed yet: the keys are not the page's
        host.Click(Center(view));
        // After the click the page owns the shortcuts. Paste arrives as text, select all as a
        // command of its own, and copy puts the page's selection on the clipboard in place of what
        // was there.
        Chord(host, Key.V);
        Chord(host, Key.A);
        Chord(host, Key.C);
        // One further frame for the copied text to reach the clipboard.
        host.Step();
        Assert.Equal(new[] { "mot de passe" }, browser.SentText);
        Assert.Equal(1, browser.SelectAllCount);
        Assert.Equal("etudiant@univ.fr", Clipboard.GetText());
        // None of the three shortcuts may also arrive as an ordinary key, or the page would handle
        // it twice.
        Assert.Empty(browser.SentKeys);
        Chord(host, Key.X);
        host.Step();
        // Cut reaches the page as a Backspace, which deletes the selection there.
        Assert.Equal(new[] { Key.Backspace }, browser.SentKeys);
    }
}
