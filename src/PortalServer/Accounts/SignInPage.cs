/*
 * Builds the HTML pages of the sign-in and sign-out routes as strings, all through one shared page
 * frame. The query of the first request is turned into a list of fields, written into the form as
 * hidden inputs and read back from the POST, so the server keeps no state between the two
 * requests. After a successful sign-in, the page hands the code to the host application by script,
 * or shows it when no host is listening.
 */
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace PortalServer;

/// <summary>The French pages of the portal's web side: sign-in form, its outcome, sign-out.</summary>
internal static class SignInPage
{
    /// <summary>The sign-in query, carried through the form as hidden fields.</summary>
    public sealed record Fields(IReadOnlyList<KeyValuePair<string, string>> Carried)
    {
        /// <summary>
        /// Left out of the carried fields because the form has its own inputs for them. Otherwise a
        /// failed attempt would write the typed password back into the page as a hidden field and
        /// send the login twice.
        /// </summary>
        private static readonly HashSet<string> OWN = ["login", "password"];

        public string ClientId => Get("client_id");
        public string RedirectUri => Get("redirect_uri");

        /// <summary>
        /// Without a match, FirstOrDefault gives an empty pair whose Value is null, so a missing
        /// key reads as "".
        /// </summary>
        private string Get(string key) => Carried.FirstOrDefault(p => p.Key == key).Value ?? "";

        public static Fields FromQuery(IQueryCollection query) => From(query.Select(p => (p.Key, p.Value)));

        public static Fields FromForm(IFormCollection form) => From(form.Select(p => (p.Key, p.Value)));

        /// <summary>
        /// A repeated parameter becomes one field with its values joined by commas: "a=1&amp;a=2"
        /// is carried as a = "1,2". A repeated client_id therefore no longer equals the configured
        /// one.
        /// </summary>
        private static Fields From(IEnumerable<(string Key, StringValues Value)> pairs) =>
            new(pairs.Where(p => !OWN.Contains(p.Key)).Select(p => KeyValuePair.Create(p.Key, p.Value.ToString())).ToList());
    }

    public static IResult Html(string body, int status = StatusCodes.Status200OK) =>
        Results.Content(body, "text/html; charset=utf-8", Encoding.UTF8, status);

    private static string E(string text) => HtmlEncoder.Default.Encode(text);

    public static string Form(Fields fields, string login, string? error)
    {
        var hidden = new StringBuilder();
        // Names are encoded as well as values, since both come from the request and end up inside
        // attributes.
        foreach (var (key, value) in fields.Carried)
            hidden.Append($"<input type=\"hidden\" name=\"{E(key)}\" value=\"{E(value)}\">\n");
        var message = error == null ? "" : $"<p class=\"error\" role=\"alert\">{E(error)}</p>\n";
        // The action holds the bare path without a query, so the hidden fields alone bring
        // client_id and redirect_uri to the POST.
        return Page("Connexion", $"""
            <h1>Connexion</h1>
            <p class="lead">Connectez-vous avec votre compte du portail pour retrouver vos paquets de révision.</p>
            {message}<form method="post" action="{AccountEndpoints.SIGN_IN_PATH}" autocomplete="on">
            {hidden}<label for="login">Identifiant</label>
            <input id="login" name="login" type="text" value="{E(login)}" autocapitalize="none" autocorrect="off" spellcheck="false" required autofocus>
            <label for="password">Mot de passe</label>
            <input id="password" name="password" type="password" required>
            <button type="submit">Se connecter</button>
            </form>
            """);
    }

    public static string Success(string pseudo, string code)
    {
        // The code appears twice below and each place needs its own encoding: this one for the
        // script string, E for the visible text.
        var codeJs = JavaScriptEncoder.Default.Encode(code);
        // With the $$ prefix only doubled braces insert a value, so the script keeps its single
        // ones. The script posts {"authCode": "..."} as a JSON string through window.appBridge;
        // without that bridge it reveals the hidden panel so the code can be copied by hand.
        return Page("Connexion réussie", $$"""
            <h1>Connexion réussie</h1>
            <p class="lead">Bonjour {{E(pseudo)}}, retour à l'application…</p>
            <div id="code-panel" hidden>
            <p>Aucune application n'attend cette connexion. Code de connexion :</p>
            <p><code id="auth-code">{{E(code)}}</code></p>
            </div>
            <script>
            (function () {
              var message = JSON.stringify({ authCode: "{{codeJs}}" });
              if (window.appBridge && typeof window.appBridge.postMessage === "function") {
                window.appBridge.postMessage(message);
              } else {
                document.getElementById("code-panel").hidden = false;
              }
            })();
            </script>
            """);
    }

    public static string UnknownClient() => Page("Connexion impossible", """
        <h1>Connexion impossible</h1>
        <p class="error" role="alert">Cette application n'est pas reconnue par le portail.</p>
        """);

    public static string SignedOut() => Page("Déconnexion", """
        <h1>Déconnexion</h1>
        <p class="lead">Vous êtes déconnecté du portail.</p>
        """);

    /// <summary>
    /// Only the title is encoded here. The content goes in as it stands because it is markup, so a
    /// caller must pass each outside value through E before building it.
    /// </summary>
    private static string Page(string title, string content) => $$"""
        <!DOCTYPE html>
        <html lang="fr">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{E(title)}} — Portail</title>
        <style>
          :root { color-scheme: dark; }
          * { box-sizing: border-box; }
          body { margin: 0; min-height: 100vh; display: flex; align-items: center; justify-content: center;
                 background: #1B2430; color: #FFFFFF; font-family: "DejaVu Sans", Verdana, sans-serif; }
          main { width: min(92vw, 440px); background: #263241; border-radius: 18px; padding: 32px 28px;
                 box-shadow: 0 12px 32px rgba(0, 0, 0, 0.35); }
          h1 { margin: 0 0 12px; font-size: 1.6em; color: #27D4B8; }
          .lead { margin: 0 0 20px; color: #C9D3DE; line-height: 1.4; }
          label { display: block; margin: 16px 0 6px; font-size: 0.95em; color: #C9D3DE; }
          input[type=text], input[type=password] { width: 100%; padding: 14px 12px; font-size: 1.05em; border-radius: 10px;
                 border: 1px solid #3A4A5E; background: #1B2430; color: #FFFFFF; }
          input:focus { outline: 2px solid #27D4B8; border-color: transparent; }
          button { width: 100%; margin-top: 26px; padding: 16px; font-size: 1.1em; font-weight: bold; border: none;
                   border-radius: 12px; background: #27D4B8; color: #1B2430; cursor: pointer; }
          button:hover { background: #3BE3C8; }
          .error { margin: 0 0 12px; padding: 10px 12px; border-radius: 10px; background: rgba(229, 72, 77, 0.15);
                   color: #FF8A8E; border: 1px solid #E5484D; }
          code { display: block; padding: 12px; border-radius: 10px; background: #1B2430; color: #FA9419;
                 font-size: 1.05em; word-break: break-all; user-select: all; }
        </style>
        </head>
        <body>
        <main>
        {{content}}
        </main>
        </body>
        </html>
        """;
}
