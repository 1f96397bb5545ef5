/*
 * Turns key events and presses into edits of a string, a caret index and a scroll offset, and
 * mirrors them on a label. While the field is focused, Update and LateUpdate run EditWithKeys,
 * which hands each event to Insert, HandleShortcut or Apply. Key and clipboard changes end in
 * Edit, which stores text and caret together, refreshes the label, then notifies listeners. Caret
 * steps and length limits count text elements, so a letter made of two UTF-16 units behaves as
 * one. CaretGraphic only reads the field's state when it draws.
 */
using System.Globalization;
using System.Text;

namespace Engine.UI;

public enum ContentType { Standard, Password, IntegerNumber }

/// <summary>A one-line text field. A press gives it the keyboard focus; typed text (French letters included)
/// goes in at the caret; Backspace and Delete remove a whole character as the reader sees it; Enter, Escape
/// or a press elsewhere ends the editing (<see cref="OnEndEdit"/>).</summary>
public sealed class InputField : Selectable
{
    /// <summary>
    /// Wait on the unscaled clock between a press and its first repeat; later repeats come
    /// RepeatInterval apart, at most one per Update.
    /// </summary>
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.05f;

    private string _text = "";
    private int _caret; // index in _text (UTF-16), always on a character boundary
    /// <summary>
    /// Reference pixels by which the label is shifted left; Refresh recomputes it from the caret
    /// and the text width.
    /// </summary>
    private float _scroll;
    private float _blinkStart;
    private Key _repeatKey = Key.None;
    private float _repeatAt;
    /// <summary>
    /// Selection is all or nothing: there is no anchor or range, so moving the caret, typing or
    /// losing the focus simply clears this flag.
    /// </summary>
    private bool _allSelected;

    /// <summary>The label showing the value (rich text off, no wrapping).</summary>
    public Label? TextComponent { get; set; }
    /// <summary>Shown while the value is empty.</summary>
    public Label? Placeholder { get; set; }
    public ContentType ContentType { get; set; } = ContentType.Standard;
    /// <summary>Most characters (as read) the value may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public Color CaretColor { get; set; } = Theme.Accent;
    /// <summary>Outline of the background image while editing.</summary>
    public Color FocusedOutline { get; set; } = Theme.Accent;
    /// <summary>
    /// Outline colour found when the focus arrived, kept so that OnDeselect can put it back; null
    /// until a focus has recorded one.
    /// </summary>
    private Color? _restOutline;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused { get; private set; }
    /// <summary>The whole value is selected (Ctrl+A): typing or pasting replaces it, Backspace clears it.</summary>
    public bool IsAllSelected => _allSelected && IsFocused && _text.Length > 0;
    public int CaretPosition => _caret;
    internal float ScrollOffset => _scroll;

    internal override bool IsSelectable => true;

    /// <summary>True while some input field has the keyboard (shortcut keys should then stay quiet).</summary>
    public static bool IsAnyFocused => EventSystem.Current?.Selected is InputField { IsFocused: true };

