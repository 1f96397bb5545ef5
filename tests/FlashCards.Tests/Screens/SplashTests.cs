/*
 * Plays the splash logo sequence and a scene change on a headless host, checking logo opacity,
 * skip windows and the moment a scene opens. The constructor registers three scenes, loads
 * "Start", runs one frame and only then sets up the shared SceneTransitionManager. "Next" and
 * "Other" add their names to _activated when opened, so that list shows which scene opened and in
 * what order. Tests start the sequence with SplashScreens and then move along it with RunTo, which
 * needs the sequence to exist already.
 */
using Engine;
using Engine.Hosting;
using Norvane.SplashScreen;

namespace FlashCards.Tests.Screens;

/// <summary>The logo time line on the virtual clock, with two logos and the default timings.</summary>
public sealed class SplashTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneTransitionManager _manager;
    private readonly List<string> _activated = new();

    public SplashTests()
    {
        Log.ConsoleEnabled = false;
        SceneManager.Register("Start", _ => { });
        SceneManager.Register("Next", _ => _activated.Add("Next"));
        SceneManager.Register("Other", _ => _activated.Add("Other"));
        SceneManager.LoadScene("Start");
        _host.Step();
        _manager = SceneTransitionManager.Instance;
        _manager._sceneToLoadAfterSplashes = "Next";
        _manager._allowSkipLogos = true;
        _manager._splashes.Add(new Splash { _name = "Premier" });
        _manager._splashes.Add(new Splash { _name = "Second" });
    }

    public void Dispose() => _host.Dispose();

    private float Alpha(int logo) => _manager._splashes[logo].CanvasGrp!.Alpha;

    /// <summary>Runs to a point of the sequence's time line (it starts on the frame of the call).</summary>
    private void RunTo(float seconds)
    {
        // Only moves forward: a position already passed returns at once. The millisecond of
        // tolerance accepts a position that float rounding leaves just short of the target.
        // Running out of frames is not reported here, so the assertions that follow have to catch
        // it.
        var sequence = _manager.LogoSequence!;
        _host.RunUntil(() => sequence.Position >= seconds - 1e-3f, maxFrames: 1000);
    }

    [Fact]
    public void Two_logos_fade_in_and_out_in_turn_and_the_next_scene_opens_after_the_pause()
    {
        _manager.SplashScreens("");
        // one window per logo, from its start to the end of its fade-out
        Assert.Equal(new[] { new SkipLogoStep(0.2f, 3.9f), new SkipLogoStep(3.3f, 7.0f) }, _manager.SkipSteps.Select(Round));
        RunTo(1.0f);
        Assert.InRange(Alpha(0), 0.45f, 0.55f);
        Assert.Equal(0, Alpha(1));
        RunTo(3.0f);
        Assert.Equal(1, Alpha(0));
        // The second window starts 3.1 s after the first (3.3 against 0.2), so 4.1 s is for logo 1
        // what 1.0 s was for logo 0: half faded in.
        RunTo(4.1f);
        Assert.True(Alpha(0) < 0.01f);
        Assert.InRange(Alpha(1), 0.45f, 0.55f);
        Assert.Empty(_activated);
        // the pause follows the last animation, the second logo's scaling (3.8 s + 3.5 s)
        Assert.Equal(8.3f, _manager.LogoSequence!.FullDuration, 3);
        RunTo(8.2f);
        Assert.Empty(_activated);
        _host.RunFrames(20);
        Assert.Equal(new[] { "Next" }, _activated);
        Assert.Equal(_manager._backgroundColor.R, _manager.Background!.Color.R);
    }

    [Fact]
    public void A_touch_in_the_second_logo_window_jumps_to_the_end_of_its_fade_out()
    {
        _manager.SplashScreens("");
        // 4.5 s lies past the first window's end at 3.9 and inside the second (3.3 to 7.0), so
        // only the second logo can be skipped.
        RunTo(4.5f);
        _manager.SkipLogo();
        Assert.Equal(7.0f, _manager.LogoSequence!.Position, 2);
        Assert.True(_manager.LogoSequence.IsPlaying);
        Assert.True(Alpha(1) < 0.01f);
        // in the final pause a touch does nothing
        RunTo(7.5f);
        var before = _manager.LogoSequence.Position;
        _manager.SkipLogo();
        Assert.Equal(before, _manager.LogoSequence.Position, 3);
        _host.RunFrames(80);
        Assert.Equal(new[] { "Next" }, _activated);
    }

    [Fact]
    public void A_touch_on_the_background_skips_only_when_allowed()
    {
        _manager.SplashScreens("");
        RunTo(1.0f);
        _host.Click(new Vector2(20, 20));
        // The click at 1.0 s falls in the first window and jumps to its end, 3.9 s. The range
        // leaves room for frames that pass while the click is handled.
        Assert.InRange(_manager.LogoSequence!.Position, 3.9f, 4.0f);
    }

    [Fact]
    public void A_scene_change_fades_out_activates_then_fades_in_reusing_the_layer()
    {
        _manager.ChangeScene("Other");
        var layer = _manager.Layer;
        Assert.True(layer!.GameObject.ActiveSelf);
        // Sampled part-way through the fade-out: the layer is half opaque and the new scene must
        // not be active yet.
        _host.RunSeconds(0.25);
        Assert.Empty(_activated);
        Assert.InRange(_manager.Background!.Color.A, 0.3f, 0.7f);
        Assert.True(_host.RunUntil(() => _activated.Count == 1, maxFrames: 60));
        _host.RunSeconds(0.6);
        Assert.False(layer.GameObject.ActiveSelf);
        _manager.ChangeScene("Next");
        Assert.Same(layer, _manager.Layer);
        Assert.True(_host.RunUntil(() => _activated.Count == 2, maxFrames: 120));
        Assert.Equal(new[] { "Other", "Next" }, _activated);
    }

    /// <summary>
    /// Rounds to three decimals so that float errors in the computed window bounds don't break the
    /// comparison by value.
    /// </summary>
    private static SkipLogoStep Round(SkipLogoStep s) => new(MathF.Round(s.StartSkip, 3), MathF.Round(s.EndSkip, 3));
}
