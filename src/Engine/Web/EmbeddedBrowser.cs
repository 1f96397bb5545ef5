namespace Engine.Web;

/// <summary>A text message a page sent to the application, with the origin of the page that sent it.</summary>
public readonly record struct BrowserMessage(string Text, string Origin);

public enum FocusedFieldKind { None, Text }

/// <summary>A decoded frame of the page, ready to upload.</summary>
public sealed record BrowserFrame(int Width, int Height, byte[] Rgba, long Sequence);

public enum BrowserPointerAction { Move, Down, Up }

/// <summary>The embedded browser as the application sees it. Every event is raised on the main loop.</summary>
public interface IEmbeddedBrowser : IDisposable
{
    /// <summary>True once the browser runs and can load pages.</summary>
    bool IsReady { get; }
    /// <summary>Starts the browser; fails fast (with a readable message) when it cannot.</summary>
    Task InitializeAsync(CancellationToken cancellation = default);
    void LoadUrl(string url, IReadOnlyDictionary<string, string>? headers = null);
    void LoadHtml(string html, string? baseUrl = null);
    /// <summary>Sends a message to the page (a message event on its window).</summary>
    void PostMessage(string message);
    /// <summary>Runs a script in the current page; the page answers, if at all, through
    /// <c>window.appBridge.postMessage(text)</c>.</summary>
    void RunScript(string script);
    /// <summary>Hidden pages keep loading but are not drawn.</summary>
    bool Visible { get; set; }
    string? CurrentUrl { get; }

    event Action<string>? LoadStarted;
    event Action<string>? LoadFinished;
    /// <summary>The address that failed and the error text.</summary>
    event Action<string, string>? LoadFailed;
    event Action<string>? AddressChanged;
    event Action<BrowserMessage>? MessageReceived;
    event Action<FocusedFieldKind>? FocusChanged;

    /// <summary>Size of the page's viewport in CSS pixels, and device pixels per CSS pixel.</summary>
    void SetViewport(int width, int height, float deviceScale);
    /// <summary>The newest frame since the last call, or null.</summary>
    BrowserFrame? TakeFrame();
    void SendPointer(BrowserPointerAction action, float x, float y);
    void SendWheel(float x, float y, float deltaY);
    void SendKey(Key key);
    void SendText(string text);
    /// <summary>Selects everything in the focused field (or the page).</summary>
    void SelectAll() { }
    /// <summary>The text selected in the page, a field's selection included (never a password); null when none.</summary>
    Task<string?> GetSelectedTextAsync() => Task.FromResult<string?>(null);
}

/// <summary>Where the application gets its browser from; the desktop host installs the real one.</summary>
public static class EmbeddedBrowsers
{
    public static Func<IEmbeddedBrowser> Factory { get; set; } = () => new UnavailableBrowser("Aucun navigateur intégré n'est disponible.");
}

/// <summary>A browser that fails to start with a given reason (no browser installed).</summary>
public sealed class UnavailableBrowser : IEmbeddedBrowser
{
    private readonly string _reason;
    public UnavailableBrowser(string reason) => _reason = reason;
    public bool IsReady => false;
    public Task InitializeAsync(CancellationToken cancellation = default) => Task.FromException(new InvalidOperationException(_reason));
    public void LoadUrl(string url, IReadOnlyDictionary<string, string>? headers = null) { }
    public void LoadHtml(string html, string? baseUrl = null) { }
    public void PostMessage(string message) { }
    public void RunScript(string script) { }
    public bool Visible { get; set; }
    public string? CurrentUrl => null;
#pragma warning disable CS0067 // never raised: this browser never runs
    public event Action<string>? LoadStarted;
    public event Action<string>? LoadFinished;
    public event Action<string, string>? LoadFailed;
    public event Action<string>? AddressChanged;
    public event Action<BrowserMessage>? MessageReceived;
    public event Action<FocusedFieldKind>? FocusChanged;
#pragma warning restore CS0067
    public void SetViewport(int width, int height, float deviceScale) { }
    public BrowserFrame? TakeFrame() => null;
    public void SendPointer(BrowserPointerAction action, float x, float y) { }
    public void SendWheel(float x, float y, float deltaY) { }
    public void SendKey(Key key) { }
    public void SendText(string text) { }
    public void Dispose() { }
}

