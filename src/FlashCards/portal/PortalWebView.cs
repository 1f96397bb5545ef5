using Engine.Web;

namespace Norvane.Portal;

/// <summary>What the session needs of the web view: open a page (shown or hidden), close it, the page's
/// messages with their sender's origin, and the close notice.</summary>
public interface IPortalWebView
{
    Task OpenUrl(string url, bool visible = true, float resolution = 0);
    Task Close();
    event Action<BrowserMessage>? MessageReceived;
    event Action? Closed;
}

/// <summary>The session's web view over the engine's embedded browser (<see cref="EmbeddedBrowsers.Factory"/>),
/// created on first use.</summary>
public sealed class EmbeddedBrowserWebView : IPortalWebView, IDisposable
{
    private readonly Func<IEmbeddedBrowser> _factory;
    private IEmbeddedBrowser? _browser;
    private Task? _starting;

    public EmbeddedBrowserWebView(Func<IEmbeddedBrowser>? factory = null) => _factory = factory ?? (() => EmbeddedBrowsers.Factory());

    public bool IsOpen { get; private set; }
    public IEmbeddedBrowser? Browser => _browser;

    public event Action<BrowserMessage>? MessageReceived;
    public event Action? Closed;

    public async Task OpenUrl(string url, bool visible = true, float resolution = 0)
    {
        if (_browser == null)
        {
            var browser = _factory();
            browser.MessageReceived += message => MessageReceived?.Invoke(message);
            _browser = browser;
            _starting = browser.InitializeAsync();
        }
        try
        {
            await _starting!;
        }
        catch
        {
            // a browser that failed to start is dropped, so the next open tries a new one
            _browser.Dispose();
            _browser = null;
            _starting = null;
            throw;
        }
        _browser.Visible = visible;
        _browser.LoadUrl(url);
        IsOpen = true;
    }

    public Task Close()
    {
        if (!IsOpen || _browser == null) return Task.CompletedTask;
        IsOpen = false;
        _browser.Visible = false;
        _browser.LoadHtml("<html></html>");
        Closed?.Invoke();
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        _browser?.Dispose();
        _browser = null;
    }
}
