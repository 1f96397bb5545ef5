/*
 * Runs a portal host inside the test process and gives tests an HTTP client, a clock they can move
 * and helpers for the sign-in exchange. StartAsync picks the folder and clock, starts the host and
 * only then builds the TestPortal, since the client needs the address the host ended up with. A
 * sign-in posts the form, takes the code out of the returned page and trades it for tokens; each
 * step can also be called alone. Disposing stops the host and removes the folder if StartAsync
 * chose it.
 */
using System.Net;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace PortalServer.Tests;

/// <summary>A settable portal clock, so that expiry is tested without waiting.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    /// <summary>
    /// Only the wall clock is replaced. Timers and GetTimestamp still come from the base class and
    /// run in real time, so Advance does not fire them.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
    /// <summary>
    /// From START, advancing by one hour gives 10:30 UTC. A negative span moves the clock back.
    /// </summary>
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>A real portal server on a free loopback port, with its own data folder and clock.</summary>
internal sealed partial class TestPortal : IAsyncDisposable
{
    public const string CLIENT_ID = "flashcards";
    /// <summary>
    /// The form, the query and both grants take this one string, so they carry the same text,
    /// capitals included.
    /// </summary>
    public const string REDIRECT = "FlashCards://connect";

    public static readonly DateTimeOffset START = new(2026, 3, 2, 9, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// True only when StartAsync made up the folder; decides whether DisposeAsync deletes it.
    /// </summary>
    private readonly bool _ownsFolder;

    /// <summary>
    /// Needs a started host, because BaseUrl becomes the base address that the relative paths of
    /// the helpers resolve against.
    /// </summary>
    private TestPortal(PortalHost host, ManualClock clock, string folder, bool ownsFolder)
    {
        Host = host;
        Clock = clock;
        DataFolder = folder;
        _ownsFolder = ownsFolder;
        Http = new HttpClient { BaseAddress = new Uri(host.BaseUrl) };
    }

    public PortalHost Host { get; }
    public ManualClock Clock { get; }
    public string DataFolder { get; }
    public HttpClient Http { get; }

    /// <summary>
    /// Builds a name without creating the folder. The GUID keeps tests that run at the same time
    /// apart.
    /// </summary>
    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "portal-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Port 0 lets the system pick a free port, so portals can run side by side. A caller that
    /// passes its own folder keeps it after disposal and can start another portal on the same data;
    /// passing the clock as well carries the time over.
    /// </summary>
    public static async Task<TestPortal> StartAsync(string? dataFolder = null, ManualClock? clock = null)
    {
        var folder = dataFolder ?? NewFolder();
        clock ??= new ManualClock(START);
        var host = await PortalHost.StartAsync(new PortalServerOptions
        {
            DataFolder = folder,
            Url = "http://127.0.0.1:0",
            ClientId = CLIENT_ID,
            TimeProvider = clock,
        });
        return new TestPortal(host, clock, folder, dataFolder == null);
    }

    /// <summary>
    /// Values are escaped one by one, so the redirect travels as FlashCards%3A%2F%2Fconnect and
    /// cannot break up the query.
    /// </summary>
    public static string SignInQuery(string clientId = CLIENT_ID, string state = "abcdefg") =>
        $"?state={Uri.EscapeDataString(state)}&scope=read.write&client_id={Uri.EscapeDataString(clientId)}&os=11&embedded=1&redirect_uri={Uri.EscapeDataString(REDIRECT)}";

    /// <summary>Posts the sign-in form as the page would; returns the page and the status.</summary>
    public async Task<(HttpStatusCode Status, string Page)> PostSignInAsync(string login, string password, string clientId = CLIENT_ID)
    {
        using var response = await Http.PostAsync("/v2/api/oauthFromApp", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["state"] = "abcdefg",
            ["scope"] = "read.write",
            ["client_id"] = clientId,
            ["os"] = "11",
            ["embedded"] = "1",
            ["redirect_uri"] = REDIRECT,
            ["login"] = login,
            ["password"] = password,
        }));
        // The page is read here, before the using disposes the response, so callers get plain
        // values and have nothing to release.
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Gives null when the page has no code element, as opposed to an empty string when the element
    /// is there but empty. Decoding turns entities such as &amp;amp; back into the characters the
    /// token request must send.
    /// </summary>
    public static string? CodeOf(string page) => AuthCode().Match(page) is { Success: true } m ? WebUtility.HtmlDecode(m.Groups[1].Value) : null;

