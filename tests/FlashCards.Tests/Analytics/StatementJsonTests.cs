/*
 * Pins the JSON form of the xAPI classes. A table of cases compares values with their exact text,
 * which settles which empty members are written as null, which are left out, and in what order
 * members come. Further tests check that a deep clone shares nothing that is edited here, and that
 * the tagged form used for local files restores the concrete classes and refuses types that do not
 * belong. The small factories at the top supply the common parts and the constants beside them
 * hold the matching JSON.
 */
using Newtonsoft.Json.Linq;
using Norvane.Xapi;

namespace FlashCards.Tests.Analytics;

public class StatementJsonTests
{
    /// <summary>
    /// Has a path and no trailing slash, so the expected text equals the string given here.
    /// </summary>
    private static readonly Uri Iri = new("http://a.test/x");
    /// <summary>
    /// Builds a new map per call, so an edit in one test cannot reach another. MapJson is its exact
    /// text, so the two must change together.
    /// </summary>
    private static Dictionary<string, string> Map() => new() { ["en-US"] = "a", ["fr"] = "b" };
    private const string MapJson = "{\"en-US\":\"a\",\"fr\":\"b\"}";
    private const string AgentJson = "{\"objectType\":\"Agent\",\"name\":\"u1\",\"mbox\":\"mailto:u1@x.test\"}";
    /// <summary>
    /// AgentJson is the exact text of this agent; change both or neither. It leaves account and
    /// openid unset, and the expected text shows that they are then omitted.
    /// </summary>
    private static Agent AnAgent() => new() { name = "u1", mbox = "mailto:u1@x.test" };

