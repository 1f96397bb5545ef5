/*
 * Serves HTML over HTTP on a local port and records each request's path and headers for tests to
 * inspect. The constructor binds the port and starts ServeAsync in the background, which accepts
 * requests and hands each to its own Answer task. Tests add pages while the loop runs, so the page
 * table and the request queue are concurrent collections. Dispose ends the loop by closing the
 * listener.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Chromium.Tests;

/// <summary>A tiny web site on 127.0.0.1: fixed pages by path, with the request headers it saw.</summary>
public sealed class LoopbackSite : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerRequest, Task<string>>> _pages = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackSite()
    {
        Port = FreePort();
        Origin = $"http://127.0.0.1:{Port}";
        _listener.Prefixes.Add(Origin + "/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public string Origin { get; }
    public ConcurrentQueue<(string path, WebHeaderCollection headers)> Requests { get; } = new();

    public string Url(string path) => Origin + path;

    public void Page(string path, string html) => _pages[path] = _ => Task.FromResult(html);

    public void Page(string path, Func<HttpListenerRequest, Task<string>> html) => _pages[path] = html;

    /// <summary>A port nothing listens on (taken then released).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port; leaving the method releases it again.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                // Closing the listener makes the pending accept throw; once _stop is cancelled,
                // any exception type counts as the normal end.
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            // Answering is not awaited, so a page whose handler is held back does not block other
            // requests.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        var headers = new WebHeaderCollection();
        foreach (string name in context.Request.Headers) headers[name] = context.Request.Headers[name];
        // Recorded before the page is looked up, so requests that end in a 404 or are still
        // waiting for their handler are listed too.
        Requests.Enqueue((path, headers));
        try
        {
            if (_pages.TryGetValue(path, out var page))
            {
                var body = Encoding.UTF8.GetBytes(await page(context.Request));
                context.Response.ContentType = "text/html; charset=utf-8";
                // The length counts encoded bytes, not characters: "é" is one character but two
                // bytes in UTF-8.
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
            }
            else
            {
                context.Response.StatusCode = 404;
            }
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        // Cancelling comes first, so the accept that Close interrupts already finds the flag set.
        _stop.Cancel();
        _listener.Close();
    }
}
