/*
 * Checks the statements that the builders produce and the vocabularies they draw on. Most tests
 * open an AnalyticsWorld, because the actor comes from its user id and settings, build a
 * statement, and compare its serialised JSON or its extension object with literal values. The
 * remaining tests compare the shipped definition file with the built-in entries and pin the
 * defaults of a new entry. The theory data hold the verb and activity addresses expected for the
 * deck, card, profile and lost-statement builders.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Norvane.Flashcards;
using Norvane.Xapi;
using Norvane.Xapi.StatementStructure;

namespace FlashCards.Tests.Analytics;

public class StatementBuilderTests
{
    private const string Ext = "https://xapi.norvane.example/xapi/extension/";
    private const string Act = "https://xapi.norvane.example/xapi/activity/";

    /// <summary>
    /// Holds functions instead of finished statements because the data are made before the test
    /// body has set up its world, and a statement takes its actor and time when it is built.
    /// </summary>
    public static TheoryData<string, Func<Statement>, string, string> Built() => new()
    {
        { "deck added", () => LAStatementsExtend.ManageDeck(42, true), "http://activitystrea.ms/schema/1.0/add", Act + "deck" },
        { "deck deleted", () => LAStatementsExtend.ManageDeck(42, false), "http://activitystrea.ms/schema/1.0/delete", Act + "deck" },
        { "card shown", () => LAStatementsExtend.ShowCard(7, 12.25f), "http://id.tincanapi.com/verb/viewed", Act + "card" },
        { "card answered", () => LAStatementsExtend.AsnwerCard(7, 3f), "http://activitystrea.ms/schema/1.0/answered", Act + "card" },
        { "profile added", () => LAStatementsExtend.StatementProfile(ProfileData(), StatementsVerbIDs.ADD_VERB), "http://activitystrea.ms/schema/1.0/add", Act + "profile" },
        { "profile modified", () => LAStatementsExtend.StatementProfile(ProfileData(), StatementsVerbIDsExtend_Flashcards.MODIFY_VERB), "https://xapi.norvane.example/xapi/verb/modify-name", Act + "profile" },
        { "profile removed", () => LAStatementsExtend.StatementProfile(new Dictionary<string, string>(), StatementsVerbIDs.REMOVE_VERB), "http://activitystrea.ms/schema/1.0/remove", Act + "profile" },
        { "lost statements", StatementBuilder.LostStatement, "http://activitystrea.ms/schema/1.0/lose", Act + "statement" },
    };

    [Theory]
    [MemberData(nameof(Built))]
    public void Every_built_statement_is_valid_xapi_with_the_user_as_actor(string name, Func<Statement> build, string verb, string activity)
    {
        using var world = new AnalyticsWorld();
        // The two clock readings bracket the build, so the timestamp can be checked without a
        // fixed clock. Both are local time, in line with the Kind asserted below.
        var before = DateTime.Now;
        var statement = build();
        var after = DateTime.Now;

        var json = XapiJson.Serialize(statement);
        XapiValidator.AssertValid(json);
        var o = XapiValidator.ParseRaw(json);
        // The name only labels the case in the test output; this assertion merely uses the
        // parameter.
        Assert.True(name.Length > 0);
        // the answer carries its own id so that an undo can void it; the stores give the others theirs
        if (verb.EndsWith("/answered", StringComparison.Ordinal)) Assert.True(Guid.TryParse((string?)o["id"], out _));
        else Assert.Null(o["id"]);
        Assert.Equal("{\"objectType\":\"Agent\",\"name\":\"u1234\",\"mbox\":\"mailto:u1234@flashcards.learners.test\"}", o["actor"]!.ToString(Formatting.None));
        Assert.Equal(verb, (string?)o["verb"]!["id"]);
        Assert.Equal(activity, (string?)o["object"]!["id"]);
        Assert.Equal(DateTimeKind.Local, statement.timestamp!.Value.Kind);
        Assert.InRange(statement.timestamp.Value, before, after);
        Assert.Null(statement.context);
    }

    [Fact]
    public void A_downloaded_deck_names_the_deck_entry_and_its_integer_id()
    {
        using var world = new AnalyticsWorld();
        var statement = LAStatementsExtend.ManageDeck(42, true);

        var o = XapiValidator.ParseRaw(XapiJson.Serialize(statement));
        // The id must appear as the number 42, not as the string "42", and the comparison of
        // unindented text also fixes the order of the members.
        Assert.Equal(
            "{\"objectType\":\"Activity\",\"id\":\"" + Act + "deck\",\"definition\":{" +
            "\"name\":{\"en-US\":\"deck\",\"fr\":\"paquet\"},\"description\":{\"en-US\":\"A deck containing cards\",\"fr\":\"un paquet contenant des cartes\"}," +
            "\"extensions\":{\"" + Ext + "deck-id\":42}}}",
            o["object"]!.ToString(Formatting.None));
        Assert.Equal("{\"en-US\":\"added\",\"fr\":\"a ajouté\"}", o["verb"]!["display"]!.ToString(Formatting.None));
    }

    [Fact]
    public void Built_statements_do_not_share_the_vocabulary_entries()
    {
        using var world = new AnalyticsWorld();
        var statement = LAStatementsExtend.ManageDeck(1, true);
        // Edits the built statement in place. If the builder handed out the static entries
        // themselves, these changes would show up in them and in statements built later in the
        // same process.
        statement.verb!.display!["fr"] = "changé";
        ((Activity)statement.@object!).definition!.name!["fr"] = "changé";

        Assert.Equal("a ajouté", StatementsVerbIDs.ADD_VERB.display["fr"]);
        Assert.Equal("paquet", StatementsActivityIDsExtend_Flashcards.DECK_ACTIVITY.definition.name!["fr"]);
        // The deck id was added to the statement's own definition, so the shared entry must still
        // have no extensions.
        Assert.Null(StatementsActivityIDsExtend_Flashcards.DECK_ACTIVITY.definition.extensions);
    }

    /// <summary>
    /// 0.1f shows why the type matters: widened to double it would be written as
    /// 0.10000000149011612. A whole number keeps its point, so 3f gives 3.0.
    /// </summary>
    [Theory]
    [InlineData(3f, "3.0")]
    [InlineData(12.25f, "12.25")]
    [InlineData(0.1f, "0.1")]
    public void A_card_statement_holds_the_card_id_and_the_clock_as_single_precision(float time, string written)
    {
        using var world = new AnalyticsWorld();
        var json = XapiJson.Serialize(LAStatementsExtend.ShowCard(5, time));
        Assert.Contains("\"extensions\":{\"" + Ext + "card-id\":5,\"" + Ext + "timestamp-start\":" + written + "}", json);
    }

    /// <summary>
    /// A null line means that no extension is expected at all. Otherwise an entry becomes
    /// (key:value) and a semicolon joins two entries; an empty value keeps its pair, as in
    /// (DECK_IDS:).
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, string?> Profiles() => new()
    {
        { "no entries: empty extension object", new Dictionary<string, string>(), null },
        { "id, name, one setting, no decks", ProfileData(), "(PROFILE_ID:3);(PROFILE_NAME:Révisions (L1));(NEW_CARDS_PER_DAY:20);(DECK_IDS:)" },
        { "one entry, no separator", new Dictionary<string, string> { ["DECK_IDS"] = "3,8" }, "(DECK_IDS:3,8)" },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_profile_line_joins_the_entries_in_order(string name, Dictionary<string, string> data, string? line)
    {
        using var world = new AnalyticsWorld();
        var statement = LAStatementsExtend.StatementProfile(data, StatementsVerbIDs.ADD_VERB);
        var extensions = ((Activity)statement.@object!).definition!.extensions!;

        Assert.True(name.Length > 0);
        if (line == null)
        {
            Assert.Empty(extensions);
            // The empty object exists in memory, but the serialiser leaves it out of the JSON.
            Assert.DoesNotContain("extensions", XapiJson.Serialize(statement));
        }
        else
        {
            // JToken.EqualityComparer compares by content, so an equal but separate JObject
            // passes.
            Assert.Equal(new JObject { [Ext + "profile-data-string-line"] = line }, extensions, JToken.EqualityComparer);
        }
    }

    [Fact]
    public void The_lost_statement_summary_starts_at_zero_now()
    {
        using var world = new AnalyticsWorld();
        var before = DateTime.Now;
        var statement = StatementBuilder.LostStatement();

        var (count, start, stop) = StatementNorvaneConnection.ReadCounts(statement);
        // Zero statements lost, and start equal to stop: the summary begins as an empty interval,
        // with one clock value serving both ends.
        Assert.Equal(0, count);
        Assert.Equal(start, stop);
        Assert.InRange(start, before, DateTime.Now);
        // Compares the names as a sequence, so the order in which the extensions were added counts
        // too.
        Assert.Equal(new[] { Ext + "quantity-name", Ext + "timestamp-start", Ext + "timestamp-stop" },
            ((Activity)statement.@object!).definition!.extensions!.Properties().Select(p => p.Name));
    }

    [Fact]
    public void The_shipped_definition_file_matches_the_built_in_vocabularies()
    {
        using var world = new AnalyticsWorld();
        var file = StatementReader.STATEMENTS;

        var verbs = XapiIris.Entries<StatementVerb>(typeof(StatementsVerbIDsExtend_Flashcards));
        // Both sides are compared as ordered sequences, so an entry that is missing, surplus or
        // moved in either the file or the class fails here, before the lookups by name below.
        Assert.Equal(verbs.Select(v => v.Name), file.Verbs.Keys);
        foreach (var (name, entry) in verbs)
        {
            Assert.Equal(entry.uri, file.Verbs[name].uri);
            Assert.Equal(entry.display, file.Verbs[name].display);
        }
        var activities = XapiIris.Entries<StatementActivity>(typeof(StatementsActivityIDsExtend_Flashcards));
        Assert.Equal(activities.Select(a => a.Name), file.Activities.Keys);
        // Comparing the serialised text covers the nested names, descriptions and other written
        // members without needing value equality on the definition class.
        foreach (var (name, entry) in activities)
            Assert.Equal(XapiJson.Serialize(entry.definition), XapiJson.Serialize(file.Activities[name].definition));
        var extensions = XapiIris.Entries<StatementExtension>(typeof(StatementsExtensionIDsExtend_FLashcards));
        // Name and address are paired, so two extensions with swapped addresses would fail even
        // though both sets match.
        Assert.Equal(extensions.Select(e => (e.Name, e.Entry.uri)), file.Extensions.Select(e => (e.Key, e.Value.uri)));
    }

    [Fact]
    public void A_new_vocabulary_entry_points_at_the_default_change_term()
    {
        using var world = new AnalyticsWorld();
        // Verbs and extensions also start with the activity prefix here, not with one of their
        // own.
        Assert.Equal(Act + "DEFAULT_CHANGE", new StatementVerb().uri);
        Assert.Equal(Act + "DEFAULT_CHANGE", new StatementExtension().uri);
        var activity = new StatementActivity();
        Assert.Equal(Act + "DEFAULT_CHANGE", activity.uri);
        Assert.Empty(activity.definition.name!);
        Assert.Empty(new StatementVerb().display);
    }

    /// <summary>
    /// Returns a new dictionary per call. The insertion order matters, because the expected profile
    /// line lists the entries in this order, and the empty DECK_IDS covers a pair without a value.
    /// </summary>
    private static Dictionary<string, string> ProfileData() => new()
    {
        ["PROFILE_ID"] = "3",
        ["PROFILE_NAME"] = "Révisions (L1)",
        ["NEW_CARDS_PER_DAY"] = "20",
        ["DECK_IDS"] = "",
    };
}
