/*
 * Runs the application in-process on a headless host against a portal started for the test, with a
 * real Chromium as its embedded browser. InitializeAsync brings the portal up first, since its
 * address goes into the settings and the launch options. The test opens the sign-in page, fills in
 * the form by keyboard, accepts the consent question and waits for the main scene. Browser events
 * arrive while frames run, so every wait goes through the host. The static state it changes is
 * undone in the finally block.
 */
using Engine;
using Engine.Chromium;
using Engine.Hosting;
using Engine.UI;
using Engine.Web;
using FlashCards.Controller;
using FlashCards.Data;
using Norvane.WebView.Embedded;
using Norvane.Xapi;

namespace FlashCards.EndToEnd;

/// <summary>A student signs in through the embedded Chromium on the development portal, with a demo account.</summary>
public sealed class SignInTests : IAsyncLifetime
{
    private const string Login = "lea.bernard";
    private const string Password = "fiches-lea";

    private readonly string _folder = Directory.CreateTempSubdirectory("fc-signin").FullName;
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body.
    /// </summary>
    private PortalServer.PortalHost _portal = null!;

    public async Task InitializeAsync() =>
        _portal = await PortalServer.PortalHost.StartAsync(new PortalServer.PortalServerOptions { DataFolder = Path.Combine(_folder, "portal") });

    public async Task DisposeAsync()
    {
        // The portal keeps its data inside the folder, so it is stopped before the folder is
        // deleted.
        await _portal.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    // the browser takes its input over a pipe: let each step land before the next one
    private static void Pause(HeadlessHost host) => host.RunUntil(() => false, maxFrames: 100000, maxWallSeconds: 0.5);

    [Fact]
    public void A_demo_student_signs_in_through_the_browser_and_reaches_the_main_screen()
    {
        Log.ConsoleEnabled = false;
        AppSettings.Configuration = AppSettings.FromValues(new Dictionary<string, string?>
        {
            ["Portal:BaseUrl"] = _portal.BaseUrl,
            ["Portal:GameId"] = "flashcards",
            ["Portal:AppName"] = "FlashCards",
            ["Portal:State"] = "desktop",
            ["Portal:EmbeddedBrowserFlagKey"] = "embedded",
            ["Portal:KeyCypher"] = "T3st#Key!x9Z",
            ["Storage:KeyGeneratorSalt"] = "0123456789ABCDEF",
            ["Analytics:SealKey"] = "WjzwWFySbf1AieuH7ICwmoqUtV8rVno2",
        });
        var previousFactory = EmbeddedBrowsers.Factory;
        // Set before the launcher scene is loaded, so that the factory is in place when the
        // application asks for a browser. It is static, hence the saved previous value.
        EmbeddedBrowsers.Factory = () => new ChromiumBrowser(new ChromiumOptions());
        var host = new HeadlessHost(new DeviceSettings { PersistentDataPath = Path.Combine(_folder, "app") });
        try
        {
            FlashCardsApp.Register(new LaunchOptions { PortalBaseUrl = _portal.BaseUrl });
            SceneManager.LoadScene(FlashCardsApp.LauncherScene);
            Assert.True(host.RunUntil(() => UIQuery.FindClickPoint("Se connecter") != null, maxFrames: 600));
            host.Click(UIQuery.FindClickPoint("Se connecter")!.Value);

            var manager = WebViewManager_Embedded.Instance!;
            var browser = manager.CanvasWebView!.Browser;
            // Follows the latest focus event: a move to anything other than a text field turns it
            // back to false.
            var focused = false;
            browser.FocusChanged += kind => focused = kind == FocusedFieldKind.Text;
            // Being ready is not enough: the address must also belong to the portal, so a blank
            // first page does not count.
            Assert.True(host.RunUntil(() => browser.IsReady && browser.CurrentUrl?.StartsWith(_portal.BaseUrl, StringComparison.Ordinal) == true,
                maxFrames: 100000, maxWallSeconds: 30), "the sign-in page never opened");
            // The result is deliberately not asserted: a page that focuses no field within 3
            // seconds is handled by the Tab key below.
            host.RunUntil(() => focused, maxFrames: 100000, maxWallSeconds: 3);

            // a drag on the page gives it the keyboard without tapping away from the focused field
            var area = RectTransform.Of(manager.CanvasWebView.GameObject).ScreenRect;
            // Press and move are each followed by a frame, so the host sees a drag over several
            // frames and not one lump of input.
            host.Input.PressPointer(area.Center);
            host.Step();
            host.Input.MovePointer(area.Center + new Vector2(0, 60));
            host.Step();
            host.Input.ReleasePointer(area.Center + new Vector2(0, 60));
            Pause(host);
            // Tab is pressed only when no text field has the focus; otherwise it would leave the
            // login field and the name would land in the wrong place.
            if (!focused)
            {
                host.PressKey(Key.Tab);
                host.RunUntil(() => focused, maxFrames: 100000, maxWallSeconds: 3);
            }
            host.Type(Login);
            Pause(host);
            // Moves from the login to the password field. The pauses around it keep characters
            // from reaching the field before or after the one meant.
            host.PressKey(Key.Tab);
            Pause(host);
            host.Type(Password);
            Pause(host);
            host.PressKey(Key.Enter);

            // The question is shown by the application's own interface, not by the page, so
            // UIQuery can find it. On failure the visible texts tell which screen the run stopped
            // at.
            Assert.True(host.RunUntil(() => UIQuery.FindClickPoint("autoriser") != null, maxFrames: 100000, maxWallSeconds: 30),
                "no consent question after signing in; visible: " + string.Join(" | ", UIQuery.VisibleTexts().Select(v => v.Text)));
            Assert.True(UIQuery.IsTextVisible("refuser"), "a student without a university may refuse");
            host.Click(UIQuery.FindClickPoint("autoriser")!.Value);
            Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == FlashCardsApp.MainScene, maxFrames: 600));
            Assert.Equal(Norvane.Portal.UserStatus.OnlineConnected, Norvane.Portal.PortalManager.Instance!.GetUserStatus());
            // Both parts are needed: the call must find a recorded answer, and that answer must be
            // yes.
            Assert.True(XAPIConfig.TryGettingUserEULA(out var answer) && answer);
        }
        finally
        {
            // Runs after a failed assertion too. The host goes first, then the static factory,
            // listeners and services are reset, so that a later test in the same process does not
            // inherit them.
            host.Dispose();
            EmbeddedBrowsers.Factory = previousFactory;
            EventsManager.ClearAllListeners();
            MainController.Instance.RemoveListeners();
            StudyServices.Reset();
        }
    }
}
