/*
 * Builds and tears down the surroundings of a catalogue test: temporary folders, seed files, an
 * optional portal, settings, a headless engine and a user. The constructor works in that order
 * because the portal reads the seed and the settings need the portal's address. Tests then use
 * Manager, which records its events, and drive work with Run or RunTask, which step the engine
 * until it ends. SignIn changes the current user from guest to student. Settings, token source,
 * services and event listeners are static, so two worlds alive at once would overwrite each other;
 * Dispose resets them.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Engine;
using Engine.Hosting;
using Engine.Web;
using FlashCards.Controller;
using FlashCards.Data;
using Managers;
using Newtonsoft.Json.Linq;
using Norvane.Portal;
using Norvane.Xapi;
using PortalServer;

namespace FlashCards.Tests.Catalogue;

/// <summary>A portal server on a loopback port with the decks a test gives (or the team's seed decks), a headless
/// engine over a fresh data folder, and the download manager's events written down in order.</summary>
public sealed partial class CatalogueWorld : IDisposable
{
    /// <summary>
    /// Given to the portal as its client id and to the client as Portal:GameId; the two must agree
    /// or requests are refused.
    /// </summary>
    public const string GameId = "flashcards-test";
    /// <summary>
    /// Hashed into accounts.json by WriteSeed and posted in clear by CodeFor, so both sides take it
    /// from here.
    /// </summary>
    public const string Password = "motdepasse-test";
    public const string StudentLogin = "thomas.durand";
    public const string StudentId = "10002";
    public const string PartnerUniversity = "univ-valcourt";
    public const string GuestId = "anon_guest";

    public static readonly string ServerSeed = Path.Combine(Path.GetDirectoryName(typeof(PortalHost).Assembly.Location)!, "Seed");
    /// <summary>
    /// Set during static initialisation, so a missing assets folder makes the whole class unusable,
    /// even for tests that pass their own assetsPath.
    /// </summary>
    public static readonly string RepoAssets = FindRepoAssets();

    public CatalogueWorld(IEnumerable<JObject>? decks = null, IReadOnlyDictionary<string, string?>? settings = null,
        string? assetsPath = null, bool startPortal = true)
    {
        // The new Guid gives each world its own folder, so no save files carry over from one test
        // to the next.
        Root = Path.Combine(Path.GetTempPath(), "fc-catalogue-" + Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        SeedFolder = Path.Combine(Root, "seed");
        Directory.CreateDirectory(DataPath);
        // Must come before the portal starts, since the portal is given this folder as its seed.
        WriteSeed(decks);

        Log.ConsoleEnabled = false;
        Logs = new CaptureLogSink();
        if (startPortal)
        {
            Portal = PortalHost.StartAsync(new PortalServerOptions
            {
                DataFolder = Path.Combine(Root, "portal"),
                SeedFolder = SeedFolder,
                ClientId = GameId,
                OnRequest = Received.Enqueue,
            }).GetAwaiter().GetResult();
        }

        // Built after the portal has started, because its base address is known only then. Without
        // a portal the address points to a loopback port where the tests expect no listener.
        var values = new Dictionary<string, string?>
        {
            ["Portal:BaseUrl"] = Portal?.BaseUrl ?? "http://127.0.0.1:9",
            ["Portal:PreprodBaseUrl"] = "http://127.0.0.1:1",
            ["Portal:GameId"] = GameId,
            ["Portal:AppName"] = "FlashCardsTest",
            ["Portal:State"] = "abcdefg",
            ["Portal:EmbeddedBrowserFlagKey"] = "embedded",
            ["Portal:KeyCypher"] = "T3st#Key!x9Z",
            ["Storage:KeyGeneratorSalt"] = "0123456789ABCDEF",
            ["Analytics:SealKey"] = "Tq7Lm2Xc9Rb4Vn8Kd3Hs6Fw1Jp5Gz0Ya",
            ["Analytics:MailDomain"] = "{0}.learners.test",
            ["Analytics:DefaultXapiUrl"] = "http://127.0.0.1:9/default",
        };
        // The test's settings go in last and so replace the defaults of the same name.
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) values[k] = v;
        AppSettings.Configuration = AppSettings.FromValues(values);

        Host = new HeadlessHost(new DeviceSettings { PersistentDataPath = DataPath, AssetsPath = assetsPath ?? RepoAssets });
        // Reset comes before the new user is assigned, so that the user set here is the one that
        // stays.
        StudyServices.Reset();
        User = new TestUser(GuestId, guest: true);
        StudyServices.User = User;
        // A lambda and not a fixed id, so that the change of user in SignIn is seen on the next
        // call.
        XAPIConfig.UserIdProvider = () => User.GetUserId();
        PortailManager.TokenSource = null;
        EventsManager.ClearAllListeners();
    }

    /// <summary>Every request the portal received, as it came on the wire.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public string Root { get; }
    public string DataPath { get; }
    public string SeedFolder { get; }
    public PortalHost? Portal { get; }
    public HeadlessHost Host { get; }
    public CaptureLogSink Logs { get; }
    public TestUser User { get; }
    public List<string> Events { get; } = new();
    /// <summary>
    /// Follows the current user: the guest id at first, the student's after SignIn. Files written
    /// for one are not those of the other.
    /// </summary>
    public string UserId => User.GetUserId();

    /// <summary>
    /// Null until Manager is first read; events raised before that are not recorded.
    /// </summary>
    private DownloadManager? _manager;

    /// <summary>The download manager, started, with every event written to <see cref="Events"/>.</summary>
    public DownloadManager Manager
    {
        get
        {
            // Subscribing twice would record every event twice, so the handlers are attached on
            // the first read and the manager is kept.
            if (_manager != null) return _manager;
            var manager = DownloadManager.Instance!;
            manager.onTempDecksLoaded += () => Events.Add("loaded");
            manager.onTempDataWarning += () => Events.Add("warning");
            manager.onTempDataError += () => Events.Add("error");
            manager.AvailableDecksCounted += n => Events.Add("counted:" + n);
            manager.onStartDeckDownload += id => Events.Add("start:" + id);
            manager.onCompleteDeckDownload += (id, deck) => Events.Add("complete:" + id + ":" + deck.deckId);
            manager.onFailDeckDownload += reason => Events.Add("fail:" + reason);
            manager.onCanceledDeckDownload += () => Events.Add("canceled");
            // Lets the engine run one step after the handlers are attached and before a caller
            // puts a routine on the manager.
            Host.Step();
            return _manager = manager;
        }
    }

    /// <summary>Runs a routine on the download manager until it ends.</summary>
    public void Run(IEnumerator routine)
    {
        var running = Manager.StartRoutine(routine);
        // A routine that outlasts RunUntil fails the test here, so the assertions after it do not
        // see half-finished state.
        Assert.True(Host.RunUntil(() => !running.IsRunning), "the routine did not end");
    }

    /// <summary>
    /// Starts the task on the main loop, as the application's own code would, and steps the engine
    /// until it completes.
    /// </summary>
    public void RunTask(Func<Task> start)
    {
        Task? task = null;
        MainLoop.Post(() => task = start());
        // Runs the posted start, so that "task" is set before the condition below reads it.
        Host.Step();
        Assert.True(Host.RunUntil(() => task!.IsCompleted), "the task did not end");
        // Rethrows a failure of the task as its own exception, not wrapped in an
        // AggregateException.
        task!.GetAwaiter().GetResult();
    }

    public T RunTask<T>(Func<Task<T>> start)
    {
        Task<T>? task = null;
        MainLoop.Post(() => task = start());
        Host.Step();
        Assert.True(Host.RunUntil(() => task!.IsCompleted), "the task did not end");
        // Hands back the result, or rethrows as in the overload without one.
        return task!.GetAwaiter().GetResult();
    }

    /// <summary>Signs the student in through the portal's page, as the login screen does, and makes them the current user.</summary>
    public PortalManager SignIn()
    {
        // Stands in for the embedded browser: it keeps the addresses it was told to load and lets
        // the test send messages as the page would.
        var browser = new ScriptedBrowser();
        var session = new GameObject("portal").AddComponent<PortalManager>();
        session.WebView = new EmbeddedBrowserWebView(() => browser);
        var connected = false;
        var failures = new List<string>();
        // Both handlers are attached before the connection starts, so neither outcome can be
        // missed.
        session.OnConnectAsUser += (_, _) => connected = true;
        session.OnFailConnection += (error, _) => failures.Add(error);
        Host.Step();
        RunTask(() => session.StartConnection());
        // StartConnection has ended, so the last loaded address is the sign-in page. Task.Run
        // moves the request to a pool thread; blocking here can then not wait for a continuation
        // queued to this same thread.
        var code = Task.Run(() => CodeFor(browser.LoadedUrls.Last())).GetAwaiter().GetResult();
        // Plays the page's message back to the application, with the portal's address as its
        // origin.
        MainLoop.Post(() => browser.SendFromPage(new JObject { ["authCode"] = code }.ToString(), Portal!.BaseUrl));
        // Waits for either outcome, so a refused sign-in ends at once and the next line shows its
        // error.
        Assert.True(Host.RunUntil(() => connected || failures.Count > 0));
        Assert.Empty(failures);
        // Changes the user in place; StudyServices and the xAPI provider hold the same object and
        // follow. Decks marked as installed before this belong to the guest.
        User.Id = session.GetUserId();
        User.Guest = false;
        return session;
    }

    /// <summary>
    /// Does what the sign-in form does: sends back the parameters of its address with login and
    /// password added, and reads the code from the page that answers.
    /// </summary>
    private async Task<string> CodeFor(string signInUrl)
    {
        using var client = new HttpClient();
        // Splitting at the first "=" alone keeps later ones in the value: "a=b=c" gives "a" and
        // "b=c". The parts are unescaped because the form content escapes them again.
        var query = new Uri(signInUrl).Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2))
            .Select(p => new KeyValuePair<string, string>(Uri.UnescapeDataString(p[0]), Uri.UnescapeDataString(p[1]))).ToList();
        query.Add(new("login", StudentLogin));
        query.Add(new("password", Password));
        using var answer = await client.PostAsync(Portal!.BaseUrl + "/v2/api/oauthFromApp", new FormUrlEncodedContent(query));
        var match = CodeOnPage().Match(await answer.Content.ReadAsStringAsync());
        Assert.True(match.Success, "no code on the portal's page");
        // The code was taken from HTML text, so entities in it must be turned back into
        // characters.
        return System.Net.WebUtility.HtmlDecode(match.Groups[1].Value);
    }

    [GeneratedRegex("<code id=\"auth-code\">([^<]*)</code>")]
    private static partial Regex CodeOnPage();

    /// <summary>Marks a deck as installed for the current user: its deck file, and its id in the user's deck index.</summary>
    public void MarkInstalled(uint deckId)
    {
        // Both records are needed for a deck to count as installed; a test that wants an
        // interrupted installation writes just this one.
        Norvane.FlashCards.Save.SaveManager.Deck.Write(UserId, new Norvane.FlashCards.Save.DeckSave { deckId = deckId });
        var user = Norvane.FlashCards.Save.SaveManager.User.Read(UserId);
        // Keeps an id from entering the index twice when a deck is marked again.
        if (!user.deckIndex.Contains(deckId)) user.deckIndex.Add(deckId);
        Norvane.FlashCards.Save.SaveManager.User.Write(user);
    }

    /// <summary>Paths of the files under the data folder, relative and beginning with "/".</summary>
    public string[] DataFiles(string under = "") =>
        Directory.Exists(DataPath + under)
            ? Directory.EnumerateFiles(DataPath + under, "*", SearchOption.AllDirectories)
                .Select(f => f[DataPath.Length..].Replace('\\', '/')).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();

    /// <summary>
    /// Fetches a deck over plain HTTP as the guest, past the download manager, so a test can
    /// compare the two. It needs a started portal, and the request shows up in Received too.
    /// </summary>
    public string FullDeckJson(uint id)
    {
        using var client = new HttpClient();
        return client.GetStringAsync(Portal!.BaseUrl + "/v2/api/jt/game/" + GameId + "/user/" + GuestId + "/api/fc_jsonGetDeckById?id=" + id + "&lang=1")
            .GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The engine stops first, while the portal and the settings its code may use are still
        // there.
        Host.Dispose();
        Logs.Dispose();
        PortailManager.TokenSource = null;
        StudyServices.Reset();
        EventsManager.ClearAllListeners();
        // The portal's data folder lies under Root, so the portal has to be closed before the
        // folder is deleted.
        Portal?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        AppSettings.Configuration = AppSettings.FromValues(Array.Empty<KeyValuePair<string, string?>>());
        // An IOException, for instance from a file still open, leaves the folder behind and does
        // not fail a finished test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    // ---- seed ----

    private void WriteSeed(IEnumerable<JObject>? decks)
    {
        Directory.CreateDirectory(Path.Combine(SeedFolder, "decks"));
        Directory.CreateDirectory(Path.Combine(SeedFolder, "images"));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ServerSeed, "images")))
            File.Copy(file, Path.Combine(SeedFolder, "images", Path.GetFileName(file)));
        if (decks == null)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(ServerSeed, "decks")))
                File.Copy(file, Path.Combine(SeedFolder, "decks", Path.GetFileName(file)));
        }
        else
        {
            // The file is named after the id, so of two decks with the same id the later one
            // overwrites the first.
            foreach (var deck in decks)
                File.WriteAllText(Path.Combine(SeedFolder, "decks", deck.Value<uint>("id") + ".json"), deck.ToString());
        }
        // The count of 1000 must equal "iterations" in the account below, or the portal would
        // compute another hash from the right password.
        var (salt, hash) = PasswordHasher.Create(Password, 1000);
        var accounts = new JArray(new JObject
        {
            ["login"] = StudentLogin, ["passwordSalt"] = salt, ["passwordHash"] = hash, ["iterations"] = 1000,
            ["idPortal"] = StudentId, ["pseudo"] = "Thomas Durand", ["universityId"] = PartnerUniversity,
            ["universityName"] = "Université de Valcourt", ["avatar"] = "", ["status"] = "student",
            ["ueList"] = new JArray(), ["friends"] = new JArray(),
        });
        File.WriteAllText(Path.Combine(SeedFolder, "accounts.json"), accounts.ToString());
    }

    /// <summary>A seed deck: one tag of each required group, and cards given as (question, answers, question picture, answer picture).</summary>
    public static JObject SeedDeck(uint id, string version = "1", uint component = 10, uint discipline = 20, uint level = 30, uint subject = 40,
        string[]? restrictedTo = null, params (string q, string[] a, string qPicture, string aPicture)[] cards)
    {
        // A deck given no cards gets one without pictures, so tests about the catalogue need not
        // supply any.
        if (cards.Length == 0) cards = new[] { ("Quelle est la capitale de la France ?", new[] { "Paris." }, "", "") };
        // The names are built from the ids, so component 10 becomes "Composante 10" and tests can
        // foretell every tag name.
        var deck = new JObject
        {
            ["id"] = id, ["version"] = version, ["name"] = "Paquet " + id, ["description"] = "Description du paquet " + id,
            ["author"] = "Dr Claire Martin", ["originUniversityID"] = PartnerUniversity,
            ["created"] = "12-09-2023", ["modified"] = "04-02-2025", ["entryDate"] = 2023,
            ["component"] = Named(component, "Composante " + component), ["discipline"] = Named(discipline, "Discipline " + discipline),
            ["level"] = Named(level, "Niveau " + level), ["subject"] = Named(subject, "Matière " + subject),
            ["cards"] = new JArray(cards.Select(c => new JObject
            {
                ["q"] = c.q, ["a"] = new JArray(c.a), ["qPicture"] = c.qPicture, ["aPicture"] = c.aPicture,
            })),
        };
        // Without a restriction the property is left out entirely, which is not the same as
        // writing an empty list.
        if (restrictedTo != null) deck["availableUniversitiesID"] = new JArray(restrictedTo);
        return deck;
    }

    private static JObject Named(uint id, string name) => new() { ["id"] = id, ["name"] = name };

    /// <summary>
    /// Climbs from the test binaries towards the root until a folder holds both the solution file
    /// and the assets, so it does not depend on how deep the build output lies.
    /// </summary>
    private static string FindRepoAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "FlashCards.Desktop", "Assets");
            if (File.Exists(Path.Combine(dir.FullName, "FlashCards.sln")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("application assets not found above the test folder");
    }
}

/// <summary>
/// A user whose id and guest state can be changed while others hold a reference to it, which is how
/// SignIn turns the guest into the student.
/// </summary>
public sealed class TestUser : IStudyUserSource
{
    public TestUser(string id, bool guest)
    {
        Id = id;
        Guest = guest;
    }

    public string Id { get; set; }
    public bool Guest { get; set; }
    public string GetUserId() => Id;
    public bool IsGuest => Guest;
    public string UniversityId => "";
}
