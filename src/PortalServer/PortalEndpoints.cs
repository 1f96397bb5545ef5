/*
 * Registers the portal's routes through the three endpoint classes and works out who is calling.
 * TryResolveCaller checks the path's segment, client id and user, and uses SignedInAccount for the
 * token, which in turn reads the Authorization header through BearerOf. Both give either the
 * caller's account or the PortalError to send, except that a guest passes with neither.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Newtonsoft.Json.Linq;

namespace PortalServer;

/// <summary>Routes of the portal and the helpers they share.</summary>
internal static class PortalEndpoints
{
    public const string GUEST_SEGMENT = "jt";
    public const string USER_SEGMENT = "at";

    public static void Map(WebApplication app)
    {
        AccountEndpoints.Map(app);
        ContentEndpoints.Map(app);
        StatementEndpoints.Map(app);
    }

    public static string BaseUrlOf(HttpRequest request) => request.Scheme + "://" + request.Host.Value;

    public static string? BearerOf(HttpRequest request)
    {
        // A missing header reads as an empty string, so it gives null like any other scheme does;
        // "bearer abc" gives "abc".
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }

    public static bool IsSegment(string segment) => segment is GUEST_SEGMENT or USER_SEGMENT;

    /// <summary>
    /// Converts to UTC and keeps exactly three decimals, so an instant at 14:00 +02:00 comes out as
    /// 12:00:00.000Z.
    /// </summary>
    public static string Iso(DateTimeOffset instant) =>
        instant.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>The account of a valid access token in the request, or the error to answer.</summary>
    public static DemoAccount? SignedInAccount(HttpContext context, out PortalError? error)
    {
        var services = context.RequestServices;
        var options = services.GetRequiredService<PortalServerOptions>();
        var tokens = services.GetRequiredService<TokenStore>();
        var seed = services.GetRequiredService<SeedData>();
        var outcome = tokens.Check(TokenStore.Kind.Access, BearerOf(context.Request) ?? "", options.ClientId, out var entry);
        var account = outcome == TokenStore.Outcome.Valid ? seed.Accounts.FindByLogin(entry!.Login) : null;
        // An expired token has its own error, so the client can tell it from the rest; an invalid
        // token and a login with no account both give NoUser.
        error = outcome == TokenStore.Outcome.Expired ? PortalError.SessionExpired() : account == null ? PortalError.NoUser() : null;
        return account;
    }

    /// <summary>
    /// Who asks for content: a guest on "jt" (no account), or on "at" the holder of a valid access token
    /// whose id is the one in the path.
    /// </summary>
    public static bool TryResolveCaller(HttpContext context, string segment, string game, string user, out DemoAccount? account, out IResult? error)
    {
        account = null;
        error = null;
        var options = context.RequestServices.GetRequiredService<PortalServerOptions>();
        if (!IsSegment(segment))
        {
            error = PortalError.NotFound("Adresse inconnue du portail.");
            return false;
        }
        if (game != options.ClientId)
        {
            error = PortalError.InvalidClient();
            return false;
        }
        // A guest passes with a null account, and the user in the path is not looked at; true
        // therefore does not imply an account.
        if (segment == GUEST_SEGMENT) return true;

        account = SignedInAccount(context, out var tokenError);
        if (account == null)
        {
            error = tokenError;
            return false;
        }
        if (account.IdPortal != user)
        {
            error = PortalError.Forbidden("Ce compte ne correspond pas à l'utilisateur demandé.");
            // Cleared so that a false result never hands out an account, even though the token was
            // valid.
            account = null;
            return false;
        }
        return true;
    }

    public static JObject TokenJson(string value, DateTimeOffset expiresAt) =>
        new() { ["value"] = value, ["expiresAt"] = Iso(expiresAt) };

    public static RouteHandlerBuilder MapGetAndPost(this IEndpointRouteBuilder app, string pattern, Delegate handler) =>
        app.MapMethods(pattern, [HttpMethods.Get, HttpMethods.Post], handler);
}
