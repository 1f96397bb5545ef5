using Engine;
using Engine.Hosting;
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

        var assets = Path.Combine(baseDir, "Assets");
        var device = new DeviceSettings
        {
            PersistentDataPath = line.DataFolder,
            AssetsPath = assets,
            IsDevelopmentBuild = configuration.GetValue("Device:DevelopmentBuild", false),
            ApplicationName = FlashCardsApp.ApplicationName,
            Platform = line.Headless ? RuntimePlatform.Headless : RuntimePlatform.LinuxPlayer,
        };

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
            Launch(line);
            return host.RunApplication(options);
        }

        var runtime = new EngineRuntime(device);
        EngineRuntime.Current = runtime;
        Log.Info("Données : " + Application.PersistentDataPath);
        Launch(line);
        return DesktopHost.RunWindow(runtime, options, Path.Combine(assets, "Fonts"));
    }

    private static void Launch(CommandLine line)
    {
        FlashCardsApp.Start(new LaunchOptions
        {
            Guest = line.Guest,
            Gallery = line.Gallery,
            PortalBaseUrl = line.PortalUrl,
        });
    }
}
