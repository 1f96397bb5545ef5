using Engine;
using Engine.Chromium;
using Engine.Hosting;
using Engine.Web;
using Engine.MonoGame;
using Microsoft.Extensions.Configuration;

namespace FlashCards.Desktop;

public static class Program
{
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
        var configuration = new ConfigurationBuilder()
            .SetBasePath(baseDir)
            .AddJsonFile("appsettings.json", optional: false)
            .AddEnvironmentVariables("FLASHCARDS_")
            .AddCommandLine(line.SettingArguments.ToArray())
            .Build();
        AppSettings.Configuration = configuration;
        EmbeddedBrowsers.Factory = () => new ChromiumBrowser(new ChromiumOptions { ExecutablePath = configuration["Browser:ExecutablePath"] });

        var assets = Path.Combine(baseDir, "Assets");
        var device = new DeviceSettings
        {
            PersistentDataPath = line.DataFolder,
            AssetsPath = assets,
            IsDevelopmentBuild = configuration.GetValue("Device:DevelopmentBuild", false),
            ApplicationName = FlashCardsApp.ApplicationName,
            Platform = line.Headless ? RuntimePlatform.Headless : RuntimePlatform.LinuxPlayer,
        };

        List<InputStep>? script = null;
        if (line.InputScript != null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(line.InputScript));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InputScriptException)
            {
                Console.Error.WriteLine("Script illisible : " + e.Message);
                return 2;
            }
        }

        var options = new HostOptions
        {
            QuitAfterSeconds = line.QuitAfterSeconds,
            ScreenshotPath = line.ScreenshotPath,
            PeriodicScreenshotPath = line.PeriodicScreenshotPath,
            WindowTitle = "FlashCards",
        };

        if (line.Headless)
        {
            using var host = new HeadlessHost(device);
            Log.Info("Données : " + Application.PersistentDataPath);
            Launch(line, script);
            return host.RunApplication(options);
        }

        var runtime = new EngineRuntime(device);
        EngineRuntime.Current = runtime;
        Log.Info("Données : " + Application.PersistentDataPath);
        Launch(line, script);
        return DesktopHost.RunWindow(runtime, options, Path.Combine(assets, "Fonts"));
    }

    private static void Launch(CommandLine line, List<InputStep>? script)
    {
        FlashCardsApp.Start(new LaunchOptions
        {
            Guest = line.Guest,
            Gallery = line.Gallery,
            PortalBaseUrl = line.PortalUrl,
        });
        if (script == null) return;
        // the logos alone take five seconds: give each step room to wait for its text
        var runner = InputScriptRunner.Run(script, path => EngineRuntime.Current.Host?.RequestScreenshot(path));
        runner.Timeout = 30;
        runner.QuitWhenFinished = false;
        runner.Finished += (code, _) =>
        {
            if (code != 0) Application.Quit(code);
        };
    }
}
