/*
 * Posts xAPI statement batches to a running portal and checks both the HTTP answer and what ends
 * up in the host's statements file. A test starts its own TestPortal, sends a body with PostAsync
 * to an address built by Path, then reads the file back through Lines. Accepted bodies must each
 * add one line, while refused ones must answer with a portal error and leave no line. The tests
 * share constants only, so the line counts start from nothing in each of them.
 */
using System.Net;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace PortalServer.Tests;

public class StatementTests
{
    /// <summary>
    /// "anon_" followed by 64 hexadecimal digits, used with the "jt" segment, where no access token
    /// is sent.
    /// </summary>
    private const string USER = "anon_0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF";

    /// <summary>
    /// This name hides System.IO.Path inside the class, so the file path further down has to be
    /// written with its namespace.
    /// </summary>
    private static string Path(string segment = "jt", string user = USER) =>
        $"/v1/api/{segment}/game/{TestPortal.CLIENT_ID}/user/{user}/xapi/statements";

    // A batch as the application's sender writes it: one card viewed, one answer with a single-precision extension.
    private const string BATCH = """
        {"version":"0.1","anonym":true,"statements":[
        {"actor":{"objectType":"Agent","name":"anon_01","mbox":"mailto:anon_01@flashcards.example"},
         "verb":{"id":"http://id.tincanapi.com/verb/viewed","display":{"en-US":"viewed","fr":"a vu"}},
         "object":{"objectType":"Activity","id":"https://portal.example/xapi/activity/card","definition":{"name":{"en-US":"card","fr":"carte"}}},
         "timestamp":"2026-12-18T01:32:10.1234567+01:00"},
        {"id":"6f1c1d9e-3b9a-4a53-9d8e-2c8f0b7a1e42","actor":null,
         "verb":{"id":"http://activitystrea.ms/schema/1.0/answered","display":{"en-US":"answered","fr":"a répondu"}},
         "object":{"objectType":"Activity","definition":null},
         "result":{"extensions":{"https://portal.example/xapi/extension/duration":3.0}},
         "timestamp":null}
        ]}
        """;

