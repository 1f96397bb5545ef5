using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>One pointer gesture, from press to release, in screen pixels.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Wheel movement: positive away from the user (scrolls up).</summary>
    public float ScrollDelta { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>False once the gesture turned into a drag: the release then clicks nothing.</summary>
    public bool EligibleForClick { get; internal set; } = true;
    /// <summary>The graphic the press landed on.</summary>
    public Graphic? PressGraphic { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>A widget that Space and Enter operate while it has the keyboard focus.</summary>
public interface ISubmitHandler { void OnSubmit(); }

/// <summary>Routes the pointer to the topmost graphic under it (canvases by sort order, then hierarchy order;
/// canvas groups that do not block let it through), bubbling each event up to the first object that handles it.
/// It keeps the selected widget (keyboard focus) and runs the keyboard: Escape closes an open list or the top
/// <see cref="Modal"/>, else ends the editing, else raises <see cref="Back"/>; Enter presses the top modal's main
/// button; Tab and Shift+Tab move the focus (with a visible ring) and Space or Enter activates the focused widget.
/// The arrows and paging keys move among the options of an open list, step a focused slider (Left, Right), or
/// scroll the focused list (or the one holding the focused widget), else the list under the pointer.</summary>
public sealed class EventSystem : Behaviour, IDrawSource
{
    private static readonly ConditionalWeakTable<EngineRuntime, StrongBox<EventSystem?>> Instances = new();

    private PointerEventData? _gesture;
    private Component? _pressHandler;
    private IPointerClickHandler? _clickHandler;
    private IDragHandler? _dragHandler;
    private Label? _linkLabel;
    private string? _link;
    private Vector2 _lastPosition;

    /// <summary>Pointer movement (screen pixels) before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12;

    /// <summary>The Escape key, when no input field was being edited: the back action.</summary>
    public event Action? Back;

    public Selectable? Selected { get; private set; }

    /// <summary>The focus was moved with the keyboard: the ring shows and Space or Enter activates it.</summary>
    public bool KeyboardFocus { get; private set; }

    /// <summary>Colour of the ring around the widget focused with the keyboard.</summary>
    public Color FocusRingColor { get; set; } = Theme.Accent;

    public static EventSystem? Current
    {
        get
        {
            var box = Instances.GetOrCreateValue(EngineRuntime.Current);
            if (box.Value is { IsDestroyed: false } live) return live;
            box.Value = GameObject.FindObjectOfType<EventSystem>(includeInactive: true);
            return box.Value;
        }
    }

    /// <summary>The event system, made on an object that survives scene loads when there is none.</summary>
    public static EventSystem Ensure()
    {
        var current = Current;
        if (current != null) return current;
        var obj = new GameObject("EventSystem");
        GameObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<EventSystem>();
    }

    protected internal override void Awake()
    {
        var box = Instances.GetOrCreateValue(EngineRuntime.Current);
        if (box.Value == null || box.Value.IsDestroyed) box.Value = this;
    }

    protected internal override void OnDestroy()
    {
        if (Instances.TryGetValue(EngineRuntime.Current, out var box) && box.Value == this) box.Value = null;
    }

    /// <summary>Gives <paramref name="selectable"/> the focus (null: nobody).</summary>
    public void SetSelected(Selectable? selectable) => SetSelected(selectable, keyboard: false);

    /// <summary>Gives <paramref name="selectable"/> the focus; from the keyboard, the focus ring shows.</summary>
    public void SetSelected(Selectable? selectable, bool keyboard)
    {
        KeyboardFocus = keyboard && selectable != null;
        if (keyboard && selectable != null) ScrollIntoView(selectable);
        if (ReferenceEquals(selectable, Selected)) return;
        var old = Selected;
        Selected = selectable;
        old?.OnDeselect();
        selectable?.OnSelect();
    }

    /// <summary>Raises <see cref="Back"/> as the Escape key does.</summary>
    public void RaiseBack() => Back?.Invoke();

    protected internal override void Update()
    {
        if (Selected != null && (Selected.IsDestroyed || !Selected.IsActiveAndEnabled)) SetSelected(null);
        var position = Input.PointerPosition;
        if (Input.GetPointerDown()) BeginGesture(EngineRuntime.Current.Input.PointerPressPosition);
        if (_gesture != null)
        {
            var delta = position - _lastPosition;
            _gesture.Position = position;
            _gesture.Delta = delta;
            if (!_gesture.Dragging && _dragHandler != null && (position - _gesture.PressPosition).Length >= DragThreshold)
            {
                _gesture.Dragging = true;
                _gesture.EligibleForClick = false;
                (_dragHandler as IBeginDragHandler)?.OnBeginDrag(_gesture);
                // The first drag step covers the whole way from the press, so the content stays under the finger.
                delta = position - _gesture.PressPosition;
                _gesture.Delta = delta;
            }
            if (_gesture.Dragging && (delta.X != 0 || delta.Y != 0)) _dragHandler?.OnDrag(_gesture);
            if (Input.GetPointerUp() || !Input.GetPointer()) EndGesture(position);
        }
        _lastPosition = position;

        var wheel = Input.WheelDelta;
        if (wheel != 0)
        {
            var hit = Raycast(position);
            var handler = FindHandler<IScrollHandler>(hit?.GameObject);
            handler?.OnScroll(new PointerEventData { Position = position, PressPosition = position, ScrollDelta = wheel, PressGraphic = hit });
        }

        HandleKeys(EngineRuntime.Current.Input);
    }

    /// <summary>Keys used here are taken out of the frame, so a screen under a popup does not act on them too.</summary>
    private void HandleKeys(InputState input)
    {
        if (input.WentDown(Key.Escape))
        {
            input.Consume(Key.Escape);
            if (Dropdown.HideAnyOpen()) { }
            else if (Modal.Top is { } modal) modal.RequestClose();
            else if (Selected is InputField { IsFocused: true }) SetSelected(null);
            else Back?.Invoke();
        }
        // a page that has the keyboard takes Tab, Space and Enter itself
        if ((input.WentDown(Key.Tab) || input.WentDown(Key.Enter) || input.WentDown(Key.Space))
            && GameObject.FindObjectsOfType<Web.BrowserView>().Any(b => b.HasKeyboard)) return;
        foreach (var key in NavigationKeys)
            if (input.WentDown(key) && Navigate(key)) input.Consume(key);
        if (input.WentDown(Key.Tab))
        {
            input.Consume(Key.Tab);
            MoveFocus(backwards: (input.ModifiersAt(Key.Tab) & KeyModifiers.Shift) != 0);
        }
        var enter = input.WentDown(Key.Enter);
        var space = input.WentDown(Key.Space);
        if (KeyboardFocus && Selected is { } focused && IsActivatable(focused) && (enter || space) && focused.IsInteractable() && !Modal.Covers(focused))
        {
            input.Consume(Key.Enter);
            input.Consume(Key.Space);
            Activate(focused);
        }
        else if (enter && Modal.Top is { EnterSubmits: true } modal && (Selected == null || !IsActivatable(Selected) || !Modal.IsInside(Selected.GameObject, modal.GameObject)))
        {
            if (modal.Submit()) input.Consume(Key.Enter);
        }
    }

    private static readonly Key[] NavigationKeys = { Key.Up, Key.Down, Key.PageUp, Key.PageDown, Key.Home, Key.End, Key.Left, Key.Right };

    /// <summary>One arrow or paging key; false when nothing took it.</summary>
    private bool Navigate(Key key)
    {
        // a field being edited moves its caret with these keys (the others still scroll), and a page with the
        // keyboard reads them itself
        if (Selected is InputField { IsFocused: true } && key is Key.Left or Key.Right or Key.Home or Key.End) return false;
        if (GameObject.FindObjectsOfType<Web.BrowserView>().Any(b => b.HasKeyboard)) return false;
        if (Dropdown.Open() is { } open) return open.MoveFocusByKey(key);
        var focused = Selected is { } s && s.IsInteractable() && !Modal.Covers(s) ? s : null;
        if (focused is Slider slider && slider.StepByKey(key)) return true;
        var list = ScrollableAround(focused?.GameObject) ?? ScrollableAround(Raycast(Input.PointerPosition)?.GameObject);
        return list != null && list.ScrollByKey(key);
    }

    /// <summary>The innermost list with something to scroll on <paramref name="obj"/> or above it.</summary>
    private static ScrollRect? ScrollableAround(GameObject? obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<ScrollRect>() is { } scroll && scroll.IsInteractable() && scroll.ScrollRange > 0.5f) return scroll;
        return null;
    }

    /// <summary>Widgets that Space and Enter operate; on the others Enter stays the popup's.</summary>
    private static bool IsActivatable(Selectable s) => s is ISubmitHandler;

    private static void Activate(Selectable selectable) => (selectable as ISubmitHandler)?.OnSubmit();

    /// <summary>The widgets Tab goes through: those of an open list, else of the top modal, else of every canvas
    /// from the bottom one up, each in reading order.</summary>
    public static List<Selectable> FocusOrder()
    {
        IEnumerable<GameObject> roots;
        if (Dropdown.Expanded() is { } list) roots = new[] { list };
        else if (Modal.Top is { } modal) roots = new[] { modal.GameObject };
        else roots = Canvas.TopmostFirst().Where(c => c.IsRoot).Reverse().Select(c => c.GameObject);
        var order = new List<Selectable>();
        foreach (var root in roots)
        {
            var widgets = root.GetComponentsInChildren<Selectable>().Where(s => s.IsInteractable() && s is not Scrollbar && IsOnScreen(s)).ToList();
            order.AddRange(InReadingOrder(widgets.Where(s => s is not ScrollRect list || IsListStop(list, widgets))));
        }
        return order;
    }

    /// <summary>A list is a stop of its own when it has something to scroll and no widget inside it is one:
    /// the keys then scroll it. A list of buttons scrolls to each button Tab reaches instead.</summary>
    private static bool IsListStop(ScrollRect list, List<Selectable> widgets) =>
        list.ScrollRange > 0.5f && !widgets.Any(w => w is not ScrollRect && Modal.IsInside(w.GameObject, list.GameObject));

    private static RectF FocusRect(Selectable s) => (s.TargetGraphic?.RectTransform ?? RectTransform.Of(s.GameObject)).ScreenRect;

    /// <summary>Top to bottom, and left to right within a row (widgets whose middles fall within the row's first one).</summary>
    private static List<Selectable> InReadingOrder(IEnumerable<Selectable> widgets)
    {
        var byTop = widgets.Select(w => (widget: w, rect: FocusRect(w))).OrderBy(x => x.rect.Y).ToList();
        var result = new List<Selectable>();
        for (var i = 0; i < byTop.Count;)
        {
            var row = byTop[i].rect;
            var j = i;
            while (j < byTop.Count && byTop[j].rect.Center.Y <= row.Y + row.Height) j++;
            result.AddRange(byTop.Skip(i).Take(j - i).OrderBy(x => x.rect.X).Select(x => x.widget));
            i = Math.Max(j, i + 1);
        }
        return result;
    }

    private static bool IsOnScreen(Selectable s)
    {
        var r = FocusRect(s);
        if (r.Width < 1 || r.Height < 1) return false;
        return r.X < Screen.Width && r.Y < Screen.Height && r.X + r.Width > 0 && r.Y + r.Height > 0
               || s.GameObject.Parent?.GetComponentInParent<ScrollRect>() != null;
    }

    private void MoveFocus(bool backwards)
    {
        var order = FocusOrder();
        if (order.Count == 0) return;
        var at = Selected == null ? -1 : order.IndexOf(Selected);
        var next = at < 0 ? (backwards ? order.Count - 1 : 0) : (at + (backwards ? order.Count - 1 : 1)) % order.Count;
        SetSelected(order[next], keyboard: true);
    }

    /// <summary>Scrolls the lists around a widget focused with the keyboard so that it shows.</summary>
    private static void ScrollIntoView(Selectable selectable)
    {
        var item = FocusRect(selectable);
        for (var o = selectable.GameObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<ScrollRect>() is not { } scroll) continue;
            var viewport = scroll.Viewport ?? RectTransform.Of(o);
            var view = viewport.ScreenRect;
            var scale = viewport.Size.Y > 0 ? view.Height / viewport.Size.Y : 1f;
            if (scale <= 0) continue;
            if (item.Y < view.Y) scroll.ScrollOffset -= (view.Y - item.Y) / scale;
            else if (item.Y + item.Height > view.Y + view.Height)
                scroll.ScrollOffset += MathF.Min(item.Y - view.Y, item.Y + item.Height - view.Y - view.Height) / scale;
        }
    }

    /// <summary>The keys scrolled a list away from its focused widget: no ring floating over the list's edge.</summary>
    private static bool ScrolledOutOfView(Selectable s, RectF r)
    {
        for (var o = s.GameObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<ScrollRect>() is not { } scroll) continue;
            var view = (scroll.Viewport ?? RectTransform.Of(o)).ScreenRect;
            if (r.Y + r.Height <= view.Y || r.Y >= view.Y + view.Height) return true;
        }
        return false;
    }

    int IDrawSource.SortOrder => int.MaxValue;

    /// <summary>Draws the ring around the widget focused with the keyboard, above everything.</summary>
    void IDrawSource.Emit(DrawList list)
    {
        // a widget under a popup keeps the focus for when the popup closes, without its ring
        if (!KeyboardFocus || Selected is not { } s || s is InputField || !s.IsActiveAndEnabled || Modal.Covers(s)) return;
        var r = FocusRect(s);
        if (r.Width < 1 || ScrolledOutOfView(s, r)) return;
        var k = MathF.Max(1f, Screen.Height / 960f);
        var w = 3f * k;
        var gap = 3f * k;
        var o = new RectF(r.X - gap - w, r.Y - gap - w, r.Width + 2 * (gap + w), r.Height + 2 * (gap + w));
        list.FillRect(new RectF(o.X, o.Y, o.Width, w), FocusRingColor, 0, this);
        list.FillRect(new RectF(o.X, o.Y + o.Height - w, o.Width, w), FocusRingColor, 0, this);
        list.FillRect(new RectF(o.X, o.Y + w, w, o.Height - 2 * w), FocusRingColor, 0, this);
        list.FillRect(new RectF(o.X + o.Width - w, o.Y + w, w, o.Height - 2 * w), FocusRingColor, 0, this);
    }

    private void BeginGesture(Vector2 position)
    {
        var hit = Raycast(position);
        _gesture = new PointerEventData { Position = position, PressPosition = position, PressGraphic = hit };
        _lastPosition = position;
        var obj = hit?.GameObject;
        _pressHandler = FindHandler<IPointerDownHandler>(obj) as Component;
        _clickHandler = FindHandler<IPointerClickHandler>(obj);
        _dragHandler = FindHandler<IDragHandler>(obj);
        _linkLabel = hit as Label;
        _link = _linkLabel?.GetLinkAt(position);
        if (_link == null) _linkLabel = null;
        var selectable = FindHandler<Selectable>(obj);
        SetSelected(selectable is { IsSelectable: true } && selectable.IsInteractable() ? selectable : null);
        (_pressHandler as IPointerDownHandler)?.OnPointerDown(_gesture);
    }

    private void EndGesture(Vector2 position)
    {
        var gesture = _gesture!;
        _gesture = null;
        gesture.Position = position;
        (_pressHandler as IPointerUpHandler)?.OnPointerUp(gesture);
        if (gesture.EligibleForClick)
        {
            var hit = Raycast(position);
            if (_linkLabel != null)
            {
                if (ReferenceEquals(hit, _linkLabel) && _linkLabel.GetLinkAt(position) == _link) _linkLabel.LinkClicked.Invoke(_link!);
            }
            else if (_clickHandler != null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit?.GameObject), _clickHandler))
            {
                _clickHandler.OnPointerClick(gesture);
            }
        }
        if (gesture.Dragging) (_dragHandler as IEndDragHandler)?.OnEndDrag(gesture);
        _pressHandler = null;
        _clickHandler = null;
        _dragHandler = null;
        _linkLabel = null;
        _link = null;
    }

    /// <summary>The topmost graphic that takes pointer input at a screen point.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        foreach (var canvas in Canvas.TopmostFirst())
        {
            var nodes = canvas.Nodes;
            for (var i = nodes.Count - 1; i >= 0; i--)
            {
                var node = nodes[i];
                if (node.Kind != UINodeKind.Graphic || !node.BlocksRaycasts) continue;
                var g = node.Graphic!;
                var candidate = g is Label label ? label.IsRaycastCandidate : g.RaycastTarget;
                if (!candidate || !node.Rect.Contains(screenPoint) || !node.Clip.Contains(screenPoint)) continue;
                if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (g.IsRaycastLocationValid(screenPoint)) return g;
            }
        }
        return null;
    }

    /// <summary>The first active component of type <typeparamref name="T"/> on <paramref name="obj"/> or above it.</summary>
    public static T? FindHandler<T>(GameObject? obj) where T : class
    {
        for (var o = obj; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }
}
