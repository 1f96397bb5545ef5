/*
 * Gives the settings tests a running engine whose outside effects are caught in memory or in a
 * temporary folder. The constructor remembers the static hooks it replaces, installs its own,
 * starts the host, and then builds popups, loading view and profile screen. Tests act through
 * Click and Press, which send clicks to the host and step it, and read results from the
 * properties. Dispose puts the hooks back, and as these are static, one world should be disposed
 * before the next is made.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using FlashCards.Data;
using FlashCards.Scenes;
using FlashCards.View;
using Norvane.FlashCards.Save;
using Norvane.FlashCards.UI.Popup;
using Norvane.Xapi;

namespace FlashCards.Tests.SettingsScreens;

/// <summary>A headless engine over a fresh data folder with the popup layer, the loading view and the
/// profile screen built as the main scene builds them, and fakes for the portal session and the consent store.</summary>
public sealed class SettingsWorld : IDisposable
{
    /// <summary>
    /// Returned both by the XAPI user id provider and by the fake study user, so consent and study
    /// records belong to the same user.
    /// </summary>
    public const string UserId = "u42";

    /// <summary>
    /// The static values found by the constructor; Dispose writes them back.
    /// </summary>
    private readonly Microsoft.Extensions.Configuration.IConfiguration _previousSettings;
    private readonly IAccountFileStore? _previousStore;
    private readonly Func<string> _previousUserId;
    private readonly Action<string>? _previousInstaller;

    /// <summary>
    /// A null storedConsent writes no answer at all, which differs from a stored false. The
    /// beforeScreen callback runs once the fakes and settings are in place but before any view is
    /// built, so records written there are present when the screen is first shown.
    /// </summary>
    public SettingsWorld(bool guest = false, string universityId = "", bool connected = true, bool developmentBuild = false,
        bool? storedConsent = null, Action? beforeScreen = null)
    {
        // A new Guid gives each world its own folder, so records from one test cannot show up in
        // another.
        Root = Path.Combine(Path.GetTempPath(), "fc-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _previousSettings = AppSettings.Configuration;
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?>
        {
            ["Storage:KeyGeneratorSalt"] = "0123456789ABCDEF",
            ["Website:BaseUrl"] = "https://site.test/",
        });
        Log.ConsoleEnabled = false;
        Host = new HeadlessHost(new DeviceSettings
        {
            PersistentDataPath = Root,
            IsDevelopmentBuild = developmentBuild,
            UrlOpener = url =>
            {
                // Records the address and reports success, so no browser opens during a test.
                OpenedUrls.Add(url);
                return true;
            },
        });
        StudyServices.Reset();
        StudyServices.User = new User(guest, universityId);
        _previousStore = XAPIConfig.AccountStore;
        _previousUserId = XAPIConfig.UserIdProvider;
        XAPIConfig.AccountStore = Consent;
        XAPIConfig.UserIdProvider = () => UserId;
        // Comes after the store and the user id provider are set, so that the consent goes to the
        // in-memory store under the test user.
        if (storedConsent is { } stored) XAPIConfig.SetUserEULA(stored);
        Account = new FakeAccount { IsConnected = connected, UniversityName = universityId.Length > 0 ? "Université de Test" : "" };
        ProfileScreenServices.Account = Account;
        _previousInstaller = SaveManager.InstallPreInstalledDecks;
        // Replaces the installation of decks with a record of the ids asked for.
        SaveManager.InstallPreInstalledDecks = id => Installed.Add(id);

        beforeScreen?.Invoke();
        var canvas = UIFactory.Canvas("Main");
        var content = UIFactory.Empty(canvas, "Content").Stretch(0, 84, 0, 100);
        BuildPopups();
        BuildLoading();
        Screen = (ViewProfileParameters)ViewProfileParametersBuilder.Build(content);
        // the layer is found on first request, as the screens' first use of it does
        Assert.Same(Popups, ViewPopup.Instance);
        // Both lookups must return the views built just above, not ones left from elsewhere.
        Assert.Same(Loading, ViewLoading.Instance);
        // One frame runs before ViewEnable and one after it, so a test receives a screen that is
        // already enabled.
        Host.Step();
        Screen.ViewEnable();
        Host.Step();
    }

    public string Root { get; }
    public HeadlessHost Host { get; }
    public ViewProfileParameters Screen { get; private set; } = null!;
    /// <summary>
    /// Property initialisers run before the constructor body, so this store and the lists below
    /// already exist when the hooks are wired to them. Account is made in the body because it
    /// depends on the arguments.
    /// </summary>
    public MemoryConsentStore Consent { get; } = new();
    public FakeAccount Account { get; }
    public List<string> OpenedUrls { get; } = new();
    public List<string> Installed { get; } = new();
    public ViewPopup Popups { get; private set; } = null!;
    public SyncPopupElement Sync { get; private set; } = null!;
    public ViewLoading Loading { get; private set; } = null!;

    public ChoicePopupElement Choice => Popups.choicePopup!;
    public ChoicePopupElement Extended => Popups.extendedChoicePopup!;

    private void BuildPopups()
    {
        var canvas = UIFactory.Canvas("Popups", 100);
        canvas.GameObject.AddComponent<CanvasGroup>();
        var dim = UIFactory.Image(canvas, Theme.Overlay, name: "Background");
        var dimButton = dim.GameObject.AddComponent<Button>();
        dimButton.TargetGraphic = null;
        var choice = MainSceneBuilder.BuildChoicePopup(canvas, "ChoicePopup");
        var extended = PolicyPopupBuilder.Build(canvas);
        Sync = SyncDialogBuilder.Build(canvas);
        // The popup elements are built first, since this callback hands finished references to
        // ViewPopup.
        Popups = SceneBuild.Add<ViewPopup>(canvas, p =>
        {
            p.backgroundButton = dimButton;
            p.choicePopup = choice;
            p.extendedChoicePopup = extended;
            p.syncPopup = Sync;
        });
    }

    private void BuildLoading()
    {
        var canvas = UIFactory.Canvas("Loading", 200);
        var background = UIFactory.Image(canvas, Theme.Overlay, name: "LoadingBackground");
        var column = UIFactory.Column(background, name: "LoadingContainer");
        var label = UIFactory.Text(column, "", name: "LoadingLabel").Height(100);
        var track = UIFactory.Panel(column, Theme.Divider, 12, "ProgressTrack").Height(24);
        var bar = UIFactory.Panel(track, Theme.Accent, 12, "ProgressBar");
        var cancel = UIFactory.Button(column, ChoicePopupElement.CANCEL, name: "CancelButton").Height(120);
        Loading = SceneBuild.Add<ViewLoading>(canvas, v =>
        {
            v.loadingBackgroundAndContainer = background.GameObject;
            v.progressBar = bar;
            v.loadingLabel = label;
            v.cancelButton = cancel;
        });
    }

    // ---- acting as the student ----

    /// <summary>Clicks the topmost visible, interactable element showing the text; fails when there is none within half a second.</summary>
    public void Click(string text)
    {
        // a popup that has just opened is still popping in: its buttons move until it has
        Host.RunUntil(() => CanClick(text) && !PopupAnimating(), 30);
        // The wait's result is not checked: after 30 frames without a match this lookup gives null
        // and the assertion lists the visible texts. Looking up the point only now matters,
        // because a point taken during the animation would be out of date.
        var point = UIQuery.FindClickPoint(text);
        Assert.True(point != null, "nothing to press shows \"" + text + "\"; visible: " + string.Join(" | ", VisibleTexts()));
        Host.Click(point!.Value);
        Host.Step();
    }

    /// <summary>
    /// With no open popup, or one without a container, the pattern fails and the answer is false,
    /// so Click does not wait.
    /// </summary>
    private bool PopupAnimating() =>
        Popups.CurrentPopup?.container is { } container && Engine.Tweening.Tween.IsTweening(container);

    /// <summary>
    /// The text may be just part of a label: "Envoyer vos données" finds the button whose label
    /// goes on with a second line.
    /// </summary>
    public bool CanClick(string text) => UIQuery.FindClickPoint(text) != null;

    public bool Shows(string text) => UIQuery.IsTextVisible(text);

    public IEnumerable<string> VisibleTexts() => UIQuery.VisibleTexts().Select(v => v.Text);

    /// <summary>Presses a switch by clicking the middle of its track.</summary>
    public void Press(Toggle toggle)
    {
        // Unlike Click, this neither waits for animations nor asserts that the toggle can be
        // reached.
        Host.Click(RectTransform.Of(toggle.GameObject).ScreenRect.Center);
        Host.Step();
    }

    /// <summary>
    /// To change the record, edit the result and pass it to SaveManager.User.Write, as the tests
    /// do.
    /// </summary>
    public UserSave UserRecord() => SaveManager.User.Read(UserId);

    public void Dispose()
    {
        // The host goes first, while the fakes are still installed, and the folder is deleted
        // last, once the host is gone.
        Host.Dispose();
        StudyServices.Reset();
        ProfileScreenServices.Reset();
        XAPIConfig.AccountStore = _previousStore;
        XAPIConfig.UserIdProvider = _previousUserId;
        SaveManager.InstallPreInstalledDecks = _previousInstaller;
        AppSettings.Configuration = _previousSettings;
        // A file still in use does not fail the test; the folder then stays in the temporary
        // directory.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }

    // ---- fakes ----

    private sealed class User : IStudyUserSource
    {
        private readonly bool _guest;

        public User(bool guest, string universityId)
        {
            _guest = guest;
            UniversityId = universityId;
        }

        public string GetUserId() => UserId;
        public bool IsGuest => _guest;
        public string UniversityId { get; }
    }

    public sealed class FakeAccount : IProfileAccount
    {
        public bool IsConnected { get; set; }
        public string UniversityName { get; set; } = "";
        public List<string> Calls { get; } = new();
        /// <summary>Completed by the test to finish the sign-out; null finishes at once.</summary>
        public TaskCompletionSource? PendingDisconnect { get; set; }

        public Task DisconnectCurrentUser(bool requestConnection)
        {
            // Recorded before the task is handed out, so the call is visible even while the
            // sign-out is pending. DisconnectCurrentUser(true) adds "disconnect True".
            Calls.Add("disconnect " + requestConnection);
            return PendingDisconnect?.Task ?? Task.CompletedTask;
        }

        public Task OpenWebView(string url)
        {
            Calls.Add("webview " + url);
            return Task.CompletedTask;
        }
    }

    public sealed class MemoryConsentStore : IAccountFileStore
    {
        public Dictionary<string, object?> Files { get; } = new();

        public bool TryLoadFile<T>(string fileName, out T data)
        {
            // A value that is null or of another type counts as missing: a stored bool asked for
            // as a string gives false and the default.
            if (Files.TryGetValue(fileName, out var value) && value is T typed)
            {
                data = typed;
                return true;
            }
            data = default!;
            return false;
        }

        /// <summary>
        /// Overwrites an earlier value of the same name and keeps the given object itself, not a
        /// copy.
        /// </summary>
        public void SaveFile<T>(string fileName, T data) => Files[fileName] = data;
    }
}
