namespace Engine.Audio;

/// <summary>The software mixer of one engine run: every frame it mixes the real time that passed
/// (or, for a device with a queue, what the device has used up) from every playing source and hands
/// the result to the <see cref="Output"/>. With no output set, sound is mixed and dropped.</summary>
public sealed class AudioSystem
{
    /// <summary>Sound kept queued ahead on a real device: about 70 ms.</summary>
    public const int TargetQueuedFrames = 3072;
    /// <summary>A long stall (loading, debugger) is not caught up beyond a quarter of a second.</summary>
    private const int MaxFramesPerTick = AudioClip.OutputRate / 4;

    private readonly List<AudioSource> _sources = new();
    private IAudioOutput _output = new NullAudioOutput();
    private double _owedFrames;
    private float[] _buffer = Array.Empty<float>();
    private bool _driverMade;
    private readonly PeakLimiter _limiter = new();

    private AudioSystem() { }

    /// <summary>The mixer of the current engine run.</summary>
    public static AudioSystem Current
    {
        get
        {
            var state = EngineRuntime.Current.SingletonState;
            if (!state.TryGetValue(typeof(AudioSystem), out var found))
                state[typeof(AudioSystem)] = found = new AudioSystem();
            var system = (AudioSystem)found;
            system.EnsureDriver();
            return system;
        }
    }

    /// <summary>The output; replacing it disposes the previous one.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            var old = _output;
            _output = value ?? new NullAudioOutput();
            if (!ReferenceEquals(old, _output)) old.Dispose();
        }
    }

    /// <summary>Voices that can sound at once; the least important beyond it are silenced.</summary>
    public int MaxVoices { get; set; } = 32;

    public long FramesMixed { get; private set; }

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Unregister(AudioSource source) => _sources.Remove(source);

    /// <summary>One frame of sound for <paramref name="unscaledDelta"/> seconds.</summary>
    internal void Advance(float unscaledDelta)
    {
        _owedFrames += Math.Max(0, unscaledDelta) * AudioClip.OutputRate;
        var frames = (int)Math.Floor(_owedFrames + 1e-6);
        _owedFrames -= frames;
        var queued = _output.QueuedFrames;
        if (queued >= 0) frames = Math.Clamp(TargetQueuedFrames - queued, 0, TargetQueuedFrames);
        frames = Math.Min(frames, MaxFramesPerTick);
        if (frames > 0) Mix(frames);
    }

    /// <summary>Mixes <paramref name="frames"/> sample frames and writes them to the output.</summary>
    public void Mix(int frames)
    {
        if (frames <= 0) return;
        if (_buffer.Length < frames * 2) _buffer = new float[frames * 2];
        var mix = _buffer.AsSpan(0, frames * 2);
        mix.Clear();
        var audible = AudibleSources();
        foreach (var source in _sources.ToArray())
            if (!source.IsDestroyed) source.Render(mix, frames, audible.Contains(source));
        _limiter.Process(mix);
        FramesMixed += frames;
        try
        {
            _output.Write(mix);
        }
        catch (Exception e)
        {
            // a device that fails mid-run must not take the application with it
            Log.Exception(e, "Audio output failed; sound is off for the rest of the run:");
            Output = new NullAudioOutput();
        }
    }

    /// <summary>Sources allowed to sound: by priority (smaller first), then by age, up to <see cref="MaxVoices"/> voices.</summary>
    private HashSet<AudioSource> AudibleSources()
    {
        var result = new HashSet<AudioSource>();
        var voices = 0;
        foreach (var source in _sources.Where(s => s.IsPlaying).OrderBy(s => s.Priority))
        {
            var count = source.Voices().Count();
            if (voices + count > MaxVoices) continue;
            voices += count;
            result.Add(source);
        }
        return result;
    }

    private void EnsureDriver()
    {
        if (_driverMade) return;
        _driverMade = true;
        var holder = new GameObject("(audio)");
        GameObject.DontDestroyOnLoad(holder);
        holder.AddComponent<AudioSystemDriver>().System = this;
    }

    internal void OnDriverDestroyed()
    {
        _sources.Clear();
        Output = new NullAudioOutput();
    }
}

/// <summary>Mixes once per frame, after every update and routine.</summary>
internal sealed class AudioSystemDriver : Component
{
    public AudioSystem? System;

    protected internal override void LateUpdate() => System?.Advance(Time.UnscaledDeltaTime);

    protected internal override void OnDestroy() => System?.OnDriverDestroyed();
}
