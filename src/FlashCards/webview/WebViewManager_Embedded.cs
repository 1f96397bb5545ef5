/*
 * Runs the full-screen web view as a state machine. An opening call starts the browser on first
 * use, brings the panel back if it was closed, runs its load or post action, then waits until the
 * state is Opened or Failed. The browser's events move the state from there and decide which of
 * the page, waiting panel and error panel is shown. Closing only hides the panel, so the browser
 * and its subscriptions are kept for the next opening. A keyboard routine shortens the page while
 * a text field has the focus.
 */
using Engine;
using Engine.UI;
using Engine.Web;
using Newtonsoft.Json;

namespace Norvane.WebView.Embedded;

/// <summary>Who sent a page message: the origin of the page (scheme, host, port), to check before trusting it.</summary>
public sealed record WebViewMessageSender(string Origin, string? PageUrl);

public delegate void OnMessageReceivedEventhandler(WebViewMessageSender sender, string message);
public delegate void OnSimpleUrlLoadedEventHandler(string url);
public delegate void OnComplexUrlLoadedEventHandler(string url, Dictionary<string, string>? additionalHttpHeaders);

/// <summary>The in-application web view: a full-screen panel with a top bar, the browser area, a waiting
/// panel and an error panel, driven by the browser's load events.</summary>
public sealed class WebViewManager_Embedded : Norvane.WebView.Tools.Singleton<WebViewManager_Embedded>
{
    /// <summary>
    /// Init goes from Initializing to Opened or Failed. A load then passes through Loading to
    /// Opened or Failed, and Close leads to Closed. Opened after Init means that the browser is
    /// ready, not that a page has been loaded.
    /// </summary>
    public enum WebViewState { NotInitialized = 0, Initializing = 1, Loading = 2, Opened = 3, Failed = 4, Closed = 5 }

    /// <summary>
    /// LogOnly writes to the engine's log; OnScreen also adds each message to the label. Both need
    /// a development build.
    /// </summary>
    public enum LogState { NoLog = 0, LogOnly = 1, OnScreen = 2 }

    public sealed class UrlContainer
    {
        public UrlContainer(string url)
        {
            Url = url;
        }

        public UrlContainer(string url, Dictionary<string, string>? additionalHttpHeaders)
        {
            Url = url;
            // Copied so that later changes to the caller's dictionary do not alter this request.
            AdditionalHttpHeaders = additionalHttpHeaders == null ? null : new Dictionary<string, string>(additionalHttpHeaders);
        }

        public string Url { get; }
        public Dictionary<string, string>? AdditionalHttpHeaders { get; }
    }

    private const string LogPrefix = "<color=#12bae9ff>[WebViewManager_Embedded]</color> ";
    /// <summary>Shown in the error panel when the browser itself cannot run.</summary>
    public const string BrowserUnavailableText = "Le navigateur intégré n'a pas pu démarrer. Vous pouvez continuer sans vous connecter.";

    // configuration (the scene builder sets these)
    internal GameObject? _background;
    internal Button? _closeButton;
    internal BrowserView? _canvasWebView;
    internal GameObject? _waitingPanel;
    internal ErrorPanelHandler? _errorPanel;
    internal LogState _logState = LogState.LogOnly;
    internal Label? _logLabel;

    private WebViewState _state = WebViewState.NotInitialized;
    /// <summary>
    /// True for the whole of CloseWebView, including its wait for initialisation, so a second press
    /// on the button is ignored.
    /// </summary>
    private bool _isClosing;
    private bool _isKeyboardOpened;
    /// <summary>
    /// Space taken by the top bar, measured in SetUpKeyboard; 0 until then.
    /// </summary>
    private float _pixelsToRemoveFromTop;
    private Canvas? _rootCanvas;
    private WebViewBackButtonListener? _backButtonListener;
    /// <summary>
    /// Set when the browser fails to start and not reset afterwards: later openings show the error
    /// panel without a new attempt. A page that fails to load does not set it.
    /// </summary>
    private bool _browserUnavailable;
    /// <summary>
    /// The browser that received the handlers, kept so that they are removed from that same object.
    /// </summary>
    private IEmbeddedBrowser? _subscribed;

