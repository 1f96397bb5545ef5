namespace Engine.Audio;

/// <summary>Plays clips into the mixer: one main voice (<see cref="Clip"/>, <see cref="Play"/>, looping,
/// seekable through <see cref="Time"/>) and any number of one-shot voices layered over it.
/// Priority goes from 0 (most important) to 256; when more voices play than the mixer has, the
/// least important ones are silenced first.</summary>
public sealed class AudioSource : Behaviour
{
    public const int DefaultPriority = 128;
    public const int MaxPriority = 256;

    internal sealed class Voice
    {
        public required AudioClip Clip;
        public int Position;
        public float Scale = 1f;
        public bool OneShot;
        public int DelayFrames;
    }

    private float _volume = 1f;
    private int _priority = DefaultPriority;
    private Voice? _main;
    private bool _paused;
    private int _pausedPosition;
    internal readonly List<Voice> OneShots = new();

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; }
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>0 (most important) to 256; 128 by default.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, MaxPriority);
    }

    /// <summary>True while anything plays: the main clip (or its delay) or a one-shot.</summary>
    public bool IsPlaying => _main != null || OneShots.Count > 0;

    /// <summary>True while the main clip plays (one-shots aside).</summary>
    public bool IsPlayingClip => _main != null;

    /// <summary>Play position of the main clip, in seconds.</summary>
    public float Time
    {
        get => TimeSamples / (float)AudioClip.OutputRate;
        set => TimeSamples = (int)MathF.Round(Math.Max(0, value) * AudioClip.OutputRate);
    }

    /// <summary>Play position of the main clip, in sample frames.</summary>
    public int TimeSamples
    {
        get => _main?.Position ?? (_paused ? _pausedPosition : 0);
        set
        {
            var clip = _main?.Clip ?? Clip;
            var clamped = clip == null ? 0 : Math.Clamp(value, 0, Math.Max(0, clip.Samples - 1));
            if (_main != null) _main.Position = clamped;
            else if (_paused) _pausedPosition = clamped;
            else _pendingStart = clamped;
        }
    }

    private int _pendingStart;

    protected internal override void Awake()
    {
        AudioSystem.Current.Register(this);
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        if (EngineRuntime.HasCurrent) AudioSystem.Current.Unregister(this);
    }

    /// <summary>Plays <see cref="Clip"/> from the start (or from a position set while stopped).</summary>
    public void Play() => PlayDelayed(0);

    /// <summary>Plays <see cref="Clip"/> after <paramref name="seconds"/> of real time.</summary>
    public void PlayDelayed(float seconds)
    {
        _paused = false;
        var clip = Clip;
        if (clip == null || clip.Samples == 0 || !IsActiveAndEnabled)
        {
            _main = null;
            return;
        }
        _main = new Voice
        {
            Clip = clip,
            Position = Math.Min(_pendingStart, clip.Samples - 1),
            DelayFrames = (int)MathF.Round(Math.Max(0, seconds) * AudioClip.OutputRate),
        };
        _pendingStart = 0;
    }

    /// <summary>Plays a clip once over whatever plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.Samples == 0 || !IsActiveAndEnabled) return;
        OneShots.Add(new Voice { Clip = clip, OneShot = true, Scale = Math.Max(0, volumeScale) });
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _main = null;
        _paused = false;
        _pendingStart = 0;
        OneShots.Clear();
    }

    public void Pause()
    {
        if (_main == null) return;
        _pausedPosition = _main.Position;
        _paused = true;
        _main = null;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _pendingStart = _pausedPosition;
        Play();
    }

    /// <summary>A new source beside this one with the same settings that goes on playing what this
    /// one plays (the main clip and the one-shots) from their current positions.</summary>
    public AudioSource CloneAtPosition(string? name = null)
    {
        var holder = new GameObject(name ?? GameObject.Name + " (copy)", GameObject.Parent);
        var copy = holder.AddComponent<AudioSource>();
        copy.Clip = Clip;
        copy.Volume = Volume;
        copy.Priority = Priority;
        copy.Loop = Loop;
        copy.Mute = Mute;
        copy.OutputAudioMixerGroup = OutputAudioMixerGroup;
        if (_main != null)
        {
            copy.Clip = _main.Clip;
            copy._main = new Voice { Clip = _main.Clip, Position = _main.Position, DelayFrames = _main.DelayFrames };
        }
        foreach (var v in OneShots)
            copy.OneShots.Add(new Voice { Clip = v.Clip, Position = v.Position, Scale = v.Scale, OneShot = true });
        return copy;
    }

    /// <summary>Every voice that sounds now.</summary>
    internal IEnumerable<Voice> Voices()
    {
        if (_main != null) yield return _main;
        foreach (var v in OneShots) yield return v;
    }

    internal float OutputGain => Mute ? 0f : _volume * (OutputAudioMixerGroup?.Gain ?? 1f);

    /// <summary>Adds <paramref name="frames"/> of this source into <paramref name="mix"/> (interleaved stereo);
    /// a silenced source only advances.</summary>
    internal void Render(Span<float> mix, int frames, bool audible)
    {
        var gain = audible ? OutputGain : 0f;
        if (_main != null && !RenderVoice(_main, mix, frames, gain, Loop))
        {
            _main = null;
            _pendingStart = 0;
        }
        for (var i = OneShots.Count - 1; i >= 0; i--)
            if (!RenderVoice(OneShots[i], mix, frames, gain, loop: false)) OneShots.RemoveAt(i);
    }

    /// <returns>False when the voice ended.</returns>
    private static bool RenderVoice(Voice voice, Span<float> mix, int frames, float sourceGain, bool loop)
    {
        var clip = voice.Clip;
        var data = clip.Data;
        var channels = clip.Channels;
        var total = clip.Samples;
        var gain = sourceGain * voice.Scale;
        var f = 0;
        if (voice.DelayFrames > 0)
        {
            var wait = Math.Min(voice.DelayFrames, frames);
            voice.DelayFrames -= wait;
            f = wait;
        }
        for (; f < frames; f++)
        {
            if (voice.Position >= total)
            {
                if (!loop) return false;
                voice.Position = 0;
            }
            if (gain > 0)
            {
                var at = voice.Position * channels;
                var l = data[at];
                var r = channels == 2 ? data[at + 1] : l;
                mix[f * 2] += l * gain;
                mix[f * 2 + 1] += r * gain;
            }
            voice.Position++;
        }
        if (voice.Position >= total && !loop) return false;
        if (voice.Position >= total) voice.Position = 0;
        return true;
    }
}
