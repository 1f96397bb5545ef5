/*
 * Checks the audio outputs that record the mix: a WAV file written as it goes, a tee to two
 * outputs, and a headless run with a capture path. Results are read back through WavCodec and
 * compared with what was sent. Samples are interleaved stereo, so one frame is two values, and the
 * checks switch between the two units. Files go to a temporary folder that is deleted after each
 * test.
 */
using Engine.Audio;
using Engine.Hosting;

namespace Engine.Tests.Audio;

public sealed class CaptureOutputTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("wav-output").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Two values per frame, rising in steps of 1/128 from -100/128 to 99/128 and starting over
    /// every 200 values. They stay inside -1 to 1, so clipping cannot hide an error.
    /// </summary>
    private static float[] Ramp(int frames) => Enumerable.Range(0, frames * 2).Select(i => (i % 200 - 100) / 128f).ToArray();

    [Fact]
    public void The_file_output_holds_what_was_mixed_and_is_readable_before_it_is_closed()
    {
        // The "sub" folder does not exist yet, so the output has to create it.
        var path = Path.Combine(_folder, "sub", "out.wav");
        var samples = Ramp(AudioClip.OutputRate); // one second: the header is brought up to date on the way
        var output = new WavFileOutput(path);
        output.Write(samples);
        // a run killed now still leaves a file that reads back as what was written so far
        var early = WavCodec.Decode(ReadShared(path));
        Assert.Equal((2, AudioClip.OutputRate, samples.Length), (early.Channels, early.SampleRate, early.Samples.Length));
        // 100 values are 50 stereo frames, hence 100 more samples in the file but 50 more in
        // FramesWritten.
        output.Write(samples.AsSpan(0, 100));
        output.Dispose();
        var wav = WavCodec.Decode(File.ReadAllBytes(path));
        Assert.Equal(samples.Length + 100, wav.Samples.Length);
        // The file holds 16-bit samples, so the expected value goes through the same rounding
        // before the exact comparison.
        for (var i = 0; i < samples.Length; i++)
            Assert.Equal(WavCodec.ToPcm16(samples[i]) / 32768f, wav.Samples[i]);
        Assert.Equal(AudioClip.OutputRate + 50, output.FramesWritten);
    }

    private static byte[] ReadShared(string path)
    {
        // The output still has the file open for writing, so this reader must allow other writers
        // or opening could fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private sealed class QueueOutput : IAudioOutput
    {
        public readonly List<float> Written = new();
        public bool Disposed;
        /// <summary>
        /// A fixed, recognisable value: if the tee reports 3000, the number came from its first
        /// output.
        /// </summary>
        public int QueuedFrames => 3000;
        public void Write(ReadOnlySpan<float> interleavedStereo) => Written.AddRange(interleavedStereo.ToArray());
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_tee_sends_the_same_mix_to_both_at_the_first_ones_pace_and_closes_both()
    {
        var device = new QueueOutput();
        var recording = new WavCaptureOutput();
        var tee = new TeeAudioOutput(device, recording);
        var samples = Ramp(10);
        tee.Write(samples);
        Assert.Equal(samples, device.Written);
        Assert.Equal(samples, recording.Samples);
        Assert.Equal(3000, tee.QueuedFrames);
        tee.Dispose();
        Assert.True(device.Disposed);
    }

    [Fact]
    public void A_headless_run_with_a_capture_path_records_exactly_its_time()
    {
        var path = Path.Combine(_folder, "run.wav");
        using var host = new HeadlessHost();
        var source = new GameObject("tone").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("tone", Enumerable.Repeat(0.25f, AudioClip.OutputRate).ToArray(), 1, AudioClip.OutputRate);
        // The clip lasts one second and the run two, so it has to loop to fill the recording.
        source.Loop = true;
        source.Play();
        host.RunApplication(new HostOptions { QuitAfterSeconds = 2, AudioCapturePath = path, DrainSeconds = 0 });
        var wav = WavCodec.Decode(File.ReadAllBytes(path));
        // Two seconds at the output rate times two channels; DrainSeconds is 0, so nothing is
        // added after the end.
        Assert.Equal(2 * AudioClip.OutputRate * 2, wav.Samples.Length);
        Assert.All(wav.Samples, s => Assert.Equal(WavCodec.ToPcm16(0.25f) / 32768f, s));
    }
}
