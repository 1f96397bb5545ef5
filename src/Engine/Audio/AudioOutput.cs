namespace Engine.Audio;

/// <summary>Where the mixed sound goes: interleaved stereo float samples at 44100 Hz.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Sample frames written but not yet heard; −1 when the output keeps no real-time queue,
    /// in which case the mixer produces exactly the frame time of each frame.</summary>
    int QueuedFrames { get; }

    void Write(ReadOnlySpan<float> interleavedStereo);
}

/// <summary>No device: the sound is mixed (so positions advance) and thrown away.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public long FramesWritten { get; private set; }
    public int QueuedFrames => -1;
    public void Write(ReadOnlySpan<float> interleavedStereo) => FramesWritten += interleavedStereo.Length / 2;
    public void Dispose() { }
}

/// <summary>Keeps everything mixed, for tests and recordings; can save it as a 16-bit WAV file.</summary>
public sealed class WavCaptureOutput : IAudioOutput
{
    private readonly List<float> _samples = new();
    private readonly string? _path;

    /// <param name="path">When given, the capture is written there on dispose.</param>
    public WavCaptureOutput(string? path = null) => _path = path;

    public int QueuedFrames => -1;
    public long FramesWritten => _samples.Count / 2;
    public IReadOnlyList<float> Samples => _samples;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        foreach (var s in interleavedStereo) _samples.Add(s);
    }

    /// <summary>The largest absolute sample among frames [from, from + count).</summary>
    public float Peak(long fromFrame, long frameCount)
    {
        var peak = 0f;
        var end = Math.Min(_samples.Count, (fromFrame + frameCount) * 2);
        for (var i = (int)Math.Max(0, fromFrame * 2); i < end; i++) peak = Math.Max(peak, Math.Abs(_samples[i]));
        return peak;
    }

    public byte[] ToWav() => WavCodec.Encode16(_samples.ToArray(), 2, AudioClip.OutputRate);

    public void Save(string path) => AtomicFile.WriteAllBytes(path, ToWav());

    public void Dispose()
    {
        if (_path != null) Save(_path);
    }
}
