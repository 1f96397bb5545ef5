/*
 * Runs a headless Chromium behind the IEmbeddedBrowser interface. InitializeAsync launches it off
 * the main loop and opens one DevTools session; until that has succeeded, loading and input calls
 * do nothing. Commands go out through Send, which is awaited, or Fire, which is not. Events come
 * back through Dispatch on the transport's thread, which posts the page state changes to the main
 * loop, while pictures are decoded on the thread pool and wait for TakeFrame. The frame state and
 * the request hooks have a lock each, and Dispose ends the process before removing its profile
 * folder.
 */
using System.Text;
using System.Text.Json;
using Engine.Web;
using PuppeteerSharp;

namespace Engine.Chromium;

/// <summary>The embedded browser on the system's Chromium, headless, driven over the DevTools pipe.
/// Pages are drawn from the screencast; every event reaches the application on the main loop.
/// DevTools events arrive on the transport's thread: handlers there only copy and post, never wait.</summary>
public sealed class ChromiumBrowser : IEmbeddedBrowser
{
    /// <summary>
    /// Chromium commits a page of its own under this scheme when a load fails; OnNavigated uses the
    /// prefix to tell such a failure from a real page.
    /// </summary>
    private const string ErrorPagePrefix = "chrome-error://";

    private readonly ChromiumOptions _options;
    private readonly string? _pathVariable;
    /// <summary>
    /// Captured when the start begins. While it is null, Post drops its actions, so no event
    /// reaches the application.
    /// </summary>
    private SynchronizationContext? _loop;
    private Task? _initialization;
    private IBrowser? _browser;
    private ICDPSession? _session;
    /// <summary>
    /// Set before the session's events are subscribed, so IsMainFrame can already judge the first
    /// of them.
    /// </summary>
    private string _mainFrameId = "";
    private string? _userDataDir;
    /// <summary>
    /// Written by Dispose and read on the transport and pool threads, hence volatile.
    /// </summary>
    private volatile bool _disposed;

    // main-loop state
    private readonly Dictionary<int, string> _contextOrigins = new();
    /// <summary>
    /// The address a load is heading for, which CurrentUrl does not show until the page is
    /// committed. LoadStarted and the failure events report it.
    /// </summary>
    private string? _nextUrl;
    /// <summary>
    /// Page.navigate commands whose answer has not yet been handled on the main loop. While it is
    /// above zero, the error page handlers stay silent, because NavigateAsync will report the
    /// failure with its precise text.
    /// </summary>
    private int _pendingNavigations;
    /// <summary>
    /// Limits a failed load to one LoadFailed, though up to three places may notice it. Navigate
    /// and a successfully committed page clear it.
    /// </summary>
    private bool _failureRaised;
    private bool _showingErrorPage;
    private bool _pointerHeld;
    private int _viewportWidth, _viewportHeight;

    // frames: decoded off the main loop, newest kept, acknowledged when taken
    private readonly object _frameGate = new();
    /// <summary>
    /// The latest decoded picture not yet taken. A newer one replaces it, so a slow consumer skips
    /// pictures instead of queueing them.
    /// </summary>
    private BrowserFrame? _newestFrame;
    /// <summary>
    /// Screencast frames received but not yet acknowledged. An entry leaves when TakeFrame hands
    /// out that picture or a later one, when decoding fails, or when the screencast restarts.
    /// </summary>
    private readonly List<(long sequence, int sessionId)> _unacknowledged = new();
    /// <summary>
    /// One counter orders screencast frames and stills together. It is raised from several threads,
    /// hence the Interlocked calls.
    /// </summary>
    private long _frameSequence;

    // one-shot rewrites of the next document request to a given address (extra headers, HTML)
    private readonly object _hookGate = new();
    /// <summary>
    /// A hook serves one request and is then removed. Two loads of the same address leave two
    /// entries, used in the order they were added.
    /// </summary>
    private readonly List<(string url, Func<JsonElement, Task> action)> _requestHooks = new();

    public ChromiumBrowser(ChromiumOptions? options = null, string? pathVariable = null)
    {
        _options = options ?? new ChromiumOptions();
        _pathVariable = pathVariable ?? Environment.GetEnvironmentVariable("PATH");
        _viewportWidth = _options.Width;
        _viewportHeight = _options.Height;
    }

