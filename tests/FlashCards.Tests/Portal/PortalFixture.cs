using Engine;
using Engine.Hosting;
using FlashCards;

namespace FlashCards.Tests.Portal;

/// <summary>A headless engine with a fresh data folder and portal settings pointing at <paramref name="baseUrl"/>.</summary>
public sealed class PortalFixture : IDisposable
{
    public const string GameId = "flashcards-test";
    public const string KeyCypher = "T3st#Key!x9Z";

    private readonly bool _ownsFolder;

    /// <summary>With <paramref name="dataFolder"/>, a later launch on the same installation (the folder is kept).</summary>
    public PortalFixture(string baseUrl = "http://127.0.0.1:9", NetworkReachability? reachability = null, string? dataFolder = null)
    {
        Log.ConsoleEnabled = false;
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "portal-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?>
        {
            ["Portal:BaseUrl"] = baseUrl,
            ["Portal:PreprodBaseUrl"] = "http://127.0.0.1:1",
            ["Portal:ConnectToPreprod"] = "false",
            ["Portal:GameId"] = GameId,
            ["Portal:AppName"] = "FlashCardsTest",
            ["Portal:State"] = "abcdefg",
            ["Portal:EmbeddedBrowserFlagKey"] = "embedded",
            ["Portal:KeyCypher"] = KeyCypher,
            ["Storage:KeyGeneratorSalt"] = "0123456789ABCDEF",
        });
        Host = new HeadlessHost(new DeviceSettings { PersistentDataPath = DataFolder, Reachability = reachability });
        Logs = new CaptureLogSink();
    }

    public HeadlessHost Host { get; }
    public CaptureLogSink Logs { get; }
    public string DataFolder { get; }

    /// <summary>Starts the work inside a frame, as game code does (its awaits resume on the main loop), then
    /// steps frames until it ends.</summary>
    public T Run<T>(Func<Task<T>> start)
    {
        Task<T>? task = null;
        MainLoop.Post(() => task = start());
        Host.Step();
        return Await(task!);
    }

    public void Run(Func<Task> start)
    {
        Task? task = null;
        MainLoop.Post(() => task = start());
        Host.Step();
        Await(task!);
    }

    /// <summary>Runs an action inside a frame.</summary>
    public void InFrame(Action action)
    {
        MainLoop.Post(action);
        Host.Step();
    }

    /// <summary>Steps frames until the task ends; fails the test when it never does.</summary>
    public T Await<T>(Task<T> task)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted), "the task did not finish");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted), "the task did not finish");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Every log line, for checks that no secret was written.</summary>
    public string AllLogText => string.Join("\n", Logs.Entries.Select(e => e.Message));

    public void Dispose()
    {
        Logs.Dispose();
        Host.Dispose();
        AppSettings.Configuration = AppSettings.FromValues(Array.Empty<KeyValuePair<string, string?>>());
        if (_ownsFolder) DeleteFolder(DataFolder);
    }

    public static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
    }
}
