/*
 * Drives WebViewManager_Embedded with a real ChromiumBrowser inside a headless host, and checks
 * its state, its panels and what the page receives. Start runs an operation on the host's main
 * loop and hands back its task; Until then steps the host until the expected state or message
 * shows up. Messages and closings arrive through static events, which the constructor subscribes
 * to and Dispose must release. Pages come from a LoopbackSite.
 */
using Engine.Hosting;
using Engine.UI;
using Norvane.WebView.Embedded;
using static Norvane.WebView.Embedded.WebViewManager_Embedded;

namespace Engine.Chromium.Tests;

/// <summary>The application's web view on the real browser, driven through the game's own input.</summary>
public sealed class WebViewOnChromiumTests : IDisposable
{
    /// <summary>
    /// The field spans the page's full width and its top 120 pixels, so a click near the top of the
    /// widget hits it at any widget width.
    /// </summary>
    private const string FormPage = """
        <!doctype html><html><head><meta charset="utf-8"></head>
        <body style="margin:0;background:#fff">
        <input id="field" style="position:absolute;left:0;top:0;width:100%;height:120px;font-size:40px">
        <script>
          document.getElementById('field').addEventListener('input', e => appBridge.postMessage('value ' + e.target.value));
          document.getElementById('field').addEventListener('click', () => appBridge.postMessage('clicked'));
        </script></body></html>
        """;

    private readonly HeadlessHost _host = new();
    private readonly LoopbackSite _site = new();
    private readonly WebViewManager_Embedded _manager;
    /// <summary>
    /// Filled by Received and polled by the tests; it holds the sender's origin next to the text,
    /// so both can be checked together.
    /// </summary>
    private readonly List<(string origin, string text)> _messages = new();
    private int _closed;

    public WebViewOnChromiumTests()
    {
        Log.ConsoleEnabled = false;
        _manager = WebViewBuilder.BuildEmbedded(new ChromiumBrowser());
        OnMessageReceived += Received;
        OnWebViewClosed += Closed;
        _host.Step();
    }

    private void Received(WebViewMessageSender sender, string text) => _messages.Add((sender.Origin, text));
    private void Closed() => _closed++;

    public void Dispose()
    {
        // The events are static and outlive this instance; left subscribed, it would go on
        // receiving what later tests cause.
        OnMessageReceived -= Received;
        OnWebViewClosed -= Closed;
        _host.Dispose();
        _site.Dispose();
    }

    private bool Until(Func<bool> condition) => _host.RunUntil(condition, maxFrames: int.MaxValue, maxWallSeconds: 20);

    /// <summary>
    /// The operation is posted so that it runs on the main loop, and the single step executes it up
    /// to its first incomplete await. That step must run the posted action, or the returned task
    /// would be null. Most tests ignore the task and wait on the manager's state instead.
    /// </summary>
    private Task Start(Func<Task> operation)
    {
        Task? task = null;
        MainLoop.Post(() => task = operation());
        _host.Step();
        return task!;
    }

    [Fact]
    public void The_first_open_returns_before_the_page_has_loaded_then_shows_it()
    {
        var release = new TaskCompletionSource();
        _site.Page("/lent", async _ =>
        {
            await release.Task;
            return "<script>appBridge.postMessage('chargée')</script>";
        });

        var open = Start(() => _manager.OpenWebView_Url(_site.Url("/lent")));
        // The page is still held back by release, so the open can complete only if it does not
        // wait for the page.
        Assert.True(Until(() => open.IsCompleted), "the first open waited for the page");
        Assert.False(_manager.CanvasWebView!.Visible);

        release.SetResult();
        // State and visibility are awaited together, as the checks below need a page that is both
        // opened and shown.
        Assert.True(Until(() => _manager.State == WebViewState.Opened && _manager.CanvasWebView.Visible));
        Assert.False(_manager._waitingPanel!.ActiveSelf);
        Assert.True(Until(() => _messages.Contains((_site.Origin, "chargée"))));
    }

