/*
 * Drives the application's statement queue in a headless host against a running store and compares
 * what the store then holds. StartApp writes the asset files and replaces process-wide settings,
 * so it needs a store that is already listening. The test queues statements, SendAll runs frames
 * until they are answered, and the store's query gives the result. A second round takes answers
 * back, one already sent and one still waiting. Dispose puts the process-wide values back.
 */
using Engine;
using Engine.Hosting;
using Newtonsoft.Json.Linq;
using Norvane.Flashcards;
using Norvane.Xapi;
using Norvane.Xapi.StatementStructure;

namespace FlashCards.EndToEnd;

/// <summary>The application's statements, sent by its own sender to a real learning record store given as an
/// "xapi" store entry, then read back through the store's statements API.</summary>
public sealed class LearningRecordStoreTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fc-e2e-lrs-" + Guid.NewGuid().ToString("N"));
    // process-wide seams set for this test, put back afterwards
    private readonly Microsoft.Extensions.Configuration.IConfiguration _settings = AppSettings.Configuration;
    /// <summary>
    /// Field initialisers run before the test body, so these hold the values from before StartApp
    /// replaced them.
    /// </summary>
    private readonly Func<string> _userId = XAPIConfig.UserIdProvider;
    private readonly ILRSTransport _transport = StatementSender.Transport;

    public void Dispose()
    {
        AppSettings.Configuration = _settings;
        XAPIConfig.UserIdProvider = _userId;
        StatementSender.Transport = _transport;
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Everything the host reads is put in place before it is built: the data and assets folders,
    /// the settings, the user id and the transport.
    /// </summary>
    private HeadlessHost StartApp(LearningRecordStore store)
    {
        var data = Path.Combine(_root, "data");
        var assets = Path.Combine(_root, "assets");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(assets);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Assets", "Statements.json"), Path.Combine(assets, "Statements.json"));
        // A JSON array with one entry. It is written for each run because the address holds the
        // port picked when the store started.
        File.WriteAllText(Path.Combine(assets, "LRSAdresses"),
            new JArray(new JObject { ["url"] = store.StatementsUrl, ["authKey"] = LearningRecordStore.AuthKey, ["format"] = "xapi" }).ToString());
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?>
        {
            ["Analytics:SealKey"] = "Tq7Lm2Xc9Rb4Vn8Kd3Hs6Fw1Jp5Gz0Ya",
            ["Analytics:MailDomain"] = "{0}.learners.test",
            // no portal statement endpoint: only the store above is asked
            ["Analytics:DefaultXapiUrl"] = "",
            ["Portal:GameId"] = "flashcards",
        });
        XAPIConfig.UserIdProvider = () => "e2e-student";
        StatementSender.Transport = EngineLRSTransport.Shared;
        Log.ConsoleEnabled = false;
        return new HeadlessHost(new DeviceSettings { PersistentDataPath = data, AssetsPath = assets });
    }

    /// <summary>Runs frames until the waiting list is empty and the last batch has had its answers.</summary>
    private static void SendAll(HeadlessHost host, StatementManager manager, StatementSender sender, List<StatementSender.ResultState> results)
    {
        // The results list keeps growing over the calls, so an answer from an earlier batch must
        // not count: with one result already there, the wait needs a second.
        var before = results.Count;
        // An empty list alone is not enough, as it says nothing of the answers: a new result must
        // have come in and the sender must have finished building. The limit is 60 seconds of real
        // time.
        Assert.True(host.RunUntil(() => manager.listStatements.Count == 0 && results.Count > before && !sender.IsBuilding, maxWallSeconds: 60),
            "statements still waiting: " + manager.listStatements.Count);
        Assert.Equal(StatementSender.ResultState.AllSucceed, results[^1]);
    }

    [Fact]
    public async Task Statements_are_stored_by_a_real_store_and_an_undone_answer_is_voided_there()
    {
        using var store = await LearningRecordStore.StartAsync();
        // Declared after the store, so it is disposed first and the store outlives the
        // application.
        using var host = StartApp(store);
        XAPIStartup.EnsureStarted();
        var manager = StatementManager.Instance!;
        host.Step();
        manager.isReadyToSendData = true;
        var sender = StatementSender.Instance!;
        var results = new List<StatementSender.ResultState>();
        // Subscribed before the first SendAll, which relies on this list to see that a batch was
        // answered.
        sender.OnAllResultsCallbackReceived += results.Add;

        // one of each kind the application builds
        manager.AddStatementToWaitingList(LAStatementsExtend.ShowCard(101001, 1.5f));
        // RecordAnswer puts its statement on the waiting list itself and returns the id, so the
        // result is not added again as with ShowCard.
        var kept = LAStatementsExtend.RecordAnswer(101001, 2.5f);
        manager.AddStatementToWaitingList(LAStatementsExtend.ShowCard(101002, 3f));
        var undone = LAStatementsExtend.RecordAnswer(101002, 4f);
        manager.AddStatementToWaitingList(LAStatementsExtend.ManageDeck(101, true));
        manager.AddStatementToWaitingList(LAStatementsExtend.StatementProfile(new Dictionary<string, string> { ["name"] = "Révisions" }, StatementsVerbIDs.ADD_VERB));
        manager.AddStatementToWaitingList(StatementBuilder.LostStatement());
        Assert.NotNull(kept);
        Assert.NotNull(undone);
        SendAll(host, manager, sender, results);
        var stored = await store.StatementsAsync();
        // Five statements added by hand plus the two recorded answers.
        Assert.Equal(7, stored.Count);
        Assert.Contains(stored, s => (string?)s["id"] == undone.ToString());

        // the answer already at the store is voided; the one still waiting just leaves the list
        LAStatementsExtend.TakeBackAnswer(undone!.Value);
        // No frame runs between this answer and its withdrawal, so it can't have been sent.
        var neverSent = LAStatementsExtend.RecordAnswer(101003, 5f);
        LAStatementsExtend.TakeBackAnswer(neverSent!.Value);
        // What is left is the voiding statement for the first withdrawn answer; the unsent one
        // leaves nothing behind.
        Assert.Single(manager.listStatements);
        SendAll(host, manager, sender, results);

        stored = await store.StatementsAsync();
        var ids = stored.Select(s => (string?)s["id"]).ToList();
        Assert.DoesNotContain(undone.ToString(), ids);
        Assert.DoesNotContain(neverSent.ToString(), ids);
        Assert.Contains(kept.ToString(), ids);
        // Exactly one voiding statement: a second would mean that the unsent answer had been
        // reported too.
        var voiding = Assert.Single(stored, s => (string?)s["verb"]!["id"] == "http://adlnet.gov/expapi/verbs/voided");
        Assert.Equal(undone.ToString(), (string?)voiding["object"]!["id"]);
        Assert.Equal("StatementRef", (string?)voiding["object"]!["objectType"]);
        // Seven again: the voided answer drops out of the query and the voiding statement comes
        // in, 7 - 1 + 1.
        Assert.Equal(7, stored.Count);
        // the store still knows the voided statement, as voided
        var voided = Assert.Single(await store.StatementsAsync("?voidedStatementId=" + undone));
        Assert.Equal("http://activitystrea.ms/schema/1.0/answered", (string?)voided["verb"]!["id"]);
    }
}
