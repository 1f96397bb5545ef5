namespace Engine.Audio;

/// <summary>Keeps the mix inside full scale without the harsh edges of clipping. Each block the mixer hands
/// over is read ahead first, so the gain is already going down, along a short ramp, when a peak past ±1
/// arrives; afterwards it comes back to 1 over about <see cref="ReleaseSeconds"/>. Nothing is held back (no
/// added latency); only a peak in the very first frames of a block gets a steeper drop. A mix that stays
/// within full scale comes out unchanged.</summary>
public sealed class PeakLimiter
{
    /// <summary>Frames of the ramp from full gain to none: about 1.5 ms at the output rate.</summary>
    public const int AttackFrames = 64;
    /// <summary>How long the gain takes to come about two thirds of the way back after a peak.</summary>
    public const float ReleaseSeconds = 0.15f;

    private readonly float _release = MathF.Exp(-1f / (ReleaseSeconds * AudioClip.OutputRate));
    private float[] _gains = Array.Empty<float>();

    /// <summary>The gain applied to the last frame (1: no reduction).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Limits interleaved stereo samples in place.</summary>
    public void Process(Span<float> stereo)
    {
        var frames = stereo.Length / 2;
        if (frames == 0) return;
        if (_gains.Length < frames) _gains = new float[frames];
        var gains = _gains.AsSpan(0, frames);

        // what each frame needs, then ramps leading down to each need (read backwards)
        var loud = false;
        var next = 1f;
        for (var f = frames - 1; f >= 0; f--)
        {
            var l = stereo[2 * f];
            var r = stereo[2 * f + 1];
            // a broken source must not poison the gain
            if (!float.IsFinite(l)) stereo[2 * f] = l = 0;
            if (!float.IsFinite(r)) stereo[2 * f + 1] = r = 0;
            var peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            var needed = peak > 1f ? 1f / peak : 1f;
            next = MathF.Min(needed, next + 1f / AttackFrames);
            if (next < 1f) loud = true;
            gains[f] = next;
        }
        if (!loud && Gain == 1f) return;

        // the reduction (1 − gain) is what decays: kept as the gain, the float steps near 1 would stall it
        var reduction = 1f - Gain;
        var held = Gain;
        for (var f = 0; f < frames; f++)
        {
            // within a thousandth of a decibel of full gain is full gain
            reduction = reduction > 1e-4f ? reduction * _release : 0f;
            if (1f - gains[f] > reduction) reduction = 1f - gains[f];
            held = 1f - reduction;
            if (reduction == 0f) continue;
            // the clamp only catches rounding of the product
            stereo[2 * f] = Math.Clamp(stereo[2 * f] * held, -1f, 1f);
            stereo[2 * f + 1] = Math.Clamp(stereo[2 * f + 1] * held, -1f, 1f);
        }
        Gain = held;
    }
}
