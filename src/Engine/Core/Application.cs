using System.Diagnostics;

namespace Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer, Headless }

/// <summary>What a host tells the engine about the device.</summary>
public sealed class DeviceSettings
{
    /// <summary>Persistent data folder; defaults to the XDG data folder of the application.</summary>
    public string? PersistentDataPath { get; init; }
    /// <summary>Folder of the files packaged with the application.</summary>
    public string? AssetsPath { get; init; }
    public bool IsDevelopmentBuild { get; init; }
    /// <summary>Forces the reported reachability (tests, offline demos).</summary>
    public NetworkReachability? Reachability { get; init; }
    public RuntimePlatform Platform { get; init; } = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public string ApplicationName { get; init; } = "FlashCards";
    /// <summary>Opens a URL outside the application; by default the desktop's opener.</summary>
    public Func<string, bool>? UrlOpener { get; init; }

    /// <summary>The XDG data folder of the application.</summary>
    public static string DefaultDataFolder(string appName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, appName);
    }
}

internal sealed class DeviceState
{
    private readonly DeviceSettings _settings;
    private string? _deviceId;

    public DeviceState(DeviceSettings settings)
    {
        _settings = settings;
        PersistentDataPath = Path.GetFullPath(settings.PersistentDataPath ?? DeviceSettings.DefaultDataFolder(settings.ApplicationName));
        AssetsPath = Path.GetFullPath(settings.AssetsPath ?? Path.Combine(AppContext.BaseDirectory, "Assets"));
        Reachability = settings.Reachability;
        UrlOpener = settings.UrlOpener ?? OpenWithDesktop;
    }

    public string PersistentDataPath { get; }
    public string AssetsPath { get; }
    public bool IsDevelopmentBuild => _settings.IsDevelopmentBuild;
    public RuntimePlatform Platform => _settings.Platform;
    public NetworkReachability? Reachability { get; set; }
    public Func<string, bool> UrlOpener { get; set; }
    public bool IsQuitting { get; set; }
    public event Action? Quitting;

    public void RaiseQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Quitting handler failed:"); }
    }

    public string DeviceId
    {
        get
        {
            if (_deviceId != null) return _deviceId;
            // one id per installation, kept beside the application's data
            var path = Path.Combine(PersistentDataPath, ".device_id");
            try
            {
                if (File.Exists(path))
                {
                    var stored = File.ReadAllText(path).Trim();
                    if (stored.Length == 32 && stored.All(Uri.IsHexDigit)) return _deviceId = stored;
                }
                var id = Guid.NewGuid().ToString("N");
                AtomicFile.WriteAllText(path, id);
                return _deviceId = id;
            }
            catch (IOException e)
            {
                Log.Warning("Device id could not be stored: " + e.Message);
                return _deviceId = Guid.NewGuid().ToString("N");
            }
        }
    }

    private static bool OpenWithDesktop(string url)
    {
        try
        {
            var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("No system browser to open " + url + ": " + e.Message);
            return false;
        }
    }
}

/// <summary>Device facts and application control.</summary>
public static class Application
{
    private static DeviceState Device => EngineRuntime.Current.Device;

    public static string PersistentDataPath => Device.PersistentDataPath;
    public static string AssetsPath => Device.AssetsPath;
    public static bool IsDevelopmentBuild => Device.IsDevelopmentBuild;
    public static RuntimePlatform Platform => Device.Platform;
    public static string DeviceUniqueIdentifier => Device.DeviceId;
    public static bool IsQuitting => Device.IsQuitting;

    public static NetworkReachability InternetReachability
    {
        get => Device.Reachability ?? NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>Forces the reachability that <see cref="InternetReachability"/> reports; null gives the device's own.</summary>
    public static void OverrideReachability(NetworkReachability? value) => Device.Reachability = value;

    /// <summary>Replaces the URL opener (tests record the URLs instead of opening them).</summary>
    public static void SetUrlOpener(Func<string, bool> opener) => Device.UrlOpener = opener;

    public static event Action? Quitting
    {
        add => Device.Quitting += value;
        remove => Device.Quitting -= value;
    }

    /// <summary>Opens an http, https or mailto address in the system's own program; anything else is refused.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Warning("OpenURL refused an address that is not http, https or mailto");
            return false;
        }
        return Device.UrlOpener(uri.AbsoluteUri);
    }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public static void Quit(int exitCode = 0) => EngineRuntime.Current.RequestQuit(exitCode);
}
