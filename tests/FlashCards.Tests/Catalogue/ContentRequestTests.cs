/*
 * Checks the requests PortailManager prepares for the content service, and the texts
 * ByteTextHelper makes of byte counts. Most tests build a CatalogueWorld without a portal and let
 * world.RunTask drive the asynchronous preparation, so they inspect a request that is never sent.
 * The others start the portal with seed decks and follow a download or a sent request to its end.
 * Signing in moves the user from the guest segment to the user segment and changes the bearer,
 * which also decides which decks the portal lists.
 */
using Engine;
using Engine.Net;
using Managers;
using Tools;

namespace FlashCards.Tests.Catalogue;

/// <summary>The prepared requests of the content service and the size texts.</summary>
public sealed class ContentRequestTests
{
    /// <summary>
    /// Each row holds a delegate and not a request, because preparing one needs a world and that
    /// exists only inside the test. Several ids repeat the key, as in id=12&amp;id=15, and an empty
    /// array leaves out the question mark too.
    /// </summary>
    public static TheoryData<string, Func<Task<WebRequest>>, string> Requests() => new()
    {
        { "catalogue", () => PortailManager.GET_AllTempDecks(0), "/api/fc_jsonGetDecks?lang=0" },
        { "deck", () => PortailManager.GET_Deck(12, 1), "/api/fc_jsonGetDeckById?id=12&lang=1" },
        { "versions", () => PortailManager.GET_DecksVersion(new uint[] { 12, 15 }), "/api/fc_jsonGetDecksDataByIds?id=12&id=15" },
        { "one version", () => PortailManager.GET_DecksVersion(new uint[] { 7 }), "/api/fc_jsonGetDecksDataByIds?id=7" },
        { "no version", () => PortailManager.GET_DecksVersion(Array.Empty<uint>()), "/api/fc_jsonGetDecksDataByIds" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_guest_asks_on_the_guest_segment_with_the_device_as_bearer(string name, Func<Task<WebRequest>> prepare, string ending)
    {
        using var world = new CatalogueWorld(startPortal: false);
        using var request = world.RunTask(prepare);

        Assert.Equal("http://127.0.0.1:9/v2/api/jt/game/" + CatalogueWorld.GameId + "/user/" + CatalogueWorld.GuestId + ending, request.Url);
        // Preparing does not send: the caller gets the request back and starts it.
        Assert.False(request.IsSent, name);
        Assert.Equal("GET", request.Method);
        Assert.Equal(60, request.Timeout);
        Assert.Equal("Bearer " + Application.DeviceUniqueIdentifier, HeaderOf(request, "Authorization"));
    }

    [Fact]
    public void An_image_request_decodes_a_picture_and_logs_its_address()
    {
        using var world = new CatalogueWorld(startPortal: false);
        using var request = world.RunTask(() => PortailManager.GET_Image(101001, "coeur-cavites.png"));

        Assert.Equal("http://127.0.0.1:9/assets/flashcards/images/101001/coeur-cavites.png", request.Url);
        Assert.True(request.DecodesTexture);
        Assert.True(world.Logs.Contains(LogLevel.Information, request.Url + " ■■■■■■■■■■■ URI"));
    }

    [Fact]
    public void The_addresses_are_fixed_at_first_use()
    {
        using var world = new CatalogueWorld(startPortal: false);
        // This first read must come before the id changes, or the test would prove nothing:
        // ALL_DECKS_URL keeps the id it was first built with, while API_URL follows the current
        // user.
        var first = PortailManager.ALL_DECKS_URL;
        world.User.Id = "someone-else";

        Assert.Equal(first, PortailManager.ALL_DECKS_URL);
        Assert.Contains("/user/someone-else/", PortailManager.API_URL);
    }

    [Fact]
    public void A_token_that_cannot_be_had_fails_the_prepared_request()
    {
        using var world = new CatalogueWorld(startPortal: false);
        PortailManager.TokenSource = () => Task.FromException<string>(new InvalidOperationException("no token"));

        Task<WebRequest>? task = null;
        MainLoop.Post(() => task = PortailManager.GET_Deck(1, 1));
        // The task variable stays null until the loop runs the posted call, so one step is needed
        // before RunUntil may dereference it.
        world.Host.Step();
        Assert.True(world.Host.RunUntil(() => task!.IsCompleted));
        // The state is read instead of awaiting the task, which would throw the token error into
        // the test.
        Assert.True(task!.IsFaulted);
    }

    [Fact]
    public void A_signed_in_student_reads_the_catalogue_on_the_user_segment_with_the_access_token()
    {
        using var world = new CatalogueWorld(new[]
        {
            CatalogueWorld.SeedDeck(1),
            CatalogueWorld.SeedDeck(2, restrictedTo: new[] { CatalogueWorld.PartnerUniversity }),
        });
        // Signing in comes before the address is read below, since ALL_DECKS_URL is fixed at first
        // use.
        var session = world.SignIn();

        Assert.Contains("/v2/api/at/game/" + CatalogueWorld.GameId + "/user/" + CatalogueWorld.StudentId + "/api/", PortailManager.ALL_DECKS_URL);
        using (var request = world.RunTask(() => PortailManager.GET_AllTempDecks(1)))
            Assert.Equal("Bearer " + session.AccessToken.Get!.value, HeaderOf(request, "Authorization"));

        world.Run(world.Manager.DownloadTempDecks(1));
        Assert.Equal(new[] { "counted:2", "loaded" }, world.Events);
        // Keys are sorted because a dictionary promises no order.
        Assert.Equal(new uint[] { 1, 2 }, world.Manager.TempDecks.Keys.Order());
    }

    [Fact]
    public void A_guest_does_not_see_the_deck_kept_for_the_partner_university()
    {
        using var world = new CatalogueWorld(new[]
        {
            CatalogueWorld.SeedDeck(1),
            CatalogueWorld.SeedDeck(2, restrictedTo: new[] { CatalogueWorld.PartnerUniversity }),
        });
        world.Run(world.Manager.DownloadTempDecks(1));

        Assert.Equal(new[] { "counted:1", "loaded" }, world.Events);
        Assert.Equal(new uint[] { 1 }, world.Manager.TempDecks.Keys);
    }

    /// <summary>
    /// The unit changes only above a thousand: 1000 stays in o, 1001 is 1.001 Ko and rounds up to
    /// 2. In the same way 1000000 is still 1000 Ko, and 1000001 becomes 2 Mo.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, "o")]
    [InlineData(1000, 1000f, "o")]
    [InlineData(1001, 2f, "Ko")]
    [InlineData(999999, 1000f, "Ko")]
    [InlineData(1000000, 1000f, "Ko")]
    [InlineData(1000001, 2f, "Mo")]
    [InlineData(1500000, 2f, "Mo")]
    [InlineData(25000000, 25f, "Mo")]
    public void Sizes_are_rounded_up_in_their_unit(long bytes, float rounded, string unit)
    {
        Assert.Equal(rounded, ByteTextHelper.RoundBytes(bytes));
        Assert.Equal(unit, ByteTextHelper.GetByteMetric(bytes));
        Assert.Equal(rounded + " " + unit, ByteTextHelper.SizeText(bytes));
    }

    /// <summary>
    /// Unescaped, the slashes of the second id would add path segments, the question mark would
    /// open the query and the hash would cut the address. Dots need no escape once the slashes
    /// around them are encoded.
    /// </summary>
    [Theory]
    [InlineData("anon_guest", "anon_guest")]
    [InlineData("a b/../c?d#e", "a%20b%2F..%2Fc%3Fd%23e")]
    public void The_portal_receives_the_declared_content_type_and_the_user_id_as_one_escaped_segment(string userId, string onTheWire)
    {
        using var world = new CatalogueWorld();
        world.User.Id = userId;
        using var request = world.RunTask(() => PortailManager.GET_AllTempDecks(0));
        world.RunTask(() => request.SendAsync());

        // The raw target is compared because a decoded path would hide whether the id was escaped.
        // Single also fails if the request arrives twice.
        var received = Assert.Single(world.Received, r => r.RawTarget.Contains("fc_jsonGetDecks"));
        Assert.Equal("GET", received.Method);
        Assert.Equal("/v2/api/jt/game/" + CatalogueWorld.GameId + "/user/" + onTheWire + "/api/fc_jsonGetDecks?lang=0", received.RawTarget);
        Assert.Equal("application/json", received.Header("Content-Type"));
        Assert.Equal("Bearer " + Application.DeviceUniqueIdentifier, received.Header("Authorization"));
    }

    /// <summary>
    /// Gives null when the header is absent and throws when it is present twice; the name must
    /// match in case.
    /// </summary>
    private static string? HeaderOf(WebRequest request, string name) =>
        request.RequestHeaders.Where(h => h.Key == name).Select(h => h.Value).SingleOrDefault();
}
