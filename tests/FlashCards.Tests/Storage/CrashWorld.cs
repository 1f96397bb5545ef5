using Data;
using Engine;
using Engine.Hosting;
using FlashCards.Controller;
using FlashCards.Data;
using FlashCards.Tests.Catalogue;
using FlashCards.Tests.Study;
using Managers;
using Newtonsoft.Json.Linq;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;

namespace FlashCards.Tests.Storage;

/// <summary>The process was killed here: thrown at a commit, and at every commit after it, so that nothing
/// the dying process still tries reaches the disk.</summary>
public sealed class SimulatedCrash : Exception
{
    public SimulatedCrash(string path) : base("simulated crash before committing " + path) { }
}

/// <summary>Counts the commits of the data folder's writes and deletions and, when asked, crashes at the k-th.</summary>
public sealed class CrashSeam : IDisposable
{
    private readonly int _crashAt;

    public CrashSeam(int crashAt = 0)
    {
        _crashAt = crashAt;
        AtomicFile.BeforeCommit = path =>
        {
            if (Crashed) throw new SimulatedCrash(path);
            Commits.Add(path);
            if (Commits.Count != _crashAt) return;
            Crashed = true;
            throw new SimulatedCrash(path);
        };
    }

    public List<string> Commits { get; } = new();
    public bool Crashed { get; private set; }

    public void Dispose() => AtomicFile.BeforeCommit = null;
}

/// <summary>A data folder that outlives the engine runs started on it, as the device's folder outlives the
/// application: each <see cref="Start"/> is a new launch. The packaged decks are two small decks of three cards
/// (one picture each).</summary>
public sealed class CrashWorld : IDisposable
{
    public const string UserId = "anon_crash";
    public static readonly uint[] Packaged = { 101, 205 };

    private static readonly Dictionary<string, string?> Settings = new()
    {
        ["Portal:BaseUrl"] = "http://127.0.0.1:9",
        ["Portal:PreprodBaseUrl"] = "http://127.0.0.1:1",
        ["Portal:GameId"] = "flashcards-test",
        ["Portal:AppName"] = "FlashCardsTest",
        ["Portal:State"] = "abcdefg",
        ["Portal:EmbeddedBrowserFlagKey"] = "embedded",
        ["Portal:KeyCypher"] = "T3st#Key!x9Z",
        ["Storage:KeyGeneratorSalt"] = StorageSandbox.Salt,
        ["Analytics:SealKey"] = "Tq7Lm2Xc9Rb4Vn8Kd3Hs6Fw1Jp5Gz0Ya",
        ["Analytics:MailDomain"] = "{0}.learners.test",
        ["Analytics:DefaultXapiUrl"] = "http://127.0.0.1:9/default",
    };

    private readonly Microsoft.Extensions.Configuration.IConfiguration _previousSettings;

