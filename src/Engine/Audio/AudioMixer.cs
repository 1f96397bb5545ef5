namespace Engine.Audio;

/// <summary>A mixer asset: groups that sources send to, and exposed levels in decibels that set the
/// groups' volumes (−80 dB and below is silence).</summary>
public sealed class AudioMixer
{
    public const float SilenceDb = -80f;
    public const float MaxDb = 20f;

    private readonly Dictionary<string, float> _levels = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name = "Mixer") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IEnumerable<string> ExposedParameters => _levels.Keys;

    /// <summary>A group whose volume is the exposed level <paramref name="volumeParameter"/> (made if new).</summary>
    public AudioMixerGroup AddGroup(string name, string? volumeParameter = null, float initialDb = 0f)
    {
        if (volumeParameter != null && !_levels.ContainsKey(volumeParameter)) Expose(volumeParameter, initialDb);
        var group = new AudioMixerGroup(this, name, volumeParameter);
        _groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.FirstOrDefault(g => g.Name == name);

    public void Expose(string parameter, float initialDb = 0f) => _levels[parameter] = Clamp(initialDb);

    /// <summary>Sets an exposed level; false when no such level is exposed.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_levels.ContainsKey(parameter)) return false;
        _levels[parameter] = Clamp(decibels);
        return true;
    }

    public bool GetFloat(string parameter, out float decibels) => _levels.TryGetValue(parameter, out decibels);

    public static float DecibelsToLinear(float decibels) =>
        decibels <= SilenceDb ? 0f : MathF.Pow(10f, decibels / 20f);

    public static float LinearToDecibels(float linear) =>
        linear <= 0.0001f ? SilenceDb : Math.Max(SilenceDb, 20f * MathF.Log10(linear));

    internal float LinearOf(string? parameter) =>
        parameter != null && _levels.TryGetValue(parameter, out var db) ? DecibelsToLinear(db) : 1f;

    private static float Clamp(float db) => float.IsNaN(db) ? SilenceDb : Math.Clamp(db, SilenceDb, MaxDb);
}

public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, string? volumeParameter)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public string? VolumeParameter { get; }
    /// <summary>The group's current gain as a factor (1 at 0 dB, 0 at −80 dB).</summary>
    public float Gain => Mixer.LinearOf(VolumeParameter);

    public override string ToString() => Mixer.Name + "/" + Name;
}
