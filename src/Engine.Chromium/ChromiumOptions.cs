using System.Runtime.InteropServices;

namespace Engine.Chromium;

/// <summary>How the embedded Chromium is started. The host fills it from its settings.</summary>
public sealed class ChromiumOptions
{
    /// <summary>The browser executable (setting "Browser:ExecutablePath"); empty means "chromium" on PATH.</summary>
    public string? ExecutablePath { get; init; }
    /// <summary>Viewport in CSS pixels until the widget sets its own.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 800;
    /// <summary>JPEG quality of the streamed frames.</summary>
    public int FrameQuality { get; init; } = 80;
    /// <summary>Extra command-line switches (tests, diagnostics).</summary>
    public IReadOnlyList<string> ExtraArguments { get; init; } = Array.Empty<string>();

    /// <summary>The executable to run, or null with the reason it cannot be found.</summary>
    public static string? ResolveExecutable(string? configured, string? pathVariable, out string? problem)
    {
        problem = null;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured)) return configured;
            problem = $"Le navigateur configuré (Browser:ExecutablePath) est introuvable : {configured}";
            return null;
        }
        foreach (var folder in (pathVariable ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var candidate = Path.Combine(folder, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        problem = "Chromium est introuvable : installez le paquet « chromium » ou renseignez Browser:ExecutablePath.";
        return null;
    }

    /// <summary>Switches that keep the browser quiet: no traffic of its own, only the pages it is asked to load.</summary>
    public static List<string> BrowserArguments(string userDataDir, bool runningAsRoot, int width, int height)
    {
        var args = new List<string>
        {
            "--user-data-dir=" + userDataDir,
            $"--window-size={width},{height}",
            "--no-first-run",
            "--no-default-browser-check",
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--disable-default-apps",
            "--disable-extensions",
            "--disable-quic",
            "--disable-domain-reliability",
            "--disable-client-side-phishing-detection",
            "--disable-breakpad",
            "--disable-crash-reporter",
            "--no-pings",
            "--metrics-recording-only",
            "--safebrowsing-disable-auto-update",
            "--dns-prefetch-disable",
            "--disable-features=Translate,MediaRouter,OptimizationHints,NetworkPrediction,AutofillServerCommunication,CertificateTransparencyComponentUpdater,InterestFeedContentSuggestions,DialMediaRouteProvider",
            "--password-store=basic",
            "--use-mock-keychain",
            "--disable-dev-shm-usage",
            "--mute-audio",
            "--lang=fr-FR",
        };
        // the sandbox cannot start as root; everywhere else it stays on
        if (runningAsRoot) args.Add("--no-sandbox");
        return args;
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    public static bool RunningAsRoot()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try
        {
            return GetEffectiveUserId() == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Environment.UserName == "root";
        }
    }
}
