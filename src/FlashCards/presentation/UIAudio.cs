using Engine;
using Managers;
using static Managers.SoundsList;

namespace FlashCards.View;

/// <summary>What screens and buttons call to make their sounds; on the question and answer screen's
/// canvas it also switches the music while that screen is shown.</summary>
public sealed class UIAudio : Behaviour
{
    public bool isQuestionAnswerCanvas;
    /// <summary>Set on the menus' canvases: the menu music fades in when the canvas starts, unless it plays already.</summary>
    public bool playMenuMusicOnStart;

    protected override void Start()
    {
        if (!playMenuMusicOnStart || Manager() is not { } manager) return;
        var music = manager.Music_AS;
        if (music.IsPlayingClip && music.Clip != null && IsMenuMusic(manager, music.Clip)) return;
        PlayMenuMusic();
    }

    private static bool IsMenuMusic(AudioManager manager, Engine.Audio.AudioClip clip) =>
        manager.SoundsList.sounds.TryGetValue(SoundNames.musicMenu, out var clips) && clips.Contains(clip);

    /// <summary>The application's audio manager; a sound never creates one (screens built alone stay
    /// silent) nor brings it back while quitting.</summary>
    private static AudioManager? Manager() => !Application.IsQuitting && AudioManager.HasInstance ? AudioManager.Instance : null;

    protected override void OnEnable()
    {
        if (!isQuestionAnswerCanvas) return;
        var manager = Manager();
        manager?.Crossfade(1f, manager.Music_AS, 0.5f, SoundNames.musicQA, 0, true);
    }

    protected override void OnDisable()
    {
        if (!isQuestionAnswerCanvas || Application.IsQuitting || !AudioManager.HasInstance) return;
        var manager = AudioManager.Instance;
        if (manager == null || !manager.IsActiveAndEnabled) return;
        manager.Crossfade(1f, manager.Music_AS, 0.2f, SoundNames.musicMenu, 0, true);
    }

    public void PlayMenuMusic()
    {
        var manager = Manager();
        manager?.FadeIn(1.5f, manager.Music_AS, SoundNames.musicMenu, 0.2f, true);
    }

    public void PlayDefaultButtonSound() => Play(SoundNames.defaultButton);

    public void PlayCancelButtonSound() => Play(SoundNames.cancel);

    public void PlayTabButtonSound() => Play(SoundNames.tabButton);

    /// <summary>The answer buttons' sounds: clip <paramref name="i"/> of the answer sound (0 "again" to 3 "easy").</summary>
    public void PlayQAButtonSound(int i)
    {
        var manager = Manager();
        if (manager == null) return;
        var clips = manager.GetAusdioClipsFromSoundsList(SoundNames.questionAnswerButton);
        if (clips == null) return;
        if (i < 0 || i >= clips.Count)
        {
            Log.Error("No clip " + i + " for " + SoundNames.questionAnswerButton + " (" + clips.Count + " clips).");
            return;
        }
        var clip = clips[i];
        if (clip == null)
        {
            Log.Error("At least one value is null in audiodata.clips, make sure to assign all array elements, or delete empty ones.");
            return;
        }
        manager.PlaySfx(clip, 0.85f, 0, AudioManager.DEFAULT_PRIORITY, 0.05f);
    }

    /// <param name="rotationState">True when the fold-out is open.</param>
    public void PlayFoldoutSound(bool rotationState) => Play(rotationState ? SoundNames.cancel : SoundNames.listOpen);

    /// <param name="dropdownActivationChecker">True when the list will be open at the next frame.</param>
    public void PlayDropdownSound(bool dropdownActivationChecker) =>
        Play(dropdownActivationChecker ? SoundNames.listOpen : SoundNames.cancel);

    private static void Play(SoundNames name) => Manager()?.PlaySfx(name);
}
