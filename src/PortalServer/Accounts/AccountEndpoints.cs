/*
 * Maps the routes that take a user from the sign-in form to a token pair. A correct password
 * yields a short-lived code bound to the client and redirect address; the token route trades that
 * code, or an earlier refresh token, for a new access token sent along with the account data. The
 * user information route repeats the account data for a bearer token already held. Accounts come
 * from the seed data, while codes and tokens live in their own stores, which the handlers receive
 * as services.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;

namespace PortalServer;

/// <summary>Sign-in page, token endpoint, user information, portal clock and sign-out page.</summary>
internal static class AccountEndpoints
{
    public const string SIGN_IN_PATH = "/v2/api/oauthFromApp";

    public static void Map(WebApplication app)
    {
        // Uses the same time provider as the code and token expiries, so a client that sets itself
        // by this value can compare it with the expiry instants it receives.
        app.MapGet("/utc", (PortalServerOptions options) =>
            new JsonAnswer(new JObject { ["utc"] = options.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds() }, noStore: true));

        app.MapGetAndPost("/api/logout", () => SignInPage.Html(SignInPage.SignedOut()));

        app.MapGet(SIGN_IN_PATH, (HttpRequest request, PortalServerOptions options) =>
        {
            var fields = SignInPage.Fields.FromQuery(request.Query);
            // The client is checked before the form is shown, so nobody types a password for a
            // client that the POST would refuse.
            return fields.ClientId != options.ClientId
                ? SignInPage.Html(SignInPage.UnknownClient(), StatusCodes.Status403Forbidden)
                : SignInPage.Html(SignInPage.Form(fields, login: "", error: null));
        });

        app.MapPost(SIGN_IN_PATH, async (HttpRequest request, PortalServerOptions options, SeedData seed, AuthorizationCodes codes) =>
        {
            // The answer may hold a code: never kept by a cache.
            request.HttpContext.Response.Headers.CacheControl = "no-store";
            // ReadFormAsync throws on a body that is not a form, so that case is answered with a
            // 400 first.
            if (!request.HasFormContentType)
                return SignInPage.Html(SignInPage.UnknownClient(), StatusCodes.Status400BadRequest);
            var form = await request.ReadFormAsync();
            var fields = SignInPage.Fields.FromForm(form);
            // Checked again because the hidden fields come back from the browser and need not
            // match what the GET was given.
            if (fields.ClientId != options.ClientId)
                return SignInPage.Html(SignInPage.UnknownClient(), StatusCodes.Status403Forbidden);

            var login = form["login"].ToString();
            var account = seed.Accounts.SignIn(login, form["password"].ToString());
            // The form returns with the typed login and the carried fields, so the user only has
            // to retype the password and the sign-in keeps its client and redirect address.
            if (account == null)
                return SignInPage.Html(SignInPage.Form(fields, login, "Identifiant ou mot de passe incorrect."), StatusCodes.Status401Unauthorized);

            // The code stores the account's own login, not the typed text: " LEA " signs in as
            // "lea" and the grant holds "lea".
            var code = codes.Issue(account.Login, fields.ClientId, fields.RedirectUri);
            return SignInPage.Html(SignInPage.Success(account.Pseudo, code));
        });

        app.MapPost("/v2/api/{segment}/game/{game}/oauth/token", async (HttpContext context, string segment, string game,
            PortalServerOptions options, SeedData seed, AuthorizationCodes codes, TokenStore tokens) =>
        {
            if (!PortalEndpoints.IsSegment(segment)) return PortalError.NotFound("Adresse inconnue du portail.");
            // The client id arrives twice, in the path and in the form, and both must equal the
            // configured one.
            if (game != options.ClientId) return PortalError.InvalidClient();
            if (!context.Request.HasFormContentType)
                return PortalError.BadRequest("invalid_request", "La demande de connexion est incomplète.");
            var form = await context.Request.ReadFormAsync();
            if (form["client_id"].ToString() != options.ClientId) return PortalError.InvalidClient();

            DemoAccount? account;
            TokenStore.Issued refresh;
            // A branch either returns an error or leaves both account and refresh set, which the
            // shared ending below the switch relies on. A new grant type must do the same.
            switch (form["grant_type"].ToString())
            {
                case "authorization_code":
                {
                    var code = form["code"].ToString();
                    if (code.Length == 0)
                        return PortalError.BadRequest("invalid_request", "La demande de connexion est incomplète.");
                    // Redeem removes the code at once, so a failure in the checks that follow
                    // still uses it up and the user has to sign in again.
                    var outcome = codes.Redeem(code, out var grant);
                    if (outcome == AuthorizationCodes.Outcome.Unknown)
                        return PortalError.BadRequest("invalid_grant", "Code de connexion invalide, merci de vous reconnecter.");
                    if (outcome == AuthorizationCodes.Outcome.Expired)
                        return PortalError.BadRequest("invalid_grant", "Le code de connexion a expiré, merci de vous reconnecter.");
                    if (grant!.ClientId != options.ClientId || (grant.RedirectUri.Length > 0 && grant.RedirectUri != form["redirect_uri"].ToString()))
                        return PortalError.BadRequest("invalid_grant", "Code de connexion invalide, merci de vous reconnecter.");
                    account = seed.Accounts.FindByLogin(grant.Login);
                    if (account == null) return PortalError.NoUser();
                    refresh = tokens.Issue(TokenStore.Kind.Refresh, account.Login, options.ClientId);
                    break;
                }
                case "refresh_token":
                {
                    var value = form["refresh_token"].ToString();
                    if (value.Length == 0)
                        return PortalError.BadRequest("invalid_request", "La demande de connexion est incomplète.");
                    var outcome = tokens.Check(TokenStore.Kind.Refresh, value, options.ClientId, out var entry);
                    if (outcome == TokenStore.Outcome.Unknown)
                        return PortalError.BadRequest("invalid_grant", "Session inconnue, merci de vous reconnecter.");
                    if (outcome == TokenStore.Outcome.Expired)
                        return PortalError.BadRequest("invalid_grant", "Votre session a expiré, merci de vous reconnecter.");
                    // The login is looked up again on each refresh, so a session whose account has
                    // left the seed file ends with the no-user error even though its token is
                    // still valid.
                    account = seed.Accounts.FindByLogin(entry!.Login);
                    if (account == null) return PortalError.NoUser();
                    // The refresh token stays as it is: two refreshes started together must both succeed.
                    refresh = new TokenStore.Issued(value, entry.ExpiresAt);
                    break;
                }
                default:
                    return PortalError.BadRequest("unsupported_grant_type", "Type de connexion non pris en charge.");
            }

            // Reached by both grants: each exchange issues a fresh access token. After a refresh,
            // the answer repeats the old refresh token with its old expiry, so refreshing does not
            // prolong the session.
            var access = tokens.Issue(TokenStore.Kind.Access, account.Login, options.ClientId);
            var answer = seed.Accounts.AccountJson(account, PortalEndpoints.BaseUrlOf(context.Request));
            answer["accessToken"] = PortalEndpoints.TokenJson(access.Value, access.ExpiresAt);
            answer["refreshToken"] = PortalEndpoints.TokenJson(refresh.Value, refresh.ExpiresAt);
            return (IResult)new JsonAnswer(answer, noStore: true);
        });

        app.MapGet("/v2/api/at/game/{game}/userInfos", (HttpContext context, string game, PortalServerOptions options,
            SeedData seed, TokenStore tokens) =>
        {
            if (game != options.ClientId) return PortalError.InvalidClient();
            // Either an account or an error comes back; the error is read only when the account is
            // null.
            var account = PortalEndpoints.SignedInAccount(context, out var error);
            if (account == null) return (IResult)error!;
            var bearer = PortalEndpoints.BearerOf(context.Request)!;
            // Called for the stored entry, whose expiry goes into the answer; the caller's token
            // is repeated and no new one is issued.
            tokens.Check(TokenStore.Kind.Access, bearer, options.ClientId, out var entry);
            var answer = seed.Accounts.AccountJson(account, PortalEndpoints.BaseUrlOf(context.Request));
            // Only digests of refresh tokens are kept, so this answer carries the access token alone.
            answer["accessToken"] = PortalEndpoints.TokenJson(bearer, entry!.ExpiresAt);
            return new JsonAnswer(answer, noStore: true);
        });

        app.MapGet("/assets/avatars/{name}", (string name, SeedData seed) =>
        {
            var file = seed.FindAvatar(name);
            return file == null ? Results.NotFound() : Results.File(file, "image/png");
        });
    }
}
