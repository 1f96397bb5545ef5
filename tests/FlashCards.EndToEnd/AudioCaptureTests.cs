/*
 * Runs the built executable with --audio-capture and judges the WAV file it leaves behind.
 * AppProcess runs it, the file is decoded, and RmsDb turns a stretch of samples into a level that
 * is held against wide limits. xUnit makes a new instance for each test case, so the temporary
 * folder belongs to one case and is deleted in Dispose.
 */
using Engine.Audio;

namespace FlashCards.EndToEnd;

/// <summary>What the executable makes heard, recorded with --audio-capture: no sound card needed.</summary>
public class AudioCaptureTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("fc-e2e-audio").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    /// <summary>RMS in dBFS of the stereo samples between two times.</summary>
    private static double RmsDb(WavCodec.Decoded wav, double fromSeconds, double toSeconds)
    {
        // Truncating before multiplying by the channel count makes the range start on a whole
        // frame, not between left and right.
        var from = (int)(fromSeconds * wav.SampleRate) * wav.Channels;
        var to = Math.Min(wav.Samples.Length, (int)(toSeconds * wav.SampleRate) * wav.Channels);
        var sum = 0.0;
        for (var i = from; i < to; i++) sum += (double)wav.Samples[i] * wav.Samples[i];
        var rms = to > from ? Math.Sqrt(sum / (to - from)) : 0;
        // An rms of 0.1 gives -20 dB and 0.01 gives -40. Silence or an empty range gives minus
        // infinity, which fails the lower limits in the test.
        return rms <= 0 ? double.NegativeInfinity : 20 * Math.Log10(rms);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_guest_run_records_the_menu_music(bool headless)
    {
        if (!headless) Assert.True(AppProcess.HasDisplay, "windowed tests need a display (test.sh starts Xvfb)");
        var wavPath = Path.Combine(_data, "out.wav");
        var args = new List<string> { "--data", Path.Combine(_data, "app"), "--guest", "--audio-capture", wavPath, "--quit-after", "12" };
        if (headless) args.Insert(0, "--headless");
        var result = AppProcess.Run(args, TimeSpan.FromSeconds(90));
        Assert.True(result.ExitCode == 0, result.Errors);

        var wav = WavCodec.Decode(File.ReadAllBytes(wavPath));
        Assert.Equal((2, AudioClip.OutputRate), (wav.Channels, wav.SampleRate));
        var seconds = wav.Samples.Length / 2.0 / wav.SampleRate;
        if (headless) Assert.InRange(seconds, 11.9, 12.1); // the virtual clock: exactly the run's time
        else Assert.InRange(seconds, 6, 13); // a device's pace
        // the logo's chime, then silence until the menus, whose music goes on to the end
        Assert.True(RmsDb(wav, 0, 2) > -40, "no logo sound at the start");
        // The last four seconds are used, whatever the length of the recording, so music that
        // stopped early would fail too.
        var menus = RmsDb(wav, seconds - 4, seconds);
        Assert.True(menus > -45 && menus < -20, $"menu music at {menus:0.0} dBFS");
    }

    [Fact]
    public void A_capture_file_that_cannot_be_written_is_refused_with_a_french_message()
    {
        // An ordinary file stands where a folder is needed, so the path cannot be created whatever
        // the user's rights.
        var blocker = Path.Combine(_data, "file");
        File.WriteAllText(blocker, "");
        var result = AppProcess.Run(new[] { "--headless", "--data", _data, "--audio-capture", Path.Combine(blocker, "out.wav"), "--quit-after", "1" }, TimeSpan.FromSeconds(30));
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("ne peut pas être écrit", result.Errors);
    }
}
