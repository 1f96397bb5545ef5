namespace Engine.UI;

/// <summary>A check box or switch. Clicking flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>;
/// <see cref="SetIsOnWithoutNotify"/> changes it quietly.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? Graphic { get; set; }
    /// <summary>Switch look: the knob moves to the right and the track turns to the accent colour while on.</summary>
    public RectTransform? SwitchKnob { get; set; }
    public Image? SwitchTrack { get; set; }
    public Color OnColor { get; set; } = Theme.Accent;
    public Color OffColor { get; set; } = Theme.Divider;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(value, _group)) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>Flips the toggle, except one that its group keeps on.</summary>
    public void OnSubmit() => IsOn = !IsOn || (Group != null && !Group.AllowSwitchOff);

    private void Set(bool value, bool notify)
    {
        if (value == _isOn) return;
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyOneOn(this) && notify) return;
        _isOn = value;
        UpdateVisual();
        if (value) _group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    internal void UpdateVisual()
    {
        if (Graphic != null) Graphic.Enabled = _isOn;
        if (SwitchTrack != null) SwitchTrack.Color = _isOn ? OnColor : OffColor;
        if (SwitchKnob != null)
        {
            var x = _isOn ? 1f : 0f;
            SwitchKnob.AnchorMin = SwitchKnob.AnchorMin with { X = x };
            SwitchKnob.AnchorMax = SwitchKnob.AnchorMax with { X = x };
            SwitchKnob.Pivot = SwitchKnob.Pivot with { X = x };
        }
    }

    protected internal override void Start() => UpdateVisual();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !_isOn;
    }

    protected internal override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>At most one of its toggles is on; with <see cref="AllowSwitchOff"/> false, clicking the one
/// that is on leaves it on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOneOn(Toggle t) => t.IsOn && _toggles.Count(x => x.IsOn) == 1;

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, on) && t.IsOn) t.IsOn = false;
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
}