    [Fact]
    public void A_click_and_typed_text_in_the_widget_reach_the_page()
    {
        _site.Page("/form", FormPage);
        Start(() => _manager.OpenWebView_Url(_site.Url("/form")));
        Assert.True(Until(() => _manager.State == WebViewState.Opened && _manager.CanvasWebView!.Visible));
        // the page shows in the widget once a frame came
        Assert.True(Until(() => _host.Frame.Commands.Any(c => c.Kind == DrawKind.Texture && ReferenceEquals(c.Owner, _manager.CanvasWebView))), "no frame of the page was drawn");

        // Read after opening, when the widget is on screen. The click goes to the middle of its
        // width and 20 in from area.Y, which falls within the field.
        var area = _manager.CanvasWebView!.RectTransform.ScreenRect;
        _host.Click(new Vector2(area.X + area.Width / 2, area.Y + 20));
        // Typing waits for the page to confirm the click, so the field has the focus when the text
        // is sent.
        Assert.True(Until(() => _messages.Any(m => m.text == "clicked")), string.Join(" | ", _messages));
        _host.Type("élève");
        Assert.True(Until(() => _messages.Any(m => m.text == "value élève")), string.Join(" | ", _messages));
        Assert.All(_messages, m => Assert.Equal(_site.Origin, m.origin));
    }

    [Fact]
    public void Closing_twice_closes_once()
    {
        _site.Page("/ok", "<p>ok</p>");
        Start(() => _manager.OpenWebView_Url(_site.Url("/ok")));
        Assert.True(Until(() => _manager.State == WebViewState.Opened && _manager.CanvasWebView!.Visible));

        Start(() => _manager.CloseWebView());
        // The second close is issued without waiting for the first one's task, so it may meet a
        // closing still under way or one already done.
        Start(() => _manager.CloseWebView());
        // A few more frames let a second closed event arrive, so that the count of 1 would expose
        // it.
        _host.RunFrames(5);
        Assert.Equal(WebViewState.Closed, _manager.State);
        Assert.Equal(1, _closed);
        Assert.False(_manager._background!.ActiveSelf);
    }

    [Fact]
    public void A_failing_page_shows_the_error_panel_whose_button_closes()
    {
        // Nothing listens on this port, so the load fails at the connection and no page needs to
        // be registered.
        Start(() => _manager.OpenWebView_Url($"http://127.0.0.1:{LoopbackSite.FreePort()}/absent"));
        Assert.True(Until(() => _manager.State == WebViewState.Failed));
        Assert.True(_manager._errorPanel!.GameObject.ActiveInHierarchy);
        Assert.False(_manager.CanvasWebView!.Visible);

        // The button is clicked at its place on screen, so the test also covers its layout and the
        // routing of input, not just its handler.
        _host.Click(_manager._errorPanel.CloseButton!.Rect().ScreenRect.Center);
        Assert.True(Until(() => _manager.State == WebViewState.Closed));
        Assert.False(_manager._errorPanel.GameObject.ActiveSelf);
        Assert.Equal(1, _closed);
    }

    [Fact]
    public void A_hidden_page_loads_without_showing()
    {
        _site.Page("/sortie", "<script>appBridge.postMessage('déconnecté')</script>");
        // With false as second argument the page still loads and runs its scripts, and the state
        // still becomes Opened, but the view stays hidden and the waiting panel stays active.
        Start(() => _manager.OpenWebView_Url(_site.Url("/sortie"), false));
        Assert.True(Until(() => _messages.Any(m => m.text == "déconnecté")));
        Assert.True(Until(() => _manager.State == WebViewState.Opened));
        // Ten more frames give a view that shows itself late the time to do so before the checks.
        _host.RunFrames(10);
        Assert.False(_manager.CanvasWebView!.Visible);
        Assert.True(_manager._waitingPanel!.ActiveSelf);
        // Drawing commands carry their owner, so this proves that the view drew nothing in the
        // last frame, beyond its flag saying so.
        Assert.DoesNotContain(_host.Frame.Commands, c => ReferenceEquals(c.Owner, _manager.CanvasWebView));
    }
}
