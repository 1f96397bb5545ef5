using System.Diagnostics;

namespace FlashCards.EndToEnd;

/// <summary>Runs the built executable as a student's machine would, and collects what it printed.</summary>
public sealed class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "FlashCards.Desktop.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    // the executable with its arguments, its output read by the test, on the X display
    private static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["SDL_VIDEODRIVER"] = "x11";
        return start;
    }

    public static Result Run(IEnumerable<string> args, TimeSpan limit, IDictionary<string, string>? environment = null)
    {
        var start = StartInfo(args);
        if (environment != null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return new Result(-1, output.Result, errors.Result + "\n(killed: over the time limit)");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Starts the executable and leaves it running; its output is collected as it comes.</summary>
    public static Live Start(IEnumerable<string> args) => new(Process.Start(StartInfo(args))!);

    /// <summary>A running application: its output so far, waits on it, and the end of it.</summary>
    public sealed class Live : IDisposable
    {
        private readonly Process _process;
        private readonly System.Text.StringBuilder _output = new();

        internal Live(Process process)
        {
            _process = process;
            _process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            _process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Id => _process.Id;

        public string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        /// <summary>Polls the output (wall time: a real process) until it holds <paramref name="text"/> <paramref name="count"/> times.</summary>
        public bool WaitForOutput(string text, TimeSpan limit, int count = 1)
        {
            bool Seen()
            {
                var output = Output;
                var found = 0;
                for (var at = output.IndexOf(text, StringComparison.Ordinal); at >= 0; at = output.IndexOf(text, at + text.Length, StringComparison.Ordinal)) found++;
                return found >= count;
            }
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < limit && !_process.HasExited)
            {
                if (Seen()) return true;
                Thread.Sleep(100);
            }
            return Seen();
        }

        /// <summary>The exit code, or null when the process is still running after <paramref name="limit"/>.</summary>
        public int? WaitForExit(TimeSpan limit)
        {
            if (!_process.WaitForExit(limit)) return null;
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}
