/*
 * Tests the embedded web view manager end to end, with a headless host in place of the device and
 * a scripted browser that loads or fails only when told to. The constructor builds the manager and
 * listens for its close event. Tests then post calls to the main loop, run frames and read the
 * manager's state, panels and loaded addresses. The close and message events are static, as is the
 * keyboard height source, so a test that touches one must put it back before the next test runs.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Engine.Web;
using Norvane.WebView.Embedded;
using static Norvane.WebView.Embedded.WebViewManager_Embedded;

namespace FlashCards.Tests.WebView;

/// <summary>
/// xUnit creates a new instance for each test case, so the host, the browser and the close count
/// start fresh for each row of a theory.
/// </summary>
public sealed class WebViewManagerTests : IDisposable
{
    private const string Page = "https://portail.test/v2/api/oauthFromApp";
    /// <summary>
    /// Field initializers run in textual order before the constructor body, so the host already
    /// exists when the manager is built.
    /// </summary>
    private readonly HeadlessHost _host = new(new DeviceSettings { IsDevelopmentBuild = true });
    private readonly ScriptedBrowser _browser = new();
    private readonly CaptureLogSink _log = new();
    private readonly WebViewManager_Embedded _manager;
    private int _closed;

    public WebViewManagerTests()
    {
        Log.ConsoleEnabled = false;
        _manager = WebViewBuilder.BuildEmbedded(_browser);
        // The event belongs to the class, not to this manager. The handler is a named method so
        // that Dispose can remove the same delegate.
        OnWebViewClosed += CountClose;
        _host.Step();
    }

    private void CountClose() => _closed++;

    public void Dispose()
    {
        // Without this, the finished instance would stay referenced by the static event and go on
        // counting the closes of later managers.
        OnWebViewClosed -= CountClose;
        _log.Dispose();
        _host.Dispose();
    }

    private GameObject Background => _manager._background!;
    private GameObject Waiting => _manager._waitingPanel!;
    private GameObject Error => _manager._errorPanel!.GameObject;

    /// <summary>Starts a task from the main loop, as the application does, so it resumes there.</summary>
    internal static Task OnLoop(Func<Task> start)
    {
        // Set when the operation ends, whatever its outcome: the continuation ignores how the task
        // finished. A completed result therefore means "over", not "succeeded", and callers check
        // the manager's state for the rest.
        var done = new TaskCompletionSource();
        // completes on the thread that ends the operation (the main loop), not later on the pool
        MainLoop.Post(() => start().ContinueWith(t => done.TrySetResult(), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
        return done.Task;
    }

    /// <summary>
    /// Performs one named step, then runs three frames so that posted work can take effect before
    /// the next step or assertion. The tasks from OnLoop are dropped, since a load may stay pending
    /// until a later "finish" or "fail".
    /// </summary>
    private void Do(string step)
    {
        switch (step)
        {
            case "open": OnLoop(() => _manager.OpenWebView_Url(Page)); break;
            // The second argument keeps the browser out of sight: after "finish" the state is
            // Opened, yet the waiting panel stays on and the browser is not visible.
            case "open hidden": OnLoop(() => _manager.OpenWebView_Url(Page, false)); break;
            // Takes no address: it shows the page loaded earlier, so "open,finish,close,show"
            // reaches Opened without a second "finish".
            case "show": OnLoop(() => _manager.OpenWebView()); break;
            case "finish": _browser.FinishLoad(Page); break;
            case "fail": _browser.FailLoad(Page, "net::ERR_CONNECTION_REFUSED"); break;
            case "close": OnLoop(() => _manager.CloseWebView()); break;
            // Both closes are posted before any frame runs, unlike "close,close", which has three
            // frames in between. Either way a single close event is expected.
            case "close twice": OnLoop(() => _manager.CloseWebView()); OnLoop(() => _manager.CloseWebView()); break;
            case "error close button": _host.Click(_manager._errorPanel!.CloseButton!.Rect().ScreenRect.Center); break;
            case "top close button": _host.Click(_manager._closeButton!.Rect().ScreenRect.Center); break;
            default: throw new ArgumentException(step);
        }
        _host.RunFrames(3);
    }

    // steps | state | background, waiting panel, error panel, browser shown | closes raised
    public static TheoryData<string, WebViewState, bool, bool, bool, bool, int> Transitions => new()
    {
        { "open", WebViewState.Loading, true, true, false, false, 0 },
        { "open,finish", WebViewState.Opened, true, false, false, true, 0 },
        { "open,fail", WebViewState.Failed, true, false, true, false, 0 },
        { "open,finish,close", WebViewState.Closed, false, false, false, false, 1 },
        { "open,finish,top close button", WebViewState.Closed, false, false, false, false, 1 },
        { "open,close,finish", WebViewState.Closed, false, true, false, false, 1 },
        { "open,close,fail", WebViewState.Failed, false, false, true, false, 1 },
        { "open,fail,error close button", WebViewState.Closed, false, false, false, false, 1 },
        { "open,fail,open", WebViewState.Loading, true, true, false, false, 0 },
        { "open,fail,open,finish", WebViewState.Opened, true, false, false, true, 0 },
        { "open hidden,finish", WebViewState.Opened, true, true, false, false, 0 },
        { "open,finish,close,show", WebViewState.Opened, true, false, false, true, 1 },
        { "open,finish,close twice", WebViewState.Closed, false, false, false, false, 1 },
        { "open,finish,close,close", WebViewState.Closed, false, false, false, false, 1 },
        { "close", WebViewState.NotInitialized, false, true, false, false, 0 },
    };

    /// <summary>
    /// Replays a row and compares the end result only. For "open,close,fail", the close hides the
    /// background and raises one event, then the late failure still moves the state to Failed and
    /// turns the error panel on behind the hidden background.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public void The_web_view_follows_the_browser_and_the_buttons(string steps, WebViewState state, bool background, bool waiting, bool error, bool shown, int closes)
    {
        // Steps are not trimmed, so a blank after a comma in the table would reach the default
        // case of Do and throw.
        foreach (var step in steps.Split(',')) Do(step);

        Assert.Equal(state, _manager.State);
        // Compares each object's own flag, which is why "open,close,finish" can expect the waiting
        // panel on while the background is off.
        Assert.Equal((background, waiting, error, shown),
            (Background.ActiveSelf, Waiting.ActiveSelf, Error.ActiveSelf, _manager.CanvasWebView!.Visible));
        Assert.Equal(closes, _closed);
    }

    [Fact]
    public void Closing_a_never_opened_web_view_only_logs()
    {
        Do("close");
        Assert.Contains(_log.Messages(LogLevel.Information),
            m => m.EndsWith("State is NotInitialized: <color=yellow>No need to close Web View</color>", StringComparison.Ordinal));
        Assert.Empty(_browser.LoadedUrls);
    }

    [Fact]
    public void Page_messages_are_passed_on_with_their_origin_but_never_logged()
    {
        var received = new List<(string origin, string text)>();
        // Kept in a variable because the finally block must remove this same delegate from the
        // static event.
        OnMessageReceivedEventhandler handler = (sender, text) => received.Add((sender.Origin, text));
        OnMessageReceived += handler;
        try
        {
            Do("open");
            Do("finish");
            _browser.SendFromPage("{\"authCode\":\"c0de-secret\"}", "https://portail.test");
            _host.Step();
        }
        finally
        {
            OnMessageReceived -= handler;
        }
        Assert.Equal(new[] { ("https://portail.test", "{\"authCode\":\"c0de-secret\"}") }, received);
        // Searches the captured entries without filtering by level, so a debug line holding the
        // code would fail the test too.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("c0de-secret", StringComparison.Ordinal));
    }

    [Fact]
    public void Extra_header_values_stay_out_of_the_log()
    {
        OnLoop(() => _manager.OpenWebView_Url(Page, new Dictionary<string, string> { ["Authorization"] = "Bearer jeton-secret" }));
        _host.RunFrames(3);
        Assert.Equal(new[] { Page }, _browser.LoadedUrls);
        // The header name has to appear: this shows that the headers were logged at all, so the
        // next check cannot pass on an empty log.
        Assert.Contains(_log.Entries, e => e.Message.Contains("Authorization", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("jeton-secret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_browser_that_cannot_start_shows_the_error_panel_and_closes_cleanly()
    {
        // Uses its own host, browser and manager, because the browser must be set to fail before
        // the manager is built around it.
        using var host = new HeadlessHost();
        var browser = new ScriptedBrowser { FailInitialization = true };
        var manager = WebViewBuilder.BuildEmbedded(browser);
        var closed = 0;
        Action count = () => closed++;
        OnWebViewClosed += count;
        try
        {
            var open = OnLoop(() => manager.OpenWebView_Url(Page));
            host.RunFrames(3);
            // The open has to end even though the browser never starts; a task left pending would
            // leave its caller waiting.
            Assert.True(open.IsCompleted);
            Assert.Equal(WebViewState.Failed, manager.State);
            Assert.True(manager._errorPanel!.GameObject.ActiveSelf);
            Assert.Equal(BrowserUnavailableText, manager._errorPanel.MessageLabel!.Text);
            Assert.Empty(browser.LoadedUrls);

            host.Click(manager._errorPanel.CloseButton!.Rect().ScreenRect.Center);
            host.RunFrames(2);
            Assert.Equal(WebViewState.Closed, manager.State);
            Assert.False(manager._background!.ActiveSelf);
            Assert.Equal(1, closed);

            // a later open shows the same explanation again
            OnLoop(() => manager.OpenWebView_Url(Page));
            host.RunFrames(2);
            Assert.Equal(WebViewState.Failed, manager.State);
            Assert.True(manager._background.ActiveSelf && manager._errorPanel.GameObject.ActiveSelf);
        }
        finally
        {
            OnWebViewClosed -= count;
        }
    }

    [Fact]
    public void The_keyboard_stays_in_the_portal_over_the_screens()
    {
        var screen = UIFactory.Canvas("Screen");
        var opened = 0;
        var opener = UIFactory.Button(screen, "Nous contacter", () => opened++, name: "Opener").At(0, 600, 600, 120);
        _host.Step();
        var events = EventSystem.Current!;
        // Selecting as if by keyboard gives the screen's button a focus ring, so the later check
        // for no ring has something to disprove.
        events.SetSelected(opener, keyboard: true);
        Do("open");
        Do("fail");
        Assert.True(Background.ActiveSelf);

        // Tab goes only through the portal's buttons, the screen's button keeps no ring and takes no key
        var order = EventSystem.FocusOrder();
        Assert.Equal(new[] { _manager._closeButton!, _manager._errorPanel!.CloseButton! }, order.Cast<Button>());
        // The ring is drawn by the event system itself, so counting the draw commands it owns
        // tells whether one is on screen.
        Assert.Equal(0, _host.Frame.Commands.Count(c => ReferenceEquals(c.Owner, events)));
        _host.PressKey(Key.Enter);
        _host.PressKey(Key.Space);
        Assert.Equal(0, opened);
        Assert.True(Background.ActiveSelf);
        _host.PressKey(Key.Tab);
        Assert.Same(_manager._closeButton, events.Selected);

        // "Fermer" from the keyboard closes it, and the focus goes back to the button that had it
        _host.PressKey(Key.Enter);
        _host.RunFrames(3);
        Assert.Equal(WebViewState.Closed, _manager.State);
        Assert.False(Background.ActiveSelf);
        Assert.Same(opener, events.Selected);
        // The Enter that closed the portal must not also press the button that gets the focus
        // back.
        Assert.Equal(0, opened);
    }

    [Fact]
    public void The_browser_area_shrinks_while_a_text_field_has_the_keyboard()
    {
        Do("open");
        Do("finish");
        var canvas = _manager.RootCanvas!;
        // The height is in canvas units: the usable screen less the strip kept free at the top.
        var full = NativeKeyboardHelper.ScreenHeight(canvas) - _manager.PixelsToRemoveFromTop;
        Assert.Equal(full, _manager.CanvasWebView!.RectTransform.Size.Y, 2);

        // The delegate captures this variable, so assigning it later changes the reported height
        // without replacing the delegate.
        var keyboard = 0f;
        NativeKeyboardHelper.KeyboardPixels = () => keyboard;
        try
        {
            _browser.Focus(FocusedFieldKind.Text);
            _host.RunFrames(5);
            // the height is polled until the keyboard reports one
            Assert.Equal(full, _manager.CanvasWebView.RectTransform.Size.Y, 2);
            // The source reports pixels while the layout uses canvas units. With a scale factor of
            // 0.5, 150 pixels would be reported and 300 units taken off.
            keyboard = 300 * canvas.ScaleFactor;
            _host.RunFrames(2);
            Assert.Equal(full - 300, _manager.CanvasWebView.RectTransform.Size.Y, 2);
            Assert.True(_manager.IsKeyboardOpened);

            // the back key gives the page its whole height back
            _host.PressKey(Key.Escape);
            Assert.False(_manager.IsKeyboardOpened);
            Assert.Equal(full, _manager.CanvasWebView.RectTransform.Size.Y, 2);
        }
        finally
        {
            // The source is static; left as it was, it would shrink the browser area in later
            // tests.
            NativeKeyboardHelper.KeyboardPixels = () => 0f;
        }
    }
}
