/*
 * Drives the portal over HTTP and checks the flash-card content it serves: the catalogue, full
 * decks, version lists, pictures and the refusals. Apart from the seed test, which loads the seed
 * folder directly, each test starts its own TestPortal, so no state passes between them. Content
 * calls build their path with Api and pass the reply to JsonOf when it should succeed or to
 * TestPortal.AssertPortalErrorAsync when it should not. AssertFlash and AssertDeckSummary hold the
 * JSON shape shared by catalogue entries, full decks and cards. Expected ids and counts come from
 * the seed data, so the two must change together.
 */
using System.Globalization;
using System.Net;
using Newtonsoft.Json.Linq;
using static PortalServer.Tests.DemoLogins;

namespace PortalServer.Tests;

public class ContentTests
{
    /// <summary>
    /// Must stay the id of the one restricted deck in the seed: guests may not see it in the
    /// catalogue and get 403 when they ask for it.
    /// </summary>
    private const uint RESTRICTED_DECK = 106;
    /// <summary>
    /// A guest id is made up by the caller, with no sign-in: the prefix anon_ and 64 hexadecimal
    /// characters, here one run of 16 repeated four times.
    /// </summary>
    private const string GUEST = "anon_0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF";

    /// <summary>
    /// The call brings its own query string and nothing is escaped here, so arguments must already
    /// be valid in a URL. Only the test for a token used on another game passes a game of its own.
    /// </summary>
    private static string Api(string segment, string user, string call, string game = TestPortal.CLIENT_ID) =>
        $"/v2/api/{segment}/game/{game}/user/{user}/api/{call}";

