/*
 * Builds scroll views, scroll bars, toggles, text fields, drop-downs, sliders and gaps as small
 * trees of game objects under a given parent. A widget method typically creates a root graphic,
 * adds the behaviour component to it, then creates child graphics and hands them to that
 * component, which moves or recolours them from then on. Starting values go in through setters
 * that don't notify, before the caller's callback is attached, so a callback hears only of later
 * changes. No state is kept here between calls.
 */
namespace Engine.UI;

/// <summary>
/// Checkbox puts a box at the left whose mark is shown or hidden; Switch puts a track at the right
/// whose knob changes sides.
/// </summary>
public enum ToggleStyle { Checkbox, Switch }

public static partial class UIFactory
{
    /// <summary>A scroll view filling its parent; children go into <paramref name="content"/>, stacked top to bottom.</summary>
    public static ScrollRect ScrollView(UIParent parent, out RectTransform content, float spacing = Theme.Spacing,
        Padding padding = default, bool scrollbar = false, string name = "Scroll View")
    {
        var rt = Empty(parent, name);
        var scroll = rt.GameObject.AddComponent<ScrollRect>();
        var viewport = Image(rt, Color.Clear, name: "Viewport");
        viewport.GameObject.AddComponent<RectMask>();
        // The bar is 12 wide, so an inset of 28 at the right leaves a gap of 16 beside the
        // content.
        if (scrollbar) viewport.Fill(0, 0, 28, 0);
        content = Empty(viewport, "Content");
        // Anchor Y 0 is the top, so with both Y anchors and the pivot at 0 the content hangs from
        // the viewport's top edge and grows downwards. X from 0 to 1 with no size delta keeps it
        // as wide as the viewport.
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = new Vector2(0, 0);
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.Padding = padding;
        column.ChildForceExpandWidth = true;
        content.FitContent();
        scroll.Viewport = viewport.Rect();
        scroll.Content = content;
        if (scrollbar)
        {
            // The bar is a child of the root, not of the viewport, so it neither scrolls with the
            // content nor is clipped by the mask. Its Y anchors are then spread from 0 to 1, where
            // a height delta of 0 means the full height.
            var bar = Scrollbar(rt).Anchor(1, 0, 12, 0);
            bar.Rect().AnchorMin = new Vector2(1, 0);
            bar.Rect().AnchorMax = new Vector2(1, 1);
            bar.Rect().SizeDelta = new Vector2(12, 0);
            scroll.VerticalScrollbar = bar;
        }
        return scroll;
    }

    /// <summary>A vertical scroll bar (value 1 at the top).</summary>
    public static Scrollbar Scrollbar(UIParent parent, string name = "Scrollbar")
    {
        var track = Image(parent, Theme.Divider.WithAlpha(0.5f), name: name);
        track.CornerRadius = 6;
        // The component must sit on the track itself, because dragging takes the ScreenRect of its
        // own object as the track.
        var bar = track.GameObject.AddComponent<Scrollbar>();
        var handle = Image(track, Theme.TextMuted, name: "Handle");
        handle.CornerRadius = 6;
        // The handle needs no placing here: Scrollbar.UpdateVisual sets its anchors and zeroes its
        // offsets. At the default value 1 and size 0.2 it covers anchors 0 to 0.2, the top fifth.
        bar.HandleRect = handle.Rect();
        bar.TargetGraphic = handle;
        return bar;
    }

