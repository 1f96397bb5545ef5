/*
 * Runs seeded sessions of the application against a development portal whose answers pass through
 * a rewriting proxy, and gathers what went wrong in a FuzzReport. One portal and one proxy serve
 * all seeds; RunSeed gives each seed its own data folder, then calls FirstLaunch and NextLaunch on
 * it. The launches advance frame by frame through Step, Until, RunTask and RunRoutine, which turn
 * failures into recorded faults. Settings, listeners and the console switch are process-wide, so
 * two runs must not overlap in one process.
 */
using System.Collections;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Hosting;
using Engine.Web;
using FlashCards.Controller;
using FlashCards.Data;
using Managers;
using Newtonsoft.Json.Linq;
using Norvane.FlashCards.Save;
using Norvane.Portal;
using Norvane.Xapi;
using PortalServer;

namespace FlashCards.Robustness;

/// <summary>Log lines of the last-resort handlers (engine life cycle, routines, main-loop tasks, the session's
/// background tasks): an exception there escaped the application's own handling.</summary>
public static partial class EscapedHandling
{
    /// <summary>
    /// An exception that the application caught and logged in its own words does not match, so it
    /// is not a fault.
    /// </summary>
    public static bool IsEscape(LogEntry entry) => entry.Level == LogLevel.Exception && LastResort().IsMatch(entry.Message);

    /// <summary>
    /// The first two forms must open the message, while the third may stand anywhere in it. "Start
    /// of Deck failed: x" matches; "Reading failed: x" does not.
    /// </summary>
    [GeneratedRegex(@"^(Awake|OnEnable|Start|Update|LateUpdate|OnDisable|OnDestroy|Routine) of .* failed:|^Main-loop task failed:|\] failed:")]
    private static partial Regex LastResort();
}

public sealed record FuzzFault(int Seed, string Kind, string Detail)
{
    public override string ToString() => "seed " + Seed + " " + Kind + ": " + Detail;
}

/// <summary>What a run of seeds did and found.</summary>
public sealed class FuzzReport
{
    public int Seeds;
    public int SignedIn;
    public int Guests;
    public int DecksInstalled;
    public int Answers;
    public TimeSpan Elapsed;
    /// <summary>
    /// The maximum over all seeds, raised by TimedStep.
    /// </summary>
    public double SlowestFrameSeconds;
    public readonly List<FuzzFault> Faults = new();
    /// <summary>
    /// Filled in at the end of Run, so a progress callback still sees zero here.
    /// </summary>
    public int Requests;
    public Dictionary<string, int> Mutations = new();

    /// <summary>
    /// Prints at most the first 40 faults, though the count covers them all, and leaves out
    /// mutation kinds that were not applied.
    /// </summary>
    public string Summary() =>
        $"{Seeds} seeds in {Elapsed.TotalSeconds:F1} s: {Requests} answers, {Mutations.Values.Sum()} made hostile " +
        $"({string.Join(", ", Mutations.Where(m => m.Value > 0).Select(m => m.Key + " " + m.Value))}); " +
        $"{SignedIn} signed in, {Guests} went on as guests, {DecksInstalled} decks installed, {Answers} cards answered; " +
        $"slowest frame {SlowestFrameSeconds * 1000:F0} ms; {Faults.Count} faults" +
        (Faults.Count > 0 ? "\n" + string.Join("\n", Faults.Take(40)) : "");
}

/// <summary>The application's logic under hostile portal answers: a loopback proxy in front of the development portal
/// makes answers hostile while a headless run signs in, reads the catalogue, downloads decks and studies, then starts
/// again on the same data. A fault is an exception that escaped the application's own handling, a frame that took
/// too long, a run that never ended, an installed deck no longer readable, or a file outside the data folder.</summary>
public sealed partial class PortalFuzzer : IDisposable
{
    public const string GameId = "flashcards-fuzz";
    public const string Login = "thomas.durand";
    public const string Password = "motdepasse-fuzz";
    /// <summary>
    /// Wall-clock limit for one frame, checked once the frame has returned.
    /// </summary>
    private const double FrozenFrameSeconds = 5;
    /// <summary>
    /// Wall-clock limit for one wait in Until, however many frames it takes.
    /// </summary>
    private const double StepBudgetSeconds = 20;

