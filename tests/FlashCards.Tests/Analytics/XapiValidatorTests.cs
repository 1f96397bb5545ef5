/*
 * Tests the statement validator itself from both sides: one complete statement must pass, and a
 * table of statements with a single defect each must be flagged. Statement puts the JSON together
 * from three valid constants, and a case swaps out just the part it wants to spoil. Both tests
 * parse through ParseRaw, the second directly and the first by way of AssertValid.
 */
namespace FlashCards.Tests.Analytics;

/// <summary>The validator must reject what a conformant store rejects, or the validity checks prove nothing.</summary>
public class XapiValidatorTests
{
    /// <summary>
    /// These three are valid by themselves and must stay so: if one broke, every malformed case
    /// built on it would be flagged for the wrong reason. They are const because attribute
    /// arguments have to be.
    /// </summary>
    private const string Actor = "{\"objectType\":\"Agent\",\"name\":\"u\",\"mbox\":\"mailto:u@x.test\"}";
    private const string Verb = "{\"id\":\"http://v.test/did\",\"display\":{\"en-US\":\"did\"}}";
    private const string Object = "{\"objectType\":\"Activity\",\"id\":\"http://a.test/1\"}";

    /// <summary>
    /// "rest" is pasted straight after the object, so it must be empty or start with a comma.
    /// </summary>
    private static string Statement(string actor = Actor, string verb = Verb, string obj = Object, string rest = ",\"timestamp\":\"2026-01-02T03:04:05.5+01:00\"") =>
        "{\"actor\":" + actor + ",\"verb\":" + verb + ",\"object\":" + obj + rest + "}";

    [Fact]
    public void A_well_formed_statement_passes() =>
        XapiValidator.AssertValid(Statement(rest: ",\"id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"result\":{\"score\":{\"scaled\":0.5,\"raw\":3,\"min\":0,\"max\":4},\"duration\":\"PT1.5S\"},\"timestamp\":\"2026-01-02T03:04:05Z\""));

    /// <summary>
    /// An empty "rest" leaves out the timestamp, which the validator allows, so the defect named in
    /// the first column is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("agent without identifier", "{\"objectType\":\"Agent\",\"name\":\"u\"}", Verb, Object, "")]
    [InlineData("agent with two identifiers", "{\"mbox\":\"mailto:u@x.test\",\"openid\":\"http://o.test\"}", Verb, Object, "")]
    [InlineData("mbox without mailto", "{\"mbox\":\"u@x.test\"}", Verb, Object, "")]
    [InlineData("null member", "{\"objectType\":\"Agent\",\"name\":null,\"mbox\":\"mailto:u@x.test\"}", Verb, Object, "")]
    [InlineData("verb id not an IRI", Actor, "{\"id\":\"did\"}", Object, "")]
    [InlineData("activity without id", Actor, Verb, "{\"objectType\":\"Activity\"}", "")]
    [InlineData("extension key not an IRI", Actor, Verb, "{\"id\":\"http://a.test/1\",\"definition\":{\"extensions\":{\"card-id\":1}}}", "")]
    [InlineData("bad language tag", Actor, "{\"id\":\"http://v.test\",\"display\":{\"en US\":\"x\"}}", Object, "")]
    [InlineData("statement id not a UUID", Actor, Verb, Object, ",\"id\":\"12\"")]
    [InlineData("timestamp without offset", Actor, Verb, Object, ",\"timestamp\":\"2026-01-02 03:04:05\"")]
    [InlineData("scaled score above 1", Actor, Verb, Object, ",\"result\":{\"score\":{\"scaled\":1.5}}")]
    [InlineData("raw score below min", Actor, Verb, Object, ",\"result\":{\"score\":{\"raw\":-1,\"min\":0}}")]
    [InlineData("duration not ISO 8601", Actor, Verb, Object, ",\"result\":{\"duration\":\"3 s\"}")]
    [InlineData("unknown property", Actor, Verb, Object, ",\"anonym\":true")]
    [InlineData("registration not a UUID", Actor, Verb, Object, ",\"context\":{\"registration\":\"x\"}")]
    public void Malformed_statements_are_flagged(string name, string actor, string verb, string obj, string rest)
    {
        var errors = XapiValidator.Errors(XapiValidator.ParseRaw(Statement(actor, verb, obj, rest)));
        // Any message is enough; which rule fired is not compared, and the case name tells which
        // row slipped through.
        Assert.True(errors.Count > 0, name + " passed the validator");
    }
}
