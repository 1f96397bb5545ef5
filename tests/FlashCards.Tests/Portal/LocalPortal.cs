/*
 * Hosts the development portal inside the test process, with its data in a temporary folder of its
 * own. Start writes the seed files, starts the host on them with a clock the test can shift, and
 * returns the running portal. CodeFor then plays the browser: it posts the sign-in form and reads
 * the code off the page that comes back. Disposing stops the host, then deletes the folder.
 */
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using PortalServer;

namespace FlashCards.Tests.Portal;

/// <summary>The development portal on a loopback port, with demo accounts of known passwords and a clock the test moves.</summary>
public sealed partial class LocalPortal : IAsyncDisposable
{
    public const string StudentLogin = "thomas.durand";
    public const string TeacherLogin = "claire.martin";
    public const string Password = "motdepasse-test";

    private readonly string _folder;

    private LocalPortal(PortalHost host, string folder, ShiftedClock clock)
    {
        Host = host;
        _folder = folder;
        Clock = clock;
    }

    public PortalHost Host { get; }
    public ShiftedClock Clock { get; }
    public string BaseUrl => Host.BaseUrl;

    public static LocalPortal Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "local-portal-" + Guid.NewGuid().ToString("N"));
        var seed = Path.Combine(folder, "seed");
        Directory.CreateDirectory(Path.Combine(seed, "decks"));
        Directory.CreateDirectory(Path.Combine(seed, "avatars"));
        // The file name must match the avatar given to the student account below.
        File.WriteAllBytes(Path.Combine(seed, "avatars", "thomas.png"), new Engine.Texture(3, 2).EncodePng());
        JObject Account(string login, string id, string pseudo, string university, string universityName, string status, JArray units)
        {
            // The iteration count is stored beside the hash and must equal the one used here, or
            // the password would not verify. It is kept low so that sign-in stays quick.
            var (salt, hash) = PasswordHasher.Create(Password, 1000);
            return new JObject
            {
                ["login"] = login, ["passwordSalt"] = salt, ["passwordHash"] = hash, ["iterations"] = 1000,
                ["idPortal"] = id, ["pseudo"] = pseudo, ["universityId"] = university, ["universityName"] = universityName,
                ["avatar"] = login == StudentLogin ? "thomas.png" : "", ["status"] = status, ["ueList"] = units, ["friends"] = new JArray(),
            };
        }
        var accounts = new JArray
        {
            Account(StudentLogin, "10002", "Thomas Durand", "univ-valcourt", "Université de Valcourt", "student", new JArray
            {
                new JObject { ["UE_CODE"] = "MED3-SEM", ["UE_name"] = "Sémiologie", ["unregistered"] = false },
                new JObject { ["UE_CODE"] = "MED2-PHY", ["UE_name"] = "Physiologie", ["unregistered"] = true },
            }),
            Account(TeacherLogin, "20001", "Claire Martin", "univ-valcourt", "Université de Valcourt", "teacher", new JArray()),
        };
        // The seed has to be complete before the host starts on it.
        File.WriteAllText(Path.Combine(seed, "accounts.json"), accounts.ToString());

        // The same clock object goes to the host and to the returned portal, so moving its Offset
        // later changes the time the running server sees.
        var clock = new ShiftedClock();
        var host = PortalHost.StartAsync(new PortalServerOptions
        {
            DataFolder = Path.Combine(folder, "data"),
            SeedFolder = seed,
            ClientId = PortalFixture.GameId,
            TimeProvider = clock,
        }).GetAwaiter().GetResult();
        return new LocalPortal(host, folder, clock);
    }

    /// <summary>Signs in on the portal's page as a browser would and returns the code the page hands over.</summary>
    public async Task<string> SignInForCode(string login, string signInUrl)
    {
        using var client = new HttpClient();
        // Carries the address's query over as form fields, since the portal expects them beside
        // the login. Splitting at the first "=" only keeps later ones in the value: "state=a=b"
        // gives "state" and "a=b". Each part must hold an "=", or reading the second half fails.
        var query = new Uri(signInUrl).Query.TrimStart('?').Split('&')
            .Select(p => p.Split('=', 2))
            .Select(p => new KeyValuePair<string, string>(Uri.UnescapeDataString(p[0]), Uri.UnescapeDataString(p[1])))
            .ToList();
        query.Add(new("login", login));
        query.Add(new("password", Password));
        using var answer = await client.PostAsync(BaseUrl + "/v2/api/oauthFromApp", new FormUrlEncodedContent(query));
        var page = await answer.Content.ReadAsStringAsync();
        var match = CodeOnPage().Match(page);
        Assert.True(match.Success, "no code on the portal's page: " + (int)answer.StatusCode);
        // The code was escaped for HTML on the page, so "&amp;" has to become "&" again before
        // use.
        return System.Net.WebUtility.HtmlDecode(match.Groups[1].Value);
    }

    /// <summary>
    /// Task.Run moves the work off the caller's synchronization context; blocking here while the
    /// awaits wait to resume on that context would deadlock.
    /// </summary>
    public string CodeFor(string login, string signInUrl) =>
        Task.Run(() => SignInForCode(login, signInUrl)).GetAwaiter().GetResult();

    /// <summary>
    /// Captures the text up to the next "&lt;", so an empty element still matches and gives an
    /// empty code.
    /// </summary>
    [GeneratedRegex("<code id=\"auth-code\">([^<]*)</code>")]
    private static partial Regex CodeOnPage();

    public async ValueTask DisposeAsync()
    {
        // The host is stopped first, so that it no longer uses the files when the folder is
        // deleted. A folder already gone is accepted; other errors surface.
        await Host.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (DirectoryNotFoundException) { }
    }
}

/// <summary>The portal's clock: the real time moved by an offset the test sets.</summary>
public sealed class ShiftedClock : TimeProvider
{
    /// <summary>
    /// Zero by default, which gives real time. An offset of two hours makes a token valid for one
    /// hour look expired at once.
    /// </summary>
    public TimeSpan Offset { get; set; }
    /// <summary>
    /// Only the date is shifted: timers and timestamps from the base class keep running on real
    /// time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
}