    /// <summary>
    /// Checks the status and media type before parsing, so an error reply fails on its status and
    /// not later on its shape. The root may be an array or an object, which is why callers cast the
    /// result; they also keep ownership of the response and dispose it.
    /// </summary>
    private static async Task<JToken> JsonOf(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JToken.Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A missing key gives null, which equals no type, so this checks presence as well as type. A
    /// JSON null fails too, since its type is Null.
    /// </summary>
    private static void AssertType(JObject record, string key, JTokenType type) =>
        Assert.True(record[key]?.Type == type, $"{key} should be {type} in {record["id"]}, is {record[key]?.Type}");

    /// <summary>
    /// The format is exact and the date must exist: 03-04-2024 passes, while 2024-04-03, 31-02-2024
    /// and a missing key all fail.
    /// </summary>
    private static void AssertDate(JObject record, string key) =>
        Assert.True(DateTime.TryParseExact((string?)record[key], "dd-MM-yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out _),
            $"{key} of {record["id"]} is not dd-MM-yyyy");

    /// <summary>
    /// Checks the fields that decks and cards have in common; AssertDeckSummary calls it for a
    /// deck, and the full deck test calls it for each card.
    /// </summary>
    private static void AssertFlash(JObject record)
    {
        AssertType(record, "id", JTokenType.Integer);
        AssertType(record, "version", JTokenType.String);
        AssertType(record, "originUniversityID", JTokenType.String);
        AssertType(record, "author", JTokenType.String);
        AssertDate(record, "creationDateFormatted");
        AssertDate(record, "lastModificationDateFormatted");
        // The list of universities is optional, but when the key is there it must be an array of
        // strings: the cast throws on anything else.
        if (record.ContainsKey("availableUniversitiesID"))
            Assert.All((JArray)record["availableUniversitiesID"]!, u => Assert.Equal(JTokenType.String, u.Type));
        // The tags array itself is required, yet it may be empty here; the full deck test asks
        // more of a card's tags.
        foreach (var tag in Assert.IsType<JArray>(record["tags"]).Cast<JObject>())
        {
            AssertType(tag, "id", JTokenType.Integer);
            AssertType(tag, "group", JTokenType.Integer);
            AssertType(tag, "name", JTokenType.String);
            AssertType(tag, "tag", JTokenType.String);
            // Both ends count, so 0 and 7 pass. A negative group never reaches the range check,
            // because the cast to uint throws first.
            Assert.InRange((uint)tag["group"]!, 0u, 7u);
        }
    }

    /// <summary>
    /// Serves for catalogue entries and full decks alike, so it says nothing about the cards key,
    /// which only a full deck may have.
    /// </summary>
    private static void AssertDeckSummary(JObject deck)
    {
        AssertFlash(deck);
        AssertType(deck, "name", JTokenType.String);
        AssertType(deck, "description", JTokenType.String);
        AssertType(deck, "cardLength", JTokenType.Integer);
        AssertType(deck, "memory", JTokenType.Integer);
        Assert.True((long)deck["memory"]! > 0);
        foreach (var group in new[] { "components", "disciplines", "levels", "subjects" })
        {
            // Each group holds exactly one entry, with the properties id and name in that order
            // and no others; name before id would fail, as sequences are compared in order.
            var tag = Assert.Single(Assert.IsType<JArray>(deck[group]));
            Assert.Equal(["id", "name"], ((JObject)tag).Properties().Select(p => p.Name));
        }
    }

    [Fact]
    public async Task Catalogue_ForAGuest_ListsTheOpenDecksWithTheirSummaryShape()
    {
        await using var portal = await TestPortal.StartAsync();
        using var response = await portal.GetAsync(Api("jt", GUEST, "fc_jsonGetDecks?lang=1"), "device-1234");
        var decks = Assert.IsType<JArray>(await JsonOf(response)).Cast<JObject>().ToList();

        // The exact count also keeps the two Assert.All checks below from passing on an empty
        // list.
        Assert.Equal(10, decks.Count);
        Assert.DoesNotContain(decks, d => (uint)d["id"]! == RESTRICTED_DECK);
        Assert.All(decks, AssertDeckSummary);
        Assert.All(decks, d => Assert.False(d.ContainsKey("cards")));
    }

    /// <summary>
    /// Goes from the catalogue to each deck, its cards and their pictures, all as a guest, so the
    /// restricted deck is not covered here.
    /// </summary>
    [Fact]
    public async Task FullDeck_MatchesItsSummaryAndEveryPictureCanBeDownloaded()
    {
        await using var portal = await TestPortal.StartAsync();
        using var catalogueResponse = await portal.GetAsync(Api("jt", GUEST, "fc_jsonGetDecks?lang=1"));
        var catalogue = (JArray)await JsonOf(catalogueResponse);
        var pictures = 0;
        foreach (var summary in catalogue.Cast<JObject>())
        {
            var id = (uint)summary["id"]!;
            using var response = await portal.GetAsync(Api("jt", GUEST, $"fc_jsonGetDeckById?id={id}&lang=1"));
            var deck = Assert.IsType<JObject>(await JsonOf(response));
            AssertDeckSummary(deck);
            // Only the summary's keys are compared, so the full deck may add others such as cards.
            // A key that the full deck lacks gives null and fails the comparison.
            foreach (var key in summary.Properties().Select(p => p.Name))
                Assert.True(JToken.DeepEquals(summary[key], deck[key]), $"{key} of deck {id}");

            var cards = Assert.IsType<JObject>(deck["cards"]);
            // Cards come as an object keyed by card id, not as an array, and cardLength must equal
            // the number of its members.
            Assert.Equal((int)summary["cardLength"]!, cards.Count);
            foreach (var member in cards.Properties())
            {
                var card = Assert.IsType<JObject>(member.Value);
                AssertFlash(card);
                // The key must be the card's id in plain decimal, because the same text is used as
                // the folder in the picture address below.
                Assert.Equal(member.Name, ((uint)card["id"]!).ToString(CultureInfo.InvariantCulture));
                AssertType(card, "cardName", JTokenType.String);
                AssertType(card, "entryDate", JTokenType.Integer);
                AssertType(card, "reversible", JTokenType.Boolean);
                AssertType(card, "question", JTokenType.String);
                AssertType(card, "questionTag", JTokenType.String);
                AssertType(card, "picture", JTokenType.String);
                AssertType(card, "expectedAnswers", JTokenType.Integer);
                AssertType(card, "answerTag", JTokenType.String);
                Assert.All(Assert.IsType<JArray>(card["sources"]).Cast<JObject>(),
                    s => Assert.Equal(["text", "url", "refYear"], s.Properties().Select(p => p.Name)));
                var groups = card["tags"]!.Select(t => (uint)t["group"]!).ToHashSet();
                // Assert.Subset takes the superset first, so each card needs at least one tag in
                // every one of the groups 1, 2, 3 and 4. Groups {1, 2, 3, 4, 5} pass, {1, 2, 3}
                // fail.
                Assert.Subset(groups, new HashSet<uint> { 1, 2, 3, 4 });

                var answers = Assert.IsType<JObject>(card["answers"]);
                Assert.NotEmpty(answers);
                Assert.Equal(answers.Count, (int)card["expectedAnswers"]!);
                // Gathers the card's own picture and those of its answers. A card or answer
                // without a picture carries the text "NULL", not a JSON null, so that text is
                // filtered out before downloading.
                var images = new List<string> { (string)card["picture"]! };
                foreach (var answer in answers.Properties())
                {
                    Assert.True(uint.TryParse(answer.Name, out _));
                    Assert.False(string.IsNullOrWhiteSpace((string?)answer.Value["answer"]));
                    images.Add((string)answer.Value["picture"]!);
                }
                foreach (var image in images.Where(i => i != "NULL"))
                {
                    // Pictures of answers are also served under the id of their card, not under
                    // the key of the answer.
                    using var picture = await portal.GetAsync($"/assets/flashcards/images/{member.Name}/{image}");
                    Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
                    var bytes = await picture.Content.ReadAsByteArrayAsync();
                    var isPng = bytes.AsSpan().StartsWith(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' });
                    var isJpeg = bytes.AsSpan().StartsWith(new byte[] { 0xFF, 0xD8, 0xFF });
                    // The content is judged by its first bytes. A name ending in .png needs the
                    // PNG signature, and any other name is taken to be a JPEG.
                    Assert.True(image.EndsWith(".png") ? isPng : isJpeg, $"{image} is not what its name says");
                    pictures++;
                }
            }
        }
        // Without this count the test would pass with no download at all, for instance if every
        // picture were "NULL".
        Assert.True(pictures > 0);
    }

    [Fact]
    public async Task Seed_CoversTheCatalogueTheApplicationNeeds()
    {
        var seed = SeedData.Load(new PortalServerOptions().ResolveSeedFolder());
        var decks = seed.Decks.Select(d => d.Full).ToList();
        // Joins the names a deck has in one group. As a group holds a single entry, the distinct
        // results below count the different components, disciplines, levels and subjects in use.
        string Names(JObject deck, string group) => string.Join(",", deck[group]!.Select(t => (string)t["name"]!));

        Assert.True(decks.Count >= 10);
        Assert.Equal(2, decks.Select(d => Names(d, "components")).Distinct().Count());
        Assert.True(decks.Select(d => Names(d, "disciplines")).Distinct().Count() >= 3);
        Assert.True(decks.Select(d => Names(d, "levels")).Distinct().Count() >= 2);
        Assert.True(decks.Select(d => Names(d, "subjects")).Distinct().Count() >= 5);
        // Both limits are allowed: a deck of 20 or 60 cards passes, one of 19 or 61 fails.
        Assert.All(decks, d => Assert.InRange(((JObject)d["cards"]!).Count, 20, 60));
        Assert.Single(seed.Decks, d => d.IsRestricted);
        var pictures = decks.SelectMany(d => ((JObject)d["cards"]!).Properties())
            .SelectMany(c => new[] { (string)c.Value["picture"]! }.Concat(((JObject)c.Value["answers"]!).Properties().Select(a => (string)a.Value["picture"]!)))
            .Where(p => p != "NULL").ToList();
        // With only one of the two kinds, the full deck test would exercise just one of its
        // signature checks.
        Assert.Contains(pictures, p => p.EndsWith(".png"));
        Assert.Contains(pictures, p => p.EndsWith(".jpg"));
        Assert.Equal(decks.Count, decks.Select(d => (string)d["name"]!).Distinct().Count());
    }

    /// <summary>
    /// A null password means that the reader does not sign in, and the login is then unused.
    /// </summary>
    public static TheoryData<string, string?, bool> Readers => new()
    {
        // login, password, sees the restricted deck
        { "", null, false },
        { FREE_STUDENT, FREE_STUDENT_PASSWORD, false },
        { PARTNER_STUDENT, PARTNER_STUDENT_PASSWORD, true },
        { TEACHER, TEACHER_PASSWORD, true },
    };

    /// <summary>
    /// The same rule shows differently in each call: the catalogue and the version list silently
    /// leave the deck out, while asking for the deck itself is refused with 403.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readers))]
    public async Task RestrictedDeck_OnlyForThePartnerUniversity(string login, string? password, bool allowed)
    {
        await using var portal = await TestPortal.StartAsync();
        string segment = "jt", user = GUEST, bearer = "device-1234";
        if (password != null)
        {
            // Signing in changes all three values together: the "at" segment goes with the
            // account's portal id and its access token, the "jt" segment with a guest id and a
            // device bearer.
            var answer = await portal.SignInAsync(login, password);
            (segment, user, bearer) = ("at", (string)answer["idPortal"]!, (string)answer["accessToken"]!["value"]!);
        }

        using var catalogue = await portal.GetAsync(Api(segment, user, "fc_jsonGetDecks?lang=1"), bearer);
        var ids = ((JArray)await JsonOf(catalogue)).Select(d => (uint)d["id"]!).ToList();
        Assert.Equal(allowed, ids.Contains(RESTRICTED_DECK));

        using var versions = await portal.GetAsync(Api(segment, user, $"fc_jsonGetDecksDataByIds?id={RESTRICTED_DECK}&id=101"), bearer);
        var versionIds = ((JArray)await JsonOf(versions)).Select(v => (uint)v["id"]!).ToList();
        // The restricted id is asked first, so a permitted reader gets 106 then 101, and the
        // others get 101 alone without an error.
        Assert.Equal(allowed ? [RESTRICTED_DECK, 101u] : [101u], versionIds);

        using var deck = await portal.GetAsync(Api(segment, user, $"fc_jsonGetDeckById?id={RESTRICTED_DECK}&lang=1"), bearer);
        if (!allowed)
        {
            await TestPortal.AssertPortalErrorAsync(deck, HttpStatusCode.Forbidden);
            // A refused reader has no deck to read a picture path from, so the rest applies to
            // permitted readers only.
            return;
        }
        var full = (JObject)await JsonOf(deck);
        Assert.Equal(["univ-valcourt"], full["availableUniversitiesID"]!.Values<string>());
        // First throws when nothing matches, so the restricted deck needs at least one card with a
        // picture of its own; pictures on answers do not count here.
        var withPicture = ((JObject)full["cards"]!).Properties().First(c => (string)c.Value["picture"]! != "NULL");
        var path = $"/assets/flashcards/images/{withPicture.Name}/{(string)withPicture.Value["picture"]!}";

        using (var picture = await portal.GetAsync(path, bearer))
            Assert.Equal(HttpStatusCode.OK, picture.StatusCode);
        // The picture follows the restriction of its deck: the path that just worked with the
        // access token gives 401 with a device bearer.
        using var anonymous = await portal.GetAsync(path, "device-1234");
        await TestPortal.AssertPortalErrorAsync(anonymous, HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task Versions_KeepTheAskedOrderAndLeaveUnknownDecksOut()
    {
        await using var portal = await TestPortal.StartAsync();
        using var response = await portal.GetAsync(Api("jt", GUEST, "fc_jsonGetDecksDataByIds?id=203&id=999&id=101"));
        var versions = (JArray)await JsonOf(response);

        // Comparing the exact text fixes the order asked for (203 before 101), the absence of
        // unknown 999, the order of the properties, the version as a string and the lack of
        // further fields.
        Assert.Equal("[{\"id\":203,\"version\":\"3\"},{\"id\":101,\"version\":\"3\"}]", versions.ToString(Newtonsoft.Json.Formatting.None));
    }

    /// <summary>
    /// An id that is missing, repeated, negative or not a number gives 400, and a well-formed id
    /// with no deck gives 404. The version list ignores unknown ids but still rejects the request
    /// for a malformed one.
    /// </summary>
    [Theory]
    [InlineData("fc_jsonGetDeckById?lang=1", HttpStatusCode.BadRequest)]
    [InlineData("fc_jsonGetDeckById?id=abc&lang=1", HttpStatusCode.BadRequest)]
    [InlineData("fc_jsonGetDeckById?id=-5&lang=1", HttpStatusCode.BadRequest)]
    [InlineData("fc_jsonGetDeckById?id=101&id=102&lang=1", HttpStatusCode.BadRequest)]
    [InlineData("fc_jsonGetDeckById?id=999&lang=1", HttpStatusCode.NotFound)]
    [InlineData("fc_jsonGetDecksDataByIds?id=12x", HttpStatusCode.BadRequest)]
    public async Task BadContentRequests_GetAnError(string call, HttpStatusCode status)
    {
        await using var portal = await TestPortal.StartAsync();
        using var response = await portal.GetAsync(Api("jt", GUEST, call));
        await TestPortal.AssertPortalErrorAsync(response, status);
    }

    /// <summary>
    /// A bearer that is not a valid access token gives 401; a valid one used for another user or
    /// another game gives 403. The fixed id 10001 must remain the portal id of FREE_STUDENT in the
    /// seed.
    /// </summary>
    [Fact]
    public async Task SignedInSegment_ChecksTheBearerAndTheUser()
    {
        await using var portal = await TestPortal.StartAsync();
        var answer = await portal.SignInAsync(FREE_STUDENT, FREE_STUDENT_PASSWORD);
        var access = (string)answer["accessToken"]!["value"]!;

        using (var noToken = await portal.GetAsync(Api("at", "10001", "fc_jsonGetDecks?lang=1"), "device-1234"))
            await TestPortal.AssertPortalErrorAsync(noToken, HttpStatusCode.Unauthorized);
        using (var otherUser = await portal.GetAsync(Api("at", "10002", "fc_jsonGetDecks?lang=1"), access))
            await TestPortal.AssertPortalErrorAsync(otherUser, HttpStatusCode.Forbidden);
        using (var otherGame = await portal.GetAsync(Api("at", "10001", "fc_jsonGetDecks?lang=1", game: "other-game"), access))
            await TestPortal.AssertPortalErrorAsync(otherGame, HttpStatusCode.Forbidden);
        using (var ok = await portal.GetAsync(Api("at", "10001", "fc_jsonGetDecks?lang=1"), access))
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);

        // Moves the portal's clock by 3601 seconds, after which the token accepted just above must
        // be refused. This step has to stay last, since the earlier checks need the token to be
        // alive.
        portal.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        using var expired = await portal.GetAsync(Api("at", "10001", "fc_jsonGetDecks?lang=1"), access);
        await TestPortal.AssertPortalErrorAsync(expired, HttpStatusCode.Unauthorized);
    }

    /// <summary>
    /// Each path gives a plain 404: no such file, a picture that belongs to another card, encoded
    /// slashes leading up to accounts.json, and a card id that is not a number.
    /// </summary>
    [Theory]
    [InlineData("/assets/flashcards/images/101001/missing.png")]
    [InlineData("/assets/flashcards/images/101002/coeur-cavites.png")] // a picture of another card
    [InlineData("/assets/flashcards/images/101001/..%2F..%2Faccounts.json")]
    [InlineData("/assets/flashcards/images/abc/coeur-cavites.png")]
    public async Task Pictures_OnlyThoseOfTheCard(string path)
    {
        await using var portal = await TestPortal.StartAsync();
        using var response = await portal.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
