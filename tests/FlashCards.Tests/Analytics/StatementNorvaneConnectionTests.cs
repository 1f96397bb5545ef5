/*
 * Checks how the portal endpoint is chosen and how the record of lost statements is counted,
 * written to disk, reloaded and dropped. Tests build an AnalyticsWorld with sending held, then
 * reach the connection, manager and sender through their static Instance properties, so those are
 * read after start-up. Loss is provoked by lowering maxNbWaitingStatementsToSend and adding past
 * it, and ReadCounts takes the count and the two times back out of the record. The persistence
 * tests look at LostST.dat, and the restart tests shut the first host down before building a
 * second world on the same folder.
 */
using Engine;
using Newtonsoft.Json.Linq;
using Norvane.Xapi;

namespace FlashCards.Tests.Analytics;

public class StatementNorvaneConnectionTests
{
    /// <summary>
    /// Columns are the case name, the host setting, the text of the url file and the base url that
    /// must win. In the second row the comment and other_url are passed over, the key matches
    /// whatever its case, and 7002 beats 7003 because the first matching line is taken. In the
    /// third, splitting at equals signs leaves "/a" from "/a=b".
    /// </summary>
    public static TheoryData<string, string?, string?, string> Bases() => new()
    {
        { "host setting wins", "http://127.0.0.1:7001", "xapi_url = http://127.0.0.1:7002", "http://127.0.0.1:7001" },
        { "file line, trimmed", null, "# portail\nother_url = x\n  XAPI_URL =  http://127.0.0.1:7002  \nxapi_url = http://127.0.0.1:7003", "http://127.0.0.1:7002" },
        { "text up to a second equals sign", null, "xapi_url=http://127.0.0.1:7002/a=b", "http://127.0.0.1:7002/a" },
        { "empty line value falls back to the default", null, "xapi_url =", "http://127.0.0.1:9/default" },
        { "no file falls back to the default", null, null, "http://127.0.0.1:9/default" },
    };

    [Theory]
    [MemberData(nameof(Bases))]
    public void The_portal_endpoint_is_built_from_the_first_base_url_found(string name, string? hostSetting, string? conf, string expectedBase)
    {
        using var world = new AnalyticsWorld(
            "[{\"url\":\"" + expectedBase + "/old\",\"authKey\":\"Basic old\"},{\"url\":\"http://127.0.0.1:7100/lrs\",\"authKey\":\"Basic k\"}]",
            urlsConf: conf,
            extraSettings: hostSetting == null ? null : [new("Analytics:XapiUrl", hostSetting)]);
        world.Start(readyToSend: false);
        var connection = StatementNorvaneConnection.Instance!;
        var addresses = StatementSender.Instance!.LRSAdresses;

        // The name plays no part in the setup; it labels the row in the test report.
        Assert.True(name.Length > 0);
        Assert.Equal(expectedBase, connection.GET_BASE_XAPI_URL);
        // the configured entry under the same base is replaced by the portal endpoint, appended last
        Assert.Equal(2, addresses.Count);
        Assert.Equal("http://127.0.0.1:7100/lrs", addresses[0].url);
        Assert.Equal(expectedBase + "/v1/api/jt/game/flashcards/user/u1234/xapi/statements", addresses[1].url);
        // Only the scheme and a space are present in this setup. That is still not an empty key,
        // which would make the sender skip the address.
        Assert.Equal("Bearer ", addresses[1].authKey);
        Assert.False(connection.IsWeakAnonym);
        // The error belongs to the last row alone, where neither a setting nor a file exists. The
        // row with an empty line value also ends on the default, but its file was there to read,
        // so it must not log this.
        Assert.Equal(conf == null && hostSetting == null, world.Logs.Contains(LogLevel.Error, "ReadUrlsConf ■ "));
    }

    [Fact]
    public void A_user_id_cannot_change_the_endpoint_path()
    {
        using var world = new AnalyticsWorld(extraSettings: [new("Analytics:XapiUrl", "http://127.0.0.1:7001")]);
        // The provider is static and is replaced before Start, so the address can only be built
        // with this id. Slashes, the question mark and the equals sign are escaped while dots
        // stay, which keeps the whole id inside one path segment.
        Norvane.Xapi.XAPIConfig.UserIdProvider = () => "../../admin?x=1";
        world.Start(readyToSend: false);

        Assert.Equal("http://127.0.0.1:7001/v1/api/jt/game/flashcards/user/..%2F..%2Fadmin%3Fx%3D1/xapi/statements",
            StatementNorvaneConnection.Instance!.sendStatementsURL);
    }

