/*
 * Drives one BrowserView for a caller that supplies callbacks. Init stores the callbacks, starts
 * the widget, then connects the browser's events to them; failures reach the error callback as
 * text. Load can be called before that has finished, because the address is kept and sent at the
 * end of InitAsync. Without a widget in _view, Init reports an error and the other calls do
 * nothing.
 */
using Engine;
using Engine.UI;
using Engine.Web;

namespace Norvane.WebView.OpenSource;

/// <summary>A light web view laid over the screen with margins, on the same browser widget as the embedded
/// web view: initialisation with handlers, margins, visibility and address loading.</summary>
public sealed class LightWebView : Behaviour
{
    internal BrowserView? _view;

    private Action<string>? _onError;
    private Action<string>? _onLoadFinished;
    private Action<string>? _onLoadStarted;
    private Action<string>? _onMessage;
    /// <summary>
    /// Holds one address at most: a second Load before the browser is ready replaces the first.
    /// </summary>
    private string? _pendingUrl;
    private bool _ready;

    public BrowserView? View => _view;
    public bool IsInitialized => _ready;

    public bool Visible
    {
        get => _view?.Visible ?? false;
        set
        {
            if (_view != null) _view.Visible = value;
        }
    }

    public void Init(Action<string> onError, Action<string> onLoadFinished, Action<string>? onMessage = null, Action<string>? onLoadStarted = null) =>
        _ = InitAsync(onError, onLoadFinished, onMessage, onLoadStarted);

    private async Task InitAsync(Action<string> onError, Action<string> onLoadFinished, Action<string>? onMessage, Action<string>? onLoadStarted)
    {
        _onError = onError;
        _onLoadFinished = onLoadFinished;
        _onMessage = onMessage;
        _onLoadStarted = onLoadStarted;
        if (_view == null)
        {
            onError("no browser widget");
            return;
        }
        var browser = _view.Browser;
        try
        {
            await _view.InitializeAsync();
        }
        catch (Exception e)
        {
            _onError?.Invoke(e.Message);
            return;
        }
        // Connected before the waiting address is sent, so the events of that first load reach the
        // callbacks.
        browser.LoadFinished += url => _onLoadFinished?.Invoke(url);
        browser.LoadFailed += (_, error) => _onError?.Invoke(error);
        browser.LoadStarted += url => _onLoadStarted?.Invoke(url);
        browser.MessageReceived += m => _onMessage?.Invoke(m.Text);
        _ready = true;
        if (_pendingUrl != null)
        {
            var url = _pendingUrl;
            _pendingUrl = null;
            browser.LoadUrl(url);
        }
    }

    /// <summary>Margins from the screen's edges: layout units when relative, screen pixels otherwise.</summary>
    public void SetMargins(int left, int top, int right, int bottom, bool relative = true)
    {
        if (_view == null) return;
        // Stretch takes layout units, so screen pixels are divided by the scale: at a scale of 2,
        // a margin of 120 pixels becomes 60 units. A scale of zero or less counts as 1.
        var k = relative ? 1f : 1f / (_view.LayoutScale > 0 ? _view.LayoutScale : 1f);
        _view.RectTransform.Stretch(left * k, top * k, right * k, bottom * k);
    }

    /// <summary>Runs a script in the page shown.</summary>
    public void RunScript(string script)
    {
        // A script sent before the browser is ready is dropped, not kept as an address is.
        if (_view != null && _ready) _view.Browser.RunScript(script);
    }

    public void Load(string url)
    {
        if (_view == null) return;
        if (!_ready)
        {
            _pendingUrl = url;
            return;
        }
        _view.Browser.LoadUrl(url);
    }
}
