using Engine;
using FlashCards.Scenes;

namespace FlashCards;

/// <summary>What the executable tells the application at start-up.</summary>
public sealed class LaunchOptions
{
    /// <summary>Continue as a guest and acknowledge the data-collection notice without a student (demos, tests).</summary>
    public bool Guest { get; init; }
    /// <summary>Portal base URL to use instead of the configured one (the embedded server's, or --portal).</summary>
    public string? PortalBaseUrl { get; init; }
    /// <summary>Show the widget gallery instead of the application.</summary>
    public bool Gallery { get; init; }
}

/// <summary>Registers the application's scenes and opens the first one.</summary>
public static class FlashCardsApp
{
    public const string ApplicationName = "FlashCards";
    public const string SplashScene = "Splash";
    public const string LauncherScene = "Launcher";
    public const string MainScene = "Main";

    public static LaunchOptions Options { get; private set; } = new();

    public static void Start(LaunchOptions options)
    {
        Register(options);
        SceneManager.LoadScene(SplashScene);
    }

    /// <summary>Registers the scenes without opening any (tests open the one they look at).</summary>
    public static void Register(LaunchOptions options)
    {
        Options = options;
        AppWiring.Connect();
        SceneManager.Register(SplashScene, SplashSceneBuilder.Build);
        // every new user starts with the packaged decks
        Norvane.FlashCards.Save.SaveManager.InstallPreInstalledDecks = global::Data.DeckPreInstaller.ApplyPreinstalledDecks;
        SceneManager.Register(LauncherScene, LauncherSceneBuilder.Build);
        View.StudyScreensRegistration.Register();
        View.SettingsScreensRegistration.Register();
        SceneManager.Register(MainScene, MainSceneBuilder.Build);
    }
}