    public CrashWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "fc-crash-" + Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        AssetsPath = Path.Combine(Root, "assets");
        Directory.CreateDirectory(DataPath);
        WritePackagedDecks();
        _previousSettings = AppSettings.Configuration;
        AppSettings.Configuration = AppSettings.FromValues(Settings);
        Log.ConsoleEnabled = false;
        Now = new DateTime(2024, 6, 10, 12, 0, 0, DateTimeKind.Utc);
    }

    public string Root { get; }
    public string DataPath { get; }
    public string AssetsPath { get; }
    public HeadlessHost? Host { get; private set; }
    public DateTime Now { get; set; }

    /// <summary>A full-deck text shipped with the application, with three cards (one with a picture), under another id when asked.</summary>
    public string DeckText(uint packagedId, uint? asId = null, string? version = null, string? question = null)
    {
        var deck = JObject.Parse(File.ReadAllText(Path.Combine(AssetsPath, "PreinstalledDecks", "decks", packagedId + ".json")));
        if (asId is { } id) deck["id"] = id;
        if (version != null) deck["version"] = version;
        if (question != null) foreach (var card in ((JObject)deck["cards"]!).Properties()) card.Value["question"] = question;
        return deck.ToString();
    }

    /// <summary>A new launch on the folder.</summary>
    public void Start()
    {
        Host = new HeadlessHost(new DeviceSettings { PersistentDataPath = DataPath, AssetsPath = AssetsPath });
        StudyServices.Reset();
        StudyServices.User = new StorageSandbox.FixedUser(UserId);
        StudyServices.Shell = new SessionFixture.RecordingShell();
        StudyServices.Analytics = new SessionFixture.RecordingAnalytics();
        StudyClock.Source = () => Now;
        EventsManager.ClearAllListeners();
        SaveManager.InstallPreInstalledDecks = DeckPreInstaller.ApplyPreinstalledDecks;
        SaveRepair.RepairingUser += SyncManager.FinishInterruptedDownload;
    }

    /// <summary>The process ends (a crash leaves the seam refusing every further commit).</summary>
    public void Stop()
    {
        try
        {
            Host?.Dispose();
        }
        catch (SimulatedCrash)
        {
        }
        Host = null;
        SaveManager.InstallPreInstalledDecks = null;
        SaveRepair.RepairingUser -= SyncManager.FinishInterruptedDownload;
        StudyServices.Reset();
        EventsManager.ClearAllListeners();
    }

    /// <summary>What a launch does with the user's data: the user record is read, then the frames run until any
    /// installation under way has ended.</summary>
    public void Launch()
    {
        SaveManager.User.Read(UserId);
        _ = LocalizationManager.Instance!.Localization;
        Settle();
    }

    public void Settle()
    {
        Assert.True(Host!.RunUntil(() => GameObject.FindObjectOfType<DeckPreInstaller>(includeInactive: true) == null, maxFrames: 5000),
            "the pre-installation did not end");
        Host.RunFrames(3);
    }

    /// <summary>Runs a routine on the download manager until it ends or the process crashed.</summary>
    public void Run(System.Collections.IEnumerator routine, CrashSeam? seam = null)
    {
        var running = DownloadManager.Instance!.StartRoutine(routine);
        Host!.RunUntil(() => !running.IsRunning || seam?.Crashed == true, maxFrames: 5000);
    }

    public UserSave User => SaveUtils.ReadSync<UserSave>(SaveManager.User.GetPath(UserId));

    public void CopyDataTo(string folder) => CopyFolder(DataPath, folder);

    public void RestoreDataFrom(string folder)
    {
        if (Directory.Exists(DataPath)) Directory.Delete(DataPath, recursive: true);
        CopyFolder(folder, DataPath);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var sub in Directory.EnumerateDirectories(from)) CopyFolder(sub, Path.Combine(to, Path.GetFileName(sub)));
    }

    private void WritePackagedDecks()
    {
        var shipped = Path.Combine(CatalogueWorld.RepoAssets, "PreinstalledDecks");
        var decks = Path.Combine(AssetsPath, "PreinstalledDecks", "decks");
        var images = Path.Combine(AssetsPath, "PreinstalledDecks", "images");
        Directory.CreateDirectory(decks);
        Directory.CreateDirectory(images);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(shipped, "images"))) File.Copy(file, Path.Combine(images, Path.GetFileName(file)));
        foreach (var id in Packaged)
        {
            var deck = JObject.Parse(File.ReadAllText(Path.Combine(shipped, "decks", id + ".json")));
            var cards = (JObject)deck["cards"]!;
            // three cards, the one with a picture among them
            var keep = cards.Properties().Where(p => p.Value.ToString().Contains(".png")).Take(1)
                .Concat(cards.Properties()).Distinct().Take(3).Select(p => p.Name).ToHashSet();
            foreach (var property in cards.Properties().Where(p => !keep.Contains(p.Name)).ToList()) property.Remove();
            File.WriteAllText(Path.Combine(decks, id + ".json"), deck.ToString());
        }
    }

    public void Dispose()
    {
        Stop();
        AtomicFile.BeforeCommit = null;
        StudyClock.Source = null;
        AppSettings.Configuration = _previousSettings;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
