/*
 * Walks a parsed xAPI statement and gathers a readable message for each broken rule, so a test
 * sees the faults of a statement together. Errors drives the walk: it checks the top-level keys,
 * then hands the actor, verb, object, result and context to helpers that append to the same list
 * and return nothing. Target and Actor call themselves for sub-statements and group members, with
 * a path in "where" that says which part is meant. Input should come from ParseRaw, because the
 * timestamp check needs text, not converted dates. AssertValid joins both steps and fails the test
 * with the messages.
 */
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace FlashCards.Tests.Analytics;

/// <summary>Checks the structure that an xAPI 1.0.3 store requires of a statement, independently of the model code.</summary>
internal static partial class XapiValidator
{
    /// <summary>
    /// The third group must begin with a version digit 1 to 5 and the fourth with 8, 9, a or b, so
    /// 32 hex digits in the right grouping are not enough. In 0f8fad5b-d9cb-469f-a165-70867728950e
    /// these are the 4 of 469f and the a of a165.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[1-5][0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", RegexOptions.IgnoreCase)]
    private static partial Regex Uuid();

    /// <summary>
    /// The offset is mandatory, as Z or as +01:00, while fractions of a second are optional.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}(\.\d+)?(Z|[+-]\d{2}:\d{2})$")]
    private static partial Regex Iso8601();

    /// <summary>
    /// Every component is optional, so the pattern alone also matches a bare "P" and a trailing
    /// "T"; Result excludes those two itself. An M before the T counts months, after it minutes.
    /// </summary>
    [GeneratedRegex(@"^P(\d+(\.\d+)?Y)?(\d+(\.\d+)?M)?(\d+(\.\d+)?W)?(\d+(\.\d+)?D)?(T(\d+(\.\d+)?H)?(\d+(\.\d+)?M)?(\d+(\.\d+)?S)?)?$")]
    private static partial Regex Duration();

    /// <summary>
    /// Subtags are joined by hyphens: "en-US" matches, "en US" does not.
    /// </summary>
    [GeneratedRegex("^[a-zA-Z]{1,8}(-[a-zA-Z0-9]{1,8})*$")]
    private static partial Regex LanguageTag();

    /// <summary>
    /// A top-level name outside this list is an error, so a new statement property has to be added
    /// here before the model may send it.
    /// </summary>
    private static readonly string[] StatementKeys = ["id", "actor", "verb", "object", "result", "context", "timestamp", "stored", "authority", "version", "attachments"];

    /// <summary>
    /// Returns an empty list for a valid statement. Actor, verb and object are required; the other
    /// parts are checked when present.
    /// </summary>
    public static IReadOnlyList<string> Errors(JObject statement)
    {
        var errors = new List<string>();
        // Runs over the whole tree first, so nulls inside extensions or definitions are found
        // although the later checks do not look there.
        NoNulls(statement, errors);
        foreach (var p in statement.Properties())
            if (!StatementKeys.Contains(p.Name)) errors.Add("unknown statement property " + p.Name);
        // A JSON null is a JValue and not a C# null, so it passes the "is { }" test and is
        // reported here as well as by NoNulls.
        if (statement["id"] is { } id && !IsUuid(id)) errors.Add("id is not a UUID");
        if (statement["actor"] is JObject actor) Actor(actor, "actor", errors); else errors.Add("actor missing");
        if (statement["verb"] is JObject verb) Verb(verb, errors); else errors.Add("verb missing");
        if (statement["object"] is JObject target) Target(target, "object", errors, allowSub: true); else errors.Add("object missing");
        // The "as" cast turns a value of the wrong kind into null, which Result reports as not
        // being an object; an absent result is not passed on at all.
        if (statement["result"] is { } result) Result(result as JObject, errors);
        if (statement["context"] is { } context) Context(context as JObject, errors);
        if (statement["timestamp"] is { } ts && !(ts.Type == JTokenType.String && Iso8601().IsMatch((string)ts!)))
            errors.Add("timestamp is not ISO 8601");
        return errors;
    }

    private static void NoNulls(JToken token, List<string> errors)
    {
        if (token.Type == JTokenType.Null) errors.Add("null at " + token.Path);
        foreach (var child in token.Children()) NoNulls(child, errors);
    }

    private static bool IsUuid(JToken token) => token.Type == JTokenType.String && Uuid().IsMatch((string)token!);

