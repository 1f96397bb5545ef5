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

/// <summary>Routes the pointer to the topmost graphic under it (canvases by sort order, then hierarchy order;
/// canvas groups that do not block let it through), bubbling each event up to the first object that handles it.
/// It keeps the selected widget (keyboard focus for input fields) and turns Escape into <see cref="Back"/>.</summary>
public sealed class EventSystem : Behaviour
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
    public void SetSelected(Selectable? selectable)
    {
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

        if (Input.GetKeyDown(Key.Escape))
        {
            if (Selected is InputField { IsFocused: true }) SetSelected(null);
            else if (!Dropdown.HideAnyOpen()) Back?.Invoke();
        }
        if (Input.GetKeyDown(Key.Tab)) FocusNextField();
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

    private void FocusNextField()
    {
        var fields = new List<InputField>();
        foreach (var canvas in Canvas.TopmostFirst().AsEnumerable().Reverse())
            fields.AddRange(canvas.GameObject.GetComponentsInChildren<InputField>().Where(f => f.IsInteractable()));
        if (fields.Count == 0) return;
        var at = Selected is InputField current ? fields.IndexOf(current) : -1;
        SetSelected(fields[(at + 1) % fields.Count]);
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
