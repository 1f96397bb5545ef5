/*
 * Starts the desktop application and returns its exit code. Main parses the options, settles which
 * portal to use, publishes the final settings, then calls Run and stops the embedded portal, if
 * there is one, when Run ends. Run checks the input script and the sound file before creating a
 * runtime, then picks the headless or the windowed host. In both cases Launch queues the first
 * scene and the optional script before the host's loop takes over. Settings must be published
 * before Run, because the application reads them through AppSettings.
 */
using Engine;
using Engine.Hosting;
using Engine.Web;
using Engine.MonoGame;
using Microsoft.Extensions.Configuration;

namespace FlashCards.Desktop;

public static class Program
{
    /// <summary>
    /// Returns 2 for bad options, an unreadable script or an unwritable sound file, 0 after the
    /// help, and otherwise the host's code.
    /// </summary>
    public static int Main(string[] args)
    {
        CommandLine line;
        try
        {
            line = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (line.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        var baseDir = AppContext.BaseDirectory;
        // First of two loads: this one only serves to find out whether a portal is configured and
        // which client id the embedded one should use.
        var configuration = LoadSettings(baseDir, line, overrides: null);
        var dataFolder = Path.GetFullPath(line.DataFolder ?? DeviceSettings.DefaultDataFolder(FlashCardsApp.ApplicationName));

        // no portal configured: the development portal runs inside the application, on loopback
        PortalServer.PortalHost? embedded = null;
        var portalUrl = line.PortalUrl ?? configuration["Portal:BaseUrl"];
        if (string.IsNullOrWhiteSpace(portalUrl))
        {
            try
            {
                embedded = PortalServer.PortalHost.StartAsync(new PortalServer.PortalServerOptions
                {
                    DataFolder = Path.Combine(dataFolder, "PortalServer"),
                    ClientId = configuration["Portal:GameId"] ?? "flashcards",
                }).GetAwaiter().GetResult();
                portalUrl = embedded.BaseUrl;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                // Not fatal: the portal address stays blank, no portal override is written and the
                // launch goes on without one.
                Console.Error.WriteLine("Le portail intégré n'a pas pu démarrer : " + e.Message);
            }
        }
        var overrides = new Dictionary<string, string?>();
        if (!string.IsNullOrWhiteSpace(portalUrl))
        {
            // These apply to any known portal, whether it came from --portal, the settings or the
            // embedded server. The analytics address follows the portal only when the settings
            // leave it blank.
            overrides["Portal:BaseUrl"] = portalUrl;
            overrides["Portal:ConnectToPreprod"] = "false";
            if (string.IsNullOrWhiteSpace(configuration["Analytics:XapiUrl"])) overrides["Analytics:XapiUrl"] = portalUrl;
        }
        // The overrides are the last source and win over everything: with a portal address known,
        // "--Portal:ConnectToPreprod=true" still ends up "false".
        configuration = LoadSettings(baseDir, line, overrides);
        AppSettings.Configuration = configuration;
        // one browser for the whole run, started on the first web view open
        EmbeddedBrowsers.Factory = () => new Engine.Chromium.ChromiumBrowser(
            new Engine.Chromium.ChromiumOptions { ExecutablePath = configuration["Browser:ExecutablePath"] });
        try
        {
            return Run(line, configuration, baseDir, dataFolder, portalUrl);
        }
        finally
        {
            // Runs even when Run throws or returns early, and blocks until the server has stopped.
            // Nothing to stop when an outside portal was used.
            embedded?.StopAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Later sources win: JSON file, then environment, then command line, then overrides.
    /// FLASHCARDS_Portal__BaseUrl, for example, becomes Portal:BaseUrl, and --Portal:BaseUrl beats
    /// it. A missing appsettings.json throws.
    /// </summary>
    private static IConfigurationRoot LoadSettings(string baseDir, CommandLine line, IDictionary<string, string?>? overrides)
    {
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDir)
            .AddJsonFile("appsettings.json", optional: false)
            .AddEnvironmentVariables("FLASHCARDS_")
            .AddCommandLine(line.SettingArguments.ToArray());
        if (overrides != null) builder.AddInMemoryCollection(overrides);
        return builder.Build();
    }

    private static int Run(CommandLine line, IConfiguration configuration, string baseDir, string dataFolder, string? portalUrl)
    {
        List<InputStep>? script = null;
        if (line.InputScript != null)
        {
            try
            {
                // Parsed before any host exists, so a faulty script ends the run with a message
                // instead of failing halfway through.
                script = InputScript.Parse(File.ReadAllText(line.InputScript));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InputScriptException)
            {
                Console.Error.WriteLine("Script " + line.InputScript + " : " + e.Message);
                return 2;
            }
        }

        string? capture = null;
        if (line.AudioCapturePath != null)
        {
            capture = Path.GetFullPath(line.AudioCapturePath);
            try
            {
                var folder = Path.GetDirectoryName(capture);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                // Opening and closing the file at once proves it can be written, and creates it if
                // needed, rather than finding out after a whole session. Existing content is not
                // truncated by this.
                using (File.OpenWrite(capture)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Console.Error.WriteLine("Le fichier son " + line.AudioCapturePath + " ne peut pas être écrit : " + e.Message);
                return 2;
            }
        }

        var assets = Path.Combine(baseDir, "Assets");
        var device = new DeviceSettings
        {
            PersistentDataPath = dataFolder,
            AssetsPath = assets,
            IsDevelopmentBuild = configuration.GetValue("Device:DevelopmentBuild", false),
            ApplicationName = FlashCardsApp.ApplicationName,
            Platform = line.Headless ? RuntimePlatform.Headless : RuntimePlatform.LinuxPlayer,
        };

        // The window placement lives in the data folder, so runs with different --data folders
        // each remember their own. An explicit --window size turns the restoring off.
        var options = new HostOptions
        {
            QuitAfterSeconds = line.QuitAfterSeconds,
            ScreenshotPath = line.ScreenshotPath,
            PeriodicScreenshotPath = line.PeriodicScreenshotPath,
            WindowTitle = "FlashCards",
            AudioCapturePath = capture,
            WindowPlacementFile = Path.Combine(dataFolder, WindowPlacementFileName),
            RestoreWindowPlacement = !line.WindowGiven,
            FrameLogPath = line.FrameLogPath,
        };

        if (line.Headless)
        {
            // Disposal goes in reverse order: the signal handlers are released before the host
            // whose runtime they were given.
            using var host = new HeadlessHost(device, line.WindowWidth, line.WindowHeight);
            using var headlessSignals = QuitSignals.Install(host.Runtime);
            Log.Info("Données : " + Application.PersistentDataPath);
            Launch(line, portalUrl, script);
            return host.RunApplication(options);
        }

        var runtime = new EngineRuntime(device);
        // Must come before Launch, whose script screenshots go through the current runtime.
        EngineRuntime.Current = runtime;
        // the screens' code is compiled while the student is still on the first ones
        CodeWarmUp.Start(typeof(FlashCardsApp).Assembly, typeof(EngineRuntime).Assembly, typeof(DesktopHost).Assembly);
        using var signals = QuitSignals.Install(runtime);
        Log.Info("Données : " + Application.PersistentDataPath);
        Launch(line, portalUrl, script);
        return DesktopHost.RunWindow(runtime, options, Path.Combine(assets, "Fonts"), line.WindowWidth, line.WindowHeight);
    }

    /// <summary>Where the window was when it last closed, in the data folder.</summary>
    public const string WindowPlacementFileName = "window.txt";

    private static void Launch(CommandLine line, string? portalUrl, List<InputStep>? script)
    {
        Log.Info("Portail : " + (portalUrl ?? "aucun"));
        // The gallery replaces the application entirely: FlashCardsApp.Start is not called, so its
        // scenes are not registered and its subsystems are not wired.
        if (line.Gallery)
        {
            Engine.UI.Gallery.WidgetGallery.Register();
            SceneManager.LoadScene(Engine.UI.Gallery.WidgetGallery.SceneName);
        }
        else
        {
            FlashCardsApp.Start(new LaunchOptions
            {
                Guest = line.Guest,
                Gallery = line.Gallery,
                PortalBaseUrl = portalUrl,
            });
        }
        if (script != null)
        {
            // The runtime and its host are looked up at each screenshot, not captured now, because
            // the script is set up before the host's loop runs. Without a host the request is
            // dropped.
            var runner = InputScriptRunner.Run(script, path => EngineRuntime.Current.Host?.RequestScreenshot(path));
            // the logos alone take five seconds: give each step room to wait for its text
            runner.Timeout = 30;
            // With --quit-after the clock decides when the run ends.
            runner.QuitWhenFinished = line.QuitAfterSeconds == null;
            // the logos alone take five seconds: each step may wait longer for its text
            runner.Timeout = 30;
            // A non-zero code quits at once with that code, even under --quit-after, so a failed
            // script shows in the exit status. A zero code leaves the end of the run to the rule
            // above.
            runner.Finished += (code, reason) =>
            {
                if (reason != null) Console.Error.WriteLine(reason);
                if (code != 0) Application.Quit(code);
            };
        }
    }
}
