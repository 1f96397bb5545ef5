using System.Globalization;
using Engine.UI;

namespace Engine.Hosting;

public enum InputStepKind { Wait, Click, Type, Key, Screenshot, Expect, Scroll }

/// <summary>One line of an input script.</summary>
public sealed record InputStep(InputStepKind Kind, string Argument, int Line, float Seconds = 0, Key Key = Key.None);

public sealed class InputScriptException : Exception
{
    public InputScriptException(int line, string message) : base($"line {line}: {message}") => Line = line;
    public int Line { get; }
}

/// <summary>Reads input scripts: one step a line (<c>wait SECONDS</c>, <c>click TEXT</c>, <c>type TEXT</c>,
/// <c>key NAME</c>, <c>screenshot FILE</c>, <c>expect TEXT</c>, and <c>scroll NOTCHES</c> — wheel notches at the
/// screen's centre, negative to go down); blank lines and lines starting with '#' are skipped.</summary>
public static class InputScript
{
    public static List<InputStep> Parse(string script)
    {
        var steps = new List<InputStep>();
        var lines = script.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var number = i + 1;
            var line = lines[i].TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            var start = line.Length - line.TrimStart().Length;
            var space = line.IndexOf(' ', start);
            var command = (space < 0 ? line[start..] : line[start..space]).ToLowerInvariant();
            // The argument is the rest of the line after one space; "type" keeps it exactly.
            var raw = space < 0 ? "" : line[(space + 1)..];
            var arg = raw.Trim();
            switch (command)
            {
                case "wait":
                    if (!float.TryParse(arg.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || float.IsInfinity(seconds))
                        throw new InputScriptException(number, "wait needs a number of seconds, got \"" + arg + "\"");
                    steps.Add(new InputStep(InputStepKind.Wait, arg, number, Seconds: seconds));
                    break;
                case "scroll":
                    if (!float.TryParse(arg.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var notches) || float.IsNaN(notches) || float.IsInfinity(notches))
                        throw new InputScriptException(number, "scroll needs a number of notches, got \"" + arg + "\"");
                    steps.Add(new InputStep(InputStepKind.Scroll, arg, number, Seconds: notches));
                    break;
                case "click":
                case "expect":
                case "screenshot":
                    if (arg.Length == 0) throw new InputScriptException(number, command + " needs an argument");
                    steps.Add(new InputStep(command switch { "click" => InputStepKind.Click, "expect" => InputStepKind.Expect, _ => InputStepKind.Screenshot }, arg, number));
                    break;
                case "type":
                    if (raw.Length == 0) throw new InputScriptException(number, "type needs a text");
                    steps.Add(new InputStep(InputStepKind.Type, raw, number));
                    break;
                case "key":
                    if (!TryKey(arg, out var key)) throw new InputScriptException(number, "unknown key \"" + arg + "\"");
                    steps.Add(new InputStep(InputStepKind.Key, arg, number, Key: key));
                    break;
                default:
                    throw new InputScriptException(number, "unknown step \"" + command + "\"");
            }
        }
        return steps;
    }

    /// <summary>Key names: space, enter, escape, backspace, tab, delete, arrows, home, end, 0 to 9, letters.</summary>
    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        var n = name.Trim().ToLowerInvariant();
        if (n.Length == 1 && n[0] is >= '0' and <= '9')
        {
            key = Key.D0 + (n[0] - '0');
            return true;
        }
        if (n.Length == 1 && n[0] is >= 'a' and <= 'z')
        {
            key = Key.A + (n[0] - 'a');
            return true;
        }
        key = n switch
        {
            "space" => Key.Space,
            "enter" or "return" => Key.Enter,
            "escape" or "esc" => Key.Escape,
            "backspace" => Key.Backspace,
            "tab" => Key.Tab,
            "delete" => Key.Delete,
            "left" => Key.Left,
            "right" => Key.Right,
            "up" => Key.Up,
            "down" => Key.Down,
            "home" => Key.Home,
            "end" => Key.End,
            _ => Key.None,
        };
        return key != Key.None;
    }
}

/// <summary>Plays an input script as a student would, one step after another on the engine's frames.
/// A click presses on one frame and releases on the next; <c>click</c> and <c>expect</c> wait up to
/// <see cref="Timeout"/> seconds of application time for their text to show. A failure ends the run with
/// exit code 3 and its reason; the end of the script ends it with 0.</summary>
public sealed class InputScriptRunner : Behaviour
{
    public const int FailureExitCode = 3;

    private List<InputStep> _steps = new();
    private int _index;
    private int _phase;
    private float _stepStart = float.NaN;
    private Vector2 _pressPoint;
    private Vector2? _seenPoint;