    [Fact]
    public void Without_a_portal_url_the_configured_stores_are_left_alone()
    {
        using var world = new AnalyticsWorld("[{\"url\":\"http://127.0.0.1:7100/lrs\",\"authKey\":\"Basic k\"}]",
            extraSettings: [new("Analytics:DefaultXapiUrl", "")]);
        // No host setting, file or default supplies a base here, so nothing is appended and the
        // list keeps its one configured entry.
        world.Start(readyToSend: false);

        Assert.Equal("http://127.0.0.1:7100/lrs", Assert.Single(StatementSender.Instance!.LRSAdresses).url);
    }

    [Fact]
    public void Overflow_counts_lost_statements_and_keeps_the_first_loss_time()
    {
        using var world = new AnalyticsWorld();
        var manager = world.Start(readyToSend: false);
        var connection = StatementNorvaneConnection.Instance!;
        // With room for one, statement 1 is queued without loss, and statements 2, 3 and 4 are
        // each counted as lost, which gives the 3 expected below.
        manager.maxNbWaitingStatementsToSend = 1;
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(1));
        Assert.Null(connection.lostStatement);

        manager.AddStatementToWaitingList(StatementManagerTests.Valid(2));
        // The start time is taken after the first loss so that later losses can be shown to move
        // only the stop time.
        var (_, firstStart, _) = StatementNorvaneConnection.ReadCounts(connection.lostStatement!);
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(3));
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(4));

        var (count, start, stop) = StatementNorvaneConnection.ReadCounts(connection.lostStatement!);
        Assert.Equal(3, count);
        Assert.Equal(firstStart, start);
        // The additions run back to back, so both times may be equal; a strict comparison could
        // fail.
        Assert.True(stop >= start);
        Assert.Single(manager.listStatements);
        // The record travels to the stores inside a batch like any other statement, so it has to
        // be valid xAPI itself.
        XapiValidator.AssertValid(XapiJson.Serialize(connection.lostStatement));
    }

    [Fact]
    public void While_the_list_is_full_the_record_is_written_at_most_once_per_sending_period()
    {
        using var world = new AnalyticsWorld();
        var manager = world.Start(readyToSend: false);
        var file = Path.Combine(world.PlayersData, "LostST.dat");
        // Reads the count from disk rather than from memory, which is what tells a delayed write
        // from a missed loss. A stored "null" gives no record and counts as 0.
        long Stored()
        {
            var record = XapiJson.DeserializeTagged<Statement>(NrbfStringFile.Read(file));
            return record == null ? 0 : StatementNorvaneConnection.ReadCounts(record).Count;
        }
        // A limit of zero makes each added statement a loss.
        manager.maxNbWaitingStatementsToSend = 0;

        manager.AddStatementToWaitingList(StatementManagerTests.Valid(1));
        // The first loss is written at once; the nine that follow stay in memory until the period
        // has run, so the file still says 1.
        Assert.Equal(1, Stored());
        for (uint i = 2; i <= 10; i++) manager.AddStatementToWaitingList(StatementManagerTests.Valid(i));
        Assert.Equal(1, Stored());
        // Just over the five-second period, after which one write brings the file from 1 to 10.
        world.Host.RunSeconds(5.5);
        Assert.Equal(10, Stored());

        // nothing changed: nothing written
        File.Delete(file);
        world.Host.RunSeconds(12);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void The_lost_statement_record_survives_a_restart_and_merges_with_a_new_one()
    {
        using var first = new AnalyticsWorld();
        var manager = first.Start(readyToSend: false);
        manager.maxNbWaitingStatementsToSend = 0;
        for (uint i = 0; i < 4; i++) manager.AddStatementToWaitingList(StatementManagerTests.Valid(i));
        var (_, firstStart, firstStop) = StatementNorvaneConnection.ReadCounts(StatementNorvaneConnection.Instance!.lostStatement!);
        var file = Path.Combine(first.PlayersData, "LostST.dat");
        Assert.True(File.Exists(file));
        // The type name is part of the stored text, so renaming the class or its assembly changes
        // the file format.
        Assert.Contains("\"$type\":\"Norvane.Xapi.Activity, FlashCards\"", NrbfStringFile.Read(file));
        var prefs = File.ReadAllText(Path.Combine(first.DataPath, "prefs.json"));
        first.Host.Shutdown();

        // next run, same data folder and preferences; two more are lost before the store starts
        using var second = new AnalyticsWorld(dataFolder: first.DataPath);
        // Only the instances are created here, so the two losses are recorded before the Step
        // below loads the file. The merge then has to add 4 and 2, keep the earlier start and take
        // the later stop.
        XAPIStartup.EnsureStarted();
        var next = StatementManager.Instance!;
        next.maxNbWaitingStatementsToSend = 0;
        next.AddStatementToWaitingList(StatementManagerTests.Valid(8));
        next.AddStatementToWaitingList(StatementManagerTests.Valid(9));
        second.Host.Step();

        var (count, start, stop) = StatementNorvaneConnection.ReadCounts(StatementNorvaneConnection.Instance!.lostStatement!);
        Assert.Equal(6, count);
        Assert.Equal(firstStart, start);
        Assert.True(stop > firstStop);
        Assert.True(prefs.Length > 0);
    }

    [Fact]
    public void A_tampered_lost_statement_file_is_discarded()
    {
        using var first = new AnalyticsWorld();
        var manager = first.Start(readyToSend: false);
        manager.maxNbWaitingStatementsToSend = 0;
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(1));
        var file = Path.Combine(first.PlayersData, "LostST.dat");
        var text = NrbfStringFile.Read(file);
        var quantity = "quantity-name\":1";
        // Makes sure the replacement below really changes something. The altered file still
        // decodes and parses, so it is refused for its content and not for a read error.
        Assert.Contains(quantity, text);
        NrbfStringFile.Write(file, text.Replace(quantity, "quantity-name\":0"));
        first.Host.Shutdown();

        using var second = new AnalyticsWorld(dataFolder: first.DataPath);
        second.Start(readyToSend: false);

        Assert.Null(StatementNorvaneConnection.Instance!.lostStatement);
        Assert.True(second.Logs.Contains(LogLevel.Warning, "Différences dans les lost statements, delete des lost statements... :c"));
        // the store writes an empty record back in place of the discarded one
        Assert.Equal("null", NrbfStringFile.Read(file));
    }

    [Fact]
    public void A_successful_batch_drops_the_record_it_carried()
    {
        using var store = LoopbackStore.Start();
        // The portal base lies under the same server but does not cover the configured address, so
        // both entries remain and one batch makes two requests.
        using var world = new AnalyticsWorld(Lrs(store.BaseUrl), extraSettings: [new("Analytics:XapiUrl", store.BaseUrl + "/portal")]);
        var manager = world.Start(readyToSend: false);
        var connection = StatementNorvaneConnection.Instance!;
        var results = new List<StatementSender.ResultState>();
        StatementSender.Instance!.OnAllResultsCallbackReceived += results.Add;
        manager.maxNbWaitingStatementsToSend = 1;
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(1));
        manager.AddStatementToWaitingList(StatementManagerTests.Valid(2));
        // Sending is released only after the loss, so the first batch carries the record: one
        // queued statement plus the record makes the 2 per body checked below.
        manager.isReadyToSendData = true;

        Assert.True(world.Host.RunUntil(() => results.Count > 0, maxFrames: 600));

        Assert.Equal(StatementSender.ResultState.AllSucceed, results[0]);
        Assert.Null(connection.lostStatement);
        Assert.Null(connection.lostStatementActivitySent);
        Assert.Equal(2, store.Requests.Count);
        Assert.All(store.Requests, r => Assert.Equal(2, ((JArray)JObject.Parse(r.Body)["statements"]!).Count));
        Assert.Equal("null", NrbfStringFile.Read(Path.Combine(world.PlayersData, "LostST.dat")));
    }

    private static string Lrs(string url) => "[{\"url\":\"" + url + "\",\"authKey\":\"Basic a\"}]";
}