    /// <summary>A check box (or switch) with its label; the whole row takes the click.</summary>
    public static Toggle Toggle(UIParent parent, string label, bool isOn = false, Action<bool>? onChanged = null,
        ToggleStyle style = ToggleStyle.Checkbox, string name = "Toggle")
    {
        var row = Image(parent, Color.Clear, name: name);
        row.Rect().SizeDelta = new Vector2(640, Theme.TouchHeight);
        var toggle = row.GameObject.AddComponent<Toggle>();
        var layout = Layout(row);
        layout.MinHeight = Theme.TouchHeight;
        layout.PreferredHeight = Theme.TouchHeight;
        Label text;
        if (style == ToggleStyle.Checkbox)
        {
            var box = Image(row, Theme.PanelRaised, name: "Box").Anchor(0, 0.5f, 64, 64);
            box.CornerRadius = 12;
            box.OutlineColor = Theme.Divider;
            box.OutlineWidth = 3;
            var check = Image(box, Theme.Accent, name: "Checkmark").Fill(14, 14, 14, 14);
            check.CornerRadius = 6;
            check.RaycastTarget = false;
            toggle.TargetGraphic = box;
            toggle.Graphic = check;
            // The left inset of 92 is the box's 64 plus a gap of 28.
            text = Text(row, label, name: "Label").Fill(92, 0, 0, 0);
        }
        else
        {
            var track = Image(row, Theme.Divider, name: "Track").Anchor(1, 0.5f, 120, 64);
            track.CornerRadius = 32;
            // Insets of 6 leave 108 by 52 of the 120 by 64 track. The knob is 52 wide, a circle at
            // radius 26, and has 56 to travel.
            var area = Empty(track, "Knob Area").Stretch(6, 6, 6, 6);
            var knob = Image(area, Color.White, name: "Knob");
            knob.CornerRadius = 26;
            knob.RaycastTarget = false;
            var k = knob.Rect();
            // This is the off position. Toggle.UpdateVisual sets the X of both anchors and of the
            // pivot together, to 0 or 1; if the pivot stayed at 0, the knob would stick out past
            // the right edge when on.
            k.AnchorMin = new Vector2(0, 0);
            k.AnchorMax = new Vector2(0, 1);
            k.Pivot = new Vector2(0, 0.5f);
            k.SizeDelta = new Vector2(52, 0);
            toggle.TargetGraphic = track;
            toggle.SwitchTrack = track;
            toggle.SwitchKnob = k;
            text = Text(row, label, name: "Label").Fill(0, 0, 144, 0);
        }
        text.Overflow = TextOverflow.Ellipsis;
        toggle.SetIsOnWithoutNotify(isOn);
        // SetIsOnWithoutNotify returns early when the state doesn't change, and a new toggle is
        // off. With isOn false, this call is what hides the check mark before Start runs.
        toggle.UpdateVisual();
        if (onChanged != null) toggle.OnValueChanged.AddListener(onChanged);
        return toggle;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField InputField(UIParent parent, string placeholder, string text = "", Action<string>? onEndEdit = null,
        ContentType contentType = ContentType.Standard, string name = "InputField")
    {
        var background = Image(parent, Theme.PanelRaised, name: name);
        background.CornerRadius = Theme.SmallRadius;
        background.OutlineColor = Theme.Divider;
        background.OutlineWidth = 3;
        background.Rect().SizeDelta = new Vector2(640, 112);
        var layout = Layout(background);
        layout.MinHeight = Theme.TouchHeight;
        layout.PreferredHeight = 112;
        var field = background.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.ContentType = contentType;
        var area = Empty(background, "Text Area").Stretch(28, 6, 28, 6);
        // Value and caret both lie in this inset area, so text longer than the field is clipped
        // before it reaches the outline.
        area.GameObject.AddComponent<RectMask>();
        var hint = Text(area, placeholder, Theme.FontSize, Theme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Italic, "Placeholder");
        hint.Wrap = false;
        hint.Overflow = TextOverflow.Ellipsis;
        var value = Text(area, "", Theme.FontSize, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Regular, "Text");
        value.Wrap = false;
        // What the user types is shown as it is, not read as markup.
        value.RichText = false;
        var caret = Empty(area, "Caret").GameObject.AddComponent<CaretGraphic>();
        caret.Field = field;
        field.TextComponent = value;
        field.Placeholder = hint;
        field.SetTextWithoutNotify(text);
        if (onEndEdit != null) field.OnEndEdit.AddListener(onEndEdit);
        return field;
    }

    /// <summary>A drop-down list showing the chosen option, with an arrow.</summary>
    public static Dropdown Dropdown(UIParent parent, IEnumerable<string> options, int value = 0, Action<int>? onChanged = null, string name = "Dropdown")
    {
        var background = Image(parent, Theme.PanelRaised, name: name);
        background.CornerRadius = Theme.SmallRadius;
        background.OutlineColor = Theme.Divider;
        background.OutlineWidth = 3;
        background.Rect().SizeDelta = new Vector2(640, 112);
        var layout = Layout(background);
        layout.MinHeight = Theme.TouchHeight;
        layout.PreferredHeight = 112;
        var dropdown = background.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        var caption = Text(background, "", name: "Label").Fill(28, 0, 88, 0);
        caption.Wrap = false;
        caption.Overflow = TextOverflow.Ellipsis;
        Text(background, "▼", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleCenter, name: "Arrow").Anchor(1, 0.5f, 80, 80, -12);
        dropdown.CaptionText = caption;
        // The options go in before the value, which picks one of them by index.
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(value);
        dropdown.RefreshShownValue();
        if (onChanged != null) dropdown.OnValueChanged.AddListener(onChanged);
        return dropdown;
    }

    /// <summary>A horizontal slider with a round handle.</summary>
    public static Slider Slider(UIParent parent, float min, float max, float value, Action<float>? onChanged = null,
        bool wholeNumbers = false, string name = "Slider")
    {
        var hit = Image(parent, Color.Clear, name: name);
        hit.Rect().SizeDelta = new Vector2(640, Theme.TouchHeight);
        var layout = Layout(hit);
        layout.MinHeight = Theme.TouchHeight;
        layout.PreferredHeight = Theme.TouchHeight;
        var slider = hit.GameObject.AddComponent<Slider>();
        var track = Image(hit, Theme.Divider, name: "Background");
        track.CornerRadius = 8;
        var t = track.Rect();
        t.AnchorMin = new Vector2(0, 0.5f);
        t.AnchorMax = new Vector2(1, 0.5f);
        // The track is one handle width (56) narrower than the row, for example 584 of 640, which
        // leaves room for the handle to overhang at both ends.
        t.SizeDelta = new Vector2(-56, 16);
        t.AnchoredPosition = Vector2.Zero;
        var fillArea = Empty(track, "Fill Area");
        var fill = Image(fillArea, Theme.Accent, name: "Fill");
        fill.CornerRadius = 8;
        // Slider.MoveTo measures the pointer against the handle's parent, so this area must match
        // the track: 146 into a width of 584 gives 0.25 of the range.
        var handleArea = Empty(track, "Handle Slide Area");
        var handle = Image(handleArea, Color.White, name: "Handle");
        handle.CornerRadius = 28;
        var h = handle.Rect();
        h.AnchorMin = new Vector2(0, 0.5f);
        h.AnchorMax = new Vector2(0, 0.5f);
        h.SizeDelta = new Vector2(56, 56);
        h.AnchoredPosition = Vector2.Zero;
        slider.FillRect = fill.Rect();
        slider.HandleRect = h;
        slider.TargetGraphic = handle;
        // Range and rounding must be set before the value, which is clamped and rounded on entry.
        // Against the default range of 0 to 1, a value of 50 would be stored as 1.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        // The setter refreshes the visuals itself except for NaN, which it ignores; this call then
        // still places the fill and handle, from the initial 0.
        slider.UpdateVisual();
        if (onChanged != null) slider.OnValueChanged.AddListener(onChanged);
        return slider;
    }

    /// <summary>A fixed-height gap inside a layout group.</summary>
    public static RectTransform Spacer(UIParent parent, float height, string name = "Spacer")
    {
        var rt = Empty(parent, name);
        // The gap comes only from the preferred height, so it takes effect where a parent layout
        // group reads it.
        Layout(rt).PreferredHeight = height;
        return rt;
    }
}
