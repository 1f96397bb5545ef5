/*
 * Accepts posted statements in three steps: resolve the caller, check the body, append it to the
 * log.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;

namespace PortalServer;

/// <summary>The portal's own statement endpoint.</summary>
internal static class StatementEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/api/{segment}/game/{game}/user/{user}/xapi/statements", async (HttpContext context, string segment,
            string game, string user, StatementLog log) =>
        {
            // A refused caller is answered before the body is read.
            if (!PortalEndpoints.TryResolveCaller(context, segment, game, user, out _, out var error)) return error!;
            string text;
            using (var reader = new StreamReader(context.Request.Body))
                text = await reader.ReadToEndAsync(context.RequestAborted);
            var body = StatementBody.Parse(text, out var problem);
            // The parser's reason is passed on to the client.
            if (body == null)
                return PortalError.BadRequest("invalid_statements", "Les déclarations envoyées sont invalides (" + problem + ").");
            await log.AppendAsync(body, context.RequestAborted);
            // Answered only after the append has finished; Parse has already ensured that
            // "statements" is an array.
            return new JsonAnswer(new JObject { ["stored"] = ((JArray)body["statements"]!).Count });
        });
    }
}