    /// <summary>
    /// Raised after a failed start as well, so handlers should read State: it is Failed in that
    /// case, and still Initializing after a successful start. Like the events below it is static,
    /// so a subscriber stays attached until it removes itself, even if the manager is destroyed.
    /// </summary>
    public static event Action? OnIntialized;
    public static event Action? OnWebViewClosed;
    public static event OnMessageReceivedEventhandler? OnMessageReceived;
    /// <summary>
    /// Raised when the browser's address changes, whereas OnUrlLoadCall is raised when the
    /// application asks for a load.
    /// </summary>
    public static event OnSimpleUrlLoadedEventHandler? OnUrlLoaded;
    public static event OnComplexUrlLoadedEventHandler? OnUrlLoadCall;
    public static event OnSimpleUrlLoadedEventHandler? OnHtmlLoadCall;

    public WebViewState State => _state;
    /// <summary>Whether the page is to be shown once loaded (a hidden page still loads).</summary>
    public bool Visible { get; private set; }
    public BrowserView? CanvasWebView => _canvasWebView;
    /// <summary>
    /// Looked up once and then cached; the background's canvas comes before the manager's own.
    /// </summary>
    public Canvas? RootCanvas => _rootCanvas ??= _background?.GetComponentInParent<Canvas>() ?? GetComponentInParent<Canvas>();
    internal bool IsKeyboardOpened => _isKeyboardOpened;
    internal float PixelsToRemoveFromTop => _pixelsToRemoveFromTop;

    // ---- opening

    public Task OpenWebView_Url(string url) => OpenWebView(() => LoadUrl(url), true, 0);
    public Task OpenWebView_Url(string url, bool visible) => OpenWebView(() => LoadUrl(url), visible, 0);
    /// <summary>
    /// A resolution of 0, which the shorter overloads pass, leaves the widget's resolution as it
    /// is.
    /// </summary>
    public Task OpenWebView_Url(string url, float resolution) => OpenWebView(() => LoadUrl(url), true, resolution);
    public Task OpenWebView_Url(string url, bool visible, float resolution) => OpenWebView(() => LoadUrl(url), visible, resolution);

    public Task OpenWebView_Url(string url, Dictionary<string, string>? additionalHttpHeaders, bool visible = true, float resolution = 0) =>
        OpenWebView(() => LoadUrl(new UrlContainer(url, additionalHttpHeaders)), visible, resolution);

    public Task OpenWebView_Html(string html) => OpenWebView(() => LoadHtml(html), true, 0);
    public Task OpenWebView_Html(string html, bool visible) => OpenWebView(() => LoadHtml(html), visible, 0);
    public Task OpenWebView_Html(string html, float resolution) => OpenWebView(() => LoadHtml(html), true, resolution);
    public Task OpenWebView_Html(string html, bool visible, float resolution) => OpenWebView(() => LoadHtml(html), visible, resolution);

    /// <summary>
    /// Posting also opens the panel, starting the browser first if needed.
    /// </summary>
    public Task PostMessageToWebView(string data) => OpenWebView(() => PostMessage(data), true, 0);
    public Task PostMessageToWebView(string data, bool visible) => OpenWebView(() => PostMessage(data), visible, 0);

