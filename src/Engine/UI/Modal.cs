using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>A layer that covers what is under it (a popup). While one is open the keyboard stays in the top one:
/// Escape closes it, Enter presses its main button, Tab moves only among its widgets, and screens below can ask
/// <see cref="Covers"/> before acting on their own keys.</summary>
public sealed class Modal : Behaviour
{
    private static readonly ConditionalWeakTable<EngineRuntime, List<Modal>> Open = new();

    /// <summary>What Escape does; by default the modal's object is deactivated.</summary>
    public Action? Close { get; set; }
    /// <summary>The button Enter presses; when unset, the last interactable button inside the modal.</summary>
    public Button? DefaultButton { get; set; }
    /// <summary>False for a layer where Enter must not press a button of its own (a page that reads the keys).</summary>
    public bool EnterSubmits { get; set; } = true;
    /// <summary>The widget that gets the keyboard when the modal opens (the field of a popup asking for a name).</summary>
    public Selectable? InitialFocus { get; set; }

    private static List<Modal> Stack => Open.GetOrCreateValue(EngineRuntime.Current);

    // the widget that had the focus when the modal opened gets it back when it closes
    private Selectable? _focusBefore;
    private bool _keyboardBefore;

    /// <summary>The modal opened last that is still open.</summary>
    public static Modal? Top
    {
        get
        {
            var stack = Stack;
            for (var i = stack.Count - 1; i >= 0; i--)
                if (!stack[i].IsDestroyed && stack[i].IsActiveAndEnabled) return stack[i];
            return null;
        }
    }

    public static bool IsAnyOpen => Top != null;

    /// <summary>Whether an open modal covers <paramref name="component"/>, that is, the component is not inside the top modal.</summary>
    public static bool Covers(Component component) =>
        Top is { } top && !IsInside(component.GameObject, top.GameObject)
        // an open list of options is above every popup, even when made from a widget inside one
        && !(Dropdown.Expanded() is { } list && IsInside(component.GameObject, list));

    internal static bool IsInside(GameObject obj, GameObject root)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (ReferenceEquals(o, root)) return true;
        return false;
    }

    /// <summary>Puts this modal on top (a popup shown again while already open) and focuses its first widget.</summary>
    public void BringToTop()
    {
        Push();
        if (InitialFocus is { } focus && focus.IsActiveAndEnabled && focus.Interactable)
            EventSystem.Ensure().SetSelected(focus, keyboard: true);
    }

    private void Push()
    {
        var stack = Stack;
        stack.Remove(this);
        stack.Add(this);
    }

    protected internal override void OnEnable()
    {
        Push();
        if (EventSystem.Current is { Selected: { } focused } events && !IsInside(focused.GameObject, GameObject))
        {
            _focusBefore = focused;
            _keyboardBefore = events.KeyboardFocus;
        }
    }

    protected internal override void OnDisable()
    {
        Stack.Remove(this);
        var before = _focusBefore;
        _focusBefore = null;
        if (before == null || EventSystem.Current is not { } events) return;
        if (events.Selected is { } now && !IsInside(now.GameObject, GameObject)) return;
        if (!before.IsDestroyed && before.IsActiveAndEnabled && !Covers(before)) events.SetSelected(before, _keyboardBefore);
    }

    protected internal override void OnDestroy() => Stack.Remove(this);

    public void RequestClose()
    {
        if (Close != null) Close();
        else GameObject.SetActive(false);
    }

    /// <summary>Presses the main button; false when there is none to press.</summary>
    public bool Submit()
    {
        var button = DefaultButton is { } b && b.IsInteractable() ? b
            : GameObject.GetComponentsInChildren<Button>().LastOrDefault(x => x.IsInteractable());
        if (button == null) return false;
        button.OnClick.Invoke();
        return true;
    }
}
