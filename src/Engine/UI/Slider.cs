namespace Engine.UI;

/// <summary>A horizontal slider from <see cref="MinValue"/> (left) to <see cref="MaxValue"/> (right).
/// Pressing or dragging on it moves the value to the pointer; with the keyboard focus, Left and Right step it.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    /// <summary>Stretched from the left to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>What Left and Right add or take; when 0, one for whole numbers, else a tenth of the range.</summary>
    public float KeyStep { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>Left lowers the value and Right raises it by <see cref="KeyStep"/>; false for any other key.</summary>
    public bool StepByKey(Key key)
    {
        if (key is not (Key.Left or Key.Right)) return false;
        var step = KeyStep > 0 ? KeyStep : WholeNumbers ? 1 : MathF.Abs(MaxValue - MinValue) / 10;
        var direction = (key == Key.Right ? 1 : -1) * (MaxValue >= MinValue ? 1 : -1);
        Value = _value + direction * step;
        return true;
    }

    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0;
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0, 1);
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        if (value == _value)
        {
            UpdateVisual();
            return;
        }
        _value = value;
        UpdateVisual();
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void UpdateVisual()
    {
        var n = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, 0);
            FillRect.AnchorMax = new Vector2(n, 1);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = HandleRect.AnchorMin with { X = n };
            HandleRect.AnchorMax = HandleRect.AnchorMax with { X = n };
        }
    }

    protected internal override void Start() => Set(_value, notify: false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) MoveTo(e.Position);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (IsInteractable()) MoveTo(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) MoveTo(e.Position);
    }

    private void MoveTo(Vector2 screenPoint)
    {
        // The handle's slide area is the track: the value reaches its ends where the handle does.
        var track = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? GameObject.GetComponent<RectTransform>()!;
        var rect = track.ScreenRect;
        if (rect.Width <= 0) return;
        NormalizedValue = (screenPoint.X - rect.X) / rect.Width;
    }
}

/// <summary>A vertical scroll bar: <see cref="Value"/> 1 at the top, 0 at the bottom; <see cref="Size"/> is the
/// handle's share of the track.</summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value = 1;
    private float _size = 0.2f;
    private float _grab;

    public RectTransform? HandleRect { get; set; }
    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0, 1);
            UpdateVisual();
        }
    }

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
        if (value == _value) return;
        _value = value;
        UpdateVisual();
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void UpdateVisual()
    {
        if (HandleRect == null) return;
        var top = (1 - _value) * (1 - _size);
        HandleRect.AnchorMin = new Vector2(0, top);
        HandleRect.AnchorMax = new Vector2(1, top + _size);
        HandleRect.OffsetMin = Vector2.Zero;
        HandleRect.OffsetMax = Vector2.Zero;
    }

    protected internal override void Start() => UpdateVisual();

    public void OnBeginDrag(PointerEventData e)
    {
        var rect = GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var handleTop = rect.Y + (1 - _value) * (1 - _size) * rect.Height;
        _grab = e.PressPosition.Y - handleTop;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        var rect = GameObject.GetComponent<RectTransform>()!.ScreenRect;
        var room = rect.Height * (1 - _size);
        if (room <= 0) return;
        var top = (e.Position.Y - _grab - rect.Y) / room;
        Value = 1 - Math.Clamp(top, 0, 1);
    }
}
