namespace Engine.Hosting;

/// <summary>How a host runs the application.</summary>
public sealed class HostOptions
{
    /// <summary>Quit once this much application (unscaled) time has passed.</summary>
    public double? QuitAfterSeconds { get; init; }
    /// <summary>PNG of the last frame before quitting (windowed hosts).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>PNG rewritten every <see cref="PeriodicScreenshotSeconds"/> (for runs nobody watches).</summary>
    public string? PeriodicScreenshotPath { get; init; }
    public double PeriodicScreenshotSeconds { get; init; } = 5;
    /// <summary>Called once per frame before the engine tick (input scripts, automation).</summary>
    public Action? BeforeFrame { get; init; }
    /// <summary>Longest wall time quitting waits for HTTP requests in flight.</summary>
    public double DrainSeconds { get; init; } = 5;
    public string WindowTitle { get; init; } = "FlashCards";
    /// <summary>WAV file that receives everything the mixer outputs, beside the sound card if any.</summary>
    public string? AudioCapturePath { get; init; }
    /// <summary>File where the window's place and size are kept when it closes (windowed hosts).</summary>
    public string? WindowPlacementFile { get; init; }
    /// <summary>Open the window where <see cref="WindowPlacementFile"/> says it was, instead of the size asked for.</summary>
    public bool RestoreWindowPlacement { get; init; }
    /// <summary>File that receives one line per frame with its duration in milliseconds.</summary>
    public string? FrameLogPath { get; init; }
}

/// <summary>What hosts offer the application besides the engine itself.</summary>
public interface IHostServices
{
    /// <summary>Writes a PNG of the next rendered frame; false when the host draws nothing (headless).</summary>
    bool RequestScreenshot(string path);
}
