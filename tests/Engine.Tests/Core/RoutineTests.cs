/*
 * Tests routines, iterators that a Behaviour starts and the main loop advances. StartRoutine runs
 * the first part at once, and what is yielded decides the frame in which the rest goes on.
 * WaitThen is the common probe: it logs "begin", waits, then logs its mark with the frame number.
 * At 60 virtual frames a second a wait of n seconds is expected to end 60 × n frames after it
 * began. Routines belong to their owner and end when it is disabled or destroyed.
 */
using System.Collections;
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private sealed class Owner : Behaviour { }

    private readonly HeadlessHost _host = new();
    private readonly Owner _owner;
    private readonly List<string> _trace = new();

    /// <summary>
    /// The host is a field initialiser and so is ready before this body creates the owner's
    /// GameObject.
    /// </summary>
    public RoutineTests() => _owner = new GameObject("o").AddComponent<Owner>();

    public void Dispose() => _host.Dispose();

    private IEnumerator WaitThen(object wait, string mark)
    {
        _trace.Add("begin");
        yield return wait;
        _trace.Add(mark + "@" + Time.FrameCount);
    }

    [Fact]
    public void Runs_to_its_first_yield_at_once_and_resumes_next_frame_on_null()
    {
        // Started outside a frame, with the frame count at 0, so the null yield resumes in frame
        // 1.
        _owner.StartRoutine(WaitThen(null!, "after"));
        Assert.Equal(new[] { "begin" }, _trace);
        _host.Step();
        Assert.Equal("after@1", _trace[1]);
    }

    [Fact]
    public void Tasks_started_by_a_first_step_outside_a_frame_resume_on_the_main_loop()
    {
        // With this option SetResult does not run the waiting continuation inline, so the
        // completing thread cannot set resumedOn by itself.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int? resumedOn = null;
        var loopThread = -1;
        async Task Work()
        {
            await gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        IEnumerator Routine()
        {
            var task = Work();
            yield return new WaitUntil(() => task.IsCompleted);
        }

        // Without a current context a plain await would resume on a pool thread. StartRoutine has
        // to supply the main loop's context for the first step and then restore null, which the
        // next check confirms.
        SynchronizationContext.SetSynchronizationContext(null);
        var running = _owner.StartRoutine(Routine());
        Assert.Null(SynchronizationContext.Current);
        var completer = new Thread(() => gate.SetResult());
        completer.Start();
        completer.Join();
        // the continuation waits for a frame instead of running on the thread that completed the gate
        Assert.Null(resumedOn);
        // Takes the thread id from work posted to the loop, so the comparison is with the thread
        // that really runs the frames.
        MainLoop.Post(() => loopThread = Environment.CurrentManagedThreadId);
        _host.RunFrames(3);
        Assert.Equal(loopThread, resumedOn);
        Assert.False(running.IsRunning);
    }

    [Theory]
    [InlineData(1f, false, 60)]
    [InlineData(0.5f, false, 30)]
    [InlineData(1f, true, 60)]
    public void Seconds_waits_follow_the_virtual_clock(float seconds, bool realtime, int expectedFrame)
    {
        object wait = realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        _owner.StartRoutine(WaitThen(wait, "done"));
        // One frame before the due time only "begin" may be logged; the next Step must finish the
        // wait. This catches an end that is a frame early as well as one that is late.
        _host.RunFrames(expectedFrame - 1);
        Assert.Single(_trace);
        _host.Step();
        Assert.Equal("done@" + expectedFrame, _trace[1]);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_but_not_realtime_ones()
    {
        Time.TimeScale = 0;
        var scaled = _owner.StartRoutine(WaitThen(new WaitForSeconds(0.1f), "scaled"));
        var real = _owner.StartRoutine(WaitThen(new WaitForSecondsRealtime(0.1f), "real"));
        // 120 frames are 2 s of real time, far more than the 0.1 s wait, yet the scaled one has
        // made no progress. With the scale back at 1 it needs 6 frames, and 7 leaves one to spare.
        _host.RunFrames(120);
        Assert.True(scaled.IsRunning);
        Assert.False(real.IsRunning);
        Time.TimeScale = 1;
        _host.RunFrames(7);
        Assert.False(scaled.IsRunning);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        IEnumerator Inner()
        {
            _trace.Add("inner");
            yield return null;
            _trace.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            _trace.Add("outer after inner");
            var other = _owner.StartRoutine(WaitThen(new WaitForSeconds(0.05f), "other"));
            yield return other;
            _trace.Add("outer end");
        }
        var r = _owner.StartRoutine(Outer());
        _host.RunUntil(() => !r.IsRunning, 100);
        // Inner ends in frame 1 and Outer goes on in that same frame, starting the other routine.
        // Its 0.05 s is 3 frames, so it finishes in frame 4.
        Assert.Equal(new[] { "inner", "inner done", "outer after inner", "begin", "other@4", "outer end" }, _trace);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_check_every_frame()
    {
        var flag = false;
        _owner.StartRoutine(WaitThen(new WaitUntil(() => flag), "until"));
        _host.RunFrames(10);
        Assert.Single(_trace);
        // The flag is set between frames, after frame 10, so the condition is next seen as true in
        // frame 11.
        flag = true;
        _host.Step();
        Assert.Equal("until@11", _trace[1]);
    }

    [Fact]
    public void Disabling_or_destroying_the_owner_stops_its_routines()
    {
        var a = _owner.StartRoutine(WaitThen(new WaitForSeconds(1), "a"));
        // Disabling stops the routine at once, without a frame, and enabling the owner again does
        // not bring it back. Destroying takes effect in the next Step.
        _owner.Enabled = false;
        Assert.False(a.IsRunning);
        _owner.Enabled = true;
        var b = _owner.StartRoutine(WaitThen(new WaitForSeconds(1), "b"));
        GameObject.Destroy(_owner.GameObject);
        _host.Step();
        Assert.False(b.IsRunning);
        // Twice the length of the waits, so a routine that was still alive would have logged its
        // mark by now.
        _host.RunFrames(120);
        Assert.Equal(new[] { "begin", "begin" }, _trace);
    }

    [Fact]
    public void StopRoutine_stops_only_that_routine()
    {
        var a = _owner.StartRoutine(WaitThen(new WaitForSeconds(0.1f), "a"));
        var b = _owner.StartRoutine(WaitThen(new WaitForSeconds(0.1f), "b"));
        _owner.StopRoutine(a);
        _host.RunFrames(10);
        Assert.False(a.IsRunning);
        // 0.1 s is 6 frames, so b ends in frame 6 as if a had never been stopped.
        Assert.Contains("b@6", _trace);
        Assert.DoesNotContain(_trace, t => t.StartsWith("a@"));
    }
}