    /// <summary>
    /// The default authorization is the scheme with an empty token. It is added without validation
    /// so that HttpClient sends it instead of judging its form. The caller owns the response and
    /// disposes it.
    /// </summary>
    private static async Task<HttpResponseMessage> PostAsync(TestPortal portal, string body, string path, string authorization = "Bearer ")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.TryAddWithoutValidation("Authorization", authorization);
        request.Headers.TryAddWithoutValidation("X-Experience-API-Version", "1.0.3");
        return await portal.Http.SendAsync(request);
    }

    /// <summary>
    /// A missing file counts as no lines, so a refusal passes whether or not the server has created
    /// the file.
    /// </summary>
    private static string[] Lines(TestPortal portal) =>
        File.Exists(portal.Host.StatementsFile) ? File.ReadAllLines(portal.Host.StatementsFile) : [];

    [Fact]
    public async Task EveryBody_IsKeptAsOneLine_AsSent()
    {
        await using var portal = await TestPortal.StartAsync();
        // Parsed with default settings, so the timestamp becomes a date token here, not a string.
        // Removing index 1 leaves a batch of one statement.
        var single = JObject.Parse(BATCH);
        ((JArray)single["statements"]!).RemoveAt(1);
        var empty = new JObject { ["version"] = "0.1", ["anonym"] = false, ["statements"] = new JArray() };

        // All three bodies span several lines, so a count of three lines also shows that their
        // line breaks were not copied into the file.
        foreach (var body in new[] { BATCH, single.ToString(Formatting.Indented), empty.ToString() })
            using (var response = await PostAsync(portal, body, Path()))
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        var lines = Lines(portal);
        Assert.Equal(3, lines.Length);
        Assert.Equal(System.IO.Path.Combine(portal.DataFolder, "statements.jsonl"), portal.Host.StatementsFile);
        // Date parsing is off on both sides, so timestamps are compared as text and a changed
        // offset would show even if the instant were equal.
        var settings = new JsonSerializerSettings { DateParseHandling = DateParseHandling.None };
        Assert.True(JToken.DeepEquals(JsonConvert.DeserializeObject<JObject>(BATCH, settings), JsonConvert.DeserializeObject<JObject>(lines[0], settings)));
        // Read with the same default date handling as single; otherwise a string would be compared
        // with a date and never be equal.
        Assert.True(JToken.DeepEquals(single, JObject.Parse(lines[1])));
        Assert.True(JToken.DeepEquals(empty, JObject.Parse(lines[2])));
        // Texts and numbers are not rewritten: the timestamp keeps its offset and 3.0 its decimal point.
        Assert.Contains("\"timestamp\":\"2026-12-18T01:32:10.1234567+01:00\"", lines[0]);
        Assert.Contains(":3.0}", lines[0]);
    }

    /// <summary>
    /// Wrong types count as much as missing keys: version as the number 0.1 and anonym as the text
    /// "true" are both listed. So are a repeated key and a second value after the closing brace.
    /// BATCH shows the other side: a null actor is accepted there, so the absence of the key is a
    /// different case.
    /// </summary>
    public static TheoryData<string> BadBodies => new()
    {
        "",
        "not json",
        "[]",
        "{\"version\":\"0.1\",\"anonym\":true}",
        "{\"anonym\":true,\"statements\":[]}",
        "{\"version\":0.1,\"anonym\":true,\"statements\":[]}",
        "{\"version\":\"0.1\",\"anonym\":\"true\",\"statements\":[]}",
        "{\"version\":\"0.1\",\"anonym\":true,\"statements\":{}}",
        "{\"version\":\"0.1\",\"anonym\":true,\"statements\":[42]}",
        "{\"version\":\"0.1\",\"anonym\":true,\"statements\":[{\"actor\":null,\"object\":{\"objectType\":\"Activity\"}}]}",
        "{\"version\":\"0.1\",\"anonym\":true,\"statements\":[{\"actor\":null,\"verb\":{\"display\":{}},\"object\":{\"objectType\":\"Activity\"}}]}",
        "{\"version\":\"0.1\",\"anonym\":true,\"statements\":[{\"actor\":null,\"verb\":{\"id\":\"x\"}}]}",
        "{\"version\":\"0.1\",\"anonym\":true,\"statements\":[{\"actor\":\"me\",\"verb\":{\"id\":\"x\"},\"object\":{}}]}",
        "{\"verb\":{\"id\":\"x\"},\"version\":\"0.1\",\"anonym\":true,\"statements\":[{\"verb\":{\"id\":\"x\"},\"object\":{}}]}",
        "{\"version\":\"0.1\",\"anonym\":true,\"statements\":[]} {}",
        "{\"version\":\"0.1\",\"version\":\"0.2\",\"anonym\":true,\"statements\":[]}",
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task ABodyOfAnotherShape_IsRefusedAndNotKept(string body)
    {
        // Each body gets a fresh server, so the empty file below speaks for that body alone.
        await using var portal = await TestPortal.StartAsync();
        using var response = await PostAsync(portal, body, Path());

        await TestPortal.AssertPortalErrorAsync(response, HttpStatusCode.BadRequest);
        // The status alone would not show whether something was written before the refusal.
        Assert.Empty(Lines(portal));
    }

    [Fact]
    public async Task SignedInSegment_NeedsAnAccessToken()
    {
        await using var portal = await TestPortal.StartAsync();
        var answer = await portal.SignInAsync(DemoLogins.FREE_STUDENT, DemoLogins.FREE_STUDENT_PASSWORD);
        var access = (string)answer["accessToken"]!["value"]!;

        // Same body and path as the accepted post below; only the token differs, so the 401 can be
        // put down to its absence.
        using (var refused = await PostAsync(portal, BATCH, Path("at", "10001")))
            await TestPortal.AssertPortalErrorAsync(refused, HttpStatusCode.Unauthorized);
        Assert.Empty(Lines(portal));

        using var accepted = await PostAsync(portal, BATCH, Path("at", "10001"), "Bearer " + access);
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        // The file was empty after the refusal, so this one line comes from the accepted post.
        Assert.Single(Lines(portal));
    }

    [Fact]
    public async Task AnotherApplication_IsRefused()
    {
        await using var portal = await TestPortal.StartAsync();
        // Written out because Path fixes the client id. The segment, user and body are those that
        // are accepted elsewhere, which leaves the game id as the reason for the 403.
        using var response = await PostAsync(portal, BATCH, $"/v1/api/jt/game/other-game/user/{USER}/xapi/statements");

        await TestPortal.AssertPortalErrorAsync(response, HttpStatusCode.Forbidden);
        Assert.Empty(Lines(portal));
    }
}
