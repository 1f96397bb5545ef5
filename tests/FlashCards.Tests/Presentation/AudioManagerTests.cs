/*
 * Exercises the audio manager, its sound table and the UI components that trigger sounds, by
 * running frames on a headless host and reading the mixed samples that come out. The usual path is
 * a sound table given to NewManager, which sets it on the shared AudioManager instance and runs
 * one frame, then a call that plays, fades or mutes, then more host steps. Results are read from
 * the captured output, the state of the audio sources, the mixer levels or the captured log. Test
 * clips hold a constant level, so a sample value shows what is sounding: two clips of 0.1 at full
 * volume mix to 0.2. Saved settings have to be written before NewManager runs, because its first
 * frame applies them.
 */
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.UI;
using FlashCards.Scenes;
using FlashCards.Tests.Storage;
using FlashCards.View;
using Norvane.FlashCards.Save;
using Managers;
using Norvane.FlashCards.UI.Popup;
using static Managers.SoundsList;

namespace FlashCards.Tests.Presentation;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the console flag is read before the sandbox
    /// and log sink exist, and Dispose can put back the value found at the start.
    /// </summary>
    private readonly bool _console = Log.ConsoleEnabled;
    private readonly StorageSandbox _sandbox = new();
    private readonly HeadlessHost _host;
    private readonly WavCaptureOutput _capture = new();
    private readonly CaptureLogSink _logs = new();

    /// <summary>
    /// The capture output is installed once the sandbox has supplied the host and before a test
    /// asks for the manager, so the frames a test steps through land in the capture.
    /// </summary>
    public AudioManagerTests()
    {
        _host = _sandbox.Host;
        AudioSystem.Current.Output = _capture;
    }

    /// <summary>
    /// Undoes the setup in reverse: the log sink goes first, then the sandbox, and the console flag
    /// last, so nothing done while disposing the other two can overwrite it.
    /// </summary>
    public void Dispose()
    {
        _logs.Dispose();
        _sandbox.Dispose();
        Log.ConsoleEnabled = _console;
    }

    /// <summary>A steady level, so the mixed output tells which clips sound and how loud.</summary>
    private static AudioClip Level(string name, float value, float seconds = 1f) =>
        AudioClip.Create(name, Enumerable.Repeat(value, (int)(seconds * 44100)).ToArray(), 1, 44100);

    /// <summary>
    /// Builds a table with one clip of level 0.1 per name, leaving out the names passed in.
    /// questionAnswerButton gets four clips at 0.10, 0.15, 0.20 and 0.25, so the level identifies
    /// the index. Music clips last 4 s and the others 1 s, which tests rely on when they wait for
    /// an effect to end.
    /// </summary>
    private static SoundsList TestSounds(params SoundNames[] without)
    {
        var entries = new List<AudioClipData>();
        foreach (var name in Enum.GetValues<SoundNames>())
        {
            if (without.Contains(name)) continue;
            var clips = name == SoundNames.questionAnswerButton
                ? Enumerable.Range(0, 4).Select(i => (AudioClip?)Level("qa" + i, 0.1f + 0.05f * i)).ToList()
                : new List<AudioClip?> { Level(name.ToString(), 0.1f, name is SoundNames.musicQA or SoundNames.musicMenu ? 4f : 1f) };
            entries.Add(new AudioClipData { soundName = name, clips = clips });
        }
        return SoundsList.FromEntries(entries);
    }

    /// <summary>
    /// The table is assigned before the first step, so the manager never runs a frame of the test
    /// without it. Passing null selects the full test table.
    /// </summary>
    private AudioManager NewManager(SoundsList? sounds = null)
    {
        var manager = AudioManager.Instance!;
        manager.SoundsList = sounds ?? TestSounds();
        _host.Step(); // its first frame: the device's mute settings are applied
        return manager;
    }

    /// <summary>
    /// Reads the second sample from the end of the capture, so at least one frame must have been
    /// stepped since the change being checked. One sample is enough because the clips are flat.
    /// </summary>
    private float LastLevel() => _capture.Samples[^2];

    /// <summary>
    /// Returns a snapshot that includes inactive objects and can still hold destroyed ones, so
    /// callers that count live sources filter on IsDestroyed.
    /// </summary>
    private static List<AudioSource> Sources() => GameObject.FindObjectsOfType<AudioSource>(includeInactive: true).ToList();

    // ---- priorities ------------------------------------------------------------------------

    [Fact]
    public void Two_button_sounds_of_the_same_priority_overlap()
    {
        var manager = NewManager();
        manager.PlaySfx(SoundNames.defaultButton);
        _host.Step();
        Assert.Equal(0.1f, LastLevel(), 3);
        manager.PlaySfx(SoundNames.tabButton);
        _host.Step();
        // Both clips are at 0.1, so 0.2 proves the second sound was added to the first; a
        // replacement would have left 0.1.
        Assert.Equal(0.2f, LastLevel(), 3);
        Assert.Equal(AudioManager.DEFAULT_PRIORITY, manager.Sfx_AS.Priority);
    }

    /// <summary>
    /// A smaller number means a more important sound: with 128 playing and 100 coming in, the
    /// playing sound is the lower ranked one. The enum names describe the sound already playing,
    /// not the incoming one.
    /// </summary>
    [Theory]
    [InlineData(128, 128, AudioManager.PriorityComparison.equal)]
    [InlineData(128, 100, AudioManager.PriorityComparison.currentPlayingSoundIsLower)]
    [InlineData(100, 128, AudioManager.PriorityComparison.currentPlayingSoundIsHigher)]
    [InlineData(0, 256, AudioManager.PriorityComparison.currentPlayingSoundIsHigher)]
    public void The_playing_sound_is_compared_by_its_priority_number(int playing, int incoming, AudioManager.PriorityComparison expected)
    {
        var manager = NewManager();
        // Checked before anything plays, since the no-sound result takes precedence over the
        // numbers.
        Assert.Equal(AudioManager.PriorityComparison.noSoundIsCurrentlyPlaying, manager.ComparePriority(incoming));
        manager.PlaySfx(SoundNames.defaultButton, soundPriority: playing);
        Assert.Equal(expected, manager.ComparePriority(incoming));
    }

    [Fact]
    public void A_less_important_sound_is_refused_while_a_more_important_one_plays()
    {
        var manager = NewManager();
        manager.PlaySfx(SoundNames.popup, soundPriority: 100);
        // No priority is passed, so cancel comes in at the default, a larger number than 100 and
        // therefore less important. The level staying at 0.1 instead of 0.2 shows it was not mixed
        // in.
        manager.PlaySfx(SoundNames.cancel);
        _host.Step();
        Assert.Equal(0.1f, LastLevel(), 3);
        Assert.True(_logs.Contains(LogLevel.Warning, "Audio clip : cancel will not be played due to current higher priority playing sound!"));
    }

    [Fact]
    public void A_more_important_sound_cross_fades_over_the_playing_one_and_keeps_its_rank()
    {
        var manager = NewManager();
        manager.PlaySfx(SoundNames.defaultButton);
        _host.Step();
        manager.PlaySfx(SoundNames.popup, 0.9f, soundPriority: 100);
        // The manager's own effects source takes the new clip at once, while the old sound goes on
        // in a temporary source. That copy is the only source that is neither of the manager's
        // two.
        var copy = Sources().Single(s => s != manager.Sfx_AS && s != manager.Music_AS);
        Assert.Equal("popup", manager.Sfx_AS.Clip?.Name);
        Assert.True(copy.IsPlaying);
        _host.RunFrames(4); // 0.05 s of fade at 60 frames a second, and the clean-up
        Assert.DoesNotContain(copy, Sources().Where(s => !s.IsDestroyed));
        Assert.Equal(0.9f, manager.Sfx_AS.Volume);
        Assert.False(manager.Sfx_AS.Loop);
        // The popup clip of 0.1 at volume 0.9 gives 0.09, which also shows that nothing of the
        // faded button sound is left in the mix.
        Assert.Equal(0.09f, LastLevel(), 3);
        // a lesser sound can no longer cut in
        manager.PlaySfx(SoundNames.cancel);
        Assert.True(_logs.Contains(LogLevel.Warning, "Audio clip : cancel will not be played"));
    }

    /// <summary>
    /// At 60 frames a second the 0.5 s delay is 30 frames, so the source is silent after 29 and
    /// playing after 31. The requested volume of 0.5 does not apply on this path: the mix reads
    /// 0.1, where half volume would give 0.05.
    /// </summary>
    [Fact]
    public void A_delayed_effect_waits_then_plays_at_full_volume()
    {
        var manager = NewManager();
        manager.PlaySfx(SoundNames.listOpen, volume: 0.5f, delay: 0.5f, soundPriority: 90);
        _host.RunFrames(29);
        Assert.False(manager.Sfx_AS.IsPlaying);
        _host.RunFrames(2);
        Assert.True(manager.Sfx_AS.IsPlaying);
        Assert.Equal(90, manager.Sfx_AS.Priority);
        Assert.Equal(0.1f, LastLevel(), 3);
    }

    // ---- cross-fades and fades --------------------------------------------------------------

    [Fact]
    public void A_music_cross_fade_moves_both_volumes_a_step_each_frame()
    {
        var manager = NewManager();
        var music = manager.Music_AS;
        music.Clip = manager.SoundsList.sounds[SoundNames.musicMenu][0];
        music.Volume = 0.2f;
        music.Loop = true;
        music.Play();
        // Moves the playback position away from zero, so the comparison below can tell a copy that
        // continues the music from one that restarts it.
        _host.RunFrames(10);
        var position = music.TimeSamples;

        manager.Crossfade(1f, music, 0.5f, SoundNames.musicQA, 0, true);
        var copy = Sources().Single(s => s != manager.Sfx_AS && s != music);
        Assert.Equal(position, copy.TimeSamples);
        Assert.Equal("musicMenu", copy.Clip?.Name);
        Assert.Equal("musicQA", music.Clip?.Name);
        // Both volumes move in a straight line over 60 steps. On frame 0 one step is done, giving
        // 0.5/60 = 0.0083 for the new music and 0.2 - 0.2/60 = 0.1967 for the copy. The loop ends
        // at step 56, short of the end, and the six frames after it cover the last steps and the
        // removal of the copy.
        for (var frame = 0; frame <= 55; frame++)
        {
            // the routine takes its first step when started, then one after every frame
            var steps = frame + 1;
            Assert.Equal(0.5f * steps / 60f, music.Volume, 4);
            Assert.Equal(0.2f - 0.2f * steps / 60f, copy.Volume, 4);
            _host.Step();
        }
        _host.RunFrames(6);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0.5f, music.Volume);
        Assert.True(music.Loop);
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// The fade lasts 90 steps, the first taken on the call itself, so 44 frames later 45 steps are
    /// done and the volume is 0.2 * 45 / 90 = 0.1. Another 50 frames pass the end, where the volume
    /// must be exactly 0.2 and not overshoot.
    /// </summary>
    [Fact]
    public void Fading_in_the_menu_music_rises_to_its_level_and_loops()
    {
        var manager = NewManager();
        new GameObject("buttons").AddComponent<UIAudio>().PlayMenuMusic();
        var music = manager.Music_AS;
        Assert.True(music.Loop);
        Assert.Equal("musicMenu", music.Clip?.Name);
        _host.RunFrames(44);
        Assert.Equal(0.2f * 45 / 90f, music.Volume, 4);
        _host.RunFrames(50);
        Assert.Equal(0.2f, music.Volume);
    }

    /// <summary>
    /// Asking for a loop on the effects source logs an error and drops only the loop: the fade
    /// itself still runs. Its 0.1 s is about 6 frames, so 10 are enough to reach full volume.
    /// </summary>
    [Fact]
    public void Looping_is_refused_on_the_effects_source()
    {
        var manager = NewManager();
        manager.FadeIn(0.1f, manager.Sfx_AS, SoundNames.popup, 1, true);
        Assert.True(_logs.Contains(LogLevel.Error, "Loop is not allowed on Sfx audiosource."));
        Assert.False(manager.Sfx_AS.Loop);
        _host.RunFrames(10);
        Assert.Equal(1f, manager.Sfx_AS.Volume);
    }

    // ---- mute levels ---------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 3f)]
    [InlineData(-10f, 1f)] // a negative level is kept as 1
    public void Muting_then_unmuting_the_effects_restores_their_level(float initial, float restored)
    {
        var manager = NewManager();
        manager.audioMixer.SetFloat(AudioManager.SFX_VOLUME, initial);
        // Muting has to remember the level before writing -80, since that is what unmuting
        // restores: 3 goes to -80 and back to 3.
        manager.MuteSfx(true);
        manager.audioMixer.GetFloat(AudioManager.SFX_VOLUME, out var muted);
        Assert.Equal(-80f, muted);
        manager.MuteSfx(false);
        manager.audioMixer.GetFloat(AudioManager.SFX_VOLUME, out var back);
        Assert.Equal(restored, back);
    }

    /// <summary>
    /// Unlike the effects, the music does not get its earlier level back after a mute: both 0 and
    /// -6 come back as 1. Unmuting music that was not muted leaves 0 or 4 as it was. In both cases
    /// unmuteMusicVolume ends equal to the mixer level.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 1f)]
    [InlineData(-6f, true, 1f)]
    [InlineData(0f, false, 0f)]
    [InlineData(4f, false, 4f)]
    public void Unmuting_the_music_keeps_its_level_or_sets_1_after_a_mute(float initial, bool muteFirst, float expected)
    {
        var manager = NewManager();
        manager.audioMixer.SetFloat(AudioManager.MUSIC_VOLUME, initial);
        if (muteFirst)
        {
            manager.MuteMusic(true);
            manager.audioMixer.GetFloat(AudioManager.MUSIC_VOLUME, out var muted);
            Assert.Equal(-80f, muted);
        }
        manager.MuteMusic(false);
        manager.audioMixer.GetFloat(AudioManager.MUSIC_VOLUME, out var level);
        Assert.Equal(expected, level);
        Assert.Equal(expected, manager.unmuteMusicVolume);
    }

    [Theory]
    [InlineData(true, true, 0f, 0f)]
    [InlineData(false, true, -80f, 0f)]
    [InlineData(true, false, 0f, -80f)]
    [InlineData(false, false, -80f, -80f)]
    public void The_device_switches_of_the_local_record_are_applied_before_the_first_frame(bool sfxOn, bool musicOn, float sfxDb, float musicDb)
    {
        // Must come before NewManager, whose first frame turns these switches into mixer levels:
        // on gives 0 and off gives -80, separately for effects and music.
        SaveManager.Local.Write(new LocalSave { isMusicEnabled = musicOn, areSoundEffectsEnabled = sfxOn });
        var manager = NewManager();
        manager.audioMixer.GetFloat(AudioManager.SFX_VOLUME, out var sfx);
        manager.audioMixer.GetFloat(AudioManager.MUSIC_VOLUME, out var music);
        Assert.Equal((sfxDb, musicDb), (sfx, music));
        // Starting muted must not store -80 as the level to return to; it stays 0, so a later
        // unmute is audible.
        Assert.Equal(0f, manager.unmuteSfxVolume);
    }

    /// <summary>
    /// The unreadable record is logged as an exception and treated as if both switches were on, so
    /// a damaged file does not stop the manager from starting.
    /// </summary>
    [Fact]
    public void A_broken_local_record_leaves_sound_and_music_on()
    {
        File.WriteAllText(_sandbox.PathOf("/local.fc"), "{ not json");
        var manager = NewManager();
        manager.audioMixer.GetFloat(AudioManager.SFX_VOLUME, out var sfx);
        manager.audioMixer.GetFloat(AudioManager.MUSIC_VOLUME, out var music);
        Assert.Equal((0f, 0f), (sfx, music));
        Assert.True(_logs.Contains(LogLevel.Exception, "local record could not be read"));
    }

    /// <summary>
    /// Muting acts on the mixer and not on the source: the 1 s clip keeps running unheard, so one
    /// frame after unmuting it is back at 0.1 without being played again.
    /// </summary>
    [Fact]
    public void Muted_effects_are_silent_in_the_mix()
    {
        var manager = NewManager();
        manager.MuteSfx(true);
        manager.PlaySfx(SoundNames.defaultButton);
        _host.Step();
        Assert.Equal(0f, LastLevel());
        manager.MuteSfx(false);
        _host.Step();
        Assert.Equal(0.1f, LastLevel(), 3);
    }

    // ---- sound table -------------------------------------------------------------------------

    [Fact]
    public void A_sound_name_without_clips_logs_its_error_and_plays_nothing()
    {
        var manager = NewManager(TestSounds(SoundNames.tabButton));
        manager.PlaySfx(SoundNames.tabButton);
        _host.Step();
        Assert.False(manager.Sfx_AS.IsPlaying);
        Assert.Contains(_logs.Messages(LogLevel.Error), m => m.Contains("tabButton"));
    }

    /// <summary>
    /// Here the name is in the table but its clip is null, a different case from a name that is
    /// absent. The error comes from the clip list, and the source must not start.
    /// </summary>
    [Fact]
    public void A_missing_clip_drawn_from_the_list_logs_and_plays_nothing()
    {
        var sounds = SoundsList.FromEntries(new[] { new AudioClipData { soundName = SoundNames.cancel, clips = new List<AudioClip?> { null } } });
        var manager = NewManager(sounds);
        manager.PlaySfx(SoundNames.cancel);
        Assert.False(manager.Sfx_AS.IsPlaying);
        Assert.True(_logs.Contains(LogLevel.Error, "At least one value is null in audiodata.clips, make sure to assign all array elements, or delete empty ones."));
    }

    [Fact]
    public void Several_clips_are_drawn_at_random_among_all_of_them()
    {
        var manager = NewManager();
        var clips = manager.SoundsList.sounds[SoundNames.questionAnswerButton];
        // Fixing the seed makes the draws repeatable. With 200 draws over four clips, a name
        // missing from the set means the picker cannot reach that index, as with an upper bound
        // one too low that would lose qa3.
        GameRandom.InitState(7);
        var drawn = Enumerable.Range(0, 200).Select(_ => manager.PickRandomClip(clips)!.Name).ToHashSet();
        Assert.Equal(new[] { "qa0", "qa1", "qa2", "qa3" }, drawn.Order());
    }

    /// <summary>
    /// The cast of 9 makes a value outside the enum, which is dropped without an exception. For the
    /// repeated popup entry the earlier one wins, so one key with the first clip remains out of
    /// three entries.
    /// </summary>
    [Fact]
    public void Entries_beyond_the_nine_names_are_dropped_and_a_repeated_name_keeps_its_first_clips()
    {
        var first = Level("first", 0.1f);
        var sounds = SoundsList.FromEntries(new[]
        {
            new AudioClipData { soundName = SoundNames.popup, clips = new List<AudioClip?> { first } },
            new AudioClipData { soundName = (SoundNames)9, clips = new List<AudioClip?> { Level("extra", 0.1f) } },
            new AudioClipData { soundName = SoundNames.popup, clips = new List<AudioClip?> { Level("second", 0.1f) } },
        });
        Assert.Single(sounds.sounds);
        Assert.Same(first, sounds.sounds[SoundNames.popup].Single());
    }

    /// <summary>
    /// Guards the shipped assets against the enum: a name added without a sound, or a table entry
    /// without a name, breaks the key comparison. The length pattern also rejects null clips, and
    /// the four answer clips match the indices 0 to 3 used by the answer buttons.
    /// </summary>
    [Fact]
    public void The_packaged_sounds_list_has_every_name_with_readable_clips()
    {
        var folder = PackagedSoundsFolder();
        var sounds = SoundsList.Load(folder);
        Assert.Equal(Enum.GetValues<SoundNames>().Order(), sounds.sounds.Keys.Order());
        Assert.All(sounds.sounds.Values.SelectMany(c => c), clip => Assert.True(clip is { Length: > 0.05f }));
        Assert.Equal(4, sounds.sounds[SoundNames.questionAnswerButton].Count);
        Assert.True(sounds.sounds[SoundNames.musicMenu][0]!.Length > 4f);
        Assert.True(sounds.sounds[SoundNames.musicQA][0]!.Length > 4f);
        Assert.Empty(_logs.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_missing_sounds_table_gives_an_empty_list_and_an_error()
    {
        // A fresh GUID in the name ensures the folder does not exist. Load must return an empty
        // table and log the error instead of throwing.
        var sounds = SoundsList.Load(Path.Combine(Path.GetTempPath(), "no-such-sounds-" + Guid.NewGuid().ToString("N")));
        Assert.Empty(sounds.sounds);
        Assert.Contains(_logs.Messages(LogLevel.Error), m => m.Contains("sounds.json"));
    }

    /// <summary>
    /// Climbs from the test binaries towards the drive root until a parent contains the assets
    /// folder, so it works for different build output depths but needs the binaries to sit inside
    /// the source tree. Reaching the root throws, which fails the test with a clear reason.
    /// </summary>
    private static string PackagedSoundsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "FlashCards.Desktop", "Assets", "Sounds");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("packaged sounds folder not found above the test binaries");
    }

    // ---- the components screens use ------------------------------------------------------------

    [Fact]
    public void The_question_screen_switches_to_its_music_and_back_to_the_menu_music()
    {
        var manager = NewManager();
        var canvas = new GameObject("QA canvas");
        // The object is switched off while the component is added, so isQuestionAnswerCanvas is
        // already set when activation triggers the change of music. Deactivation triggers the way
        // back.
        canvas.SetActive(false);
        canvas.AddComponent<UIAudio>().isQuestionAnswerCanvas = true;
        canvas.SetActive(true);
        Assert.Equal("musicQA", manager.Music_AS.Clip?.Name);
        _host.RunSeconds(1.2);
        Assert.Equal((0.5f, true), (manager.Music_AS.Volume, manager.Music_AS.Loop));
        canvas.SetActive(false);
        Assert.Equal("musicMenu", manager.Music_AS.Clip?.Name);
        _host.RunSeconds(1.2);
        Assert.Equal((0.2f, true), (manager.Music_AS.Volume, manager.Music_AS.Loop));
        Assert.Equal(2, Sources().Count(s => !s.IsDestroyed)); // the fading copies are gone
    }

    [Fact]
    public void Leaving_the_question_screen_during_its_cross_fade_ends_on_the_menu_music_alone()
    {
        var manager = NewManager();
        new GameObject("menus").AddComponent<UIAudio>().PlayMenuMusic();
        // Lets the 1.5 s menu fade-in finish, so the cross-fade starts from a settled 0.2.
        _host.RunSeconds(2);
        var canvas = new GameObject("QA canvas");
        canvas.SetActive(false);
        canvas.AddComponent<UIAudio>().isQuestionAnswerCanvas = true;
        canvas.SetActive(true);
        // Leaves after 0.3 s, while the question music is still rising, so a second cross-fade
        // starts before the first has ended.
        _host.RunSeconds(0.3);
        canvas.SetActive(false);
        // the question music's fade no longer pushes the menu music towards its own level
        _host.RunSeconds(0.5);
        // The question music aims for 0.5, so a first fade still at work could push the volume
        // above 0.2. The count of 3 allows for the manager's two sources and a single fading copy,
        // so copies do not pile up.
        Assert.InRange(manager.Music_AS.Volume, 0.05f, 0.2f);
        Assert.Equal(3, Sources().Count(s => !s.IsDestroyed));
        _host.RunSeconds(1);
        Assert.Equal("musicMenu", manager.Music_AS.Clip?.Name);
        Assert.Equal((0.2f, true), (manager.Music_AS.Volume, manager.Music_AS.Loop));
        Assert.Equal(2, Sources().Count(s => !s.IsDestroyed));
        // the mix is the menu music alone, at its level
        Assert.Equal(0.1f * 0.2f, LastLevel(), 4);
    }

    /// <summary>
    /// The clip levels come from TestSounds: answer 0 gives 0.1 * 0.85 = 0.085 and answer 3 gives
    /// 0.25 * 0.85 = 0.2125, so both the clip index and the volume are checked.
    /// </summary>
    [Theory]
    [InlineData(0, 0.1f)]
    [InlineData(3, 0.25f)]
    public void Answer_buttons_play_their_own_clip_at_085(int answer, float clipLevel)
    {
        NewManager();
        new GameObject("answers").AddComponent<UIAudio>().PlayQAButtonSound(answer);
        _host.Step();
        Assert.Equal(clipLevel * 0.85f, LastLevel(), 3);
    }

    [Fact]
    public void An_answer_button_without_its_clip_logs_and_plays_nothing()
    {
        var manager = NewManager();
        // The table holds clips 0 to 3, so 4 is the first index past the end.
        new GameObject("answers").AddComponent<UIAudio>().PlayQAButtonSound(4);
        Assert.False(manager.Sfx_AS.IsPlaying);
        Assert.Contains(_logs.Messages(LogLevel.Error), m => m.Contains("questionAnswerButton"));
    }

    /// <summary>
    /// The two controls read their flag in opposite ways. For a fold-out, true gives the closing
    /// sound, as the flag is its state before the click; for a drop-down, true means it is opening.
    /// </summary>
    [Theory]
    [InlineData("foldout", true, "cancel")]
    [InlineData("foldout", false, "listOpen")]
    [InlineData("dropdown", true, "listOpen")]
    [InlineData("dropdown", false, "cancel")]
    public void Fold_outs_and_drop_downs_sound_their_opening_or_closing(string control, bool state, string expected)
    {
        NewManager(SoundsList.FromEntries(new[]
        {
            new AudioClipData { soundName = SoundNames.cancel, clips = new List<AudioClip?> { Level("cancel", 0.1f) } },
            new AudioClipData { soundName = SoundNames.listOpen, clips = new List<AudioClip?> { Level("listOpen", 0.3f) } },
        }));
        var ui = new GameObject("ui").AddComponent<UIAudio>();
        if (control == "foldout") ui.PlayFoldoutSound(state);
        else ui.PlayDropdownSound(state);
        _host.Step();
        Assert.Equal(expected == "cancel" ? 0.1f : 0.3f, LastLevel(), 3);
    }

    /// <summary>One level per sound, so the mix tells which one sounded.</summary>
    private static SoundsList DistinctSounds() => SoundsList.FromEntries(new[]
    {
        new AudioClipData { soundName = SoundNames.defaultButton, clips = new List<AudioClip?> { Level("defaultButton", 0.05f) } },
        new AudioClipData { soundName = SoundNames.cancel, clips = new List<AudioClip?> { Level("cancel", 0.1f) } },
        new AudioClipData { soundName = SoundNames.tabButton, clips = new List<AudioClip?> { Level("tabButton", 0.2f) } },
        new AudioClipData { soundName = SoundNames.listOpen, clips = new List<AudioClip?> { Level("listOpen", 0.3f) } },
    });

    [Theory]
    [InlineData("default button", 0.05f)]
    [InlineData("cancel button", 0.1f)]
    [InlineData("tab button", 0.2f)]
    [InlineData("open fold-out", 0.1f)]
    [InlineData("closed fold-out", 0.3f)]
    [InlineData("dropdown opened", 0.3f)]
    [InlineData("dropdown closed", 0.1f)]
    public void The_builders_sound_helpers_play_the_widgets_sound_before_its_action(string widget, float level)
    {
        NewManager(DistinctSounds());
        var canvas = UIFactory.Canvas("Widgets");
        var playingWhenClicked = false;
        // Records whether the effects source is already playing when the click's own action runs.
        // It is added after the sound helper, so it checks that the sound is not put off until
        // after the action.
        void Action() => playingWhenClicked = AudioManager.Instance!.Sfx_AS.IsPlaying;
        if (widget.StartsWith("dropdown"))
        {
            var dropdown = UIFactory.Dropdown(canvas, new[] { "un", "deux" }).Sound();
            _host.Step();
            dropdown.Show();
            if (widget == "dropdown closed")
            {
                // The opening sound lasts 1 s; without this wait it would still be in the mix and
                // the closing sound could not be read as 0.1 alone.
                _host.RunSeconds(1.2);
                dropdown.Hide();
            }
        }
        else
        {
            var button = UIFactory.Button(canvas, widget);
            _ = widget switch
            {
                "default button" => button.DefaultSound(),
                "cancel button" => button.CancelSound(),
                "tab button" => button.Sound(a => a.PlayTabButtonSound()),
                _ => button.FoldoutSound(() => widget == "open fold-out"),
            };
            button.OnClick.AddListener(Action);
            button.OnClick.Invoke();
            Assert.True(playingWhenClicked, "the sound comes before the click's action");
        }
        _host.Step();
        Assert.Equal(level, LastLevel(), 3);
    }

    [Theory]
    [InlineData(true, 0.05f)]
    [InlineData(false, 0f)]
    public void A_switch_sounds_like_a_button_when_flipped_and_stays_silent_when_set_quietly(bool clicked, float level)
    {
        NewManager(DistinctSounds());
        var canvas = UIFactory.Canvas("Widgets");
        var toggle = UIFactory.Toggle(canvas, "Musique", false, style: ToggleStyle.Switch).Sound();
        _host.RunFrames(2);
        if (clicked) _host.Click(RectTransform.Of(toggle.GameObject).ScreenRect.Center);
        else toggle.SetIsOnWithoutNotify(true);
        _host.Step();
        Assert.True(toggle.IsOn);
        Assert.Equal(level, LastLevel(), 3);
    }

    /// <summary>Each button of one popup, by label: what it was made with and the level of the sound it should give.</summary>
    [Theory]
    [InlineData("Annuler", 0.1f)]
    [InlineData("Non", 0.1f)]
    [InlineData("Oui", 0.05f)]
    [InlineData("OK", 0.1f)]
    [InlineData("Oui, puis Non", 0.05f)]
    public void Choice_popup_buttons_sound_on_every_opening_the_closing_sound_for_those_that_only_close(string label, float level)
    {
        NewManager(DistinctSounds());
        var canvas = UIFactory.Canvas("Popups");
        var popup = MainSceneBuilder.BuildChoicePopup(canvas, "ChoicePopup");
        var acted = new List<string>();
        // Builds new events for each opening. The last one starts as a cancel button but is given
        // an action, so it is expected to sound like an ordinary button at 0.05 and not like a
        // closing one at 0.1.
        ButtonEvent[] Buttons() => new[]
        {
            popup.DefaultCancelButtonEvent(),
            popup.CustomCancelButtonEvent("Non"),
            popup.AddButtonEvent("Oui", () => acted.Add("Oui")),
            popup.CustomCancelButtonEvent("OK"),
            popup.CustomCancelButtonEvent("Oui, puis Non").AddEvent(() => acted.Add("Oui, puis Non")),
        };
        // a first opening closed by one of its buttons: the pool's buttons come back without their callbacks
        popup.Open("Question", "Texte", Buttons());
        _host.RunSeconds(0.5);
        Click(popup, "Non");
        // Waits out the 1 s closing sound, so the level read after the second opening comes from
        // that click alone.
        _host.RunSeconds(1.2);
        Assert.False(AudioManager.Instance!.Sfx_AS.IsPlaying);

        popup.Open("Question", "Texte", Buttons());
        _host.RunSeconds(0.5);
        Click(popup, label);
        _host.Step();
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(level, LastLevel(), 3);
        // Sound and action go together: the labels at 0.05 run their callback exactly once, and
        // those at 0.1 only close. The first opening adds nothing to the list because Non has no
        // action.
        Assert.Equal(level == 0.05f ? new[] { label } : Array.Empty<string>(), acted);
    }

    /// <summary>A click in the middle of the popup's button that shows <paramref name="label"/>.</summary>
    private void Click(ChoicePopupElement popup, string label) =>
        _host.Click(RectTransform.Of(popup.activeButtons.Single(b => UIFactory.LabelOf(b)?.Text == label).GameObject).ScreenRect.Center);

    [Fact]
    public void An_input_popup_sounds_its_buttons_also_when_the_text_is_refused()
    {
        NewManager(DistinctSounds());
        var canvas = UIFactory.Canvas("Popups");
        var popup = MainSceneBuilder.BuildChoicePopup(canvas, "ChoicePopup");
        popup.Open("Nom", "", new[]
        {
            popup.DefaultInputCancelButtonEvent(),
            popup.AddInputButtonEvent("Valider", _ => { }, refusal: _ => "Nom déjà pris"),
        });
        _host.RunSeconds(0.5);
        Click(popup, "Valider");
        _host.Step();
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(0.05f, LastLevel(), 3);
        // The Valider sound has to end first, or the cancel level would be read on top of it as
        // 0.15.
        _host.RunSeconds(1.2);
        Click(popup, ChoicePopupElement.CANCEL);
        _host.Step();
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(0.1f, LastLevel(), 3);
    }

    /// <summary>
    /// Calls the state callback directly, without running an animation. The 0.1 clip at volume 0.8
    /// gives 0.08.
    /// </summary>
    [Fact]
    public void The_logo_animation_plays_the_logo_sound_at_08()
    {
        NewManager();
        new GameObject("logo").AddComponent<AnimationStatePlaySound>().OnStateEnter();
        _host.Step();
        Assert.Equal(0.08f, LastLevel(), 3);
    }
}