    public string Text
    {
        get => _text;
        set
        {
            // Cleaning comes before the comparison, so a value that differs only by dropped
            // characters counts as unchanged. A listener that writes the same value back stops
            // here instead of looping.
            var clean = Sanitize(value ?? "");
            if (clean == _text) return;
            _text = clean;
            _caret = Math.Min(_caret, _text.Length);
            // Without the focus the caret goes to the end; with it, the caret keeps its index as
            // far as the new length allows, so a listener can rewrite the text during typing.
            if (!IsFocused) _caret = _text.Length;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Sanitize(value ?? "");
        _caret = _text.Length;
        Refresh();
    }

    /// <summary>Takes the keyboard focus, as a press on the field does.</summary>
    public void ActivateInputField() => EventSystem.Ensure().SetSelected(this);

    public void DeactivateInputField()
    {
        if (EventSystem.Current is { } es && ReferenceEquals(es.Selected, this)) es.SetSelected(null);
    }

    /// <summary>
    /// The setters of TextComponent, Placeholder and ContentType do not refresh anything, so what
    /// was assigned during setup reaches the label here.
    /// </summary>
    protected internal override void Start() => Refresh();

    protected internal override void OnSelect()
    {
        // A field that is not interactable can be selected without gaining the focus; OnDeselect
        // then returns early and raises no OnEndEdit.
        if (!IsInteractable()) return;
        IsFocused = true;
        if (TargetGraphic is Image image)
        {
            // The resting colour must be read before the next line overwrites it.
            _restOutline = image.OutlineColor;
            image.OutlineColor = FocusedOutline;
        }
        _caret = _text.Length;
        _blinkStart = Time.UnscaledElapsed;
        Refresh();
    }

    protected internal override void OnDeselect()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _allSelected = false;
        if (TargetGraphic is Image image && _restOutline is { } rest) image.OutlineColor = rest;
        // Stops a key still held from repeating, also when the deselection comes from inside
        // EditWithKeys during Update.
        _repeatKey = Key.None;
        Refresh();
        // Raised last, so listeners find IsFocused false and the label up to date, and may select
        // another field.
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // OnSelect puts the caret at the end of the text. Running after the base call lets the
        // press position win when that call has just given the focus.
        if (IsFocused) MoveCaretTo(e.Position);
    }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        // A field disabled during editing gives up the selection before it reads any more keys.
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        // Runs before the repeat check: a key pressed in this frame sets _repeatAt into the
        // future, so it is not applied twice at once.
        EditWithKeys();
        // Held Backspace, Delete and arrows repeat.
        if (_repeatKey != Key.None)
        {
            if (!Input.GetKey(_repeatKey)) _repeatKey = Key.None;
            else if (Time.UnscaledElapsed >= _repeatAt)
            {
                Apply(_repeatKey);
                _repeatAt = Time.UnscaledElapsed + RepeatInterval;
            }
        }
    }

    /// <summary>A field pressed after its own update of the frame still gets the keys typed with the press.</summary>
    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (IsFocused && IsInteractable()) EditWithKeys();
    }

    private void EditWithKeys()
    {
        foreach (var e in EngineRuntime.Current.Input.TakeKeyboardEvents())
        {
            if (e.IsText)
            {
                Insert(e.Text!);
                continue;
            }
            // A Control combination that HandleShortcut does not know falls through, so Ctrl+Left
            // still moves the caret by one character.
            if ((e.Modifiers & KeyModifiers.Control) != 0 && HandleShortcut(e.Key)) continue;
            if (e.Key == Key.Enter)
            {
                DeactivateInputField();
                // Returns at once, so the rest of this batch is not applied to a field that has
                // ended its editing.
                return;
            }
            if (Array.IndexOf(EditKeys, e.Key) < 0) continue;
            Apply(e.Key);
            // The latest edit key takes over the repeat, even if an earlier one is still held.
            _repeatKey = e.Key;
            _repeatAt = Time.UnscaledElapsed + RepeatDelay;
        }
    }

    /// <summary>
    /// The keys Apply understands. Others are dropped before they can clear the selection or start
    /// a repeat.
    /// </summary>
    private static readonly Key[] EditKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End };

    /// <summary>Ctrl+A selects the value, Ctrl+C copies it (the selection, else the whole value), Ctrl+X cuts it,
    /// Ctrl+V pastes at the caret with line breaks turned into spaces. A password is never copied.</summary>
    private bool HandleShortcut(Key key)
    {
        switch (key)
        {
            case Key.A:
                _allSelected = _text.Length > 0;
                _caret = _text.Length;
                Refresh();
                return true;
            case Key.C or Key.X:
                // Returning true marks the shortcut as handled though the clipboard is left alone.
                // Past this point copy and cut act on the whole value, selected or not.
                if (ContentType == ContentType.Password || _text.Length == 0) return true;
                Clipboard.SetText(_text);
                if (key == Key.X)
                {
                    _allSelected = false;
                    Edit("", 0);
                }
                return true;
            case Key.V:
                // "\r\n" is replaced before the single characters, so a Windows line break gives
                // one space, not two. Insert would drop the breaks as control characters and join
                // the words: "a\r\nb" becomes "a b" rather than "ab".
                var pasted = Clipboard.GetText();
                if (!string.IsNullOrEmpty(pasted))
                    Insert(pasted.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' '));
                return true;
            default:
                return false;
        }
    }

    private void Apply(Key key)
    {
        // The pattern reads as "key is either of the two", so both keys need the selection. Any
        // other edit key drops the selection and then acts from the caret.
        if (_allSelected && key is Key.Backspace or Key.Delete)
        {
            _allSelected = false;
            Edit("", 0);
            return;
        }
        _allSelected = false;
        switch (key)
        {
            case Key.Backspace when _caret > 0:
                // Removes the whole text element before the caret. With "a", "e" plus a combining
                // accent, "b" and the caret at 3, the start is 1 and two UTF-16 units go.
                var start = PreviousBoundary(_text, _caret);
                Edit(_text.Remove(start, _caret - start), start);
                break;
            case Key.Delete when _caret < _text.Length:
                var end = NextBoundary(_text, _caret);
                Edit(_text.Remove(_caret, end - _caret), _caret);
                break;
            case Key.Left:
                _caret = PreviousBoundary(_text, _caret);
                break;
            case Key.Right:
                _caret = NextBoundary(_text, _caret);
                break;
            case Key.Home:
                _caret = 0;
                break;
            case Key.End:
                _caret = _text.Length;
                break;
        }
        _blinkStart = Time.UnscaledElapsed;
        Refresh();
    }

    private void Insert(string typed)
    {
        var sb = new StringBuilder();
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue; // one line: no breaks, tabs or stray control codes
            // An integer takes ASCII digits, and a minus only as the very first character. With
            // "12" and the caret at 0, "-3" passes and gives "-312"; a second minus is skipped.
            if (ContentType == ContentType.IntegerNumber && !char.IsAsciiDigit(ch) && !(ch == '-' && _caret == 0 && sb.Length == 0 && !_text.StartsWith('-'))) continue;
            sb.Append(ch);
        }
        if (sb.Length == 0) return;
        var insert = sb.ToString();
        // Clears the fields directly instead of through Edit, so listeners hear one change with
        // the final value and not an empty one in between.
        if (_allSelected)
        {
            _allSelected = false;
            _text = "";
            _caret = 0;
        }
        if (CharacterLimit > 0)
        {
            // Room is counted in text elements and the input is cut to fit: limit 5 with "abc"
            // leaves 2, so pasting "xyz" adds "xy". After a replaced selection the room is the
            // full limit, so the early return cannot leave the value emptied without notice.
            var room = CharacterLimit - new StringInfo(_text).LengthInTextElements;
            if (room <= 0) return;
            var info = new StringInfo(insert);
            if (info.LengthInTextElements > room) insert = info.SubstringByTextElements(0, room);
        }
        Edit(_text.Insert(_caret, insert), _caret + insert.Length);
    }

    /// <summary>
    /// Common end of typing, pasting, cutting and deleting. Text, caret and label are settled
    /// before the event, so a listener may read or set Text. It neither cleans the value nor
    /// compares it with the old one.
    /// </summary>
    private void Edit(string value, int caret)
    {
        _text = value;
        _caret = Math.Clamp(caret, 0, _text.Length);
        _blinkStart = Time.UnscaledElapsed;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Used for values set by code. Control characters, line breaks included, are removed without a
    /// space in their place, then the result is cut to CharacterLimit text elements.
    /// </summary>
    private string Sanitize(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var ch in value)
            if (!char.IsControl(ch)) sb.Append(ch);
        var clean = sb.ToString();
        if (CharacterLimit > 0)
        {
            var info = new StringInfo(clean);
            if (info.LengthInTextElements > CharacterLimit) clean = info.SubstringByTextElements(0, CharacterLimit);
        }
        return clean;
    }

    /// <summary>
    /// Start of the last text element that begins before index, or 0 when there is none. It walks
    /// from the beginning because element borders cannot be told reliably from a single UTF-16
    /// unit.
    /// </summary>
    internal static int PreviousBoundary(string text, int index)
    {
        var last = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            if (e.ElementIndex >= index) break;
            last = e.ElementIndex;
        }
        return last;
    }

    /// <summary>
    /// Start of the first text element after index, or the text length when index lies in the last
    /// one.
    /// </summary>
    internal static int NextBoundary(string text, int index)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
            if (e.ElementIndex > index) return e.ElementIndex;
        return text.Length;
    }

    /// <summary>The text as drawn (bullets for a password).</summary>
    internal string DisplayText => ContentType == ContentType.Password ? new string('•', new StringInfo(_text).LengthInTextElements) : _text;

    /// <summary>
    /// Maps an index in _text to one in DisplayText. A password draws one bullet per text element,
    /// so index 2 after "e" plus a combining accent becomes 1.
    /// </summary>
    private int DisplayIndex(int index) =>
        ContentType == ContentType.Password ? new StringInfo(_text[..index]).LengthInTextElements : index;

    /// <summary>Caret x from the text's start, reference pixels.</summary>
    internal float CaretX
    {
        get
        {
            if (TextComponent == null) return 0;
            var display = DisplayText;
            var prefix = display[..Math.Min(DisplayIndex(_caret), display.Length)];
            return EngineRuntime.Current.TextMeasurer.MeasureWidth(prefix, TextComponent.FontSize, TextComponent.FontStyle);
        }
    }

    /// <summary>
    /// Shown for the first 0.55 of each whole unit of the clock. Edits and caret moves reset
    /// _blinkStart, so the caret is visible right after them.
    /// </summary>
    internal bool CaretVisible => IsFocused && (Time.UnscaledElapsed - _blinkStart) % 1f < 0.55f;

    private void MoveCaretTo(Vector2 screenPoint)
    {
        if (TextComponent == null) return;
        var rect = TextComponent.RectTransform.ScreenRect;
        var parent = TextComponent.RectTransform.ParentRect;
        // Screen pixels per reference pixel, taken from the parent; 1 when there is no parent or
        // its width is zero, which avoids a division by zero.
        var scale = parent != null && parent.Size.X > 0 ? parent.ScreenRect.Width / parent.Size.X : 1f;
        // Measured from the label's own left edge, which Refresh has already moved by the scroll,
        // so _scroll must not be added again.
        var x = (screenPoint.X - rect.X) / scale;
        var measurer = EngineRuntime.Current.TextMeasurer;
        var best = 0;
        var bestDistance = float.MaxValue;
        var e = StringInfo.GetTextElementEnumerator(_text);
        // Every place the caret may stand: 0 and the end of each text element.
        var boundaries = new List<int> { 0 };
        while (e.MoveNext()) boundaries.Add(e.ElementIndex + ((string)e.Current).Length);
        var display = DisplayText;
        foreach (var b in boundaries)
        {
            var di = Math.Min(DisplayIndex(b), display.Length);
            var d = MathF.Abs(measurer.MeasureWidth(display[..di], TextComponent.FontSize, TextComponent.FontStyle) - x);
            // The nearest boundary wins, and a tie keeps the left one. With boundaries at 0, 10
            // and 20 and x = 14, the distances are 14, 4 and 6, so the caret lands at 10.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = b;
            }
        }
        _caret = best;
        _allSelected = false;
        _blinkStart = Time.UnscaledElapsed;
        Refresh();
    }

    /// <summary>
    /// Must follow every change of text, caret or focus. The label's text is set first because
    /// PreferredWidth below measures it.
    /// </summary>
    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Wrap = false;
            TextComponent.Text = DisplayText;
            var area = TextComponent.RectTransform.ParentRect;
            var width = area?.Size.X ?? TextComponent.RectTransform.Size.X;
            var caretX = CaretX;
            var full = TextComponent.PreferredWidth;
            // Keep the caret in view; never scroll past the end of the text.
            if (caretX - _scroll > width - 4) _scroll = caretX - width + 4;
            if (caretX - _scroll < 0) _scroll = caretX;
            // Example: area 100, text 150, caret at the end. The caret passes 96, so the scroll
            // becomes 54, which is also the upper limit 150 - 100 + 4. When text is deleted, the
            // limit shrinks and pulls the scroll back.
            _scroll = Math.Clamp(_scroll, 0, MathF.Max(0, full - width + 4));
            var rt = TextComponent.RectTransform;
            rt.Pivot = rt.Pivot with { X = 0 };
            rt.AnchoredPosition = rt.AnchoredPosition with { X = -_scroll };
            // The part of the width that the anchors already give is subtracted. Anchors stretched
            // over 100 with a text of 150 need a delta of 58 to reach 158; short texts stop at 0.
            rt.SizeDelta = rt.SizeDelta with { X = MathF.Max(0, full + 8 - (rt.AnchorMax.X - rt.AnchorMin.X) * width) };
        }
        if (Placeholder != null) Placeholder.GameObject.SetActive(_text.Length == 0);
    }
}

