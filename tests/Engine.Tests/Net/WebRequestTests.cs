/*
 * Tests WebRequest end to end against a loopback server, with a headless host running the engine
 * loop. For each test xUnit runs the constructor, InitializeAsync, which starts the server, the
 * test and then DisposeAsync. Tests of an answer's content use Run, which sends the request and
 * steps the host until it ends; tests of timing, disposal or quitting send it themselves. _release
 * holds back the answer of /slow until a test or the clean-up sets it.
 */
using System.Text;
using Engine.Hosting;
using Engine.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;

namespace Engine.Tests.Net;

public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Asynchronous continuations keep TrySetResult from running the waiting /slow handler on the
    /// caller's thread.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private LoopbackServer _server = null!;
    private readonly HeadlessHost _host;
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "webrequest-tests-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests()
    {
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost(new DeviceSettings { PersistentDataPath = _dataFolder });
    }

    public Task InitializeAsync()
    {
        _server = LoopbackServer.Start(app =>
        {
            app.MapGet("/ok", () => Results.Text("bonjour"));
            // In Latin-1 é is the single byte 0xE9, which is not valid UTF-8 here, so the text
            // comes out right only if the charset in the header is obeyed.
            app.MapGet("/latin1", () => Results.Bytes(Encoding.Latin1.GetBytes("réponse"), "text/plain; charset=iso-8859-1"));
            app.MapGet("/missing", (HttpContext c) => { c.Response.StatusCode = 404; return c.Response.WriteAsync("pas ici"); });
            app.MapGet("/down", (HttpContext c) => { c.Response.StatusCode = 503; return Task.CompletedTask; });
            app.MapGet("/invalid-client", (HttpContext c) =>
            {
                LoopbackServer.SetStatus(c, 403, "Invalid client");
                return c.Response.WriteAsync("{\"translation\":\"refusé\"}");
            });
            app.MapGet("/headers", (HttpContext c) =>
            {
                c.Response.Headers["X-Answer-Tag"] = "42";
                return c.Response.WriteAsync("");
            });
            app.MapPost("/echo", async (HttpContext c) =>
            {
                using var reader = new StreamReader(c.Request.Body);
                var body = await reader.ReadToEndAsync();
                var headers = new JObject();
                // Names go to lower case because JObject keys are case-sensitive and the tests
                // look them up that way.
                foreach (var h in c.Request.Headers) headers[h.Key.ToLowerInvariant()] = h.Value.ToString();
                await c.Response.WriteAsync(new JObject { ["body"] = body, ["headers"] = headers }.ToString());
            });
            app.MapGet("/picture", () => Results.Bytes(SamplePicture().EncodePng(), "image/png"));
            app.MapGet("/not-a-picture", () => Results.Bytes(Encoding.ASCII.GetBytes("not a picture"), "image/png"));
            app.MapGet("/slow", async () =>
            {
                await _release.Task;
                return Results.Text("enfin");
            });
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // This comes first so that stopping the server does not have to wait for a /slow handler
        // that is still held back.
        _release.TrySetResult();
        _host.Dispose();
        await _server.DisposeAsync();
        // The folder is missing when nothing was written to it during the test, which is no
        // failure.
        try { Directory.Delete(_dataFolder, true); } catch (DirectoryNotFoundException) { }
    }

    private static Texture SamplePicture()
    {
        var pixels = new byte[2 * 3 * 4];
        // There are 24 bytes, so the largest value is 23 * 10 = 230 and none wraps. Width and
        // height differ, so swapping them would show, and PNG is lossless, so the pixels can be
        // compared exactly.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 10);
        return new Texture(2, 3, pixels);
    }

    /// <summary>
    /// Sends a request that was not sent before and steps the host until its task completes. When
    /// RunUntil gives up it returns false, which fails the test. task.Result is read only after
    /// completion, so it cannot block the thread that drives the loop.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        var task = request.SendAsync();
        Assert.True(_host.RunUntil(() => task.IsCompleted), "request did not finish");
        Assert.Same(request, task.Result);
        Assert.True(request.IsDone);
        return request;
    }

    /// <summary>
    /// A ProtocolError still has a readable body, and its error text is the status line with the
    /// server's own reason: 403 gives "Invalid client", not "Forbidden". An empty body reads as "",
    /// not null.
    /// </summary>
    public static TheoryData<string, WebRequestResult, int, string?, string> GetCases() => new()
    {
        { "/ok", WebRequestResult.Success, 200, null, "bonjour" },
        { "/latin1", WebRequestResult.Success, 200, null, "réponse" },
        { "/missing", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found", "pas ici" },
        { "/down", WebRequestResult.ProtocolError, 503, "HTTP/1.1 503 Service Unavailable", "" },
        { "/invalid-client", WebRequestResult.ProtocolError, 403, "HTTP/1.1 403 Invalid client", "{\"translation\":\"refusé\"}" },
    };

    [Theory]
    [MemberData(nameof(GetCases))]
    public void Get_reports_result_kind_status_error_text_and_body(string path, WebRequestResult kind, int code, string? error, string body)
    {
        using var request = Run(WebRequest.Get(_server.Url(path)));
        Assert.Equal(kind, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(body, request.Text);
    }

    [Fact]
    public void Unreachable_server_is_a_connection_error_without_answer()
    {
        // Without an answer the code is 0 and the text is null, whereas an answer with an empty
        // body gives "".
        using var request = Run(WebRequest.Get("http://127.0.0.1:" + LoopbackServer.ClosedPort() + "/ok"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.ConnectError, request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Null(request.Text);
        Assert.Null(request.GetResponseHeader("Content-Type"));
    }

    [Fact]
    public void Form_post_keeps_field_order_headers_and_sends_no_expect()
    {
        using var request = WebRequest.Post(_server.Url("/echo"), new[]
        {
            new KeyValuePair<string, string>("grant_type", "authorization_code"),
            new KeyValuePair<string, string>("redirect_uri", "FlashCards://connect"),
            new KeyValuePair<string, string>("code", "a b&c"),
        });
        request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        request.SetRequestHeader("Authorization", "Bearer device-1");
        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        var echo = JObject.Parse(request.Text!);
        // Form encoding writes a space as + and & as %26, so the value "a b&c" stays one field;
        // the order is that of the array.
        Assert.Equal("grant_type=authorization_code&redirect_uri=FlashCards%3A%2F%2Fconnect&code=a+b%26c", (string?)echo["body"]);
        var headers = (JObject)echo["headers"]!;
        Assert.Equal("application/x-www-form-urlencoded", (string?)headers["content-type"]);
        Assert.Equal("Bearer device-1", (string?)headers["authorization"]);
        // A missing key reads as null in a JObject, so this shows that the header was not sent.
        Assert.Null(headers["expect"]);
    }

    [Fact]
    public void Json_post_sends_the_text_as_utf8_json()
    {
        using var request = Run(WebRequest.PostJson(_server.Url("/echo"), "{\"mot\":\"élève\"}"));
        var echo = JObject.Parse(request.Text!);
        // The echo route reads with StreamReader's default, UTF-8, so the accents survive only if
        // they were sent in UTF-8.
        Assert.Equal("{\"mot\":\"élève\"}", (string?)echo["body"]);
        Assert.StartsWith("application/json", (string?)echo["headers"]!["content-type"]);
    }

    [Fact]
    public void Response_headers_are_found_by_name_in_any_case()
    {
        using var request = Run(WebRequest.Get(_server.Url("/headers")));
        Assert.Equal("42", request.GetResponseHeader("x-answer-tag"));
        Assert.Equal("42", request.GetResponseHeader("X-ANSWER-TAG"));
        Assert.Null(request.GetResponseHeader("X-Absent"));
    }

    [Fact]
    public void Picture_request_decodes_the_body()
    {
        using var request = Run(WebRequest.GetTexture(_server.Url("/picture")));
        Assert.Equal(WebRequestResult.Success, request.Result);
        var expected = SamplePicture();
        Assert.NotNull(request.Texture);
        Assert.Equal((expected.Width, expected.Height), (request.Texture!.Width, request.Texture.Height));
        Assert.Equal(expected.Pixels, request.Texture.Pixels);
    }

    [Fact]
    public void Picture_that_cannot_be_decoded_is_a_data_processing_error()
    {
        using var request = Run(WebRequest.GetTexture(_server.Url("/not-a-picture")));
        // The server answers 200 here; it is decoding the body that fails, hence a kind of its
        // own.
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(WebRequest.DecodeError, request.Error);
        Assert.Null(request.Texture);
    }

    [Fact]
    public void Time_limit_ends_a_slow_request_on_the_engine_clock()
    {
        using var request = WebRequest.Get(_server.Url("/slow"));
        request.Timeout = 2;
        // The limit counts engine seconds: at 1.5 the request must still be open, and it may end
        // only once 2 have passed. /slow stays silent throughout, since in this test only
        // DisposeAsync releases it.
        var started = Time.UnscaledElapsed;
        var task = request.SendAsync();
        _host.RunSeconds(1.5);
        Assert.False(task.IsCompleted);
        Assert.True(_host.RunUntil(() => task.IsCompleted));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.TimeoutError, request.Error);
        Assert.True(Time.UnscaledElapsed - started >= 2f);
    }

    [Fact]
    public void No_time_limit_waits_for_a_slow_answer()
    {
        using var request = WebRequest.Get(_server.Url("/slow"));
        // Zero means no limit, not an immediate end: after 3 engine seconds the request still
        // waits.
        request.Timeout = 0;
        var task = request.SendAsync();
        _host.RunSeconds(3);
        Assert.False(task.IsCompleted);
        _release.TrySetResult();
        Assert.True(_host.RunUntil(() => task.IsCompleted));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("enfin", request.Text);
    }

    [Fact]
    public void Released_request_in_flight_is_aborted_and_its_answer_is_gone()
    {
        var request = WebRequest.Get(_server.Url("/slow"));
        var task = request.SendAsync();
        _host.RunFrames(2);
        // Disposing in flight still completes the task, so a caller awaiting it is not left
        // hanging. Result and Error stay readable, but Text throws.
        request.Dispose();
        Assert.True(_host.RunUntil(() => task.IsCompleted));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        Assert.Throws<ObjectDisposedException>(() => request.Text);
    }

    [Fact]
    public void Request_is_sent_once()
    {
        using var request = Run(WebRequest.Get(_server.Url("/ok")));
        // The task is discarded, so only an exception thrown by the call itself counts, not one
        // stored in the task.
        Assert.Throws<InvalidOperationException>(() => { _ = request.SendAsync(); });
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
    }

    [Fact]
    public void Completion_runs_on_the_main_loop_thread()
    {
        using var request = WebRequest.Get(_server.Url("/ok"));
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        var frameAtResume = -1;
        async Task Await()
        {
            await request.SendAsync();
            resumedOn = Environment.CurrentManagedThreadId;
            frameAtResume = Time.FrameCount;
        }
        // started from inside a frame, as game code does
        Task? awaiting = null;
        // awaiting stays null until the loop runs the posted action, so the condition below has to
        // allow for null.
        MainLoop.Post(() => awaiting = Await());
        Assert.True(_host.RunUntil(() => awaiting is { IsCompleted: true }));
        // The test's thread is the one stepping the host, so resuming on it means the await came
        // back through the loop and not on a pool thread.
        Assert.Equal(mainThread, resumedOn);
        Assert.True(frameAtResume > 0);
    }

    [Fact]
    public void Quitting_lets_a_request_in_flight_finish()
    {
        var request = WebRequest.Get(_server.Url("/ok"));
        var task = request.SendAsync();
        // Shutdown alone must bring the request to its end, as the test steps no frame after
        // sending. DisposeAsync later disposes this same host, so Dispose has to accept one
        // already shut down.
        _host.Shutdown(drainSeconds: 10);
        Assert.True(task.IsCompleted);
        Assert.Equal(WebRequestResult.Success, request.Result);
        request.Dispose();
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative")]
    [InlineData("file:///etc/passwd")]
    public void Only_http_addresses_are_accepted(string url)
    {
        // Get itself refuses, before anything is sent. On Unix, .NET's Uri reads "/relative" as an
        // absolute file address, so a check for absolute addresses alone would let it through.
        Assert.Throws<ArgumentException>(() => WebRequest.Get(url));
    }
}
