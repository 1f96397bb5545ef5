/*
 * Tests how a sequence lays tweens, intervals and callbacks on one time line, then plays, jumps,
 * completes and restarts them. The tweens write to _a and _b and the callbacks add to _events,
 * which the tests read after stepping the host. A frame is 1/60 s, so 30 frames are half a second,
 * and A and B make linear tweens, so expected values can be worked out by hand.
 */
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private float _a, _b;
    private readonly List<string> _events = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only the end value is given; the start is read through the getter, so a second tween on the
    /// same variable goes on from where the first stopped.
    /// </summary>
    private Tweener<float> A(float end, float duration) => Tween.To(() => _a, v => _a = v, end, duration).SetEase(Ease.Linear);
    private Tweener<float> B(float end, float duration) => Tween.To(() => _b, v => _b = v, end, duration).SetEase(Ease.Linear);

    /// <summary>a: 0→10 over [0,1]; b: 0→10 over [0,0.5] (joined); a: 10→0 over [1,2] (appended);
    /// an interval of 0.5 s; b: 10→20 inserted at 0.25 (after b's first part, overlapping nothing of b).</summary>
    private Sequence Build()
    {
        // Append extends the end: a fills 0 to 1, then 1 to 2, and the interval makes 2.5. Join
        // starts together with the tween appended before it, at 0. Insert takes an absolute time,
        // so b goes from 10 to 20 between 0.5 and 1. The callback appended last sits at 2.5, after
        // the interval.
        return Tween.Sequence()
            .Append(A(10, 1))
            .Join(B(10, 0.5f))
            .Append(A(0, 1))
            .AppendInterval(0.5f)
            .Insert(0.5f, B(20, 0.5f))
            .InsertCallback(1.5f, () => _events.Add("at 1.5"))
            .AppendCallback(() => _events.Add("end callback"))
            .OnComplete(() => _events.Add("complete"));
    }

    [Theory]
    [InlineData(15, 2.5f, 5f)]
    [InlineData(30, 5f, 10f)]
    [InlineData(45, 7.5f, 15f)]
    [InlineData(60, 10f, 20f)]
    [InlineData(90, 5f, 20f)]
    [InlineData(120, 0f, 20f)]
    public void Append_join_and_insert_place_the_tweens_on_one_time_line(int frames, float a, float b)
    {
        var s = Build();
        _host.RunFrames(frames);
        Assert.Equal(a, _a, 3);
        Assert.Equal(b, _b, 3);
        Assert.Equal(2.5f, s.Duration, 4);
    }

    [Fact]
    public void Callbacks_run_when_the_play_head_passes_them_and_the_interval_delays_the_end()
    {
        var s = Build();
        // 1.5 s is frame 90 and 2.5 s is frame 150, so each check first stops one frame short.
        _host.RunFrames(89);
        Assert.Empty(_events);
        _host.RunFrames(1);
        Assert.Equal(new[] { "at 1.5" }, _events);
        _host.RunFrames(59);
        Assert.False(s.IsComplete);
        _host.RunFrames(1);
        Assert.Equal(new[] { "at 1.5", "end callback", "complete" }, _events);
        Assert.True(s.IsKilled);
    }

    [Theory]
    [InlineData(0.25f, 2.5f, 5f)]
    [InlineData(0.75f, 7.5f, 15f)]
    [InlineData(1.5f, 5f, 20f)]
    [InlineData(2.5f, 0f, 20f)]
    [InlineData(0f, 0f, 0f)]
    public void Goto_sets_every_value_for_that_time_without_callbacks(float time, float a, float b)
    {
        var s = Build().SetAutoKill(false);
        s.Goto(2.5f); // everything started once, so jumps back have start values to restore
        s.Goto(time);
        Assert.Equal(a, _a, 3);
        Assert.Equal(b, _b, 3);
        // Neither jump runs a callback, not even the one to the very end.
        Assert.Empty(_events);
        Assert.False(s.IsPlaying);
        _host.RunFrames(30);
        Assert.Equal(a, _a, 3); // paused after the jump
    }

    [Fact]
    public void Goto_and_play_continues_from_the_new_time()
    {
        var s = Build();
        s.Goto(1.25f, andPlay: true);
        // At 1.25 s a is a quarter of the way from 10 back to 0.
        Assert.Equal(7.5f, _a, 3);
        _host.RunFrames(15);
        Assert.Equal(5f, _a, 3);
        _host.RunFrames(15);
        Assert.Equal(new[] { "at 1.5" }, _events);
    }

    [Fact]
    public void Complete_applies_the_end_values_and_runs_the_callbacks_not_yet_run()
    {
        var s = Build();
        _host.RunFrames(95); // past the 1.5 s callback
        s.Complete();
        Assert.Equal(0f, _a, 3);
        Assert.Equal(20f, _b, 3);
        // Complete runs only what still lies ahead, so the 1.5 s callback is not repeated.
        Assert.Equal(new[] { "at 1.5", "end callback", "complete" }, _events);
        Assert.True(s.IsKilled);
    }

    [Fact]
    public void A_reusable_sequence_pauses_restarts_and_runs_its_callbacks_again()
    {
        var s = Build().SetAutoKill(false).Pause();
        _host.RunFrames(30);
        Assert.Equal(0f, _a);
        s.Play();
        _host.RunFrames(150);
        Assert.True(s.IsComplete);
        Assert.False(s.IsKilled);
        s.Restart();
        // Restart puts the start values back at once, before a frame runs.
        Assert.Equal(0f, _a, 3);
        Assert.Equal(0f, _b, 3);
        _host.RunFrames(30);
        Assert.Equal(5f, _a, 3);
        Assert.Equal(10f, _b, 3);
        _host.RunFrames(120);
        Assert.Equal(new[] { "at 1.5", "end callback", "complete", "at 1.5", "end callback", "complete" }, _events);
    }

    [Fact]
    public void A_nested_tween_keeps_its_delay_and_follows_only_its_sequence()
    {
        var inner = A(10, 1).SetDelay(0.5f);
        var s = Tween.Sequence().Append(inner).AppendCallback(() => _events.Add("after"));
        // The delay counts toward the length: 0.5 + 1 = 1.5 s. So a stays at 0 for 30 frames and
        // is halfway at 60.
        Assert.Equal(1.5f, s.Duration, 4);
        inner.Pause();
        inner.Complete(); // ignored: the sequence owns it
        _host.RunFrames(30);
        Assert.Equal(0f, _a, 3);
        _host.RunFrames(30);
        Assert.Equal(5f, _a, 3);
        _host.RunFrames(30);
        Assert.Equal(new[] { "after" }, _events);
        Assert.True(inner.IsKilled);
    }

    [Fact]
    public void Nested_sequences_and_prepended_intervals_shift_the_time_line()
    {
        var inner = Tween.Sequence().Append(A(10, 0.5f)).Append(A(20, 0.5f));
        var outer = Tween.Sequence().Append(B(5, 0.5f)).Append(inner).PrependInterval(0.5f);
        // The sum is 0.5 of interval, 0.5 for b and 1 for the inner sequence. Frame 105 is 1.75 s,
        // 0.75 into the inner one, where a is halfway from 10 to 20; the jump to 1.25 lands 0.25
        // into it, halfway from 0 to 10.
        Assert.Equal(2f, outer.Duration, 4);
        _host.RunFrames(30);
        Assert.Equal(0f, _b, 3);
        _host.RunFrames(30);
        Assert.Equal(5f, _b, 3);
        Assert.Equal(0f, _a, 3);
        _host.RunFrames(45);
        Assert.Equal(15f, _a, 3);
        outer.Goto(1.25f);
        Assert.Equal(5f, _a, 3);
    }

    [Fact]
    public void Real_time_sequences_run_while_the_game_is_frozen()
    {
        var s = Tween.Sequence().Append(A(10, 1)).SetUpdate(true);
        Time.TimeScale = 0;
        _host.RunFrames(60);
        Assert.Equal(10f, _a, 3);
        Assert.True(s.IsKilled);
    }

    [Fact]
    public void A_tween_cannot_join_two_sequences()
    {
        var t = A(1, 1);
        // The first sequence owns the tween from here on, so the second Append refuses it.
        Tween.Sequence().Append(t);
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(t));
    }
}
