/*
 * Plays short generated clips through a headless engine and checks the stereo samples its mixer
 * sends out. The constructor puts a capturing output into the shared AudioSystem, and RunFrames
 * advances the virtual clock, so one frame adds FrameSamples samples per channel. Tests build a
 * constant clip, attach it to a source, run whole frames and compare LastLevel or the play
 * position with a value worked out by hand. Constant clips make the mix plain addition and
 * multiplication; a ramp clip is used where the level has to reveal the position.
 */
using Engine.Audio;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public sealed class MixingTests : IDisposable
{
    /// <summary>
    /// Durations in these tests turn into frames through this number: 0.05 s is 2205 samples or 3
    /// frames, 0.1 s is 6 frames, 0.5 s is 30 frames.
    /// </summary>
    private const int FrameSamples = 735; // 44100 / 60
    private readonly HeadlessHost _host = new();
    private readonly WavCaptureOutput _capture = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when AudioSystem.Current
    /// is read. A test that wants another output replaces it afterwards.
    /// </summary>
    public MixingTests() => AudioSystem.Current.Output = _capture;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a mono clip at 44100 Hz, so no channel or rate conversion blurs the expected sums.
    /// The sample count is truncated to an int: 0.05 s gives 2205.
    /// </summary>
    private static AudioClip Constant(float value, float seconds, string name = "dc") =>
        AudioClip.Create(name, Enumerable.Repeat(value, (int)(seconds * 44100)).ToArray(), 1, 44100);

    /// <summary>
    /// Each source gets its own GameObject, so disabling one object does not affect another source
    /// in the test.
    /// </summary>
    private static AudioSource NewSource(string name = "source") => new GameObject(name).AddComponent<AudioSource>();

    /// <summary>The left sample of the last frame mixed.</summary>
    private float LastLevel() => _capture.Samples[^2];

    /// <summary>
    /// The expected level is 0.5 (the clip) × volume × 10^(dB/20). For example -6.0206 dB is a
    /// factor of 0.5, giving 0.5 × 1 × 0.5 = 0.25, and +6.0206 dB doubles, giving 0.5 × 0.5 × 2 =
    /// 0.5. At -80 dB the factor is 0.0001, which rounds to 0 at the three decimals compared.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(0.5f, 0f, 0.25f)]
    [InlineData(1f, -6.0206f, 0.25f)]
    [InlineData(1f, -80f, 0f)]
    [InlineData(1f, -200f, 0f)]
    [InlineData(0.5f, 6.0206f, 0.5f)]
    public void Source_volume_and_the_group_level_in_decibels_scale_the_sound(float volume, float db, float expected)
    {
        var mixer = new AudioMixer();
        var group = mixer.AddGroup("Sfx", "Sfx_Volume");
        // SetFloat addresses the group by its exposed parameter name, not by the group name "Sfx",
        // and returns true because that name was registered by AddGroup.
        Assert.True(mixer.SetFloat("Sfx_Volume", db));
        var source = NewSource();
        source.OutputAudioMixerGroup = group;
        source.Clip = Constant(0.5f, 1);
        source.Volume = volume;
        source.Play();
        _host.RunFrames(2);
        Assert.Equal(expected, LastLevel(), 3);
    }

    [Fact]
    public void Exposed_levels_are_clamped_and_unknown_ones_refused()
    {
        var mixer = new AudioMixer();
        mixer.AddGroup("Music", "Music_Volume", -10);
        Assert.True(mixer.GetFloat("Music_Volume", out var initial));
        Assert.Equal(-10f, initial);
        Assert.False(mixer.SetFloat("Nope", 0));
        Assert.False(mixer.GetFloat("Nope", out _));
        // -500 is below the floor, so reading it back gives SilenceDb instead of the value set. An
        // unknown name, as above, is refused with false and does not throw.
        mixer.SetFloat("Music_Volume", -500);
        mixer.GetFloat("Music_Volume", out var low);
        Assert.Equal(AudioMixer.SilenceDb, low);
    }

    [Fact]
    public void One_shots_layer_over_each_other_and_over_the_main_clip()
    {
        var source = NewSource();
        source.Clip = Constant(0.1f, 1);
        source.Play();
        source.PlayOneShot(Constant(0.2f, 1), 1f);
        // 0.05 s is 2205 samples, exactly 3 frames, so this one-shot still sounds at the first
        // check (frame 2) and is over by the second (frame 5).
        source.PlayOneShot(Constant(0.2f, 0.05f), 0.5f);
        _host.RunFrames(2);
        // 0.1 from the main clip + 0.2 × 1 + 0.2 × 0.5 = 0.4. When the short one-shot ends its 0.1
        // drops out, which leaves 0.3.
        Assert.Equal(0.4f, LastLevel(), 3);
        _host.RunFrames(3); // the short one-shot (3 frames long) has ended
        Assert.Equal(0.3f, LastLevel(), 3);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Both clips last 22050 samples, which is 30 frames. After 20 frames neither has ended; at 30
    /// the plain one stops while the looping one starts over.
    /// </summary>
    [Fact]
    public void A_clip_ends_after_its_length_and_a_looping_one_wraps_around()
    {
        var once = NewSource("once");
        once.Clip = Constant(0.1f, 0.5f);
        var loop = NewSource("loop");
        loop.Clip = Constant(0.1f, 0.5f);
        loop.Loop = true;
        once.Play();
        loop.Play();
        _host.RunFrames(20);
        Assert.Equal(20 * FrameSamples, once.TimeSamples);
        _host.RunFrames(10);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        _host.RunFrames(10);
        // 40 frames are 29400 samples; less one clip length of 22050 that leaves 7350, or 10
        // frames into the second pass.
        Assert.Equal(10 * FrameSamples, loop.TimeSamples);
    }

    [Fact]
    public void Silence_in_the_time_line_follows_a_delayed_start()
    {
        var source = NewSource();
        source.Clip = Constant(0.3f, 1);
        // 0.1 s is 4410 samples, exactly 6 frames, so the sound begins at the start of the seventh
        // frame.
        source.PlayDelayed(0.1f);
        _host.RunFrames(6);
        // The range ends 10 short of the six-frame mark, so a start that rounds a few samples
        // early does not fail the test.
        Assert.Equal(0f, _capture.Peak(0, 6 * FrameSamples - 10));
        _host.RunFrames(1);
        Assert.Equal(0.3f, LastLevel(), 3);
    }

    /// <summary>
    /// A lower Priority number means more important, so 10 wins the single voice over 200. The
    /// minor source is started first, which shows that start order does not decide it.
    /// </summary>
    [Fact]
    public void The_least_important_sources_are_silenced_when_voices_run_out()
    {
        AudioSystem.Current.MaxVoices = 1;
        var minor = NewSource("minor");
        minor.Priority = 200;
        minor.Clip = Constant(0.1f, 1);
        var major = NewSource("major");
        major.Priority = 10;
        major.Clip = Constant(0.2f, 1);
        minor.Play();
        major.Play();
        _host.RunFrames(2);
        Assert.Equal(0.2f, LastLevel(), 3);
        // The position moves while the source is unheard, so when the voice is freed it is heard
        // from where it would have been, not from where it was silenced.
        Assert.Equal(2 * FrameSamples, minor.TimeSamples); // silenced sources still advance
        major.Stop();
        _host.RunFrames(1);
        Assert.Equal(0.1f, LastLevel(), 3);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(128, 128)]
    [InlineData(300, 256)]
    public void Priority_stays_between_0_and_256(int set, int expected)
    {
        var source = NewSource();
        source.Priority = set;
        Assert.Equal(expected, source.Priority);
    }

    [Fact]
    public void A_copy_goes_on_from_the_same_position_and_the_original_can_stop()
    {
        // Sample i has the value i / 44100, so the level heard tells which sample was played.
        var ramp = AudioClip.Create("ramp", Enumerable.Range(0, 44100).Select(i => i / 44100f).ToArray(), 1, 44100);
        var source = NewSource();
        source.Clip = ramp;
        source.Volume = 0.5f;
        source.Priority = 40;
        source.Play();
        source.PlayOneShot(Constant(0.1f, 1));
        _host.RunFrames(10);
        // The copy is taken before the original stops, while the clip and the one-shot are both
        // under way. No Play call follows, so the copy has to be playing already.
        var copy = source.CloneAtPosition();
        source.Stop();
        Assert.Equal(10 * FrameSamples, copy.TimeSamples);
        Assert.Equal((0.5f, 40, "ramp"), (copy.Volume, copy.Priority, copy.Clip?.Name));
        _host.RunFrames(1);
        // The last sample of the eleventh frame has index 11 × 735 - 1 = 8084, a ramp value of
        // about 0.1833. Adding the 0.1 one-shot and halving for the volume gives about 0.1417; a
        // copy that lost the one-shot would give about 0.0917.
        var expected = 0.5f * ((11 * FrameSamples - 1) / 44100f + 0.1f);
        Assert.Equal(expected, LastLevel(), 3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Seeking_moves_the_play_position()
    {
        var source = NewSource();
        source.Clip = Constant(0.1f, 2);
        // The position is set before Play, and Play must keep it. From 1.5 s in a 2 s clip 0.5 s
        // remains, which is 30 frames, so the source has ended after the run below.
        source.Time = 1.5f;
        source.Play();
        Assert.Equal(1.5f, source.Time, 3);
        _host.RunFrames(30);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Disabling_a_source_stops_it()
    {
        var source = NewSource();
        source.Clip = Constant(0.1f, 2);
        source.Play();
        _host.RunFrames(1);
        // IsPlaying has to turn false inside this call, before another frame runs. The frame after
        // it then checks that nothing is mixed any more.
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        _host.RunFrames(1);
        Assert.Equal(0f, LastLevel());
    }

    [Fact]
    public void The_capture_holds_exactly_the_frame_time_and_saves_a_readable_wav()
    {
        var source = NewSource();
        source.Clip = Constant(0.25f, 1);
        source.Play();
        _host.RunFrames(60);
        // 60 frames × 735 = 44100 stereo frames, one second, with nothing missing or added at the
        // frame borders.
        Assert.Equal(60 * FrameSamples, _capture.FramesWritten);
        var back = AudioClip.FromWav(_capture.ToWav(), "capture");
        Assert.Equal(2, back.Channels);
        // The last value in the interleaved data is a right-channel sample, so this also shows
        // that the mono clip reached both channels.
        Assert.Equal(0.25f, back.Data[back.Data.Length - 1], 3);
    }

    /// <summary>
    /// Write throws on each call, so the first frame mixed after it is installed already meets the
    /// failure.
    /// </summary>
    private sealed class FailingOutput : IAudioOutput
    {
        public int QueuedFrames => -1;
        public void Write(ReadOnlySpan<float> interleavedStereo) => throw new IOException("device gone");
        public void Dispose() { }
    }

    [Fact]
    public void A_failing_device_is_replaced_by_silence_without_stopping_the_run()
    {
        using var logs = new CaptureLogSink();
        // ConsoleEnabled is static and outlives this test, so its value is kept here and put back
        // in the finally block, even when an assertion fails.
        var quiet = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            AudioSystem.Current.Output = new FailingOutput();
            var source = NewSource();
            source.Clip = Constant(0.25f, 1);
            source.Play();
            _host.RunFrames(3);
            Assert.IsType<NullAudioOutput>(AudioSystem.Current.Output);
            Assert.True(logs.Contains(LogLevel.Exception, "device gone"));
            // The position covers all 3 frames, including the one whose write failed: the error
            // costs the source no time.
            Assert.Equal(3 * FrameSamples, source.TimeSamples);
        }
        finally
        {
            Log.ConsoleEnabled = quiet;
        }
    }
}
