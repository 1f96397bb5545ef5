using Engine.Web;
using Norvane.WebView.Embedded;

namespace Norvane.Portal;

/// <summary>The session's web view on the application's embedded web view manager (its panel, close button,
/// waiting and error states).</summary>
public sealed class WebViewManagerPortalView : IPortalWebView, IDisposable
{
    private readonly WebViewManager_Embedded _manager;

    public WebViewManagerPortalView(WebViewManager_Embedded manager)
    {
        _manager = manager;
        WebViewManager_Embedded.OnMessageReceived += Forward;
        WebViewManager_Embedded.OnWebViewClosed += ForwardClosed;
    }

    public event Action<BrowserMessage>? MessageReceived;
    public event Action? Closed;

    public Task OpenUrl(string url, bool visible = true, float resolution = 0) => _manager.OpenWebView_Url(url, visible, resolution);

    public Task Close() => _manager.CloseWebView();

    private void Forward(WebViewMessageSender sender, string message)
    {
        if (Gone()) return;
        MessageReceived?.Invoke(new BrowserMessage(message, sender.Origin));
    }

    private void ForwardClosed()
    {
        if (Gone()) return;
        Closed?.Invoke();
    }

    // the manager's events are class-wide: a view whose manager is gone stops listening
    private bool Gone()
    {
        if (!_manager.IsDestroyed) return false;
        Dispose();
        return true;
    }

    public void Dispose()
    {
        WebViewManager_Embedded.OnMessageReceived -= Forward;
        WebViewManager_Embedded.OnWebViewClosed -= ForwardClosed;
    }
}
