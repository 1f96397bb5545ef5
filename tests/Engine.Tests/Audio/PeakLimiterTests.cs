using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class PeakLimiterTests
{
    private const int Rate = AudioClip.OutputRate;
    private const int Block = 2 * 735; // what the mixer hands over in a frame at 60 frames a second

    /// <summary>Two sounds at 0.8 and 0.7 of full scale, together for <paramref name="seconds"/>, stereo.</summary>
    private static float[] TwoSines(float seconds)
    {
        var frames = (int)(seconds * Rate);
        var samples = new float[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            var t = f / (float)Rate;
            var v = 0.8f * MathF.Sin(2 * MathF.PI * 440 * t) + 0.7f * MathF.Sin(2 * MathF.PI * 660 * t);
            samples[2 * f] = v;
            samples[2 * f + 1] = -v;
        }
        return samples;
    }

    private static void InBlocks(PeakLimiter limiter, float[] samples)
    {
        for (var at = 0; at < samples.Length; at += Block)
            limiter.Process(samples.AsSpan(at, Math.Min(Block, samples.Length - at)));
    }

    [Fact]
    public void A_mix_within_full_scale_passes_untouched()
    {
        var samples = TwoSines(0.2f);
        for (var i = 0; i < samples.Length; i++) samples[i] *= 0.6f;
        var before = samples.ToArray();
        var limiter = new PeakLimiter();
        InBlocks(limiter, samples);
        Assert.Equal(before, samples);
        Assert.Equal(1f, limiter.Gain);
    }

    [Fact]
    public void Piled_up_sounds_stay_inside_full_scale_and_the_gain_moves_smoothly()
    {
        var samples = TwoSines(0.5f);
        var input = samples.ToArray();
        Assert.True(input.Max() > 1.2f, "the fixture goes well past full scale");
        var limiter = new PeakLimiter();
        InBlocks(limiter, samples);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        // clipping would change the gain abruptly: from one frame to the next it moves by a ramp step at most
        // (a block's very first frame may drop further, as nothing before it could see its peak)
        var previous = float.NaN;
        var steepest = 0f;
        for (var f = 0; f < input.Length / 2; f++)
        {
            if (MathF.Abs(input[2 * f]) < 0.2f) { previous = float.NaN; continue; }
            var gain = samples[2 * f] / input[2 * f];
            if (!float.IsNaN(previous) && (2 * f) % Block != 0) steepest = MathF.Max(steepest, MathF.Abs(gain - previous));
            previous = gain;
        }
        Assert.InRange(steepest, 0f, 1f / PeakLimiter.AttackFrames + 1e-4f);
        Assert.True(limiter.Gain < 1f);
    }

    [Fact]
    public void The_gain_comes_back_after_the_peak_and_ignores_broken_samples()
    {
        var limiter = new PeakLimiter();
        limiter.Process(new[] { 2f, 2f });
        Assert.Equal(0.5f, limiter.Gain, 4);
        var quiet = new float[2 * Rate / 10];
        Array.Fill(quiet, 0.5f);
        limiter.Process(quiet);
        Assert.InRange(limiter.Gain, 0.6f, 0.9f); // on its way back, not there in a tenth of a second
        Assert.True(quiet[^1] > quiet[0]);
        limiter.Process(new float[2 * Rate]);
        limiter.Process(new float[2 * Rate]);
        Assert.Equal(1f, limiter.Gain);

        var broken = new[] { float.NaN, float.PositiveInfinity, 0.5f, 0.5f };
        limiter.Process(broken);
        Assert.Equal(new[] { 0f, 0f, 0.5f, 0.5f }, broken);
        Assert.False(float.IsNaN(limiter.Gain));
    }
}