    public bool IsReady { get; private set; }
    public bool Visible { get; set; }
    public string? CurrentUrl { get; private set; }
    /// <summary>The browser's process id while it runs (diagnostics, tests).</summary>
    public int? ProcessId => _browser?.Process?.HasExited == false ? _browser.Process.Id : null;

    public event Action<string>? LoadStarted;
    public event Action<string>? LoadFinished;
    public event Action<string, string>? LoadFailed;
    public event Action<string>? AddressChanged;
    public event Action<BrowserMessage>? MessageReceived;
    public event Action<FocusedFieldKind>? FocusChanged;

    /// <summary>Starts the browser once; later calls share the first start.</summary>
    public Task InitializeAsync(CancellationToken cancellation = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Later callers receive the first task with its outcome, success or failure. Only the
        // token of the first call counts.
        return _initialization ??= InitializeCoreAsync(cancellation);
    }

    private async Task InitializeCoreAsync(CancellationToken cancellation)
    {
        // Without an engine runtime, as in a plain program, the caller's own synchronization
        // context receives the events, if it has one.
        _loop = EngineRuntime.HasCurrent ? MainLoop.Context : SynchronizationContext.Current;
        var executable = ChromiumOptions.ResolveExecutable(_options.ExecutablePath, _pathVariable, out var problem)
            ?? throw new InvalidOperationException(problem);
        // the launch and the set-up never need the main loop
        await Task.Run(() => StartAsync(executable, cancellation), cancellation);
        IsReady = true;
    }