    /// <summary>
    /// Uri accepts blanks and escapes them, hence the separate test for a space. A missing token
    /// gives false, so callers can pass a required property without checking it first. "did" fails
    /// because it has no scheme.
    /// </summary>
    private static bool IsIri(JToken? token) =>
        token is { Type: JTokenType.String } && Uri.TryCreate((string)token!, UriKind.Absolute, out var uri) && uri.Scheme.Length > 0 && !((string)token!).Contains(' ');

    /// <summary>
    /// Also serves members, instructors and objects that are agents or groups; "where" is the path
    /// put in front of the messages.
    /// </summary>
    private static void Actor(JObject actor, string where, List<string> errors)
    {
        // An actor without objectType counts as an Agent, so it falls under the stricter
        // identifier rule.
        var type = (string?)actor["objectType"] ?? "Agent";
        var ifis = new[] { "mbox", "mbox_sha1sum", "openid", "account" }.Count(k => actor[k] != null);
        if (type == "Agent")
        {
            if (ifis != 1) errors.Add(where + " must have exactly one inverse functional identifier");
            if (actor["member"] != null) errors.Add(where + " agent has members");
        }
        else if (type == "Group")
        {
            // A group may have one identifier or none; with none it is anonymous and needs a
            // member array.
            if (ifis > 1) errors.Add(where + " group has several identifiers");
            if (ifis == 0 && actor["member"] is not JArray) errors.Add(where + " anonymous group without members");
            // A missing member list becomes an empty one, so an identified group may leave it out.
            foreach (var m in actor["member"] as JArray ?? []) Actor((JObject)m, where + ".member", errors);
        }
        else errors.Add(where + " objectType " + type);
        // The format checks from here on run whatever the objectType, and for each identifier
        // present, so one actor can yield several messages.
        if (actor["mbox"] is { } mbox && !(mbox.Type == JTokenType.String && ((string)mbox!).StartsWith("mailto:", StringComparison.Ordinal) && ((string)mbox!).Contains('@')))
            errors.Add(where + ".mbox is not a mailto IRI");
        if (actor["mbox_sha1sum"] is { } sha && !Regex.IsMatch((string?)sha ?? "", "^[0-9a-f]{40}$")) errors.Add(where + ".mbox_sha1sum");
        if (actor["openid"] is { } openid && !IsIri(openid)) errors.Add(where + ".openid");
        if (actor["account"] is { } account && !(IsIri(account["homePage"]) && account["name"]?.Type == JTokenType.String))
            errors.Add(where + ".account");
        if (actor["name"] is { } name && name.Type != JTokenType.String) errors.Add(where + ".name");
    }

    private static void Verb(JObject verb, List<string> errors)
    {
        if (!IsIri(verb["id"])) errors.Add("verb.id is not an IRI");
        if (verb["display"] is { } display) LanguageMap(display, "verb.display", errors);
    }

    private static void LanguageMap(JToken map, string where, List<string> errors)
    {
        // An empty object passes, since there is no entry to fault.
        if (map is not JObject o) { errors.Add(where + " is not a language map"); return; }
        foreach (var p in o.Properties())
            if (!LanguageTag().IsMatch(p.Name) || p.Value.Type != JTokenType.String) errors.Add(where + " entry " + p.Name);
    }

    /// <summary>
    /// allowSub is true just for the statement's own object. With false, a SubStatement drops to
    /// the default case and is reported, which limits nesting to one level and keeps sub-statements
    /// out of context activities.
    /// </summary>
    private static void Target(JObject target, string where, List<string> errors, bool allowSub)
    {
        var type = (string?)target["objectType"] ?? "Activity";
        switch (type)
        {
            case "Activity":
                if (!IsIri(target["id"])) errors.Add(where + ".id is not an IRI");
                // An activity may hold these three properties and no others, so a misplaced field
                // such as "name" beside "definition" is caught.
                foreach (var p in target.Properties())
                    if (p.Name is not ("objectType" or "id" or "definition")) errors.Add(where + " activity property " + p.Name);
                if (target["definition"] is { } definition) Definition(definition as JObject, where + ".definition", errors);
                break;
            case "Agent" or "Group":
                Actor(target, where, errors);
                break;
            case "StatementRef":
                if (target["id"] is not { } refId || !IsUuid(refId)) errors.Add(where + ".id is not a UUID");
                break;
            case "SubStatement" when allowSub:
                if (target["actor"] is JObject a) Actor(a, where + ".actor", errors); else errors.Add(where + ".actor missing");
                if (target["verb"] is JObject v) Verb(v, errors); else errors.Add(where + ".verb missing");
                if (target["object"] is JObject o) Target(o, where + ".object", errors, allowSub: false); else errors.Add(where + ".object missing");
                // These four belong to a full statement and must be absent from a nested one.
                foreach (var k in new[] { "id", "stored", "version", "authority" })
                    if (target[k] != null) errors.Add(where + " sub-statement has " + k);
                break;
            default:
                errors.Add(where + " objectType " + type);
                break;
        }
    }

