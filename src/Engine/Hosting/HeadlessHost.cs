namespace Engine.Hosting;

/// <summary>Runs the engine without a window on a virtual clock with a fixed 1/60 s step.
/// Tests drive it frame by frame, inject input and read the draw list.</summary>
public sealed class HeadlessHost : IDisposable, IHostServices
{
    public const double FrameSeconds = 1.0 / 60.0;

    private double _virtualRealtime;
    private bool _disposed;

    public HeadlessHost(DeviceSettings? device = null, int width = 540, int height = 960)
    {
        Runtime = new EngineRuntime(device);
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        Runtime.Host = this;
        EngineRuntime.Current = Runtime;
    }

    public EngineRuntime Runtime { get; }
    public DrawList Frame => Runtime.DrawList;
    public InputState Input => Runtime.Input;
    /// <summary>When true, a frame waits a few milliseconds of wall time for HTTP work in flight,
    /// so the virtual clock does not race ahead of real I/O.</summary>
    public bool PaceWithInFlightWork { get; set; } = true;

    /// <summary>Longest wall time one frame waits for work in flight. Long enough that a loaded machine's
    /// slow answers do not look like time-outs on the virtual clock, short enough for hung-server tests.</summary>
    public int InFlightWaitMilliseconds { get; set; } = 20;

    /// <summary>One frame: engine tick, then the draw list is rebuilt.</summary>
    public void Step()
    {
        EngineRuntime.Current = Runtime;
        if (PaceWithInFlightWork) WaitForWorkInFlight();
        _virtualRealtime += FrameSeconds;
        Runtime.Tick(FrameSeconds, _virtualRealtime);
        Runtime.Render();
    }

    /// <summary>The wait a paced frame begins with: up to <see cref="InFlightWaitMilliseconds"/> for HTTP work in
    /// flight when nothing is queued for the main loop (benchmarks time the frame's work without it).</summary>
    public void WaitForWorkInFlight()
    {
        if (Runtime.MainLoop.PendingCount != 0) return;
        var inFlight = Runtime.MainLoop.InFlight;
        if (inFlight.Length > 0) Task.WaitAny(inFlight, InFlightWaitMilliseconds);
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !Runtime.QuitRequested; i++) Step();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of unscaled virtual time.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Runs until <paramref name="condition"/> holds; false when the frame or wall-time budget ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 36000, double maxWallSeconds = 30)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.QuitRequested || started.Elapsed.TotalSeconds > maxWallSeconds) return false;
            Step();
        }
        return condition();
    }

    /// <summary>A click: press and release at a point, over two frames.</summary>
    public void Click(Vector2 point)
    {
        Input.PressPointer(point);
        Step();
        Input.ReleasePointer(point);
        Step();
    }

    public void PressKey(Key key)
    {
        Input.PressKey(key);
        Step();
        Input.ReleaseKey(key);
        Step();
    }

    public void Type(string text)
    {
        Input.TypeText(text);
        Step();
    }

    /// <summary>Runs the application as the executable does: until it quits or the time is up; returns its exit code.</summary>
    public int RunApplication(HostOptions options)
    {
        EngineRuntime.Current = Runtime;
        // no sound card here: the recording is the output
        if (options.AudioCapturePath != null) Audio.AudioSystem.Current.Output = new Audio.WavFileOutput(options.AudioCapturePath);
        while (!Runtime.QuitRequested)
        {
            if (options.QuitAfterSeconds is { } limit && Runtime.Clock.UnscaledTime >= limit - EngineClock.Epsilon) break;
            options.BeforeFrame?.Invoke();
            Step();
        }
        Shutdown(options.DrainSeconds);
        return Runtime.ExitCode;
    }

    public bool RequestScreenshot(string path)
    {
        Log.Warning("The headless host draws nothing: no screenshot for " + Path.GetFileName(path));
        return false;
    }

    /// <summary>Ends the run: quitting notice, every object destroyed, then up to
    /// <paramref name="drainSeconds"/> of wall time for HTTP work still in flight.</summary>
    public void Shutdown(double drainSeconds = 5)
    {
        EngineRuntime.Current = Runtime;
        HostShutdown.DrainInFlight(Runtime, drainSeconds);
        Runtime.Shutdown();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Runtime.IsShutDown) Shutdown(drainSeconds: 0);
    }
}

public static class HostShutdown
{
    /// <summary>Lets requests already in flight end (pumping the main loop so their continuations run),
    /// for at most <paramref name="maxWallSeconds"/>.</summary>
    public static void DrainInFlight(EngineRuntime runtime, double maxWallSeconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(runtime.MainLoop.Context);
        try
        {
            while (clock.Elapsed.TotalSeconds < maxWallSeconds)
            {
                runtime.MainLoop.Context.Drain();
                var inFlight = runtime.MainLoop.InFlight;
                if (inFlight.Length == 0 && runtime.MainLoop.PendingCount == 0) break;
                if (inFlight.Length > 0) Task.WaitAny(inFlight, 10);
            }
            runtime.MainLoop.Context.Drain();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
