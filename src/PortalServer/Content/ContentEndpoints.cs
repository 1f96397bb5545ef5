/*
 * Serves the decks of the seed data: summaries, one full deck, version numbers and card pictures.
 * The three deck routes first resolve the caller from the path and request, then let each deck
 * decide whether it is open to that caller's university. The picture route has no user in its
 * path, so it asks for a signed-in account only when the picture belongs to a restricted deck.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json.Linq;

namespace PortalServer;

/// <summary>Deck catalogue, full decks, deck versions and card pictures.</summary>
internal static class ContentEndpoints
{
    private const string API = "/v2/api/{segment}/game/{game}/user/{user}/api/";

    public static void Map(WebApplication app)
    {
        // Content is written in French only: the language asked for does not change the answer.
        app.MapGet(API + "fc_jsonGetDecks", (HttpContext context, string segment, string game, string user, SeedData seed) =>
        {
            // The call can succeed with a null account; the university is then null too, and
            // IsOpenTo decides what such a caller sees.
            if (!PortalEndpoints.TryResolveCaller(context, segment, game, user, out var account, out var error)) return error!;
            var university = account?.UniversityId;
            // Summaries are ready-made JSON texts, so they are joined instead of parsed again;
            // with no open deck the answer is "[]".
            return JsonAnswer.Raw("[" + string.Join(",", seed.Decks.Where(d => d.IsOpenTo(university)).Select(d => d.SummaryJson)) + "]");
        });

        app.MapGet(API + "fc_jsonGetDeckById", (HttpContext context, string segment, string game, string user, SeedData seed) =>
        {
            if (!PortalEndpoints.TryResolveCaller(context, segment, game, user, out var account, out var error)) return error!;
            var ids = context.Request.Query["id"];
            // Exactly one id of plain digits is accepted. "+5", " 5" and "4294967296", which is
            // one above the uint maximum, get a 400, while "007" means deck 7.
            if (ids.Count != 1 || !uint.TryParse(ids[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                return PortalError.BadRequest("invalid_request", "Identifiant de paquet manquant ou invalide.");
            var deck = seed.FindDeck(id);
            if (deck == null) return PortalError.NotFound("Ce paquet n'existe pas ou plus sur le portail.");
            // Comes after the not-found check, so an unknown id gives not found and a restricted
            // deck gives forbidden.
            if (!deck.IsOpenTo(account?.UniversityId))
                return PortalError.Forbidden("Ce paquet est réservé aux étudiants d'une université partenaire.");
            return JsonAnswer.Raw(deck.FullJson);
        });

        app.MapGet(API + "fc_jsonGetDecksDataByIds", (HttpContext context, string segment, string game, string user, SeedData seed) =>
        {
            if (!PortalEndpoints.TryResolveCaller(context, segment, game, user, out var account, out var error)) return error!;
            var answer = new JArray();
            // Without any id the answer is an empty array. Entries follow the order of the query,
            // and an id given twice is answered twice. One malformed id refuses the whole request,
            // unlike an unknown one, which is only skipped.
            foreach (var text in context.Request.Query["id"])
            {
                if (!uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                    return PortalError.BadRequest("invalid_request", "Identifiant de paquet invalide.");
                // Unknown decks and decks the caller may not see are left out; the application drops them.
                var deck = seed.FindDeck(id);
                if (deck != null && deck.IsOpenTo(account?.UniversityId))
                    answer.Add(new JObject { ["id"] = deck.Id, ["version"] = deck.Version });
            }
            return (IResult)new JsonAnswer(answer);
        });

        app.MapGet("/assets/flashcards/images/{card}/{image}", (HttpContext context, string card, string image,
            SeedData seed) =>
        {
            // Only pairs listed by the seed are served: nothing of the request reaches a file path.
            if (!uint.TryParse(card, NumberStyles.None, CultureInfo.InvariantCulture, out var cardId)
                || seed.FindPicture(cardId, image) is not { } picture)
                return PortalError.NotFound("Image introuvable.");
            // Pictures of unrestricted decks are served without looking at the caller, so they
            // load without a bearer token.
            if (picture.Deck.IsRestricted)
            {
                var account = PortalEndpoints.SignedInAccount(context, out var error);
                if (account == null) return error!;
                if (!picture.Deck.IsOpenTo(account.UniversityId))
                    return PortalError.Forbidden("Ce paquet est réservé aux étudiants d'une université partenaire.");
            }
            return Results.File(picture.File, picture.ContentType);
        });
    }
}
