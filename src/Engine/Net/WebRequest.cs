using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>How a request ended, as far as the caller cares.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    Success,
    /// <summary>The server was not reached (refused, unresolved, time limit, aborted).</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status; the body is still readable.</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be processed (an undecodable picture, a bad charset).</summary>
    DataProcessingError,
}

/// <summary>One HTTP exchange: prepared on the main loop, sent once, completed on the main loop.
/// All requests share one connection pool. The caller releases the request with <see cref="Dispose"/>.</summary>
public sealed class WebRequest : IDisposable
{
    public const string TimeoutError = "Request timeout";
    public const string ConnectError = "Cannot connect to destination host";
    public const string ResolveError = "Cannot resolve destination host";
    public const string AbortedError = "Request aborted";
    public const string DecodeError = "Failed to decode the picture";

    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private HttpContent? _body;
    private CancellationTokenSource? _cancel;
    private Flag? _aborted;
    private Task<WebRequest>? _completion;
    private bool _disposed;
    private string? _text;
    private byte[]? _data;
    private Texture? _texture;
    private Dictionary<string, string>? _responseHeaders;

    private WebRequest(string method, string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("Not an http or https address: " + url, nameof(url));
        Method = method;
        Url = uri.AbsoluteUri;
    }

    public static WebRequest Get(string url) => new("GET", url);

    /// <summary>A GET whose body is decoded as a picture (PNG or JPEG) once it arrives.</summary>
    public static WebRequest GetTexture(string url) => new("GET", url) { DecodesTexture = true };

    /// <summary>A POST with a URL-encoded form body; fields keep their order.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) =>
        new("POST", url) { _body = new FormUrlEncodedContent(form.ToList()) };

    /// <summary>A POST with a JSON text body (UTF-8, "application/json").</summary>
    public static WebRequest PostJson(string url, string json) =>
        new("POST", url) { _body = new StringContent(json, new UTF8Encoding(false), "application/json") };

    public string Method { get; }
    public string Url { get; }
    public bool DecodesTexture { get; private init; }

