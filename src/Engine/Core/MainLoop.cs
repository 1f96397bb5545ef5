using System.Collections.Concurrent;

namespace Engine;

/// <summary>Awaitables resumed on the main loop, and the hand-over of work from other threads.</summary>
public static class MainLoop
{
    /// <summary>Completes at the next frame's pump.</summary>
    public static Task NextFrame() => EngineRuntime.Current.MainLoop.NextFrame();

    /// <summary>Completes after <paramref name="seconds"/> of engine time (scaled, or unscaled when <paramref name="realtime"/>).</summary>
    public static Task Delay(float seconds, bool realtime = false, CancellationToken cancellation = default) =>
        EngineRuntime.Current.MainLoop.Delay(seconds, realtime, cancellation);

    /// <summary>Completes on the first frame where <paramref name="condition"/> holds.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellation = default) =>
        EngineRuntime.Current.MainLoop.WaitUntil(condition, cancellation);

    /// <summary>Runs <paramref name="action"/> on the main loop during the next pump (safe from any thread).</summary>
    public static void Post(Action action) => EngineRuntime.Current.MainLoop.Context.Post(_ => action(), null);

    /// <summary>Work that should be let finish when the application quits (HTTP requests in flight).</summary>
    public static void TrackInFlight(Task task) => EngineRuntime.Current.MainLoop.Track(task);

    public static SynchronizationContext Context => EngineRuntime.Current.MainLoop.Context;
}

internal sealed class MainLoopContext
{
    private readonly EngineRuntime _runtime;
    private readonly List<(Func<bool> ready, TaskCompletionSource tcs, CancellationToken token)> _waits = new();
    private readonly List<Task> _inFlight = new();

    public MainLoopContext(EngineRuntime runtime)
    {
        _runtime = runtime;
        Context = new MainLoopSynchronizationContext();
    }

    public MainLoopSynchronizationContext Context { get; }

    public Task NextFrame()
    {
        var frame = _runtime.Clock.FrameCount;
        return WaitUntil(() => _runtime.Clock.FrameCount > frame, default);
    }

    public Task Delay(float seconds, bool realtime, CancellationToken cancellation)
    {
        var clock = _runtime.Clock;
        var until = (realtime ? clock.UnscaledTime : clock.ScaledTime) + seconds;
        var frame = clock.FrameCount;
        return WaitUntil(() => clock.FrameCount > frame && (realtime ? clock.UnscaledTime : clock.ScaledTime) >= until - EngineClock.Epsilon, cancellation);
    }

    public Task WaitUntil(Func<bool> condition, CancellationToken cancellation)
    {
        var tcs = new TaskCompletionSource();
        lock (_waits) _waits.Add((condition, tcs, cancellation));
        return tcs.Task;
    }

    public void Track(Task task)
    {
        lock (_inFlight)
        {
            _inFlight.RemoveAll(t => t.IsCompleted);
            _inFlight.Add(task);
        }
    }

    public Task[] InFlight
    {
        get { lock (_inFlight) return _inFlight.Where(t => !t.IsCompleted).ToArray(); }
    }

    public int PendingCount => Context.Count;

    public void Pump()
    {
        Context.Drain();
        (Func<bool>, TaskCompletionSource, CancellationToken)[] waits;
        lock (_waits) waits = _waits.ToArray();
        foreach (var (ready, tcs, token) in waits)
        {
            bool done;
            if (token.IsCancellationRequested)
            {
                tcs.TrySetCanceled(token);
                done = true;
            }
            else
            {
                try
                {
                    done = ready();
                    if (done) tcs.TrySetResult();
                }
                catch (Exception e)
                {
                    tcs.TrySetException(e);
                    done = true;
                }
            }
            if (done) lock (_waits) _waits.Remove((ready, tcs, token));
        }
        // continuations that the completions above posted run in this same frame
        Context.Drain();
    }
}

/// <summary>Queues continuations and posted work; the main loop drains it once a frame.</summary>
public sealed class MainLoopSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();

    public int Count => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Post(s => { try { d(s); } finally { done.Set(); } }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void Drain()
    {
        // only what is queued now: work posted while draining waits for the next round
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.callback(item.state);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Main-loop task failed:");
            }
        }
    }
}