    /// <summary>
    /// The name describes the rule that a case covers. Values are typed as object, so whole
    /// statements, their parts and a bare JObject can share one table.
    /// </summary>
    public static TheoryData<string, object, string> Cases()
    {
        // 1,234,567 ticks of 100 ns are 0.1234567 s, so all seven fraction digits are in use.
        // Cases below derive other times from it: adding -1234567 + 1230000 leaves 0.123 s,
        // written as .123 without trailing zeros, and adding -1234567 leaves whole seconds,
        // written without a fraction.
        var when = new DateTime(2026, 12, 18, 1, 32, 10, DateTimeKind.Local).AddTicks(1234567);
        // Worked out from the same date instead of written as a literal, because a local time
        // serialises with the offset of the machine that runs the test.
        var offset = Offset(when);
        // Emptiness is decided per member. A new Agent still writes its name as null but omits
        // mbox, while a new Result, Score or Context gives {}. An empty list, string or extension
        // object in a definition is left out, yet false and 0 in a Result or Score are values and
        // stay. An Activity without an id drops the id but keeps a null definition.
        return new TheoryData<string, object, string>
        {
            { "agent with name and mbox", AnAgent(), AgentJson },
            { "empty agent keeps objectType and name", new Agent(), "{\"objectType\":\"Agent\",\"name\":null}" },
            { "agent with account and openid", new Agent { name = "n", account = new AgentAccount { homePage = new Uri("https://p.test"), name = "7" }, openid = "https://o.test/me" },
                "{\"objectType\":\"Agent\",\"name\":\"n\",\"account\":{\"homePage\":\"https://p.test\",\"name\":\"7\"},\"openid\":\"https://o.test/me\"}" },
            { "group: own fields first, then the agent's", new LAGroup { name = "g", member = new List<Agent> { AnAgent() } },
                "{\"objectType\":\"Group\",\"member\":[" + AgentJson + "],\"name\":\"g\"}" },
            { "group without members", new LAGroup(), "{\"objectType\":\"Group\",\"member\":null,\"name\":null}" },
            { "empty account", new AgentAccount(), "{\"homePage\":null,\"name\":null}" },
            { "verb", new Verb { id = Iri, display = Map() }, "{\"id\":\"http://a.test/x\",\"display\":" + MapJson + "}" },
            { "empty verb", new Verb(), "{\"id\":null,\"display\":null}" },
            { "IRI written unchanged", new Verb { id = new Uri("HTTP://A.test/%7Ex/../y?q=1") }, "{\"id\":\"HTTP://A.test/%7Ex/../y?q=1\",\"display\":null}" },
            { "activity without id writes a null definition", new Activity(), "{\"objectType\":\"Activity\",\"definition\":null}" },
            { "activity with id and name-only definition", new Activity { id = Iri, definition = new ActivityDefinition { name = Map() } },
                "{\"objectType\":\"Activity\",\"id\":\"http://a.test/x\",\"definition\":{\"name\":" + MapJson + "}}" },
            { "definition: empty members left out", new ActivityDefinition { name = Map(), description = new(), type = "", choices = new(), correctResponsesPattern = new(), extensions = new JObject() },
                "{\"name\":" + MapJson + "}" },
            { "definition with every member", new ActivityDefinition
                {
                    description = Map(), type = "http://t.test", moreInfo = "http://m.test", interactionType = "choice",
                    choices = new List<InteractionComponent> { new() { id = "c1", description = Map() } },
                    correctResponsesPattern = new List<string> { "c1" }, extensions = new JObject { ["http://e.test/k"] = "v" },
                },
                "{\"name\":null,\"description\":" + MapJson + ",\"type\":\"http://t.test\",\"moreInfo\":\"http://m.test\",\"interactionType\":\"choice\"," +
                "\"choices\":[{\"id\":\"c1\",\"description\":" + MapJson + "}],\"correctResponsesPattern\":[\"c1\"],\"extensions\":{\"http://e.test/k\":\"v\"}}" },
            { "empty interaction component", new InteractionComponent(), "{\"id\":null,\"description\":null}" },
            { "empty result", new Result(), "{}" },
            { "result: false and zero are not empty", new Result { success = false, completion = true, duration = "PT3S", response = "r", score = new Score { raw = 3, min = 0 } },
                "{\"success\":false,\"completion\":true,\"duration\":\"PT3S\",\"response\":\"r\",\"score\":{\"raw\":3.0,\"min\":0.0}}" },
            { "empty score", new Score(), "{}" },
            { "score with every member", new Score { scaled = 0.5, raw = 1.25, min = -2, max = 10 }, "{\"scaled\":0.5,\"raw\":1.25,\"min\":-2.0,\"max\":10.0}" },
            { "empty context", new Context(), "{}" },
            { "context: lower-case GUID, members in order", new Context
                {
                    registration = Guid.Parse("0F8FAD5B-D9CB-469F-A165-70867728950E"), platform = "Linux", language = "fr",
                    statement = new StatementRef { id = Guid.Parse("7C9E6679-7425-40DE-944B-E07FC1F90AE7") },
                    extensions = new JObject { ["http://e.test/n"] = 1 },
                },
                "{\"registration\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"platform\":\"Linux\",\"language\":\"fr\"," +
                "\"statement\":{\"objectType\":\"StatementRef\",\"id\":\"7c9e6679-7425-40de-944b-e07fc1f90ae7\"},\"extensions\":{\"http://e.test/n\":1}}" },
            { "context activities: empty lists left out", new ContextActivities { parent = new List<Activity> { new() { id = Iri } }, grouping = new() },
                "{\"parent\":[{\"objectType\":\"Activity\",\"id\":\"http://a.test/x\",\"definition\":null}]}" },
            { "empty statement ref", new StatementRef(), "{\"objectType\":\"StatementRef\",\"id\":null}" },
            { "sub-statement", new SubStatement { actor = AnAgent(), verb = new Verb { id = Iri } },
                "{\"objectType\":\"SubStatement\",\"actor\":" + AgentJson + ",\"verb\":{\"id\":\"http://a.test/x\",\"display\":null},\"object\":null}" },
            { "statement without id, result and context", new Statement { actor = AnAgent(), verb = new Verb { id = Iri }, @object = new Activity { id = Iri }, timestamp = when },
                "{\"actor\":" + AgentJson + ",\"verb\":{\"id\":\"http://a.test/x\",\"display\":null},\"object\":{\"objectType\":\"Activity\",\"id\":\"http://a.test/x\",\"definition\":null}," +
                "\"timestamp\":\"2026-12-18T01:32:10.1234567" + offset + "\"}" },
            { "empty statement writes its required members as null", new Statement(), "{\"actor\":null,\"verb\":null,\"object\":null,\"timestamp\":null}" },
            { "statement with every member, in order", new Statement
                {
                    timestamp = when.AddTicks(-1234567 + 1230000), context = new Context { revision = "2" }, result = new Result { response = "ok" },
                    id = Guid.Parse("0F8FAD5B-D9CB-469F-A165-70867728950E"),
                },
                "{\"id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"actor\":null,\"verb\":null,\"object\":null,\"result\":{\"response\":\"ok\"}," +
                "\"context\":{\"revision\":\"2\"},\"timestamp\":\"2026-12-18T01:32:10.123" + offset + "\"}" },
            { "whole seconds have no fraction", new Statement { timestamp = when.AddTicks(-1234567) },
                "{\"actor\":null,\"verb\":null,\"object\":null,\"timestamp\":\"2026-12-18T01:32:10" + offset + "\"}" },
            { "extension values: integers, single precision with a point, date-times", new JObject
                {
                    ["http://e.test/u"] = 42u, ["http://e.test/f3"] = 3f, ["http://e.test/f"] = 1.1f, ["http://e.test/d"] = when,
                },
                "{\"http://e.test/u\":42,\"http://e.test/f3\":3.0,\"http://e.test/f\":1.1,\"http://e.test/d\":\"2026-12-18T01:32:10.1234567" + offset + "\"}" },
            { "request body keeps every key", new StatementRequestData { anonym = true },
                "{\"version\":\"0.1\",\"anonym\":true,\"statements\":[]}" },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Serialises_to_the_exact_json(string name, object value, string expected)
    {
        // Uses the label parameter, which otherwise serves only the test output.
        Assert.True(name.Length > 0);
        // Plain string equality makes member order, spacing and number form (3.0, not 3) part of
        // the contract.
        Assert.Equal(expected, XapiJson.Serialize(value));
    }

    [Fact]
    public void Deep_clone_is_independent_and_keeps_the_object_class()
    {
        // Fills the nested mutable parts: language maps, definition, extension objects, score and
        // a list of parent activities. A member that is null here could not reveal a shared
        // reference.
        var original = new Statement
        {
            actor = AnAgent(),
            verb = new Verb { id = Iri, display = Map() },
            @object = new Activity { id = Iri, definition = new ActivityDefinition { name = Map(), extensions = new JObject { ["http://e.test/k"] = 1 } } },
            result = new Result { score = new Score { raw = 1 }, extensions = new JObject { ["http://e.test/r"] = "x" } },
            context = new Context { contextActivities = new ContextActivities { parent = new List<Activity> { new() { id = Iri } } } },
            timestamp = DateTime.Now,
        };
        // Keeps the text from before the edits as the reference for both the copy and, at the end,
        // the original.
        var before = XapiJson.Serialize(original);

        var copy = original.DeepClone();
        Assert.Equal(before, XapiJson.Serialize(copy));
        // The cast needs the concrete class, so a clone that came back as some general object
        // would fail here before any edit.
        var activity = Assert.IsType<Activity>(copy.@object);
        // The edits from here on reach a different container in turn: map, extension object,
        // agent, score and list. A shallow copy at one of these places would carry the change back
        // to the original.
        activity.definition!.name!["fr"] = "changé";
        activity.definition.extensions!["http://e.test/k"] = 2;
        copy.verb!.display!["en-US"] = "changed";
        copy.actor!.name = "other";
        copy.result!.score!.raw = 9;
        copy.result.extensions!["http://e.test/r"] = "y";
        copy.context!.contextActivities!.parent!.Add(new Activity());

        // One comparison covers all the edits: a single shared container would make the original's
        // text differ from the one kept.
        Assert.Equal(before, XapiJson.Serialize(original));
    }

    /// <summary>
    /// A $type tag is written only where the runtime class differs from the declared one. The
    /// object member therefore gets a tag for an Activity, an actor gets one when it holds an
    /// LAGroup, and an ordinary Agent as actor gets none.
    /// </summary>
    [Fact]
    public void File_form_tags_members_whose_class_differs_and_reads_them_back()
    {
        // The first statement has an untagged actor and a tagged object; the second nests a group
        // inside a sub-statement, so a tag is also needed one level deeper.
        var list = new List<Statement>
        {
            new() { actor = AnAgent(), verb = new Verb { id = Iri }, @object = new Activity { id = Iri, definition = new ActivityDefinition { name = Map() } } },
            new() { actor = AnAgent(), verb = new Verb { id = Iri }, @object = new SubStatement { actor = new LAGroup { member = new List<Agent> { AnAgent() } } } },
        };
        var text = XapiJson.SerializeTagged(list);

        // The tag must be the first member, directly before objectType, and it carries the class
        // and assembly name without a version. Renaming the class or the assembly would change
        // this text and break the reading of files already stored.
        Assert.Contains("\"object\":{\"$type\":\"Norvane.Xapi.Activity, FlashCards\",\"objectType\":\"Activity\"", text);
        Assert.Contains("\"actor\":{\"$type\":\"Norvane.Xapi.LAGroup, FlashCards\"", text);
        Assert.DoesNotContain("\"actor\":{\"$type\":\"Norvane.Xapi.Agent", text);
        // The plain form could not restore these classes, since the declared types alone do not
        // tell an Activity from a SubStatement.
        var back = XapiJson.DeserializeTagged<List<Statement>>(text)!;
        Assert.IsType<Activity>(back[0].@object);
        Assert.IsType<LAGroup>(Assert.IsType<SubStatement>(back[1].@object).actor);
        // Comparing in the plain form checks the content apart from the tags, whose effect the two
        // type assertions above have covered.
        Assert.Equal(XapiJson.Serialize(list), XapiJson.Serialize(back));
    }

    /// <summary>
    /// The three names fail for different reasons: a framework class, a known class name under
    /// another assembly, and a class of the right assembly and namespace that is not a statement
    /// object. Matching only the class name or only the assembly would let one of them through.
    /// </summary>
    [Theory]
    [InlineData("System.IO.FileInfo, System.IO.FileSystem")]
    [InlineData("Norvane.Xapi.Activity, SomeOtherAssembly")]
    [InlineData("Norvane.Xapi.StatementRequestData, FlashCards")]
    public void File_form_refuses_foreign_classes(string typeName)
    {
        var text = "[{\"actor\":null,\"verb\":null,\"object\":{\"$type\":\"" + typeName + "\",\"objectType\":\"Activity\"},\"timestamp\":null}]";
        // ThrowsAny also accepts derived exceptions, so the test requires a JSON error without
        // fixing which kind.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => XapiJson.DeserializeTagged<List<Statement>>(text));
    }

    /// <summary>
    /// Gives the offset in force at that date, daylight saving included. A custom TimeSpan format
    /// writes no sign, so it is put in front by hand: two hours ahead gives +02:00, three and a
    /// half behind gives -03:30, and zero gives +00:00.
    /// </summary>
    private static string Offset(DateTime local)
    {
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        return (offset < TimeSpan.Zero ? "-" : "+") + offset.ToString("hh\\:mm");
    }
}
