/*
 * Sends leveled messages to a changeable set of sinks. The static methods wrap each message in an
 * entry, and Write hands it to the sinks in turn on the calling thread. The console sink is
 * present from the start; a capture sink adds itself when built and leaves when disposed.
 */
using System.Text.RegularExpressions;

namespace Engine;

public enum LogLevel { Information, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception = null);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The one log facade of the engine and the application.</summary>
public static class Log
{
    private static readonly object Gate = new();
    /// <summary>
    /// The array is replaced under Gate, never changed in place, so Write can loop over it without
    /// the lock. A sink added or removed during a write counts from the next entry on.
    /// </summary>
    private static ILogSink[] _sinks = { new ConsoleLogSink() };

    public static void Info(string message) => Write(new LogEntry(LogLevel.Information, message));
    public static void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message));
    public static void Error(string message) => Write(new LogEntry(LogLevel.Error, message));
    /// <summary>
    /// The message holds the full exception text, after the context and a space if one is given;
    /// the exception object travels along for sinks that need it.
    /// </summary>
    public static void Exception(Exception exception, string? context = null) =>
        Write(new LogEntry(LogLevel.Exception, context is null ? exception.ToString() : context + " " + exception, exception));

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Console output on or off (tests keep their output quiet).</summary>
    public static bool ConsoleEnabled
    {
        get => ConsoleLogSink.Enabled;
        set => ConsoleLogSink.Enabled = value;
    }

    private static void Write(LogEntry entry)
    {
        foreach (var sink in _sinks) sink.Write(entry);
    }
}

public sealed partial class ConsoleLogSink : ILogSink
{
    internal static volatile bool Enabled = true;

    /// <summary>
    /// Only an equals sign or the closing bracket may follow the word, so color=red and /color tags
    /// go in any letter case, while a colorful tag stays.
    /// </summary>
    [GeneratedRegex("</?color(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex ColorTag();

    public static string StripColorTags(string text) => ColorTag().Replace(text, "");

    public void Write(in LogEntry entry)
    {
        if (!Enabled) return;
        var text = StripColorTags(entry.Message);
        var writer = entry.Level == LogLevel.Information ? Console.Out : Console.Error;
        var prefix = entry.Level switch
        {
            LogLevel.Information => "[info] ",
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "[exception] ",
        };
        lock (writer) writer.WriteLine(prefix + text);
    }
}

/// <summary>Keeps log lines so a test can assert on them. Dispose to detach.</summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();

    public CaptureLogSink() => Log.AddSink(this);

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a copy taken under the lock, so a test can loop over it while other threads
        // still log.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string fragment) => Messages(level).Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Dispose() => Log.RemoveSink(this);
}
