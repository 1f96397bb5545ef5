/*
 * Tests single tweens from creation to kill: timing, delay, pause, completion, ids, value types
 * and failing callbacks. A tween runs without a call to Play; the tests step the host, at 1/60 s a
 * frame, and read _value and the order of entries in _events. ValueTo makes a linear tween, so a
 * one-second run is halfway after 30 frames.
 */
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private float _value;
    private readonly List<string> _events = new();

    public void Dispose() => _host.Dispose();

    private Tweener<float> ValueTo(float end, float duration) =>
        Tween.To(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    [Theory]
    [InlineData(30, 5f)]
    [InlineData(45, 7.5f)]
    [InlineData(60, 10f)]
    [InlineData(90, 10f)]
    public void A_linear_tween_follows_the_frames_and_stops_at_its_end(int frames, float expected)
    {
        _value = 0;
        ValueTo(10, 1f);
        _host.RunFrames(frames);
        Assert.Equal(expected, _value, 3);
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_starts_after_its_delay()
    {
        _value = 0;
        ValueTo(10, 1f).SetDelay(0.5f);
        _value = 4; // changed during the delay: the tween starts from here
        _host.RunFrames(30);
        Assert.Equal(4f, _value, 3);
        _host.RunFrames(30);
        // Halfway from 4 to 10, not from 0 to 10: 4 + 3 = 7.
        Assert.Equal(7f, _value, 2);
        _host.RunFrames(30);
        Assert.Equal(10f, _value, 3);
    }

    [Fact]
    public void Completion_runs_once_and_the_tween_is_then_killed()
    {
        var t = ValueTo(1, 0.5f).OnComplete(() => _events.Add("done")).OnKill(() => _events.Add("killed"));
        _host.RunFrames(29);
        Assert.Empty(_events);
        _host.RunFrames(1);
        // 0.5 s is 30 frames, so the 30th completes the tween, and OnComplete comes before OnKill.
        Assert.Equal(new[] { "done", "killed" }, _events);
        Assert.True(t.IsKilled);
        _host.RunFrames(10);
        Assert.Equal(2, _events.Count);
        Assert.Equal(0, TweenRunner.Instance.LiveCount);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 10f)]
    public void A_frozen_time_scale_stops_scaled_tweens_only(bool realTime, float expected)
    {
        _value = 0;
        ValueTo(10, 1f).SetUpdate(realTime);
        // The scale is zero before the first frame, so a scaled tween does not move at all, while
        // a real-time one runs its full 60 frames.
        Time.TimeScale = 0;
        _host.RunFrames(60);
        Assert.Equal(expected, _value, 3);
    }

    [Fact]
    public void Pause_holds_the_value_and_play_resumes_from_there()
    {
        _value = 0;
        var t = ValueTo(10, 1f);
        _host.RunFrames(30);
        t.Pause();
        _host.RunFrames(30);
        // The 30 paused frames do not count: play goes on from 5, and 15 more frames add 2.5.
        Assert.Equal(5f, _value, 3);
        t.Play();
        _host.RunFrames(15);
        Assert.Equal(7.5f, _value, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_with_complete_applies_the_end_first(bool complete)
    {
        _value = 0;
        var t = ValueTo(10, 1f).OnComplete(() => _events.Add("done"));
        _host.RunFrames(6);
        // 6 frames are 0.1 s, so the value is about 1. A plain kill leaves it there and skips
        // OnComplete; a kill with complete sets 10 and runs it once.
        var before = _value;
        t.Kill(complete);
        _host.RunFrames(10);
        Assert.True(t.IsKilled);
        Assert.Equal(complete ? 10f : before, _value, 3);
        Assert.Equal(complete ? 1 : 0, _events.Count);
    }

    [Fact]
    public void Complete_jumps_to_the_end_and_a_reusable_tween_can_restart()
    {
        _value = 2;
        var t = ValueTo(10, 1f).SetAutoKill(false).OnComplete(() => _events.Add("done"));
        _host.RunFrames(3);
        t.Complete();
        // No frame runs between Complete and these checks, so the end value and the callback come
        // within the call. With auto-kill off the tween lives on and can restart.
        Assert.Equal(10f, _value);
        Assert.False(t.IsKilled);
        Assert.Single(_events);
        t.Restart();
        Assert.Equal(2f, _value, 3); // the start value it captured
        _host.RunFrames(60);
        Assert.Equal(10f, _value, 3);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void Tweens_with_an_id_are_found_and_killed_together()
    {
        var id = new object();
        ValueTo(1, 1).SetId(id);
        // This tween writes to nothing, yet it counts for the id: Kill returns the number of
        // tweens it ended, here 2.
        Tween.To(() => 0f, _ => { }, 1, 1).SetId(id);
        var other = ValueTo(1, 1).SetId("other");
        Assert.True(Tween.IsTweening(id));
        Assert.Equal(2, Tween.Kill(id));
        Assert.False(Tween.IsTweening(id));
        Assert.False(other.IsKilled);
    }

    [Fact]
    public void Vector_colour_and_alpha_tweens_blend_every_component()
    {
        var v = Vector2.Zero;
        var c = new Color(1, 0, 0, 1);
        var faded = new Color(0.2f, 0.4f, 0.6f, 1f);
        Tween.To(() => v, x => v = x, new Vector2(100, -50), 1f).SetEase(Ease.Linear);
        Tween.To(() => c, x => c = x, new Color(0, 1, 0, 0.5f), 1f).SetEase(Ease.Linear);
        Tween.ToAlpha(() => faded, x => faded = x, 0f, 1f).SetEase(Ease.Linear);
        _host.RunFrames(30);
        Assert.Equal(50f, v.X, 3);
        Assert.Equal(-25f, v.Y, 3);
        Assert.Equal(0.5f, c.R, 3);
        Assert.Equal(0.5f, c.G, 3);
        Assert.Equal(0.75f, c.A, 3);
        Assert.Equal(0.5f, faded.A, 3);
        // ToAlpha changes alpha alone, so the other parts are compared without tolerance.
        Assert.Equal((0.2f, 0.4f, 0.6f), (faded.R, faded.G, faded.B));
    }

    [Fact]
    public void A_throwing_callback_kills_its_tween_only()
    {
        using var logs = new CaptureLogSink();
        var quiet = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            var bad = ValueTo(1, 0.1f).OnUpdate(() => throw new InvalidOperationException("boom"));
            var good = Tween.To(() => 0f, _ => _events.Add("tick"), 1, 1);
            _host.RunFrames(3);
            Assert.True(bad.IsKilled);
            Assert.False(good.IsKilled);
            // One tick for each of the 3 frames shows that the other tween ran on. The exception
            // is logged and does not come out of RunFrames.
            Assert.Equal(3, _events.Count);
            Assert.True(logs.Contains(LogLevel.Exception, "boom"));
        }
        finally
        {
            // The setting is static and outlives this test, so it is put back even when a check
            // fails.
            Log.ConsoleEnabled = quiet;
        }
    }
}