    private async Task StartAsync(string executable, CancellationToken cancellation)
    {
        // A fresh profile folder for this start, so no cookies or cache carry over from another
        // run. TryDeleteUserData removes it.
        _userDataDir = Directory.CreateTempSubdirectory("flashcards-browser-").FullName;
        var arguments = ChromiumOptions.BrowserArguments(_userDataDir, ChromiumOptions.RunningAsRoot(), _viewportWidth, _viewportHeight);
        arguments.AddRange(_options.ExtraArguments);
        var launch = new LaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            Pipe = true,
            Args = arguments.ToArray(),
            DefaultViewport = null,
            Timeout = 20000,
        };
        try
        {
            _browser = await Puppeteer.LaunchAsync(launch);
        }
        catch (Exception e)
        {
            // Without a browser nothing uses the profile folder any more, so it goes at once.
            TryDeleteUserData();
            throw new InvalidOperationException("Chromium n'a pas pu démarrer : " + e.Message, e);
        }
        // The launch itself takes no token, so a cancellation is noticed here. The browser is
        // already stored in the field, so Dispose can still end its process.
        cancellation.ThrowIfCancellationRequested();
        var pages = await _browser.PagesAsync();
        var page = pages.Length > 0 ? pages[0] : await _browser.NewPageAsync();
        _mainFrameId = page.MainFrame.Id;
        // a session of our own: its events and interceptions do not mix with the library's
        _session = await page.CreateCDPSessionAsync();
        // Subscribed before the domains are enabled: Runtime.enable immediately announces the
        // contexts that already exist, and their origins would otherwise be missed.
        _session.MessageReceived += OnDevToolsMessage;
        await Send("Page.enable");
        await Send("Runtime.enable");
        await Send("Runtime.addBinding", new { name = PageScripts.BridgeBinding });
        await Send("Runtime.addBinding", new { name = PageScripts.FocusBinding });
        // With runImmediately the script also runs in the page already open, so both bindings have
        // to be added before it.
        await Send("Page.addScriptToEvaluateOnNewDocument", new { source = PageScripts.Bootstrap, runImmediately = true });
        await ApplyViewportAsync();
    }

    /// <summary>
    /// Waits for the browser's answer, so awaited commands take effect in order and a refused one
    /// throws to the caller.
    /// </summary>
    private Task<JsonElement?> Send(string method, object? args = null) =>
        _session!.SendAsync(method, args, true, null);

    /// <summary>Sends without waiting for the answer; failures only reach the log.</summary>
    private void Fire(string method, object? args = null)
    {
        if (_disposed || _session == null) return;
        _ = SendQuietly(method, args);
    }

    /// <summary>
    /// Nobody awaits this task, so its exceptions must end here. The filter logs them while the
    /// browser is in use; once Dispose has begun they fall to the silent catch.
    /// </summary>
    private async Task SendQuietly(string method, object? args)
    {
        try
        {
            await _session!.SendAsync(method, args, true, null).ConfigureAwait(false);
        }
        catch (Exception e) when (!_disposed)
        {
            Log.Warning($"[Browser] {method} failed: {e.Message}");
        }
        catch (Exception)
        {
            // closing: nothing to report
        }
    }

    /// <summary>
    /// The disposed flag is checked when queueing and again when running, because Dispose may come
    /// between the two; an action still in the queue then does nothing.
    /// </summary>
    private void Post(Action action)
    {
        if (_disposed) return;
        var loop = _loop;
        if (loop == null) return;
        loop.Post(_ =>
        {
            if (!_disposed) action();
        }, null);
    }

    // ---- loading

    public void LoadUrl(string url, IReadOnlyDictionary<string, string>? headers = null)
    {
        if (!Ready()) return;
        if (headers is { Count: > 0 })
        {
            // Copied because the hook runs later, when the request is paused, and the caller may
            // have changed its dictionary by then. Page.navigate itself has no parameter for
            // arbitrary headers.
            var extra = headers.ToDictionary(h => h.Key, h => h.Value);
            AddRequestHook(url, paused => ContinueWithHeaders(paused, extra));
        }
        Navigate(url, url);
    }

    /// <summary>
    /// Without a base address the page is loaded from a data: address and reported as about:blank,
    /// so events do not carry the whole document. Base64 over UTF-8 spares escaping the HTML.
    /// </summary>
    public void LoadHtml(string html, string? baseUrl = null)
    {
        if (!Ready()) return;
        if (string.IsNullOrEmpty(baseUrl))
        {
            Navigate("data:text/html;charset=utf-8;base64," + Convert.ToBase64String(Encoding.UTF8.GetBytes(html)), "about:blank");
            return;
        }
        // served in place of the base address, so the page gets that origin
        AddRequestHook(baseUrl, paused => FulfilHtml(paused, html));
        Navigate(baseUrl, baseUrl);
    }

    /// <summary>
    /// The state is set before the command is sent, so that events arriving early find the new
    /// address. A hook for the load must already be in the list, because NavigateAsync decides from
    /// it whether requests are intercepted.
    /// </summary>
    private void Navigate(string url, string reportedUrl)
    {
        _nextUrl = reportedUrl;
        _failureRaised = false;
        _pendingNavigations++;
        _ = NavigateAsync(url, reportedUrl);
    }

    private async Task NavigateAsync(string url, string reportedUrl)
    {
        string? error = null;
        try
        {
            // Awaited first: if interception were switched on after Page.navigate, the document
            // request could leave without its headers or its HTML.
            await UpdateInterceptionAsync().ConfigureAwait(false);
            var answer = await _session!.SendAsync("Page.navigate", new { url }, true, null).ConfigureAwait(false);
            // A failed load is not a failed command: the answer arrives normally and carries the
            // reason in errorText, for example net::ERR_NAME_NOT_RESOLVED.
            if (answer is { } a && a.TryGetProperty("errorText", out var text) && text.GetString() is { Length: > 0 } t) error = t;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        Post(() =>
        {
            // The count drops in the same posted action that reports the error. Error page events
            // handled before it still see a pending navigation and leave the report to this one.
            _pendingNavigations--;
            if (error != null) RaiseFailure(reportedUrl, error);
        });
    }

    private void RaiseFailure(string url, string error)
    {
        if (_failureRaised) return;
        _failureRaised = true;
        LoadFailed?.Invoke(url, error);
    }

    private void AddRequestHook(string url, Func<JsonElement, Task> action)
    {
        lock (_hookGate) _requestHooks.Add((NormalizeUrl(url), action));
    }

    /// <summary>
    /// Switches interception on or off to match the hook list. The pattern covers document requests
    /// alone, so images, scripts and styles are not held up, and with no hook left nothing is
    /// paused.
    /// </summary>
    private async Task UpdateInterceptionAsync()
    {
        bool any;
        lock (_hookGate) any = _requestHooks.Count > 0;
        if (any)
            await _session!.SendAsync("Fetch.enable",
                new { patterns = new[] { new { urlPattern = "*", resourceType = "Document", requestStage = "Request" } } }, true, null).ConfigureAwait(false);
        else
            await _session!.SendAsync("Fetch.disable", null, true, null).ConfigureAwait(false);
    }

    private void OnRequestPaused(JsonElement paused)
    {
        // A paused request waits until it is answered, so one without a matching hook, such as the
        // document of an inner frame, is continued unchanged below.
        var requestId = paused.GetProperty("requestId").GetString()!;
        var url = NormalizeUrl(paused.GetProperty("request").GetProperty("url").GetString() ?? "");
        Func<JsonElement, Task>? action = null;
        bool left;
        lock (_hookGate)
        {
            var index = _requestHooks.FindIndex(h => h.url == url);
            if (index >= 0)
            {
                action = _requestHooks[index].action;
                _requestHooks.RemoveAt(index);
            }
            // Read under the same lock as the removal, so it tells whether this request used up
            // the last hook.
            left = _requestHooks.Count > 0;
        }
        if (action == null)
        {
            Fire("Fetch.continueRequest", new { requestId });
            return;
        }
        _ = RunHookAsync(action, paused, left);
    }

    private async Task RunHookAsync(Func<JsonElement, Task> action, JsonElement paused, bool hooksLeft)
    {
        try
        {
            await action(paused).ConfigureAwait(false);
            // The paused request is answered before interception is switched off. The update reads
            // the list again, so a hook added in the meantime keeps interception on.
            if (!hooksLeft) await UpdateInterceptionAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (!_disposed)
        {
            Log.Warning("[Browser] request rewrite failed: " + e.Message);
        }
        catch (Exception)
        {
        }
    }

    private Task ContinueWithHeaders(JsonElement paused, Dictionary<string, string> extra)
    {
        // The headers given to Fetch.continueRequest replace the whole set, so the request's own
        // are sent back with the extra ones laid over them. Ignoring case lets an extra user-agent
        // overwrite User-Agent instead of adding a second entry.
        var merged = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in paused.GetProperty("request").GetProperty("headers").EnumerateObject()) merged[h.Name] = h.Value.GetString() ?? "";
        foreach (var (name, value) in extra) merged[name] = value;
        var headers = merged.Select(h => new { name = h.Key, value = h.Value }).ToArray();
        return _session!.SendAsync("Fetch.continueRequest", new { requestId = paused.GetProperty("requestId").GetString(), headers }, true, null);
    }

    /// <summary>
    /// Answers the paused request directly, so the page keeps the requested address and its origin
    /// although the server is not asked for the document.
    /// </summary>
    private Task FulfilHtml(JsonElement paused, string html) =>
        _session!.SendAsync("Fetch.fulfillRequest", new
        {
            requestId = paused.GetProperty("requestId").GetString(),
            responseCode = 200,
            responseHeaders = new[] { new { name = "Content-Type", value = "text/html; charset=utf-8" } },
            body = Convert.ToBase64String(Encoding.UTF8.GetBytes(html)),
        }, true, null);

    /// <summary>
    /// Reduces an address to scheme, host, port, path and query, so a hook added for /page#part
    /// matches the request for /page. Text that is not an absolute address is compared as it
    /// stands.
    /// </summary>
    internal static string NormalizeUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return url;
        return uri.GetComponents(UriComponents.HttpRequestUrl, UriFormat.UriEscaped);
    }

    // ---- messages both ways

    public void PostMessage(string message)
    {
        if (!Ready()) return;
        // Serialising yields a quoted JavaScript string literal with quotes and line breaks
        // escaped, so the message stays one value inside the expression and the page receives it
        // as a string.
        var data = JsonSerializer.Serialize(message);
        Fire("Runtime.evaluate", new { expression = $"window.dispatchEvent(new MessageEvent('message', {{ data: {data} }}));" });
    }

    /// <summary>
    /// An exception thrown by the script comes back inside a normal answer, which Fire does not
    /// look at; the log shows only that the command itself failed.
    /// </summary>
    public void RunScript(string script)
    {
        if (!Ready()) return;
        Fire("Runtime.evaluate", new { expression = script });
    }

    // ---- DevTools events (transport thread)

    private void OnDevToolsMessage(object? sender, MessageEventArgs e)
    {
        if (_disposed) return;
        // An event with an unexpected shape is logged and dropped here, so the exception does not
        // pass into the library's event handling.
        try
        {
            Dispatch(e.MessageID, e.MessageData);
        }
        catch (Exception ex)
        {
            Log.Warning($"[Browser] event {e.MessageID} not understood: {ex.Message}");
        }
    }

    private void Dispatch(string method, JsonElement data)
    {
        switch (method)
        {
            case "Page.screencastFrame":
                OnScreencastFrame(data.GetProperty("sessionId").GetInt32(), data.GetProperty("data").GetString() ?? "");
                break;
            case "Fetch.requestPaused":
                // Cloned because the hook reads the request after this handler has returned, when
                // the underlying JSON document may be gone. The other cases copy out strings and
                // numbers before posting.
                OnRequestPaused(data.Clone());
                break;
            case "Page.frameRequestedNavigation":
                if (IsMainFrame(data, "frameId"))
                {
                    var url = data.GetProperty("url").GetString() ?? "";
                    // Navigations begun by the page, such as a followed link, do not pass through
                    // Navigate, so their target address is noted here.
                    Post(() => _nextUrl = url);
                }
                break;
            case "Page.frameStartedLoading":
                if (IsMainFrame(data, "frameId")) Post(OnStartedLoading);
                break;
            case "Page.frameStoppedLoading":
                if (IsMainFrame(data, "frameId")) Post(OnStoppedLoading);
                break;
            case "Page.frameNavigated":
            {
                var frame = data.GetProperty("frame");
                // A frame with a parent is an inner frame; its navigation does not change the
                // address of the page.
                if (frame.TryGetProperty("parentId", out _)) break;
                var url = frame.GetProperty("url").GetString() ?? "";
                var unreachable = frame.TryGetProperty("unreachableUrl", out var u) ? u.GetString() : null;
                Post(() => OnNavigated(url, unreachable));
                break;
            }
            case "Page.navigatedWithinDocument":
                if (IsMainFrame(data, "frameId"))
                {
                    var url = data.GetProperty("url").GetString() ?? "";
                    Post(() => ChangeAddress(url));
                }
                break;
            case "Runtime.executionContextCreated":
            {
                var context = data.GetProperty("context");
                var id = context.GetProperty("id").GetInt32();
                var origin = context.TryGetProperty("origin", out var o) ? o.GetString() ?? "" : "";
                // Kept so that OnPageMessage can tell which origin a message came from, as the
                // binding call names just the context id.
                Post(() => _contextOrigins[id] = origin);
                break;
            }
            case "Runtime.executionContextDestroyed":
            {
                var id = data.GetProperty("executionContextId").GetInt32();
                Post(() => _contextOrigins.Remove(id));
                break;
            }
            case "Runtime.executionContextsCleared":
                Post(_contextOrigins.Clear);
                break;
            case "Runtime.bindingCalled":
            {
                var name = data.GetProperty("name").GetString();
                var payload = data.GetProperty("payload").GetString() ?? "";
                var contextId = data.GetProperty("executionContextId").GetInt32();
                if (name == PageScripts.BridgeBinding) Post(() => OnPageMessage(payload, contextId));
                else if (name == PageScripts.FocusBinding)
                    Post(() => FocusChanged?.Invoke(payload == "text" ? FocusedFieldKind.Text : FocusedFieldKind.None));
                break;
            }
        }
    }

    /// <summary>
    /// An event without the property counts as not belonging to the main frame and is ignored.
    /// </summary>
    private bool IsMainFrame(JsonElement data, string property) =>
        data.TryGetProperty(property, out var id) && id.GetString() == _mainFrameId;

    private void OnStartedLoading()
    {
        // Once a failure has been reported, loading events of the error page are not announced as
        // a new load. Navigate clears the flag, so the next real load is announced even while the
        // error page still shows.
        if (_showingErrorPage && _failureRaised) return;
        LoadStarted?.Invoke(_nextUrl ?? CurrentUrl ?? "");
    }

    private void OnStoppedLoading()
    {
        // the browser's own error page is a failure, not a page
        if (_showingErrorPage)
        {
            // With no navigation of ours pending, this is the last chance to report the failure.
            // RaiseFailure ignores it if OnNavigated already did.
            if (_pendingNavigations == 0) RaiseFailure(_nextUrl ?? CurrentUrl ?? "", "net::ERR_FAILED");
            return;
        }
        LoadFinished?.Invoke(CurrentUrl ?? "");
        // the screencast may have nothing new to send for a page painted before it (re)started
        if (IsReady && !_disposed) _ = CaptureStillQuietly();
    }

    /// <summary>
    /// An error page leaves CurrentUrl as it was and raises no AddressChanged; a real page clears
    /// both failure flags, so a later failure is reported again.
    /// </summary>
    private void OnNavigated(string url, string? unreachableUrl)
    {
        if (url.StartsWith(ErrorPagePrefix, StringComparison.Ordinal))
        {
            _showingErrorPage = true;
            if (unreachableUrl != null) _nextUrl = unreachableUrl;
            // our own navigation reports its error text itself
            if (_pendingNavigations == 0) RaiseFailure(_nextUrl ?? "", "net::ERR_FAILED");
            return;
        }
        _showingErrorPage = false;
        _failureRaised = false;
        ChangeAddress(url);
    }

    private void ChangeAddress(string url)
    {
        CurrentUrl = url;
        AddressChanged?.Invoke(url);
    }

    private void OnPageMessage(string text, int contextId)
    {
        // opaque origins (data:, about:blank, sandboxed frames) come as "://" or nothing
        var origin = _contextOrigins.TryGetValue(contextId, out var o) && o.Length > 0 && o != "://" ? o : "null";
        MessageReceived?.Invoke(new BrowserMessage(text, origin));
    }

    // ---- frames

    /// <summary>Frames come at the viewport's size in CSS pixels (the screencast ignores the device scale);
    /// the widget stretches them over its rectangle.</summary>
    public void SetViewport(int width, int height, float deviceScale)
    {
        // A collapsed widget of 0 by 0 becomes 1 by 1, so the browser is never asked for an empty
        // picture.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        // An unchanged size returns early, because applying it would restart the screencast.
        // Before the browser is ready only the fields change, and the start-up applies them at its
        // end.
        if (width == _viewportWidth && height == _viewportHeight) return;
        _viewportWidth = width;
        _viewportHeight = height;
        if (IsReady && !_disposed) _ = ApplyViewportQuietly();
    }

    private async Task ApplyViewportQuietly()
    {
        try
        {
            await ApplyViewportAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (!_disposed)
        {
            Log.Warning("[Browser] viewport change failed: " + e.Message);
        }
        catch (Exception)
        {
        }
    }

    private async Task ApplyViewportAsync()
    {
        // Copied once, so that a resize during the awaits cannot give the page one size and the
        // screencast another.
        int width = _viewportWidth, height = _viewportHeight;
        // the screencast streams CSS pixels whatever the device scale, so the page renders at 1:1
        await Send("Emulation.setDeviceMetricsOverride", new { width, height, deviceScaleFactor = 1, mobile = false }).ConfigureAwait(false);
        await Send("Page.stopScreencast").ConfigureAwait(false);
        // The screencast takes its size when it starts, hence the stop and start. Acknowledgements
        // still owed belong to the stopped stream and are dropped.
        lock (_frameGate) _unacknowledged.Clear();
        await Send("Page.startScreencast", new
        {
            format = "jpeg",
            quality = _options.FrameQuality,
            maxWidth = width,
            maxHeight = height,
            everyNthFrame = 1,
        }).ConfigureAwait(false);
        await CaptureStillAsync().ConfigureAwait(false);
    }

    /// <summary>A page that is already painted and does not change sends no frame: take one still of it.
    /// Its place in the order is taken before asking, so a screencast frame arriving meanwhile
    /// (a newer picture of the page) wins over the still.</summary>
    private async Task CaptureStillAsync()
    {
        // For example, the still takes number 7 and a screencast frame arriving during the wait
        // takes 8. If 8 is decoded first, Decode drops the still.
        var sequence = Interlocked.Increment(ref _frameSequence);
        var still = await Send("Page.captureScreenshot", new { format = "jpeg", quality = _options.FrameQuality }).ConfigureAwait(false);
        if (still is { } s && s.TryGetProperty("data", out var data) && data.GetString() is { } base64)
            _ = Task.Run(() => Decode(sequence, null, base64));
    }

    private async Task CaptureStillQuietly()
    {
        try
        {
            await CaptureStillAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (!_disposed)
        {
            Log.Warning("[Browser] still frame failed: " + e.Message);
        }
        catch (Exception)
        {
        }
    }

    private void OnScreencastFrame(int sessionId, string base64)
    {
        var sequence = Interlocked.Increment(ref _frameSequence);
        // Listed before decoding starts, so that the frame is acknowledged even if a newer picture
        // overtakes it.
        lock (_frameGate) _unacknowledged.Add((sequence, sessionId));
        _ = Task.Run(() => Decode(sequence, sessionId, base64));
    }

    /// <summary>
    /// Decodes run in parallel and may finish out of order, so a picture is kept only if it is
    /// newer than both the waiting one and the last one taken. If 5 finishes before 4, then 4 is
    /// dropped, and taking 5 acknowledges both.
    /// </summary>
    private void Decode(long sequence, int? sessionId, string base64)
    {
        try
        {
            var bytes = Convert.FromBase64String(base64);
            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var frame = new BrowserFrame(image.Width, image.Height, image.Data, sequence);
            lock (_frameGate)
                if (sequence > _takenSequence && (_newestFrame == null || _newestFrame.Sequence < sequence)) _newestFrame = frame;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            // a frame we cannot read must not stall the stream
            if (sessionId == null) return;
            // Removed before the acknowledgement is sent, so that TakeFrame does not send it a
            // second time. A still has no session id and owes none.
            lock (_frameGate) _unacknowledged.RemoveAll(f => f.sequence == sequence);
            Fire("Page.screencastFrameAck", new { sessionId = sessionId.Value });
        }
    }

    /// <summary>
    /// Sequence of the last picture handed out, guarded by the frame lock. Numbering starts at 1,
    /// so the initial 0 lets the first picture through.
    /// </summary>
    private long _takenSequence;

    /// <summary>
    /// Hands out each picture once and returns null when nothing newer has been decoded. Chromium
    /// holds frames back while acknowledgements are outstanding, so acknowledging here ties the
    /// stream to the pace of the application.
    /// </summary>
    public BrowserFrame? TakeFrame()
    {
        BrowserFrame? frame;
        int[] acknowledge;
        lock (_frameGate)
        {
            frame = _newestFrame;
            if (frame == null) return null;
            _newestFrame = null;
            // a slower decode of an older picture must not come back after this one
            _takenSequence = frame.Sequence;
            // Frames skipped in favour of this one are acknowledged too, otherwise the browser
            // would go on waiting for them.
            acknowledge = _unacknowledged.Where(f => f.sequence <= frame.Sequence).Select(f => f.sessionId).ToArray();
            _unacknowledged.RemoveAll(f => f.sequence <= frame.Sequence);
        }
        foreach (var sessionId in acknowledge) Fire("Page.screencastFrameAck", new { sessionId });
        return frame;
    }

    // ---- input (CSS pixels of the viewport)

    public void SendPointer(BrowserPointerAction action, float x, float y)
    {
        if (!Ready()) return;
        var type = action switch
        {
            BrowserPointerAction.Down => "mousePressed",
            BrowserPointerAction.Up => "mouseReleased",
            _ => "mouseMoved",
        };
        // The held state is updated before the event is built, so a press reports buttons 1 and a
        // release reports 0.
        if (action == BrowserPointerAction.Down) _pointerHeld = true;
        if (action == BrowserPointerAction.Up) _pointerHeld = false;
        // A move with the button held is a drag, sent as left with buttons 1; a plain move is sent
        // as none with 0. Press and release name the left button.
        var button = action == BrowserPointerAction.Move && !_pointerHeld ? "none" : "left";
        Fire("Input.dispatchMouseEvent", new
        {
            type, x, y, button,
            buttons = _pointerHeld ? 1 : 0,
            clickCount = action == BrowserPointerAction.Move ? 0 : 1,
        });
    }

    public void SendWheel(float x, float y, float deltaY)
    {
        if (!Ready()) return;
        Fire("Input.dispatchMouseEvent", new { type = "mouseWheel", x, y, deltaX = 0f, deltaY });
    }

    public void SendKey(Key key)
    {
        if (!Ready() || KeyMap.Describe(key) is not { } info) return;
        // A key that produces text goes as keyDown, which also inserts that text; one without,
        // such as an arrow, goes as rawKeyDown. Keys unknown to KeyMap were dropped above.
        var down = info.Text == null ? "rawKeyDown" : "keyDown";
        Fire("Input.dispatchKeyEvent", new
        {
            type = down, key = info.Key, code = info.Code,
            windowsVirtualKeyCode = info.KeyCode, nativeVirtualKeyCode = info.KeyCode,
            text = info.Text ?? "", unmodifiedText = info.Text ?? "",
        });
        // The release follows at once, so the page sees a complete stroke for each call and no key
        // stays down.
        Fire("Input.dispatchKeyEvent", new
        {
            type = "keyUp", key = info.Key, code = info.Code,
            windowsVirtualKeyCode = info.KeyCode, nativeVirtualKeyCode = info.KeyCode,
        });
    }

    /// <summary>
    /// Inserts the text as a whole without key events, which also suits characters that have no key
    /// of their own.
    /// </summary>
    public void SendText(string text)
    {
        if (!Ready() || string.IsNullOrEmpty(text)) return;
        Fire("Input.insertText", new { text });
    }

    public void SelectAll()
    {
        if (!Ready()) return;
        // The value 2 is the Ctrl bit of the protocol's modifiers field.
        const int control = 2;
        // The editing command is named along with the key, so the selection does not depend on the
        // browser translating Ctrl+A into it.
        Fire("Input.dispatchKeyEvent", new { type = "rawKeyDown", key = "a", code = "KeyA", windowsVirtualKeyCode = 65, modifiers = control, commands = new[] { "selectAll" } });
        Fire("Input.dispatchKeyEvent", new { type = "keyUp", key = "a", code = "KeyA", windowsVirtualKeyCode = 65, modifiers = control });
    }

    /// <summary>
    /// Returns null for an empty selection as well as for a browser that is not ready or a failed
    /// request, so callers have one case to test.
    /// </summary>
    public async Task<string?> GetSelectedTextAsync()
    {
        if (!Ready()) return null;
        try
        {
            var answer = await _session!.SendAsync("Runtime.evaluate", new { expression = PageScripts.SelectedText, returnByValue = true }, true, null).ConfigureAwait(false);
            if (answer is { } a && a.TryGetProperty("result", out var result) && result.TryGetProperty("value", out var value) && value.ValueKind == System.Text.Json.JsonValueKind.String)
            {
                var text = value.GetString();
                return string.IsNullOrEmpty(text) ? null : text;
            }
        }
        catch (Exception e) when (!_disposed)
        {
            Log.Warning("[Browser] selection unreadable: " + e.Message);
        }
        catch (Exception)
        {
            // the browser is going away
        }
        return null;
    }

    private bool Ready() => IsReady && !_disposed && _session != null;

    // ---- end

    public void Dispose()
    {
        if (_disposed) return;
        // Set before anything is closed, so that events, queued actions and failing commands fall
        // silent during the shutdown.
        _disposed = true;
        IsReady = false;
        var browser = _browser;
        if (browser != null)
        {
            if (_session != null) _session.MessageReceived -= OnDevToolsMessage;
            // Taken before closing, because it is needed afterwards to see whether the process
            // really ended.
            var process = browser.Process;
            try
            {
                // the library's closing never needs this thread
                Task.Run(browser.CloseAsync).Wait(TimeSpan.FromSeconds(5));
            }
            catch (Exception e)
            {
                Log.Warning("[Browser] closing failed: " + e.Message);
            }
            try
            {
                // If the orderly close did not end it within its five seconds, the process is
                // killed with its children. The short wait gives the system time to release the
                // profile's files before the folder is deleted.
                if (process is { HasExited: false })
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit(2000);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
            }
        }
        TryDeleteUserData();
    }

    private void TryDeleteUserData()
    {
        // Null when no start got as far as creating the folder, or when it has already been dealt
        // with, so a second call does nothing.
        if (_userDataDir == null) return;
        try
        {
            Directory.Delete(_userDataDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Browser] profile folder not removed: " + e.Message);
        }
        _userDataDir = null;
    }
}
