namespace Engine;

/// <summary>Where copied text goes; the desktop host plugs in the system's clipboard.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard of this process only (headless runs, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;
    public string? GetText() => _text;
    public void SetText(string text) => _text = text;
}

/// <summary>Copy and paste, as the text fields and the embedded browser use them.</summary>
public static class Clipboard
{
    public static string? GetText() => EngineRuntime.Current.Clipboard.GetText();
    public static void SetText(string text) => EngineRuntime.Current.Clipboard.SetText(text);
}
