using Engine;
using Engine.Net;

namespace Norvane.Portal;

/// <summary>The result of one retried exchange: the last attempt's request, which the caller reads and releases.</summary>
public sealed record TryWebRequest(bool success, WebRequest request);

/// <summary>A failed attempt, as written to the error log.</summary>
public sealed class WebRequestFailedException : Exception
{
    public WebRequestFailedException(string message) : base(message) { }
}

public static class WebRequestAsyncExtensions
{
    public const string PREFIX = "<color=#12E9DB>[PortalManager]</color>";

    public static bool IsError(this WebRequestResult result) =>
        result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError;

    /// <summary>Waits for a request already sent; true when it ended without error. Failures are logged, never thrown.</summary>
    public static async Task<bool> TryAwait(this Task<WebRequest> request)
    {
        try
        {
            var done = await request;
            if (!done.Result.IsError()) return true;
            Log.Exception(new WebRequestFailedException(done.Method + " " + WithoutQuery(done.Url) + ": " + done.Result + " " + done.Error));
            return false;
        }
        catch (Exception e)
        {
            Log.Exception(e, PREFIX + " Request failed:");
            return false;
        }
    }

    /// <summary>Sends requests made by <paramref name="getRequest"/> (a fresh one per attempt) until one succeeds,
    /// <paramref name="tries"/> attempts were made, or <paramref name="timeout"/> seconds have passed since the first.</summary>
    public static async Task<TryWebRequest> TryAwait(Func<WebRequest> getRequest, int tries = 3, int timeout = 10)
    {
        var start = Time.UnscaledElapsed;
        var request = getRequest();
        var ok = await Send(request, timeout);
        while (true)
        {
            if (ok && !request.Result.IsError()) return new TryWebRequest(true, request);
            tries--;
            if (tries <= 0) return new TryWebRequest(ok, request);
            var timeLeft = timeout - (int)(Time.UnscaledElapsed - start);
            Log.Error(string.Format("{0} Error {1}\nPossible tries left: {2} - Time left: {3}", PREFIX, request.Error, tries, timeLeft));
            if (timeLeft < 1) return new TryWebRequest(ok, request);
            request.Dispose();
            request = getRequest();
            ok = await Send(request, timeLeft);
        }
    }

    private static Task<bool> Send(WebRequest request, int limit)
    {
        // a request with no limit of its own still gets the time left, so one hung attempt cannot stall the call
        request.Timeout = request.Timeout == 0 ? limit : Math.Min(request.Timeout, limit);
        Task<WebRequest> sending;
        try
        {
            sending = request.SendAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            Log.Exception(e, PREFIX + " Request could not be sent:");
            return Task.FromResult(false);
        }
        return sending.TryAwait();
    }

    private static string WithoutQuery(string url)
    {
        var mark = url.IndexOf('?');
        return mark < 0 ? url : url[..mark];
    }
}
