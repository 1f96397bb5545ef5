using System.Globalization;
using System.Text;
using Engine;
using Engine.Net;
using FlashCards.Data;
using Norvane.Portal;

namespace Managers;

/// <summary>Prepares the requests of the portal's content service: catalogue, full deck, deck versions and
/// card images. It never sends them: the caller sends, reads and disposes of each one.</summary>
public static class PortailManager
{
    public const int TIMEOUT = 60;
    public const string GUEST_SEGMENT = "jt";
    public const string USER_SEGMENT = "at";

    /// <summary>The bearer of content requests; by default the portal session's game token.</summary>
    public static Func<Task<string>>? TokenSource { get; set; }

    private sealed class Urls
    {
        public required string AllDecks;
        public required string Deck;
        public required string DeckVersion;
        public required string Image;
    }

    private static EngineRuntime? _runtime;
    private static Urls? _urls;

    private static PortalManager Session =>
        PortalManager.Instance ?? throw new InvalidOperationException("The portal session is gone (application quitting)");

    /// <summary>Base URL + "/v2/api/" + segment + "/game/" + game id + "/user/" + user id (both escaped as path segments) + "/api/", read afresh each time.</summary>
    public static string API_URL
    {
        get
        {
            var session = Session;
            var segment = UserStatusUtility.IsGuest(session.GetUserStatus()) ? GUEST_SEGMENT : USER_SEGMENT;
            return session.GET_BASE_PORTAL_URL + "/v2/api/" + segment + "/game/" + Uri.EscapeDataString(session.GetGameId) + "/user/" + Uri.EscapeDataString(GameDataManager.CurrentUserId) + "/api/";
        }
    }

    public static string ASSETS_URL => Fixed.Image[..^"images/{0}/{1}".Length];
    public static string ALL_DECKS_URL => Fixed.AllDecks;
    public static string DECK_URL => Fixed.Deck;
    public static string DECK_VERSION_URL => Fixed.DeckVersion;
    public static string IMAGE => Fixed.Image;

    // Fixed at the first use for the rest of the run (one engine runtime: the whole process in the application).
    private static Urls Fixed
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (_urls != null && ReferenceEquals(runtime, _runtime)) return _urls;
            var api = API_URL;
            var assets = Session.GET_BASE_PORTAL_URL + "/assets/flashcards/";
            _runtime = runtime;
            return _urls = new Urls
            {
                AllDecks = api + "fc_jsonGetDecks",
                Deck = api + "fc_jsonGetDeckById",
                DeckVersion = api + "fc_jsonGetDecksDataByIds",
                Image = assets + "images/{0}/{1}",
            };
        }
    }

    public static string ID_ARG(uint id) => "?id=" + Decimal(id);

    public static string ID_ARGS(IReadOnlyList<uint> ids)
    {
        if (ids.Count == 0) return "";
        var text = new StringBuilder("?id=").Append(Decimal(ids[0]));
        for (var i = 1; i < ids.Count; i++) text.Append("&id=").Append(Decimal(ids[i]));
        return text.ToString();
    }

    public static string LANGUAGE_ARG(uint languageId, bool firstArgument = true) => (firstArgument ? "?lang=" : "&lang=") + Decimal(languageId);

    public static Task<WebRequest> GET_AllTempDecks(uint languageId) =>
        Prepare(() => WebRequest.Get(ALL_DECKS_URL + LANGUAGE_ARG(languageId)));

    public static Task<WebRequest> GET_Deck(uint id, uint languageId) =>
        Prepare(() => WebRequest.Get(DECK_URL + ID_ARG(id) + LANGUAGE_ARG(languageId, false)));

    public static Task<WebRequest> GET_DecksVersion(IReadOnlyList<uint> ids) =>
        Prepare(() => WebRequest.Get(DECK_VERSION_URL + ID_ARGS(ids)));

    public static Task<WebRequest> GET_Image(uint cardId, string imageId) =>
        Prepare(() =>
        {
            var url = string.Format(CultureInfo.InvariantCulture, IMAGE, Decimal(cardId), imageId);
            Log.Info(url + " ■■■■■■■■■■■ URI");
            return WebRequest.GetTexture(url);
        });

    /// <summary>Sets the headers and the time limit of an unsent GET once the bearer token is known.</summary>
    public static async Task<WebRequest> SetGetRequest(WebRequest request)
    {
        string token;
        try
        {
            token = await (TokenSource?.Invoke() ?? Session.GetGameToken());
        }
        catch
        {
            request.Dispose();
            throw;
        }
        // Expect: 100-continue is off for every request of the engine's client
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Authorization", "Bearer " + token);
        request.Timeout = TIMEOUT;
        return request;
    }

    // a bad address or a missing session fails the task, like a token that could not be had
    private static Task<WebRequest> Prepare(Func<WebRequest> make)
    {
        WebRequest request;
        try
        {
            request = make();
        }
        catch (Exception e)
        {
            return Task.FromException<WebRequest>(e);
        }
        return SetGetRequest(request);
    }

    private static string Decimal(uint value) => value.ToString(CultureInfo.InvariantCulture);
}
