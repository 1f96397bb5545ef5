/*
 * Runs a real HTTP server inside the test process, so that requests meet true status lines,
 * headers and delays. The constructor maps the routes, starts listening and only then publishes
 * BaseUrl; tests build addresses with Url and dispose the server when done. Handlers share three
 * pieces of state with the test: the count of flaky calls, the token body and the gate that holds
 * slow answers.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace FlashCards.Tests.Portal;

/// <summary>A small loopback server whose answers a test scripts: status lines, error headers, failures then success, delays.</summary>
public sealed class FlakyServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Holds "/slow" requests until disposal. Continuations run asynchronously so that opening the
    /// gate does not run the waiting handlers inside DisposeAsync.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _flakyCalls;

    public FlakyServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so servers can run side by side. The real port
        // is known only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.MapGet("/ok", () => Results.Text("{\"done\":true}", "application/json"));
        _app.MapGet("/status/{code:int}", (int code, HttpContext c) =>
        {
            c.Response.StatusCode = code;
            return c.Response.WriteAsync("{}");
        });
        _app.MapGet("/reason/{code:int}/{reason}", (int code, string reason, HttpContext c) =>
        {
            c.Response.StatusCode = code;
            c.Features.Get<IHttpResponseFeature>()!.ReasonPhrase = reason;
            return Task.CompletedTask;
        });
        _app.MapGet("/portal-error", (HttpContext c) =>
        {
            c.Response.StatusCode = 401;
            c.Response.Headers["norvane-error"] = "bad_credentials";
            return c.Response.WriteAsync("{\"translation\":\"Identifiant ou mot de passe incorrect.\"}");
        });
        // fails twice with 503, then answers
        _app.MapGet("/flaky", (HttpContext c) =>
        {
            // Requests may arrive on several threads, hence the atomic count. Calls 1 and 2 get
            // 503, and call 3 onwards succeeds.
            if (Interlocked.Increment(ref _flakyCalls) <= 2)
            {
                c.Response.StatusCode = 503;
                return Task.CompletedTask;
            }
            return c.Response.WriteAsync("{\"done\":true}");
        });
        _app.MapGet("/slow", async () =>
        {
            await _release.Task;
            return Results.Text("late");
        });
        // a portal whose token endpoint answers what the test says
        _app.MapPost("/v2/api/jt/game/{id}/oauth/token", () => Results.Text(TokenBody, "application/json"));
        _app.MapGet("/utc", () => Results.Text("{\"utc\":" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + "}", "application/json"));
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Urls.First().TrimEnd('/');
    }

    public string BaseUrl { get; }
    /// <summary>
    /// Read at each token request, so a test may change it while the server runs.
    /// </summary>
    public string TokenBody { get; set; } = "null";
    public string Url(string path) => BaseUrl + path;
    public int FlakyCalls => _flakyCalls;

    /// <summary>
    /// Borrows a free port from the system and releases it, so the returned address has no listener
    /// and a connection is refused.
    /// </summary>
    public static string UnreachableUrl()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port + "/ok";
    }

    public async ValueTask DisposeAsync()
    {
        // Opened before the stop, because a graceful stop waits for requests still being answered.
        _release.TrySetResult();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
