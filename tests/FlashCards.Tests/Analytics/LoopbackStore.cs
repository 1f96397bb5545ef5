/*
 * Runs two real HTTP servers on loopback ports for tests that send statements. LoopbackStore is a
 * minimal web application that queues a request before it answers with the current Status, so a
 * test can inspect what arrived even when it was refused. LoopbackPortal runs PortalHost on its
 * own temp folder and reads back the statement lines that host wrote. Both are created through a
 * blocking static Start, which returns once the server listens, and are stopped by Dispose.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using PortalServer;

namespace FlashCards.Tests.Analytics;

/// <summary>A learning record store on 127.0.0.1 that keeps what it receives and answers a chosen status.</summary>
internal sealed class LoopbackStore : IDisposable
{
    public sealed record Received(string Path, IReadOnlyDictionary<string, string> Headers, string Body);

    private readonly WebApplication _app;

    private LoopbackStore(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }
    /// <summary>
    /// Concurrent because the server's threads add to it while the test thread reads.
    /// </summary>
    public ConcurrentQueue<Received> Requests { get; } = new();
    /// <summary>
    /// Read while a request is answered, so a test can change it between two sends to turn a
    /// refusal into a success.
    /// </summary>
    public int Status { get; set; } = 200;

    public static LoopbackStore Start(int status = 200)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the real address is read from the server
        // features after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        // The handler captures this variable, which is filled only after the start because the
        // address is unknown before. Callers learn the URL from the finished store, so their
        // requests find it set.
        LoopbackStore? store = null;
        app.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            store!.Requests.Enqueue(new Received(context.Request.Path.Value ?? "", headers, body));
            context.Response.StatusCode = store.Status;
            // Only 200 gets the JSON array; another status, even 201, gets the plain text.
            await context.Response.WriteAsync(store.Status == 200 ? "[\"ok\"]" : "refused");
        });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        store = new LoopbackStore(app, address.TrimEnd('/')) { Status = status };
        return store;
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// <summary>The development portal, run in the test on a free loopback port.</summary>
internal sealed class LoopbackPortal : IDisposable
{
    private LoopbackPortal(PortalHost host, string folder)
    {
        Host = host;
        Folder = folder;
    }

    public PortalHost Host { get; }
    public string Folder { get; }
    public string BaseUrl => Host.BaseUrl;

    /// <summary>
    /// Reads the file again on every access and drops blank lines; before the host has written the
    /// file, the list is empty.
    /// </summary>
    public IReadOnlyList<string> StoredBodies =>
        File.Exists(Host.StatementsFile) ? File.ReadAllLines(Host.StatementsFile).Where(l => l.Length > 0).ToList() : [];

    public static LoopbackPortal Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fc-portal-" + Guid.NewGuid().ToString("N"));
        // the demo accounts without decks: only the statement endpoint is exercised here
        var seed = Path.Combine(folder, "seed");
        Directory.CreateDirectory(Path.Combine(seed, "decks"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Seed", "accounts.json"), Path.Combine(seed, "accounts.json"));
        var host = PortalHost.StartAsync(new PortalServerOptions
            {
                DataFolder = Path.Combine(folder, "data"), SeedFolder = seed, Url = "http://127.0.0.1:0", ClientId = "flashcards",
            })
            .GetAwaiter().GetResult();
        return new LoopbackPortal(host, folder);
    }

    public void Dispose()
    {
        // The host stops first so that it no longer holds files in the folder deleted next.
        Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
