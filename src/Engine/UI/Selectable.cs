namespace Engine.UI;

/// <summary>A widget the student can operate. It is interactable when its own switch and every canvas group
/// above it allow it; its graphics are tinted when pressed or disabled.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private enum VisualState { Normal, Pressed, Disabled }

    private VisualState _shown = VisualState.Normal;
    private bool _tintDirty = true;

    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted for the widget's state (usually its background).</summary>
    public Graphic? TargetGraphic { get; set; }

    protected bool IsPressed { get; private set; }

    /// <summary>Whether a press selects this widget (input fields take the keyboard focus).</summary>
    internal virtual bool IsSelectable => false;

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    protected internal virtual void OnSelect() { }
    protected internal virtual void OnDeselect() { }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (EventSystem.Current is { } es && ReferenceEquals(es.Selected, this)) es.SetSelected(null);
    }

    protected internal override void LateUpdate()
    {
        var state = !IsInteractable() ? VisualState.Disabled : IsPressed ? VisualState.Pressed : VisualState.Normal;
        if (state == _shown && !_tintDirty) return;
        _shown = state;
        _tintDirty = false;
        var tint = state switch
        {
            VisualState.Disabled => Theme.DisabledTint,
            VisualState.Pressed => Theme.PressedTint,
            _ => Color.White,
        };
        if (TargetGraphic != null) TargetGraphic.Tint = tint;
        // The disabled look also dims the labels of the widget.
        foreach (var label in GameObject.GetComponentsInChildren<Label>(includeInactive: true))
            if (ReferenceEquals(EventSystem.FindHandler<Selectable>(label.GameObject), this))
                label.Tint = state == VisualState.Disabled ? new Color(1, 1, 1, 0.5f) : Color.White;
    }
}

/// <summary>A push button.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnSubmit() => Press();

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>What a click does, for a key that stands for the button: <see cref="OnClick"/> when the button can be
    /// pressed. False when it cannot.</summary>
    public bool Press()
    {
        if (!IsInteractable()) return false;
        OnClick.Invoke();
        return true;
    }
}