    /// <summary>
    /// Common path of the opening calls that have something to do. The action runs only once the
    /// browser has started, so it can use the browser directly; it is skipped when the browser is
    /// unavailable.
    /// </summary>
    private async Task OpenWebView(Action action, bool visible, float resolution)
    {
        Visible = visible;
        switch (_state)
        {
            case WebViewState.NotInitialized:
                await Init(true);
                break;
            case WebViewState.Initializing:
                // Another call is already starting the browser; waiting for it avoids a second
                // Init, which would attach the handlers twice.
                await IsOpen();
                break;
            case WebViewState.Failed:
                // After a failed page the error panel is cleared for the new attempt. When the
                // browser itself is unavailable it stays, since ShowUnavailable fills it again
                // below.
                if (!_browserUnavailable) _errorPanel?.GameObject.SetActive(false);
                break;
            case WebViewState.Closed:
                // Must come before the action: load events that arrive while the background is
                // inactive do not change the state.
                _background?.SetActive(true);
                break;
        }
        if (_browserUnavailable)
        {
            // nothing can load: the error panel says so and its button closes the panel
            ShowUnavailable();
            return;
        }
        if (resolution > 0 && _canvasWebView != null) _canvasWebView.Resolution = resolution;
        // Gives the page its full height again, in case the last session ended with the keyboard
        // open. It runs after Init because the bar's height is measured there.
        ResizeCanvasWebView(0);
        action();
        await IsOpen();
    }

    /// <summary>Shows the web view without loading anything.</summary>
    public async Task OpenWebView()
    {
        // Only these two states need work; in the others the panel is already in use or being
        // started.
        if (_state == WebViewState.NotInitialized)
        {
            await Init(false);
        }
        else if (_state == WebViewState.Closed)
        {
            _background?.SetActive(true);
            // Visible keeps the value of the last opening that set it, and is false if there was
            // none.
            if (_canvasWebView != null) _canvasWebView.Visible = Visible;
            SetState(WebViewState.Opened);
        }
    }

    /// <summary>Waits until the web view is shown or failed; true when shown.</summary>
    public async Task<bool> IsOpen()
    {
        while (_state != WebViewState.Opened && _state != WebViewState.Failed) await MainLoop.NextFrame();
        // Only Opened and Failed end the loop, which checks once per frame, so false means that
        // the load or the browser failed.
        return _state == WebViewState.Opened;
    }

    /// <summary>
    /// Starts the browser and wires the buttons, keyboard and events. doSomethingAfter tells
    /// whether an action follows: if so, the waiting panel stays up until the load ends. A failure
    /// to start is not thrown to the caller; it ends in the Failed state.
    /// </summary>
    public async Task Init(bool doSomethingAfter = true)
    {
        _background?.SetActive(true);
        if (_canvasWebView != null)
        {
            // The page stays hidden until OnLoadFinished applies Visible, so the waiting panel is
            // seen instead of an empty browser.
            _canvasWebView.Visible = false;
            _canvasWebView.DragToScroll = true;
        }
        _waitingPanel?.SetActive(true);
        SetState(WebViewState.Initializing);

        try
        {
            // Thrown so that a missing widget takes the same path as a browser that fails to
            // start.
            if (_canvasWebView == null) throw new InvalidOperationException("no browser widget");
            await _canvasWebView.InitializeAsync();
        }
        catch (Exception e)
        {
            // fail fast: the error panel explains, the application goes on without the web view
            _browserUnavailable = true;
            // Written straight to the engine's log, so it appears even when LogError is silenced
            // by the logging settings.
            Engine.Log.Warning("[WebView] " + e.Message);
            LogError("Browser unavailable: " + e.Message);
            // The return below skips the normal wiring, and without these listeners the error
            // panel could not be closed by its button.
            _closeButton?.OnClick.AddListener(CloseFromButton);
            _errorPanel?.CloseButton?.OnClick.AddListener(CloseFromButton);
            ShowUnavailable();
            OnIntialized?.Invoke();
            return;
        }

        SetUpKeyboard();
        Subscribe(_canvasWebView.Browser);
        _closeButton?.OnClick.AddListener(CloseFromButton);
        _errorPanel?.CloseButton?.OnClick.AddListener(CloseFromButton);
        _waitingPanel?.SetActive(doSomethingAfter);
        OnIntialized?.Invoke();
        SetState(WebViewState.Opened);
    }

