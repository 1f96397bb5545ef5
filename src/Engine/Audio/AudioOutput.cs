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

/// <summary>Streams the mix into a 16-bit stereo WAV file as it is made: a long run holds nothing in
/// memory, and the header is brought up to date every half second, so a run that is killed still
/// leaves a readable file.</summary>
public sealed class WavFileOutput : IAudioOutput
{
    private const int HeaderBytes = 44;
    private const long RefreshFrames = AudioClip.OutputRate / 2;

    private readonly FileStream _file;
    private byte[] _bytes = Array.Empty<byte>();
    private long _framesSinceHeader;
    private bool _disposed;

    public WavFileOutput(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _file.Write(WavCodec.Encode16(ReadOnlySpan<float>.Empty, 2, AudioClip.OutputRate));
    }

    public string Path { get; }
    public int QueuedFrames => -1;
    public long FramesWritten { get; private set; }

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        if (_disposed || interleavedStereo.IsEmpty) return;
        var length = WavCodec.ToPcm16Bytes(interleavedStereo, ref _bytes);
        _file.Write(_bytes, 0, length);
        var frames = interleavedStereo.Length / 2;
        FramesWritten += frames;
        _framesSinceHeader += frames;
        if (_framesSinceHeader >= RefreshFrames) WriteSizes();
    }

    private void WriteSizes()
    {
        _framesSinceHeader = 0;
        var dataBytes = (uint)Math.Min(FramesWritten * 4, uint.MaxValue - HeaderBytes);
        Span<byte> size = stackalloc byte[4];
        var end = _file.Position;
        _file.Position = 4;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(size, dataBytes + HeaderBytes - 8);
        _file.Write(size);
        _file.Position = 40;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(size, dataBytes);
        _file.Write(size);
        _file.Position = end;
        _file.Flush();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            WriteSizes();
        }
        finally
        {
            _file.Dispose();
        }
    }
}

/// <summary>Sends the same mix to two outputs (a sound card and a recording); the first one sets the pace.</summary>
public sealed class TeeAudioOutput : IAudioOutput
{
    public TeeAudioOutput(IAudioOutput first, IAudioOutput second)
    {
        First = first ?? throw new ArgumentNullException(nameof(first));
        Second = second ?? throw new ArgumentNullException(nameof(second));
    }

    public IAudioOutput First { get; }
    public IAudioOutput Second { get; }
    public int QueuedFrames => First.QueuedFrames;

    public void Write(ReadOnlySpan<float> interleavedStereo)
    {
        First.Write(interleavedStereo);
        Second.Write(interleavedStereo);
    }

    public void Dispose()
    {
        try
        {
            First.Dispose();
        }
        finally
        {
            Second.Dispose();
        }
    }
}