    private static void Definition(JObject? definition, string where, List<string> errors)
    {
        if (definition == null) { errors.Add(where + " is not an object"); return; }
        if (definition["name"] is { } name) LanguageMap(name, where + ".name", errors);
        if (definition["description"] is { } description) LanguageMap(description, where + ".description", errors);
        if (definition["type"] is { } type && !IsIri(type)) errors.Add(where + ".type");
        if (definition["moreInfo"] is { } more && !IsIri(more)) errors.Add(where + ".moreInfo");
        if (definition["extensions"] is { } ext) Extensions(ext, where + ".extensions", errors);
    }

    private static void Extensions(JToken extensions, string where, List<string> errors)
    {
        if (extensions is not JObject o) { errors.Add(where + " is not an object"); return; }
        // The key is wrapped in a JValue so that IsIri can judge it like a value: "card-id" has no
        // scheme and is reported.
        foreach (var p in o.Properties())
            if (!IsIri(new JValue(p.Name))) errors.Add(where + " key " + p.Name + " is not an IRI");
    }

    private static void Result(JObject? result, List<string> errors)
    {
        if (result == null) { errors.Add("result is not an object"); return; }
        foreach (var k in new[] { "success", "completion" })
            if (result[k] is { } b && b.Type != JTokenType.Boolean) errors.Add("result." + k);
        if (result["duration"] is { } d && !(d.Type == JTokenType.String && Duration().IsMatch((string)d!) && (string)d! != "P" && !((string)d!).EndsWith('T')))
            errors.Add("result.duration is not an ISO 8601 duration");
        if (result["score"] is JObject score)
        {
            // Gives null for a missing or non-numeric score, and the comparisons below then skip
            // it. With raw -1, min 0 and no max, raw is still tested against min and reported.
            double? Num(string k) => score[k] is { Type: JTokenType.Float or JTokenType.Integer } v ? (double)v : null;
            var scaled = Num("scaled"); var raw = Num("raw"); var min = Num("min"); var max = Num("max");
            if (scaled is < -1 or > 1) errors.Add("result.score.scaled out of [-1, 1]");
            if (min != null && max != null && min > max) errors.Add("result.score.min above max");
            if (raw != null && ((min != null && raw < min) || (max != null && raw > max))) errors.Add("result.score.raw out of range");
        }
        if (result["extensions"] is { } ext) Extensions(ext, "result.extensions", errors);
    }

    private static void Context(JObject? context, List<string> errors)
    {
        if (context == null) { errors.Add("context is not an object"); return; }
        if (context["registration"] is { } reg && !IsUuid(reg)) errors.Add("context.registration");
        if (context["instructor"] is JObject instructor) Actor(instructor, "context.instructor", errors);
        if (context["team"] is JObject team && (string?)team["objectType"] != "Group") errors.Add("context.team is not a group");
        if (context["language"] is { } lang && !LanguageTag().IsMatch((string?)lang ?? "")) errors.Add("context.language");
        if (context["statement"] is JObject st && !((string?)st["objectType"] == "StatementRef" && st["id"] is { } sid && IsUuid(sid)))
            errors.Add("context.statement");
        if (context["contextActivities"] is JObject ca)
            foreach (var p in ca.Properties())
                foreach (var a in p.Value is JArray arr ? arr : new JArray(p.Value))
                    Target((JObject)a, "context.contextActivities." + p.Name, errors, allowSub: false);
        if (context["extensions"] is { } ext) Extensions(ext, "context.extensions", errors);
    }

    public static void AssertValid(string statementJson)
    {
        // The statement text is added to the failure message, since the error paths mean little
        // without it.
        var errors = Errors(ParseRaw(statementJson));
        Assert.True(errors.Count == 0, string.Join("; ", errors) + " in " + statementJson);
    }

    /// <summary>JSON as sent: dates stay the text they were written as.</summary>
    public static JObject ParseRaw(string json)
    {
        // By default the reader turns date-like strings into Date tokens, which would fail the
        // string test on the timestamp and lose the offset as written.
        using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(json)) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None };
        return JObject.Load(reader);
    }
}
