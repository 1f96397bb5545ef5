using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine.Hosting;

/// <summary>Writes one line per frame with the wall time since the previous frame began, so a run in a real
/// window can be checked for long frames afterwards. Lines are buffered and written in blocks.</summary>
public sealed class FrameLog : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly StringBuilder _pending = new();
    private double _last = -1;
    private long _frame;
    private int _lines;

    public FrameLog(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(full, append: false, new UTF8Encoding(false));
        _writer.WriteLine("# frame ms");
    }

    /// <summary>Called as each frame begins: logs the frame that just ended.</summary>
    public void FrameStarted()
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        if (_last >= 0)
        {
            _pending.Append(_frame.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append((now - _last).ToString("0.000", CultureInfo.InvariantCulture)).Append('\n');
            _frame++;
            // a few writes a second at most: the log must not cost frames itself
            if (++_lines >= 120) Flush();
        }
        _last = now;
    }

    public void Flush()
    {
        if (_pending.Length == 0) return;
        _writer.Write(_pending);
        _writer.Flush();
        _pending.Clear();
        _lines = 0;
    }

    public void Dispose()
    {
        FrameStarted();
        Flush();
        _writer.Dispose();
    }
}
