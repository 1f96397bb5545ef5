/*
 * Runs a real HTTP server inside the test process, so that request tests need no outside network.
 * Start builds the app, lets the caller add routes and returns once it listens; the caller then
 * forms addresses with Url and disposes the server at the end.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Net;

/// <summary>A Kestrel server on 127.0.0.1 with a free port, configured by the test.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private LoopbackServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    public static LoopbackServer Start(Action<WebApplication> routes)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        routes(app);
        app.StartAsync().GetAwaiter().GetResult();
        // Port 0 lets the system choose, so the real address is known only after the start. The
        // trailing slash goes because paths given to Url bring their own.
        return new LoopbackServer(app, app.Urls.First().TrimEnd('/'));
    }

    /// <summary>Sets a status line with a reason phrase of the test's choice.</summary>
    public static void SetStatus(HttpContext context, int code, string reason)
    {
        context.Response.StatusCode = code;
        context.Features.Get<IHttpResponseFeature>()!.ReasonPhrase = reason;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>A port where nothing listens.</summary>
    public static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Read between Start and Stop, as LocalEndpoint gives the chosen port only while the
        // listener is active.
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
