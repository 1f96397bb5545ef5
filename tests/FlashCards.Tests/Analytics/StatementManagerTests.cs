/*
 * Exercises the statement manager's waiting list, its local file and its singleton through a
 * started AnalyticsWorld. Most tests start with sending switched off, so that added statements
 * stay in the list where they can be counted. Tests of the local file write it before the start,
 * because the manager loads it during the first frame. The second class covers Record, the entry
 * point that takes a function building the statement and keeps its failures from the caller.
 */
using Engine;
using Norvane.Flashcards;
using Norvane.Xapi;

namespace FlashCards.Tests.Analytics;

public class StatementManagerTests
{
    /// <summary>
    /// Needs an existing world, whose settings supply the actor. The card id lets a test tell
    /// statements apart.
    /// </summary>
    internal static Statement Valid(uint card = 1) => LAStatementsExtend.ShowCard(card, 1.5f);

    /// <summary>
    /// These are made by hand without the builder, so no world is needed yet. The last case lacks
    /// both parts and expects "Actor null", which fixes that the actor is checked first.
    /// </summary>
    public static TheoryData<string, Statement, string> Refused() => new()
    {
        { "no actor", new Statement { verb = new Verb { id = new Uri("http://v.test") } }, "Actor null" },
        { "no verb", new Statement { actor = new Agent { name = "u" } }, "Verb null" },
        { "no actor nor verb", new Statement(), "Actor null" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Statements_without_actor_or_verb_are_refused(string name, Statement statement, string reason)
    {
        using var world = new AnalyticsWorld();
        var manager = world.Start(readyToSend: false);
        var added = 0;
        manager.OnAddNewStatement += () => added++;

        manager.AddStatementToWaitingList(statement);

        Assert.True(name.Length > 0);
        Assert.Empty(manager.listStatements);
        Assert.Equal(0, added);
        var errors = world.Logs.Messages(LogLevel.Error).ToList();
        // The specific reason must come before the general refusal, so the second message is
        // searched only after the position of the first.
        var at = errors.FindIndex(m => m.Contains(reason));
        Assert.True(at >= 0, reason + " not logged");
        Assert.Contains(errors.Skip(at + 1), m => m.Contains("Statement non validé !"));
    }

    [Fact]
    public void The_waiting_list_holds_one_hundred()
    {
        using var world = new AnalyticsWorld();
        var manager = world.Start(readyToSend: false);
        var full = 0;
        manager.OnMaxStatementsReached += () => full++;
        // Exactly one hundred are accepted without the event. The next one raises it once and is
        // itself refused, so the list stays at 100 and keeps the older statements.
        for (uint i = 0; i < 100; i++) manager.AddStatementToWaitingList(Valid(i));
        Assert.Equal(0, full);
        Assert.False(world.Logs.Contains(LogLevel.Error, "Statement non validé !"));

        var extra = Valid(999);
        manager.AddStatementToWaitingList(extra);

        Assert.Equal(1, full);
        Assert.Equal(100, manager.listStatements.Count);
        Assert.DoesNotContain(extra, manager.listStatements);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Statement non validé !"));
    }

    [Fact]
    public void A_failing_full_list_handler_is_logged_and_the_statement_refused()
    {
        using var world = new AnalyticsWorld();
        var manager = world.Start(readyToSend: false);
        // A limit of one makes the second statement hit the full list without adding a hundred.
        manager.maxNbWaitingStatementsToSend = 1;
        manager.AddStatementToWaitingList(Valid());
        // The exception must not leave AddStatementToWaitingList; it is logged and the refusal
        // then goes on as usual.
        manager.OnMaxStatementsReached += () => throw new InvalidOperationException("boom");

        manager.AddStatementToWaitingList(Valid(2));

        Assert.Single(manager.listStatements);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Error on LA Main : Can't process Max Statements Reached"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "Statement non validé !"));
    }

    [Fact]
    public void Refused_collection_empties_the_lists_on_the_next_statement()
    {
        using var world = new AnalyticsWorld();
        var manager = world.Start(readyToSend: false);
        for (uint i = 0; i < 3; i++) manager.AddStatementToWaitingList(Valid(i));
        manager.listStatementsSent.Add(Valid(9));

        // Setting the flag is followed by another add because the lists are emptied while that
        // statement is handled. Both the waiting and the sent list go, and the new statement is
        // not kept.
        manager.authorizeToSendData = false;
        manager.AddStatementToWaitingList(Valid(4));

        Assert.Empty(manager.listStatements);
        Assert.Empty(manager.listStatementsSent);
        Assert.True(world.Logs.Contains(LogLevel.Information, "Statement non authorisé à être envoyé !"));
    }

    [Fact]
    public void Statements_left_by_an_earlier_run_come_back_when_the_seal_holds()
    {
        using var world = new AnalyticsWorld();
        var left = new List<Statement> { Valid(1), LAStatementsExtend.ManageDeck(4, true) };
        // Writes the file and also stores its seal in PlayerPrefs under LAHashKey; loading
        // compares the two.
        StatementManager.WriteLocalFile(left);
        var file = Path.Combine(world.PlayersData, "LA.dat");
        Assert.True(File.Exists(file));
        Assert.True(PlayerPrefs.HasKey("LAHashKey"));

        var manager = world.Start(readyToSend: false);

        Assert.Equal(XapiJson.Serialize(left), XapiJson.Serialize(manager.listStatements));
        Assert.IsType<Activity>(manager.listStatements[1].@object);
        // Loading consumes the file, so the same statements are not loaded again at the next
        // start.
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// The actions run on a file that was just written with a matching seal, so each case spoils
    /// one aspect of a good starting point.
    /// </summary>
    public static TheoryData<string, Action<string>, string> Damaged() => new()
    {
        { "seal differs", _ => PlayerPrefs.SetString("LAHashKey", "not the seal"), "Différences dans les statements, delete des statements... :(" },
        { "text changed after sealing", path => NrbfStringFile.Write(path, NrbfStringFile.Read(path).Replace("u1234", "u9999")), "Différences dans les statements" },
        { "foreign $type under an unchecked file", path =>
            {
                // Without a stored seal the comparison is skipped, so the altered text gets as far
                // as the deserialiser and its own refusal of the type is what is tested.
                PlayerPrefs.DeleteKey("LAHashKey");
                NrbfStringFile.Write(path, "[{\"actor\":{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"fileName\":\"/x\"},\"verb\":null,\"object\":null,\"timestamp\":null}]");
            }, "Failed to deserialize. Reason: " },
        { "not a binary stream", path => File.WriteAllText(path, "[]"), "Failed to deserialize. Reason: " },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_statement_file_gives_nothing_and_is_deleted(string name, Action<string> damage, string logged)
    {
        using var world = new AnalyticsWorld();
        StatementManager.WriteLocalFile(new List<Statement> { Valid(1), Valid(2) });
        var file = Path.Combine(world.PlayersData, "LA.dat");
        damage(file);

        var manager = world.Start(readyToSend: false);

        Assert.True(name.Length > 0);
        Assert.Empty(manager.listStatements);
        Assert.False(File.Exists(file));
        // Accepts the message at any level other than Information, since the cases do not all have
        // to log at the same one.
        Assert.Contains(world.Logs.Entries, e => e.Level != LogLevel.Information && e.Message.Contains(logged));
    }

    [Fact]
    public void A_file_without_stored_seal_is_taken()
    {
        using var world = new AnalyticsWorld();
        StatementManager.WriteLocalFile(new List<Statement> { Valid(1) });
        // A missing seal is not treated as a mismatch: the file is loaded, unlike the case above
        // where a wrong seal is stored.
        PlayerPrefs.DeleteKey("LAHashKey");

        var manager = world.Start(readyToSend: false);

        Assert.Single(manager.listStatements);
    }

    [Fact]
    public void Without_a_file_nothing_is_loaded_but_the_load_event_is_raised()
    {
        using var world = new AnalyticsWorld();
        var manager = StatementManager.Instance!;
        var raised = 0;
        // The world's Start method is not used here, because the handler must be attached before
        // the first frame raises the event.
        manager.OnLoadLocalLAData += () => raised++;
        world.Host.Step();

        Assert.Equal(1, raised);
        Assert.Empty(manager.listStatements);
    }

    [Fact]
    public void The_singleton_says_whether_it_created_its_instance()
    {
        using var world = new AnalyticsWorld();
        var holder = new GameObject("scene analytics");
        // Placed by hand before Instance is first read, so the getter must adopt this component.
        // StatementManager has none in the scene, so its getter creates one; the two log messages
        // tell the cases apart.
        var placed = holder.AddComponent<StatementSender>();
        _ = StatementManager.Instance;

        Assert.Same(placed, StatementSender.Instance);
        Assert.True(world.Logs.Contains(LogLevel.Information, "Using instance already created: scene analytics"));
        Assert.True(world.Logs.Contains(LogLevel.Information, "(singleton) Norvane.Xapi.StatementManager' was created"));
    }
}

public class StatementRecordTests
{
    [Fact]
    public void Recording_never_fails_the_caller()
    {
        using var world = new AnalyticsWorld();
        var manager = world.Start(readyToSend: false);

        StatementManager.Record(() => StatementManagerTests.Valid(1));
        // The exception is thrown while the statement is being built. Passing a function lets
        // Record catch it, which it could not do if the caller built the statement first.
        StatementManager.Record(() => throw new IOException("definition file gone"));

        Assert.Single(manager.listStatements);
        Assert.True(world.Logs.Contains(LogLevel.Exception, "Statement not recorded:"));
    }

    [Fact]
    public void After_quitting_nothing_is_recorded_and_nothing_is_created()
    {
        using var world = new AnalyticsWorld();
        world.Start(readyToSend: false);
        world.Host.Shutdown();
        var built = 0;

        // The counter shows that the function is not even called after the shutdown, so no work is
        // done for a statement that would be dropped.
        StatementManager.Record(() => { built++; return StatementManagerTests.Valid(1); });

        Assert.Equal(0, built);
        // Asks HasInstance because reading Instance could itself create a manager.
        Assert.False(StatementManager.HasInstance);
    }
}