    public async Task<string> GetCodeAsync(string login, string password)
    {
        var (status, page) = await PostSignInAsync(login, password);
        Assert.Equal(HttpStatusCode.OK, status);
        return CodeOf(page) ?? throw new Xunit.Sdk.XunitException("no code on the page");
    }

    /// <summary>
    /// clientId changes the path only; the client_id field comes from the caller's fields, so a
    /// test can make the two disagree. The caller disposes the response.
    /// </summary>
    public Task<HttpResponseMessage> PostTokenAsync(IDictionary<string, string> fields, string segment = "jt", string clientId = CLIENT_ID)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"/v2/api/{segment}/game/{clientId}/oauth/token")
        {
            Content = new FormUrlEncodedContent(fields),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer device-1234");
        return Http.SendAsync(request);
    }

    /// <summary>
    /// Builds a new dictionary on each call, so a test may change or remove a field without
    /// affecting others.
    /// </summary>
    public static Dictionary<string, string> CodeGrant(string code) => new()
    {
        ["grant_type"] = "authorization_code", ["redirect_uri"] = REDIRECT, ["client_id"] = CLIENT_ID, ["code"] = code,
    };

    public static Dictionary<string, string> RefreshGrant(string refreshToken) => new()
    {
        ["grant_type"] = "refresh_token", ["redirect_uri"] = REDIRECT, ["client_id"] = CLIENT_ID, ["refresh_token"] = refreshToken,
    };

    /// <summary>The whole sign-in: form, code, token answer.</summary>
    public async Task<JObject> SignInAsync(string login, string password)
    {
        var code = await GetCodeAsync(login, password);
        // The status is asserted before parsing, so a refused grant fails on its status and not on
        // a missing token later.
        using var response = await PostTokenAsync(CodeGrant(code));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JObject.Parse(await response.Content.ReadAsStringAsync());
    }

    public async Task<HttpResponseMessage> GetAsync(string path, string? bearer = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        // Null sends no Authorization header at all, whereas an empty string sends the scheme with
        // an empty token.
        if (bearer != null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + bearer);
        return await Http.SendAsync(request);
    }

    /// <summary>An error answer as the application reads it: header present, French message in "translation".</summary>
    public static async Task<string> AssertPortalErrorAsync(HttpResponseMessage response, HttpStatusCode status)
    {
        Assert.Equal(status, response.StatusCode);
        Assert.True(response.Headers.Contains(PortalError.HEADER), "the error header is missing");
        var body = JObject.Parse(await response.Content.ReadAsStringAsync());
        var translation = body["translation"];
        // A missing key gives null and a JSON null gives the Null type, so both fail here before
        // the text is looked at.
        Assert.Equal(JTokenType.String, translation?.Type);
        Assert.False(string.IsNullOrWhiteSpace((string?)translation));
        return (string)translation!;
    }

    /// <summary>
    /// The order matters: the host has to stop before the folder goes, or it could still be using
    /// files in it. The existence check avoids an exception when the folder is already gone.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        if (_ownsFolder && Directory.Exists(DataFolder)) Directory.Delete(DataFolder, recursive: true);
    }

    /// <summary>
    /// The class must be partial because the regex body is generated at build time. The group stops
    /// at the next "&lt;", so it holds the element's text only.
    /// </summary>
    [GeneratedRegex("<code id=\"auth-code\">([^<]*)</code>")]
    private static partial Regex AuthCode();
}

/// <summary>
/// Tests sign in with these through the real form, on a new data folder too, so they must match
/// accounts the server knows from its first start.
/// </summary>
internal static class DemoLogins
{
    // The demo accounts listed in the server's README.
    public const string FREE_STUDENT = "lea.bernard", FREE_STUDENT_PASSWORD = "fiches-lea";
    public const string PARTNER_STUDENT = "thomas.durand", PARTNER_STUDENT_PASSWORD = "fiches-thomas";
    public const string TEACHER = "claire.martin", TEACHER_PASSWORD = "fiches-claire";
}