/// <summary>Draws an input field's caret in its text area.</summary>
internal sealed class CaretGraphic : Graphic
{
    public InputField? Field { get; set; }

    public CaretGraphic() => RaycastTarget = false;

    protected internal override void Emit(UIDrawContext ctx)
    {
        if (Field is { IsAllSelected: true, TextComponent: { } text })
        {
            // The selection covers the text that remains right of the scroll offset, capped below
            // at the area's width. There is no return after it, so the caret can be drawn on top.
            var width = (text.PreferredWidth - Field.ScrollOffset) * ctx.Scale.X;
            var line = EngineRuntime.Current.TextMeasurer.LineHeight(text.FontSize) * ctx.Scale.Y;
            var top = ctx.Rect.Y + (ctx.Rect.Height - MathF.Min(ctx.Rect.Height, line)) / 2;
            var selection = new RectF(ctx.Rect.X, top, MathF.Min(width, ctx.Rect.Width), MathF.Min(ctx.Rect.Height, line));
            ctx.List.FillRect(selection, EffectiveColor(ctx, Field.CaretColor with { A = 0.35f }), 0, this);
        }
        if (Field == null || !Field.CaretVisible || Field.TextComponent == null) return;
        var x = ctx.Rect.X + (Field.CaretX - Field.ScrollOffset) * ctx.Scale.X;
        var lineHeight = EngineRuntime.Current.TextMeasurer.LineHeight(Field.TextComponent.FontSize) * ctx.Scale.Y;
        var h = MathF.Min(ctx.Rect.Height, lineHeight);
        // The caret scales with the canvas but stays at least 2 pixels wide, and is centred
        // vertically when the line is lower than the area.
        var rect = new RectF(x, ctx.Rect.Y + (ctx.Rect.Height - h) / 2, MathF.Max(2f, 3f * ctx.Scale.X), h);
        ctx.List.FillRect(rect, EffectiveColor(ctx, Field.CaretColor), 0, this);
    }
}
