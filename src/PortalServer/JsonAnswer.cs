/*
 * Writes a JSON text as a 200 response in UTF-8. A token is turned into compact text in the
 * constructor, so changing it afterwards does not alter the answer, while Raw takes the text as it
 * is.
 */
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace PortalServer;

/// <summary>A JSON answer, compact.</summary>
public sealed class JsonAnswer(string body, bool noStore = false) : IResult
{
    public JsonAnswer(JToken body, bool noStore = false) : this(body.ToString(Formatting.None), noStore)
    {
    }

    /// <summary>An answer whose JSON text is already made.</summary>
    public static JsonAnswer Raw(string json) => new(json);

    public Task ExecuteAsync(HttpContext httpContext)
    {
        httpContext.Response.StatusCode = StatusCodes.Status200OK;
        httpContext.Response.ContentType = "application/json; charset=utf-8";
        if (noStore) httpContext.Response.Headers.CacheControl = "no-store";
        return httpContext.Response.WriteAsync(body);
    }
}
