/*
 * Exercises the scripts that drive an application through its visible texts: first the parser,
 * then the runner. InputScript.Parse turns lines into steps that carry their line number, and
 * InputScriptRunner carries them out while the host advances frames. App is a small screen holding
 * the widgets that the scripts name, and Run plays a script to its end and returns the runner for
 * its exit code and failure reason. A host has to exist before App or Run is used.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputScriptTests
{
    [Fact]
    public void Parses_each_kind_of_step()
    {
        var steps = InputScript.Parse("# a demo\n\nwait 0,5\nclick Mes paquets\ntype  deux espaces\nkey Escape\nkey 3\nkey q\nscreenshot shots/a.png\nexpect Paquets téléchargés\r\nscroll -2.5");
        Assert.Equal(new[]
        {
            new InputStep(InputStepKind.Wait, "0,5", 3, Seconds: 0.5f),
            new InputStep(InputStepKind.Click, "Mes paquets", 4),
            new InputStep(InputStepKind.Type, " deux espaces", 5),
            new InputStep(InputStepKind.Key, "Escape", 6, Key: Key.Escape),
            new InputStep(InputStepKind.Key, "3", 7, Key: Key.D3),
            new InputStep(InputStepKind.Key, "q", 8, Key: Key.Q),
            new InputStep(InputStepKind.Screenshot, "shots/a.png", 9),
            new InputStep(InputStepKind.Expect, "Paquets téléchargés", 10),
            new InputStep(InputStepKind.Scroll, "-2.5", 11, Seconds: -2.5f),
        }, steps);
    }

    /// <summary>
    /// Covers missing arguments, amounts that are no number, a negative wait, unknown keys and an
    /// unknown verb. "key 12" needs its own case because Enum.Parse takes plain digits as a raw
    /// value, while a script key must be a real one. The last row shows that the number reported is
    /// that of the bad line.
    /// </summary>
    [Theory]
    [InlineData("wait", 1)]
    [InlineData("wait soon", 1)]
    [InlineData("wait -1", 1)]
    [InlineData("click", 1)]
    [InlineData("scroll down", 1)]
    [InlineData("key F13", 1)]
    [InlineData("key 12", 1)]
    [InlineData("wait 1\njump Accueil", 2)]
    public void Rejects_bad_lines_with_their_number(string script, int line)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(script));
        Assert.Equal(line, e.Line);
    }

    /// <summary>
    /// The screen under test. Its log receives one entry for each action carried out, so a test can
    /// tell both what happened and what did not.
    /// </summary>
    private sealed class App
    {
        public readonly List<string> Log = new();
        public readonly InputField Field;
        public readonly Button Disabled;
        public readonly Label Late;

        public App()
        {
            var canvas = UIFactory.Canvas();
            var column = UIFactory.Column(canvas, padding: Padding.All(40));
            UIFactory.Button(column, "Commencer la révision", () => Log.Add("start"));
            Disabled = UIFactory.Button(column, "Supprimer", () => Log.Add("delete"));
            Disabled.Interactable = false;
            Field = UIFactory.InputField(column, "Nom du profil");
            // The dropdown starts on index 0, so its first option is the text a script clicks to
            // open it; choosing the second logs "profile 1".
            UIFactory.Dropdown(column, new[] { "Profil par défaut", "Intensif" }, 0, v => Log.Add("profile " + v));
            Late = UIFactory.Text(column, "Prêt !");
            // Hidden from the start, so that scripts can wait for this text to appear or fail
            // because it never does.
            Late.GameObject.SetActive(false);
            EventSystem.Current!.Back += () => Log.Add("back");
        }
    }

    /// <summary>
    /// Starts the script and steps the host until the runner is finished. The limit of 2000 frames
    /// has to outlast the runner's own five-second timeout; a script that never ends fails here
    /// instead of hanging the test run. When shots is given it collects the screenshot paths.
    /// </summary>
    private static InputScriptRunner Run(HeadlessHost host, string script, List<string>? shots = null)
    {
        var runner = InputScriptRunner.Run(InputScript.Parse(script), shots == null ? null : shots.Add);
        Assert.True(host.RunUntil(() => runner.IsFinished, maxFrames: 2000));
        return runner;
    }

    [Fact]
    public void Drives_clicks_typing_keys_and_screenshots()
    {
        using var host = new HeadlessHost();
        var app = new App();
        var shots = new List<string>();
        // A click finds its target by part of its text, and key names may be in lower case.
        // Backspace removes the last letter, which leaves "Révision œuvr". By the time Escape
        // comes the list has closed through the choice, so the key counts as going back.
        var runner = Run(host, "click Commencer\nclick Nom du profil\ntype Révision œuvre\nkey backspace\nkey enter\nclick Profil par\nclick Intensif\nkey escape\nscreenshot fin.png", shots);
        Assert.Equal(0, runner.ExitCode);
        Assert.Null(runner.FailureReason);
        Assert.Equal("Révision œuvr", app.Field.Text);
        Assert.Equal(new[] { "start", "profile 1", "back" }, app.Log);
        Assert.Equal(new[] { "fin.png" }, shots);
        Assert.True(host.Runtime.QuitRequested);
    }

    [Fact]
    public void Expect_waits_for_text_that_shows_later()
    {
        using var host = new HeadlessHost();
        var app = new App();
        var shower = new GameObject("Shower").AddComponent<DelayedShow>();
        shower.Target = app.Late.GameObject;
        // Three seconds lie within the five that expect waits. The elapsed time checked below
        // shows that the step waited for the text and then went on promptly.
        shower.After = 3f;
        var runner = Run(host, "expect Prêt\nclick Commencer");
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal(new[] { "start" }, app.Log);
        Assert.InRange(Time.UnscaledElapsed, 3f, 3.5f);
    }

    private sealed class DelayedShow : Behaviour
    {
        public GameObject? Target;
        public float After;
        protected internal override void Update()
        {
            // Repeats on every update once the time has come, which does no harm to an object
            // already active; a null target is skipped.
            if (Time.UnscaledElapsed >= After) Target?.SetActive(true);
        }
    }

    /// <summary>
    /// Each pair is a script and the exact reason it must end with, including the line of the
    /// failing step. In the last one the first click opens the list, which then lies over the
    /// button.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "expect Jamais affiché", "line 1: expect: no visible text containing \"Jamais affiché\" after 5 s" },
        // Disabled, hidden or covered elements cannot be clicked.
        { "click Supprimer", "line 1: click: no visible, interactable element with the text \"Supprimer\" after 5 s" },
        { "wait 1\nclick Prêt", "line 2: click: no visible, interactable element with the text \"Prêt\" after 5 s" },
        { "click Profil par\nclick Commencer", "line 2: click: no visible, interactable element with the text \"Commencer\" after 5 s" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Fails_with_exit_code_3_and_a_reason_after_five_seconds(string script, string reason)
    {
        using var host = new HeadlessHost();
        var app = new App();
        // The start time is taken after the application is built, so the five seconds measured
        // belong to the script. The log is checked too: a step that fails must not have triggered
        // the action anyway.
        var started = Time.UnscaledElapsed;
        var runner = Run(host, script);
        Assert.Equal(3, runner.ExitCode);
        Assert.Equal(reason, runner.FailureReason);
        Assert.True(host.Runtime.QuitRequested);
        Assert.Equal(3, host.Runtime.ExitCode);
        Assert.True(Time.UnscaledElapsed - started >= 5f);
        Assert.DoesNotContain("delete", app.Log);
        Assert.DoesNotContain("start", app.Log);
    }

    [Fact]
    public void Scrolling_brings_a_row_into_view_so_it_can_be_clicked()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.Canvas();
        UIFactory.ScrollView(canvas, out var content, spacing: 0);
        var clicked = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            // A for loop has one variable for all its passes, so without this copy every handler
            // would add 40, its final value.
            var index = i;
            UIFactory.Button(content, "Ligne " + i, () => clicked.Add(index)).Height(120);
        }
        // Row 25 starts 25 * 120 = 3000 reference units down, out of reach until the list scrolls;
        // a negative amount moves towards the end.
        var runner = Run(host, "scroll -20\nclick Ligne 25");
        Assert.Equal(0, runner.ExitCode);
        Assert.Equal(new[] { 25 }, clicked);
    }

    [Fact]
    public void Waits_follow_application_time()
    {
        using var host = new HeadlessHost();
        // The waits add up to 2.5 seconds, and a wait of 0 is valid. The 0.1 of slack allows for
        // steps ending on frame boundaries.
        var runner = Run(host, "wait 2\nwait 0\nwait 0.5");
        Assert.Equal(0, runner.ExitCode);
        Assert.InRange(Time.UnscaledElapsed, 2.5f, 2.6f);
    }

    [Fact]
    public void Without_quit_when_finished_the_application_keeps_running()
    {
        using var host = new HeadlessHost();
        // The Run helper returns after the script has finished, too late to change the option.
        // Starting the runner directly lets QuitWhenFinished be cleared before the first frame.
        var runner = InputScriptRunner.Run(InputScript.Parse("wait 0.1"));
        runner.QuitWhenFinished = false;
        host.RunSeconds(1);
        Assert.True(runner.IsFinished);
        Assert.False(host.Runtime.QuitRequested);
    }
}
