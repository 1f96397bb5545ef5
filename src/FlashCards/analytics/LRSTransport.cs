using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Norvane.Xapi;

public enum LRSResultKind { Success, ConnectionError, ProtocolError }

/// <summary>How one statement post ended.</summary>
public sealed record LRSResponse(LRSResultKind Kind, long ResponseCode, string Body, string Error)
{
    public bool Failed => Kind != LRSResultKind.Success;
}

/// <summary>Posts a statement body to a store; completes off the main loop, never throws for network failures.</summary>
public interface ILRSTransport
{
    Task<LRSResponse> PostAsync(string url, string body, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancellation = default);
}

/// <summary>The default transport over HttpClient (no 100-continue handshake).</summary>
public sealed class HttpLRSTransport : ILRSTransport
{
    public static readonly HttpLRSTransport Shared = new();

    private readonly HttpClient _client;

    public HttpLRSTransport(TimeSpan? timeout = null)
    {
        var handler = new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
        _client = new HttpClient(handler) { Timeout = timeout ?? TimeSpan.FromSeconds(60) };
        _client.DefaultRequestHeaders.ExpectContinue = false;
    }

    public async Task<LRSResponse> PostAsync(string url, string body, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancellation = default)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            request.Headers.ExpectContinue = false;
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            foreach (var (name, value) in headers)
            {
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                    content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                else
                    request.Headers.TryAddWithoutValidation(name, value);
            }
            request.Content = content;
            using var response = await _client.SendAsync(request, cancellation).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(cancellation).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? new LRSResponse(LRSResultKind.Success, (long)response.StatusCode, text, "")
                : new LRSResponse(LRSResultKind.ProtocolError, (long)response.StatusCode, text, "HTTP/1.1 " + (int)response.StatusCode + " " + ReasonOf(response.StatusCode));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            return new LRSResponse(LRSResultKind.ConnectionError, 0, "", e.Message);
        }
    }

    private static string ReasonOf(HttpStatusCode code) => code.ToString();
}
