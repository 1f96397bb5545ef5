/*
 * Runs the portal inside the calling process and hands back an object to stop it. StartAsync
 * checks the options, loads the seed, builds the web application with its singletons and routes,
 * starts it, and only then creates the PortalHost with the address really bound. The instance owns
 * the application: StopAsync, also reached through DisposeAsync, stops and disposes it once.
 * Services must not be used after that.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace PortalServer;

/// <summary>A running portal server; start one with <see cref="StartAsync"/>.</summary>
public sealed class PortalHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// 0 while running, 1 once a stop has begun; changed only through Interlocked.
    /// </summary>
    private int _stopped;

    private PortalHost(WebApplication app, string baseUrl, PortalServerOptions options)
    {
        _app = app;
        BaseUrl = baseUrl;
        Options = options;
    }

    /// <summary>Scheme, host and bound port, without a trailing slash.</summary>
    public string BaseUrl { get; }

    public PortalServerOptions Options { get; }

    public string StatementsFile => Path.Combine(Options.DataFolder, StatementLog.FILE_NAME);

    public static async Task<PortalHost> StartAsync(PortalServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(options.DataFolder))
            throw new ArgumentException("A data folder is required.", nameof(options));
        // Checked before anything touches the disk, so a refused address creates no folder.
        var listenUri = CheckLoopback(options.Url);
        Directory.CreateDirectory(options.DataFolder);

        // Loaded before the server is built, so a faulty seed fails the start before any port is
        // opened.
        var seed = SeedData.Load(options.ResolveSeedFolder());

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = options.DataFolder,
            ApplicationName = typeof(PortalHost).Assembly.GetName().Name,
        });
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.UseUrls(listenUri.GetLeftPart(UriPartial.Authority));

        // the process owns its signals: a console lifetime would take SIGTERM and Ctrl+C for itself, stop only
        // this server and leave the application that embeds it running
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(seed);
        builder.Services.AddSingleton(new TokenStore(options));
        builder.Services.AddSingleton(new AuthorizationCodes(options));
        builder.Services.AddSingleton(new StatementLog(options.DataFolder));

        var app = builder.Build();
        // Added ahead of the routes, so the callback sees each request before its handler runs. It
        // is called in line with the request: if it throws, the handler is not reached.
        if (options.OnRequest is { } onRequest)
        {
            app.Use(async (context, next) =>
            {
                // RawTarget keeps the escapes as sent ("/a%20b"), whereas Request.Path is already
                // decoded and serves only as a fallback.
                var target = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
                // Copied to plain strings, since the header collection must not be read once the
                // request is over. Repeated values are joined with commas.
                var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
                onRequest(new ReceivedRequest(context.Request.Method, target, headers));
                await next(context);
            });
        }
        PortalEndpoints.Map(app);

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            // Read after the start because port 0 is replaced by the real port only then.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The server reported no address.");
            return new PortalHost(app, address.TrimEnd('/'), options);
        }
        catch
        {
            // A port already taken must not leave a half-started server behind.
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async Task StopAsync()
    {
        // The first caller does the work; later or concurrent calls return at once, possibly
        // before the server has stopped.
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    internal IServiceProvider Services => _app.Services;

    /// <summary>A lifetime that waits for nothing and listens to no signal.</summary>
    internal sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Development server: it must never listen beyond this machine.</summary>
    internal static Uri CheckLoopback(string url)
    {
        // Accepts plain http with localhost or a loopback IP and no path, and throws
        // ArgumentException otherwise; https is refused.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"Not an http address: '{url}'.", nameof(url));
        // Uri keeps the brackets of an IPv6 host: "[::1]" becomes "::1" for the parse.
        var host = uri.Host.Trim('[', ']');
        var loopback = host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
        if (!loopback)
            throw new ArgumentException($"The portal server listens on loopback only, not on '{uri.Host}'.", nameof(url));
        // Uri gives "/" for an address without a path, so a trailing slash is accepted too.
        if (uri.AbsolutePath != "/")
            throw new ArgumentException($"The address takes no path: '{url}'.", nameof(url));
        return uri;
    }
}
