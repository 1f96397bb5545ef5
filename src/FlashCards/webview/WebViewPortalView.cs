using Engine.Web;
using Norvane.Portal;

namespace Norvane.WebView.Embedded;

/// <summary>The portal session's web view on the embedded web view manager: its panel, waiting and error
/// panels and close button. Messages carry the sender page's origin for the session to check.</summary>
public sealed class WebViewPortalView : IPortalWebView, IDisposable
{
    private readonly WebViewManager_Embedded _manager;

    public WebViewPortalView(WebViewManager_Embedded manager)
    {
        _manager = manager;
        WebViewManager_Embedded.OnMessageReceived += Forward;
        WebViewManager_Embedded.OnWebViewClosed += ForwardClosed;
    }

    public event Action<BrowserMessage>? MessageReceived;
    public event Action? Closed;

    public Task OpenUrl(string url, bool visible = true, float resolution = 0) => _manager.OpenWebView_Url(url, visible, resolution);

    public Task Close() => _manager.CloseWebView();

    private void Forward(WebViewMessageSender sender, string message) => MessageReceived?.Invoke(new BrowserMessage(message, sender.Origin));

    private void ForwardClosed() => Closed?.Invoke();

    public void Dispose()
    {
        WebViewManager_Embedded.OnMessageReceived -= Forward;
        WebViewManager_Embedded.OnWebViewClosed -= ForwardClosed;
    }
}
