/*
 * Forwards each HTTP request that reaches a loopback port to one target server and lets a callback
 * alter the answer on its way back. The constructor starts the server, so BaseUrl is usable as
 * soon as it returns, and Rewrite is read anew for each request. Forward buffers the request and
 * the answer whole, fills a ProxyAnswer, passes it to Rewrite, then sends whatever status,
 * headers, delay, body and cut come out. Requests may overlap, so a callback with state of its own
 * has to cope with concurrent calls.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace FlashCards.Robustness;

/// <summary>The answer a proxy gives instead of (or made from) the portal's.</summary>
public sealed class ProxyAnswer
{
    public int Status = 200;
    public byte[] Body = Array.Empty<byte>();
    public string? ContentType = "application/json";
    public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>Wall-clock delay before the answer starts.</summary>
    public TimeSpan Delay;
    /// <summary>Sends this many bytes of the body, then aborts the connection.</summary>
    public int? CutAfter;
}

/// <summary>A loopback HTTP proxy in front of one server: each request is forwarded, then its answer handed to
/// <see cref="Rewrite"/> (null keeps the answer as received).</summary>
public sealed class LoopbackProxy : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Redirects and cookies go back to the caller as received; handling them here would hide them
    /// from Rewrite.
    /// </summary>
    private readonly HttpClient _client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false });
    private readonly string _target;

    public LoopbackProxy(string target)
    {
        _target = target.TrimEnd('/');
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, which Urls shows only after the start, so
        // BaseUrl is read last.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Run(Forward);
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Urls.First().TrimEnd('/');
    }

    public string BaseUrl { get; }

    /// <summary>Called on a server thread with the raw request target and the received answer.</summary>
    public Func<string, ProxyAnswer, ProxyAnswer?>? Rewrite { get; set; }

    private async Task Forward(HttpContext context)
    {
        // The raw target keeps path and query exactly as sent; the fallback path carries no query.
        var target = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        using var forward = new HttpRequestMessage(new HttpMethod(context.Request.Method), _target + target);
        if (context.Request.ContentLength > 0 || context.Request.Headers.ContainsKey("Transfer-Encoding"))
        {
            using var buffer = new MemoryStream();
            await context.Request.Body.CopyToAsync(buffer);
            forward.Content = new ByteArrayContent(buffer.ToArray());
        }
        foreach (var (name, value) in context.Request.Headers)
        {
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase)) continue;
            // Content headers such as Content-Type are refused here and belong on the content, so
            // an empty one is made if needed.
            if (!forward.Headers.TryAddWithoutValidation(name, value.ToArray()))
            {
                forward.Content ??= new ByteArrayContent(Array.Empty<byte>());
                forward.Content.Headers.TryAddWithoutValidation(name, value.ToArray());
            }
        }
        var answer = new ProxyAnswer();
        try
        {
            using var response = await _client.SendAsync(forward);
            answer.Status = (int)response.StatusCode;
            answer.Body = await response.Content.ReadAsByteArrayAsync();
            answer.ContentType = response.Content.Headers.ContentType?.ToString();
            foreach (var h in response.Headers) answer.Headers[h.Key] = string.Join(", ", h.Value);
        }
        catch (HttpRequestException)
        {
            // A failed exchange becomes a 502 with an empty body, which still goes through
            // Rewrite.
            answer.Status = 502;
        }
        answer = Rewrite?.Invoke(target, answer) ?? answer;
        if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay);
        context.Response.StatusCode = answer.Status;
        foreach (var (name, value) in answer.Headers)
        {
            // The body was buffered and may have changed length, so framing is left to the server.
            if (name is "Transfer-Encoding" or "Content-Length" or "Connection" or "Date" or "Server") continue;
            context.Response.Headers[name] = value;
        }
        if (answer.ContentType != null) context.Response.ContentType = answer.ContentType;
        if (answer.CutAfter is { } cut)
        {
            // The full length is announced but only the cut is sent: for a body of 100 bytes and a
            // cut of 30, the client reads 30 and then loses the connection.
            context.Response.ContentLength = answer.Body.Length;
            await context.Response.Body.WriteAsync(answer.Body.AsMemory(0, Math.Min(cut, answer.Body.Length)));
            await context.Response.Body.FlushAsync();
            context.Abort();
            return;
        }
        context.Response.ContentLength = answer.Body.Length;
        await context.Response.Body.WriteAsync(answer.Body);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        // The server stops before the client is disposed, because Forward uses the client.
        await _app.StopAsync();
        await _app.DisposeAsync();
        _client.Dispose();
    }
}
