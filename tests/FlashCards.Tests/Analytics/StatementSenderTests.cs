/*
 * Drives StatementSender frame by frame against loopback servers that stand for the stores and the
 * portal. Statements enter through StatementManager, leave as a batch once five seconds have
 * passed or more than five are waiting, and end in one ResultState raised after the stores have
 * answered. Tests attach a Batches recorder after Start and before running frames, then compare
 * what was posted, what is left in the waiting list and what became of the lost statement record.
 * Waiting is done by RunUntil with a frame limit, so a missing callback fails the test instead of
 * hanging it.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Norvane.Xapi;

namespace FlashCards.Tests.Analytics;

public class StatementSenderTests
{
    private const string PortalPath = "/v1/api/jt/game/flashcards/user/u1234/xapi/statements";

    /// <summary>
    /// Builds the store list as JSON text. A null format leaves the property out altogether, which
    /// is how the wrapped body is selected in these tests.
    /// </summary>
    internal static string Lrs(params (string url, string authKey, string? format)[] stores) =>
        new JArray(stores.Select(s =>
        {
            var o = new JObject { ["url"] = s.url, ["authKey"] = s.authKey };
            if (s.format != null) o["format"] = s.format;
            return o;
        })).ToString();

    private static KeyValuePair<string, string?> PortalAt(string url) => new("Analytics:XapiUrl", url);

    /// <summary>
    /// Records batch starts and results separately, because a start does not promise a result: with
    /// no usable address Started grows while Results stays empty. Create it after Start, when the
    /// sender exists, and before any frame runs, or early events are missed.
    /// </summary>
    private sealed class Batches
    {
        public readonly List<StatementSender.ResultState> Results = new();
        public int Started;

        public Batches(StatementSender sender)
        {
            sender.OnAllResultsCallbackReceived += Results.Add;
            sender.OnBeforeSendStatement += () => Started++;
        }
    }

    [Fact]
    public void Three_statements_leave_together_once_five_seconds_have_passed()
    {
        using var portal = LoopbackPortal.Start();
        using var store = LoopbackStore.Start();
        using var world = new AnalyticsWorld(Lrs((store.BaseUrl + "/xapi", "Basic c2VjcmV0", null)), extraSettings: [PortalAt(portal.BaseUrl)]);
        var manager = world.Start();
        var sender = StatementSender.Instance!;
        var batches = new Batches(sender);
        var startedAt = Time.Elapsed;
        for (uint i = 1; i <= 3; i++) manager.AddStatementToWaitingList(StatementManagerTests.Valid(i));

        // Stops just short of the five seconds; nothing may have begun, not even the event raised
        // before sending.
        world.Host.RunSeconds(4.9);
        Assert.Equal(0, batches.Started);
        Assert.Empty(store.Requests);

        Assert.True(world.Host.RunUntil(() => batches.Results.Count > 0, maxFrames: 600));
        Assert.True(Time.Elapsed - startedAt > 5f);
        Assert.Equal(new[] { StatementSender.ResultState.AllSucceed }, batches.Results);
        Assert.Empty(manager.listStatements);

        var received = Assert.Single(store.Requests);
        Assert.Equal("/xapi/statements", received.Path);
        Assert.Equal("1.0.3", received.Headers["X-Experience-API-Version"]);
        Assert.StartsWith("application/json", received.Headers["Content-Type"]);
        Assert.Equal("Basic c2VjcmV0", received.Headers["Authorization"]);
        // With an Expect header the client would wait for an interim answer before it sends the
        // body, which a store may not give.
        Assert.False(received.Headers.ContainsKey("Expect"));
        var body = XapiValidator.ParseRaw(received.Body);
        // Compared as a sequence, so the order of the three properties is checked as well as their
        // names.
        Assert.Equal(new[] { "version", "anonym", "statements" }, body.Properties().Select(p => p.Name));
        Assert.Equal("0.1", (string?)body["version"]);
        Assert.True((bool)body["anonym"]!);
        var statements = (JArray)body["statements"]!;
        Assert.Equal(3, statements.Count);
        foreach (var s in statements) XapiValidator.AssertValid(s.ToString());

        // the portal keeps the same body as one line
        var line = Assert.Single(portal.StoredBodies);
        Assert.Equal(3, ((JArray)JObject.Parse(line)["statements"]!).Count);
        Assert.False(world.Logs.Entries.Any(e => e.Message.Contains("c2VjcmV0")), "an authorisation value was logged");
    }

    [Fact]
    public void A_sixth_waiting_statement_starts_a_batch_at_once()
    {
        using var portal = LoopbackPortal.Start();
        using var world = new AnalyticsWorld(extraSettings: [PortalAt(portal.BaseUrl)]);
        var manager = world.Start();
        var sender = StatementSender.Instance!;
        var batches = new Batches(sender);
        // Five waiting statements are not enough; the threshold is passed only by the sixth.
        for (uint i = 1; i <= 5; i++) manager.AddStatementToWaitingList(StatementManagerTests.Valid(i));
        Assert.Equal(0, batches.Started);

        manager.AddStatementToWaitingList(StatementManagerTests.Valid(6));
        // No frame has run since the sixth was added, so the batch starts inside
        // AddStatementToWaitingList itself.
        Assert.Equal(1, batches.Started);
        Assert.Equal(6, sender.listStatementsSent.Count);

        // a seventh while the batch is out waits for the next one
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(7));
        Assert.Equal(1, batches.Started);
        Assert.True(world.Host.RunUntil(() => batches.Results.Count > 0, maxFrames: 120));
        // The six sent statements are removed when the result arrives, and the removal must spare
        // the seventh, which joined the list while they were out.
        Assert.Equal(7u, (uint)StatementIds(manager.listStatements).Single());
        Assert.Equal(6, ((JArray)JObject.Parse(Assert.Single(portal.StoredBodies))["statements"]!).Count);
    }

    [Fact]
    public void One_failing_store_gives_a_partial_success_and_the_batch_is_dropped()
    {
        using var portal = LoopbackPortal.Start();
        using var failing = LoopbackStore.Start(status: 500);
        using var world = new AnalyticsWorld(Lrs((failing.BaseUrl + "/lrs/", "Basic a", null)), extraSettings: [PortalAt(portal.BaseUrl)]);
        var manager = world.Start(readyToSend: false);
        var sender = StatementSender.Instance!;
        var connection = StatementNorvaneConnection.Instance!;
        var batches = new Batches(sender);
        // With room for two, statements 1 and 2 are queued and 3, 4 and 5 are lost, hence the
        // count of 3.
        manager.maxNbWaitingStatementsToSend = 2;
        for (uint i = 1; i <= 5; i++) manager.AddStatementToWaitingList(StatementManagerTests.Valid(i));
        Assert.Equal(3, StatementNorvaneConnection.ReadCounts(connection.lostStatement!).Count);

        manager.isReadyToSendData = true;
        Assert.True(world.Host.RunUntil(() => sender.IsBuilding, maxFrames: 400));
        // one more is lost while the batch is out
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(6));
        Assert.True(world.Host.RunUntil(() => batches.Results.Count > 0, maxFrames: 300));

        Assert.Equal(new[] { StatementSender.ResultState.PartialSucceed }, batches.Results);
        // One success is enough to clear the list, so the store that answered 500 does not get
        // these statements again.
        Assert.Empty(manager.listStatements);
        // The configured address ends with a slash, and the resource name must be joined without
        // doubling it.
        Assert.Equal("/lrs/statements", Assert.Single(failing.Requests).Path);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Erreur LRS : HTTP/1.1 500"));
        var sent = (JArray)JObject.Parse(Assert.Single(portal.StoredBodies))["statements"]!;
        // Two queued statements and the loss record, which goes last and is therefore at index 2.
        Assert.Equal(3, sent.Count);
        Assert.Equal("http://activitystrea.ms/schema/1.0/lose", (string?)sent[2]["verb"]!["id"]);
        // The record sent keeps the count it had when the batch was built; the sixth statement
        // must not slip into it.
        Assert.Equal(3, (int)sent[2]["object"]!["definition"]!["extensions"]!.First!.First!);
        // the record now counts only the statement lost after the batch left
        Assert.Equal(1, StatementNorvaneConnection.ReadCounts(connection.lostStatement!).Count);
        Assert.False(connection.isLostStatementAdded);
    }

    [Fact]
    public void After_a_total_failure_the_lost_statement_record_waits_for_a_batch_that_succeeds()
    {
        using var failing = LoopbackStore.Start(status: 503);
        // Both addresses point to the same failing server, so the batch has no success at all and
        // the result is AllFailed rather than partial.
        using var world = new AnalyticsWorld(Lrs((failing.BaseUrl, "Basic a", null)), extraSettings: [PortalAt(failing.BaseUrl + "/portal")]);
        var manager = world.Start(readyToSend: false);
        var sender = StatementSender.Instance!;
        var connection = StatementNorvaneConnection.Instance!;
        var batches = new Batches(sender);
        // Statement 1 fills the list and statement 2 becomes the loss that the first batch
        // carries.
        manager.maxNbWaitingStatementsToSend = 1;
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(1));
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(2));
        manager.isReadyToSendData = true;
        // Recognises the loss record by its verb, wherever it stands in the batch.
        static bool CarriesLoss(LoopbackStore.Received r) =>
            JObject.Parse(r.Body)["statements"]!.Any(s => (string?)s["verb"]!["id"] == "http://activitystrea.ms/schema/1.0/lose");

        Assert.True(world.Host.RunUntil(() => batches.Results.Count > 0, maxFrames: 600));
        Assert.Equal(StatementSender.ResultState.AllFailed, batches.Results[0]);
        Assert.True(CarriesLoss(failing.Requests.Last()));
        // The ordinary statements are dropped even after a total failure. They are not added to
        // the loss count either, which stays at 1 below; only the record itself is kept for later.
        Assert.Empty(manager.listStatements);
        Assert.Equal(1, StatementNorvaneConnection.ReadCounts(connection.lostStatement!).Count);
        // The mark stays set after the failure, and while it is set the next batch is built
        // without the record. The whole path takes three batches: carried and failed, left out and
        // succeeded, then carried and delivered.
        Assert.True(connection.isLostStatementAdded);
        Assert.Null(connection.lostStatementActivitySent);

        // the next batch goes without it; its success clears the mark
        failing.Status = 200;
        // The list was emptied by the failure, so this statement fits under the limit of one and
        // is queued, not lost.
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(3));
        Assert.True(world.Host.RunUntil(() => batches.Results.Count > 1, maxFrames: 600));
        Assert.Equal(StatementSender.ResultState.AllSucceed, batches.Results[1]);
        Assert.False(CarriesLoss(failing.Requests.Last()));
        Assert.False(connection.isLostStatementAdded);
        // Success of a batch that did not carry the record must clear only the mark, never the
        // record.
        Assert.Equal(1, StatementNorvaneConnection.ReadCounts(connection.lostStatement!).Count);

        // and the one after carries it
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(4));
        Assert.True(world.Host.RunUntil(() => batches.Results.Count > 2, maxFrames: 600));
        Assert.True(CarriesLoss(failing.Requests.Last()));
        Assert.Null(connection.lostStatement);
    }

    [Fact]
    public void Addresses_without_url_or_key_are_skipped_and_the_others_still_receive()
    {
        using var portal = LoopbackPortal.Start();
        using var skipped = LoopbackStore.Start();
        using var store = LoopbackStore.Start();
        // The first address lacks a key, the second lacks a url, and the third already names the
        // statements resource, so it must be used as it is.
        using var world = new AnalyticsWorld(
            Lrs((skipped.BaseUrl, "", null), ("", "Basic k", null), (store.BaseUrl + "/data/xAPI/statements", "Basic b", null)),
            extraSettings: [PortalAt(portal.BaseUrl)]);
        var manager = world.Start();
        var batches = new Batches(StatementSender.Instance!);
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(1));

        Assert.True(world.Host.RunUntil(() => batches.Results.Count > 0, maxFrames: 600));
        // Skipped addresses do not count as failures; otherwise this would be a partial success.
        Assert.Equal(StatementSender.ResultState.AllSucceed, batches.Results[0]);
        Assert.Empty(skipped.Requests);
        Assert.Equal("/data/xAPI/statements", Assert.Single(store.Requests).Path);
        Assert.Single(portal.StoredBodies);
        // One error for each skipped address in the single batch.
        Assert.Equal(2, world.Logs.Messages(LogLevel.Error).Count(m => m.Contains("url ou authkey pas set!")));
    }

    [Fact]
    public void A_standard_store_gets_the_statements_array_and_the_others_the_wrapped_body()
    {
        using var portal = LoopbackPortal.Start();
        using var standard = LoopbackStore.Start();
        using var world = new AnalyticsWorld(Lrs((standard.BaseUrl + "/xapi/", "Basic s", "xapi")), extraSettings: [PortalAt(portal.BaseUrl)]);
        var manager = world.Start();
        var batches = new Batches(StatementSender.Instance!);
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(1));
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(2));

        Assert.True(world.Host.RunUntil(() => batches.Results.Count > 0, maxFrames: 600));
        var received = Assert.Single(standard.Requests);
        Assert.Equal("/xapi/statements", received.Path);
        Assert.Equal("1.0.3", received.Headers["X-Experience-API-Version"]);
        // Parsing as an array throws if the body is wrapped in an object, so this line also checks
        // the outer shape. The portal gets the same two statements in the wrapped form.
        var array = JArray.Parse(received.Body);
        Assert.Equal(2, array.Count);
        foreach (var s in array) XapiValidator.AssertValid(s.ToString());
        Assert.Equal(2, ((JArray)JObject.Parse(Assert.Single(portal.StoredBodies))["statements"]!).Count);
    }

    /// <summary>
    /// A url that ends exactly in "/statements" is left alone, and the name is added to others with
    /// a single slash. The last row shows the limit of that rule: the trailing slash makes the
    /// address a base, so the name is added a second time.
    /// </summary>
    [Theory]
    [InlineData("https://lrs.test/xapi", "https://lrs.test/xapi/statements")]
    [InlineData("https://lrs.test/xapi/", "https://lrs.test/xapi/statements")]
    [InlineData("https://lrs.test/xapi/statements", "https://lrs.test/xapi/statements")]
    [InlineData("https://lrs.test", "https://lrs.test/statements")]
    [InlineData("https://lrs.test/statements/", "https://lrs.test/statements/statements")]
    public void Store_urls_end_with_the_statements_resource(string configured, string posted) =>
        Assert.Equal(posted, StatementSender.StatementsUrl(configured));

    /// <summary>
    /// Columns are the case name, the change that holds sending, the network state and the number
    /// of statements that must remain. A null state leaves the world's own setting in place.
    /// </summary>
    public static TheoryData<string, Action<StatementManager>, NetworkReachability?, int> Held() => new()
    {
        { "collection refused: the list is emptied", m => m.authorizeToSendData = false, null, 0 },
        { "no network: nothing leaves, nothing is removed", _ => { }, NetworkReachability.NotReachable, 2 },
        { "main screen not started", m => m.isReadyToSendData = false, null, 2 },
    };

    [Theory]
    [MemberData(nameof(Held))]
    public void Nothing_is_posted_while_sending_is_held(string name, Action<StatementManager> hold, NetworkReachability? reachability, int left)
    {
        using var portal = LoopbackPortal.Start();
        using var store = LoopbackStore.Start();
        using var world = new AnalyticsWorld(Lrs((store.BaseUrl, "Basic a", null)), reachability: reachability, extraSettings: [PortalAt(portal.BaseUrl)]);
        var manager = world.Start();
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(1));
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(2));
        // Applied after both statements are queued, so a refusal must also clear what was
        // collected before it, while the other two cases must keep both.
        hold(manager);

        // Long enough for two sending periods, so a batch that was merely late would show up.
        world.Host.RunSeconds(12);

        Assert.True(name.Length > 0);
        Assert.Empty(store.Requests);
        Assert.Empty(portal.StoredBodies);
        Assert.Equal(left, manager.listStatements.Count);
    }

    [Fact]
    public void Without_any_usable_address_the_statements_wait()
    {
        using var world = new AnalyticsWorld(lrsAdresses: null, extraSettings: [new("Analytics:DefaultXapiUrl", "")]);
        var manager = world.Start();
        var batches = new Batches(StatementSender.Instance!);
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(1));

        world.Host.RunSeconds(11);

        // Two starts in 11 seconds show that a round without addresses ends cleanly and the next
        // period tries again. No result is raised, so nothing removes the waiting statement.
        Assert.True(batches.Started >= 2);
        Assert.Empty(batches.Results);
        Assert.Single(manager.listStatements);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Aucune adresse défini pour les LA!"));
        Assert.Empty(StatementSender.Instance!.LRSAdresses);
    }

    /// <summary>Answers at once, so answers come back while later stores are still being asked.</summary>
    private sealed class InstantTransport : ILRSTransport
    {
        public readonly List<string> Urls = new();

        public Task<LRSResponse> PostAsync(string url, string body, IReadOnlyList<KeyValuePair<string, string>> headers)
        {
            Urls.Add(url);
            // The task is already complete, so code awaiting it can go on at once without giving
            // up the frame. A sender that compared answers with the stores asked so far would then
            // finish after the first one.
            return Task.FromResult(new LRSResponse(LRSResultKind.Success, 200, "", ""));
        }
    }

    [Fact]
    public void The_result_waits_for_every_store_even_when_the_first_answers_early()
    {
        using var world = new AnalyticsWorld(Lrs(("http://127.0.0.1:1/a", "k", null), ("http://127.0.0.1:1/b", "k", null), ("http://127.0.0.1:1/c", "k", null)),
            extraSettings: [PortalAt("http://127.0.0.1:1/portal")]);
        var transport = new InstantTransport();
        // The transport is static and is set before Start, so no post can go out over the network.
        StatementSender.Transport = transport;
        var manager = world.Start();
        var batches = new Batches(StatementSender.Instance!);
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(1));

        Assert.True(world.Host.RunUntil(() => batches.Results.Count > 0, maxFrames: 600));
        // Extra frames give a second, late result the chance to appear; the comparison below would
        // then fail.
        world.Host.RunFrames(10);

        Assert.Equal(new[] { StatementSender.ResultState.AllSucceed }, batches.Results);
        // Three configured stores plus the portal.
        Assert.Equal(4, transport.Urls.Count);
        Assert.Empty(manager.listStatements);
    }

    /// <summary>
    /// Reads the number that StatementManagerTests.Valid puts in the first extension. It relies on
    /// the object being an Activity with at least one extension and throws for other statements.
    /// </summary>
    private static IEnumerable<long> StatementIds(IEnumerable<Statement> statements) =>
        statements.Select(s => ((Activity)s.@object!).definition!.extensions!.Properties().First().Value.ToObject<long>());
}
