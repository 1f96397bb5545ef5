using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>A vertical scroll view: the content moves inside a clipping viewport, by wheel or drag, with
/// inertia after a drag, and never beyond its ends (top at the viewport's top; bottom at the viewport's bottom,
/// or at the top when the content is shorter). It is a selectable so that the keyboard can focus a list and scroll it
/// (<see cref="ScrollByKey"/>); a press inside it does not select it.</summary>
public sealed class ScrollRect : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private static readonly ConditionalWeakTable<EngineRuntime, List<ScrollRect>> Registry = new();

    private bool _dragging;
    private float _velocity; // reference pixels per second, positive moves the content down
    private Scrollbar? _scrollbar;

    public RectTransform? Content { get; set; }
    /// <summary>The clipping area; the scroll view's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }
    /// <summary>Reference pixels moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Raised with <see cref="VerticalNormalizedPosition"/> when the content moves.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public Scrollbar? VerticalScrollbar
    {
        get => _scrollbar;
        set
        {
            _scrollbar?.OnValueChanged.RemoveListener(OnScrollbar);
            _scrollbar = value;
            _scrollbar?.OnValueChanged.AddListener(OnScrollbar);
        }
    }

    private RectTransform ViewRect => Viewport ?? RectTransform.Of(GameObject);

    /// <summary>How far the content can move: its height beyond the viewport's.</summary>
    public float ScrollRange
    {
        get
        {
            if (Content == null) return 0;
            return MathF.Max(0, Content.Size.Y - ViewRect.Size.Y);
        }
    }

    /// <summary>Distance the content has moved up, 0 at the top.</summary>
    public float ScrollOffset
    {
        get => Content == null ? 0 : -ContentTop();
        set => MoveTo(value);
    }

    /// <summary>1 with the content at its top, 0 at its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = ScrollRange;
            return range <= 0 ? 1 : 1 - Math.Clamp(ScrollOffset / range, 0, 1);
        }
        set => MoveTo((1 - Math.Clamp(value, 0, 1)) * ScrollRange);
    }

    public void StopMovement() => _velocity = 0;

    private float ContentTop()
    {
        // The content's top edge in the viewport's space (the content is a child of the viewport).
        var r = Content!.LocalRect;
        return r.Y;
    }

    private void MoveTo(float offset)
    {
        if (Content == null) return;
        var clamped = Math.Clamp(offset, 0, ScrollRange);
        var current = -ContentTop();
        if (MathF.Abs(clamped - current) < 0.001f) return;
        Content.AnchoredPosition = Content.AnchoredPosition with { Y = Content.AnchoredPosition.Y - (clamped - current) };
        SyncScrollbar();
        OnValueChanged.Invoke(VerticalNormalizedPosition);
    }

    /// <summary>Pulls the content back within its ends (after the content or the viewport changed size).</summary>
    internal void Clamp()
    {
        if (Content == null) return;
        var current = -ContentTop();
        var clamped = Math.Clamp(current, 0, ScrollRange);
        if (MathF.Abs(clamped - current) >= 0.001f)
        {
            Content.AnchoredPosition = Content.AnchoredPosition with { Y = Content.AnchoredPosition.Y - (clamped - current) };
            _velocity = 0;
        }
        SyncScrollbar();
    }

    private void SyncScrollbar()
    {
        if (_scrollbar == null || Content == null) return;
        var contentHeight = Content.Size.Y;
        // a bar whose handle fills its track says nothing: it shows only when there is something to scroll
        var needed = ScrollRange > 0.5f;
        if (_scrollbar.GameObject.ActiveSelf != needed) _scrollbar.GameObject.SetActive(needed);
        _scrollbar.Size = contentHeight > 0 ? Math.Clamp(ViewRect.Size.Y / contentHeight, 0.05f, 1) : 1;
        _scrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
    }

    private void OnScrollbar(float value) => VerticalNormalizedPosition = value;

    public void OnScroll(PointerEventData e)
    {
        _velocity = 0;
        MoveTo(ScrollOffset - e.ScrollDelta * ScrollSensitivity);
    }

    /// <summary>Up and Down move by one wheel notch, Page Up and Page Down by a viewport less one notch,
    /// Home and End to the ends; false for any other key.</summary>
    public bool ScrollByKey(Key key)
    {
        var page = MathF.Max(ScrollSensitivity, ViewRect.Size.Y - ScrollSensitivity);
        float? to = key switch
        {
            Key.Up => ScrollOffset - ScrollSensitivity,
            Key.Down => ScrollOffset + ScrollSensitivity,
            Key.PageUp => ScrollOffset - page,
            Key.PageDown => ScrollOffset + page,
            Key.Home => 0,
            Key.End => ScrollRange,
            _ => null,
        };
        if (to == null) return false;
        _velocity = 0;
        MoveTo(to.Value);
        return true;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        var view = ViewRect;
        var scale = view.Size.Y > 0 ? view.ScreenRect.Height / view.Size.Y : 1f;
        var dy = e.Delta.Y / scale;
        var before = ScrollOffset;
        MoveTo(before - dy);
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0) _velocity = _velocity * 0.5f + dy / dt * 0.5f;
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    protected internal override void OnEnable() => Registry.GetOrCreateValue(EngineRuntime.Current).Add(this);
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Registry.GetOrCreateValue(EngineRuntime.Current).Remove(this);
        _dragging = false;
        _velocity = 0;
    }

    // no tint: a list has no pressed or disabled look of its own
    protected internal override void LateUpdate()
    {
        if (_dragging || !Inertia || _velocity == 0) return;
        var dt = Time.UnscaledDeltaTime;
        var before = ScrollOffset;
        MoveTo(before - _velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        // Stopped by an end, or slow enough to stop.
        if (MathF.Abs(_velocity) < 5 || MathF.Abs(ScrollOffset - before) < 0.001f) _velocity = 0;
    }

    /// <summary>Called after each layout pass: content sizes are final then.</summary>
    internal static void ClampAll(EngineRuntime runtime)
    {
        if (!Registry.TryGetValue(runtime, out var list)) return;
        foreach (var s in list.ToArray()) s.Clamp();
    }
}
