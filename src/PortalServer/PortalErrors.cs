/*
 * Builds the error responses of the portal and writes them as an IResult. The factory methods fix
 * the status and, where the case allows, the error code and message; ExecuteAsync turns them into
 * status line, headers and body.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Newtonsoft.Json.Linq;

namespace PortalServer;

/// <summary>
/// Error answers of the portal: the header "norvane-error" names the error and the JSON body carries
/// the French message to show in "translation". Some keep the status line's reason text the application knows.
/// </summary>
public sealed class PortalError(int status, string error, string translation, string? reasonPhrase = null) : IResult
{
    public const string HEADER = "norvane-error";

    public const string NO_USER_REASON = "No user found, please re-connect through oAuth";
    public const string INVALID_CLIENT_REASON = "Invalid client";

    public int Status => status;
    public string Error => error;
    public string Translation => translation;

    public static PortalError InvalidClient() =>
        new(StatusCodes.Status403Forbidden, "invalid_client", "Application inconnue du portail.", INVALID_CLIENT_REASON);

    public static PortalError NoUser() =>
        new(StatusCodes.Status401Unauthorized, "invalid_token", "Utilisateur introuvable, merci de vous reconnecter.", NO_USER_REASON);

    /// <summary>
    /// Same status and reason phrase as NoUser; only the code "expired_token" and the message tell
    /// the two apart.
    /// </summary>
    public static PortalError SessionExpired() =>
        new(StatusCodes.Status401Unauthorized, "expired_token", "Votre session a expiré, merci de vous reconnecter.", NO_USER_REASON);

    public static PortalError Forbidden(string translation) =>
        new(StatusCodes.Status403Forbidden, "forbidden", translation);

    public static PortalError BadRequest(string error, string translation) =>
        new(StatusCodes.Status400BadRequest, error, translation);

    public static PortalError NotFound(string translation) =>
        new(StatusCodes.Status404NotFound, "not_found", translation);

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        // Status, reason phrase and headers are set before the body, because the first write sends
        // them and they cannot change afterwards.
        var response = httpContext.Response;
        response.StatusCode = status;
        if (reasonPhrase != null)
        {
            // The reason phrase is reachable only through the response feature; without one the
            // error still goes out by its header and body.
            var feature = httpContext.Features.Get<IHttpResponseFeature>();
            if (feature != null) feature.ReasonPhrase = reasonPhrase;
        }
        response.Headers[HEADER] = error;
        // Keeps an error from being cached and shown again after, say, a new sign-in.
        response.Headers.CacheControl = "no-store";
        response.ContentType = "application/json; charset=utf-8";
        await response.WriteAsync(new JObject { ["error"] = error, ["translation"] = translation }.ToString(Newtonsoft.Json.Formatting.None));
    }
}
