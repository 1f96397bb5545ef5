using System.Text;

namespace Engine;

public enum Key
{
    None, Space, Enter, Escape, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Modifier keys held when a key went down.</summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>One key press or one piece of typed text, in the order they came within the frame.</summary>
public readonly record struct KeyboardEvent(Key Key, KeyModifiers Modifiers, string? Text = null)
{
    public bool IsText => Text != null;
}

/// <summary>Input gathered by the host between frames and read by the engine during the next frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly Dictionary<Key, KeyModifiers> _downModifiers = new();
    private readonly Dictionary<Key, KeyModifiers> _pendingModifiers = new();
    private readonly List<KeyboardEvent> _pendingEvents = new();
    private readonly List<KeyboardEvent> _events = new();
    private readonly StringBuilder _text = new();
    private string _frameText = "";

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>Where this frame's press happened (the pointer may have moved on before the frame).</summary>
    public Vector2 PointerPressPosition { get; private set; }
    public float WheelDelta { get; private set; }
    /// <summary>Text typed since the previous frame, control characters removed.</summary>
    public string TypedText => _frameText;

    private bool _pendingPress, _pendingRelease;
    private Vector2 _pendingPressPosition;
    private float _pendingWheel;
    private readonly HashSet<Key> _pendingDown = new();
    private readonly HashSet<Key> _pendingUp = new();

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = true;
        if (!_pendingPress) _pendingPressPosition = position;
        _pendingPress = true;
    }

    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = false;
        _pendingRelease = true;
    }

    public void Scroll(float delta) => _pendingWheel += delta;

    public void PressKey(Key key)
    {
        // the modifiers are those held at the press: a whole shortcut may come and go within one frame
        if (_pendingDown.Add(key)) _pendingModifiers[key] = Modifiers;
        _pendingEvents.Add(new KeyboardEvent(key, Modifiers));
        _held.Add(key);
    }

    /// <summary>Modifier keys held now.</summary>
    public KeyModifiers Modifiers =>
        (_held.Contains(Key.LeftShift) || _held.Contains(Key.RightShift) ? KeyModifiers.Shift : 0)
        | (_held.Contains(Key.LeftControl) || _held.Contains(Key.RightControl) ? KeyModifiers.Control : 0)
        | (_held.Contains(Key.LeftAlt) || _held.Contains(Key.RightAlt) ? KeyModifiers.Alt : 0);

    public void ReleaseKey(Key key)
    {
        _held.Remove(key);
        _pendingUp.Add(key);
    }

    public void TypeText(string text)
    {
        var start = _text.Length;
        foreach (var ch in text)
            if (!char.IsControl(ch)) _text.Append(ch);
        if (_text.Length > start) _pendingEvents.Add(new KeyboardEvent(Key.None, KeyModifiers.None, _text.ToString(start, _text.Length - start)));
    }

    /// <summary>This frame's key presses and typed text, in order: editing follows the keys as they were typed,
    /// even several within one frame.</summary>
    public IReadOnlyList<KeyboardEvent> KeyboardEvents => _events;

    /// <summary>Hands this frame's keyboard events to one reader (the field being edited): nobody reads them again.</summary>
    public KeyboardEvent[] TakeKeyboardEvents()
    {
        var taken = _events.ToArray();
        _events.Clear();
        return taken;
    }

    public bool IsHeld(Key key) => _held.Contains(key);
    public bool WentDown(Key key) => _down.Contains(key);
    /// <summary>The key went down this frame while at least <paramref name="modifiers"/> were held.</summary>
    public bool WentDown(Key key, KeyModifiers modifiers) => _down.Contains(key) && (ModifiersAt(key) & modifiers) == modifiers;
    /// <summary>The modifiers held when <paramref name="key"/> went down this frame.</summary>
    public KeyModifiers ModifiersAt(Key key) => _downModifiers.TryGetValue(key, out var m) ? m : KeyModifiers.None;
    /// <summary>Takes a press out of this frame: whoever reads the keys after it does not see it.</summary>
    public void Consume(Key key)
    {
        _down.Remove(key);
        _events.RemoveAll(e => e.Key == key);
    }
    public bool WentUp(Key key) => _up.Contains(key);
    public IReadOnlyCollection<Key> KeysDown => _down;

    internal void BeginFrameConsumption()
    {
        PointerPressedThisFrame = _pendingPress;
        PointerReleasedThisFrame = _pendingRelease;
        PointerPressPosition = _pendingPress ? _pendingPressPosition : PointerPosition;
        WheelDelta = _pendingWheel;
        _down.Clear();
        _down.UnionWith(_pendingDown);
        _up.Clear();
        _up.UnionWith(_pendingUp);
        _downModifiers.Clear();
        foreach (var (k, m) in _pendingModifiers) _downModifiers[k] = m;
        _pendingModifiers.Clear();
        _events.Clear();
        _events.AddRange(_pendingEvents);
        _pendingEvents.Clear();
        _frameText = _text.ToString();
        _pendingPress = _pendingRelease = false;
        _pendingWheel = 0;
        _pendingDown.Clear();
        _pendingUp.Clear();
        _text.Clear();
    }

    internal void EndFrame() { }
}

/// <summary>The frame's input, as the engine's components read it.</summary>
public static class Input
{
    private static InputState State => EngineRuntime.Current.Input;
    public static Vector2 PointerPosition => State.PointerPosition;
    public static bool GetPointer() => State.PointerHeld;
    public static bool GetPointerDown() => State.PointerPressedThisFrame;
    public static bool GetPointerUp() => State.PointerReleasedThisFrame;
    public static float WheelDelta => State.WheelDelta;
    public static bool GetKey(Key key) => State.IsHeld(key);
    public static bool GetKeyDown(Key key) => State.WentDown(key);
    public static bool GetKeyDown(Key key, KeyModifiers modifiers) => State.WentDown(key, modifiers);
    public static bool GetKeyUp(Key key) => State.WentUp(key);
    public static string InputString => State.TypedText;
}

public sealed class ScreenState
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>The part of the screen not covered by notches or bars; the whole screen on desktop.</summary>
    public RectF? SafeArea { get; set; }
    public float Dpi { get; set; } = 96;
    public bool FullScreen { get; set; }
    /// <summary>Raised when the application asks for a resolution; a host with a window may follow it.</summary>
    public event Action<int, int, bool>? ResolutionRequested;

    internal void RequestResolution(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        ResolutionRequested?.Invoke(width, height, fullScreen);
    }
}

public static class Screen
{
    private static ScreenState State => EngineRuntime.Current.Screen;
    public static int Width => State.Width;
    public static int Height => State.Height;
    public static RectF SafeArea => State.SafeArea ?? new RectF(0, 0, State.Width, State.Height);
    public static float Dpi => State.Dpi;
    public static bool FullScreen => State.FullScreen;

    /// <summary>Sets the screen size and mode; the layout follows on the next frame.</summary>
    public static void SetResolution(int width, int height, bool fullScreen) => State.RequestResolution(width, height, fullScreen);
}
