using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace PortalServer;

/// <summary>A JSON answer written with the same serialiser that built it.</summary>
public sealed class JsonAnswer(JToken body, bool noStore = false) : IResult
{
    public Task ExecuteAsync(HttpContext httpContext)
    {
        httpContext.Response.StatusCode = StatusCodes.Status200OK;
        httpContext.Response.ContentType = "application/json; charset=utf-8";
        if (noStore) httpContext.Response.Headers.CacheControl = "no-store";
        return httpContext.Response.WriteAsync(body.ToString(Formatting.None));
    }
}
