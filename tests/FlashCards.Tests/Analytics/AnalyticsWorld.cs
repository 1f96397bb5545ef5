/*
 * Builds a throwaway environment for an analytics test: a uniquely named temp folder with data and
 * assets, fixed settings, a captured log and a headless host. The constructor sets process-wide
 * state (settings, user id, sender transport, console logging) before it creates the host, and a
 * later instance sets it again. A test creates the world, writes or damages local files if it
 * needs to, and then calls Start, which brings up the components and runs one frame.
 */
using Engine;
using Engine.Hosting;
using FlashCards;
using Norvane.Xapi;

namespace FlashCards.Tests.Analytics;

/// <summary>One headless engine with its own data and assets folders and analytics settings.</summary>
internal sealed class AnalyticsWorld : IDisposable
{
    public const string SealKey = "Tq7Lm2Xc9Rb4Vn8Kd3Hs6Fw1Jp5Gz0Ya";
    public const string UserId = "u1234";

    private static readonly string RepoAssets = FindRepoAssets();

    /// <summary>
    /// A null lrsAdresses or urlsConf leaves that file absent, which differs from the default "[]",
    /// an existing file with an empty list. A given dataFolder lies outside Root, so it outlives
    /// Dispose and a second world can read it.
    /// </summary>
    public AnalyticsWorld(string? lrsAdresses = "[]", string? urlsConf = null, NetworkReachability? reachability = null,
        string dataFolder = "", IEnumerable<KeyValuePair<string, string?>>? extraSettings = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "fc-analytics-" + Guid.NewGuid().ToString("N"));
        DataPath = dataFolder.Length > 0 ? dataFolder : Path.Combine(Root, "data");
        AssetsPath = Path.Combine(Root, "assets");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(AssetsPath);
        File.Copy(Path.Combine(RepoAssets, "Statements.json"), Path.Combine(AssetsPath, "Statements.json"));
        if (lrsAdresses != null) File.WriteAllText(Path.Combine(AssetsPath, "LRSAdresses"), lrsAdresses);
        if (urlsConf != null) File.WriteAllText(Path.Combine(AssetsPath, "portail_urls.conf"), urlsConf);

        var settings = new Dictionary<string, string?>
        {
            ["Analytics:SealKey"] = SealKey,
            ["Analytics:MailDomain"] = "{0}.learners.test",
            ["Analytics:DefaultXapiUrl"] = "http://127.0.0.1:9/default",
            ["Portal:GameId"] = "flashcards",
        };
        // Applied after the defaults, so a test can replace one of them by reusing its key.
        foreach (var (k, v) in extraSettings ?? []) settings[k] = v;
        AppSettings.Configuration = AppSettings.FromValues(settings);
        XAPIConfig.UserIdProvider = () => UserId;
        StatementSender.Transport = EngineLRSTransport.Shared;

        Log.ConsoleEnabled = false;
        Logs = new CaptureLogSink();
        Host = new HeadlessHost(new DeviceSettings { PersistentDataPath = DataPath, AssetsPath = AssetsPath, Reachability = reachability });
    }

    public string Root { get; }
    public string DataPath { get; }
    public string AssetsPath { get; }
    public HeadlessHost Host { get; }
    public CaptureLogSink Logs { get; }

    public string PlayersData => Path.Combine(DataPath, "PlayersData");

    /// <summary>The three analytics components, started (the store has run its first frame).</summary>
    public StatementManager Start(bool readyToSend = true)
    {
        XAPIStartup.EnsureStarted();
        var manager = StatementManager.Instance!;
        // The first frame loads the statement file left in the data folder, so sending is allowed
        // only after it.
        Host.Step();
        manager.isReadyToSendData = readyToSend;
        return manager;
    }

    public void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    private static string FindRepoAssets()
    {
        // Climbs from the test output folder until one folder holds both the solution file and the
        // assets, so the build configuration's folder depth does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "FlashCards.Desktop", "Assets");
            if (File.Exists(Path.Combine(dir.FullName, "FlashCards.sln")) && Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("application assets not found above the test folder");
    }
}
