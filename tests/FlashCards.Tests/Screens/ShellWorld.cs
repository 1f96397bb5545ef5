using Engine;
using Engine.Hosting;
using Engine.UI;
using FlashCards.Controller;
using FlashCards.Data;
using FlashCards.Scenes;
using Norvane.FlashCards.Save;
using Norvane.Portal;
using Norvane.Xapi;

namespace FlashCards.Tests.Screens;

/// <summary>A headless run of the application on a data folder of its own (kept for a later launch when given).</summary>
public sealed class ShellWorld : IDisposable
{
    private readonly bool _ownsFolder;
    // start-up wiring sets these process-wide seams; they go back as they were for the other tests
    private readonly IAccountFileStore? _accountStore = XAPIConfig.AccountStore;
    private readonly Func<string> _userId = XAPIConfig.UserIdProvider;
    private readonly Func<string> _gameId = XAPIConfig.GameIdProvider;
    private readonly Action<string>? _preinstall = SaveManager.InstallPreInstalledDecks;

    public ShellWorld(string? dataFolder = null, NetworkReachability? reachability = null, string? assetsPath = null)
    {
        Log.ConsoleEnabled = false;
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "shell-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?>
        {
            ["Portal:BaseUrl"] = "http://127.0.0.1:9",
            ["Portal:PreprodBaseUrl"] = "http://127.0.0.1:1",
            ["Portal:GameId"] = "flashcards-test",
            ["Portal:AppName"] = "FlashCardsTest",
            ["Portal:State"] = "abcdefg",
            ["Portal:EmbeddedBrowserFlagKey"] = "embedded",
            ["Portal:KeyCypher"] = "T3st#Key!x9Z",
            ["Storage:KeyGeneratorSalt"] = "0123456789ABCDEF",
            ["Analytics:SealKey"] = "WjzwWFySbf1AieuH7ICwmoqUtV8rVno2",
        });
        Host = new HeadlessHost(new DeviceSettings { PersistentDataPath = DataFolder, Reachability = reachability, AssetsPath = assetsPath });
        Logs = new CaptureLogSink();
    }

    public HeadlessHost Host { get; }
    public CaptureLogSink Logs { get; }
    public string DataFolder { get; }

    /// <summary>The whole application from its first scene.</summary>
    public void Launch(bool guest = false) => FlashCardsApp.Start(new LaunchOptions { Guest = guest });

    /// <summary>One scene on its own (the scenes are registered as the application does).</summary>
    public void Open(string scene, Action? afterRegistration = null)
    {
        FlashCardsApp.Register(new LaunchOptions());
        afterRegistration?.Invoke();
        SceneManager.LoadScene(scene);
        Host.RunFrames(3);
    }

    /// <summary>Runs an action inside a frame, as game code does.</summary>
    public void InFrame(Action action)
    {
        MainLoop.Post(action);
        Host.Step();
    }

    public bool InScene(string name) => SceneManager.ActiveScene.Name == name;

    public bool Visible(string text) => UIQuery.IsTextVisible(text);

    /// <summary>Presses what shows <paramref name="text"/>, as a finger would; fails when nothing reachable shows it.</summary>
    public void Click(string text)
    {
        var point = UIQuery.FindClickPoint(text);
        Assert.True(point != null, "nothing to press shows \"" + text + "\"; visible: " + string.Join(" | ", UIQuery.VisibleTexts().Select(v => v.Text)));
        Host.Click(point!.Value);
    }

    /// <summary>Every visible text whole inside its box and the window: not cut, not spilling.</summary>
    public void AssertTextsFit()
    {
        var texts = UIQuery.VisibleTexts();
        Assert.NotEmpty(texts);
        foreach (var v in texts)
        {
            var layout = v.Label.CurrentLayout;
            var box = v.Label.RectTransform.Size;
            var where = $"\"{v.Text}\" at {Screen.Width}×{Screen.Height}";
            Assert.False(layout.Truncated, where + " is cut");
            Assert.True(layout.Height <= box.Y + 1 && layout.Width <= box.X + 1, where + " spills out of its box");
            Assert.True(v.Rect.X >= 0 && v.Rect.Right <= Screen.Width + 0.5f, where + " goes beyond the window");
        }
    }

    public void Dispose()
    {
        Logs.Dispose();
        if (PortalManager.HasInstance && PortalManager.Instance?.WebView is IDisposable view) view.Dispose();
        Host.Dispose();
        XAPIConfig.AccountStore = _accountStore;
        XAPIConfig.UserIdProvider = _userId;
        XAPIConfig.GameIdProvider = _gameId;
        SaveManager.InstallPreInstalledDecks = _preinstall;
        EventsManager.ClearAllListeners();
        MainController.Instance.RemoveListeners();
        StudyServices.Reset();
        MainSceneBuilder.ScreenBuilders.Clear();
        AppSettings.Configuration = AppSettings.FromValues(Array.Empty<KeyValuePair<string, string?>>());
        if (_ownsFolder) DeleteFolder(DataFolder);
    }

    public static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, true); } catch (DirectoryNotFoundException) { }
    }
}
