/*
 * Translates engine keys into the names and numeric codes that DevTools key events use. Describe
 * is the entry point: it answers named keys from a fixed table and passes the letter, digit and
 * function-key ranges to helpers that compute the result from the key's offset in its range. No
 * state is kept.
 */
namespace Engine.Chromium;

/// <summary>DevTools key descriptions of the engine's keys. Printable characters arrive as typed text,
/// so letter and digit keys carry no text here (they would be typed twice).</summary>
internal static class KeyMap
{
    /// <summary>
    /// Text stays null except for Enter, which carries a carriage return. Left and right modifiers
    /// share Key and KeyCode, so only Code tells them apart.
    /// </summary>
    public readonly record struct KeyInfo(string Key, string Code, int KeyCode, string? Text = null);

    /// <summary>
    /// A key outside the table and the ranges gives null, which callers must handle.
    /// </summary>
    public static KeyInfo? Describe(Key key) => key switch
    {
        Key.Enter => new("Enter", "Enter", 13, "\r"),
        Key.Space => new(" ", "Space", 32),
        Key.Escape => new("Escape", "Escape", 27),
        Key.Backspace => new("Backspace", "Backspace", 8),
        Key.Tab => new("Tab", "Tab", 9),
        Key.Delete => new("Delete", "Delete", 46),
        Key.Left => new("ArrowLeft", "ArrowLeft", 37),
        Key.Up => new("ArrowUp", "ArrowUp", 38),
        Key.Right => new("ArrowRight", "ArrowRight", 39),
        Key.Down => new("ArrowDown", "ArrowDown", 40),
        Key.Home => new("Home", "Home", 36),
        Key.End => new("End", "End", 35),
        Key.PageUp => new("PageUp", "PageUp", 33),
        Key.PageDown => new("PageDown", "PageDown", 34),
        Key.LeftShift => new("Shift", "ShiftLeft", 16),
        Key.RightShift => new("Shift", "ShiftRight", 16),
        Key.LeftControl => new("Control", "ControlLeft", 17),
        Key.RightControl => new("Control", "ControlRight", 17),
        Key.LeftAlt => new("Alt", "AltLeft", 18),
        Key.RightAlt => new("Alt", "AltRight", 18),
        >= Key.A and <= Key.Z => Letter(key),
        >= Key.D0 and <= Key.D9 => Digit(key),
        >= Key.F1 and <= Key.F12 => Function(key),
        _ => null,
    };

    /// <summary>
    /// Needs Key.A to Key.Z to be consecutive: Key.C has offset 2, giving "c", "KeyC" and 67.
    /// </summary>
    private static KeyInfo Letter(Key key)
    {
        var c = (char)('a' + (key - Key.A));
        return new(c.ToString(), "Key" + char.ToUpperInvariant(c), 65 + (key - Key.A));
    }

    private static KeyInfo Digit(Key key)
    {
        var n = key - Key.D0;
        return new(n.ToString(System.Globalization.CultureInfo.InvariantCulture), "Digit" + n, 48 + n);
    }

    private static KeyInfo Function(Key key)
    {
        // The offset starts at zero, hence the + 1: Key.F5 gives 5, then "F5" and 116.
        var n = key - Key.F1 + 1;
        return new("F" + n, "F" + n, 111 + n);
    }
}
