/*
 * Measures how long one host frame takes while many looping voices and many tweens run at once.
 * Run sets up the sources and tweens, lets 30 frames pass untimed, then clocks each Step and
 * prints the median and the 95th percentile. The output is a NullAudioOutput, so no sound device
 * is needed.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Tweening;

namespace FlashCards.Bench;

/// <summary>Per-frame cost of the software mixer and the tween runner under a busy screen.</summary>
public sealed class AudioTweenScenario : IBenchScenario
{
    public string Name => "audio-tween";
    public string Usage => "audio-tween [--voices 32] [--tweens 200] [--frames 600]";

    public int Run(string[] args)
    {
        var voices = int.Parse(Program.Option(args, "voices") ?? "32", CultureInfo.InvariantCulture);
        var tweens = int.Parse(Program.Option(args, "tweens") ?? "200", CultureInfo.InvariantCulture);
        var frames = int.Parse(Program.Option(args, "frames") ?? "600", CultureInfo.InvariantCulture);
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        AudioSystem.Current.Output = new NullAudioOutput();
        AudioSystem.Current.MaxVoices = voices;
        // Holds 88200 values, which at two channels and 44100 Hz make one second of sound; the
        // sources loop it so that they keep playing for the whole run.
        var tone = AudioClip.Create("tone", Enumerable.Range(0, 44100 * 2).Select(i => 0.2f * MathF.Sin(i * 0.05f)).ToArray(), 2, 44100);
        for (var i = 0; i < voices; i++)
        {
            var source = new GameObject("voice " + i).AddComponent<AudioSource>();
            source.Clip = tone;
            source.Loop = true;
            source.Volume = 0.5f;
            source.Play();
        }
        var values = new float[tweens];
        for (var i = 0; i < tweens; i++)
        {
            // A for loop has one variable i for all its passes, so lambdas capturing it would
            // later see its end value and index past the array. The copy gives each tween its own
            // slot.
            var index = i;
            // Each value goes up to 1 and, on completion, a second tween takes it back to 0, once.
            Tween.To(() => values[index], v => values[index] = v, 1f, 1f).SetEase(Ease.InOutCubic).SetAutoKill(false)
                .OnComplete(() => Tween.To(() => values[index], v => values[index] = v, 0f, 1f));
        }
        host.RunFrames(30); // warm-up
        var times = new double[frames];
        var clock = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            clock.Restart();
            host.Step();
            times[f] = clock.Elapsed.TotalMilliseconds;
        }
        // Sorting gives up the frame order to read percentiles by index: with 600 frames the
        // median is entry 300 and p95 entry 570.
        Array.Sort(times);
        var p50 = times[frames / 2];
        var p95 = times[Math.Min(frames - 1, (int)(frames * 0.95))];
        Console.WriteLine($"audio-tween voices={voices} tweens={tweens} frames={frames} p50={p50.ToString("F3", CultureInfo.InvariantCulture)} ms p95={p95.ToString("F3", CultureInfo.InvariantCulture)} ms");
        return 0;
    }
}
