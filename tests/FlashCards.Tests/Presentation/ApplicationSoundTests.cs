using Engine;
using Engine.Audio;
using FlashCards.Tests.Screens;
using FlashCards.View;
using Managers;
using Norvane.FlashCards.Save;
using Xunit.Abstractions;
using static Managers.SoundsList;

namespace FlashCards.Tests.Presentation;

/// <summary>The application as a guest runs it, heard through the mixer's capture: each window of the
/// capture is compared sample by sample with what the playing clips, their volumes and the mixer's
/// exposed levels should give.</summary>
public sealed class ApplicationSoundTests : IDisposable
{
    private const double Matches = -60; // dBFS of what is left once the expected sound is taken away
    private readonly string _installation = Path.Combine(Path.GetTempPath(), "sound-install-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _output;

    public ApplicationSoundTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => ShellWorld.DeleteFolder(_installation);

    private sealed class Run : IDisposable
    {
        public Run(string folder)
        {
            World = new ShellWorld(folder, assetsPath: StudyScreens.StudyScreensWorld.ShippedAssets);
            AudioSystem.Current.Output = Capture;
            World.Launch(guest: true);
            Assert.True(World.Host.RunUntil(() => World.InScene(FlashCardsApp.MainScene) && World.Visible("Mes paquets")
                && Engine.UI.UIQuery.FindClickPoint("Profil") != null, 60 * 30));
        }

        public ShellWorld World { get; }
        public WavCaptureOutput Capture { get; } = new();
        public AudioManager Audio => AudioManager.Instance!;

        public float Level(string parameter)
        {
            Assert.True(Audio.audioMixer.GetFloat(parameter, out var db));
            return db;
        }

        /// <summary>Runs until only the music source sounds (fades and effects over).</summary>
        public void Settle() =>
            Assert.True(World.Host.RunUntil(() => !Audio.Sfx_AS.IsPlaying
                && GameObject.FindObjectsOfType<AudioSource>().Count(s => s.IsPlaying) == (Audio.Music_AS.IsPlaying ? 1 : 0), 60 * 10));

        public float[] Captured(long from, int frames)
        {
            var result = new float[frames * 2];
            for (var i = 0; i < result.Length; i++) result[i] = Capture.Samples[(int)(from * 2 + i)];
            return result;
        }

        /// <summary>What the music source gives over the next frames, from where it is now.</summary>
        public float[] ExpectedMusic(int frames)
        {
            var music = Audio.Music_AS;
            return Expected(music.Clip!, music.TimeSamples, frames, music.Volume * AudioMixer.DecibelsToLinear(Level(AudioManager.MUSIC_VOLUME)));
        }

        /// <summary>Presses what shows <paramref name="text"/>; returns the first captured frame of the frame the click lands in.</summary>
        public long Press(string text)
        {
            var point = Engine.UI.UIQuery.FindClickPoint(text);
            Assert.True(point != null, "nothing to press shows " + text);
            return PressAt(point!.Value);
        }

        public long PressAt(Vector2 point)
        {
            World.Host.Input.PressPointer(point);
            World.Host.Step();
            var from = Capture.FramesWritten;
            World.Host.Input.ReleasePointer(point);
            return from;
        }

        /// <summary>A key pressed and let go within the next frame; returns that frame's first captured frame.</summary>
        public long PressKey(Key key)
        {
            var from = Capture.FramesWritten;
            World.Host.Input.PressKey(key);
            World.Host.Input.ReleaseKey(key);
            return from;
        }

        public void Dispose() => World.Dispose();
    }

    private static float[] Expected(AudioClip clip, int position, int frames, float gain, bool loop = true)
    {
        var data = new float[frames * clip.Channels];
        clip.GetData(data, position);
        // a sound played once is silent after its end
        if (!loop) Array.Clear(data, Math.Max(0, clip.Samples - position) * clip.Channels, Math.Max(0, frames - Math.Max(0, clip.Samples - position)) * clip.Channels);
        var stereo = new float[frames * 2];
        for (var f = 0; f < frames; f++)
        {
            var l = data[f * clip.Channels];
            var r = clip.Channels == 2 ? data[f * 2 + 1] : l;
            stereo[f * 2] = l * gain;
            stereo[f * 2 + 1] = r * gain;
        }
        return stereo;
    }

    private static float[] Minus(float[] a, float[] b) => a.Select((v, i) => v - b[i]).ToArray();

    private static double RmsDb(float[] s)
    {
        var sum = 0.0;
        foreach (var v in s) sum += (double)v * v;
        var rms = Math.Sqrt(sum / Math.Max(1, s.Length));
        return rms <= 0 ? double.NegativeInfinity : 20 * Math.Log10(rms);
    }

    private static string Db(double db) => double.IsNegativeInfinity(db) ? "silence" : db.ToString("0.00") + " dBFS";

    /// <summary>The music over the next half second: the capture is the music clip at its volume and level.</summary>
    private double HearMusic(Run run, SoundNames expectedName, float expectedVolume, string moment)
    {
        run.Settle();
        var music = run.Audio.Music_AS;
        Assert.Contains(music.Clip, run.Audio.SoundsList.sounds[expectedName]);
        Assert.Equal(expectedVolume, music.Volume);
        Assert.True(music.Loop);
        const int frames = AudioClip.OutputRate / 2;
        var unscaled = Expected(music.Clip!, music.TimeSamples, frames, music.Volume);
        var expected = run.ExpectedMusic(frames);
        var from = run.Capture.FramesWritten;
        run.World.Host.RunSeconds(0.5);
        var captured = run.Captured(from, frames);
        Assert.True(RmsDb(Minus(captured, expected)) < Matches, moment + ": the capture is not the music clip");
        var measured = RmsDb(captured);
        // the level heard is the clip's own, moved by the source's volume and the exposed level
        Assert.Equal(run.Level(AudioManager.MUSIC_VOLUME), measured - RmsDb(unscaled), 2);
        _output.WriteLine($"{moment}: music bus {Db(measured)} ({expectedName} at volume {expectedVolume}, Music_Volume {run.Level(AudioManager.MUSIC_VOLUME)} dB)");
        return measured;
    }

    /// <summary>An effect started at <paramref name="from"/> over the music: returns the RMS of each bus.</summary>
    private (double music, double sfx) HearEffect(Run run, long from, AudioClip clip, float volume, string moment)
    {
        // the effect and what follows it, long enough for the music's level to be heard between its chords
        var frames = Math.Max(clip.Samples, AudioClip.OutputRate);
        var music = run.ExpectedMusic(frames);
        run.World.Host.RunSeconds(frames / (double)AudioClip.OutputRate + 0.05);
        var captured = run.Captured(from, frames);
        var effect = Expected(clip, 0, frames, volume * AudioMixer.DecibelsToLinear(run.Level(AudioManager.SFX_VOLUME)), loop: false);
        Assert.True(RmsDb(Minus(Minus(captured, music), effect)) < Matches, moment + ": the capture is not the music and the effect");
        // each bus over the effect's own length
        var buses = (RmsDb(music[..(clip.Samples * 2)]), RmsDb(effect[..(clip.Samples * 2)]));
        Assert.True(RmsDb(music) is var whole && (whole > -60 || double.IsNegativeInfinity(whole)), moment + ": the music is too faint to tell");
        _output.WriteLine($"{moment}: music bus {Db(buses.Item1)}, effects bus {Db(buses.Item2)} ({clip.Name} at {volume}, Sfx_Volume {run.Level(AudioManager.SFX_VOLUME)} dB)");
        return buses;
    }

    [Fact]
    public void A_guest_hears_the_logo_the_menu_music_the_question_music_a_rating_and_the_sound_switches()
    {
        using (var run = new Run(_installation))
        {
            var audio = run.Audio;
            var sounds = audio.SoundsList.sounds;

            // the logo's sound, at 0.8, during the logos (before any music)
            var logo = sounds[SoundNames.animatedLogo][0]!;
            var onset = Enumerable.Range(0, (int)run.Capture.FramesWritten).First(f => run.Capture.Samples[f * 2] != 0);
            Assert.InRange(onset / (double)AudioClip.OutputRate, 0.6, 0.8);
            // a sound starts with the mix of the frame it is played in: 735 sample frames a frame at 60 frames a second
            var start = onset / 735 * 735;
            var logoWindow = run.Captured(start, logo.Samples);
            Assert.True(RmsDb(Minus(logoWindow, Expected(logo, 0, logo.Samples, 0.8f))) < Matches, "the logo's sound is not heard as it is");

            // the menu music on the main screen
            var menu = HearMusic(run, SoundNames.musicMenu, 0.2f, "main screen");
            Assert.Equal(0f, run.Level(AudioManager.MUSIC_VOLUME));

            // a deck opened and played: the question music after its cross-fade
            run.World.Click("Anatomie du cœur");
            // the popup's sound, more important than the deck's click, takes the effects source over
            Assert.Contains(audio.Sfx_AS.Clip, sounds[SoundNames.popup]);
            Assert.Equal(100, audio.Sfx_AS.Priority);
            run.Settle();
            run.World.Click("Réviser");
            Assert.Equal(TabSelect.TAB_QUESTION_ANSWER, TabsManager.Instance!.currentTab);
            var qa = HearMusic(run, SoundNames.musicQA, 0.5f, "question screen");
            Assert.NotEqual(menu, qa);

            // a rating: its own clip at 0.85 on top of the music
            run.Settle();
            HearEffect(run, run.Press(ViewQuestionAnswer.SHOW_ANSWER_TEXT), sounds[SoundNames.defaultButton][0]!, 1f, "show answer");
            run.Settle();
            var from = run.Press("Correct");
            var (qaMusic, rating) = HearEffect(run, from, sounds[SoundNames.questionAnswerButton][2]!, 0.85f, "rating \"Correct\"");
            Assert.True(qaMusic > -60 && rating > -60);

            // leaving the question screen: back to the menu music
            run.World.Click("✕");
            run.World.Click("Oui");
            Assert.Equal(TabSelect.TAB_NONE, TabsManager.Instance!.currentTab);
            run.World.Click("Profil");
            Assert.Equal(TabSelect.TAB_SYNCHRO, TabsManager.Instance!.currentTab);
            HearMusic(run, SoundNames.musicMenu, 0.2f, "profile screen");
            var screen = GameObject.FindObjectOfType<ViewProfileParameters>()!;

            // music off: the music bus is silent, a tab's sound is still heard
            Press(run, screen.music!);
            Assert.Equal(AudioManager.MUTED_VOLUME, run.Level(AudioManager.MUSIC_VOLUME));
            Assert.False(SaveManager.Local.Read().isMusicEnabled);
            run.Settle(); // the switch's own click
            var (silentMusic, tab) = HearEffect(run, run.Press("Paquets"), sounds[SoundNames.tabButton][0]!, 1f, "music off, tab \"Paquets\"");
            Assert.True(double.IsNegativeInfinity(silentMusic));
            Assert.True(tab > -60);

            // effects off, music on: only the music, its level the one restored
            run.World.Click("Profil");
            run.Settle();
            Press(run, screen.soundEffects!);
            Press(run, screen.music!);
            Assert.Equal(AudioManager.MUTED_VOLUME, run.Level(AudioManager.SFX_VOLUME));
            Assert.Equal(1f, run.Level(AudioManager.MUSIC_VOLUME)); // unmuting the music after a mute sets 1 dB
            run.Settle();
            var (music, silentEffects) = HearEffect(run, run.Press("Paquets"), sounds[SoundNames.tabButton][0]!, 1f, "effects off, tab \"Paquets\"");
            Assert.True(double.IsNegativeInfinity(silentEffects));
            Assert.True(music > -80);
            var local = SaveManager.Local.Read();
            Assert.Equal((true, false), (local.isMusicEnabled, local.areSoundEffectsEnabled));
        }

        // the next start applies the stored switches, and switching the effects on gives their own level back
        using (var again = new Run(_installation))
        {
            Assert.Equal(AudioManager.MUTED_VOLUME, again.Level(AudioManager.SFX_VOLUME));
            Assert.Equal(0f, again.Level(AudioManager.MUSIC_VOLUME));
            HearMusic(again, SoundNames.musicMenu, 0.2f, "after a restart");
            again.World.Click("Profil");
            again.Settle();
            var screen = GameObject.FindObjectOfType<ViewProfileParameters>()!;
            Assert.False(screen.soundEffects!.IsOn);
            Press(again, screen.soundEffects);
            Assert.Equal(0f, again.Level(AudioManager.SFX_VOLUME));
            again.Settle();
            HearEffect(again, again.Press("Paquets"), again.Audio.SoundsList.sounds[SoundNames.tabButton][0]!, 1f, "effects back on");
        }
    }

    [Fact]
    public void Keys_popup_buttons_and_switches_sound_like_the_buttons_they_stand_for()
    {
        using var run = new Run(_installation);
        var sounds = run.Audio.SoundsList.sounds;
        var button = sounds[SoundNames.defaultButton][0]!;
        var cancel = sounds[SoundNames.cancel][0]!;
        run.World.Click("Anatomie du cœur");
        run.Settle();
        run.World.Click("Réviser");
        var view = GameObject.FindObjectOfType<ViewQuestionAnswer>()!;
        run.Settle();

        // the show-answer keys sound like the show-answer button, the rating keys like their rating buttons
        HearEffect(run, run.PressKey(Key.Space), button, 1f, "Space");
        Assert.True(view.IsAnswerShown);
        run.Settle();
        HearEffect(run, run.PressKey(Key.D3), sounds[SoundNames.questionAnswerButton][2]!, 0.85f, "key 3");
        Assert.False(view.IsAnswerShown);
        run.Settle();
        HearEffect(run, run.PressKey(Key.Enter), button, 1f, "Enter");
        run.Settle();
        HearEffect(run, run.PressKey(Key.D1), sounds[SoundNames.questionAnswerButton][0]!, 0.85f, "key 1");
        run.Settle();

        // leaving asks first: "Non" only closes the question, with the closing sound
        run.World.Click("✕");
        run.Settle();
        HearEffect(run, run.Press("Non"), cancel, 1f, "popup \"Non\"");
        Assert.Equal(TabSelect.TAB_QUESTION_ANSWER, TabsManager.Instance!.currentTab);
        run.Settle();
        run.World.Click("✕");
        run.World.Click("Oui");
        Assert.Equal(TabSelect.TAB_NONE, TabsManager.Instance!.currentTab);

        // a switch flipped sounds like a button: the effects switched back on are heard with their own click
        run.World.Click("Profil");
        var screen = GameObject.FindObjectOfType<ViewProfileParameters>()!;
        Press(run, screen.soundEffects!);
        Assert.False(screen.soundEffects!.IsOn);
        run.Settle();
        HearEffect(run, run.PressAt(Engine.UI.RectTransform.Of(screen.soundEffects.GameObject).ScreenRect.Center), button, 1f, "effects switched on");
        Assert.True(screen.soundEffects.IsOn);
    }

    private static void Press(Run run, Engine.UI.Toggle toggle)
    {
        run.World.Host.Click(Engine.UI.RectTransform.Of(toggle.GameObject).ScreenRect.Center);
        run.World.Host.Step();
    }

    [Theory]
    [InlineData("sfx off", "sfx on")]
    [InlineData("sfx off", "sfx off", "sfx on")]
    [InlineData("music off", "sfx off", "music on", "sfx on")]
    [InlineData("sfx off", "sfx on", "sfx off", "sfx on", "music off", "music off")]
    [InlineData("music off", "sfx off")]
    [InlineData("sfx off", "sfx on", "sfx off")]
    public void After_any_sequence_of_switches_and_a_restart_the_levels_are_the_stored_choice(params string[] switches)
    {
        bool sfxOn = true, musicOn = true, musicMuted = false;
        using (var run = new Run(_installation))
        {
            run.World.Click("Profil");
            var screen = GameObject.FindObjectOfType<ViewProfileParameters>()!;
            foreach (var step in switches)
            {
                var (toggle, wanted) = step switch
                {
                    "sfx off" => (screen.soundEffects!, false),
                    "sfx on" => (screen.soundEffects!, true),
                    "music off" => (screen.music!, false),
                    _ => (screen.music!, true),
                };
                if (toggle.IsOn != wanted) Press(run, toggle);
                if (step.StartsWith("sfx")) sfxOn = wanted;
                else
                {
                    musicMuted |= !wanted;
                    musicOn = wanted;
                }
                Assert.Equal(sfxOn ? 0f : AudioManager.MUTED_VOLUME, run.Level(AudioManager.SFX_VOLUME));
                // the music comes back at 1 dB once it has been muted
                Assert.Equal(musicOn ? (musicMuted ? 1f : 0f) : AudioManager.MUTED_VOLUME, run.Level(AudioManager.MUSIC_VOLUME));
            }
        }
        using var again = new Run(_installation);
        var local = SaveManager.Local.Read();
        Assert.Equal((musicOn, sfxOn), (local.isMusicEnabled, local.areSoundEffectsEnabled));
        Assert.Equal(sfxOn ? 0f : AudioManager.MUTED_VOLUME, again.Level(AudioManager.SFX_VOLUME));
        Assert.Equal(musicOn ? 0f : AudioManager.MUTED_VOLUME, again.Level(AudioManager.MUSIC_VOLUME));
        // switching the effects on after a start with them off gives 0 dB, not the 1 dB of a double mute
        again.World.Click("Profil");
        var screenAgain = GameObject.FindObjectOfType<ViewProfileParameters>()!;
        if (!screenAgain.soundEffects!.IsOn) Press(again, screenAgain.soundEffects);
        Assert.Equal(0f, again.Level(AudioManager.SFX_VOLUME));
    }
}