    /// <summary>
    /// Used when the start fails and again at each later opening, so it also reactivates the
    /// background that Close switched off.
    /// </summary>
    private void ShowUnavailable()
    {
        _background?.SetActive(true);
        if (_canvasWebView != null) _canvasWebView.Visible = false;
        _waitingPanel?.SetActive(false);
        _errorPanel?.Show(BrowserUnavailableText);
        SetState(WebViewState.Failed);
    }

    /// <summary>
    /// Button listeners return nothing, so the task is dropped here.
    /// </summary>
    private void CloseFromButton() => _ = CloseWebView();

    private void Subscribe(IEmbeddedBrowser browser)
    {
        _subscribed = browser;
        browser.LoadStarted += OnLoadStarted;
        browser.LoadFinished += OnLoadFinished;
        browser.LoadFailed += OnLoadFailed;
        browser.AddressChanged += OnAddressChanged;
        browser.MessageReceived += OnBrowserMessage;
        browser.FocusChanged += OnFocusChanged;
    }

    private void Unsubscribe()
    {
        // Null when the browser never started or the handlers are already removed; there is
        // nothing to do then.
        var browser = _subscribed;
        if (browser == null) return;
        _subscribed = null;
        browser.LoadStarted -= OnLoadStarted;
        browser.LoadFinished -= OnLoadFinished;
        browser.LoadFailed -= OnLoadFailed;
        browser.AddressChanged -= OnAddressChanged;
        browser.MessageReceived -= OnBrowserMessage;
        browser.FocusChanged -= OnFocusChanged;
    }

    protected override void OnDestroy()
    {
        // A browser that outlives this object would otherwise go on calling its handlers.
        Unsubscribe();
        base.OnDestroy();
    }

    // ---- content actions

    public void LoadUrl(string url) => LoadUrl(new UrlContainer(url));

    public void LoadUrl(UrlContainer urlContainer)
    {
        var headers = urlContainer.AdditionalHttpHeaders;
        // header values may be credentials: only their names reach the log
        Log("Load Url: " + Yellow(urlContainer.Url) + (headers is { Count: > 0 }
            ? " + " + JsonConvert.SerializeObject(headers.ToDictionary(h => h.Key, _ => "***"))
            : ""));
        _canvasWebView?.Browser.LoadUrl(urlContainer.Url, headers);
        // Subscribers receive the real header values, not the masked ones from the log line above.
        OnUrlLoadCall?.Invoke(urlContainer.Url, headers);
        if (_canvasWebView != null) _canvasWebView.NativeKeyboardEnabled = true;
    }

    public void LoadHtml(string html)
    {
        Log("Load Html: " + Yellow(html));
        _canvasWebView?.Browser.LoadHtml(html);
        OnHtmlLoadCall?.Invoke(html);
    }

    public void PostMessage(string data)
    {
        Log("Post Message: " + Yellow(data));
        _canvasWebView?.Browser.PostMessage(data);
    }

    // ---- browser events

    private void OnLoadStarted(string url)
    {
        // An inactive background means that the panel was closed during the load; a late event
        // must not replace Closed with Loading.
        if (!BackgroundActive())
        {
            SkippedWhileClosed(WebViewState.Loading);
            return;
        }
        // The waiting panel is needed only while the page is hidden. When a link is followed in a
        // visible page, the old page stays on screen instead.
        if (_canvasWebView is { Visible: false }) _waitingPanel?.SetActive(true);
        SetState(WebViewState.Loading);
    }