/// <summary>A browser driven by the test or demo: it records what it was asked and raises what it is told to.</summary>
public sealed class ScriptedBrowser : IEmbeddedBrowser
{
    public List<string> LoadedUrls { get; } = new();
    public List<string> LoadedHtml { get; } = new();
    public List<string> PostedMessages { get; } = new();
    public List<string> Scripts { get; } = new();
    public bool FailInitialization { get; set; }
    public bool IsReady { get; private set; }
    public bool Visible { get; set; }
    public string? CurrentUrl { get; private set; }
    public bool Disposed { get; private set; }
    /// <summary>When set, each load finishes (or fails) by itself on the next frame.</summary>
    public Func<string, string?>? AutoComplete { get; set; }

    public event Action<string>? LoadStarted;
    public event Action<string>? LoadFinished;
    public event Action<string, string>? LoadFailed;
    public event Action<string>? AddressChanged;
    public event Action<BrowserMessage>? MessageReceived;
    public event Action<FocusedFieldKind>? FocusChanged;

    public async Task InitializeAsync(CancellationToken cancellation = default)
    {
        await MainLoop.NextFrame();
        if (FailInitialization) throw new InvalidOperationException("navigateur indisponible");
        IsReady = true;
    }

    public void LoadUrl(string url, IReadOnlyDictionary<string, string>? headers = null)
    {
        LoadedUrls.Add(url);
        CurrentUrl = url;
        LoadStarted?.Invoke(url);
        AddressChanged?.Invoke(url);
        if (AutoComplete != null) _ = CompleteNextFrame(url);
    }

    public void LoadHtml(string html, string? baseUrl = null)
    {
        LoadedHtml.Add(html);
        CurrentUrl = baseUrl ?? "about:blank";
        LoadStarted?.Invoke(CurrentUrl);
        if (AutoComplete != null) _ = CompleteNextFrame(CurrentUrl);
    }

    private async Task CompleteNextFrame(string url)
    {
        await MainLoop.NextFrame();
        var error = AutoComplete!(url);
        if (error == null) LoadFinished?.Invoke(url);
        else LoadFailed?.Invoke(url, error);
    }

    public void PostMessage(string message) => PostedMessages.Add(message);
    public void RunScript(string script) => Scripts.Add(script);
    public void FinishLoad(string url) => LoadFinished?.Invoke(url);
    public void FailLoad(string url, string error) => LoadFailed?.Invoke(url, error);
    public void Navigate(string url) { CurrentUrl = url; AddressChanged?.Invoke(url); }
    public void SendFromPage(string text, string origin) => MessageReceived?.Invoke(new BrowserMessage(text, origin));
    public void Focus(FocusedFieldKind kind) => FocusChanged?.Invoke(kind);

    public void SetViewport(int width, int height, float deviceScale) { }
    public BrowserFrame? TakeFrame() => null;
    public void SendPointer(BrowserPointerAction action, float x, float y) { }
    public void SendWheel(float x, float y, float deltaY) { }
    public void SendKey(Key key) => SentKeys.Add(key);
    public void SendText(string text) => SentText.Add(text);
    public void SelectAll() => SelectAllCount++;
    public Task<string?> GetSelectedTextAsync() => Task.FromResult(SelectedText);
    public void Dispose() => Disposed = true;

    public List<Key> SentKeys { get; } = new();
    public List<string> SentText { get; } = new();
    public int SelectAllCount { get; private set; }
    /// <summary>What the page has selected, as a copy reads it.</summary>
    public string? SelectedText { get; set; }
}
