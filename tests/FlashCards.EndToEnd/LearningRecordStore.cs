/*
 * Runs a node service as a child process and lets tests read back what it has stored. StartAsync
 * is the way in: it picks a port, starts the script, then asks the service's "about" address until
 * it answers, and only then hands over the instance. From then on StatementsUrl is where an
 * application sends statements and StatementsAsync queries the same address. Dispose must come
 * last, as it ends the process and deletes its working folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;

namespace FlashCards.EndToEnd;

/// <summary>A real open-source xAPI statements service (installed from the npm registry by the test set-up),
/// run on a free loopback port with its statements in memory, stopped on dispose.</summary>
public sealed class LearningRecordStore : IDisposable
{
    /// <summary>
    /// The whole value of the Authorization header, scheme included; the application under test is
    /// given the same one.
    /// </summary>
    public const string AuthKey = "Basic dGVzdDp0ZXN0";

    private readonly Process _process;
    private readonly string _work;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// FLASHCARDS_TEST_LRS is used as it stands; otherwise "flashcards-test-lrs" is looked for
    /// under XDG_CACHE_HOME, or under ".cache" in the user's home. An empty variable counts as
    /// unset.
    /// </summary>
    public static string InstallFolder =>
        Environment.GetEnvironmentVariable("FLASHCARDS_TEST_LRS") is { Length: > 0 } dir
            ? dir
            : Path.Combine(Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } cache
                ? cache
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache"), "flashcards-test-lrs");

    private LearningRecordStore(Process process, string work, int port)
    {
        _process = process;
        _work = work;
        StatementsUrl = "http://127.0.0.1:" + port + "/xAPI/statements";
    }

    public string StatementsUrl { get; }

    public static async Task<LearningRecordStore> StartAsync()
    {
        var modules = Path.Combine(InstallFolder, "node_modules");
        Assert.True(File.Exists(Path.Combine(modules, "xapi-statements", "dist", "server.js")),
            "the test learning record store is not installed in " + InstallFolder + " (scripts/deps.sh test installs it)");
        // Port 0 makes the system choose a free port. The listener is stopped before node starts,
        // since the service must bind that same port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var work = Path.Combine(Path.GetTempPath(), "fc-lrs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var start = new ProcessStartInfo("node")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Lrs", "start-lrs.js"), port.ToString(), modules, work })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Both streams are read and thrown away: a redirected pipe that nobody reads fills up and
        // would block the service.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Built before the service is ready, because the polling below goes through its HTTP
        // client.
        var store = new LearningRecordStore(process, work, port);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            // A service that dies at start-up fails here at once instead of using up the 30
            // seconds.
            Assert.False(process.HasExited, "the learning record store stopped at start-up");
            try
            {
                using var about = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:" + port + "/xAPI/about");
                using var answer = await store._http.SendAsync(about);
                if (answer.IsSuccessStatusCode) return store;
            }
            catch (HttpRequestException)
            {
            }
            // Reached after a refused connection as well as after an answer with an error status;
            // both lead to another try 100 ms later.
            Assert.True(DateTime.UtcNow < deadline, "the learning record store did not answer within 30 s");
            await Task.Delay(100);
        }
    }

    /// <summary>The store's own statements query: every statement it holds, voided ones excluded.</summary>
    public async Task<List<JObject>> StatementsAsync(string query = "")
    {
        // The query is appended unchanged, so it must bring its own question mark, as in
        // "?voidedStatementId=...".
        using var request = new HttpRequestMessage(HttpMethod.Get, StatementsUrl + query);
        request.Headers.Add("X-Experience-API-Version", "1.0.3");
        request.Headers.TryAddWithoutValidation("Authorization", AuthKey);
        using var answer = await _http.SendAsync(request);
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, "GET statements: " + (int)answer.StatusCode + " " + body);
        var json = JObject.Parse(body);
        // A query for one statement is answered with the bare statement, without a "statements"
        // array; it is wrapped so that callers get a list in both cases.
        return json["statements"] is JArray list ? list.Cast<JObject>().ToList() : new List<JObject> { json };
    }

    public void Dispose()
    {
        try
        {
            // The process is ended before the folder is deleted, because the script makes that
            // folder its working directory.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _http.Dispose();
        // A folder that can't be removed is left behind rather than failing the test.
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }
}
