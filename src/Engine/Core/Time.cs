namespace Engine;

/// <summary>The main-loop clock. The host advances it once per frame.</summary>
public static class Time
{
    /// <summary>Scaled seconds since start-up.</summary>
    public static float Elapsed => (float)EngineRuntime.Current.Clock.ScaledTime;
    /// <summary>Unscaled seconds since start-up.</summary>
    public static float UnscaledElapsed => (float)EngineRuntime.Current.Clock.UnscaledTime;
    public static float DeltaTime => EngineRuntime.Current.Clock.DeltaTime;
    public static float UnscaledDeltaTime => EngineRuntime.Current.Clock.UnscaledDeltaTime;
    /// <summary>Multiplier of scaled time; 0 freezes it.</summary>
    public static float TimeScale
    {
        get => EngineRuntime.Current.Clock.TimeScale;
        set => EngineRuntime.Current.Clock.TimeScale = value < 0 ? 0 : value;
    }
    public static int FrameCount => EngineRuntime.Current.Clock.FrameCount;
    /// <summary>Seconds since start-up on the host's real-time clock (virtual in the headless host).</summary>
    public static float RealtimeSinceStartup => (float)EngineRuntime.Current.Clock.Realtime;
}

internal sealed class EngineClock
{
    /// <summary>Tolerance of time comparisons, so that sums of frame steps reach round targets.</summary>
    public const double Epsilon = 1e-7;

    public double ScaledTime;
    public double UnscaledTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public int FrameCount;
    public double Realtime;

    public void Advance(double unscaledDelta, double realtimeNow)
    {
        UnscaledDeltaTime = (float)unscaledDelta;
        DeltaTime = (float)(unscaledDelta * TimeScale);
        UnscaledTime += unscaledDelta;
        ScaledTime += unscaledDelta * TimeScale;
        Realtime = realtimeNow;
        FrameCount++;
    }
}