    private void OnLoadFinished(string url)
    {
        if (!BackgroundActive())
        {
            SkippedWhileClosed(WebViewState.Opened);
            return;
        }
        // After Init the widget is hidden; if Visible is true, the two differ, so the waiting
        // panel goes and the page appears. On the next load both are true and nothing needs
        // switching.
        if (_canvasWebView != null && _canvasWebView.Visible != Visible)
        {
            _waitingPanel?.SetActive(false);
            _canvasWebView.Visible = Visible;
        }
        SetState(WebViewState.Opened);
    }

    private void OnLoadFailed(string url, string error)
    {
        LogWarning("Load failed: " + Yellow(error));
        if (_canvasWebView != null) _canvasWebView.Visible = false;
        _waitingPanel?.SetActive(false);
        // Null selects the panel's usual text; the browser's own error goes only to the log. The
        // state is Failed but the browser still works, so a new opening can try again.
        _errorPanel?.Show(null);
        SetState(WebViewState.Failed);
    }

    /// <summary>A progress report between start and end; not expected from the browser.</summary>
    internal void OnLoadUpdated(string url)
    {
        Log("Progress Updated: should not happen");
        OnLoadStarted(url);
    }

    /// <summary>
    /// Without a background there is nothing to switch off, so the panel counts as open.
    /// </summary>
    private bool BackgroundActive() => _background == null || _background.ActiveInHierarchy;

    private void SkippedWhileClosed(WebViewState skipped) =>
        Log("Web View was closed during loading: " + Yellow(string.Format("State not changed to {0}", skipped)));

    private void OnAddressChanged(string url)
    {
        Log("Url changed: " + Yellow(url));
        OnUrlLoaded?.Invoke(url);
    }

    private void OnBrowserMessage(BrowserMessage message)
    {
        // the text may carry an authorisation code: it is not logged
        Log("Message received from " + Yellow(message.Origin));
        OnMessageReceived?.Invoke(new WebViewMessageSender(message.Origin, _canvasWebView?.Browser.CurrentUrl), message.Text);
    }

    // ---- closing

    public async Task CloseWebView()
    {
        if (_isClosing) return;
        _isClosing = true;
        try
        {
            switch (_state)
            {
                case WebViewState.Initializing:
                    // Closing at once would let Init finish later and set Opened over Closed, so
                    // its end is awaited first.
                    await IsOpen();
                    Close();
                    break;
                case WebViewState.Loading:
                case WebViewState.Opened:
                    Close();
                    break;
                case WebViewState.Failed:
                    // Hidden separately because reopening from Closed only reactivates the
                    // background, and an active error panel would come back with it.
                    _errorPanel?.GameObject.SetActive(false);
                    Close();
                    break;
                // Reached for NotInitialized and Closed, where nothing is open.
                default:
                    Log(string.Format("State is {0}: {1}", _state, Yellow("No need to close Web View")));
                    break;
            }
        }
        finally
        {
            // In a finally block so that an exception, for instance from an OnWebViewClosed
            // handler, does not block later closings.
            _isClosing = false;
        }
    }

    public void Close()
    {
        NativeKeyboardHelper.HideKeyboard(_canvasWebView);
        OnKeyboardClosed();
        if (_canvasWebView != null) _canvasWebView.Visible = false;
        _background?.SetActive(false);
        SetState(WebViewState.Closed);
        // Raised last, so handlers find the panel hidden and State already at Closed.
        OnWebViewClosed?.Invoke();
    }

    // ---- keyboard

    private void SetUpKeyboard()
    {
        // The bar is the close button's parent. A bar 140 high at offset 0 takes 140; at offset 10
        // it takes 140 + 2 * 10 = 160, the same gap above and below. Without a button or bar
        // nothing is taken.
        var bar = _closeButton?.GameObject.Parent?.GetComponent<RectTransform>();
        // y grows downward here, so the bar's offset from the top adds to its height
        _pixelsToRemoveFromTop = bar == null ? 0 : bar.Size.Y + 2 * bar.AnchoredPosition.Y;
        _backButtonListener = GameObject.GetComponent<WebViewBackButtonListener>() ?? GameObject.AddComponent<WebViewBackButtonListener>();
        _backButtonListener.OnBackButtonPressed += OnKeyboardClosed;
        // Enabled only while a text field has the focus, so the back key counts as closing the
        // keyboard only then.
        _backButtonListener.Enabled = false;
    }