    /// <summary>
    /// Holds the seed data, the portal's data and one folder per run; the random part keeps
    /// processes running side by side apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fc-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly PortalHost _portal;
    private readonly LoopbackProxy _proxy;
    private readonly HostileAnswers _hostile = new();
    private readonly string _assets;
    private readonly double _rate;

    public PortalFuzzer(double rate = 0.3)
    {
        _rate = rate;
        // Throws when no repository lies above the binaries, before any server has been started.
        _assets = FindRepoFolder(Path.Combine("src", "FlashCards.Desktop", "Assets"));
        var seed = Path.Combine(_root, "seed");
        // The portal's seed data is taken from beside its assembly. A missing source folder just
        // leaves an empty one, and the accounts file is written fresh so that it holds one account
        // with a known password.
        var serverSeed = Path.Combine(Path.GetDirectoryName(typeof(PortalHost).Assembly.Location)!, "Seed");
        foreach (var folder in new[] { "decks", "images", "avatars" })
        {
            Directory.CreateDirectory(Path.Combine(seed, folder));
            var from = Path.Combine(serverSeed, folder);
            if (Directory.Exists(from))
                foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(seed, folder, Path.GetFileName(file)));
        }
        // The iteration count goes both to the hasher and into the account record below, so change
        // the two together.
        var (salt, hash) = PasswordHasher.Create(Password, 1000);
        File.WriteAllText(Path.Combine(seed, "accounts.json"), new JArray(new JObject
        {
            ["login"] = Login, ["passwordSalt"] = salt, ["passwordHash"] = hash, ["iterations"] = 1000,
            ["idPortal"] = "10002", ["pseudo"] = "Thomas Durand", ["universityId"] = "univ-valcourt",
            ["universityName"] = "Université de Valcourt", ["avatar"] = "", ["status"] = "student",
            ["ueList"] = new JArray(), ["friends"] = new JArray(),
        }).ToString());
        // The portal has to be up first, since the proxy is built on its address.
        _portal = PortalHost.StartAsync(new PortalServerOptions { DataFolder = Path.Combine(_root, "portal"), SeedFolder = seed, ClientId = GameId })
            .GetAwaiter().GetResult();
        _proxy = new LoopbackProxy(_portal.BaseUrl) { Rewrite = _hostile.Rewrite };
    }

    /// <summary>
    /// Covers firstSeed up to firstSeed + count - 1, so (1, 10) runs seeds 1 to 10. The progress
    /// callback gets the report while it is still being filled.
    /// </summary>
    public FuzzReport Run(int firstSeed, int count, Action<int, FuzzReport>? progress = null)
    {
        var report = new FuzzReport();
        var clock = Stopwatch.StartNew();
        for (var seed = firstSeed; seed < firstSeed + count; seed++)
        {
            RunSeed(seed, report);
            report.Seeds++;
            progress?.Invoke(seed, report);
        }
        report.Elapsed = clock.Elapsed;
        report.Requests = _hostile.Requests;
        // A copy, so later changes to the rewriter's counters do not reach this report.
        report.Mutations = new Dictionary<string, int>(_hostile.Applied);
        return report;
    }

    /// <summary>
    /// What the frame helpers need: the host to step, the logs to search and the report to add to.
    /// It is made anew for each launch, because host and log sink live no longer than that.
    /// </summary>
    private sealed class Run_
    {
        public required int Seed;
        public required FuzzReport Report;
        public required HeadlessHost Host;
        public required CaptureLogSink Logs;
    }

    /// <summary>
    /// Plays one seed from an empty data folder to a restart on the data it left. The process-wide
    /// settings are saved first and put back in the finally block, even when a launch throws.
    /// </summary>
    private void RunSeed(int seed, FuzzReport report)
    {
        var runRoot = Path.Combine(_root, "run-" + seed);
        var data = Path.Combine(runRoot, "data");
        Directory.CreateDirectory(data);
        // The rewriter and the local generator both start from the seed number, which is what
        // makes the number in a fault useful for a rerun.
        _hostile.Reset(seed, _rate);
        var random = new Random(seed);
        var previousConfiguration = AppSettings.Configuration;
        var previousUserId = XAPIConfig.UserIdProvider;
        var previousConsole = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        // The portal and analytics addresses both lead to the proxy, so their traffic meets the
        // rewriter.
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?>
        {
            ["Portal:BaseUrl"] = _proxy.BaseUrl,
            ["Portal:PreprodBaseUrl"] = "http://127.0.0.1:1",
            ["Portal:GameId"] = GameId,
            ["Portal:AppName"] = "FlashCardsFuzz",
            ["Portal:State"] = "abcdefg",
            ["Portal:EmbeddedBrowserFlagKey"] = "embedded",
            ["Portal:KeyCypher"] = "F0zz#Key!x9Z",
            ["Storage:KeyGeneratorSalt"] = "0123456789ABCDEF",
            ["Analytics:SealKey"] = "Tq7Lm2Xc9Rb4Vn8Kd3Hs6Fw1Jp5Gz0Ya",
            ["Analytics:MailDomain"] = "{0}.learners.test",
            ["Analytics:DefaultXapiUrl"] = _proxy.BaseUrl,
        });
        string userId = "";
        try
        {
            userId = FirstLaunch(seed, report, data, random);
            // Skipped when the first launch throws, as control then goes straight to the catch.
            NextLaunch(seed, report, data, userId);
        }
        catch (Exception e)
        {
            // Recorded rather than rethrown, so the remaining seeds still run.
            report.Faults.Add(new FuzzFault(seed, "escaped", e.GetType().Name + ": " + e.Message));
        }
        finally
        {
            ResetStatics();
            AppSettings.Configuration = previousConfiguration;
            XAPIConfig.UserIdProvider = previousUserId;
            Log.ConsoleEnabled = previousConsole;
        }
        // Has to run before the folder is deleted. A write to data/../x.json, for example, lands
        // beside the data folder and is reported here.
        var outside = Directory.EnumerateFileSystemEntries(runRoot).Where(e => Path.GetFileName(e) != "data").ToList();
        foreach (var entry in outside) report.Faults.Add(new FuzzFault(seed, "outside data folder", Path.GetFileName(entry)));
        // A file still held open must not fail the seed; Dispose tries again when it deletes the
        // root.
        try { Directory.Delete(runRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Signs in or goes on as a guest, reads the catalogue, downloads up to two decks and answers
    /// up to six cards. It returns the user id so that NextLaunch can look for the same user's
    /// data.
    /// </summary>
    private string FirstLaunch(int seed, FuzzReport report, string data, Random random)
    {
        using var host = new HeadlessHost(new DeviceSettings { PersistentDataPath = data, AssetsPath = _assets });
        using var logs = new CaptureLogSink();
        var run = new Run_ { Seed = seed, Report = report, Host = host, Logs = logs };
        // Has to come before StudyServices.User is set below, since it resets StudyServices.
        ResetStatics();
        var browser = new ScriptedBrowser();
        var session = new GameObject("portal").AddComponent<PortalManager>();
        session.WebView = new EmbeddedBrowserWebView(() => browser);
        var connected = false;
        var failed = false;
        // Until polls these two flags between frames, so either outcome ends the wait for sign-in.
        session.OnConnectAsUser += (_, _) => connected = true;
        session.OnFailConnection += (_, _) => failed = true;
        var user = new SessionUser(session);
        StudyServices.User = user;
        XAPIConfig.UserIdProvider = session.GetUserId;
        Step(run, 1);

        // sign-in: the page is the portal's own (never through the proxy), the rest goes through it
        RunTask(run, () => session.StartConnection(), "sign-in page");
        // Null when the session loaded no page; the launch then goes on as a guest.
        var page = browser.LoadedUrls.LastOrDefault();
        if (page != null)
        {
            // CodeFor posts straight to the portal, so the code itself is not altered. Task.Run
            // moves its awaits to the thread pool, so blocking here does not wait for
            // continuations queued to this thread.
            var code = Task.Run(() => CodeFor(page.Replace(_proxy.BaseUrl, _portal.BaseUrl, StringComparison.Ordinal))).GetAwaiter().GetResult();
            if (code != null)
            {
                // Posted so that the message arrives during a frame. The origin passed is the
                // proxy's, the same address the settings give for the portal.
                MainLoop.Post(() => browser.SendFromPage(new JObject { ["authCode"] = code }.ToString(), _proxy.BaseUrl));
                Until(run, () => connected || failed, "sign-in");
            }
        }
        // The event alone is not enough: the status must also say connected. A missing page, a
        // missing code, a failure or a timeout all lead to the guest branch, so a seed that gets
        // here adds to exactly one of SignedIn and Guests.
        if (connected && UserStatusUtility.IsConnected(session.GetUserStatus()))
        {
            report.SignedIn++;
        }
        else
        {
            MainLoop.Post(session.ConnectAsGuest);
            Step(run, 2);
            report.Guests++;
        }

        // catalogue and downloads
        var manager = DownloadManager.Instance!;
        Step(run, 1);
        RunRoutine(run, manager, manager.DownloadTempDecks(1), "catalogue");
        // Sorting by numbers from the seed's generator shuffles the ids, and the first two are
        // taken.
        var offered = manager.TempDecks.Keys.OrderBy(_ => random.Next()).Take(2).ToList();
        foreach (var id in offered) RunRoutine(run, manager, manager.DownloadDeck(id, 1), "download of deck " + id);

        // study the first installed deck
        var installed = Installed(seed, report, user.GetUserId(), "after downloads");
        report.DecksInstalled += installed.Count;
        if (installed.Count > 0)
        {
            var shell = new QuietShell();
            StudyServices.Shell = shell;
            StudyServices.Analytics = shell;
            MainController.Instance.AddListeners();
            // Read before the play event is posted, only for the effect of reaching Instance; the
            // value is dropped.
            _ = GameDataManager.Instance;
            MainLoop.Post(() => EventsManager.RaiseEvtPlayDeck(installed[0]));
            Step(run, 2);
            var session_ = GameDataManager.Instance!;
            // Ends after six answers, when no card is left, or once the shell has been asked for
            // one of its two counted popups.
            for (var i = 0; i < 6 && session_.currentCard != null && shell.QuotaReached == 0; i++)
            {
                var answer = (PlayerAnswer)random.Next(4);
                // Both events are raised in one posted action, the answer first, so no frame comes
                // between them.
                MainLoop.Post(() =>
                {
                    EventsManager.RaiseEvtProcessPlayerAnswer(answer, 0);
                    EventsManager.RaiseEvtRequestNextCard();
                });
                Step(run, 2);
                report.Answers++;
            }
        }
        Step(run, 10);
        CollectEscapes(run);
        // Escapes are collected before and after, because shutdown can log failures too.
        // CollectEscapes empties the sink, so none is counted twice.
        host.Shutdown(drainSeconds: 2);
        CollectEscapes(run);
        return user.GetUserId();
    }

    /// <summary>
    /// Starts again on the data the first launch left, without signing in, and checks that the
    /// decks can still be read.
    /// </summary>
    private void NextLaunch(int seed, FuzzReport report, string data, string userId)
    {
        using var host = new HeadlessHost(new DeviceSettings { PersistentDataPath = data, AssetsPath = _assets });
        using var logs = new CaptureLogSink();
        var run = new Run_ { Seed = seed, Report = report, Host = host, Logs = logs };
        ResetStatics();
        Step(run, 2);
        // The id may stem from an altered answer. When it is empty or the guard refuses it,
        // nothing is read back and only the logs are checked.
        if (userId.Length > 0 && SavePathGuard.IsSafeId(userId)) Installed(seed, report, userId, "at the next start");
        CollectEscapes(run);
    }

    /// <summary>The installed decks; one that can no longer be read whole is a fault.</summary>
    private static List<uint> Installed(int seed, FuzzReport report, string userId, string when)
    {
        var ok = new List<uint>();
        List<uint> index;
        try
        {
            // An unreadable record gives one fault and an empty list, so no deck is tried.
            index = SaveManager.User.Read(userId).deckIndex.ToList();
        }
        catch (Exception e)
        {
            report.Faults.Add(new FuzzFault(seed, "user record unreadable " + when, e.GetType().Name + ": " + e.Message));
            return ok;
        }
        foreach (var deckId in index)
        {
            try
            {
                var deck = SaveManager.Deck.Read(userId, deckId);
                // The cards are read only to see whether one throws. A single bad card keeps its
                // deck out of the result, and the loop goes on with the next deck.
                foreach (var cardId in deck.cardIndex) SaveManager.Card.Read(userId, deckId, cardId);
                ok.Add(deckId);
            }
            catch (Exception e)
            {
                report.Faults.Add(new FuzzFault(seed, "deck unreadable " + when, "deck " + deckId + ": " + e.GetType().Name + ": " + e.Message));
            }
        }
        return ok;
    }

    // ---- running frames ----

    private static void Step(Run_ run, int frames)
    {
        for (var i = 0; i < frames; i++) TimedStep(run);
    }

    /// <summary>
    /// Runs one frame and times it, whether or not it throws. An exception that leaves the frame
    /// becomes a fault, and stepping can continue.
    /// </summary>
    private static void TimedStep(Run_ run)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            run.Host.Step();
        }
        catch (Exception e)
        {
            run.Report.Faults.Add(new FuzzFault(run.Seed, "escaped from a frame", e.GetType().Name + ": " + e.Message));
        }
        var seconds = clock.Elapsed.TotalSeconds;
        run.Report.SlowestFrameSeconds = Math.Max(run.Report.SlowestFrameSeconds, seconds);
        if (seconds > FrozenFrameSeconds) run.Report.Faults.Add(new FuzzFault(run.Seed, "frozen frame", seconds.ToString("F1") + " s"));
    }

    /// <summary>
    /// Steps frames until the condition holds or a limit is reached. The condition is tested before
    /// each frame, so one already met costs no frame, and once more after the loop. A wait that
    /// runs out adds a fault and returns false.
    /// </summary>
    private static bool Until(Run_ run, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < 100_000; frame++)
        {
            if (done()) return true;
            if (clock.Elapsed.TotalSeconds > StepBudgetSeconds) break;
            TimedStep(run);
        }
        if (done()) return true;
        run.Report.Faults.Add(new FuzzFault(run.Seed, "never ended", what));
        return false;
    }

    private static void RunTask(Run_ run, Func<Task> start, string what)
    {
        Task? task = null;
        // Posted so that the task is started during a frame, which the next line runs.
        MainLoop.Post(() => task = start());
        TimedStep(run);
        // The task stays null when start itself throws, and then there is nothing to wait for.
        if (task == null || !Until(run, () => task.IsCompleted, what)) return;
        // A cancelled task is not faulted and so is not reported. GetBaseException reaches the
        // cause inside the AggregateException.
        if (task.IsFaulted) run.Report.Faults.Add(new FuzzFault(run.Seed, "escaped", what + ": " + task.Exception!.GetBaseException().Message));
    }

    /// <summary>
    /// Starts the routine during a frame and waits only for its end. An exception inside it is
    /// found through its "Routine of ... failed:" log line, not here.
    /// </summary>
    private static void RunRoutine(Run_ run, Behaviour owner, IEnumerator routine, string what)
    {
        Routine? running = null;
        MainLoop.Post(() => running = owner.StartRoutine(routine));
        TimedStep(run);
        if (running != null) Until(run, () => !running.IsRunning, what);
    }

    /// <summary>Exceptions caught only by the engine's or the session's last-resort handlers.</summary>
    private static void CollectEscapes(Run_ run)
    {
        foreach (var entry in run.Logs.Entries.Where(EscapedHandling.IsEscape))
            run.Report.Faults.Add(new FuzzFault(run.Seed, "escaped", Shorten(entry.Message)));
        run.Logs.Clear();
    }

    /// <summary>
    /// Keeps the first line and at most 300 characters of it; a line of 301 loses its last
    /// character and gains the ellipsis.
    /// </summary>
    private static string Shorten(string text)
    {
        var line = text.Split('\n')[0];
        return line.Length <= 300 ? line : line[..300] + "…";
    }

    /// <summary>
    /// Called before each launch and again after each seed, so that listeners and services tied to
    /// a disposed host do not carry over into the next one.
    /// </summary>
    private static void ResetStatics()
    {
        PortailManager.TokenSource = null;
        StudyServices.Reset();
        EventsManager.ClearAllListeners();
        MainController.Instance.RemoveListeners();
    }

    /// <summary>
    /// Signs in without a browser: the parameters of the sign-in address are posted back as a form
    /// together with the login and password, and the code is read from the returned page. Null
    /// means the page held no code element.
    /// </summary>
    private async Task<string?> CodeFor(string signInUrl)
    {
        using var client = new HttpClient();
        // Splitting into at most two parts keeps later equals signs in the value: "a=b=c" gives a
        // and "b=c", while a bare "a" is dropped.
        var query = new Uri(signInUrl).Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).Where(p => p.Length == 2)
            .Select(p => new KeyValuePair<string, string>(Uri.UnescapeDataString(p[0]), Uri.UnescapeDataString(p[1]))).ToList();
        query.Add(new("login", Login));
        query.Add(new("password", Password));
        using var answer = await client.PostAsync(_portal.BaseUrl + "/v2/api/oauthFromApp", new FormUrlEncodedContent(query));
        var match = CodeOnPage().Match(await answer.Content.ReadAsStringAsync());
        return match.Success ? System.Net.WebUtility.HtmlDecode(match.Groups[1].Value) : null;
    }

    [GeneratedRegex("<code id=\"auth-code\">([^<]*)</code>")]
    private static partial Regex CodeOnPage();

    /// <summary>
    /// Climbs from the binaries to the nearest folder that holds both the solution file and the
    /// wanted path; a matching path without the solution file is passed over.
    /// </summary>
    private static string FindRepoFolder(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(Path.Combine(dir.FullName, "FlashCards.sln")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException(relative + " not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The proxy goes first because it forwards to the portal, and the root last because the
    /// portal's data lies in it.
    /// </summary>
    public void Dispose()
    {
        _proxy.Dispose();
        _portal.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Asks the session at each call, so a change from guest to signed-in user shows without a new
    /// object.
    /// </summary>
    private sealed class SessionUser : IStudyUserSource
    {
        private readonly PortalManager _session;
        public SessionUser(PortalManager session) => _session = session;
        public string GetUserId() => _session.GetUserId();
        public bool IsGuest => !UserStatusUtility.IsConnected(_session.GetUserStatus());
        public string UniversityId => _session.GetUserUniversityId();
    }

    /// <summary>
    /// Takes the study's display and analytics calls without acting on them, except that both
    /// popups raise one counter, which ends the answering loop in FirstLaunch.
    /// </summary>
    private sealed class QuietShell : IStudyShell, IStudyAnalytics
    {
        public int QuotaReached;
        public void ShowQuestionTab() { }
        public void PopupErrorCard() => QuotaReached++;
        public void PopupDeckUnavailable() => QuotaReached++;
        public Guid? AnswerCard(uint cardId, float now) => null;
        public void Profile(IReadOnlyDictionary<string, string> profileData, ProfileStatementKind kind) { }
        public void ManageDeck(uint deckId, bool added) { }
    }
}
