/*
 * Checks how async code and other threads meet the main loop: awaits resume in a frame, posted
 * work waits for one, delays can be cancelled and shutdown waits for tracked tasks. The thread
 * that steps the host acts as the main thread, so nothing queued runs until the test calls Step,
 * RunUntil or Shutdown. AsyncUser writes the frame number after each await, which makes the timing
 * exact.
 */
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class MainLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class AsyncUser : Behaviour
    {
        public readonly List<string> Trace = new();
        public int MainThread;

        protected internal override void Start()
        {
            MainThread = Environment.CurrentManagedThreadId;
            Running = Run();
        }

        /// <summary>
        /// Kept so that the test can look at the task's exception; otherwise an error inside Run
        /// would go unnoticed.
        /// </summary>
        public Task? Running;

        private async Task Run()
        {
            Trace.Add("start@" + Time.FrameCount);
            await MainLoop.NextFrame();
            Trace.Add("next@" + Time.FrameCount);
            await MainLoop.Delay(1f);
            Trace.Add("delay@" + Time.FrameCount);
            // The work finishes on a pool thread, so being back on the main thread afterwards
            // depends on the context captured by this await.
            await Task.Run(() => Thread.Yield());
            Trace.Add(Environment.CurrentManagedThreadId == MainThread ? "back on main" : "off main");
        }
    }

    [Fact]
    public void Awaits_resume_on_the_main_loop_with_frame_and_delay_waits()
    {
        var user = new GameObject("u").AddComponent<AsyncUser>();
        // the last step waits on a real thread: give it frames until it is back
        _host.RunUntil(() => user.Trace.Count == 4);
        Assert.Null(user.Running!.Exception);
        Assert.Equal("start@1", user.Trace[0]);
        Assert.Equal("next@2", user.Trace[1]);
        // The delay starts in frame 2, and 1 s at 60 frames a second is 60 frames, hence 62.
        Assert.Equal("delay@62", user.Trace[2]);
        Assert.Equal("back on main", user.Trace[3]);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_during_a_frame()
    {
        var ran = -1;
        var main = Environment.CurrentManagedThreadId;
        var poster = new Thread(() => MainLoop.Post(() => ran = Environment.CurrentManagedThreadId));
        poster.Start();
        // Post has completed once the thread is joined. That ran is still -1 shows that posting
        // queues the work and does not run it on the posting thread.
        poster.Join();
        Assert.Equal(-1, ran);
        _host.Step();
        Assert.Equal(main, ran);
    }

    [Fact]
    public void Cancelled_delay_ends_as_cancelled()
    {
        using var cts = new CancellationTokenSource();
        var delay = MainLoop.Delay(10, cancellation: cts.Token);
        _host.Step();
        cts.Cancel();
        // The cancelled state is checked after one more frame, far short of the 10 s the delay
        // would have taken.
        _host.Step();
        Assert.True(delay.IsCanceled);
    }

    [Fact]
    public void Shutdown_lets_requests_in_flight_finish()
    {
        var tcs = new TaskCompletionSource();
        MainLoop.TrackInFlight(tcs.Task);
        // Completes the task after about 50 ms of real time, well inside the 5 s allowed, while
        // Shutdown is called at once and has to wait for it.
        _ = Task.Run(async () => { await Task.Delay(50); tcs.SetResult(); });
        _host.Shutdown(drainSeconds: 5);
        Assert.True(tcs.Task.IsCompleted);
    }
}