    private void OnFocusChanged(FocusedFieldKind kind)
    {
        if (IsActiveAndEnabled) StartRoutine(WaitForVirtualKeyboard(kind));
    }

    private void OnKeyboardClosed()
    {
        // Routines need an active component; otherwise the flags are reset directly, and the next
        // opening that loads something restores the height.
        if (IsActiveAndEnabled) StartRoutine(WaitForVirtualKeyboard(FocusedFieldKind.None));
        else ApplyNoKeyboard();
    }

    private void ApplyNoKeyboard()
    {
        _isKeyboardOpened = false;
        if (_backButtonListener != null) _backButtonListener.Enabled = false;
    }

    private System.Collections.IEnumerator WaitForVirtualKeyboard(FocusedFieldKind kind)
    {
        // Any focus other than a text field, including none, means no keyboard: the page gets its
        // full height back.
        if (kind != FocusedFieldKind.Text)
        {
            ApplyNoKeyboard();
            Log("Native Keyboard " + Yellow("disabled") + ".");
            ResizeCanvasWebView(0);
            yield break;
        }
        _isKeyboardOpened = true;
        if (_backButtonListener != null) _backButtonListener.Enabled = true;
        Log("Native Keyboard " + Yellow("enabled") + ".");
        var height = NativeKeyboardHelper.GetKeyboardHeight(RootCanvas);
        // The focus event can come before the keyboard has a height, so it is read again each
        // frame until it is no longer 0.
        while (height == 0)
        {
            yield return null;
            height = NativeKeyboardHelper.GetKeyboardHeight(RootCanvas);
        }
        // The focus may have left the field during the wait; the page must not be shortened then.
        if (_isKeyboardOpened) ResizeCanvasWebView(height);
    }

    /// <summary>Places the browser area under the top bar, over the usable height less what is kept at the bottom.</summary>
    public void ResizeCanvasWebView(float pixelsToRemoveFromBottom = 0)
    {
        if (_canvasWebView == null) return;
        // In layout units. With a usable height of 1920, a bar of 140 and a keyboard of 800, the
        // page gets 980; without the keyboard, 1780. The result is held at 0 or more for very
        // small screens.
        var height = NativeKeyboardHelper.ScreenHeight(RootCanvas) - pixelsToRemoveFromBottom - _pixelsToRemoveFromTop;
        _canvasWebView.RectTransform.SetInsetAndSizeFromParentStart(Axis.Vertical, _pixelsToRemoveFromTop, Math.Max(0, height));
    }

    // ---- logging

    private void SetState(WebViewState state)
    {
        // Changes of state after construction go through here, so each one is logged.
        _state = state;
        Log("State changed: " + Yellow(state.ToString()));
    }

    private static string Yellow(string text) => string.Format("<color=yellow>{0}</color>", text);

    private bool LoggingOn => _logState != LogState.NoLog && Application.IsDevelopmentBuild;

    public void Log(string message) => Write(Engine.Log.Info, message);
    public void LogWarning(string message) => Write(Engine.Log.Warning, message);
    public void LogError(string message) => Write(Engine.Log.Error, message);

    /// <summary>
    /// The label gets the message without the prefix, each on a new line except the first, and
    /// keeps the earlier ones.
    /// </summary>
    private void Write(Action<string> sink, string message)
    {
        if (!LoggingOn) return;
        sink(LogPrefix + message);
        if (_logState == LogState.OnScreen && _logLabel != null)
            _logLabel.Text = _logLabel.Text.Length == 0 ? message : _logLabel.Text + "\n" + message;
    }
}