    /// <summary>Time limit in whole seconds from the send; 0 means none. Counted on the engine's unscaled clock,
    /// with the wall clock as a backstop.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            if (IsSent) throw new InvalidOperationException("The time limit is set before sending");
            _timeout = Math.Max(0, value);
        }
    }
    private int _timeout;

    public bool IsSent { get; private set; }
    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>Absent on success; "HTTP/1.1 404 Not Found" for an error status; a short reason otherwise.</summary>
    public string? Error { get; private set; }
    /// <summary>The HTTP status, 0 when no answer arrived.</summary>
    public int ResponseCode { get; private set; }
    public bool IsDisposed => _disposed;

    /// <summary>Adds a request header; content headers (Content-Type...) go to the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (IsSent) throw new InvalidOperationException("Headers are set before sending");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("Header name missing", nameof(name));
        _headers.Add(new(name, value));
    }

    /// <summary>The request headers set so far, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => _headers;

    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        _responseHeaders ?? (IReadOnlyDictionary<string, string>)new Dictionary<string, string>();

    /// <summary>A response header by name (any case), or null.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders != null && _responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>The body as text (charset of the answer, UTF-8 by default); null before completion or without answer.</summary>
    public string? Text
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _text;
        }
    }

    public byte[]? Data
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _data;
        }
    }

    /// <summary>The decoded picture of a <see cref="GetTexture"/> request that succeeded.</summary>
    public Texture? Texture
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _texture;
        }
    }

    /// <summary>Starts the exchange; the task completes on the main loop with this request.
    /// It never faults: failures become <see cref="Result"/> and <see cref="Error"/>.</summary>
    public Task<WebRequest> SendAsync()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsSent) throw new InvalidOperationException("A request is sent only once");
        IsSent = true;

        var context = MainLoop.Context;
        var cancel = _cancel = new CancellationTokenSource();
        var aborted = _aborted = new Flag();
        var message = BuildMessage();
        var decode = DecodesTexture;
        var work = Task.Run(() => Exchange(message, decode, cancel.Token, aborted));

        if (_timeout > 0)
        {
            var deadline = Time.UnscaledElapsed + _timeout;
            MainLoop.WaitUntil(() => work.IsCompleted || Time.UnscaledElapsed >= deadline).ContinueWith(_ =>
            {
                if (work.IsCompleted) return;
                try { cancel.Cancel(); } catch (ObjectDisposedException) { }
            }, TaskScheduler.Default);
            // the engine clock decides; the wall clock only ends requests of a loop that stopped ticking,
            // so it must never fire first where the engine clock runs slower than the wall (paced tests)
            try { cancel.CancelAfter(TimeSpan.FromSeconds(_timeout * 2.0 + 5)); } catch (ObjectDisposedException) { }
        }

        var done = new TaskCompletionSource<WebRequest>();
        work.ContinueWith(t => context.Post(_ =>
        {
            Apply(t.IsCompletedSuccessfully ? t.Result
                : new Outcome(WebRequestResult.ConnectionError, t.Exception?.GetBaseException().Message ?? AbortedError, 0, null, null, null, null));
            done.TrySetResult(this);
        }, null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        // in flight until the answer is applied on the main loop, so a paced host or a quitting one waits for that
        MainLoop.TrackInFlight(done.Task);
        return _completion = done.Task;
    }

    /// <summary>Stops a request in flight (it ends as a connection error).</summary>
    public void Abort()
    {
        if (!IsSent || IsDone) return;
        if (_aborted != null) _aborted.Value = true;
        try { _cancel?.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Releases the answer; a request still in flight is aborted.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        _text = null;
        _data = null;
        _texture = null;
        _responseHeaders = null;
        if (!IsSent) _body?.Dispose();
    }

    /// <summary>The task of <see cref="SendAsync"/>, once sent.</summary>
    public Task<WebRequest>? Completion => _completion;

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url) { Content = _body, Version = HttpVersion.Version11 };
        foreach (var (name, value) in _headers)
        {
            if (IsContentHeader(name))
            {
                // a request without body still sends the content headers it declares, on an empty body
                message.Content ??= new ByteArrayContent(Array.Empty<byte>());
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Expires", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) ||
        name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private sealed record Outcome(WebRequestResult Result, string? Error, int Code, Dictionary<string, string>? Headers,
        byte[]? Data, string? Text, Texture? Texture);

    private sealed class Flag { public volatile bool Value; }

    private static async Task<Outcome> Exchange(HttpRequestMessage message, bool decode, CancellationToken token, Flag aborted)
    {
        try
        {
            using var _ = message;
            using var response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
            var code = (int)response.StatusCode;
            var data = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);

            // a picture's bytes are read as text only when the server answered with an error
            string? text = null;
            try
            {
                if (!decode || code >= 400) text = DecodeText(data, response.Content.Headers.ContentType);
            }
            catch (Exception e) when (e is ArgumentException or DecoderFallbackException)
            {
                return new Outcome(WebRequestResult.DataProcessingError, "Unreadable text encoding", code, headers, data, null, null);
            }

            if (code >= 400)
            {
                var version = "HTTP/" + response.Version.ToString(2);
                var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
                return new Outcome(WebRequestResult.ProtocolError, version + " " + code + reason, code, headers, data, text, null);
            }

            Texture? texture = null;
            if (decode && !Texture.TryDecode(data, out texture))
                return new Outcome(WebRequestResult.DataProcessingError, DecodeError, code, headers, data, text, null);
            return new Outcome(WebRequestResult.Success, null, code, headers, data, text, texture);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(WebRequestResult.ConnectionError, aborted.Value ? AbortedError : TimeoutError, 0, null, null, null, null);
        }
        catch (HttpRequestException e)
        {
            var error = e.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => ResolveError,
                HttpRequestError.ConnectionError => ConnectError,
                _ => string.IsNullOrEmpty(e.Message) ? ConnectError : e.Message,
            };
            return new Outcome(WebRequestResult.ConnectionError, error, 0, null, null, null, null);
        }
        catch (IOException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, e.Message, 0, null, null, null, null);
        }
    }

    private static string DecodeText(byte[] data, MediaTypeHeaderValue? type)
    {
        var charset = type?.CharSet?.Trim('"');
        var encoding = string.IsNullOrEmpty(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset);
        var text = encoding.GetString(data);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private void Apply(Outcome outcome)
    {
        IsDone = true;
        _cancel?.Dispose();
        _cancel = null;
        Result = outcome.Result;
        Error = outcome.Error;
        ResponseCode = outcome.Code;
        if (_disposed) return;
        _responseHeaders = outcome.Headers;
        _data = outcome.Data;
        _text = outcome.Text;
        _texture = outcome.Texture;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }
}