    public IReadOnlyList<InputStep> Steps => _steps;
    /// <summary>Called with the file name of a <c>screenshot</c> step; by default the host captures the next drawn frame.</summary>
    public Action<string>? Screenshot { get; set; }
    public float Timeout { get; set; } = 5f;
    /// <summary>Ask the application to quit once the last step is done (a failure always does).</summary>
    public bool QuitWhenFinished { get; set; } = true;

    public bool IsFinished { get; private set; }
    public int ExitCode { get; private set; }
    public string? FailureReason { get; private set; }
    public int CurrentStep => _index;
    public event Action<int, string?>? Finished;

    /// <summary>Starts a runner on an object that survives scene loads.</summary>
    public static InputScriptRunner Run(IEnumerable<InputStep> steps, Action<string>? screenshot = null)
    {
        var obj = new GameObject("InputScriptRunner");
        GameObject.DontDestroyOnLoad(obj);
        var runner = obj.AddComponent<InputScriptRunner>();
        runner.Load(steps);
        runner.Screenshot = screenshot;
        return runner;
    }

    public void Load(IEnumerable<InputStep> steps)
    {
        _steps = steps.ToList();
        _index = 0;
        _phase = 0;
        _stepStart = float.NaN;
        IsFinished = false;
        ExitCode = 0;
        FailureReason = null;
    }

    protected internal override void Update()
    {
        if (IsFinished) return;
        var input = EngineRuntime.Current.Input;
        // Several waits of zero may pass in one frame; anything that touches input takes its own frames.
        for (var guard = 0; guard < 64 && !IsFinished; guard++)
        {
            if (_index >= _steps.Count)
            {
                Finish(0, null);
                return;
            }
            var step = _steps[_index];
            var now = Time.UnscaledElapsed;
            if (float.IsNaN(_stepStart)) _stepStart = now;
            var elapsed = now - _stepStart;
            switch (step.Kind)
            {
                case InputStepKind.Wait:
                    if (elapsed + 1e-4f < step.Seconds) return;
                    Next();
                    continue;
                case InputStepKind.Type:
                    input.TypeText(step.Argument);
                    Next();
                    return;
                case InputStepKind.Key:
                    if (_phase == 0)
                    {
                        input.PressKey(step.Key);
                        _phase = 1;
                        return;
                    }
                    input.ReleaseKey(step.Key);
                    Next();
                    return;
                case InputStepKind.Scroll:
                    input.MovePointer(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
                    input.Scroll(step.Seconds);
                    Next();
                    return;
                case InputStepKind.Screenshot:
                    if (Screenshot != null) Screenshot(step.Argument);
                    else if (EngineRuntime.Current.Host is { } host) host.RequestScreenshot(step.Argument);
                    else Log.Warning("[InputScript] this host takes no screenshots, skipped " + step.Argument);
                    Next();
                    return;
                case InputStepKind.Expect:
                    if (UIQuery.IsTextVisible(step.Argument) || EngineRuntime.Current.DrawList.Texts.Any(t => t.Contains(step.Argument, StringComparison.Ordinal)))
                    {
                        // a driver outside the process can wait for this line before acting
                        Log.Info($"[InputScript] seen \"{step.Argument}\" at frame {Time.FrameCount}");
                        Next();
                        continue;
                    }
                    if (elapsed >= Timeout) Fail(step, $"expect: no visible text containing \"{step.Argument}\" after {Timeout:0.#} s");
                    return;
                case InputStepKind.Click:
                    if (_phase == 0)
                    {
                        var point = UIQuery.FindClickPoint(step.Argument);
                        if (point == null)
                        {
                            if (elapsed >= Timeout) Fail(step, $"click: no visible, interactable element with the text \"{step.Argument}\" after {Timeout:0.#} s");
                            return;
                        }
                        // an element still moving (a popup growing in) is pressed once it stands still, as a person would
                        var moving = _seenPoint is not { } seen || (seen - point.Value).Length > 1;
                        _seenPoint = point.Value;
                        if (moving && elapsed < Timeout) return;
                        _seenPoint = null;
                        _pressPoint = point.Value;
                        input.PressPointer(_pressPoint);
                        _phase = 1;
                        return;
                    }
                    input.ReleasePointer(_pressPoint);
                    Next();
                    return;
            }
        }
    }

    private void Next()
    {
        _index++;
        _phase = 0;
        _stepStart = float.NaN;
    }

    private void Fail(InputStep step, string reason)
    {
        Finish(FailureExitCode, $"line {step.Line}: {reason}");
    }

    private void Finish(int code, string? reason)
    {
        IsFinished = true;
        ExitCode = code;
        FailureReason = reason;
        if (reason != null) Log.Error("[InputScript] " + reason);
        Finished?.Invoke(code, reason);
        if (code != 0 || QuitWhenFinished) Application.Quit(code);
    }
}
