using System.Collections;
using Engine;
using Engine.Audio;
using Norvane.FlashCards.Save;
using static Managers.SoundsList;

namespace Managers;

/// <summary>Plays the application's sound effects and its two musics: one effects source, one music
/// source, and a mixer whose two exposed levels mute or restore each of them.</summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public const string SFX_VOLUME = "Sfx_Volume";
    public const string MUSIC_VOLUME = "Music_Volume";
    public const float MUTED_VOLUME = -80f;
    public const int DEFAULT_PRIORITY = 128;

    public enum PriorityComparison
    {
        equal = 0,
        currentPlayingSoundIsHigher = 1,
        currentPlayingSoundIsLower = 2,
        noSoundIsCurrentlyPlaying = 3,
    }

    private SoundsList? _soundsList;
    // one fade at a time per source: a new one (leaving the question screen during its cross-fade) replaces the old
    private readonly Dictionary<AudioSource, Routine> _fades = new();
    private readonly Dictionary<AudioSource, AudioSource> _fadingCopies = new();

    public AudioSource Sfx_AS = null!;
    public AudioSource Music_AS = null!;
    public AudioMixer audioMixer = null!;
    public float unmuteSfxVolume;
    public float unmuteMusicVolume;

    // the packaged clips, decoded off the main loop from the manager's creation (a tenth of a second of work)
    private Task<SoundsList>? _decoding;

    /// <summary>The sound table; by default read from the "Sounds" folder of the packaged assets, decoded in the
    /// background from the manager's creation (a first use before the end waits for it).</summary>
    public SoundsList SoundsList
    {
        get => _soundsList ??= _decoding?.GetAwaiter().GetResult() ?? SoundsList.Load(Path.Combine(Application.AssetsPath, "Sounds"));
        set => _soundsList = value;
    }

    protected override void Awake()
    {
        var folder = Path.Combine(Application.AssetsPath, "Sounds");
        _decoding = Task.Run(() => SoundsList.Load(folder));
        // the scene's assets: a mixer with an effects and a music group, and one source for each
        audioMixer = new AudioMixer("AudioMixer");
        var sfxGroup = audioMixer.AddGroup("Sfx", SFX_VOLUME, 0f);
        var musicGroup = audioMixer.AddGroup("Music", MUSIC_VOLUME, 0f);
        Sfx_AS = new GameObject("Sfx_AS", GameObject).AddComponent<AudioSource>();
        Sfx_AS.OutputAudioMixerGroup = sfxGroup;
        Music_AS = new GameObject("Music_AS", GameObject).AddComponent<AudioSource>();
        Music_AS.OutputAudioMixerGroup = musicGroup;
        ReadUnmuteLevels();
    }

    /// <summary>Takes the mixer's current levels as the ones to restore (done when created).</summary>
    public void ReadUnmuteLevels()
    {
        audioMixer.GetFloat(SFX_VOLUME, out unmuteSfxVolume);
        audioMixer.GetFloat(MUSIC_VOLUME, out unmuteMusicVolume);
    }

    protected override void Start()
    {
        var (sfx, music) = ReadSoundSwitches();
        MuteSfx(!sfx);
        MuteMusic(!music);
    }

    /// <summary>The device's sound switches from the local record; both on when it cannot be read.</summary>
    private static (bool areSoundEffectsEnabled, bool isMusicEnabled) ReadSoundSwitches()
    {
        try
        {
            var local = SaveManager.Local.Read();
            return (local.areSoundEffectsEnabled, local.isMusicEnabled);
        }
        catch (Exception e)
        {
            Log.Exception(e, "■ The local record could not be read; sound and music stay on:");
            return (true, true);
        }
    }

    public void MuteSfx(bool mute)
    {
        if (mute)
        {
            audioMixer.GetFloat(SFX_VOLUME, out var current);
            // muting what is already muted keeps the level to restore: start-up applies the switches twice
            if (current > MUTED_VOLUME) unmuteSfxVolume = current < 0 ? 1 : current;
            audioMixer.SetFloat(SFX_VOLUME, MUTED_VOLUME);
        }
        else
        {
            audioMixer.SetFloat(SFX_VOLUME, unmuteSfxVolume);
        }
    }

    public void MuteMusic(bool mute)
    {
        if (mute)
        {
            audioMixer.SetFloat(MUSIC_VOLUME, MUTED_VOLUME);
        }
        else
        {
            audioMixer.GetFloat(MUSIC_VOLUME, out var current);
            unmuteMusicVolume = current < 0 ? 1 : current;
            audioMixer.SetFloat(MUSIC_VOLUME, unmuteMusicVolume);
        }
    }

    public void PlaySfx(SoundNames soundName, float volume = 1, float delay = 0, int soundPriority = DEFAULT_PRIORITY, float priorityCrossfadeTime = 0.05f)
    {
        var clip = PickRandomClip(GetAusdioClipsFromSoundsList(soundName));
        if (clip == null) return;
        PlaySfx(clip, volume, delay, soundPriority, priorityCrossfadeTime);
    }

    public void PlaySfx(AudioClip clip, float volume, float delay, int soundPriority, float priorityCrossfadeTime)
    {
        switch (ComparePriority(soundPriority))
        {
            case PriorityComparison.noSoundIsCurrentlyPlaying:
            case PriorityComparison.equal:
                if (delay == 0)
                {
                    Sfx_AS.Priority = soundPriority;
                    Sfx_AS.PlayOneShot(clip, volume);
                }
                else
                {
                    StartRoutine(PlayDelayedSfx(clip, delay, soundPriority));
                }
                break;
            case PriorityComparison.currentPlayingSoundIsLower:
                // the new sound is the more important one from now on, so a lesser sound cannot cut it
                Sfx_AS.Priority = soundPriority;
                StartFade(Sfx_AS, CrossfadeRoutine(priorityCrossfadeTime, Sfx_AS, volume, clip, false));
                break;
            case PriorityComparison.currentPlayingSoundIsHigher:
                Log.Warning("Audio clip : " + clip.Name + " will not be played due to current higher priority playing sound!");
                break;
        }
    }

    /// <summary>How the effects source's current sound ranks against <paramref name="soundPriority"/>
    /// (a smaller number is more important).</summary>
    public PriorityComparison ComparePriority(int soundPriority)
    {
        if (!Sfx_AS.IsPlaying) return PriorityComparison.noSoundIsCurrentlyPlaying;
        if (Sfx_AS.Priority == soundPriority) return PriorityComparison.equal;
        return Sfx_AS.Priority > soundPriority ? PriorityComparison.currentPlayingSoundIsLower : PriorityComparison.currentPlayingSoundIsHigher;
    }

    private IEnumerator PlayDelayedSfx(AudioClip clip, float delay, int soundPriority)
    {
        yield return new WaitForSeconds(delay);
        Sfx_AS.Priority = soundPriority;
        Sfx_AS.PlayOneShot(clip);
    }

    public List<AudioClip?>? GetAusdioClipsFromSoundsList(SoundNames soundName)
    {
        if (SoundsList.sounds.TryGetValue(soundName, out var clips) && clips.Count > 0) return clips;
        Log.Error("Sound " + soundName + " has no clips in the sounds list.");
        return null;
    }

    public AudioClip? PickRandomClip(IReadOnlyList<AudioClip?>? clips)
    {
        if (clips == null || clips.Count == 0) return null;
        var clip = clips.Count == 1 ? clips[0] : clips[GameRandom.Range(0, clips.Count)];
        if (clip == null)
            Log.Error("At least one value is null in audiodata.clips, make sure to assign all array elements, or delete empty ones.");
        return clip;
    }

    /// <summary>Starts the music (or a sound) on <paramref name="source"/> from silence up to <paramref name="maxVol"/>.</summary>
    public Routine FadeIn(float time, AudioSource source, SoundNames soundName, float maxVol, bool loopable) =>
        StartFade(source, FadeInRoutine(time, source, soundName, maxVol, loopable));

    /// <summary>Fades what <paramref name="source"/> plays out while the new sound fades in. <paramref name="delay"/> is not used.</summary>
    public Routine? Crossfade(float fadeTime, AudioSource source, float maxVol, SoundNames soundName, float delay, bool loopable)
    {
        var clip = PickRandomClip(GetAusdioClipsFromSoundsList(soundName));
        if (clip == null) return null;
        return StartFade(source, CrossfadeRoutine(fadeTime, source, maxVol, clip, loopable));
    }

    private Routine StartFade(AudioSource source, IEnumerator fade)
    {
        StopFade(source);
        var routine = StartRoutine(fade);
        if (routine.IsRunning) _fades[source] = routine;
        return routine;
    }

    /// <summary>Stops the fade in progress on <paramref name="source"/>; the sound it was fading out goes with it.</summary>
    private void StopFade(AudioSource source)
    {
        if (_fades.Remove(source, out var routine)) StopRoutine(routine);
        if (_fadingCopies.Remove(source, out var copy) && !copy.IsDestroyed)
        {
            copy.Stop();
            GameObject.Destroy(copy.GameObject);
        }
    }

    private IEnumerator FadeInRoutine(float time, AudioSource source, SoundNames soundName, float maxVol, bool loopable)
    {
        source.Volume = 0;
        if (loopable && ReferenceEquals(source, Sfx_AS))
            Log.Error("Loop is not allowed on Sfx audiosource.");
        else
            source.Loop = loopable;
        source.Clip = PickRandomClip(GetAusdioClipsFromSoundsList(soundName));
        source.Play();
        maxVol = Math.Clamp(maxVol, 0, 1);
        while (source.Volume < maxVol)
        {
            if (time <= 0) break;
            source.Volume += maxVol * Time.DeltaTime / time;
            yield return null;
        }
        source.Volume = maxVol;
        _fades.Remove(source);
    }

    private IEnumerator CrossfadeRoutine(float fadeTime, AudioSource source, float maxVol, AudioClip clip, bool loopable)
    {
        // the copy goes on with the current sound from where it is, and fades out
        var copy = source.CloneAtPosition(source.Name + " (fading out)");
        _fadingCopies[source] = copy;
        source.Stop();
        var startVolume = copy.Volume;
        source.Volume = 0;
        source.Clip = clip;
        source.Play();
        maxVol = Math.Clamp(maxVol, 0, 1);
        while (fadeTime > 0 && (source.Volume < maxVol || copy.Volume > 0))
        {
            var step = Time.DeltaTime / fadeTime;
            if (source.Volume < maxVol) source.Volume += maxVol * step;
            if (copy.Volume > 0) copy.Volume -= startVolume * step;
            yield return null;
        }
        copy.Volume = 0;
        copy.Stop();
        GameObject.Destroy(copy.GameObject);
        _fadingCopies.Remove(source);
        _fades.Remove(source);
        source.Volume = maxVol;
        source.Loop = loopable;
    }
}
