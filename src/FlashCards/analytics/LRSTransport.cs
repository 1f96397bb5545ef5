using Engine.Net;

namespace Norvane.Xapi;

public enum LRSResultKind { Success, ConnectionError, ProtocolError }

/// <summary>How one statement post ended.</summary>
public sealed record LRSResponse(LRSResultKind Kind, long ResponseCode, string Body, string Error)
{
    public bool Failed => Kind != LRSResultKind.Success;
}

/// <summary>Posts a statement body to a store; completes on the main loop and never throws for network failures.</summary>
public interface ILRSTransport
{
    Task<LRSResponse> PostAsync(string url, string body, IReadOnlyList<KeyValuePair<string, string>> headers);
}

/// <summary>The engine's web request (shared connection pool, no 100-continue handshake).</summary>
public sealed class EngineLRSTransport : ILRSTransport
{
    public static readonly EngineLRSTransport Shared = new();

    /// <summary>Time limit of one post, in seconds.</summary>
    public int TimeoutSeconds { get; init; } = 60;

    public async Task<LRSResponse> PostAsync(string url, string body, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        WebRequest request;
        try
        {
            request = WebRequest.PostJson(url, body);
        }
        catch (ArgumentException e)
        {
            return new LRSResponse(LRSResultKind.ConnectionError, 0, "", e.Message);
        }
        using (request)
        {
            foreach (var (name, value) in headers) request.SetRequestHeader(name, value);
            request.Timeout = TimeoutSeconds;
            await request.SendAsync();
            var kind = request.Result switch
            {
                WebRequestResult.Success => LRSResultKind.Success,
                WebRequestResult.ProtocolError => LRSResultKind.ProtocolError,
                // the store took the batch; only its answer's text could not be read
                WebRequestResult.DataProcessingError when request.ResponseCode is >= 200 and < 400 => LRSResultKind.Success,
                _ => LRSResultKind.ConnectionError,
            };
            return new LRSResponse(kind, request.ResponseCode, request.Text ?? "", request.Error ?? "");
        }
    }
}
